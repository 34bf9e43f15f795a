/*
 * Runs seeded random play for 600 steps and compares the trigger calls the engine makes with those
 * of a simple model. Play builds the scene, makes up to three changes a round, steps the world and
 * then asks PlainPass.Expected for the calls due. The listeners write into one shared list,
 * cleared before each step, so the order across receivers is compared too. PlainPass remembers
 * shapes and pairs between steps, so Expected must run once after each step, before anything else
 * changes.
 */
using System.Numerics;
using System.Reflection;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;

namespace KitchenLoop.Engine.Tests.Physics;

/// <summary>
/// The trigger pass works only on what changed; here it is held against the plain pass it replaced (every
/// trigger against every collider, footprints worked out afresh each step), run alongside on random play:
/// walkers, bodies, zones and walls moved, turned, resized, switched off and on (bodies too), reparented and destroyed.
/// Every call, its kind, its order and its receiver must be the same.
/// </summary>
public class TriggerPassEquivalenceTests
{
    /// <summary>
    /// Name is the receiver and other.Name the collider met. Lines has to be assigned as soon as
    /// the component is added, since it starts as null.
    /// </summary>
    private sealed class Journal : Component
    {
        public List<string> Lines = null!;
        protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"Enter:{Name}:{other.Name}");
        protected internal override void OnTriggerStay(Collider other) => Lines.Add($"Stay:{Name}:{other.Name}");
        protected internal override void OnTriggerExit(Collider other) => Lines.Add($"Exit:{Name}:{other.Name}");
    }

    /// <summary>Hears the beginnings and ends of overlaps, not the stays.</summary>
    private sealed class EnterExitJournal : Component
    {
        public List<string> Lines = null!;
        protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"Enter:{Name}:{other.Name}");
        protected internal override void OnTriggerExit(Collider other) => Lines.Add($"Exit:{Name}:{other.Name}");
    }

    /// <summary>Hears nothing.</summary>
    private sealed class Deaf : Component { }

    /// <summary>The plain pass, step for step as it ran before the broad phase.</summary>
    private sealed class PlainPass(PhysicsWorld physics)
    {
        /// <summary>
        /// What is remembered of a collider between steps. Once Moved is set it stays set until the
        /// collider's Epoch changes, so a still thing moved once counts as mobile from then on.
        /// </summary>
        private sealed class Seen { public int Epoch = -1; public bool HasShape, Moved; public FloorShape Shape; }
        /// <summary>
        /// An overlap under way, with A the collider of the lower Id. The epochs are those at its
        /// beginning; a LastSeen older than the current step means the overlap has ended.
        /// </summary>
        private sealed class Pair { public Collider A = null!, B = null!; public int EpochA, EpochB, LastSeen; }
        private readonly Dictionary<Collider, Seen> _seen = new();
        private readonly Dictionary<long, Pair> _pairs = new();
        private int _step;

        /// <summary>
        /// Looks at the ancestors too, because a child goes with a parent being destroyed even when
        /// its own flag is not set.
        /// </summary>
        private static bool Going(Collider c)
        {
            for (var t = c.Transform; t != null; t = t.Parent)
                if (t.SceneObject.PendingDestroy || t.SceneObject.IsDestroyed) return true;
            return c.IsDestroyed;
        }

        /// <summary>
        /// Finds the nearest working body on the object or above it. A disabled body is passed over
        /// and the search goes on upwards, so switching one off can hand the collider to a body
        /// further up or leave it with none.
        /// </summary>
        private static Rigidbody? Body(Collider c)
        {
            for (var t = c.Transform; t != null; t = t.Parent)
                foreach (var comp in t.SceneObject.Components)
                    if (comp is Rigidbody rb && rb.IsActiveAndEnabled && !rb.IsDestroyed) return rb;
            return null;
        }

        /// <summary>The calls the step just run should have made, in order.</summary>
        public List<string> Expected()
        {
            _step++;
            // The colliders in the order they joined the world, as the physics world keeps them.
            var colliders = ((List<Collider>)typeof(PhysicsWorld).GetField("_colliders", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(physics)!).ToList();
            var going = new Dictionary<Collider, bool>();
            var bodies = new Dictionary<Collider, Rigidbody?>();
            var triggers = new List<Collider>();
            foreach (var c in colliders)
            {
                if (!_seen.TryGetValue(c, out var s)) _seen[c] = s = new Seen();
                // A new epoch makes the collider count as newly placed: its old shape is not
                // compared and its earlier movement is forgotten.
                if (s.Epoch != c.Epoch) { s.Epoch = c.Epoch; s.HasShape = false; s.Moved = false; }
                going[c] = Going(c);
                bodies[c] = Body(c);
                var shape = c.ComputeWorldShape();
                // Only colliders without a body need this, as a body makes them mobile anyway. The
                // first sight of a collider has no earlier shape, so being created somewhere is
                // not a move.
                if (s.HasShape && bodies[c] == null && !s.Moved && !FloorShape.SameAs(shape, s.Shape, 1e-6f)) s.Moved = true;
                s.Shape = shape;
                s.HasShape = true;
                // A trigger being destroyed is left out, so its pairs are not seen in this step
                // and end as exits below.
                if (c.IsTrigger && !going[c]) triggers.Add(c);
            }
            var exits = new List<(Collider, Collider)>();
            var enters = new List<(Collider, Collider)>();
            var stays = new List<(Collider, Collider)>();
            foreach (var t in triggers)
            {
                bool tMobile = bodies[t] != null || _seen[t].Moved;
                foreach (var c in colliders)
                {
                    if (c == t || going[c]) continue;
                    // Two triggers would otherwise be met from both sides. With ids 3 and 7 the
                    // pair is handled when t is 3 and skipped when t is 7.
                    if (c.IsTrigger && c.Id < t.Id) continue;
                    // Two still things never meet. This also ends an overlap that rested on a
                    // body: once that is switched off, and neither side has moved by itself, the
                    // pair is no longer seen.
                    if (!tMobile && bodies[c] == null && !_seen[c].Moved) continue;
                    // Colliders of one object, or carried by one body, do not meet each other.
                    if (c.SceneObject == t.SceneObject || (bodies[c] != null && bodies[c] == bodies[t])) continue;
                    _seen[t].Shape.GetAabb(out var tMin, out var tMax);
                    _seen[c].Shape.GetAabb(out var cMin, out var cMax);
                    // Boxes that only share an edge are apart, hence >= and not >; the
                    // quarter-metre lattice makes such cases come up often.
                    if (cMin.X >= tMax.X || tMin.X >= cMax.X || cMin.Y >= tMax.Y || tMin.Y >= cMax.Y) continue;
                    if (!FloorShape.Overlaps(_seen[t].Shape, _seen[c].Shape)) continue;
                    var (a, b) = t.Id < c.Id ? (t, c) : (c, t);
                    // The lower id fills the upper 32 bits and the higher id the lower ones: 3 and
                    // 7 give 3 · 2^32 + 7 = 12884901895. The cast to uint keeps a sign from
                    // spreading into the upper half.
                    long key = ((long)a.Id << 32) | (uint)b.Id;
                    if (_pairs.TryGetValue(key, out var p))
                    {
                        // The same epochs on both sides mean the overlap goes on. If either has
                        // changed, the old overlap ends and a new one begins in the same step,
                        // giving an exit and an enter.
                        if (p.EpochA == a.Epoch && p.EpochB == b.Epoch) { p.LastSeen = _step; stays.Add((a, b)); continue; }
                        exits.Add((p.A, p.B));
                    }
                    else _pairs[key] = p = new Pair();
                    // Marking the restarted pair as seen keeps the loop over stale pairs from
                    // reporting its exit a second time.
                    p.A = a; p.B = b; p.EpochA = a.Epoch; p.EpochB = b.Epoch; p.LastSeen = _step;
                    enters.Add((a, b));
                }
            }
            var stale = new List<long>();
            // These exits come after those of restarted pairs, in the order in which the
            // dictionary lists its entries, so another container could change the expected order.
            foreach (var (key, p) in _pairs) if (p.LastSeen != _step) { exits.Add((p.A, p.B)); stale.Add(key); }
            foreach (var key in stale) _pairs.Remove(key);

            var lines = new List<string>();
            // Both sides of a contact are told before the next contact, the object with the lower
            // collider id first.
            void Say(string kind, List<(Collider, Collider)> contacts)
            {
                foreach (var (a, b) in contacts)
                {
                    Hear(kind, a.SceneObject, b);
                    Hear(kind, b.SceneObject, a);
                }
            }
            // A destroyed object hears nothing, though the other side of the contact still does.
            // Each working listener on the target adds its own line, so an object with two of them
            // logs an enter twice.
            void Hear(string kind, SceneObject target, Collider other)
            {
                if (target.IsDestroyed) return;
                foreach (var comp in target.Components)
                    if ((comp is Journal || (comp is EnterExitJournal && kind != "Stay")) && comp.IsActiveAndEnabled && !comp.IsDestroyed)
                        lines.Add($"{kind}:{target.Name}:{other.Name}");
            }
            Say("Exit", exits);
            Say("Enter", enters);
            Say("Stay", stays);
            return lines;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_play_makes_the_same_calls_in_the_same_order_as_the_plain_pass(int seed) => Play(seed, mixedListeners: false);

    /// <summary>
    /// The same with objects that hear only the beginnings and ends of overlaps, or nothing at all, and
    /// listeners put on objects in the middle of an overlap: an overlap nobody hears the stays of is kept
    /// quietly, and must be heard from the step someone listens.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Objects_that_hear_some_calls_or_none_get_exactly_the_calls_they_answer(int seed) => Play(seed, mixedListeners: true);

    /// <summary>
    /// The seed fixes the whole play, since every choice comes from one generator. Adding, dropping
    /// or reordering a draw changes all that follows it for that seed.
    /// </summary>
    private static void Play(int seed, bool mixedListeners)
    {
        var f = new PhysicsFixture();
        var rng = new Random(seed);
        var lines = new List<string>();
        var plain = new PlainPass(f.Physics);
        var objects = new List<SceneObject>();
        int made = 0;
        // Positions on a quarter-metre lattice and sizes in half metres keep edge-to-edge cases exact.
        float Coord() => rng.Next(-14, 15) * 0.25f;
        // Each axis takes one of 29 values from −3.5 to 3.5, a space small enough for 30 objects
        // to overlap often.
        Vector3 Place() => new(Coord(), 0, Coord());

        SceneObject Make(Transform? parent = null)
        {
            var o = new SceneObject("o" + made++, parent);
            // A child sits 0.5 to 1.5 in front of its parent, close enough for their footprints to
            // overlap.
            o.Transform.LocalPosition = parent == null ? Place() : new Vector3(0, 0, rng.Next(1, 4) * 0.5f);
            if (rng.Next(4) == 0) o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Next(8) * MathF.PI / 4);
            Collider c = rng.Next(3) switch
            {
                0 => o.AddComponent<SphereCollider>(),
                1 => o.AddComponent<CapsuleCollider>(),
                _ => o.AddComponent<BoxCollider>(),
            };
            if (c is BoxCollider box) box.Size = new Vector3(rng.Next(1, 6) * 0.5f, 1, rng.Next(1, 6) * 0.5f);
            c.IsTrigger = rng.Next(2) == 0;
            // Only objects made without a parent get a body, about one in three and half of those
            // kinematic. Children made under them are carried by it, and later reparenting can put
            // one body beneath another.
            if (parent == null && rng.Next(3) == 0)
            {
                var rb = o.AddComponent<Rigidbody>();
                rb.IsKinematic = rng.Next(2) == 0;
                rb.Velocity = new Vector3(rng.Next(-2, 3), 0, rng.Next(-2, 3));
            }
            // Without mixed listeners nothing is drawn here and each object gets a full Journal.
            switch (mixedListeners ? rng.Next(3) : 0)
            {
                case 0: o.AddComponent<Journal>().Lines = lines; break;
                case 1: o.AddComponent<EnterExitJournal>().Lines = lines; break;
                default: o.AddComponent<Deaf>(); break;
            }
            objects.Add(o);
            return o;
        }

        // The first five have no parent, so there are always objects to choose from when a later
        // one is put under another.
        for (int i = 0; i < 30; i++) Make(i > 4 && rng.Next(5) == 0 ? objects[rng.Next(objects.Count)].Transform : null);

        int enters = 0, exits = 0;
        for (int step = 0; step < 600; step++)
        {
            // From 0 to 3 changes; a round without changes lets overlaps go on undisturbed.
            int changes = rng.Next(4);
            for (int k = 0; k < changes; k++)
            {
                var live = objects.Where(o => !o.IsDestroyed).ToList();
                if (live.Count == 0) break;
                var o = live[rng.Next(live.Count)];
                var c = o.GetComponent<Collider>();
                // Puts a full listener on an object that may already be in an overlap. It may sit
                // beside an EnterExitJournal, and then both write the enters and exits.
                if (mixedListeners && rng.Next(8) == 0)
                {
                    if (o.GetComponent<Journal>() == null) o.AddComponent<Journal>().Lines = lines;
                    continue;
                }
                // A new place has three chances in twelve and the other changes one each; the
                // default is reached by 10 alone.
                switch (rng.Next(12))
                {
                    case 11: if (o.GetComponent<Rigidbody>() is { } body) body.Enabled = !body.Enabled; break;
                    case 0: case 1: case 2: o.Transform.Position = Place(); break;
                    // One lattice step, often small enough to keep an overlap going where a fresh
                    // place would end it.
                    case 3: o.Transform.Position += new Vector3(0.25f, 0, 0); break;
                    case 4: o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Next(8) * MathF.PI / 4); break;
                    case 5: if (c is BoxCollider b) b.Size = new Vector3(rng.Next(1, 6) * 0.5f, 1, rng.Next(1, 6) * 0.5f); else if (c is SphereCollider s) s.Radius = rng.Next(1, 4) * 0.5f; break;
                    case 6: if (c != null) c.Enabled = !c.Enabled; break;
                    case 7: o.SetActive(!o.ActiveSelf); break;
                    case 8: if (c != null) c.IsTrigger = !c.IsTrigger; break;
                    case 9:
                        var p = live[rng.Next(live.Count)];
                        bool cycle = false;
                        // Climbs from the proposed parent to the root. Meeting o on the way, or
                        // choosing o itself, means the new link would close a loop, so o is made a
                        // root instead.
                        for (var q = p.Transform; q != null; q = q.Parent) if (q == o.Transform) cycle = true;
                        o.Transform.SetParent(cycle || rng.Next(3) == 0 ? null : p.Transform);
                        break;
                    default:
                        if (rng.Next(2) == 0) f.World.Destroy(o); else Make();
                        break;
                }
            }
            // Cleared after the changes, so only calls made during the step itself are compared.
            lines.Clear();
            f.Step();
            // Has to come after the step, because the model reads the places the bodies have just
            // been moved to.
            var expected = plain.Expected();
            Assert.True(expected.SequenceEqual(lines), $"step {step}:\n expected {string.Join(", ", expected)}\n got      {string.Join(", ", lines)}");
            enters += lines.Count(l => l.StartsWith("Enter"));
            exits += lines.Count(l => l.StartsWith("Exit"));
        }
        // Two empty lists would also be equal, so this makes sure the comparison had something to
        // compare: more than 60 of each kind in 600 steps.
        Assert.True(enters > 60 && exits > 60, $"the play should make and end overlaps often ({enters} enters, {exits} exits)");
    }
}

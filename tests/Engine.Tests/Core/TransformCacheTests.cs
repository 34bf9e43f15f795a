/*
 * Checks that cached world positions, rotations and scales stay right when a transform or
 * something above it changes. The pattern is to read a placement so that it is cached, change an
 * ancestor or the parent link, and read again; without the first read a stale cache could go
 * unnoticed. Expected values are worked out by hand or by FromScratch, which uses Chain to climb
 * the parents from local values. The last test applies random changes and compares the two ways of
 * getting a placement.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Engine.Tests.Core;

/// <summary>World placement is kept between reads; every change above must still reach every descendant.</summary>
public class TransformCacheTests
{
    private readonly World _world = new(new FakeTimeSource());

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>The world placement worked out from scratch, parent by parent, for comparison with the cached one.</summary>
    private static (Vector3 position, Quaternion rotation, Vector3 scale) FromScratch(Transform t)
    {
        var (m, r, s) = Chain(t);
        return (m.Translation, r, s);
    }

    /// <summary>
    /// Recurses to the root and combines on the way back. It reads local values and Parent, not the
    /// world properties under test, so it neither relies on the cache nor refreshes it.
    /// </summary>
    private static (Matrix4x4 world, Quaternion rotation, Vector3 scale) Chain(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so the leftmost matrix applies
        // first: scale, then rotation, then translation.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        if (t.Parent == null) return (local, t.LocalRotation, t.LocalScale);
        var (pm, pr, ps) = Chain(t.Parent);
        // The matrix product puts the child first and the quaternion product puts the parent
        // first; both mean child, then parent. Scale is multiplied per axis and ignores rotation.
        // Rotations are compared exactly in the tests, so the order and the normalising at this
        // step matter.
        return (local * pm, Quaternion.Normalize(pr * t.LocalRotation), t.LocalScale * ps);
    }

    /// <summary>
    /// Reading the transform also fills its cache, so a call serves both as a check and as
    /// preparation for the next change.
    /// </summary>
    private static void AssertPlacement(Vector3 position, float yawDegrees, Transform t)
    {
        Assert.Equal(position, t.Position, new Near(1e-4f));
        Assert.Equal(yawDegrees, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_moved_or_turned_parent_carries_children_and_grandchildren_that_were_read_before()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var grandchild = new SceneObject("grandchild", child.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        grandchild.Transform.LocalPosition = new Vector3(1, 0, 0);
        AssertPlacement(new Vector3(1, 0, 2), 0, grandchild.Transform); // cached from here on

        root.Transform.Position = new Vector3(10, 0, 0);
        AssertPlacement(new Vector3(11, 0, 2), 0, grandchild.Transform);
        AssertPlacement(new Vector3(10, 0, 2), 0, child.Transform);

        root.Transform.Rotation = Yaw(90); // +Z turns to +X, +X to -Z
        // From the root the grandchild lies at (1, 0, 2). Turned, the 2 goes to +X and the 1 to
        // -Z, giving (10 + 2, 0, -1).
        AssertPlacement(new Vector3(12, 0, -1), 90, grandchild.Transform);
        Assert.Equal(Vector3.UnitX, grandchild.Transform.Forward, new Near(1e-5f));

        // A change in the middle after only the top was read again.
        _ = root.Transform.Position;
        child.Transform.LocalRotation = Yaw(-90);
        // The child stays at (12, 0, 0) and its -90° cancels the root's 90°, so the grandchild's
        // offset of 1 points along +X again: 13.
        AssertPlacement(new Vector3(13, 0, 0), 0, grandchild.Transform);
    }

    [Fact]
    public void Reparenting_keeps_or_takes_the_placement_and_the_old_parent_no_longer_moves_it()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.Position = new Vector3(5, 0, 0);
        b.Transform.Position = new Vector3(0, 0, 5);
        b.Transform.Rotation = Yaw(90);
        var item = new SceneObject("item", a.Transform);
        item.Transform.LocalPosition = new Vector3(0, 1, 0);
        AssertPlacement(new Vector3(5, 1, 0), 0, item.Transform);

        item.Transform.SetParent(b.Transform); // the world placement stays
        AssertPlacement(new Vector3(5, 1, 0), 0, item.Transform);
        // A large move of the former parent, so that a leftover link to it would show clearly.
        a.Transform.Position = new Vector3(-50, 0, 0);
        AssertPlacement(new Vector3(5, 1, 0), 0, item.Transform);
        b.Transform.Position = new Vector3(0, 0, 6);
        AssertPlacement(new Vector3(5, 1, 1), 0, item.Transform);

        item.Transform.SetParent(a.Transform, keepWorld: false); // the local placement stays
        // Under b the local position had become (5, 1, 5), which b's yaw turns into (5, 1, -5).
        // Kept unchanged under a at (-50, 0, 0), it gives (-45, 1, 5).
        var (p, r, _) = FromScratch(item.Transform);
        Assert.Equal(p, item.Transform.Position, new Near(1e-4f));
        Assert.Equal(r, item.Transform.Rotation);

        item.Transform.SetParent(null, keepWorld: true);
        Assert.Equal(p, item.Transform.Position, new Near(1e-4f));
        // p was taken before the detach, so it must still hold after a moves.
        a.Transform.Position = Vector3.Zero;
        Assert.Equal(p, item.Transform.Position, new Near(1e-4f));
    }

    [Fact]
    public void A_scale_change_above_reaches_positions_and_the_lossy_scale_below()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var leaf = new SceneObject("leaf", child.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        leaf.Transform.LocalPosition = new Vector3(1, 0, 0);
        leaf.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(2, 2, 2), leaf.Transform.LossyScale);
        // The leaf's own scale of 2 does not move the leaf itself: 1 + 1 = 2.
        Assert.Equal(new Vector3(2, 0, 0), leaf.Transform.Position);

        root.Transform.LocalScale = new Vector3(3, 1, 0.5f);
        // Per axis 2 × 3, 2 × 1 and 2 × 0.5. The position below becomes 3 × (1 + 1) = 6.
        Assert.Equal(new Vector3(6, 2, 1), leaf.Transform.LossyScale);
        Assert.Equal(new Vector3(6, 0, 0), leaf.Transform.Position);
        child.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        Assert.Equal(new Vector3(3, 2, 1), leaf.Transform.LossyScale);
        // The child's 0.5 shrinks the leaf's offset but not the child's own: 3 × (1 + 0.5 × 1) =
        // 4.5.
        Assert.Equal(new Vector3(4.5f, 0, 0), leaf.Transform.Position, new Near(1e-5f));
    }

    [Fact]
    public void After_many_mixed_changes_every_cached_placement_equals_one_worked_out_from_scratch()
    {
        // A fixed seed repeats the same sequence of changes, so a failure can be reproduced.
        var rng = new Random(7);
        var all = new List<Transform> { new SceneObject("n0").Transform };
        // The parent is picked from the nodes made so far, which gives a tree under n0 without
        // cycles.
        for (int i = 1; i < 40; i++) all.Add(new SceneObject("n" + i, all[rng.Next(all.Count)]).Transform);
        float R() => (float)(rng.NextDouble() * 4 - 2);
        for (int round = 0; round < 300; round++)
        {
            var t = all[rng.Next(all.Count)];
            switch (rng.Next(5))
            {
                case 0: t.LocalPosition = new Vector3(R(), R(), R()); break;
                case 1: t.LocalRotation = Quaternion.CreateFromYawPitchRoll(R(), R(), R()); break;
                // R() lies from -2 up to 2, so a factor lies between 0.5 and 1.5 and no scale
                // reaches zero or turns negative.
                case 2: t.LocalScale = new Vector3(1 + R() / 4, 1 + R() / 4, 1 + R() / 4); break;
                case 3:
                    var p = all[rng.Next(all.Count)];
                    bool cycle = false;
                    // Climbs from the new parent, starting with that node itself, so choosing t or
                    // a descendant of t is caught. Such a round then makes no change; n0 is above
                    // the others and so keeps its place as root.
                    for (var q = p; q != null; q = q.Parent) if (q == t) cycle = true;
                    if (!cycle) t.SetParent(p, keepWorld: rng.Next(2) == 0);
                    break;
                default: _ = all[rng.Next(all.Count)].Position; break; // reads clean parts of the tree in between
            }
            foreach (var x in all)
            {
                // About a third of the nodes are read per round. The others keep stale values
                // through several changes, which is the case worth testing.
                if (rng.Next(3) != 0) continue;
                var (position, rotation, scale) = FromScratch(x);
                Assert.Equal(position, x.Position, new Near(1e-3f));
                Assert.Equal(rotation, x.Rotation);
                Assert.Equal(scale, x.LossyScale);
            }
        }
    }

    private sealed class Near(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance a constant is
        /// the simple way to ensure it.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

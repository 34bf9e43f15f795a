/*
 * Runs one burger plate from its pool to the serving slot and builds the template it is copied
 * from. Init records where the pieces rest, Taken puts them back there and slides the plate in,
 * and the steak's landing calls SteakIn, which sets up the flights that AssemblingAll moves frame
 * by frame. The last piece to land calls SendingPlate, whose slide ends in Sent, where the game
 * counts the meal or the plate just hides. Init has to come before the first Taken, because the
 * reset depends on the recorded placements.
 */
using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.MiniGames;

/// <summary>
/// A plate of the burger game: slides in with the bottom bun, receives the steak, then cheese, pickles,
/// tomato, salad and the top bun fly on one after the other, and the plate leaves as one ready plate.
/// </summary>
public class BurgerPlate : StovePlate
{
    public Transform? burgerHolder;
    /// <summary>The movable pieces; their rest placement is recorded at creation.</summary>
    public List<Transform> pieces = new();
    /// <summary>
    /// Each may be null: SteakIn skips a piece that lacks either itself or its target point.
    /// </summary>
    public Transform? breadBot, steakPoint, cheese, pickle1, pickle2, pickle3, pickle4, pickle5, tomato, salad, breadTop;
    public Transform? cheeseTargetPoint, pickle1TargetPoint, pickle2TargetPoint, pickle3TargetPoint, pickle4TargetPoint, pickle5TargetPoint;
    public Transform? tomatoTargetPoint, saladTargetPoint, breadTopTargetPoint;
    /// <summary>
    /// Both are read at the flight's progress from 0 to 1: parabolaSpeed gives how far along the
    /// path the piece is, parabolaCurve how high above it, scaled by parabolaStrength.
    /// </summary>
    public Curve parabolaCurve = Steak.Arc, parabolaSpeed = Curve.Linear01;
    public float parabolaStrength = 0.3f;
    public BurgerMiniGame? burgerMiniGame;
    /// <summary>
    /// Null from Taken until the steak lands, then handed to the game in Sent so that it goes back
    /// together with its plate.
    /// </summary>
    public Steak? steak;
    /// <summary>
    /// Runs parallel to pieces, index for index, as does initialPiecesRot; reordering pieces after
    /// Init would send them to each other's places.
    /// </summary>
    public Vector3[] initialPiecesPos = Array.Empty<Vector3>();
    public Quaternion[] initialPiecesRot = Array.Empty<Quaternion>();

    /// <summary>The plate has started to leave (its burger is complete).</summary>
    public bool Sending { get; private set; }

    /// <summary>
    /// Call it once pieces is filled and everything stands at rest, since what is recorded here is
    /// what later resets restore. The placements are local, so they hold wherever the plate is
    /// moved.
    /// </summary>
    public void Init(BurgerMiniGame game)
    {
        burgerMiniGame = game;
        initialPos = Transform.LocalPosition;
        initialPiecesPos = new Vector3[pieces.Count];
        initialPiecesRot = new Quaternion[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            initialPiecesPos[i] = pieces[i].LocalPosition;
            initialPiecesRot[i] = pieces[i].LocalRotation;
        }
        SceneObject.SetActive(false);
    }

    /// <summary>
    /// Clears what the previous burger left behind before SlideIn makes the plate visible; Hide
    /// leaves the pieces, the steak reference and Sending as they were.
    /// </summary>
    public override void Taken(Transform point)
    {
        steak = null;
        Sending = false;
        ResetPiecesPos();
        SlideIn(point);
    }

    public void ResetPiecesPos()
    {
        // The second bound keeps this harmless before Init, when the recorded arrays are still
        // empty.
        for (int i = 0; i < pieces.Count && i < initialPiecesPos.Length; i++)
        {
            // Tweens go first, or a punch still running could overwrite the scale restored below.
            World.Tweens.Kill(pieces[i].SceneObject);
            pieces[i].LocalPosition = initialPiecesPos[i];
            pieces[i].LocalRotation = initialPiecesRot[i];
            pieces[i].LocalScale = Vector3.One;
        }
    }

    /// <summary>
    /// Called by the steak when its flip ends on steakPoint. It prepares all flights up front and
    /// leaves the movement to AssemblingAll.
    /// </summary>
    public void SteakIn(Steak s)
    {
        steak = s;
        breadBot?.PunchScale(new Vector3(0.2f, -0.4f, 0.2f), 0.2f, 1, 1f);
        var flights = _flights;
        flights[0] = (cheese, cheeseTargetPoint); flights[1] = (pickle1, pickle1TargetPoint); flights[2] = (pickle2, pickle2TargetPoint);
        flights[3] = (pickle3, pickle3TargetPoint); flights[4] = (pickle4, pickle4TargetPoint); flights[5] = (pickle5, pickle5TargetPoint);
        flights[6] = (tomato, tomatoTargetPoint); flights[7] = (salad, saladTargetPoint); flights[8] = (breadTop, breadTopTargetPoint);
        // Ends up as the highest index with both a piece and a target: with no top bun it drops
        // from 8 to 7, and the salad sends the plate.
        int last = flights.Length - 1;
        // A piece missing from the model must not keep the plate from leaving: the last flight that exists sends it.
        while (last >= 0 && (flights[last].piece == null || flights[last].target == null)) last--;
        // With nothing to fly there is no landing to trigger the departure, so the plate leaves at
        // once.
        if (last < 0)
        {
            SendingPlate();
            return;
        }
        // The pieces fly together in one routine (each at its own pace), as one burger is one piece of work.
        if (_assembly is { IsRunning: true }) _assembly.Stop();
        // The earlier routine is stopped before this loop because it reads the same _pieces array
        // that is refilled here.
        for (int i = 0; i <= last; i++)
        {
            var (piece, target) = flights[i];
            // Writing default wipes the flight a previous burger left in this slot; its null Piece
            // makes AssemblingAll pass over it.
            if (piece == null || target == null) { _pieces[i] = default; continue; }
            // Start and target are world placements read once, so the plate has to stand still
            // until the last landing. Speed is progress per second: index 0 gets 4 (0.25 s), index
            // 4 gets 3.25 (about 0.31 s), index 8 gets 2.5 (0.4 s).
            _pieces[i] = new PieceFlight(piece, piece.Position, piece.Rotation, target.Position, target.Rotation, MathUtil.Lerp(4f, 2.5f, i * 0.125f));
        }
        _assembly = StartSequence(AssemblingAll(last));
    }

    /// <summary>
    /// Reused for each burger; the slot number sets both the flying order and the speed, from 0 for
    /// the cheese to 8 for the top bun.
    /// </summary>
    private readonly (Transform? piece, Transform? target)[] _flights = new (Transform?, Transform?)[9];
    private readonly PieceFlight[] _pieces = new PieceFlight[9];
    private Sequence? _assembly;

    /// <summary>
    /// Only T and Landed change in flight. Piece is nullable because a default value marks an empty
    /// slot.
    /// </summary>
    private struct PieceFlight(Transform piece, Vector3 start, Quaternion startRotation, Vector3 target, Quaternion rotation, float speed)
    {
        public readonly Transform? Piece = piece;
        public readonly Vector3 Start = start, Target = target;
        public readonly Quaternion StartRotation = startRotation, Rotation = rotation;
        public readonly float Speed = speed;
        public float T;
        public bool Landed;
    }

    // Every piece's flight as Assembling flies it, frame by frame in the pieces' order; the last one sends the plate.
    private IEnumerator AssemblingAll(int last)
    {
        while (true)
        {
            for (int i = 0; i <= last; i++)
            {
                // Taken by reference because PieceFlight is a struct: on a copy, T and Landed
                // would be lost and the piece would never advance.
                ref var f = ref _pieces[i];
                if (f.Piece == null || f.Landed) continue;
                f.T += Clock.DeltaTime * f.Speed;
                if (f.T < 1f)
                {
                    // Clamped so that a curve overshooting 0 to 1 can't carry the piece beyond its
                    // start or target.
                    float k = Math.Clamp(parabolaSpeed.Evaluate(f.T), 0f, 1f);
                    f.Piece.Rotation = Quaternion.Slerp(f.StartRotation, f.Rotation, k);
                    f.Piece.Position = Vector3.Lerp(f.Start, f.Target, k) + Vector3.UnitY * parabolaCurve.Evaluate(f.T) * parabolaStrength;
                    continue;
                }
                f.Landed = true;
                // Set exactly, since the final frame usually steps past 1 and the curves need not
                // end on the target.
                f.Piece.Position = f.Target;
                f.Piece.Rotation = f.Rotation;
                // Earlier slots have higher speeds and are advanced first in the same pass, so
                // when the last one lands the others are down already, even after one long frame.
                if (i != last) continue;
                burgerHolder?.PunchScale(new Vector3(0.2f, -0.4f, 0.2f), 0.2f, 1, 1f);
                SendingPlate();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>One piece's flight: the cheese lands after 0.25 s, each next one a little later, the top bun after 0.4 s.</summary>
    public IEnumerator Assembling(Transform piece, Vector3 target, Quaternion rotation, float ID, bool last)
    {
        // An iterator's body runs only once it is first advanced, so the start is read then and
        // not at the call.
        var start = piece.Position;
        var startRotation = piece.Rotation;
        // ID plays the part of the slot number, 0 to 8, giving 4 down to 2.5.
        float speed = MathUtil.Lerp(4f, 2.5f, ID * 0.125f);
        float t = 0;
        while (true)
        {
            t += Clock.DeltaTime * speed;
            if (t >= 1f) break;
            float k = Math.Clamp(parabolaSpeed.Evaluate(t), 0f, 1f);
            piece.Rotation = Quaternion.Slerp(startRotation, rotation, k);
            piece.Position = Vector3.Lerp(start, target, k) + Vector3.UnitY * parabolaCurve.Evaluate(t) * parabolaStrength;
            yield return null;
        }
        piece.Position = target;
        piece.Rotation = rotation;
        if (!last) yield break;
        burgerHolder?.PunchScale(new Vector3(0.2f, -0.4f, 0.2f), 0.2f, 1, 1f);
        SendingPlate();
    }

    /// <summary>
    /// Sending stays true until the next Taken. The slide calls Sent when it completes.
    /// </summary>
    public void SendingPlate()
    {
        Sending = true;
        SlideToSlot();
    }

    public override void Sent()
    {
        // The game hides the plate it counts; a plate no longer part of the game is only put away.
        var game = burgerMiniGame;
        // MealSent hides the plate itself through Back, returns it and the steak to their pools
        // and counts one meal, so Hide is needed only in the other case.
        if (game != null && game.currentBurgerPlates.Contains(this)) game.MealSent(this, steak);
        else Hide();
    }

    /// <summary>
    /// Stops tweens and sequences before switching the object off, so that an unfinished assembly
    /// can't go on to send a plate that was put away.
    /// </summary>
    public override void Hide()
    {
        World.Tweens.Kill(SceneObject);
        foreach (var p in pieces) World.Tweens.Kill(p.SceneObject);
        StopAllSequences();
        SceneObject.SetActive(false);
    }

    /// <summary>A burger plate template: a plate, the bottom bun with the steak's place, and the other pieces lined up behind.</summary>
    public static BurgerPlate CreateTemplate(World? world = null, DishLook? look = null)
    {
        var o = SceneObject.CreateTemplate("Burger plate", world);
        var plate = o.AddComponent<BurgerPlate>();
        ShapeRenderer.Add(o, Shape.Cylinder, new Vector3(0.34f, 0.03f, 0.34f), new Vector3(0, 0.015f, 0), Color.White);
        var holder = BurgerMiniGame.Child(o.Transform, "Burger", new Vector3(0, 0.03f, 0));
        plate.burgerHolder = holder;
        plate.breadBot = Piece(holder, "Bottom bun", Vector3.Zero, Shape.Cylinder, new Vector3(0.22f, 0.05f, 0.22f), new Color(0.93f, 0.68f, 0.35f));
        // Sits at the bottom bun's height of 0.05. A patty 0.05 thick then reaches 0.1, which is
        // the cheese's target height.
        plate.steakPoint = BurgerMiniGame.Child(holder, "Steak point", new Vector3(0, 0.05f, 0));
        var bun = new Color(0.93f, 0.68f, 0.35f);
        (string name, Shape shape, Vector3 size, Color color, float height)[] layers =
        {
            ("Cheese", Shape.Box, new Vector3(0.21f, 0.012f, 0.21f), look?.Topping ?? new Color(1f, 0.82f, 0.2f), 0.1f),
            ("Pickle 1", Shape.Cylinder, new Vector3(0.05f, 0.01f, 0.05f), new Color(0.45f, 0.65f, 0.2f), 0.112f),
            ("Pickle 2", Shape.Cylinder, new Vector3(0.05f, 0.01f, 0.05f), new Color(0.45f, 0.65f, 0.2f), 0.112f),
            ("Pickle 3", Shape.Cylinder, new Vector3(0.05f, 0.01f, 0.05f), new Color(0.45f, 0.65f, 0.2f), 0.112f),
            ("Pickle 4", Shape.Cylinder, new Vector3(0.05f, 0.01f, 0.05f), new Color(0.45f, 0.65f, 0.2f), 0.112f),
            ("Pickle 5", Shape.Cylinder, new Vector3(0.05f, 0.01f, 0.05f), new Color(0.45f, 0.65f, 0.2f), 0.112f),
            ("Tomato", Shape.Cylinder, new Vector3(0.19f, 0.02f, 0.19f), new Color(0.9f, 0.2f, 0.15f), 0.125f),
            ("Salad", Shape.Cylinder, new Vector3(0.23f, 0.015f, 0.23f), new Color(0.4f, 0.8f, 0.3f), 0.142f),
            ("Top bun", Shape.Sphere, new Vector3(0.22f, 0.09f, 0.22f), bun, 0.16f),
        };
        var pieces = new Transform[layers.Length];
        var targets = new Transform[layers.Length];
        for (int i = 0; i < layers.Length; i++)
        {
            var (name, shape, size, color, height) = layers[i];
            // Indices 1 to 5 are the pickles, laid in a row centred on the third: x runs from
            // -0.09 through 0 to 0.09.
            float x = i is >= 1 and <= 5 ? (i - 3) * 0.045f : 0f;
            // Stacked beside the plate, in the order they fly on (the first on top), until the steak is in.
            float side = i is >= 1 and <= 5 ? 0.3f + (i - 3) * 0.03f : 0.32f;
            // Height falls with the index: the cheese waits at 0.02 + 8 * 0.022 = 0.196, the top
            // bun at 0.02.
            pieces[i] = Piece(holder, name, new Vector3(side, 0.02f + (layers.Length - 1 - i) * 0.022f, 0), shape, size * 0.9f, color);
            targets[i] = BurgerMiniGame.Child(holder, name + " target", new Vector3(x, height, 0));
        }
        // These indices follow the order of layers, so inserting or moving a layer means changing
        // them, the pickle range above and the slots in SteakIn.
        plate.cheese = pieces[0]; plate.cheeseTargetPoint = targets[0];
        plate.pickle1 = pieces[1]; plate.pickle1TargetPoint = targets[1];
        plate.pickle2 = pieces[2]; plate.pickle2TargetPoint = targets[2];
        plate.pickle3 = pieces[3]; plate.pickle3TargetPoint = targets[3];
        plate.pickle4 = pieces[4]; plate.pickle4TargetPoint = targets[4];
        plate.pickle5 = pieces[5]; plate.pickle5TargetPoint = targets[5];
        plate.tomato = pieces[6]; plate.tomatoTargetPoint = targets[6];
        plate.salad = pieces[7]; plate.saladTargetPoint = targets[7];
        plate.breadTop = pieces[8]; plate.breadTopTargetPoint = targets[8];
        // The bottom bun doesn't fly but is listed too, so that the reset undoes its punch and
        // Hide stops it.
        plate.pieces = new List<Transform>(pieces) { plate.breadBot };
        return plate;
    }

    private static Transform Piece(Transform parent, string name, Vector3 local, Shape shape, Vector3 size, Color color)
    {
        var t = BurgerMiniGame.Child(parent, name, local);
        // Raised by half its height so that the piece's own position marks its underside, which
        // lets the layer heights be read as resting heights.
        ShapeRenderer.Add(t.SceneObject, shape, size, new Vector3(0, size.Y / 2, 0), color);
        return t;
    }
}

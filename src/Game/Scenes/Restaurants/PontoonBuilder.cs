using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Scenes.Restaurants;

/// <summary>
/// The pontoon outside a restaurant's left wall: water along the wall, a gangway from the gate in the wall to a
/// square deck of planks on posts, rails all round (the cook stays on the wood), a sign at the deck's corner with
/// the lock message or the countdown, and the four looks of its states: a closed gate with a padlock, a glowing
/// ring to step on, crates and planks while it is being built, and at last tables under parasols with lanterns.
/// Built along −X from the wall's outer face; the gangway is centred on the gate.
/// </summary>
public static class PontoonBuilder
{
    public const string LockPrefix = "Complete ";
    public const string AvailableText = "走上浮桥";
    public const string UnlockedText = "浮桥餐厅";

    private static readonly Color Water = Color.FromHex("#2F86BE");
    private static readonly Color WaterLight = Color.FromHex("#6FB8E4");
    private static readonly Color Quay = Color.FromHex("#9A948C");
    private static readonly Color Plank = Color.FromHex("#B07A4A");
    private static readonly Color PlankDark = Color.FromHex("#96653C");
    private static readonly Color Post = Color.FromHex("#6E4A2C");
    private static readonly Color Rope = Color.FromHex("#E8D9B0");
    private static readonly Color SignBoard = Color.FromHex("#F4E3C1");

    /// <summary>The pontoon's extent along X outside the wall (for the camera's limits).</summary>
    public static float Reach => PontoonContent.WaterReach;

    public static PontonRestaurantUnlocker Build(Transform restaurantRoot, RestaurantContent r, RestaurantManager manager)
    {
        var p = r.Pontoon ?? throw new InvalidOperationException($"restaurant {r.PrefName} has no pontoon");
        float halfW = r.Size.X / 2, halfD = r.Size.Y / 2;
        float gw = p.Gate.Width;
        const float gang = PontoonContent.GangwayLength, deck = PontoonContent.DeckSize;

        var root = new SceneObject("Pontoon", restaurantRoot);
        root.Transform.LocalPosition = new Vector3(-halfW - RestaurantBuilder.WallThickness, 0, p.Gate.Center);

        // Still parts, merged for drawing: water, quay edge, gangway, deck, posts, rails and the sign.
        var still = new SceneObject("Pontoon structure", root.Transform);
        still.AddComponent<StaticBatch>();
        float zFront = -halfD - RestaurantBuilder.WallThickness - p.Gate.Center, zBack = halfD + RestaurantBuilder.WallThickness - p.Gate.Center;
        float reach = PontoonContent.WaterReach;
        Shape(still, Engine.Rendering.Shape.Box, new Vector3(-reach / 2, -0.32f, (zFront + zBack) / 2), new Vector3(reach, 0.1f, zBack - zFront), Water);
        for (int i = 0; i < 14; i++)
        {
            // Light streaks on the water, staggered.
            float x = -1.4f - (i * 2.3f) % (reach - 2f), z = zFront + 1.5f + (i * 5.3f) % (zBack - zFront - 3f);
            Shape(still, Engine.Rendering.Shape.Box, new Vector3(x, -0.26f, z), new Vector3(1.1f, 0.02f, 0.08f), WaterLight);
        }
        Shape(still, Engine.Rendering.Shape.Box, new Vector3(-0.2f, -0.12f, (zFront + zBack) / 2), new Vector3(0.4f, 0.3f, zBack - zFront), Quay);

        // The gangway: planks across, a post at each end of both rails.
        for (float x = -0.2f; x > -gang; x -= 0.32f)
            Shape(still, Engine.Rendering.Shape.Box, new Vector3(x - 0.14f, 0.04f, 0), new Vector3(0.28f, 0.08f, gw + 0.2f), (int)(-x / 0.32f) % 2 == 0 ? Plank : PlankDark);
        for (int side = -1; side <= 1; side += 2)
        {
            float z = side * (gw / 2 + 0.12f);
            foreach (float x in new[] { -0.3f, -gang + 0.1f })
                Shape(still, Engine.Rendering.Shape.Cylinder, new Vector3(x, 0.2f, z), new Vector3(0.16f, 1.2f, 0.16f), Post);
            Shape(still, Engine.Rendering.Shape.Box, new Vector3(-gang / 2, 0.72f, z), new Vector3(gang, 0.07f, 0.07f), Rope);
            Solid(still, new Vector3(-gang / 2, 0, z), new Vector3(gang, 1f, 0.2f));
        }

        // The deck: boards along Z, posts round the edge standing in the water, a rope rail on three sides and
        // the near side either side of the gangway.
        float cx = -gang - deck / 2;
        int boards = (int)(deck / 0.3f);
        for (int i = 0; i < boards; i++)
        {
            float x = -gang - 0.15f - i * (deck / boards);
            Shape(still, Engine.Rendering.Shape.Box, new Vector3(x, 0.06f, 0), new Vector3(deck / boards - 0.04f, 0.1f, deck), i % 2 == 0 ? Plank : PlankDark);
        }
        Shape(still, Engine.Rendering.Shape.Box, new Vector3(cx, -0.02f, 0), new Vector3(deck + 0.1f, 0.08f, deck + 0.1f), Post);
        foreach (float px in new[] { -gang - 0.1f, cx, -gang - deck + 0.1f })
            foreach (float pz in new[] { -deck / 2 + 0.1f, 0f, deck / 2 - 0.1f })
            {
                if (px == cx && pz == 0f) continue;
                if (px == -gang - 0.1f && pz == 0f) continue; // the gangway comes in there
                Shape(still, Engine.Rendering.Shape.Cylinder, new Vector3(px, 0.15f, pz), new Vector3(0.22f, 1.3f, 0.22f), Post);
            }
        float rail = 0.78f;
        Shape(still, Engine.Rendering.Shape.Box, new Vector3(-gang - deck + 0.1f, rail, 0), new Vector3(0.07f, 0.07f, deck), Rope);
        Solid(still, new Vector3(-gang - deck + 0.1f, 0, 0), new Vector3(0.2f, 1f, deck));
        for (int side = -1; side <= 1; side += 2)
        {
            float z = side * (deck / 2 - 0.1f);
            Shape(still, Engine.Rendering.Shape.Box, new Vector3(cx, rail, z), new Vector3(deck, 0.07f, 0.07f), Rope);
            Solid(still, new Vector3(cx, 0, z), new Vector3(deck, 1f, 0.2f));
            // The near side, from the gangway's rail to the corner.
            float from = gw / 2 + 0.12f, to = deck / 2 - 0.1f;
            Shape(still, Engine.Rendering.Shape.Box, new Vector3(-gang - 0.1f, rail, side * (from + to) / 2), new Vector3(0.07f, 0.07f, to - from), Rope);
            Solid(still, new Vector3(-gang - 0.1f, 0, side * (from + to) / 2), new Vector3(0.2f, 1f, to - from));
        }

        // The sign behind the deck's back rail by the gangway, facing the street (and the camera): in view from the gate and from the deck.
        var sign = new SceneObject("Sign", still.Transform);
        sign.Transform.LocalPosition = new Vector3(-gang - 1.6f, 0, deck / 2 + 0.3f);
        foreach (float sx in new[] { -1.2f, 1.2f })
            Shape(sign, Engine.Rendering.Shape.Cylinder, new Vector3(sx, 0.8f, 0), new Vector3(0.12f, 1.6f, 0.12f), Post);
        Shape(sign, Engine.Rendering.Shape.RoundedBox, new Vector3(0, 1.55f, 0), new Vector3(2.9f, 0.8f, 0.1f), SignBoard);
        Shape(sign, Engine.Rendering.Shape.Box, new Vector3(0, 1.98f, 0), new Vector3(3.0f, 0.1f, 0.14f), PlankDark);

        // The four looks.
        var lockGO = new SceneObject("Locked", root.Transform);
        // A closed gate across the gangway's end at the wall, with a padlock: the cook cannot pass it.
        var gate = new SceneObject("Gate", lockGO.Transform);
        gate.Transform.LocalPosition = new Vector3(-0.6f, 0, 0);
        for (int side = -1; side <= 1; side += 2)
            Shape(gate, Engine.Rendering.Shape.Box, new Vector3(0, 0.6f, side * (gw / 2 - 0.05f)), new Vector3(0.18f, 1.2f, 0.18f), Post);
        for (int k = 0; k < 2; k++)
            Shape(gate, Engine.Rendering.Shape.Box, new Vector3(0, 0.35f + k * 0.45f, 0), new Vector3(0.14f, 0.2f, gw), k == 0 ? PlankDark : Plank);
        // A red bar across it, seen from above, and the padlock.
        Shape(gate, Engine.Rendering.Shape.Box, new Vector3(-0.05f, 1.05f, 0), new Vector3(0.22f, 0.16f, gw + 0.3f), Palette.Tomato);
        Shape(gate, Engine.Rendering.Shape.RoundedBox, new Vector3(-0.2f, 0.75f, 0), new Vector3(0.16f, 0.42f, 0.42f), Palette.Gold);
        Shape(gate, Engine.Rendering.Shape.Cylinder, new Vector3(-0.2f, 1.02f, 0), new Vector3(0.26f, 0.12f, 0.26f), Quay);
        Solid(gate, Vector3.Zero, new Vector3(0.3f, 1.1f, gw));
        var lockLabel = Label(lockGO, sign, LockPrefix + "? quest missions", 22f, Palette.Ink, SignBoard);

        var availableGO = new SceneObject("Available", root.Transform);
        var ring = new SceneObject("Ring", availableGO.Transform);
        ring.Transform.LocalPosition = new Vector3(cx, 0.13f, 0);
        Shape(ring, Engine.Rendering.Shape.Cylinder, Vector3.Zero, new Vector3(2.6f, 0.02f, 2.6f), Palette.Mint.WithAlpha(0.75f));
        Shape(ring, Engine.Rendering.Shape.Cylinder, new Vector3(0, 0.01f, 0), new Vector3(2.0f, 0.02f, 2.0f), Plank);
        var arrow = new SceneObject("Arrow", availableGO.Transform);
        arrow.Transform.LocalPosition = new Vector3(cx, 1.6f, 0);
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Shape(arrow, Engine.Rendering.Shape.Cone, Vector3.Zero, new Vector3(0.6f, 0.7f, 0.6f), Palette.Mint);
        Label(availableGO, sign, AvailableText, 26f, Palette.Ink, SignBoard);

        var unlockingGO = new SceneObject("Unlocking", root.Transform);
        // Crates and a stack of planks while the pontoon restaurant is being set up.
        Shape(unlockingGO, Engine.Rendering.Shape.Box, new Vector3(cx - 1.6f, 0.41f, 1.6f), new Vector3(0.7f, 0.7f, 0.7f), PlankDark);
        Shape(unlockingGO, Engine.Rendering.Shape.Box, new Vector3(cx - 1.6f, 0.96f, 1.6f), new Vector3(0.5f, 0.4f, 0.5f), Plank);
        Shape(unlockingGO, Engine.Rendering.Shape.Box, new Vector3(cx + 1.2f, 0.31f, -1.5f), new Vector3(1.6f, 0.5f, 0.5f), Plank);
        Shape(unlockingGO, Engine.Rendering.Shape.Cylinder, new Vector3(cx + 1.5f, 0.31f, 1.8f), new Vector3(0.45f, 0.5f, 0.45f), Palette.Tomato);
        var chrono = Label(unlockingGO, sign, "5:00", 34f, Palette.Tomato, SignBoard);

        var unlockGO = new SceneObject("Unlocked", root.Transform);
        foreach (var (tx, tz, canopy) in new[] { (cx + 1.3f, 1.3f, Palette.Tomato), (cx - 1.3f, -1.2f, Palette.Mint) })
        {
            var table = new SceneObject("Deck table", unlockGO.Transform);
            table.Transform.LocalPosition = new Vector3(tx, 0.11f, tz);
            Shape(table, Engine.Rendering.Shape.Cylinder, new Vector3(0, 0.7f, 0), new Vector3(1.1f, 0.08f, 1.1f), Color.White);
            Shape(table, Engine.Rendering.Shape.Cylinder, new Vector3(0, 0.35f, 0), new Vector3(0.1f, 0.7f, 0.1f), Post);
            Shape(table, Engine.Rendering.Shape.Cylinder, new Vector3(0, 1.4f, 0), new Vector3(0.06f, 1.4f, 0.06f), Color.White);
            Shape(table, Engine.Rendering.Shape.Cone, new Vector3(0, 2.2f, 0), new Vector3(1.9f, 0.5f, 1.9f), canopy);
            foreach (float sx in new[] { -0.85f, 0.85f })
                Shape(table, Engine.Rendering.Shape.Cylinder, new Vector3(sx, 0.24f, 0), new Vector3(0.4f, 0.48f, 0.4f), PlankDark);
            Solid(table, Vector3.Zero, new Vector3(1.1f, 0.8f, 1.1f));
        }
        foreach (float lz in new[] { -deck / 2 + 0.1f, deck / 2 - 0.1f })
            foreach (float lx in new[] { -gang - 0.1f, -gang - deck + 0.1f })
            {
                Shape(unlockGO, Engine.Rendering.Shape.Cylinder, new Vector3(lx, 1.3f, lz), new Vector3(0.08f, 1.2f, 0.08f), Post);
                Shape(unlockGO, Engine.Rendering.Shape.Sphere, new Vector3(lx, 2.0f, lz), new Vector3(0.3f, 0.36f, 0.3f), Palette.Gold);
            }
        Label(unlockGO, sign, UnlockedText, 28f, Palette.Tomato, SignBoard);

        // Stepping onto the deck starts the countdown.
        var volume = new SceneObject("Deck volume", root.Transform);
        volume.Transform.LocalPosition = new Vector3(cx, 0, 0);
        var trigger = volume.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(deck - 0.6f, 1.5f, deck - 0.6f);
        trigger.Center = new Vector3(0, 0.75f, 0);
        var unlocker = volume.AddComponent<PontonRestaurantUnlocker>();

        var cam = new SceneObject("Camera target", root.Transform);
        cam.Transform.LocalPosition = new Vector3(cx, 0, 0);
        unlocker.camPointTarget = cam.AddComponent<Cameras.CamPointTarget>();

        unlocker.restaurantToUnlock = manager;
        unlocker.pontonID = p.PontonID;
        unlocker.missionsBank = manager.data.missionsBank;
        unlocker.missionData = manager.data.missionsBank?.questMissionsInOrder.FirstOrDefault(m => m.name == p.Mission);
        unlocker.lockGO = lockGO;
        unlocker.availableGO = availableGO;
        unlocker.unlockingGO = unlockingGO;
        unlocker.unlockGO = unlockGO;
        unlocker.lockText = lockLabel;
        unlocker.chronoText = chrono;
        unlocker.signTransform = sign.Transform;
        foreach (var look in new[] { availableGO, unlockingGO, unlockGO }) look.SetActive(false);
        return unlocker;
    }

    /// <summary>A label over the sign's board; it belongs to a state's look, so it shows with it.</summary>
    private static WorldText Label(SceneObject look, SceneObject sign, string text, float size, Color color, Color board)
    {
        var o = new SceneObject("Sign text", look.Transform);
        // Well in front of the board: the label stands upright on the screen and would sink into it.
        o.Transform.Position = sign.Transform.Position + new Vector3(0, 1.9f, -0.5f);
        var label = o.AddComponent<WorldText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.OutlineColor = Color.White;
        return label;
    }

    private static void Shape(SceneObject o, Shape shape, Vector3 offset, Vector3 size, Color color)
    {
        var host = new SceneObject(o.Name + " part", o.Transform);
        ShapeRenderer.Add(host, shape, size, offset, color);
    }

    private static void Solid(SceneObject parent, Vector3 at, Vector3 size)
    {
        var o = new SceneObject("Rail", parent.Transform);
        o.Transform.LocalPosition = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
    }
}

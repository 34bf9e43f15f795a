using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Restaurant;
using RB = KitchenLoop.Game.Scenes.Restaurants.RestaurantBuilder;

namespace KitchenLoop.Game.Scenes.Restaurants;

/// <summary>
/// The terrace on the sidewalk in front of a restaurant: a raised wooden deck with a white railing round its
/// three open sides, a garden gate in the front wall, plants in the corners and a sign by the gate showing the
/// time left. Its table chunks stand on the deck: open, each shows a round table under a parasol; closed, a
/// folded parasol and chairs stacked on the table. The front volume lies before the gate and reaches through
/// it; the inside volume covers the deck; the two overlap in the doorway, so the cook in the gate is always in
/// one of them.
/// </summary>
public static class TerraceBuilder
{
    public const string SignTitle = "露天平台";

    private static readonly Color Plank = Color.FromHex("#C08A58");
    private static readonly Color PlankDark = Color.FromHex("#A8744A");
    private static readonly Color Skirt = Color.FromHex("#7A5232");
    private static readonly Color Rail = Color.FromHex("#FBF7EF");
    private static readonly Color RailShade = Color.FromHex("#D9D2C4");
    private static readonly Color SignBoard = Color.FromHex("#2F8F86");
    private static readonly Color[] Canopies = { Palette.Tomato, Palette.Mint, Palette.Gold, Palette.Sky };

    /// <summary>Height of the deck's top above the sidewalk.</summary>
    public const float DeckTop = 0.06f;

    public static Terrace Build(Transform chunkParent, RestaurantContent r)
    {
        var t = r.Terrace ?? throw new InvalidOperationException($"restaurant {r.PrefName} has no terrace");
        var deck = t.Deck(r.Size.Y, RB.WallThickness);
        float wallZ = -r.Size.Y / 2 - RB.WallThickness / 2;
        var root = new SceneObject("Terrace", chunkParent);
        var c = r.Colors;

        // The still parts, merged for drawing: deck, skirt, railing, doorway, plants and the sign's frame.
        var still = RB.Group("Terrace structure", root.Transform, isStatic: true);
        var centre = deck.Center;
        var floor = new SceneObject("Deck", still.Transform);
        floor.Transform.LocalPosition = new Vector3(centre.X, 0, centre.Y);
        RB.AddShape(floor, Shape.Box, new Vector3(0, DeckTop / 2 - 0.04f, 0), new Vector3(deck.Size.X, DeckTop + 0.08f, deck.Size.Y), Plank);
        floor.AddComponent<NavFloor>().Size = new Vector3(deck.Size.X, 0, deck.Size.Y);
        // Boards across the deck, every other one a shade darker, and a dark skirt round its edge.
        int boards = (int)(deck.Size.Y / 0.5f);
        for (int i = 0; i < boards; i += 2)
        {
            float z = deck.MaxZ - (i + 0.5f) * deck.Size.Y / boards;
            Part(still, Shape.Box, new Vector3(centre.X, DeckTop + 0.002f, z), new Vector3(deck.Size.X - 0.04f, 0.006f, deck.Size.Y / boards - 0.04f), PlankDark);
        }
        Part(still, Shape.Box, new Vector3(centre.X, -0.05f, deck.MinZ - 0.04f), new Vector3(deck.Size.X + 0.08f, 0.14f, 0.1f), Skirt);
        // The doorway through the wall's thickness, so walkers pass from the hall onto the deck.
        var doorway = new SceneObject("Doorway", still.Transform);
        doorway.Transform.LocalPosition = new Vector3(t.Door.Center, 0, wallZ);
        RB.AddShape(doorway, Shape.Box, new Vector3(0, -0.02f, 0), new Vector3(t.Door.Width, 0.08f, RB.WallThickness + 0.02f), PlankDark);
        doorway.AddComponent<NavFloor>().Size = new Vector3(t.Door.Width, 0, RB.WallThickness + 0.1f);

        // The railing: posts every metre or so and a top rail, on the street side and both ends; solid, so the
        // cook stays on the deck.
        const float railH = 0.85f;
        RailAlongX(still, deck.MinX, deck.MaxX, deck.MinZ + 0.08f, railH);
        RailAlongZ(still, deck.MinX + 0.08f, deck.MinZ, deck.MaxZ, railH);
        RailAlongZ(still, deck.MaxX - 0.08f, deck.MinZ, deck.MaxZ, railH);
        foreach (var piece in t.Pieces) RB.BuildPiece(still.Transform, piece, Vector2.Zero, c, solid: true);

        // The sign: an arch over the gate with the terrace's name, the time left hanging under it. Over the
        // way in, nothing on the deck stands in front of it.
        var sign = new SceneObject("Timer sign", root.Transform);
        sign.Transform.LocalPosition = new Vector3(t.Door.Center, 0, wallZ);
        float archHalf = t.Door.Width / 2 + 0.1f;
        foreach (float sx in new[] { -archHalf, archHalf })
            Part(sign, Shape.Cylinder, new Vector3(sx, 1.15f, 0), new Vector3(0.1f, 2.3f, 0.1f), c.WallTrim);
        Part(sign, Shape.RoundedBox, new Vector3(0, 2.3f, 0), new Vector3(archHalf * 2 + 0.3f, 0.46f, 0.12f), SignBoard);
        Part(sign, Shape.Box, new Vector3(0, 2.56f, 0), new Vector3(archHalf * 2 + 0.4f, 0.07f, 0.16f), Rail);
        Label(root, sign, SignTitle, 22f, new Vector3(0, 2.32f, -0.3f), Color.White, SignBoard);
        var timer = Label(root, sign, "", 30f, new Vector3(0, 1.72f, -0.3f), Palette.Gold, Palette.Ink);

        // The gate: two leaves hinged at the doorway's sides that swing out onto the deck, and the barrier.
        var gate = new SceneObject("Gate", root.Transform);
        gate.Transform.LocalPosition = new Vector3(t.Door.Center, 0, wallZ);
        var leaves = new List<Transform>();
        for (int side = -1; side <= 1; side += 2)
        {
            var hinge = new SceneObject(side < 0 ? "Left leaf" : "Right leaf", gate.Transform);
            hinge.Transform.LocalPosition = new Vector3(side * t.Door.Width / 2, 0, 0);
            float w = t.Door.Width / 2 - 0.04f, dir = -side;
            Part(hinge, Shape.Box, new Vector3(dir * w / 2, 0.42f, 0), new Vector3(w, 0.06f, 0.06f), Rail);
            Part(hinge, Shape.Box, new Vector3(dir * w / 2, 0.78f, 0), new Vector3(w, 0.07f, 0.07f), Rail);
            for (int k = 0; k <= 3; k++)
                Part(hinge, Shape.Box, new Vector3(dir * (0.05f + k * (w - 0.1f) / 3), 0.45f, 0), new Vector3(0.05f, 0.8f, 0.05f), k == 0 ? RailShade : Rail);
            leaves.Add(hinge.Transform);
        }
        var barrierObject = new SceneObject("Barrier", gate.Transform);
        var barrier = barrierObject.AddComponent<BoxCollider>();
        barrier.Size = new Vector3(t.Door.Width, 1f, RB.WallThickness);
        barrier.Center = new Vector3(0, 0.5f, 0);
        var door = gate.AddComponent<TerraceDoorAnimation>();
        door.leaves = leaves.ToArray();
        door.openAngles = new[] { 95f, -95f };
        door.barrier = barrier;

        // The two volumes. The front one stands in the hall before the gate and reaches through it onto the deck.
        var front = t.FrontVolume(r.Size.Y, RB.WallThickness);
        var ahead = Volume(root, "Ahead trigger", new Vector3(front.Center.X, 0, front.Center.Y), new Vector3(front.Size.X, 2f, front.Size.Y));
        var inside = Volume(root, "Inside trigger", new Vector3(centre.X, 0, (deck.MinZ + deck.MaxZ + 0.2f) / 2), new Vector3(deck.Size.X, 2f, deck.Size.Y + 0.2f));

        var terrace = root.AddComponent<Terrace>();
        terrace.unlockDuration = t.UnlockDuration;
        terrace.doorAnimation = door;
        terrace.aheadTrigger = ahead;
        terrace.insideTrigger = inside;
        terrace.timerSign = sign;
        terrace.timerSignText = timer;
        var camCentre = new SceneObject("Opening camera target", root.Transform);
        camCentre.Transform.LocalPosition = new Vector3(centre.X, 0, centre.Y);
        terrace.centerCamPointTarget = camCentre.AddComponent<Cameras.CamPointTarget>();
        var camLock = new SceneObject("Closing camera target", root.Transform);
        camLock.Transform.LocalPosition = new Vector3(t.Door.Center, 0, deck.MaxZ - 1.2f);
        terrace.lockCamPointTarget = camLock.AddComponent<Cameras.CamPointTarget>();
        var pouf = new SceneObject("Pouf", root.Transform);
        pouf.Transform.LocalPosition = new Vector3(centre.X, 1.2f, centre.Y);
        terrace.poufFX = pouf.AddComponent<TerracePouf>();

        // The tables: each chunk's content is the table and its parasol; closed, the parasol folded and the chairs on the table.
        for (int i = 0; i < t.Chunks.Count; i++)
        {
            var content = t.Chunks[i];
            var (chunk, table) = RB.BuildChunk(root.Transform, content, r, withPad: false);
            var reveal = chunk.unlocker!.unlockedGO!;
            var canopy = Canopies[i % Canopies.Length];
            // Behind its table (from the camera): seen from above, the canopy then leaves the table and its guests in sight.
            Parasol(reveal, canopy, open: true, behind: 0.95f);
            var folded = RB.Group("Closed", chunk.Transform, isStatic: true);
            Parasol(folded, canopy, open: false, behind: 0.95f);
            BuildClosedTable(folded, content.Table!, c);
            // Not the chunk's locked look: that is a pad's, which a chunk that cannot be bought hides, and the
            // terrace's chunks can never be bought. The folded furniture stands whenever the table is shut.
            chunk.UnlockedChanged += open => folded.SetActive(!open);
            _ = table;
        }
        return terrace;
    }

    private static void Parasol(SceneObject parent, Color canopy, bool open, float behind)
    {
        var o = new SceneObject(open ? "Parasol" : "Folded parasol", parent.Transform);
        o.Transform.LocalPosition = new Vector3(0, 0, behind);
        Part(o, Shape.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(0.05f, 2.4f, 0.05f), Rail);
        if (open)
        {
            Part(o, Shape.Cone, new Vector3(0, 2.3f, 0), new Vector3(1.7f, 0.4f, 1.7f), canopy);
            Part(o, Shape.Cylinder, new Vector3(0, 2.1f, 0), new Vector3(1.7f, 0.04f, 1.7f), Rail);
            Part(o, Shape.Sphere, new Vector3(0, 2.53f, 0), new Vector3(0.12f, 0.12f, 0.12f), Rail);
        }
        else
        {
            Part(o, Shape.Cone, new Vector3(0, 1.95f, 0), new Vector3(0.32f, 1.1f, 0.32f), canopy);
            Part(o, Shape.Cylinder, new Vector3(0, 1.7f, 0), new Vector3(0.3f, 0.05f, 0.3f), Rail);
        }
    }

    /// <summary>The closed look of a table: its top, the chairs upside down on it.</summary>
    private static void BuildClosedTable(SceneObject parent, TableContent table, ThemeColors c)
    {
        float top = RB.TableHeight;
        Part(parent, Shape.Cylinder, new Vector3(0, top - 0.04f, 0), new Vector3(table.Size.X, 0.08f, table.Size.Y), c.TableTop);
        Part(parent, Shape.Cylinder, new Vector3(0, (top - 0.08f) / 2, 0), new Vector3(0.14f, top - 0.08f, 0.14f), c.TableBase);
        for (int i = 0; i < table.Chairs.Count; i++)
        {
            float x = (i - (table.Chairs.Count - 1) / 2f) * 0.4f;
            Part(parent, Shape.RoundedBox, new Vector3(x, top + 0.05f, 0.18f), new Vector3(0.36f, 0.06f, 0.36f), c.ChairSeat);
            Part(parent, Shape.Box, new Vector3(x, top + 0.25f, 0.0f), new Vector3(0.34f, 0.34f, 0.05f), c.Chair);
        }
        // Nothing solid: the gate keeps everyone off the closed deck.
    }

    private static void RailAlongX(SceneObject parent, float x0, float x1, float z, float h)
    {
        int posts = Math.Max(2, (int)MathF.Round((x1 - x0) / 1.1f) + 1);
        for (int i = 0; i < posts; i++)
            Part(parent, Shape.Box, new Vector3(x0 + 0.08f + i * (x1 - x0 - 0.16f) / (posts - 1), h / 2 + DeckTop, z), new Vector3(0.09f, h, 0.09f), Rail);
        Part(parent, Shape.Box, new Vector3((x0 + x1) / 2, DeckTop + h, z), new Vector3(x1 - x0, 0.08f, 0.12f), Rail);
        Part(parent, Shape.Box, new Vector3((x0 + x1) / 2, DeckTop + h * 0.45f, z), new Vector3(x1 - x0, 0.05f, 0.06f), RailShade);
        var solid = new SceneObject("Railing", parent.Transform);
        solid.Transform.LocalPosition = new Vector3((x0 + x1) / 2, 0, z);
        RB.Solid(solid, new Vector3(x1 - x0, 1f, 0.2f));
    }

    private static void RailAlongZ(SceneObject parent, float x, float z0, float z1, float h)
    {
        int posts = Math.Max(2, (int)MathF.Round((z1 - z0) / 1.1f) + 1);
        for (int i = 0; i < posts; i++)
            Part(parent, Shape.Box, new Vector3(x, h / 2 + DeckTop, z0 + 0.08f + i * (z1 - z0 - 0.16f) / (posts - 1)), new Vector3(0.09f, h, 0.09f), Rail);
        Part(parent, Shape.Box, new Vector3(x, DeckTop + h, (z0 + z1) / 2), new Vector3(0.12f, 0.08f, z1 - z0), Rail);
        Part(parent, Shape.Box, new Vector3(x, DeckTop + h * 0.45f, (z0 + z1) / 2), new Vector3(0.06f, 0.05f, z1 - z0), RailShade);
        var solid = new SceneObject("Railing", parent.Transform);
        solid.Transform.LocalPosition = new Vector3(x, 0, (z0 + z1) / 2);
        RB.Solid(solid, new Vector3(0.2f, 1f, z1 - z0));
    }

    private static TerraceTrigger Volume(SceneObject root, string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name, root.Transform);
        o.Transform.LocalPosition = at;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
        return o.AddComponent<TerraceTrigger>();
    }

    /// <summary>A label in front of the sign's board (upright on the screen, it would sink into the board).</summary>
    private static WorldText Label(SceneObject root, SceneObject sign, string text, float size, Vector3 offset, Color color, Color outline)
    {
        var o = new SceneObject("Sign text", root.Transform);
        o.Transform.LocalPosition = sign.Transform.LocalPosition + offset;
        var label = o.AddComponent<WorldText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.OutlineColor = outline;
        return label;
    }

    private static void Part(SceneObject o, Shape shape, Vector3 offset, Vector3 size, Color color)
    {
        var host = new SceneObject(o.Name + " part", o.Transform);
        ShapeRenderer.Add(host, shape, size, offset, color);
    }
}

using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Scenes.Restaurants;

// Decor spots: both looks under the chunk's content (one shown at a time), the spot itself on the chunk with
// the point the camera turns to, and the furniture only the special looks use.
public static partial class RestaurantBuilder
{
    private static void BuildScenery(SceneObject chunkObject, Transform reveal, Chunk chunk, SceneryContent content, ThemeColors c)
    {
        var spot = chunkObject.AddComponent<CustomScenery>();
        spot.commonScenery = BuildLook(reveal, "Common look", content.Common, c);
        spot.VIP_Scenery = BuildLook(reveal, "Special look", content.Special, c);
        // The camera aims a little on the street side of the spot, so the spot shows above the choice panel
        // that covers the bottom of the screen.
        var target = new SceneObject("Camera target", chunkObject.Transform);
        target.Transform.LocalPosition = new Vector3(0, 0, -3f);
        spot.camPointTarget = target.AddComponent<Cameras.CamPointTarget>();
        var fx = new SceneObject("Buy burst", chunkObject.Transform);
        fx.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        spot.buyFx = fx.Transform;
        chunk.customScenery = spot;
    }

    private static Scenery BuildLook(Transform parent, string name, SceneryLookContent look, ThemeColors c)
    {
        var o = new SceneObject(name, parent);
        foreach (var piece in look.Pieces) BuildPiece(o.Transform, piece, Vector2.Zero, c, solid: true);
        var scenery = o.AddComponent<Scenery>();
        scenery.buyType = look.BuyType;
        scenery.currencyPriceValue = look.Price;
        scenery.previewImage = look.Preview;
        scenery.name = look.Name;
        scenery.displayName = look.DisplayName;
        return scenery;
    }

        private static readonly Color Water = Color.FromHex("#2AA7E8");
    private static readonly Color WaterTop = Color.FromHex("#8FDCFF");
    private static readonly Color Sand = Color.FromHex("#F2D9A2");
    private static readonly Color Tube = Color.FromHex("#FFF8D6");
    private static readonly Color NeonPink = Color.FromHex("#FF4FB8");
    private static readonly Color NeonCyan = Color.FromHex("#4FF0FF");
    private static readonly Color NeonYellow = Color.FromHex("#FFE24F");
    private static readonly Color Board = Color.FromHex("#1E1A2E");
    private static readonly Color Stone = Color.FromHex("#B9B3A8");
    private static readonly Color StoneDark = Color.FromHex("#8E877C");
    private static readonly Color Pool = Color.FromHex("#3FB7E8");

    private static void BuildDecorPiece(SceneObject o, PieceContent p, ThemeColors c)
    {
        var s = p.Size;
        switch (p.Kind)
        {
            case PieceKind.Aquarium:
            {
                // A wooden cabinet with a lit tank on it, framed at its edges and corners. Its water is solid
                // (see-through water would wash everything behind it out); the sand, weed, fish and bubbles lie
                // on the faces the camera sees, the front and the top.
                float cabinet = s.Y * 0.38f, tank = s.Y - cabinet - 0.04f;
                AddShape(o, Shape.Box, new Vector3(0, cabinet / 2, 0), new Vector3(s.X, cabinet, s.Z), p.Color ?? Palette.Wood, shadow: true);
                AddShape(o, Shape.Box, new Vector3(0, cabinet * 0.5f, -s.Z / 2 - 0.01f), new Vector3(s.X * 0.86f, cabinet * 0.6f, 0.02f), c.WallTrim);
                float mid = cabinet + tank / 2, top = cabinet + tank, front = -s.Z * 0.45f - 0.008f;
                var water = new Vector3(s.X * 0.96f, tank, s.Z * 0.9f);
                AddShape(o, Shape.Box, new Vector3(0, mid, 0), water, Water);
                AddShape(o, Shape.Box, new Vector3(0, top + 0.004f, 0), new Vector3(water.X - 0.04f, 0.008f, water.Z - 0.04f), WaterTop);
                // The front: sand along the bottom, weed, fish and a trail of bubbles.
                AddShape(o, Shape.Box, new Vector3(0, cabinet + tank * 0.09f, front), new Vector3(water.X, tank * 0.18f, 0.012f), Sand);
                for (int i = 0; i < 4; i++)
                {
                    float x = (-0.38f + i * 0.25f) * s.X, h = tank * (0.42f + 0.14f * (i % 2));
                    AddShape(o, Shape.Box, new Vector3(x, cabinet + h / 2, front - 0.004f), new Vector3(0.06f, h, 0.01f), i % 2 == 0 ? Palette.Leaf : Color.FromHex("#2E9E6A"));
                }
                (float x, float y, Color col)[] fish = { (-0.2f, 0.62f, Palette.Orange), (0.2f, 0.42f, NeonYellow), (0.3f, 0.78f, Palette.Tomato) };
                foreach (var (fx, fy, col) in fish)
                {
                    AddShape(o, Shape.Sphere, new Vector3(fx * s.X, cabinet + fy * tank, front - 0.008f), new Vector3(0.26f, 0.15f, 0.02f), col);
                    AddShape(o, Shape.Box, new Vector3(fx * s.X + 0.16f, cabinet + fy * tank, front - 0.008f), new Vector3(0.08f, 0.12f, 0.02f), col);
                    AddShape(o, Shape.Sphere, new Vector3(fx * s.X - 0.07f, cabinet + fy * tank + 0.02f, front - 0.02f), new Vector3(0.035f, 0.035f, 0.01f), Palette.Ink);
                }
                for (int i = 0; i < 3; i++)
                    AddShape(o, Shape.Sphere, new Vector3(-0.02f * s.X + 0.03f * i, cabinet + tank * (0.5f + 0.15f * i), front - 0.01f), new Vector3(0.05f + 0.01f * i, 0.05f + 0.01f * i, 0.01f), Color.White);
                // The top: two fish seen from above.
                AddShape(o, Shape.Sphere, new Vector3(-0.28f * s.X, top + 0.012f, 0.02f), new Vector3(0.24f, 0.01f, 0.12f), Palette.Orange);
                AddShape(o, Shape.Sphere, new Vector3(0.12f * s.X, top + 0.012f, -0.05f), new Vector3(0.2f, 0.01f, 0.1f), NeonYellow);
                // The frame: the top's edges, the corner posts and the lamp along the back.
                var frame = Palette.Ink;
                AddShape(o, Shape.Box, new Vector3(0, top + 0.02f, -s.Z / 2), new Vector3(s.X, 0.04f, 0.04f), frame);
                AddShape(o, Shape.Box, new Vector3(-s.X / 2, top + 0.02f, 0), new Vector3(0.04f, 0.04f, s.Z), frame);
                AddShape(o, Shape.Box, new Vector3(s.X / 2, top + 0.02f, 0), new Vector3(0.04f, 0.04f, s.Z), frame);
                for (int side = -1; side <= 1; side += 2)
                    AddShape(o, Shape.Box, new Vector3(side * s.X / 2, mid, -s.Z / 2), new Vector3(0.04f, tank, 0.04f), frame);
                AddShape(o, Shape.Box, new Vector3(0, top + 0.05f, s.Z * 0.38f), new Vector3(s.X, 0.1f, s.Z * 0.28f), frame);
                AddShape(o, Shape.Box, new Vector3(0, top + 0.01f, s.Z * 0.22f), new Vector3(s.X * 0.86f, 0.02f, 0.05f), Tube);
                Glow(o.Transform, new Vector3(0, 0, s.Z / 2 + 0.35f), s.X * 1.2f, Color.FromHex("#7FE3FF").WithAlpha(0.3f));
                break;
            }
            case PieceKind.NeonSign:
            {
                // A dark board on two posts, framed in pink tubes, a yellow ring and a cyan bar glowing on it,
                // and the light it casts on the floor.
                float post = s.Y * 0.45f, board = s.Y - post;
                for (int side = -1; side <= 1; side += 2)
                    AddShape(o, Shape.Cylinder, new Vector3(side * s.X * 0.38f, post / 2, 0), new Vector3(0.08f, post, 0.08f), Palette.Ink);
                float cy = post + board / 2, front = -s.Z / 2 - 0.02f;
                AddShape(o, Shape.RoundedBox, new Vector3(0, cy, 0), new Vector3(s.X, board, s.Z), p.Color ?? Board, shadow: true);
                float t = 0.06f;
                AddShape(o, Shape.Box, new Vector3(0, cy + board / 2 - 0.08f, front), new Vector3(s.X - 0.16f, t, t), NeonPink);
                AddShape(o, Shape.Box, new Vector3(0, cy - board / 2 + 0.08f, front), new Vector3(s.X - 0.16f, t, t), NeonPink);
                AddShape(o, Shape.Box, new Vector3(-s.X / 2 + 0.08f, cy, front), new Vector3(t, board - 0.16f, t), NeonPink);
                AddShape(o, Shape.Box, new Vector3(s.X / 2 - 0.08f, cy, front), new Vector3(t, board - 0.16f, t), NeonPink);
                // The ring: a bright disc with the board's colour in its middle, turned to face the room.
                var ring = new SceneObject("Ring", o.Transform);
                ring.Transform.LocalPosition = new Vector3(-s.X * 0.2f, cy + 0.03f, front);
                ring.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                float d = MathF.Min(board * 0.62f, s.X * 0.36f);
                AddShape(ring, Shape.Cylinder, Vector3.Zero, new Vector3(d, 0.03f, d), NeonYellow);
                AddShape(ring, Shape.Cylinder, new Vector3(0, -0.01f, 0), new Vector3(d * 0.7f, 0.03f, d * 0.7f), p.Color ?? Board);
                AddShape(ring, Shape.Sphere, new Vector3(0, -0.02f, 0), new Vector3(d * 0.3f, 0.03f, d * 0.3f), NeonPink);
                AddShape(o, Shape.Box, new Vector3(s.X * 0.2f, cy + board * 0.14f, front), new Vector3(s.X * 0.3f, t, t), NeonCyan);
                AddShape(o, Shape.Box, new Vector3(s.X * 0.2f, cy - board * 0.1f, front), new Vector3(s.X * 0.22f, t, t), NeonCyan);
                Glow(o.Transform, new Vector3(0, 0, s.Z / 2 + 0.7f), MathF.Max(s.X * 1.2f, 1.4f), NeonPink.WithAlpha(0.3f));
                break;
            }
            case PieceKind.Fountain:
            {
                // A round stone basin of water with lily pads, a column with a bowl and the water falling from it.
                AddShape(o, Shape.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(s.X, 0.4f, s.Z), Stone, shadow: true);
                AddShape(o, Shape.Cylinder, new Vector3(0, 0.41f, 0), new Vector3(s.X * 0.86f, 0.02f, s.Z * 0.86f), Pool);
                AddShape(o, Shape.Cylinder, new Vector3(s.X * 0.25f, 0.43f, -s.Z * 0.12f), new Vector3(0.22f, 0.015f, 0.22f), Palette.Leaf);
                AddShape(o, Shape.Cylinder, new Vector3(-s.X * 0.22f, 0.43f, s.Z * 0.2f), new Vector3(0.18f, 0.015f, 0.18f), Palette.Leaf);
                AddShape(o, Shape.Sphere, new Vector3(s.X * 0.25f, 0.46f, -s.Z * 0.12f), new Vector3(0.08f, 0.06f, 0.08f), Color.FromHex("#FF9AC8"));
                AddShape(o, Shape.Cylinder, new Vector3(0, s.Y * 0.4f, 0), new Vector3(0.18f, s.Y * 0.8f, 0.18f), StoneDark);
                AddShape(o, Shape.Cylinder, new Vector3(0, s.Y * 0.8f, 0), new Vector3(s.X * 0.42f, 0.12f, s.Z * 0.42f), Stone);
                AddShape(o, Shape.Cylinder, new Vector3(0, s.Y * 0.8f + 0.065f, 0), new Vector3(s.X * 0.36f, 0.01f, s.Z * 0.36f), Pool);
                AddShape(o, Shape.Cone, new Vector3(0, s.Y * 0.8f + 0.2f, 0), new Vector3(0.16f, 0.28f, 0.16f), Color.FromHex("#CFF3FF").WithAlpha(0.8f));
                AddShape(o, Shape.Cylinder, new Vector3(0, s.Y * 0.62f, 0), new Vector3(s.X * 0.44f, s.Y * 0.34f, s.Z * 0.44f), Color.FromHex("#BFEFFF").WithAlpha(0.35f));
                AddShape(o, Shape.Sphere, new Vector3(0, s.Y * 0.8f + 0.36f, 0), new Vector3(0.1f), Color.FromHex("#E8FAFF"));
                Glow(o.Transform, new Vector3(0, 0, 0), s.X * 1.5f, Color.FromHex("#9FE4FF").WithAlpha(0.25f));
                break;
            }
        }
    }

    /// <summary>A soft pool of coloured light on the floor.</summary>
    private static void Glow(Transform parent, Vector3 at, float diameter, Color color)
    {
        var pool = new SceneObject("Glow", parent);
        pool.Transform.LocalPosition = at;
        var image = pool.AddComponent<WorldImage>();
        image.Shape = WorldImageShape.Disc;
        image.Size = new Vector2(diameter, diameter);
        image.FillMethod = FillMethod.None;
        image.Color = color;
        image.BackgroundColor = Color.Clear;
    }
}

/*
 * Builds a fixed scene out of primitive shapes and then animates it by frame number, so drawing
 * can be measured without the game's own logic. Build runs first: it installs the particle system,
 * places the camera, light, scenery and labels, and fills Walkers. Step is then called with a
 * rising frame number, moves what Walkers holds and sets off confetti. Scenery goes through Static
 * and walker parts through Child, which also keep the two shape counts. Walkers and the counts are
 * static and are added to without being reset, so they run on over repeated builds.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;

namespace KitchenLoop.DrawBench;

/// <summary>
/// A restaurant-shaped scene for measuring the drawing alone: a tiled floor, walls, a kitchen counter
/// line, twelve tables with chairs, plants and shelves (about 1,200 static shapes), thirty walking
/// characters, price labels over pads and a confetti burst.
/// </summary>
internal static class SyntheticRestaurant
{
    /// <summary>
    /// Filled by Build in index order; Step works out each walker's path from its index here, so
    /// the order matters.
    /// </summary>
    public static readonly List<SceneObject> Walkers = new();

    public static Camera Build(World world)
    {
        // The fixed seed gives the particle system the same random sequence on each run, which
        // keeps runs comparable.
        ParticleSystem.Install(world, new Random(7));
        var cam = new SceneObject("camera");
        cam.Transform.Position = new Vector3(10, 17, -9);
        cam.Transform.LookAt(new Vector3(10, 0, 6));
        var camera = (Camera)cam.AddComponent(new Camera { FieldOfView = 50, ClearColor = Color.FromHex("#8FD3F4") });
        var sun = new SceneObject("sun");
        sun.Transform.LookAt(new Vector3(-0.35f, -1f, 0.45f));
        sun.AddComponent<DirectionalLight>();

        var tileA = Color.FromHex("#F3E3C3"); var tileB = Color.FromHex("#E2C9A0");
        // Tiles are 2 units wide on a 2 unit grid, 11 by 9, so 99 separate shapes; the parity of x
        // + z alternates the two colours like a chessboard.
        for (int x = 0; x < 11; x++)
            for (int z = 0; z < 9; z++)
                Static(Shape.Plane, new Vector3(x * 2, 0, z * 2), new Vector3(2, 1, 2), (x + z) % 2 == 0 ? tileA : tileB);
        var wall = Color.FromHex("#F7B2A0"); var trim = Color.FromHex("#D9725E");
        for (int i = 0; i < 11; i++)
        {
            // The centre height of 1.25 is half of 2.5, so the wall stands on the floor at y = 0;
            // the side walls do the same.
            Static(Shape.Box, new Vector3(i * 2, 1.25f, 17), new Vector3(2, 2.5f, 0.3f), wall);
            Static(Shape.Box, new Vector3(i * 2, 0.15f, 16.8f), new Vector3(2, 0.3f, 0.1f), trim);
        }
        for (int i = 0; i < 9; i++)
        {
            Static(Shape.Box, new Vector3(-1, 1.25f, i * 2), new Vector3(0.3f, 2.5f, 2), wall);
            Static(Shape.Box, new Vector3(21, 1.25f, i * 2), new Vector3(0.3f, 2.5f, 2), wall);
        }
        // Window frames and panes on the back wall.
        for (int i = 0; i < 22; i++)
        {
            Static(Shape.Box, new Vector3(0.5f + i * 0.95f, 1.6f, 16.84f), new Vector3(0.7f, 0.7f, 0.05f), Color.White);
            // The pane is smaller than its frame and 0.04 nearer the room, so 0.06 of white shows
            // around it and the two front faces don't coincide.
            Static(Shape.Box, new Vector3(0.5f + i * 0.95f, 1.6f, 16.8f), new Vector3(0.58f, 0.58f, 0.05f), Color.FromHex("#BDE8FF"));
        }
        // Kitchen counters along the back wall with pots and plates.
        for (int i = 0; i < 20; i++)
        {
            // The heights stack: the counter ends at 1.0, the slab at 1.05, the pot stands from
            // there to 1.35 and its lid closes it at about 1.38. Changing one height means moving
            // those above it.
            Static(Shape.RoundedBox, new Vector3(0.5f + i, 0.5f, 15.6f), new Vector3(1, 1, 1), Color.FromHex("#9BB7C9"), shadow: true);
            Static(Shape.Box, new Vector3(0.5f + i, 1.02f, 15.6f), new Vector3(1.02f, 0.06f, 1.02f), Color.FromHex("#E9EEF2"));
            Static(Shape.Cylinder, new Vector3(0.5f + i, 1.2f, 15.6f), new Vector3(0.5f, 0.3f, 0.5f), Color.FromHex("#555A66"));
            Static(Shape.Cylinder, new Vector3(0.5f + i, 1.36f, 15.6f), new Vector3(0.56f, 0.04f, 0.56f), Color.FromHex("#70747F"));
        }
        // Tables: a round top, a leg, four chairs of six pieces, plates and a vase.
        var wood = Color.FromHex("#C98B4F"); var seat = Color.FromHex("#E85D5D");
        for (int t = 0; t < 12; t++)
        {
            // Four columns 5 apart and three rows 4 apart: t = 6 gives column 2, row 1, so (13, 0,
            // 7).
            var c = new Vector3(3 + (t % 4) * 5, 0, 3 + (t / 4) * 4);
            Static(Shape.Cylinder, c + new Vector3(0, 0.73f, 0), new Vector3(1.6f, 0.08f, 1.6f), wood, shadow: true);
            Static(Shape.Cylinder, c + new Vector3(0, 0.36f, 0), new Vector3(0.18f, 0.72f, 0.18f), wood);
            Static(Shape.Cylinder, c + new Vector3(0, 0.02f, 0), new Vector3(0.7f, 0.04f, 0.7f), wood);
            for (int k = 0; k < 4; k++)
            {
                float a = k * MathF.PI / 2;
                // A unit vector pointing from the table to chair k, a quarter turn apart; the
                // chair, its back and its plate are all placed along it.
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var chair = c + dir * 1.25f;
                Static(Shape.RoundedBox, chair + new Vector3(0, 0.45f, 0), new Vector3(0.55f, 0.1f, 0.55f), seat, shadow: true);
                // The backrest is thinned along dir only: for k = 0 the factor is (0.15, 1, 1),
                // giving 0.075 x 0.6 x 0.5. Abs keeps the chairs on the negative sides just as
                // thin instead of making them thicker.
                Static(Shape.Box, chair + dir * 0.25f + new Vector3(0, 0.8f, 0), new Vector3(0.5f, 0.6f, 0.5f) * (Vector3.One - Vector3.Abs(dir) * 0.85f), seat);
                for (int l = 0; l < 4; l++)
                {
                    // The remainder picks the x side and the quotient the z side, so l = 0 to 3
                    // visits the four corners; l = 1 is (0.22, 0.2, -0.22).
                    var leg = new Vector3((l % 2 == 0 ? -1 : 1) * 0.22f, 0.2f, (l / 2 == 0 ? -1 : 1) * 0.22f);
                    Static(Shape.Box, chair + leg, new Vector3(0.06f, 0.4f, 0.06f), Color.FromHex("#7A4A2A"));
                }
                Static(Shape.Cylinder, c + dir * 0.5f + new Vector3(0, 0.78f, 0), new Vector3(0.4f, 0.02f, 0.4f), Color.White);
                Static(Shape.Sphere, c + dir * 0.5f + new Vector3(0, 0.82f, 0), new Vector3(0.18f, 0.1f, 0.18f), Color.FromHex("#FFB347"));
            }
            Static(Shape.Cylinder, c + new Vector3(0, 0.9f, 0), new Vector3(0.16f, 0.25f, 0.16f), Color.FromHex("#6EC6FF"));
            Static(Shape.Sphere, c + new Vector3(0, 1.1f, 0), new Vector3(0.3f), Color.FromHex("#FF7FB0"));
        }
        // Decor: plants in pots, shelves of jars, lamps.
        for (int p = 0; p < 80; p++)
        {
            // Four rows of twenty, two along each side wall: p = 45 falls in row 2, place 5, so x
            // = 19.2 and z = 4.25.
            var at = new Vector3((p / 20) switch { 0 => 0, 1 => 0.8f, 2 => 19.2f, _ => 20 }, 0, 0.5f + (p % 20) * 0.75f);
            Static(Shape.Cylinder, at + new Vector3(0, 0.25f, 0), new Vector3(0.4f, 0.5f, 0.4f), Color.FromHex("#C0643B"), shadow: true);
            Static(Shape.Sphere, at + new Vector3(0, 0.75f, 0), new Vector3(0.6f), Color.FromHex("#5DBB63"));
            Static(Shape.Sphere, at + new Vector3(0.1f, 1.05f, 0.05f), new Vector3(0.4f), Color.FromHex("#7ED957"));
            Static(Shape.Cone, at + new Vector3(0, 1.35f, 0), new Vector3(0.25f, 0.35f, 0.25f), Color.FromHex("#4CA64C"));
        }
        for (int s = 0; s < 60; s++)
            Static(Shape.Cylinder, new Vector3(0.4f + s * 0.34f, 2.0f, 16.75f), new Vector3(0.22f, 0.3f, 0.22f), s % 3 == 0 ? Color.FromHex("#FFD23A") : s % 3 == 1 ? Color.FromHex("#FF8F6B") : Color.FromHex("#A0E7E5"));

        // Thirty walking characters: body, head and two eyes.
        for (int w = 0; w < 8; w++)
        {
            var o = new SceneObject("walker");
            // The remainder spreads the walkers over three lanes at z = 1, 5.5 and 10; Step keeps
            // z but recomputes x from the same 2 + 2.2 per index.
            o.Transform.Position = new Vector3(2 + w * 2.2f, 0, 1 + (w % 3) * 4.5f);
            Child(o, Shape.Capsule, new Vector3(0, 0.55f, 0), new Vector3(0.5f, 0.9f, 0.5f), Color.FromHex("#4D9DE0"), shadow: true);
            Child(o, Shape.Sphere, new Vector3(0, 1.2f, 0), new Vector3(0.5f), Color.FromHex("#FFD7B5"));
            Child(o, Shape.Sphere, new Vector3(0.1f, 1.25f, -0.22f), new Vector3(0.08f), Color.Black);
            // Only the first six get a second eye, which makes 8 x 3 + 6 = 30 moving shapes.
            if (w < 6) Child(o, Shape.Sphere, new Vector3(-0.1f, 1.25f, -0.22f), new Vector3(0.08f), Color.Black);
            Walkers.Add(o);
        }

        // Pads with their prices, and labels over the tables.
        for (int p = 0; p < 6; p++)
        {
            var pad = new SceneObject("pad");
            pad.Transform.Position = new Vector3(2.5f + p * 3f, 0, 13f);
            // Dividing by 5f keeps the fraction, so the six pads show fills from 0 to 1 in steps
            // of 0.2.
            pad.AddComponent(new WorldImage { Size = new Vector2(1.6f, 1.6f), FillAmount = p / 5f, Color = Color.FromHex("#7ED957") });
            pad.AddComponent(new WorldText { Text = (1.2f + p).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "K", Icon = "coin", Offset = new Vector3(0, 0.6f, 0), FontSize = 26 });
        }
        for (int t = 0; t < 6; t++)
        {
            var label = new SceneObject("bubble");
            // Repeats the grid formula of the tables, so the bubbles hang over the first six; a
            // change to one belongs in both.
            label.Transform.Position = new Vector3(3 + (t % 4) * 5, 2.2f, 3 + (t / 4) * 4);
            label.AddComponent(new WorldImage { Facing = WorldImageFacing.Billboard, Shape = WorldImageShape.Disc, Size = new Vector2(0.7f), FillAmount = 0.3f + t * 0.1f, Color = Color.FromHex("#FFC93C"), BackgroundColor = new Color(1, 1, 1, 0.9f) });
        }
        return camera;
    }

    public static int StaticCount, DynamicCount;

    private static void Static(Shape shape, Vector3 at, Vector3 size, Color color, bool shadow = false)
    {
        var o = new SceneObject(shape.ToString());
        o.Transform.Position = at;
        o.AddComponent(new ShapeRenderer { Shape = shape, Size = size, Color = color, Static = true, CastShadow = shadow });
        StaticCount++;
    }

    private static void Child(SceneObject parent, Shape shape, Vector3 at, Vector3 size, Color color, bool shadow = false)
    {
        var o = new SceneObject(shape.ToString());
        // Parented before it is placed, so the position is an offset from the walker and the part
        // moves along when Step moves its parent.
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = at;
        o.AddComponent(new ShapeRenderer { Shape = shape, Size = size, Color = color, CastShadow = shadow });
        DynamicCount++;
    }

    /// <summary>Moves the walkers along their paths and throws confetti now and then.</summary>
    public static void Step(World world, long frame)
    {
        // Time comes from the frame number, not a clock, so a given frame has the same walker
        // positions however fast the machine draws.
        float t = frame / 60f;
        for (int i = 0; i < Walkers.Count; i++)
        {
            var p = Walkers[i].Transform.Position;
            // Set from the home position rather than added to the last one, so no error builds up;
            // the index also shifts the phase, so walkers sway out of step, up to 1.5 either way.
            Walkers[i].Transform.Position = new Vector3(2 + i * 2.2f + MathF.Sin(t + i) * 1.5f, 0, p.Z);
        }
        // Frame 0 qualifies too, so bursts come at 0, 90, 180 and so on.
        if (frame % 90 == 0) ParticleSystem.For(world).Confetti(new Vector3(9, 0.5f, 9), 80, 6, 1.6f, 0.14f);
    }
}

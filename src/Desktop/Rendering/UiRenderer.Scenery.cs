/*
 * Paints a small picture for a sprite name that starts with "scenery_", using only flat shapes.
 * DrawSceneryPreview lays down a floor shadow, then picks the picture by exact name, handing
 * foliage, fish and the neon tube to the helpers at the end. Positions are fractions of the
 * rectangle's width, and colours pass through the tint on their way to the shapes. Later shapes
 * cover earlier ones, so the order of calls within a picture is what puts things in front or
 * behind.
 */
using System.Numerics;
using KitchenLoop.Engine.UI;
using Raylib_cs;
using EngineColor = KitchenLoop.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace KitchenLoop.Desktop.Rendering;

// The pictures of the decor looks on the choice panel's cards, drawn front-on with a floor shadow: a pot plant
// by a shelf, a lit aquarium, a counter, a neon sign, a bench, a stone fountain, a lantern.
public sealed partial class UiRenderer
{
    /// <summary>
    /// Black at low alpha, so the card's own colour shows through the shadow.
    /// </summary>
    private static readonly EngineColor DecorShadow = new(0, 0, 0, 0.18f);
    private static readonly EngineColor DecorWood = EngineColor.FromHex("#B8774A");
    private static readonly EngineColor DecorWoodDark = EngineColor.FromHex("#8A5330");
    private static readonly EngineColor DecorLeaf = EngineColor.FromHex("#5DBB63");
    private static readonly EngineColor DecorLeafDark = EngineColor.FromHex("#3F9A4C");
    private static readonly EngineColor DecorPot = EngineColor.FromHex("#D96C4A");
    private static readonly EngineColor DecorPotDark = EngineColor.FromHex("#B2513A");
    private static readonly EngineColor DecorWater = EngineColor.FromHex("#38B4E8");
    private static readonly EngineColor DecorWaterLight = EngineColor.FromHex("#9BE3FF");
    private static readonly EngineColor DecorSand = EngineColor.FromHex("#F2D9A2");
    private static readonly EngineColor DecorInk = EngineColor.FromHex("#2B2233");
    private static readonly EngineColor DecorPink = EngineColor.FromHex("#FF4FB8");
    private static readonly EngineColor DecorCyan = EngineColor.FromHex("#4FF0FF");
    private static readonly EngineColor DecorYellow = EngineColor.FromHex("#FFE24F");
    private static readonly EngineColor DecorStone = EngineColor.FromHex("#B9B3A8");
    private static readonly EngineColor DecorStoneDark = EngineColor.FromHex("#8E877C");
    private static readonly EngineColor DecorRed = EngineColor.FromHex("#D7261E");
    private static readonly EngineColor DecorGold = EngineColor.FromHex("#FFC83D");
    private static readonly EngineColor DecorCounterTop = EngineColor.FromHex("#F7F3EA");
    private static readonly EngineColor DecorTeal = EngineColor.FromHex("#2F8F86");

    /// <summary>
    /// Null gives false, and the match is case-sensitive. Only the prefix is tested, so a name with
    /// no case in DrawSceneryPreview also passes; it then gets the floor shadow and nothing else.
    /// </summary>
    private static bool IsSceneryPreview(string? sprite) => sprite != null && sprite.StartsWith("scenery_", StringComparison.Ordinal);

    private static void DrawSceneryPreview(string sprite, RectF s, EngineColor tint)
    {
        // Heights are scaled by the width too, so the picture fills a square hung from the
        // rectangle's top left corner. In a rectangle 100 wide and 140 high, a y of 0.9 lands 90
        // below the top and the rest stays empty.
        float u = s.Width;
        Vector2 P(float x, float y) => new(s.X + u * x, s.Y + u * y);
        // A local function rather than a finished colour, so that PlantAt can be handed it and
        // tint several colours of its own.
        RlColor C(EngineColor col) => Tinted(col, tint);
        RectF R(float x, float y, float w, float h) => new(s.X + u * x, s.Y + u * y, u * w, u * h);
        // The centre is cut to whole pixels because DrawEllipse takes integers for it, while the
        // radii keep their fractions.
        void Ellipse(float x, float y, float rx, float ry, EngineColor col) =>
            Raylib.DrawEllipse((int)(s.X + u * x), (int)(s.Y + u * y), u * rx, u * ry, C(col));

        // Drawn before the switch so that the objects stand on it: most of their feet end near y
        // 0.9, the ellipse's middle.
        Ellipse(0.5f, 0.9f, 0.42f, 0.06f, DecorShadow);
        switch (sprite)
        {
            case "scenery_plant":
                // A shelf with two jars behind a round pot plant.
                RoundedRect(R(0.52f, 0.2f, 0.34f, 0.7f), u * 0.02f, C(DecorWood));
                RoundedRect(R(0.5f, 0.42f, 0.38f, 0.035f), 0, C(DecorWoodDark));
                RoundedRect(R(0.5f, 0.64f, 0.38f, 0.035f), 0, C(DecorWoodDark));
                RoundedRect(R(0.57f, 0.3f, 0.1f, 0.12f), u * 0.02f, C(DecorTeal));
                RoundedRect(R(0.72f, 0.52f, 0.1f, 0.12f), u * 0.02f, C(DecorRed));
                // Foliage goes before the pot. Its lowest leaves reach about y 0.705 (0.5 + 0.93 *
                // 0.22) and the pot starts at 0.6, so the pot hides their undersides and the plant
                // seems to grow out of it.
                PlantAt(P(0.34f, 0.5f), u * 0.22f, C);
                RoundedRect(R(0.2f, 0.6f, 0.28f, 0.28f), u * 0.04f, C(DecorPot));
                RoundedRect(R(0.18f, 0.58f, 0.32f, 0.06f), u * 0.02f, C(DecorPotDark));
                break;
            // The halo comes first because it is translucent and must lie behind the cabinet and
            // tank; drawn later it would wash over them.
            case "scenery_aquarium":
                // A cabinet with a lit tank: the light's halo, water, sand, weed, fish and bubbles.
                Circle(P(0.5f, 0.42f), u * 0.44f, C(DecorWaterLight with { A = 0.18f }));
                RoundedRect(R(0.1f, 0.64f, 0.8f, 0.26f), u * 0.03f, C(DecorWood));
                RoundedRect(R(0.16f, 0.69f, 0.68f, 0.15f), u * 0.02f, C(DecorWoodDark));
                // The dark rectangle is larger than the water laid over it, and what stays visible
                // round the edge reads as the tank's frame. The light strip and the sand share the
                // water's left and right edges, and the sand ends with it at y 0.62.
                RoundedRect(R(0.1f, 0.16f, 0.8f, 0.48f), u * 0.02f, C(DecorInk));
                RoundedRect(R(0.13f, 0.2f, 0.74f, 0.42f), 0, C(DecorWater));
                RoundedRect(R(0.13f, 0.2f, 0.74f, 0.08f), 0, C(DecorWaterLight));
                RoundedRect(R(0.13f, 0.54f, 0.74f, 0.08f), 0, C(DecorSand));
                // Three weeds rooted in the sand at x 0.20, 0.42 and 0.64, each leaning right by
                // 0.02. The remainder of i / 2 alternates height and colour: tops at y 0.36, 0.40,
                // 0.36, with the middle one darker.
                for (int i = 0; i < 3; i++)
                    RoundLine(P(0.2f + i * 0.22f, 0.56f), P(0.22f + i * 0.22f, 0.36f + 0.04f * (i % 2)), u * 0.035f, C(i % 2 == 0 ? DecorLeaf : DecorLeafDark));
                Fish(P(0.42f, 0.38f), u * 0.07f, C(EngineColor.FromHex("#FF8A3D")), left: false);
                Fish(P(0.68f, 0.46f), u * 0.055f, C(DecorYellow), left: true);
                Fish(P(0.3f, 0.48f), u * 0.05f, C(EngineColor.FromHex("#E84A3C")), left: false);
                Circle(P(0.58f, 0.3f), u * 0.018f, C(EngineColor.White));
                Circle(P(0.6f, 0.24f), u * 0.013f, C(EngineColor.White));
                RoundedRect(R(0.2f, 0.14f, 0.6f, 0.025f), u * 0.01f, C(EngineColor.FromHex("#FFF8D6")));
                break;
            case "scenery_counter":
                // A plain counter with a pot plant at its end.
                RoundedRect(R(0.08f, 0.46f, 0.6f, 0.44f), u * 0.02f, C(DecorTeal));
                RoundedRect(R(0.05f, 0.42f, 0.66f, 0.06f), u * 0.02f, C(DecorCounterTop));
                RoundedRect(R(0.14f, 0.56f, 0.48f, 0.05f), 0, C(EngineColor.FromHex("#86D3C9")));
                // Same order as the other potted plants: leaves first, then the pot over their
                // lower part.
                PlantAt(P(0.8f, 0.52f), u * 0.16f, C);
                RoundedRect(R(0.7f, 0.62f, 0.2f, 0.26f), u * 0.03f, C(DecorPot));
                break;
            // The pink glow is painted before the board, so it shows only around the board's
            // outline. The posts also precede the board, which hides their tops from y 0.6 to
            // 0.64.
            case "scenery_neon":
                // A dark board on two posts, a pink tube frame, a yellow ring and cyan bars, glowing.
                Circle(P(0.5f, 0.36f), u * 0.44f, C(DecorPink with { A = 0.16f }));
                RoundedRect(R(0.2f, 0.6f, 0.04f, 0.3f), 0, C(DecorInk));
                RoundedRect(R(0.76f, 0.6f, 0.04f, 0.3f), 0, C(DecorInk));
                RoundedRect(R(0.08f, 0.1f, 0.84f, 0.54f), u * 0.05f, C(DecorInk));
                NeonFrame(R(0.13f, 0.15f, 0.74f, 0.44f), u * 0.022f, C(DecorPink));
                // The ring starts at radius 0.09 and the dot inside ends at 0.045, which leaves a
                // band of dark board between the two.
                Raylib.DrawRing(P(0.33f, 0.37f), u * 0.09f, u * 0.125f, 0, 360, 36, C(DecorYellow));
                Circle(P(0.33f, 0.37f), u * 0.045f, C(DecorPink));
                RoundedRect(R(0.5f, 0.27f, 0.3f, 0.045f), u * 0.02f, C(DecorCyan));
                RoundedRect(R(0.5f, 0.36f, 0.24f, 0.045f), u * 0.02f, C(DecorCyan));
                RoundedRect(R(0.5f, 0.45f, 0.3f, 0.045f), u * 0.02f, C(DecorCyan));
                break;
            case "scenery_bench":
                // A wooden bench beside a tall plant.
                RoundedRect(R(0.08f, 0.6f, 0.56f, 0.08f), u * 0.03f, C(EngineColor.FromHex("#F25F5C")));
                RoundedRect(R(0.12f, 0.68f, 0.06f, 0.22f), 0, C(DecorWoodDark));
                RoundedRect(R(0.54f, 0.68f, 0.06f, 0.22f), 0, C(DecorWoodDark));
                PlantAt(P(0.79f, 0.38f), u * 0.17f, C);
                RoundedRect(R(0.69f, 0.6f, 0.2f, 0.28f), u * 0.03f, C(DecorPot));
                break;
            case "scenery_fountain":
                // A stone basin of water with a bowl on a column and water falling into it.
                Circle(P(0.5f, 0.5f), u * 0.44f, C(DecorWaterLight with { A = 0.3f }));
                // The dark ellipse is the basin's back rim. The stone front covers its lower half
                // from y 0.66 down, then the smaller water ellipse goes over both, leaving a stone
                // edge around the water. The column follows, so it stands in front of the water.
                Ellipse(0.5f, 0.66f, 0.4f, 0.1f, DecorStoneDark);
                RoundedRect(R(0.1f, 0.66f, 0.8f, 0.2f), u * 0.04f, C(DecorStone));
                Ellipse(0.5f, 0.66f, 0.36f, 0.07f, DecorWater);
                RoundedRect(R(0.45f, 0.32f, 0.1f, 0.36f), 0, C(DecorStoneDark));
                Ellipse(0.5f, 0.32f, 0.2f, 0.05f, DecorStone);
                Ellipse(0.5f, 0.31f, 0.16f, 0.03f, DecorWater);
                // Two streams fall outward from the bowl's sides to the basin and mirror each
                // other about x 0.5; the third stroke is the jet rising from the middle.
                RoundLine(P(0.36f, 0.33f), P(0.28f, 0.62f), u * 0.03f, C(DecorWaterLight));
                RoundLine(P(0.64f, 0.33f), P(0.72f, 0.62f), u * 0.03f, C(DecorWaterLight));
                RoundLine(P(0.5f, 0.28f), P(0.5f, 0.14f), u * 0.03f, C(DecorWaterLight));
                Ellipse(0.3f, 0.68f, 0.06f, 0.02f, DecorLeaf);
                Ellipse(0.68f, 0.7f, 0.05f, 0.018f, DecorLeaf);
                break;
            case "scenery_lantern":
                // A red paper lantern on a post with its glow, beside a low bench.
                Circle(P(0.62f, 0.32f), u * 0.26f, C(DecorGold with { A = 0.3f }));
                // The post starts at y 0.4, inside the lantern, whose lower edge is at 0.45.
                // Drawing the lantern afterwards hides the join.
                RoundedRect(R(0.6f, 0.4f, 0.04f, 0.5f), 0, C(DecorInk));
                Ellipse(0.62f, 0.32f, 0.15f, 0.13f, DecorRed);
                RoundedRect(R(0.54f, 0.17f, 0.16f, 0.035f), u * 0.01f, C(DecorGold));
                RoundedRect(R(0.54f, 0.44f, 0.16f, 0.035f), u * 0.01f, C(DecorGold));
                RoundLine(P(0.62f, 0.2f), P(0.62f, 0.44f), u * 0.012f, C(DecorGold with { A = 0.7f }));
                RoundedRect(R(0.06f, 0.66f, 0.44f, 0.07f), u * 0.03f, C(EngineColor.FromHex("#E0913A")));
                RoundedRect(R(0.1f, 0.73f, 0.05f, 0.17f), 0, C(DecorWoodDark));
                RoundedRect(R(0.41f, 0.73f, 0.05f, 0.17f), 0, C(DecorWoodDark));
                break;
        }
    }

    /// <summary>
    /// Builds a bush from two dark circles low at the sides, a lighter one in the middle and a
    /// small highlight up and to the left. It spreads past r: about 1.15 r to the left, 1.13 r to
    /// the right, 0.8 r up and 0.93 r down from c, which matters when placing it near a pot or a
    /// card's edge.
    /// </summary>
    private static void PlantAt(Vector2 c, float r, Func<EngineColor, RlColor> C)
    {
        Circle(new Vector2(c.X - r * 0.45f, c.Y + r * 0.2f), r * 0.7f, C(DecorLeafDark));
        Circle(new Vector2(c.X + r * 0.45f, c.Y + r * 0.25f), r * 0.68f, C(DecorLeafDark));
        Circle(c, r * 0.8f, C(DecorLeaf));
        Circle(new Vector2(c.X - r * 0.25f, c.Y - r * 0.3f), r * 0.28f, C(EngineColor.FromHex("#8ED67F")));
    }

    /// <summary>
    /// The colour arrives already tinted. For a fish facing left d is 1, which puts the tail to the
    /// right of c and the eye to the left; facing right flips both.
    /// </summary>
    private static void Fish(Vector2 c, float r, RlColor color, bool left)
    {
        float d = left ? 1f : -1f;
        Raylib.DrawEllipse((int)c.X, (int)c.Y, r, r * 0.6f, color);
        // The tail's point sits at 0.8 r, inside the body's half-length of r, so no gap opens
        // between them.
        Tri(new Vector2(c.X + d * r * 0.8f, c.Y), new Vector2(c.X + d * r * 1.6f, c.Y - r * 0.6f), new Vector2(c.X + d * r * 1.6f, c.Y + r * 0.6f), color);
        // The eye's radius is held to at least one pixel, which takes effect once r falls below
        // about 7.
        Circle(new Vector2(c.X - d * r * 0.5f, c.Y - r * 0.1f), MathF.Max(1f, r * 0.14f), new RlColor((byte)30, (byte)30, (byte)40, (byte)255));
    }

    /// <summary>
    /// Four bars of thickness t laid inside r's bounds, so the frame never grows past the
    /// rectangle. They overlap at the corners, which closes the outline.
    /// </summary>
    private static void NeonFrame(in RectF r, float t, RlColor color)
    {
        RoundedRect(new RectF(r.X, r.Y, r.Width, t), t * 0.5f, color);
        RoundedRect(new RectF(r.X, r.Bottom - t, r.Width, t), t * 0.5f, color);
        RoundedRect(new RectF(r.X, r.Y, t, r.Height), t * 0.5f, color);
        RoundedRect(new RectF(r.Right - t, r.Y, t, r.Height), t * 0.5f, color);
    }
}

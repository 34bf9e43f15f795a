using System.Numerics;
using KitchenLoop.Engine.UI;
using Raylib_cs;
using EngineColor = KitchenLoop.Engine.Core.Color;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>The gesture hints' hand: a cartoon hand pointing up with its index finger, outlined so it reads over any dish.</summary>
public sealed partial class UiRenderer
{
    private static readonly EngineColor HandOutline = EngineColor.FromHex("#4A2A14");
    private static readonly EngineColor HandSkin = EngineColor.FromHex("#FFFFFF");
    private static readonly EngineColor HandShade = EngineColor.FromHex("#E6DCD3");
    private static readonly EngineColor HandCuff = EngineColor.FromHex("#3FA7F0");

    private static void DrawHand(RectF s, EngineColor tint)
    {
        float u = s.Width;
        Vector2 P(float x, float y) => new(s.X + u * x, s.Y + u * y);
        var drop = new Vector2(0, u * 0.035f);
        var shadow = Tinted(new EngineColor(0, 0, 0, 0.28f), tint, keepHue: false);
        // Drop shadow, outline, then the hand itself: each the same strokes, a little thinner each pass.
        for (int pass = 0; pass < 3; pass++)
        {
            var d = pass == 0 ? drop : Vector2.Zero;
            float grow = pass == 2 ? 0f : u * 0.07f;
            var skin = pass == 0 ? shadow : pass == 1 ? Tinted(HandOutline, tint) : Tinted(HandSkin, tint);
            var cuff = pass == 0 ? shadow : pass == 1 ? Tinted(HandOutline, tint) : Tinted(HandCuff, tint);
            // The cuff at the wrist.
            RoundedRect(Grow(new RectF(s.X + u * 0.36f + d.X, s.Y + u * 0.80f + d.Y, u * 0.42f, u * 0.15f), grow), u * 0.04f + grow * 0.5f, cuff);
            // The palm and the curled fingers.
            RoundedRect(Grow(new RectF(s.X + u * 0.33f + d.X, s.Y + u * 0.47f + d.Y, u * 0.48f, u * 0.37f), grow), u * 0.13f + grow * 0.5f, skin);
            RoundLine(P(0.55f, 0.50f) + d, P(0.55f, 0.58f) + d, u * 0.14f + grow, skin);
            RoundLine(P(0.67f, 0.52f) + d, P(0.67f, 0.60f) + d, u * 0.13f + grow, skin);
            RoundLine(P(0.77f, 0.56f) + d, P(0.77f, 0.63f) + d, u * 0.12f + grow, skin);
            // The thumb, folded in across the palm's side.
            RoundLine(P(0.37f, 0.70f) + d, P(0.22f, 0.55f) + d, u * 0.13f + grow, skin);
            // The index finger, pointing.
            RoundLine(P(0.42f, 0.13f) + d, P(0.42f, 0.58f) + d, u * 0.155f + grow, skin);
        }
        // Knuckle creases and a nail, in the outline's colour but faint.
        var crease = Tinted(HandShade, tint);
        RoundLine(P(0.55f, 0.60f), P(0.55f, 0.64f), u * 0.025f, crease);
        RoundLine(P(0.67f, 0.62f), P(0.67f, 0.66f), u * 0.025f, crease);
        RoundedRect(new RectF(s.X + u * 0.385f, s.Y + u * 0.10f, u * 0.07f, u * 0.08f), u * 0.03f, crease);
    }

    private static RectF Grow(in RectF r, float by) => new(r.X - by * 0.5f, r.Y - by * 0.5f, r.Width + by, r.Height + by);
}

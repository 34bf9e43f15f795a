/*
 * Draws the energy bolt by laying one six-triangle shape down three times: a slightly enlarged,
 * lowered edge, the full-size face, then a small translucent highlight. Each pass covers part of
 * the one before, so their order makes the rim and the gleam.
 */
using System.Numerics;
using KitchenLoop.Engine.UI;
using Raylib_cs;
using EngineColor = KitchenLoop.Engine.Core.Color;

namespace KitchenLoop.Desktop.Rendering;

// The energy bolt: a yellow zig-zag with a darker edge, drawn from triangles.
public sealed partial class UiRenderer
{
    private static readonly EngineColor BoltEdge = EngineColor.FromHex("#D98A00");
    private static readonly EngineColor BoltFace = EngineColor.FromHex("#FFD43B");
    private static readonly EngineColor BoltLight = EngineColor.FromHex("#FFF0A0");

    private static void DrawBolt(RectF s, EngineColor tint)
    {
        float u = s.Width;
        Vector2 P(float x, float y) => new(s.X + u * x, s.Y + u * y);
        void Bolt(Vector2 shift, float grow, Raylib_cs.Color color)
        {
            // Scales a point about the picture's middle, then adds the shift, which is in pixels
            // and so isn't scaled. With grow 1.08 the tip's x of 0.62 becomes 0.5 + 0.12 * 1.08 =
            // 0.6296.
            Vector2 Q(float x, float y) => P(0.5f + (x - 0.5f) * grow, 0.5f + (y - 0.5f) * grow) + shift;
            // Upper blade, the middle bar, lower blade.
            Tri(Q(0.62f, 0.04f), Q(0.22f, 0.56f), Q(0.50f, 0.56f), color);
            Tri(Q(0.62f, 0.04f), Q(0.50f, 0.56f), Q(0.56f, 0.44f), color);
            Tri(Q(0.22f, 0.56f), Q(0.78f, 0.44f), Q(0.50f, 0.56f), color);
            Tri(Q(0.22f, 0.56f), Q(0.78f, 0.44f), Q(0.56f, 0.44f), color);
            Tri(Q(0.38f, 0.96f), Q(0.78f, 0.44f), Q(0.50f, 0.44f), color);
            Tri(Q(0.38f, 0.96f), Q(0.50f, 0.44f), Q(0.44f, 0.56f), color);
        }
        Bolt(new Vector2(0, u * 0.04f), 1.08f, Tinted(BoltEdge, tint));
        Bolt(Vector2.Zero, 1f, Tinted(BoltFace, tint));
        Bolt(new Vector2(-u * 0.03f, -u * 0.03f), 0.45f, Tinted(BoltLight with { A = 0.8f }, tint));
    }
}

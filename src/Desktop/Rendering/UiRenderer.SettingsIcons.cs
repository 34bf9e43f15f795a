/*
 * Draws one settings or HUD icon, chosen by sprite name, in the caller's tint over a soft shadow
 * shifted slightly down. The speaker and the phone run the same strokes twice, shadow first and
 * fill second, while the gear pairs shadow and fill shape by shape. Sizes are fractions of the
 * rectangle's width. A null or unknown name matches no case and draws nothing.
 */
using System.Numerics;
using KitchenLoop.Engine.UI;
using Raylib_cs;
using EngineColor = KitchenLoop.Engine.Core.Color;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>The settings' pictures: a speaker with waves or crossed out, a phone buzzing or still, and the gear of the HUD's button.</summary>
public sealed partial class UiRenderer
{
    private static void DrawSettingsIcon(string? sprite, RectF s, EngineColor tint)
    {
        float u = s.Width;
        Vector2 P(float x, float y) => new(s.X + u * x, s.Y + u * y);
        // The icon's body takes the tint itself as its colour, so the caller decides it.
        var fill = ToRl(tint);
        var shade = Tinted(new EngineColor(0, 0, 0, 0.25f), tint, keepHue: false);
        var drop = new Vector2(0, u * 0.04f);
        float thick = u * 0.09f;
        switch (sprite)
        {
            case "sound_on" or "sound_off":
                // The whole shadow is finished before any fill, so no part's shadow can land on a
                // neighbouring part.
                for (int pass = 0; pass < 2; pass++)
                {
                    var d = pass == 0 ? drop : Vector2.Zero;
                    var c = pass == 0 ? shade : fill;
                    // The speaker: a box and its cone.
                    RoundedRect(new RectF(s.X + u * 0.12f + d.X, s.Y + u * 0.38f + d.Y, u * 0.16f, u * 0.24f), u * 0.03f, c);
                    // Two triangles sharing the diagonal from (0.26, 0.38) to (0.48, 0.80) make
                    // the cone, narrow at the box and wide at the right.
                    Tri(P(0.26f, 0.38f) + d, P(0.26f, 0.62f) + d, P(0.48f, 0.80f) + d, c);
                    Tri(P(0.26f, 0.38f) + d, P(0.48f, 0.80f) + d, P(0.48f, 0.20f) + d, c);
                    if (sprite == "sound_on")
                    {
                        // Both waves share one centre. With a thickness of 0.072 the inner one
                        // covers radii 0.124 to 0.196 and the outer one 0.284 to 0.356, so a clear
                        // gap stays between them.
                        Arc(P(0.50f, 0.5f) + d, u * 0.16f, thick * 0.8f, c);
                        Arc(P(0.50f, 0.5f) + d, u * 0.32f, thick * 0.8f, c);
                    }
                    else
                    {
                        RoundLine(P(0.60f, 0.36f) + d, P(0.86f, 0.64f) + d, thick, c);
                        RoundLine(P(0.86f, 0.36f) + d, P(0.60f, 0.64f) + d, thick, c);
                    }
                }
                break;
            case "haptic_on" or "haptic_off":
                for (int pass = 0; pass < 2; pass++)
                {
                    var d = pass == 0 ? drop : Vector2.Zero;
                    var c = pass == 0 ? shade : fill;
                    // A phone: its body with a screen cut out, buzz marks either side when on.
                    RoundedRect(new RectF(s.X + u * 0.33f + d.X, s.Y + u * 0.14f + d.Y, u * 0.34f, u * 0.72f), u * 0.07f, c);
                    // The screen is translucent white laid over the body, not a hole. It belongs
                    // to the fill pass alone, and its alpha is multiplied by the tint's so that it
                    // fades with the icon.
                    if (pass == 1) RoundedRect(new RectF(s.X + u * 0.39f, s.Y + u * 0.22f, u * 0.22f, u * 0.50f), u * 0.03f, ToRl(new EngineColor(1, 1, 1, 0.55f * tint.A)));
                    if (sprite == "haptic_on")
                    {
                        // Three strokes joined end to end make a zigzag; the next three mirror it
                        // about x 0.5, 0.20 becoming 0.80 and 0.14 becoming 0.86.
                        RoundLine(P(0.20f, 0.34f) + d, P(0.14f, 0.44f) + d, thick * 0.7f, c);
                        RoundLine(P(0.14f, 0.44f) + d, P(0.20f, 0.56f) + d, thick * 0.7f, c);
                        RoundLine(P(0.20f, 0.56f) + d, P(0.14f, 0.66f) + d, thick * 0.7f, c);
                        RoundLine(P(0.80f, 0.34f) + d, P(0.86f, 0.44f) + d, thick * 0.7f, c);
                        RoundLine(P(0.86f, 0.44f) + d, P(0.80f, 0.56f) + d, thick * 0.7f, c);
                        RoundLine(P(0.80f, 0.56f) + d, P(0.86f, 0.66f) + d, thick * 0.7f, c);
                    }
                    else RoundLine(P(0.18f, 0.18f) + d, P(0.82f, 0.82f) + d, thick, c);
                }
                break;
            case "gear":
                var centre = P(0.5f, 0.5f);
                // Eight teeth, 45 degrees apart. Each starts at radius 0.22, inside the 0.30 disc
                // drawn afterwards, so the disc covers the roots and teeth and wheel read as one
                // piece.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    RoundLine(centre + dir * u * 0.22f + drop, centre + dir * u * 0.40f + drop, u * 0.16f, shade);
                    RoundLine(centre + dir * u * 0.22f, centre + dir * u * 0.40f, u * 0.16f, fill);
                }
                Raylib.DrawCircleV(centre + drop, u * 0.30f, shade);
                Raylib.DrawCircleV(centre, u * 0.30f, fill);
                // The hub is a dark disc painted on top, not an opening; it takes only its alpha
                // from the tint.
                Raylib.DrawCircleV(centre, u * 0.12f, ToRl(new EngineColor(0.23f, 0.16f, 0.13f, tint.A)));
                break;
        }
    }

    /// <summary>The right half of a ring (sound waves).</summary>
    private static void Arc(Vector2 centre, float radius, float thick, Color color) =>
        Raylib.DrawRing(centre, radius - thick / 2, radius + thick / 2, -55f, 55f, 24, color);
}

using System.Numerics;
using KitchenLoop.Engine.UI;
using Raylib_cs;
using EngineColor = KitchenLoop.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>The icons of the SiChuan and New Year dishes: a bowl (empty, of kung pao chicken or of noodles), dumplings, a fish.</summary>
public sealed partial class UiRenderer
{
    private static readonly EngineColor BowlOuter = EngineColor.FromHex("#F4F1EA");
    private static readonly EngineColor BowlBand = EngineColor.FromHex("#2E6FB7");
    private static readonly EngineColor BowlInside = EngineColor.FromHex("#D9D4C7");
    private static readonly EngineColor ChickenPiece = EngineColor.FromHex("#C4502A");
    private static readonly EngineColor Peanut = EngineColor.FromHex("#E3B65C");
    private static readonly EngineColor Chili = EngineColor.FromHex("#D7261E");
    private static readonly EngineColor Noodle = EngineColor.FromHex("#F2C770");
    private static readonly EngineColor ChiliOil = EngineColor.FromHex("#D9532B");
    private static readonly EngineColor Scallion = EngineColor.FromHex("#5FA84A");

    /// <summary>A blue-banded bowl seen from the front and a little above, holding what <paramref name="sprite"/> names.</summary>
    private static void DrawBowl(RectF s, EngineColor tint, string sprite)
    {
        float u = s.Width;
        Vector2 P(float x, float y) => new(s.X + u * x, s.Y + u * y);
        RlColor C(EngineColor col) => Tinted(col, tint, keepHue: false);
        // The food rises over the rim, so it is drawn first and the bowl's front covers its lower half.
        var mouth = P(0.5f, 0.44f);
        Raylib.DrawEllipse((int)mouth.X, (int)mouth.Y, u * 0.42f, u * 0.13f, C(BowlInside));
        if (sprite == "kungpao")
        {
            Vector2[] at = { P(0.32f, 0.40f), P(0.46f, 0.34f), P(0.60f, 0.38f), P(0.70f, 0.43f), P(0.40f, 0.45f), P(0.56f, 0.46f) };
            for (int i = 0; i < at.Length; i++)
                Raylib.DrawRectangleRounded(new Rectangle(at[i].X - u * 0.07f, at[i].Y - u * 0.06f, u * 0.14f, u * 0.12f), 0.4f, 4, C(ChickenPiece));
            Raylib.DrawCircleV(P(0.38f, 0.36f), u * 0.035f, C(Peanut));
            Raylib.DrawCircleV(P(0.64f, 0.33f), u * 0.035f, C(Peanut));
            RoundLine(P(0.50f, 0.40f), P(0.58f, 0.30f), u * 0.035f, C(Chili));
        }
        else if (sprite == "noodles")
        {
            Raylib.DrawEllipse((int)mouth.X, (int)mouth.Y, u * 0.38f, u * 0.11f, C(ChiliOil));
            for (int i = 0; i < 4; i++)
            {
                float x = 0.30f + i * 0.13f;
                RoundLine(P(x, 0.44f), P(x + 0.06f, 0.34f), u * 0.035f, C(Noodle));
            }
            Raylib.DrawCircleV(P(0.62f, 0.38f), u * 0.05f, C(Scallion));
        }
        // The bowl: a half disc under the mouth, with its band and foot.
        Raylib.DrawCircleSector(mouth, u * 0.42f, 0f, 180f, 24, C(BowlOuter));
        Raylib.DrawRing(mouth, u * 0.30f, u * 0.34f, 20f, 160f, 16, C(BowlBand));
        Raylib.DrawRectangleRounded(new Rectangle(s.X + u * 0.36f, s.Y + u * 0.83f, u * 0.28f, u * 0.07f), 0.5f, 4, C(BowlOuter));
    }

    private static readonly EngineColor DumplingSkin = EngineColor.FromHex("#F6EEDC");
    private static readonly EngineColor DumplingPleat = EngineColor.FromHex("#B89A62");
    private static readonly EngineColor DumplingEdge = EngineColor.FromHex("#C9A66B");
    private static readonly EngineColor NewYearPlate = EngineColor.FromHex("#D62828");

    /// <summary>Three crescent dumplings with golden edges on a red festive plate, their pleats up (white on a white bubble would not show).</summary>
    private void DrawDumplings(RectF s, EngineColor tint)
    {
        float u = s.Width;
        Vector2 P(float x, float y) => new(s.X + u * x, s.Y + u * y);
        RlColor C(EngineColor col) => Tinted(col, tint, keepHue: false);
        Raylib.DrawCircleV(s.Center, u * 0.45f, C(NewYearPlate));
        Raylib.DrawRing(s.Center, u * 0.36f, u * 0.39f, 0, 360, 32, C(EngineColor.FromHex("#FFC83D")));
        foreach (var (x, y) in new[] { (0.34f, 0.60f), (0.66f, 0.60f), (0.50f, 0.42f) })
        {
            var c = P(x, y);
            Raylib.DrawCircleSector(c, u * 0.18f, 180f, 360f, 16, C(DumplingEdge));
            Raylib.DrawEllipse((int)c.X, (int)c.Y, u * 0.18f, u * 0.065f, C(DumplingEdge));
            Raylib.DrawCircleSector(c, u * 0.16f, 180f, 360f, 16, C(DumplingSkin));
            Raylib.DrawEllipse((int)c.X, (int)c.Y, u * 0.16f, u * 0.05f, C(DumplingSkin));
            for (int i = -1; i <= 1; i++)
                RoundLine(new Vector2(c.X + i * u * 0.06f, c.Y - u * 0.13f), new Vector2(c.X + i * u * 0.07f, c.Y - u * 0.06f), u * 0.012f, C(DumplingPleat));
        }
    }

    private static readonly EngineColor FishBody = EngineColor.FromHex("#D9703A");
    private static readonly EngineColor FishBelly = EngineColor.FromHex("#F2B27A");
    private static readonly EngineColor FishEye = EngineColor.FromHex("#2B2F33");

    /// <summary>A whole fish lying on its plate, head to the left, scallions over it.</summary>
    private void DrawFish(RectF s, EngineColor tint)
    {
        DrawPlate(s, tint);
        float u = s.Width;
        Vector2 P(float x, float y) => new(s.X + u * x, s.Y + u * y);
        RlColor C(EngineColor col) => Tinted(col, tint, keepHue: false);
        Tri(P(0.72f, 0.50f), P(0.92f, 0.34f), P(0.92f, 0.66f), C(FishBody));
        var body = P(0.46f, 0.50f);
        Raylib.DrawEllipse((int)body.X, (int)body.Y, u * 0.30f, u * 0.15f, C(FishBody));
        Raylib.DrawEllipse((int)body.X, (int)(body.Y + u * 0.05f), u * 0.22f, u * 0.06f, C(FishBelly));
        Raylib.DrawCircleV(P(0.26f, 0.46f), u * 0.03f, C(FishEye));
        RoundLine(P(0.38f, 0.44f), P(0.58f, 0.40f), u * 0.02f, C(Scallion));
        RoundLine(P(0.42f, 0.52f), P(0.62f, 0.48f), u * 0.02f, C(Scallion));
    }
}

/*
 * Builds the loading screen entirely in code: a camera, then a canvas holding the backdrop, title,
 * progress bar, label and tip. The bar, its fill and the label are handed to a LoadingPanel on the
 * canvas object. Build is an iterator, so calling it creates nothing; the objects appear when the
 * caller first advances the sequence.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core.Loading;
using KitchenLoop.Engine.Rendering;

namespace KitchenLoop.Game.Scenes;

/// <summary>The loading screen: the game's name, a bar and a tip, over a warm backdrop.</summary>
public static class LoadingScene
{
    public const int BuildIndex = 0;

    private static readonly string[] Tips =
    {
        "小贴士：按住鼠标拖动就能走动，也可以用 WASD 或方向键",
        "小贴士：站在空地的价格牌上，就能买下新的餐桌",
        "小贴士：顾客吃完饭会留下钞票，记得去收钱哦",
    };

    public static IEnumerable<float> Build(Scene scene)
    {
        var camObject = new SceneObject("Main Camera", scene);
        var cam = camObject.AddComponent<Camera>();
        cam.ClearColor = Palette.Cream;

        var canvas = UIFactory.CreateCanvas("LoadingCanvas", 0);
        var root = canvas.Transform;
        var bg = UIFactory.CreatePanel(root, "Background", Vector2.Zero, Vector2.One, background: Palette.Cream);
        // The null-forgiving access relies on CreatePanel having added an Image, as it is given a
        // background colour here.
        bg.GetComponent<Image>()!.RaycastTarget = true;

        // A sun-like burst of soft circles behind the title.
        UIFactory.CreateImage(root, "Glow", UIAnchor.Center, new(0, -90), new(620, 620), Palette.Peach.WithAlpha(0.55f), null, 310);
        UIFactory.CreateImage(root, "GlowInner", UIAnchor.Center, new(0, -90), new(420, 420), Palette.Gold.WithAlpha(0.35f), null, 210);
        UIFactory.CreateImage(root, "Coin", UIAnchor.Center, new(0, -170), new(150, 150), Color.White, "coin");

        var title = UIFactory.CreateText(root, "Title", "美食餐厅", 110, UIAnchor.Center, new(0, 0), new(900, 140), Palette.DeepOrange, TextAlignment.Center, bold: true);
        title.OutlineColor = Color.White;
        title.OutlineWidth = 5;
        UIFactory.CreateText(root, "Subtitle", "KitchenLoop · 开一家属于你的餐厅", 34, UIAnchor.Center, new(0, 86), new(900, 50), Palette.Ink, TextAlignment.Center);

        var bar = UIFactory.CreateSlider(root, "LoadingBar", UIAnchor.Bottom, new(0, -150), new(760, 38), Palette.InkSoft.WithAlpha(0.25f), Palette.Orange);
        // The slider only displays progress, so player input must not move it.
        bar.Interactable = false;
        var label = UIFactory.CreateText(root, "LoadingText", "加载中… 0%", 30, UIAnchor.Bottom, new(0, -100), new(760, 44), Palette.Ink, TextAlignment.Center, bold: true);
        // Whole seconds modulo the tip count pick the tip, so it changes with the clock and stays
        // in range when tips are added. With three tips, second 100 gives 100 % 3 = 1, the second
        // tip.
        var tip = Tips[(int)(scene.World.Clock.UtcNow.Ticks / TimeSpan.TicksPerSecond % Tips.Length)];
        UIFactory.CreateText(root, "Tip", tip, 26, UIAnchor.Bottom, new(0, -50), new(1100, 40), Palette.Ink.WithAlpha(0.7f), TextAlignment.Center);

        var panel = canvas.SceneObject.AddComponent<LoadingPanel>();
        panel.loadingBar = bar;
        panel.sliderBar = bar.FillRect;
        panel.loadingText = label;
        // The only value comes after the panel is wired, so a caller that receives 1 has a
        // complete screen.
        yield return 1f;
    }
}

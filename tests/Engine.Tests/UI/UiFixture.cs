using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Time;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Engine.Tests.UI;

/// <summary>A world with the UI system running on a fake clock and a pointer the test moves.</summary>
internal sealed class UiFixture
{
    public readonly World World = new(new FakeTimeSource());
    public readonly UISystem Ui;
    public readonly List<UIDrawItem> Draw = new();

    public UiFixture(float width = 1280, float height = 720)
    {
        World.Input.ScreenSize = new Vector2(width, height);
        Ui = new UISystem(World);
        World.AddSystem(Ui);
        World.SetService(Ui);
    }

    public void Frame(Vector2 pointer, bool held)
    {
        World.Input.SetPointer(pointer, held);
        World.Tick(1 / 60.0);
    }

    /// <summary>Press at one point and release at another, one frame each.</summary>
    public void Tap(Vector2 down, Vector2? up = null)
    {
        Frame(down, true);
        Frame(up ?? down, false);
    }

    public List<string> DrawnNames()
    {
        Ui.BuildDrawList(Draw);
        return Draw.Select(d => d.Source!.Name).ToList();
    }

    /// <summary>A full-screen image on a canvas: the usual back panel.</summary>
    public Image FullScreen(Canvas canvas, string name)
    {
        var img = UIFactory.CreatePanel(canvas.Transform, name, Vector2.Zero, Vector2.One, background: Color.White).GetComponent<Image>()!;
        return img;
    }
}

using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;

namespace KitchenLoop.Engine.UI;

/// <summary>A dialog that reads the keyboard itself (its own Tab and Enter): the shared focus leaves those keys to it.</summary>
public interface IReadsOwnKeys { }

/// <summary>
/// The focused button, for hands without a pointer: a gamepad's D-pad (or the keyboard's Tab) moves the focus
/// through the buttons of the dialog on top (or, with none open, of the whole screen), in reading order; the
/// gamepad's A (or Enter) presses it. With a dialog open, A with nothing focused focuses its first button; with
/// none open, A presses only a button the player moved the focus to (A also holds in the mini-games).
/// A focused button that is hidden, switched off or left behind by a dialog opening or closing loses the focus.
/// Register with <see cref="Install"/> after the <see cref="UISystem"/>.
/// </summary>
public sealed class UIFocus : IFrameStartSystem
{
    private readonly World _world;
    private readonly List<Button> _candidates = new();
    private object? _scopeOwner;

    public UIFocus(World world) => _world = world;

    public static UIFocus Install(World world)
    {
        var focus = new UIFocus(world);
        world.SetService(focus);
        world.AddSystem(focus);
        return focus;
    }

    public Button? Focused { get; private set; }

    /// <summary>The gold pointer left of the focused button (it moves with the focus), or null before the first focus.</summary>
    public Image? Marker => _marker;
    private Image? _marker;
    public static readonly Color MarkerColor = new(1f, 0.78f, 0.24f);

    /// <summary>Moves the focus to <paramref name="button"/> (null clears it).</summary>
    public void Focus(Button? button)
    {
        if (Focused == button) return;
        if (Focused != null && !Focused.IsDestroyed) Focused.IsFocused = false;
        Focused = button;
        if (button != null) button.IsFocused = true;
        PlaceMarker(button);
    }

    private void PlaceMarker(Button? button)
    {
        if (_marker != null && _marker.IsDestroyed) _marker = null; // went with the button it stood by
        if (button == null)
        {
            _marker?.SceneObject.SetActive(false);
            return;
        }
        if (_marker == null)
        {
            _marker = UIFactory.CreateImage(button.Transform, "FocusMarker", UIAnchor.Left, new Vector2(-50, 0), new Vector2(40, 40), MarkerColor, "play");
            _marker.RaycastTarget = false;
        }
        else _marker.Transform.SetParent(button.Transform, false);
        _marker.SceneObject.SetActive(true);
    }

    public void FrameStart()
    {
        var input = _world.Input;
        var router = _world.GetService<BackKeyRouter>();
        var owner = router?.Topmost;
        if (!ReferenceEquals(owner, _scopeOwner))
        {
            _scopeOwner = owner;
            Focus(null);
        }
        if (Focused != null && !Usable(Focused)) Focus(null);

        bool ownKeys = owner is IReadsOwnKeys;
        int step = 0;
        if (input.GetKeyDown(Key.PadDown) || input.GetKeyDown(Key.PadRight)) step = 1;
        else if (input.GetKeyDown(Key.PadUp) || input.GetKeyDown(Key.PadLeft)) step = -1;
        else if (!ownKeys && input.GetKeyDown(Key.Tab)) step = 1;
        if (step != 0)
        {
            Collect(Scope(owner));
            if (_candidates.Count == 0) { Focus(null); return; }
            int at = Focused == null ? -1 : _candidates.IndexOf(Focused);
            int next = at < 0 ? (step > 0 ? 0 : _candidates.Count - 1) : (at + step + _candidates.Count) % _candidates.Count;
            Focus(_candidates[next]);
            return;
        }

        bool pad = input.GetKeyDown(Key.PadA);
        bool enter = !ownKeys && input.GetKeyDown(Key.Enter);
        if (!pad && !enter) return;
        if (Focused != null) { Focused.Press(); return; }
        if (pad && owner != null)
        {
            Collect(Scope(owner));
            if (_candidates.Count > 0) Focus(_candidates[0]);
        }
    }

    private static SceneObject? Scope(object? owner) => owner switch
    {
        Component c => c.SceneObject,
        SceneObject o => o,
        _ => null,
    };

    /// <summary>The buttons that can take the focus now, top to bottom, then left to right.</summary>
    private void Collect(SceneObject? scope)
    {
        _candidates.Clear();
        if (scope != null) scope.GetComponentsInChildren(false, _candidates);
        else if (_world.GetService<UISystem>() is { } ui)
            foreach (var canvas in ui.Canvases)
                if (canvas.IsShown) canvas.SceneObject.GetComponentsInChildren(false, _candidates);
        _candidates.RemoveAll(b => !Usable(b));
        // Rows are compared with some slack, so buttons on one line read left to right.
        _candidates.Sort((x, y) =>
        {
            var a = x.GetComponent<RectTransform>()!.ScreenRect;
            var b = y.GetComponent<RectTransform>()!.ScreenRect;
            float ay = a.Y + a.Height / 2, by = b.Y + b.Height / 2;
            if (MathF.Abs(ay - by) > MathF.Min(a.Height, b.Height) / 2) return ay.CompareTo(by);
            return a.X.CompareTo(b.X);
        });
    }

    private static bool Usable(Button b)
    {
        if (b.IsDestroyed || !b.IsInteractable || !b.SceneObject.ActiveInHierarchy) return false;
        var rt = b.GetComponent<RectTransform>();
        if (rt == null) return false;
        var r = rt.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        var canvas = b.GetComponentInParent<Canvas>();
        if (canvas == null || !canvas.IsShown) return false;
        var (alpha, _, blocks) = CanvasGroup.Effective(b.SceneObject);
        return alpha > 0.05f && blocks;
    }
}

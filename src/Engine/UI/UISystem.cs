using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.UI;

/// <summary>
/// Runs the UI: at the start of every frame it finds what the pointer is over, from the topmost canvas
/// down (higher sorting order first, then what is drawn later), and delivers presses, drags and clicks to
/// controls; on request it lays out every shown canvas into a draw list for the renderer. Register it with
/// <c>world.AddSystem(ui)</c> and <c>world.SetService(ui)</c>; canvases sign themselves in and out.
/// A graphic takes the pointer when it is a raycast target and every canvas group above it blocks raycasts.
/// </summary>
public sealed class UISystem : IFrameStartSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Entry> _entries = new();
    private Selectable? _pressTarget;
    private Selectable? _hovered;

    public UISystem(World world)
    {
        _world = world;
        // Canvases enabled before the system existed could not sign in.
        foreach (var c in world.FindObjectsOfType<Canvas>()) if (c.IsActiveAndEnabled) Register(c);
    }

    /// <summary>Enabled canvases, lowest sorting order first (as of the last layout pass).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The pointer is over a graphic that takes it this frame.</summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>The current (or just released) press began over the UI; the game's own input ignores the whole gesture.</summary>
    public bool PressStartedOverUI { get; private set; }

    /// <summary>The graphic under the pointer this frame, or null.</summary>
    public Graphic? PointerTarget { get; private set; }

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public void FrameStart()
    {
        var input = _world.Input;
        var p = input.PointerPosition;
        var hit = Raycast(p);
        PointerTarget = hit;
        PointerOverUI = hit != null;
        var handler = hit == null ? null : FindControl(hit);

        if (_hovered != handler)
        {
            if (_hovered != null) _hovered.IsHovered = false;
            _hovered = handler;
        }
        if (handler != null) handler.IsHovered = true;

        if (_pressTarget != null && (_pressTarget.IsDestroyed || !_pressTarget.IsActiveAndEnabled))
        {
            _pressTarget.IsPressed = false;
            _pressTarget = null;
        }

        // A release that ended last frame's press, before this frame's new press (two quick clicks).
        if (input.PointerReleased && input.PointerWasHeld && input.PointerPressed && _pressTarget != null)
        {
            var ended = _pressTarget;
            _pressTarget = null;
            ended.IsPressed = false;
            var at = input.PointerReleasePosition;
            var under = Raycast(at);
            ended.PointerUp(at, under != null && FindControl(under) == ended);
        }

        if (input.PointerPressed)
        {
            // The press lands where the pointer went down, even if it has moved (or come up) since.
            var pressAt = input.PointerPressPosition;
            var pressHit = pressAt == p ? hit : Raycast(pressAt);
            var pressHandler = pressHit == null ? null : FindControl(pressHit);
            PressStartedOverUI = pressHit != null;
            if (_pressTarget != null) _pressTarget.IsPressed = false;
            _pressTarget = pressHandler != null && pressHandler.IsInteractable ? pressHandler : null;
            _pressTarget?.PointerDown(pressAt);
        }
        else if (input.PointerHeld) _pressTarget?.Drag(p);
        else if (!input.PointerReleased) PressStartedOverUI = false;

        if (_pressTarget != null) _pressTarget.IsPressed = input.PointerHeld && handler == _pressTarget;

        if (!input.PointerHeld && _pressTarget != null)
        {
            var target = _pressTarget;
            _pressTarget = null;
            target.IsPressed = false;
            // A press and its release within this frame: the release is where the pointer came up.
            var upAt = input.PointerReleased && !input.PointerWasHeld ? input.PointerReleasePosition : p;
            var upHandler = upAt == p ? handler : Raycast(upAt) is { } upHit ? FindControl(upHit) : null;
            target.PointerUp(upAt, upHandler == target);
        }
    }

    /// <summary>The topmost graphic at a screen point that takes the pointer, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Collect();
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Blocks && e.Graphic.RaycastTarget && e.Rect.Contains(screenPoint)) return e.Graphic;
        }
        return null;
    }

    /// <summary>Clicks a button as the player would (scripted play); false when it is not interactable.</summary>
    public bool Click(Button button) => button.Press();

    /// <summary>
    /// Clears <paramref name="output"/> and fills it with what to draw, back to front: canvases by sorting
    /// order, each tree parents before children. Fully transparent items, empty fills and empty texts are left out.
    /// </summary>
    public void BuildDrawList(List<UIDrawItem> output)
    {
        output.Clear();
        Collect();
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var g = e.Graphic;
            var color = g.Color * g.Tint;
            color = color with { A = color.A * e.Alpha };
            if (color.A <= 0f) continue;
            if (g is Image img)
            {
                if (img.FillMethod != FillMethod.None && img.FillAmount <= 0f) continue;
                output.Add(new UIDrawItem
                {
                    Kind = UIDrawKind.Image, Rect = e.Rect, Color = color, Sprite = img.Sprite,
                    FillAmount = img.FillMethod == FillMethod.None ? 1f : img.FillAmount,
                    FillMethod = img.FillMethod, FillOrigin = img.FillOrigin, FillClockwise = img.FillClockwise,
                    CornerRadius = MathF.Max(0f, img.CornerRadius * e.Scale), PreserveAspect = img.PreserveAspect,
                    Rotation = e.Rotation, Source = g,
                });
            }
            else if (g is Text txt)
            {
                if (string.IsNullOrEmpty(txt.Value)) continue;
                var outline = txt.OutlineColor;
                output.Add(new UIDrawItem
                {
                    Kind = UIDrawKind.Text, Rect = e.Rect, Color = color, Text = txt.Value,
                    FontSize = txt.FontSize * e.Scale, Alignment = txt.Alignment, Bold = txt.Bold,
                    OutlineColor = outline with { A = outline.A * color.A },
                    OutlineWidth = MathF.Max(0f, txt.OutlineWidth * e.Scale),
                    Rotation = e.Rotation, Source = g,
                });
            }
        }
    }

    private static Selectable? FindControl(Graphic hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            Canvas? canvas = null;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Selectable s && s.IsActiveAndEnabled) return s;
                if (comps[i] is Canvas c) canvas = c;
            }
            if (canvas != null) break;
        }
        return null;
    }

    // ---- layout pass ----

    private readonly record struct Entry(Graphic Graphic, RectF Rect, float Alpha, bool Blocks, float Rotation, float Scale);

    private void Collect()
    {
        _entries.Clear();
        SortCanvases();
        var screen = UILayout.Screen(_world);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.IsDestroyed || !canvas.IsShown) continue;
            float alpha = 1f; bool blocks = true;
            var parent = canvas.Transform.Parent;
            if (parent != null) (alpha, _, blocks) = CanvasGroup.Effective(parent.SceneObject);
            Visit(canvas.Transform, screen, Vector2.One, Vector2.Zero, alpha, blocks, 0f, canvas.ScaleFactor, true);
        }
    }

    private void Visit(Transform t, RectF rect, Vector2 a, Vector2 b, float alpha, bool blocks, float rotation, float scale, bool isCanvas)
    {
        var o = t.SceneObject;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        if (!isCanvas)
        {
            RectTransform? rt = null;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Canvas) return; // a nested canvas draws itself, in its own order
                if (comps[i] is RectTransform r) rt = r;
            }
            if (rt != null)
            {
                rect = rt.Compute(rect, scale);
                UILayout.Compose(rt, rect, ref a, ref b);
                if (t.LocalRotation != Quaternion.Identity) rotation += t.LocalEulerAngles.Z;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
            if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
            else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
        }
        if (comps.Count > 0)
        {
            var drawn = UILayout.Map(rect, a, b);
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic graphic && graphic.IsActiveAndEnabled && !graphic.IsDestroyed)
                    _entries.Add(new Entry(graphic, drawn, alpha, blocks, rotation, scale * MathF.Abs(a.Y)));
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], rect, a, b, alpha, blocks, rotation, scale, false);
    }

    /// <summary>Insertion sort by (order, wake order): stable, allocation free, and the list is nearly sorted every frame.</summary>
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j])) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        static bool Before(Canvas x, Canvas y) => x.SortingOrder != y.SortingOrder ? x.SortingOrder < y.SortingOrder : x.Serial < y.Serial;
    }
}

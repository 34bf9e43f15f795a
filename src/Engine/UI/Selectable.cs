using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.UI;

/// <summary>
/// A control the pointer can press. The pointer reaches the nearest enabled control at or above the graphic
/// it hits; a control that is not interactable swallows the press. While it works, the control tints its
/// <see cref="TargetGraphic"/> (normal, hovered, pressed, disabled) and shrinks a little while held down.
/// </summary>
public abstract class Selectable : Component
{
    private Graphic? _target;
    private bool _targetSet;
    private Color _tint = Color.White;
    private float _scale = 1f;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; by default the first graphic on this object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetSet ? _target : GetComponent<Graphic>();
        set { _target = value; _targetSet = true; }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.94f, 0.94f, 0.94f);
    public Color PressedColor { get; set; } = new(0.8f, 0.8f, 0.8f);
    public Color DisabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.6f);
    /// <summary>Scale while held down; 1 turns the squash off.</summary>
    public float PressedScale { get; set; } = 0.94f;
    /// <summary>Scale while it has the gamepad's focus (<see cref="UIFocus"/>): the focused button stands out.</summary>
    public float FocusedScale { get; set; } = 1.1f;
    public Color FocusedColor { get; set; } = new(1f, 0.93f, 0.6f);

    /// <summary>The focused button of <see cref="UIFocus"/>: A or Enter presses it.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>The pointer is over this control.</summary>
    public bool IsHovered { get; internal set; }
    /// <summary>Pressed on this control and still over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable itself, enabled, and every canvas group above allows interaction.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.Effective(SceneObject).interactable;

    internal virtual void PointerDown(Vector2 position) { }
    internal virtual void Drag(Vector2 position) { }
    /// <summary><paramref name="overThis"/>: released over the control it was pressed on.</summary>
    internal virtual void PointerUp(Vector2 position, bool overThis) { }

    protected internal override void Update()
    {
        var state = !IsInteractable ? DisabledColor : IsPressed ? PressedColor : IsFocused ? FocusedColor : IsHovered ? HighlightedColor : NormalColor;
        float dt = Clock.UnscaledDeltaTime;
        float k = 1f - MathF.Exp(-dt * 25f); // settles within a tenth of a second, also while the game is paused
        _tint = Color.Lerp(_tint, state, k);
        _scale += ((IsPressed ? PressedScale : IsFocused ? FocusedScale : 1f) - _scale) * k;
        Apply();
    }

    protected internal override void OnDisable()
    {
        IsHovered = IsPressed = false;
        _tint = Color.White;
        _scale = 1f;
        Apply();
    }

    private void Apply()
    {
        var g = TargetGraphic;
        if (g != null) g.Tint = _tint;
        var rt = GetComponent<RectTransform>();
        if (rt != null) rt.FeedbackScale = _scale;
    }

    /// <summary>Runs a listener so that a throwing one is logged and the UI keeps working.</summary>
    protected void Raise(Action? handler)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { World.Log.Exception($"UI event of {this}", e); }
    }

    protected void Raise<T>(Action<T>? handler, T value)
    {
        if (handler == null) return;
        try { handler(value); }
        catch (Exception e) { World.Log.Exception($"UI event of {this}", e); }
    }
}

/// <summary>Raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable
{
    public event Action? OnClick;

    internal override void PointerUp(Vector2 position, bool overThis)
    {
        if (overThis) Press();
    }

    /// <summary>Clicks as the player would; does nothing when not interactable. True when it clicked.</summary>
    public bool Press()
    {
        if (!IsInteractable) return false;
        World.GetService<Audio.SoundPlayer>()?.PlayClick();
        Raise(OnClick);
        return true;
    }

    /// <summary>Drops every listener (a screen being rebuilt).</summary>
    public void RemoveAllListeners() => OnClick = null;
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, dragged left to right across the
/// slider's rectangle. <see cref="FillRect"/> follows the normalised value: its fill amount when it has a
/// fill method, else its right anchor. <see cref="OnValueChanged"/> fires only when the value changes.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;
    private bool _whole;
    private Image? _fill;

    public event Action<float>? OnValueChanged;

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }
    public float Value { get => _value; set => Set(value, true); }

    /// <summary>0 at the lower end, 1 at the upper.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public Image? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    /// <summary>Optional knob whose anchors follow the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Sets the value without telling the listeners (restoring saved settings).</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(value)) value = lo;
        value = Math.Clamp(value, lo, hi);
        if (_whole)
        {
            float rounded = MathF.Round(value, MidpointRounding.AwayFromZero), first = MathF.Ceiling(lo), last = MathF.Floor(hi);
            // A range holding no whole number keeps the plain clamped value rather than leaving the range.
            if (first <= last) value = Math.Clamp(rounded, first, last);
        }
        if (value == _value) { UpdateVisuals(); return; }
        _value = value;
        UpdateVisuals();
        if (notify) Raise(OnValueChanged, value);
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (_fill != null)
        {
            if (_fill.FillMethod != FillMethod.None) _fill.FillAmount = n;
            else if (_fill.SceneObject != SceneObject)
            {
                var rt = _fill.RectTransform;
                rt.AnchorMax = new Vector2(n, rt.AnchorMax.Y);
            }
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(n, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(n, HandleRect.AnchorMax.Y);
        }
    }

    internal override void PointerDown(Vector2 position) => Drag(position);

    internal override void Drag(Vector2 position)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || !IsInteractable) return;
        var r = rt.ScreenRect;
        if (r.Width <= 0) return;
        NormalizedValue = (position.X - r.X) / r.Width;
    }
}

/// <summary>An on/off switch; a click flips <see cref="IsOn"/>. <see cref="Checkmark"/> shows while on.</summary>
public sealed class Toggle : Selectable
{
    private bool _on;
    private Graphic? _check;

    public event Action<bool>? OnValueChanged;

    public bool IsOn { get => _on; set => Set(value, true); }
    public Graphic? Checkmark { get => _check; set { _check = value; Show(); } }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_on == value) return;
        _on = value;
        Show();
        if (notify) Raise(OnValueChanged, value);
    }

    private void Show() { if (_check != null) _check.Enabled = _on; }

    internal override void PointerUp(Vector2 position, bool overThis)
    {
        if (overThis && IsInteractable) IsOn = !_on;
    }
}

/// <summary>
/// A control that only reports the pointer: pressed on it, dragged while held, released (over it or not).
/// Game controls with their own press behaviour (a press-and-hold button) listen to it.
/// </summary>
public sealed class PointerControl : Selectable
{
    public event Action<Vector2>? Down;
    public event Action<Vector2>? Dragged;
    /// <summary>Released; the flag says whether over this control.</summary>
    public event Action<Vector2, bool>? Up;

    internal override void PointerDown(Vector2 position) => Raise(Down, position);
    internal override void Drag(Vector2 position) => Raise(Dragged, position);
    internal override void PointerUp(Vector2 position, bool overThis)
    {
        var up = Up;
        if (up == null) return;
        try { up(position, overThis); }
        catch (Exception e) { World.Log.Exception($"UI event of {this}", e); }
    }
}

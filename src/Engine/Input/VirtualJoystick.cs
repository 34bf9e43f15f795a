using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Engine.Input;

/// <summary>Which axes of a joystick report input.</summary>
public enum AxisOptions { Both, Horizontal, Vertical }

/// <summary>
/// An on-screen stick for the pointer. A press inside the control's rectangle (that did not start over
/// other UI) grabs it; while held, the input is the pointer's offset from the background's centre divided
/// by the background's half size, per axis, with y up; <see cref="AxisOptions"/> can zero one axis; inside
/// <see cref="DeadZone"/> the input is zero and above length 1 it is normalised. The handle is drawn at
/// input × half size × <see cref="HandleRange"/>. Release zeroes the input and centres the handle.
/// A floating stick's background jumps under the press. W/A/S/D and the arrows steer as well: their
/// direction, and a gamepad's left stick, are added to the stick's and the sum is kept within length 1. The look is a soft ring and a
/// knob made of UI images, shown only while held when <see cref="HideWhenIdle"/> is set.
/// </summary>
public class VirtualJoystick : Component
{
    private Vector2 _input;
    private bool _held;

    public float HandleRange { get; set; } = 1f;
    public float DeadZone { get; set; }
    public AxisOptions AxisOptions { get; set; } = AxisOptions.Both;
    public bool SnapX { get; set; }
    public bool SnapY { get; set; }
    /// <summary>The background jumps to where the press lands.</summary>
    public bool Floating { get; set; } = true;
    /// <summary>Hides the ring and knob while the stick is not held.</summary>
    public bool HideWhenIdle { get; set; } = true;
    /// <summary>Keyboard keys steer as well.</summary>
    public bool KeyboardSteering { get; set; } = true;
    /// <summary>Diameter of the ring in reference pixels, used when the look is built.</summary>
    public float BackgroundSize { get; set; } = 220f;
    public Color RingColor { get; set; } = new(1f, 1f, 1f, 0.35f);
    public Color KnobColor { get; set; } = new(1f, 1f, 1f, 0.85f);

    public RectTransform? background;
    public Image? backgroundImage;
    public RectTransform? handle;
    public Image? handleImage;

    /// <summary>The stick's own input (no keys), each axis -1 … 1, y up.</summary>
    public Vector2 Input => _input;
    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;
    /// <summary>True while a press is steering the stick.</summary>
    public bool IsHeld => _held;

    /// <summary>The steering direction: stick input (snapped as asked) plus keys, length at most 1.</summary>
    public Vector2 Direction
    {
        get
        {
            var d = new Vector2(SnapX ? Snap(_input.X, AxisOptions.Horizontal) : _input.X, SnapY ? Snap(_input.Y, AxisOptions.Vertical) : _input.Y);
            if (KeyboardSteering && SceneObject != null) d += KeyDirection(World.Input) + World.Input.Stick;
            return d.LengthSquared() > 1f ? Vector2.Normalize(d) : d;
        }
    }

    /// <summary>The direction of the held movement keys (unit length or zero), y up.</summary>
    public static Vector2 KeyDirection(InputState input)
    {
        float x = 0, y = 0;
        if (input.GetKey(Key.D) || input.GetKey(Key.Right)) x += 1;
        if (input.GetKey(Key.A) || input.GetKey(Key.Left)) x -= 1;
        if (input.GetKey(Key.W) || input.GetKey(Key.Up)) y += 1;
        if (input.GetKey(Key.S) || input.GetKey(Key.Down)) y -= 1;
        var v = new Vector2(x, y);
        return v == Vector2.Zero ? v : Vector2.Normalize(v);
    }

    public RectTransform Area => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>().Stretch();

    protected internal override void Awake()
    {
        _ = Area;
        BuildLook();
        CentreHandle();
        if (HideWhenIdle) SetLookVisible(false);
    }

    protected internal override void OnDisable()
    {
        if (_held) { _held = false; OnPointerUp(); }
    }

    protected internal override void Update()
    {
        var input = World.Input;
        // Any release ends the grab, also when a new press follows it within the same frame.
        if (_held && input.PointerReleased)
        {
            _held = false;
            OnPointerUp();
        }
        bool grabbed = false;
        if (!_held && input.PointerPressed && AcceptsPress(input.PointerPressPosition))
        {
            _held = grabbed = true;
            OnPointerDown(input.PointerPressPosition);
        }
        if (!_held) return;
        if (!input.PointerHeld)
        {
            // A press and release within one frame: a tap, grabbed and let go at once.
            _held = false;
            OnPointerUp();
        }
        else if (!grabbed) OnDrag(input.PointerPosition);
    }

    /// <summary>Zeroes the stick and centres the handle (the keys are read live and stay).</summary>
    public void ResetInput()
    {
        _input = Vector2.Zero;
        CentreHandle();
    }

    /// <summary>Grabs the stick: a floating one moves its background under the press, then the drag starts.</summary>
    protected virtual void OnPointerDown(Vector2 screen)
    {
        if (Floating && background != null)
        {
            background.AnchorMin = background.AnchorMax = UIAnchor.TopLeft;
            background.Pivot = UIAnchor.Center;
            background.AnchoredPosition = ScreenToAnchored(screen);
        }
        SetLookVisible(true);
        OnDrag(screen);
    }

    /// <summary>Updates the input from the pointer and places the handle.</summary>
    protected virtual void OnDrag(Vector2 screen)
    {
        if (background == null) return;
        var rect = background.ScreenRect;
        var radius = new Vector2(rect.Width, rect.Height) * 0.5f;
        if (radius.X <= 0 || radius.Y <= 0) return;
        var centre = new Vector2(rect.X, rect.Y) + radius;
        var offset = screen - centre;
        var input = new Vector2(offset.X / radius.X, -offset.Y / radius.Y);
        if (AxisOptions == AxisOptions.Horizontal) input.Y = 0;
        else if (AxisOptions == AxisOptions.Vertical) input.X = 0;
        float length = input.Length();
        if (length <= DeadZone) input = Vector2.Zero;
        else if (length > 1f) input /= length;
        _input = input;
        PlaceHandle();
    }

    /// <summary>Lets go: zero input, centred handle, look hidden when idle.</summary>
    protected virtual void OnPointerUp()
    {
        ResetInput();
        if (HideWhenIdle) SetLookVisible(false);
    }

    /// <summary>Shows or hides the ring and knob.</summary>
    public void SetLookVisible(bool visible)
    {
        if (background != null) background.SceneObject.SetActive(visible);
    }

    /// <summary>A screen point in the control's own reference pixels from its top left corner.</summary>
    public Vector2 ScreenToAnchored(Vector2 screen)
    {
        UILayout.Resolve(Transform, out var rect, out var a, out var b, out var scale);
        var area = UILayout.Map(rect, a, b);
        var k = a * (scale > 0 ? scale : 1f);
        return new Vector2((screen.X - area.X) / (k.X == 0 ? 1 : k.X), (screen.Y - area.Y) / (k.Y == 0 ? 1 : k.Y));
    }

    /// <summary>Whether a press may grab the stick now.</summary>
    protected virtual bool CanGrab => true;

    private bool AcceptsPress(Vector2 screen)
    {
        if (!CanGrab) return false;
        var ui = World.GetService<UISystem>();
        if (ui != null && ui.PressStartedOverUI && !IsOwn(ui.PointerTarget)) return false;
        return Area.ScreenRect.Contains(screen);
    }

    private bool IsOwn(Graphic? g)
    {
        for (var t = g?.Transform; t != null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    private void PlaceHandle()
    {
        if (handle == null || background == null) return;
        var half = background.SizeDelta * 0.5f;
        handle.AnchoredPosition = new Vector2(_input.X * half.X, -_input.Y * half.Y) * HandleRange;
    }

    private void CentreHandle()
    {
        if (handle != null) handle.AnchoredPosition = Vector2.Zero;
    }

    private void BuildLook()
    {
        if (background == null)
        {
            float size = BackgroundSize;
            backgroundImage = UIFactory.CreateImage(Transform, "Background", UIAnchor.Center, Vector2.Zero, new Vector2(size, size), RingColor, sprite: null, cornerRadius: size * 0.5f);
            backgroundImage.RaycastTarget = false;
            background = backgroundImage.RectTransform;
        }
        if (handle == null)
        {
            float knob = background.SizeDelta.X * 0.45f;
            handleImage = UIFactory.CreateImage(background.Transform, "Handle", UIAnchor.Center, Vector2.Zero, new Vector2(knob, knob), KnobColor, sprite: null, cornerRadius: knob * 0.5f);
            handleImage.RaycastTarget = false;
            handle = handleImage.RectTransform;
        }
    }

    // Snaps one axis to -1, 0 or 1: towards the axis it belongs to when the stick points more along it.
    private float Snap(float value, AxisOptions axis)
    {
        if (value == 0) return 0;
        if (AxisOptions != AxisOptions.Both) return MathF.Sign(value);
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(_input), Vector2.UnitY), -1f, 1f)) * MathUtil.Rad2Deg;
        if (axis == AxisOptions.Horizontal) return angle < 22.5f || angle > 157.5f ? 0 : MathF.Sign(value);
        return angle > 67.5f && angle < 112.5f ? 0 : MathF.Sign(value);
    }
}

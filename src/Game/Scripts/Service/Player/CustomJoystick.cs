using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The game's joystick. Idle, its background waits at <see cref="inactivePos"/> (middle-centre anchored)
/// in the inactive colours; a press (while <see cref="activated"/>) moves it under the finger in the
/// active colours and the drag steers; release puts it back. Hidden or disabled, it takes no touches.
/// </summary>
public class CustomJoystick : VirtualJoystick
{
    public Color backgroundInactiveColor = new(1f, 1f, 1f, 0.25f);
    public Color backgroundActiveColor = new(1f, 1f, 1f, 0.45f);
    public Color handleInactiveColor = new(1f, 1f, 1f, 0.6f);
    public Color handleActiveColor = new(1f, 1f, 1f, 0.95f);
    public Vector2 inactivePos;
    public bool activated = true;
    public Image? triggerImage;
    public Camera? mainCam;
    public JoystickRef? joysticRef;

    public CustomJoystick() => Floating = false;

    protected override void Awake()
    {
        base.Awake();
        triggerImage = GetComponent<Image>();
        mainCam = Camera.Main(World);
    }

    protected override void Start()
    {
        if (joysticRef != null) joysticRef.joystick = this;
        base.Start();
        Paint(false);
        PlaceIdle();
    }

    protected override bool CanGrab => activated;

    protected override void OnPointerDown(Vector2 screen)
    {
        if (!activated) return;
        if (background != null)
        {
            background.AnchorMin = background.AnchorMax = UIAnchor.TopLeft;
            background.AnchoredPosition = ScreenToAnchored(screen);
        }
        Paint(true);
        base.OnPointerDown(screen);
    }

    protected override void OnPointerUp()
    {
        if (!activated) { base.OnPointerUp(); return; }
        base.OnPointerUp();
        Paint(false);
        PlaceIdle();
    }

    public void Hide()
    {
        activated = false;
        SetLookVisible(false);
    }

    public void Show()
    {
        activated = true;
        OnPointerUp();
        if (background == null) return;
        background.Transform.LocalScale = Vector3.Zero;
        if (!HideWhenIdle) SetLookVisible(true);
        background.Transform.ScaleTo(1f, 1f).SetEase(Ease.OutElastic);
    }

    public void Disable() => activated = false;
    public void Enable() => activated = true;

    private void Paint(bool pressed)
    {
        if (backgroundImage != null) backgroundImage.Color = pressed ? backgroundActiveColor : backgroundInactiveColor;
        if (handleImage != null) handleImage.Color = pressed ? handleActiveColor : handleInactiveColor;
    }

    private void PlaceIdle()
    {
        if (background == null) return;
        background.AnchorMin = background.AnchorMax = UIAnchor.Center;
        background.AnchoredPosition = inactivePos;
    }
}

/// <summary>A joystick whose background stays where it was placed and is always shown.</summary>
public sealed class FixedJoystick : VirtualJoystick
{
    public FixedJoystick()
    {
        Floating = false;
        HideWhenIdle = false;
    }
}

/// <summary>Keeps a small rectangle under the pointer.</summary>
public sealed class CursorFollow : Component
{
    public RectTransform? rt;

    protected override void Update()
    {
        if (rt == null) return;
        var canvas = rt.SceneObject.GetComponentInParent<Canvas>();
        float scale = canvas?.ScaleFactor ?? 1f;
        rt.AnchoredPosition = World.Input.PointerPosition / (scale > 0 ? scale : 1f);
    }
}

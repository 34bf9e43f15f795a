using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.MiniGames;

/// <summary>The shared feel of press-and-hold buttons: how they grow when pressed and pulse while idle.</summary>
public class ButtonAnimations
{
    public enum ScaleWay { Decrease = 0, Increase = 1 }

    public float animStrength = 1.1f;
    public bool inputAnim = true;
    public float downAnimDuration = 0.1f;
    public ScaleWay scaleWay = ScaleWay.Increase;
    public Ease downEaseType = Ease.OutQuad;
    public float upAnimDuration = 0.1f;
    public Ease upEaseType = Ease.OutQuad;
    public bool loopAnim = true;
    /// <summary>One pulse over the range small … large: from the middle (the resting size) up, down, and back to the middle.</summary>
    public Curve loopCurve = new(new Keyframe(0, 0.5f), new Keyframe(0.25f, 1f), new Keyframe(0.75f, 0f), new Keyframe(1, 0.5f));
    public float duration = 1f;
    public float interval = 1f;
}

/// <summary>
/// A press-and-hold button: reports the press, the release and the click as three events, grows while
/// pressed and pulses gently while idle. Leaving the button with the finger counts as the release; in a
/// scrolling list a drag of more than 50 pixels releases it and lets the list take the drag.
/// </summary>
public class ButtonHolding : Component
{
    public const float ScrollReleaseDistance = 50f;

    public ButtonAnimations? data;
    public event Action? onDownEvent, onUpEvent, onClickEvent;
    public bool overrideAnimTarget;
    public Transform? animTarget;
    public bool onScrollRect;
    public bool blockRaycastingAfterClick;
    public float blockingDelay = 1f;
    public Transform? t;
    public Image? image;
    public bool alreadyDown;
    public Vector3 startTouchPos, dragTouchPos;
    public Tween? currentTween;
    public Transform? target;
    public Vector3 initialScale = Vector3.One;

    private PointerControl? _control;
    private Sequence? _drag, _block;

    /// <summary>A button of <paramref name="size"/> reference pixels with its image, the pointer control and the hold behaviour.</summary>
    public static ButtonHolding Create(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, ButtonAnimations? animations = null, string? sprite = null)
    {
        var image = UIFactory.CreateImage(parent, name, anchor, position, size, color, sprite, size.Y * 0.5f);
        var o = image.SceneObject;
        bool active = o.ActiveSelf;
        o.SetActive(false);
        o.AddComponent<PointerControl>();
        var button = o.AddComponent<ButtonHolding>();
        button.data = animations;
        o.SetActive(active);
        return button;
    }

    protected override void Awake()
    {
        t = Transform;
        image = GetComponent<Image>();
        _control = GetComponent<PointerControl>() ?? SceneObject.AddComponent<PointerControl>();
        _control.PressedScale = 1f; // the button animates itself
        _control.Down += _ => Down();
        _control.Up += (_, over) =>
        {
            if (alreadyDown) Up();
            if (over) Click();
        };
        target = overrideAnimTarget && animTarget != null ? animTarget : t;
        initialScale = target.LocalScale;
    }

    protected override void OnEnable() => StartLoopingAnim();

    protected override void OnDisable()
    {
        if (data != null)
        {
            currentTween?.Kill();
            currentTween = null;
            if (target != null) target.LocalScale = initialScale;
        }
        alreadyDown = false;
    }

    protected override void Update()
    {
        // The finger slid off the button while held: that is the release.
        if (alreadyDown && _control != null && !_control.IsHovered) Up();
    }

    public void StartLoopingAnim()
    {
        if (data == null || !data.loopAnim || target == null) return;
        currentTween?.Kill();
        float strength = data.animStrength > 0 && float.IsFinite(data.animStrength) ? data.animStrength : 1f;
        var from = initialScale / strength;
        var to = initialScale * strength;
        var tr = target;
        currentTween = World.Tweens.To(() => 0f, v => tr.LocalScale = Vector3.Lerp(from, to, v), 1f, data.duration)
            .SetEase(data.loopCurve).SetDelay(data.interval).SetTarget(tr.SceneObject)
            .OnComplete(StartLoopingAnim);
    }

    /// <summary>The pointer went down on the button.</summary>
    public void Down()
    {
        Raise(onDownEvent, "onDownEvent");
        if (onScrollRect)
        {
            if (image != null) image.RaycastTarget = true;
            var p = World.Input.PointerPosition;
            startTouchPos = new Vector3(p.X, p.Y, 0);
            if (_drag is { IsRunning: true }) _drag.Stop();
            _drag = StartSequence(DragUpdate());
        }
        if (alreadyDown) return;
        if (data != null && data.inputAnim && target != null)
        {
            currentTween?.Kill();
            float strength = data.animStrength > 0 && float.IsFinite(data.animStrength) ? data.animStrength : 1f;
            var to = data.scaleWay == ButtonAnimations.ScaleWay.Increase ? initialScale * strength : initialScale / strength;
            currentTween = target.ScaleTo(to, data.downAnimDuration).SetEase(data.downEaseType);
        }
        alreadyDown = true;
    }

    /// <summary>Every frame while held in a scrolling list: a drag past 50 pixels hands the pointer to the list.</summary>
    public IEnumerator DragUpdate()
    {
        // Started by the press before it marks the button held, so the first check runs regardless.
        do
        {
            var p = World.Input.PointerPosition;
            dragTouchPos = new Vector3(p.X, p.Y, 0);
            if (Vector3.Distance(dragTouchPos, startTouchPos) > ScrollReleaseDistance)
            {
                if (image != null) image.RaycastTarget = false;
                Up();
                yield break;
            }
            yield return null;
        }
        while (alreadyDown);
    }

    /// <summary>The pointer came up (or left the button) while held.</summary>
    public void Up()
    {
        if (!alreadyDown) return;
        Raise(onUpEvent, "onUpEvent");
        if (blockRaycastingAfterClick && image != null)
        {
            image.RaycastTarget = false;
            if (_block is { IsRunning: true }) _block.Stop();
            _block = StartSequence(Unblock());
        }
        if (data != null && data.inputAnim && target != null)
        {
            currentTween?.Kill();
            currentTween = target.ScaleTo(initialScale, data.upAnimDuration).SetEase(data.upEaseType).OnComplete(StartLoopingAnim);
        }
        alreadyDown = false;
    }

    private IEnumerator Unblock()
    {
        yield return new WaitSeconds(blockingDelay);
        if (image != null) image.RaycastTarget = true;
    }

    public void Click() => Raise(onClickEvent, "onClickEvent");

    private void Raise(Action? handler, string what)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { World.Log.Exception($"{this} {what}", e); }
    }
}

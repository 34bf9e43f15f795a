using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Service;

/// <summary>
/// A bubble in the world over a worktop, a picker slot or a cook: an icon that pops in and out by
/// scaling <see cref="target"/>. World images are drawn at their own size, so after the tweens of each
/// frame the bubble's images take their authored size times the target's scale, and none is drawn at 0.
/// </summary>
public class DiegeticBubble : Component
{
    /// <summary>The transform that is scaled to show and hide the bubble.</summary>
    public Transform? target;
    /// <summary>The bubble's image; its sprite is the icon.</summary>
    public WorldImage? icon;
    public bool showed;

    private readonly List<(WorldImage Image, Vector2 Size)> _parts = new();
    private bool _tracked;

    /// <summary>A bubble of type T on a new object under <paramref name="parent"/>, a disc of <paramref name="size"/> metres, hidden.</summary>
    public static T Create<T>(Transform parent, string name, Vector3 localPosition, float size = 0.8f, string? sprite = null) where T : DiegeticBubble, new()
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        var image = o.AddComponent<WorldImage>();
        image.Facing = WorldImageFacing.Billboard;
        image.Shape = WorldImageShape.Disc;
        image.Size = new Vector2(size);
        image.BackgroundColor = new Color(1f, 1f, 1f, 0.92f);
        image.Color = new Color(0.35f, 0.8f, 0.35f);
        image.FillAmount = 0f;
        image.SpriteScale = 0.6f;
        image.Sprite = sprite;
        var bubble = o.AddComponent<T>();
        bubble.target = o.Transform;
        bubble.icon = image;
        bubble.Configure(image);
        bubble.Hide(true);
        return bubble;
    }

    /// <summary>Hook of <see cref="Create{T}"/> for the variants' own parts.</summary>
    protected virtual void Configure(WorldImage image) { }

    public virtual void SetIcon(string? sprite)
    {
        if (icon == null) return;
        icon.Sprite = sprite;
    }

    public virtual void Show(bool instant)
    {
        showed = true;
        if (target == null) return;
        Track();
        World.Tweens.Kill(target.SceneObject);
        if (instant) target.LocalScale = Vector3.One;
        else target.ScaleTo(1f, 0.4f).SetEase(Ease.OutElastic).Recyclable();
        Apply();
    }

    public virtual void Hide(bool instant)
    {
        showed = false;
        if (target == null) return;
        Track();
        World.Tweens.Kill(target.SceneObject);
        if (instant) target.LocalScale = Vector3.Zero;
        else target.ScaleTo(0f, 0.15f).SetEase(Ease.InBack).Recyclable();
        Apply();
    }

    /// <summary>The images the bubble sizes; a variant adds its own.</summary>
    protected virtual IEnumerable<WorldImage?> Images { get { yield return icon; } }

    // Remembers each image's authored size, once: at the first show or hide, after the set-up.
    private void Track()
    {
        if (_tracked) return;
        _tracked = true;
        foreach (var image in Images)
        {
            if (image == null) continue;
            bool known = false;
            foreach (var p in _parts) if (ReferenceEquals(p.Image, image)) { known = true; break; }
            if (!known) _parts.Add((image, image.Size));
        }
    }

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        if (target == null) return;
        float s = target.LocalScale.X;
        if (!float.IsFinite(s)) s = 0f;
        foreach (var (image, size) in _parts)
        {
            if (image.IsDestroyed) continue;
            image.Size = size * MathF.Max(0f, s);
            image.Visible = s > 0.01f;
        }
    }
}

/// <summary>A bubble that fills during a wait, its colour going from <see cref="startColor"/> to <see cref="endColor"/>.</summary>
public class DiegeticBubble_Filling : DiegeticBubble
{
    /// <summary>The image that fills (the bubble's own image unless set otherwise).</summary>
    public WorldImage? fillImage;
    public Color startColor = new(1f, 0.75f, 0.2f);
    public Color endColor = new(0.35f, 0.8f, 0.35f);

    protected override void Configure(WorldImage image)
    {
        fillImage = image;
        image.FillMethod = FillMethod.Radial360;
        image.Color = startColor;
    }

    protected override IEnumerable<WorldImage?> Images
    {
        get
        {
            yield return icon;
            if (!ReferenceEquals(fillImage, icon)) yield return fillImage;
        }
    }

    public override void Show(bool instant) => base.Show(instant);
    public override void Hide(bool instant) => base.Hide(instant);

    /// <summary>Fills to <paramref name="percentage"/> (0 … 1); no number fills nothing.</summary>
    public virtual void SetFillAmount(float percentage)
    {
        if (fillImage == null) return;
        float p = float.IsFinite(percentage) ? Math.Clamp(percentage, 0f, 1f) : 0f;
        fillImage.FillAmount = p;
        fillImage.Color = Color.Lerp(startColor, endColor, p);
    }
}

/// <summary>
/// A filling bubble that swaps its icon for <see cref="secondIcon"/> the first time the fill goes past
/// <see cref="statePercentage"/> after being shown.
/// </summary>
public class DiegeticBubble_Filling_State : DiegeticBubble_Filling
{
    /// <summary>Sprite of the second icon.</summary>
    public string? secondIcon;
    public float statePercentage = 1f;
    public event Action? onStateReached;
    public bool stateReached;
    /// <summary>Whether the second icon is the one shown.</summary>
    public bool secondIconShown;

    private string? _firstIcon;
    private bool _initialised;

    protected override void Awake() => Init();

    /// <summary>Back to the first icon, the state not reached.</summary>
    public void Init()
    {
        if (_initialised && secondIconShown && icon != null) icon.Sprite = _firstIcon;
        _initialised = true;
        secondIconShown = false;
        stateReached = false;
    }

    public override void SetIcon(string? sprite)
    {
        _firstIcon = sprite;
        if (!secondIconShown) base.SetIcon(sprite);
    }

    public void SetSecondIcon(string? sprite)
    {
        secondIcon = sprite;
        if (secondIconShown && icon != null) icon.Sprite = sprite;
    }

    public override void Show(bool instant)
    {
        base.Show(instant);
        Init();
    }

    public override void Hide(bool instant) => base.Hide(instant);

    public override void SetFillAmount(float percentage)
    {
        base.SetFillAmount(percentage);
        if (stateReached || !(percentage > statePercentage)) return;
        stateReached = true;
        if (icon != null)
        {
            _firstIcon ??= icon.Sprite;
            icon.Sprite = secondIcon;
        }
        secondIconShown = true;
        onStateReached?.Invoke();
    }
}

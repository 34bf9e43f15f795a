using System.Numerics;
using System.Text;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// One look of a decor spot (a plain pot plant, a lit aquarium): the object holding its furniture, how it is
/// obtained and the picture its choice button shows. Showing it pops its scale once.
/// </summary>
public sealed class Scenery : Component
{
    public BuyType buyType;
    /// <summary>Name of the drawn picture on the variant's button.</summary>
    public string? previewImage;
    /// <summary>For <see cref="BuyType.CURRENCY"/>: the currency charged and shown (its icon).</summary>
    public ItemData? currencyItemData;
    public float currencyPriceValue = 10;
    public string rvNameFolder = "CustomScenery:";
    public string name = "SceneryName";
    /// <summary>Shown under the picture on the variant's button.</summary>
    public string displayName = "";
    public Vector3 initialScale = Vector3.One;
    public event Action<Scenery>? onBuy;
    public event Action<Scenery>? onShowed;

    private StringBuilder? _stringBuilder;
    private bool _scaleTaken;

    protected override void Awake() => TakeScale();

    private void TakeScale()
    {
        if (_scaleTaken) return;
        _scaleTaken = true;
        initialScale = Transform.LocalScale;
    }

    public void Show()
    {
        TakeScale();
        SceneObject.SetActive(true);
        Transform.KillTweens();
        Transform.LocalScale = initialScale;
        Transform.PunchScale(new Vector3(0.1f), 0.4f, 8, 1f).SetEase(Ease.OutCubic);
        onShowed?.Invoke(this);
    }

    public void Preview() => Show();

    public void Buy()
    {
        onBuy?.Invoke(this);
        Show();
    }

    public void Hide()
    {
        // A pop still running would leave the variant oversized the next time it shows.
        Transform.KillTweens();
        if (_scaleTaken) Transform.LocalScale = initialScale;
        SceneObject.SetActive(false);
    }

    /// <summary>The variant's reward name: "CustomScenery:" + its name.</summary>
    public string GetName()
    {
        _stringBuilder ??= new StringBuilder();
        _stringBuilder.Clear();
        return _stringBuilder.Append(rvNameFolder).Append(name).ToString();
    }
}

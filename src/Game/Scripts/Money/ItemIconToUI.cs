using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Money;

/// <summary>An item paired with the burst effect played where its icons start.</summary>
public sealed class ItemIconBurstFX
{
    public ItemData? data;
    /// <summary>The effect: given the screen point of the burst.</summary>
    public Action<Vector2>? fx;
}

/// <summary>
/// Flying icons: when a reward is granted (its balance already final, its displayed value behind), a burst
/// of the item's icons flies from where the reward was shown to the item's counter; each arriving icon adds
/// its share to the displayed value and the last one sets it to the real value. Icons come from a fixed pool;
/// should it run dry, the missing icons' shares are counted at once, so the counter always ends on the balance.
/// </summary>
public class ItemIconToUI : Singleton<ItemIconToUI>
{
    public ItemDatasBank? itemDatasBank;
    /// <summary>Template of an icon (an image); a plain round icon when none.</summary>
    public SceneObject? imagePrefab;
    public float poolCount = 30;
    public float burstCount = 10;
    public float burstingStrength = 120f;
    public List<ItemIconBurstFX> burstFXs = new();
    public readonly Queue<Image> images = new();
    public Image? tempImage;
    /// <summary>Random source of the burst spread.</summary>
    public Random random = new();

    private sealed class Flight
    {
        public Image Image = null!;
        public ItemData Item = null!;
        public RectTransform Target = null!;
        public Vector2 Start, BurstPoint, From;
        public float Scale, FromScale, Speed, T, Share;
        public bool Last, Flying;
    }

    private readonly List<Flight> _flights = new();
    private readonly Stack<Flight> _spare = new();
    private Canvas? _canvas;
    private bool _made;

    /// <summary>Icons in flight.</summary>
    public int InFlight => _flights.Count;

    protected override void Awake() => MakePool();

    private void MakePool()
    {
        if (_made) return;
        _made = true;
        _canvas = GetComponent<Canvas>();
        if (_canvas == null)
        {
            _canvas = UIFactory.CreateCanvas("Flying icons", 50, Transform);
        }
        int n = float.IsFinite(poolCount) ? Math.Clamp((int)poolCount, 0, 1000) : 0;
        for (int i = 0; i < n; i++)
        {
            Image image;
            if (imagePrefab != null && World.Instantiate(imagePrefab, _canvas.Transform).GetComponent<Image>() is { } copy) image = copy;
            else image = UIFactory.CreateImage(_canvas.Transform, "Icon", UIAnchor.TopLeft, Vector2.Zero, new Vector2(56, 56), Color.White, "cash", 28f);
            image.RaycastTarget = false;
            image.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            image.SceneObject.SetActive(false);
            images.Enqueue(image);
        }
    }

    /// <summary>From the manager's own place on screen.</summary>
    public void ToUI(ItemData itemData, float startScale, float value)
    {
        var rt = GetComponent<RectTransform>();
        var at = rt != null ? rt.ScreenRect.PointAt(new Vector2(0.5f, 0.5f)) : World.Input.ScreenSize / 2;
        ToUI(itemData, startScale, at, value);
    }

    /// <summary>Flies icons of <paramref name="itemData"/> from the screen point <paramref name="startPos"/> to the item's counter, adding <paramref name="value"/> to its displayed value in shares.</summary>
    public void ToUI(ItemData itemData, float startScale, Vector2 startPos, float value)
    {
        MakePool();
        if (itemData?.ItemUISetter is null) return;
        ItemData? entry = null;
        if (itemDatasBank != null)
            foreach (var d in itemDatasBank.itemDatas) if (ReferenceEquals(d, itemData)) { entry = d; break; }
        if (entry?.ItemUISetter?.iconRect is not { } target) return;
        int count = float.IsFinite(burstCount) ? Math.Max(0, (int)MathF.Ceiling(burstCount)) : 0;
        if (!float.IsFinite(value)) value = 0;
        if (count == 0)
        {
            // Nothing to fly: the counter shows the balance at once.
            entry.VisualValue = entry.Value;
            return;
        }
        float share = value / count;
        for (int k = 0; k < count; k++)
        {
            bool last = k == count - 1;
            // One icon alone is the first and the last: it bursts at the first icons' speed.
            float percentage = count > 1 ? k / (float)(count - 1) : 0f;
            if (!images.TryDequeue(out var image) || image.IsDestroyed)
            {
                Arrive(entry, share, last);
                continue;
            }
            if (entry.icon != null) image.Sprite = entry.icon;
            var f = _spare.Count > 0 ? _spare.Pop() : new Flight();
            f.Image = image;
            f.Item = entry;
            f.Target = target;
            f.Start = startPos;
            f.Scale = startScale;
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            float radius = MathF.Sqrt((float)random.NextDouble());
            f.BurstPoint = startPos + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius * burstingStrength;
            f.Speed = 3f + (1f - 3f) * percentage;
            f.T = 0;
            f.Share = share;
            f.Last = last;
            f.Flying = false;
            Place(image, startPos, startScale);
            image.SceneObject.SetActive(true);
            World.Tweens.Kill(image.SceneObject);
            image.Transform.PunchScale(new Vector3(1.2f * startScale), 0.25f, 1, 0f).Recyclable();
            _flights.Add(f);
        }
        foreach (var fx in burstFXs)
            if (ReferenceEquals(fx.data, entry)) { fx.fx?.Invoke(startPos); break; }
    }

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        for (int i = _flights.Count - 1; i >= 0; i--)
        {
            var f = _flights[i];
            if (f.Image.IsDestroyed || f.Target.IsDestroyed)
            {
                Finish(i, f);
                continue;
            }
            if (!f.Flying)
            {
                f.T += dt * f.Speed;
                float e = 1f - MathF.Pow(1f - Math.Clamp(f.T, 0f, 1f), 4);
                Place(f.Image, Vector2.Lerp(f.Start, f.BurstPoint, e), null);
                if (f.T >= 1f)
                {
                    f.Flying = true;
                    f.T = 0;
                    f.From = Vector2.Lerp(f.Start, f.BurstPoint, 1f);
                    World.Tweens.Kill(f.Image.SceneObject);
                    f.FromScale = f.Scale;
                }
                continue;
            }
            f.T += dt * 2f;
            float t = Math.Clamp(f.T, 0f, 1f);
            var target = f.Target.ScreenRect.PointAt(new Vector2(0.5f, 0.5f));
            Place(f.Image, Vector2.Lerp(f.From, target, t * t), f.FromScale + (0.8f * f.FromScale - f.FromScale) * MathF.Pow(t, 5));
            if (f.T >= 1f) Finish(i, f);
        }
    }

    private void Finish(int index, Flight f)
    {
        _flights.RemoveAt(index);
        if (!f.Image.IsDestroyed)
        {
            f.Image.SceneObject.SetActive(false);
            images.Enqueue(f.Image);
        }
        Arrive(f.Item, f.Share, f.Last);
        f.Image = null!;
        f.Item = null!;
        f.Target = null!;
        _spare.Push(f);
    }

    /// <summary>An icon's share reaches the counter; the last sets it to the balance. The counter never shows more than the balance.</summary>
    private static void Arrive(ItemData item, float share, bool last) =>
        item.VisualValue = last ? item.Value : MathF.Min(item.VisualValue + share, item.Value);

    private void Place(Image image, Vector2 screen, float? scale)
    {
        float k = _canvas != null && _canvas.ScaleFactor > 0 ? _canvas.ScaleFactor : 1f;
        image.RectTransform.AnchoredPosition = screen / k;
        if (scale is { } s) image.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

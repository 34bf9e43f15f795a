using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Workers;

/// <summary>
/// The restaurant's upgrade point: a floor spot that opens the upgrade screen when the cook steps onto it,
/// once per approach (standing on it does not reopen the screen; stepping off and back on does). An arrow
/// bobs over it while something can be bought: a worker of the restaurant is affordable, or the screen's
/// badge says an upgrade is.
/// </summary>
public sealed class WorkerUIOpeningPoint : Component
{
    public const string LabelText = "升级";
    /// <summary>How high the arrow floats over the spot, and how far it bobs.</summary>
    public const float ArrowHeight = 2.1f, ArrowBob = 0.15f;
    public static readonly Color ArrowColor = Color.FromHex("#FF8A3D");
    public const string ArrowText = "▼";

    /// <summary>Raised on the first frame of each approach; the scene opens the upgrade screen with it.</summary>
    public event Action? onInside;
    /// <summary>The balance the arrow compares prices with; the account's own when left empty.</summary>
    public MoneyData? moneyData;
    public SceneObject? upgradeArrow;
    /// <summary>How close (metres, on the floor) the cook must come.</summary>
    public float playerRadiusDetection = 5f;
    public bool isInside;
    /// <summary>Whether the arrow is shown.</summary>
    public bool isOpen;
    public RestaurantData? restaurantData;
    public bool active = true;
    /// <summary>The cook; found by type when left empty.</summary>
    public Transform? player;

    /// <summary>The upgrade screen whose badge the arrow also follows; the scene links it.</summary>
    public UpgradesUI? upgradesUI;

    private double _nextPlayerSearch;
    // Whether a worker is affordable is worked out again only when the balance or a worker changed.
    private float _seenBalance = float.NaN;
    private bool _workerAffordable, _workersChanged = true;
    private readonly List<WorkerData> _watched = new();

    public void InitByRestaurant(RestaurantData data)
    {
        Unwatch();
        restaurantData = data;
        data.upgradePoint = this;
        foreach (var w in data.waiterDatas) Watch(w);
        foreach (var w in data.chiefDatas) Watch(w);
        foreach (var w in data.dishwasherIADatas) Watch(w);
        _workersChanged = true;
    }

    private void Watch(WorkerData? w)
    {
        if (w == null) return;
        w.onHire += OnWorkerChanged;
        w.onUpgrade += OnWorkerLevel;
        _watched.Add(w);
    }

    private void Unwatch()
    {
        foreach (var w in _watched) { w.onHire -= OnWorkerChanged; w.onUpgrade -= OnWorkerLevel; }
        _watched.Clear();
    }

    private void OnWorkerChanged() => _workersChanged = true;
    private void OnWorkerLevel(int _) => _workersChanged = true;

    protected override void OnDestroy() => Unwatch();

    protected override void Awake()
    {
        // The arrow starts hidden.
        upgradeArrow?.SetActive(false);
        isOpen = false;
    }

    /// <summary>Some worker of the restaurant (waiters, cooks, dishwashers) costs no more than the balance.</summary>
    public bool AnyWorkerAffordable()
    {
        if (restaurantData is not { } data) return false;
        float balance = (moneyData ??= MoneyManager.Instance.moneyData).Value;
        foreach (var w in data.waiterDatas) if (Affordable(w, balance)) return true;
        foreach (var w in data.chiefDatas) if (Affordable(w, balance)) return true;
        foreach (var w in DishwasherIAData.Offered(data)) if (Affordable(w, balance)) return true;
        return false;
    }

    // A worker at its last level has nothing left to buy, one offered for a video is not bought with
    // money: neither raises the arrow.
    private static bool Affordable(WorkerData? w, float balance) =>
        w != null && !w.IsMaxLevel() && !(w.hireWithRv && !w.Hired) && w.GetCurrentPrice() <= balance;

    protected override void Update()
    {
        if (restaurantData != null)
        {
            float balance = (moneyData ??= MoneyManager.Instance.moneyData).Value;
            if (_workersChanged || balance != _seenBalance)
            {
                _workersChanged = false;
                _seenBalance = balance;
                _workerAffordable = AnyWorkerAffordable();
            }
            bool upgradeBadge = upgradesUI is { BadgeShown: true } screen && screen.badgeRestaurant == restaurantData;
            bool affordable = active && (_workerAffordable || upgradeBadge);
            if (affordable && !isOpen) { isOpen = true; upgradeArrow?.SetActive(true); }
            else if (!affordable && isOpen) { isOpen = false; upgradeArrow?.SetActive(false); }
        }
        if (isOpen && upgradeArrow != null)
            upgradeArrow.Transform.LocalPosition = new Vector3(0, ArrowHeight + ArrowBob * MathF.Sin((float)Clock.Time * 4f), 0);

        var cook = FindPlayer();
        if (cook == null) { isInside = false; return; }
        var d = cook.Position - Transform.Position;
        bool near = active && new Vector2(d.X, d.Z).Length() < playerRadiusDetection;
        if (near && !isInside)
        {
            isInside = true;
            onInside?.Invoke();
        }
        else if (!near) isInside = false;
    }

    private Transform? FindPlayer()
    {
        if (player != null && !player.SceneObject.IsDestroyed) return player;
        player = null;
        if (Clock.UnscaledTime < _nextPlayerSearch) return null;
        _nextPlayerSearch = Clock.UnscaledTime + 0.5f;
        return player = World.FindObjectOfType<Service.Player>()?.Transform;
    }

    /// <summary>Pad size on the floor (metres) and the radius that counts as standing on it.</summary>
    public const float PadSize = 1.6f, StepOnRadius = 0.9f;

    /// <summary>The spot as the restaurant shows it: a blue pad with its word, and the arrow over it.</summary>
    public static WorkerUIOpeningPoint Create(Transform parent, string name, Vector3 position)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        var pad = new SceneObject("Pad", o.Transform);
        ShapeRenderer.Add(pad, Shape.RoundedBox, new Vector3(PadSize, 0.03f, PadSize), new Vector3(0, 0.015f, 0), Color.FromHex("#3F6FD8"));
        var face = new SceneObject("Face", pad.Transform);
        ShapeRenderer.Add(face, Shape.RoundedBox, new Vector3(PadSize * 0.78f, 0.01f, PadSize * 0.78f), new Vector3(0, 0.035f, 0), Color.FromHex("#7FA6FF"));
        var label = new SceneObject("Label", o.Transform);
        label.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        var text = label.AddComponent<WorldText>();
        text.Text = LabelText;
        text.FontSize = 30f;
        text.Color = Color.White;

        // An orange arrow pointing down at the pad, turned to the camera like the labels (the padlocks of
        // the chunks are gold).
        var arrow = new SceneObject("Arrow", o.Transform);
        arrow.Transform.LocalPosition = new Vector3(0, ArrowHeight, 0);
        var mark = arrow.AddComponent<WorldText>();
        mark.Text = ArrowText;
        mark.FontSize = 64f;
        mark.Color = ArrowColor;
        mark.OutlineColor = Color.White;
        mark.OutlineWidth = 4f;

        var point = o.AddComponent<WorkerUIOpeningPoint>();
        point.upgradeArrow = arrow;
        arrow.SetActive(false);
        point.playerRadiusDetection = StepOnRadius;
        return point;
    }
}

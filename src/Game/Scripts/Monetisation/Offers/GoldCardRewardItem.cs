using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Cameras;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.Monetisation;

/// <summary>The one gold card of the scene, as the tables reach it: the card registers itself here when made.</summary>
public sealed class GoldCardRef : IGoldCardOffer
{
    public GoldCardRewardItem? goldCardRef;

    public void ToggleReward(Vector3 emitterPos, RestaurantData restaurant) => goldCardRef?.ToggleReward(emitterPos, restaurant);
}

/// <summary>
/// The gold card: after a table paid near the cook, a golden card may pop out of its payment spot, land on
/// the floor and wait there for 30 s. Walking onto it turns the view to it and offers four minutes of the
/// restaurant's takings for a watched video. Taken, refused or lost, the next card comes 30 s later at the
/// earliest, and only once enough tables have been served.
/// </summary>
public sealed class GoldCardRewardItem : RewardItem
{
    public const string AdPlacement = "mission_mfzs";
    public const string ImpressionName = "Golden_Card";
    /// <summary>A card is offered only to a cook closer than this to the paying table.</summary>
    public const float MaxPlayerDistance = 14f;
    public const float LaunchStrength = 3f;
    public const float Gravity = 9.81f;
    /// <summary>The tutorial step after which cards appear (hiring the cook), and its number in the old tutorial.</summary>
    public const int HireChiefStep = 9, BroccoliPreparationStep = 5;
    /// <summary>The view while the offer is open: from the street side and above, the card high in the picture over the panel.</summary>
    public static readonly Vector3 ViewOffset = new(0, 4, -6), ViewAim = new(0, 0.8f, 0);
    /// <summary>How far the card rises when its offer opens.</summary>
    public const float RiseOnOpen = 1.85f;

    public TableServedData? tableData;
    public MoneyData? moneyData;
    public GoldCardRef? refCardSO;
    public CamPointTarget? camPointTarget;
    public Transform? card3D;
    public SceneObject? triggerGO;
    /// <summary>The floor glow under a lying card.</summary>
    public WorldImage? constantFX;
    public int rewardValue;
    public int minTableForActive = 3;
    public int spawnDelayStart = 5;
    public int spawnDelay = 30;
    public int activeDelay = 30;
    public Event OnInGameEnter = new("OnInGameEnter");
    public Event OnInGameExit = new("OnInGameExit");
    public float currentTime_Spawning;
    public float currentTime_Active;
    public bool canSpawn;
    public Vector3 card3DInitialLocalPos;
    /// <summary>Set by the tutorial: the next paying table spawns a card without waiting.</summary>
    public bool force;
    /// <summary>The launch draws; tests give a seeded one.</summary>
    public Random random = Random.Shared;
    /// <summary>The cook, whose distance to the paying table decides; the scene's player when not set.</summary>
    public Transform? player;
    /// <summary>The earning rate that sizes the reward; the live rate when not set.</summary>
    public Func<RestaurantData, float>? earningRate;

    private Sequence? _sequence;
    private Vector3 _velocity;
    private bool _flying;
    private bool _watching, _paid;

    public bool Flying => _flying;

    protected override void Awake()
    {
        reward_Name = ImpressionName;
        if (refCardSO != null) refCardSO.goldCardRef = this;
        base.Awake();
        triggerGO?.SetActive(false);
        currentTime_Spawning = spawnDelayStart;
        if (card3D != null) card3DInitialLocalPos = card3D.LocalPosition;
        if (myCanvasDisplay != null)
        {
            myCanvasDisplay.onWatch = OnClickReward;
            myCanvasDisplay.onNoThanks = AbortNoThanks;
        }
    }

    protected override void Update()
    {
        float dt = Clock.DeltaTime;
        if (!isActivated)
        {
            if (canSpawn) return;
            currentTime_Spawning -= dt;
            if (currentTime_Spawning > 0) return;
            // Not before the cook has served enough tables: looked at again 10 s later.
            if ((tableData?.Value ?? 0) < minTableForActive) currentTime_Spawning = 10;
            else canSpawn = true;
            return;
        }
        if (opened) return;
        if (_flying) Fly(dt);
        else if (card3D != null) card3D.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(Clock.Time * 2.5 % (Math.PI * 2)));
        currentTime_Active -= dt;
        if (currentTime_Active <= 0) DeactivateReward(false, false);
    }

    /// <summary>A table's group paid at <paramref name="emitterPos"/>: a card pops out when one is due and the cook is near.</summary>
    public void ToggleReward(Vector3 emitterPos, RestaurantData restaurant)
    {
        if (restaurant == null || isActivated || opened) return;
        if (!restaurant.IsTutorialStepPassed(HireChiefStep, BroccoliPreparationStep)) return;
        if (!canSpawn && !force) return;
        var cook = player is { SceneObject.IsDestroyed: false } ? player : World.FindObjectOfType<Player>()?.Transform;
        if (cook == null || Flat(cook.Position - emitterPos).Length() >= MaxPlayerDistance) return;
        if (NativeAdManger.Instance is not { } ads || !ads.IsAdReady(AdPlacement)) return;
        // A card worth nothing (a restaurant that earns nothing yet) does not come.
        RestaurantData = restaurant;
        CalculateRewardValue();
        if (rewardValue <= 0) return;

        if (card3D != null)
        {
            card3D.KillTweens();
            card3D.LocalPosition = card3DInitialLocalPos;
            card3D.LocalScale = Vector3.One;
        }
        ActivateReward(emitterPos, restaurant);
        Launch(emitterPos);
        canSpawn = false;
        if (card3D != null)
        {
            card3D.LocalScale = new Vector3(0.2f);
            card3D.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack);
        }
        ParticleSystem.For(World).Burst(emitterPos, 24, new Color(1f, 0.84f, 0.25f), 3f, 0.8f, 0.1f);
        if (constantFX != null) constantFX.Visible = false;
        force = false;
        currentTime_Active = activeDelay;
    }

    // Up and away from the payment spot, landing on the walkable floor nearby.
    private void Launch(Vector3 from)
    {
        Vector3 r;
        do r = new Vector3((float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1);
        while (r.LengthSquared() > 1);
        r.Y = 1;
        // Towards the street side, so the table does not hide it from the view.
        r.Z = -MathF.Abs(r.Z);
        var v = LaunchStrength * r;
        float h = Math.Max(0, from.Y);
        // Time until it comes down to the floor.
        float t = (v.Y + MathF.Sqrt(v.Y * v.Y + 2 * Gravity * h)) / Gravity;
        var landing = new Vector3(from.X + v.X * t, 0, from.Z + v.Z * t);
        if (NavSurface.Current(World) is { HasData: true } nav && !nav.IsOnSurface(landing) && nav.SamplePosition(landing, 3f, out var hit))
        {
            landing = hit with { Y = 0 };
            v.X = (landing.X - from.X) / t;
            v.Z = (landing.Z - from.Z) / t;
        }
        _velocity = v;
        _flying = true;
    }

    private void Fly(float dt)
    {
        var p = Transform.Position + _velocity * dt;
        _velocity.Y -= Gravity * dt;
        if (p.Y <= 0 && _velocity.Y < 0)
        {
            p.Y = 0;
            _flying = false;
            // On the floor it can be picked up.
            triggerGO?.SetActive(true);
            if (constantFX != null) constantFX.Visible = true;
        }
        Transform.Position = p;
    }

    public override void Open()
    {
        EventsBuffer.Instance.Track_RV_Impression(ImpressionName);
        myCanvasDisplay?.noThanksButton?.SceneObject.SetActive(false);
        if (camPointTarget != null)
        {
            camPointTarget.SetActiveTarget(ViewOffset, ViewAim, true, false);
            camPointTarget.ActivateCamera();
        }
        GlobalDate.popPanel = true;
        OnInGameExit.Invoke();
        CalculateRewardValue();
        opened = true;
        _watching = false;
        _paid = false;
        myCanvasDisplay?.SetReward(RewardSizing.RewardText(rewardValue));
        if (card3D != null)
        {
            // It rises face on to the view, above the offer's panel.
            card3D.LocalMoveTo(card3D.LocalPosition + new Vector3(0, RiseOnOpen, 0), 0.5f).SetEase(Ease.InOutSine);
            card3D.LocalRotateTo(Vector3.Zero, 0.3f);
        }
        NativeAdManger.Instance?.OpenNativeAd();
        _sequence = StartSequence(NoThanksDelay());
    }

    private IEnumerator NoThanksDelay()
    {
        yield return new WaitSeconds(2f);
        if (GlobalDate.channel == "oppo")
        {
            NativeAdManger.Instance?.OpenPlaqueAd("extra_win", null, true);
            yield return new WaitSeconds(1f);
        }
        myCanvasDisplay?.noThanksButton?.SceneObject.SetActive(true);
    }

    /// <summary>Four minutes of the card's restaurant's takings (one under low-cost balancing).</summary>
    public void CalculateRewardValue()
    {
        float rate = RestaurantData == null ? 0 : (earningRate ?? RewardSizing.EarningRate)(RestaurantData);
        rewardValue = RewardSizing.RewardValue(rate, DVR.LOW_COST_BALANCING ? 1f : RewardSizing.RateMultiple);
    }

    /// <summary>The watch button: one video per opening, however often it is clicked.</summary>
    public void OnClickReward()
    {
        if (!opened || _watching || _paid) return;
        _watching = true;
        NativeAdManger.Instance?.OpenAd(AdPlacement, RewardTaken, () => _watching = false);
    }

    public override void RewardTaken()
    {
        _watching = false;
        if (!opened || _paid) return;
        _paid = true;
        var from = CardOnScreen();
        base.RewardTaken();
        RewardSizing.PayMoney(rewardValue, from);
    }

    public override void AbortNoThanks()
    {
        if (!opened) return;
        base.AbortNoThanks();
        if (GlobalDate.channel != "oppo") NativeAdManger.Instance?.OpenPlaqueAd("game_fail", null, true);
    }

    public override void DeactivateReward(bool get, bool fromUI)
    {
        base.DeactivateReward(get, fromUI);
        _flying = false;
        if (fromUI)
        {
            OnInGameEnter.Invoke();
            _sequence?.Stop();
            _sequence = null;
            NativeAdManger.Instance?.CloseNativeAd();
            GlobalDate.popPanel = false;
            camPointTarget?.DeactivateCamera();
        }
        ParticleSystem.For(World).Burst(Transform.Position + new Vector3(0, 0.5f, 0), get ? 30 : 8, new Color(1f, 0.84f, 0.25f), get ? 4f : 1.5f, 0.7f, 0.1f);
        if (constantFX != null) constantFX.Visible = false;
        currentTime_Spawning = spawnDelay;
        triggerGO?.SetActive(false);
    }

    private Vector2 CardOnScreen()
    {
        var cam = Camera.Main(World);
        var size = World.Input.ScreenSize;
        if (cam == null || card3D == null) return size / 2;
        var p = cam.WorldToScreenPoint(card3D.Position, size);
        return p.Z > 0 ? new Vector2(p.X, p.Y) : size / 2;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };

    /// <summary>
    /// The card as the scene holds it: a golden card model over a glow on the floor, its pick-up trigger, the
    /// view point the camera turns to, and its offer panel; registered in <paramref name="cardRef"/>.
    /// </summary>
    public static GoldCardRewardItem Create(Transform? parent, GoldCardRef cardRef, RewardOfferPanel panel, TableServedData? tableData)
    {
        var o = new SceneObject("Gold card", parent);
        o.SetActive(false);
        var visual = new SceneObject("Visual", o.Transform);
        var model = new SceneObject("Card", visual.Transform);
        model.Transform.LocalPosition = new Vector3(0, 0.75f, 0);
        ShapeRenderer.Add(model, Shape.RoundedBox, new Vector3(0.75f, 1.0f, 0.06f), Vector3.Zero, Color.FromHex("#F2B824"), castShadow: true);
        ShapeRenderer.Add(new SceneObject("Face", model.Transform), Shape.RoundedBox, new Vector3(0.62f, 0.86f, 0.075f), Vector3.Zero, Color.FromHex("#FFD95A"));
        var star = new SceneObject("Star", model.Transform);
        var starImage = star.AddComponent<WorldImage>();
        starImage.Facing = WorldImageFacing.Billboard;
        starImage.Size = new Vector2(0.5f);
        starImage.Color = Color.Clear;
        starImage.BackgroundColor = Color.Clear;
        starImage.FillMethod = Engine.UI.FillMethod.None;
        starImage.Sprite = "star";
        starImage.SpriteScale = 1f;
        var glow = visual.AddComponent<WorldImage>();
        glow.Shape = WorldImageShape.Disc;
        glow.Size = new Vector2(1.3f);
        glow.FillMethod = Engine.UI.FillMethod.None;
        glow.Color = Color.FromHex("#FFD95A").WithAlpha(0.5f);
        glow.BackgroundColor = Color.Clear;
        glow.Offset = new Vector3(0, 0.02f, 0);
        glow.Visible = false;

        var trigger = new SceneObject("Trigger", o.Transform);
        var box = trigger.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.2f, 1f, 1.2f);
        var listener = trigger.AddComponent<TriggerListener>();

        var view = new SceneObject("View point", o.Transform);
        var card = o.AddComponent<GoldCardRewardItem>();
        card.refCardSO = cardRef;
        card.visualGameobjectToDesactive = visual;
        card.card3D = model.Transform;
        card.triggerGO = trigger;
        card.constantFX = glow;
        card.camPointTarget = view.AddComponent<CamPointTarget>();
        card.myCanvasDisplay = panel;
        card.tableData = tableData;
        listener.onEnter.Add(card.OnPickUpEnter);
        o.SetActive(true);
        return card;
    }
}

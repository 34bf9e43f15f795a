using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Cameras;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// A decor spot with two looks, a common and a special one. Buying its chunk turns the camera to it and opens
/// the choice panel; the look bought is saved and stands there at every later start. A spot bought but never
/// chosen for (the panel closed) shows the common look, now and at the next start.
/// </summary>
public sealed class CustomScenery : Component
{
    public enum State { NOT_BOUGHT = 0, COMMON_BOUGHT = 1, VIP_BOUGHT = 2 }

    /// <summary>Where the camera stands, from the spot, while the choice is open.</summary>
    public static readonly Vector3 CameraOffset = new(0, 18, -18);
    public const float FieldOfView = 24f;

    public CustomScenery_Event onCustomizationOpen = new();
    public CamPointTarget? camPointTarget;
    /// <summary>Where the purchase bursts; the spot itself when none is set.</summary>
    public Transform? buyFx;
    public Scenery? commonScenery;
    public Scenery? VIP_Scenery;
    public string restaurantName = "";
    public int chunkID;

    // Whether this spot turned the camera (and so may give it back): another view's focus is left alone.
    private bool _holdsCamera;

    /// <summary>"CustomScenery_" + restaurant + "_" + chunk + "_State": 1 common, 2 special.</summary>
    public static string StateKey(string restaurantName, int chunkID) =>
        "CustomScenery_" + restaurantName + "_" + chunkID.ToString(CultureInfo.InvariantCulture) + "_State";

    public string Key => StateKey(restaurantName, chunkID);

    /// <summary>The saved choice; a spot never chosen for reads as not bought.</summary>
    public State SavedState => Prefs.HasKey(Key) ? Prefs.GetInt(Key, 0) switch
    {
        1 => State.COMMON_BOUGHT,
        2 => State.VIP_BOUGHT,
        _ => State.NOT_BOUGHT,
    } : State.NOT_BOUGHT;

    /// <summary>The choice panel is open for this spot and its camera turned to it.</summary>
    public bool Choosing { get; private set; }

    protected override void OnEnable()
    {
        if (commonScenery != null) { commonScenery.onShowed += SceneryShowed; commonScenery.onBuy += SceneryBought; }
        if (VIP_Scenery != null) { VIP_Scenery.onShowed += SceneryShowed; VIP_Scenery.onBuy += SceneryBought; }
    }

    protected override void OnDisable()
    {
        if (commonScenery != null) { commonScenery.onShowed -= SceneryShowed; commonScenery.onBuy -= SceneryBought; }
        if (VIP_Scenery != null) { VIP_Scenery.onShowed -= SceneryShowed; VIP_Scenery.onBuy -= SceneryBought; }
        ReleaseCamera();
    }

    /// <summary>From the chunk at start, with the restaurant's save prefix and the chunk's number.</summary>
    public void InitByChunk(string restaurantName, int chunkID)
    {
        this.restaurantName = restaurantName;
        this.chunkID = chunkID;
        // A priced look is paid from the money account unless the scene gave it another currency.
        foreach (var look in new[] { commonScenery, VIP_Scenery })
            if (look is { buyType: BuyType.CURRENCY, currencyItemData: null }) look.currencyItemData = Money.MoneyManager.Instance.moneyData;
        InitState();
    }

    /// <summary>Shows the saved look: the special one for 2, else the common one.</summary>
    public void InitState()
    {
        if (Prefs.HasKey(Key))
        {
            int saved = Prefs.GetInt(Key, 0);
            if (saved == (int)State.VIP_BOUGHT) { Place(VIP_Scenery, commonScenery); return; }
            // Any other value was edited or damaged: the spot keeps its common look (it was paid for) rather
            // than standing empty.
            if (saved != (int)State.COMMON_BOUGHT)
                World.Log.Warning($"saved \"{Key}\" is {saved.ToString(CultureInfo.InvariantCulture)}, which is no scenery choice; showing the common one");
        }
        Place(commonScenery, VIP_Scenery);
    }

    // At start the look is put in place without its pop.
    private static void Place(Scenery? shown, Scenery? hidden)
    {
        hidden?.Hide();
        if (shown == null) return;
        shown.SceneObject.SetActive(true);
    }

    /// <summary>The chunk was bought (not silently): the camera turns to the spot and the choice opens.</summary>
    public void StartCustom()
    {
        Choosing = true;
        onCustomizationOpen.Invoke(this);
        if (camPointTarget != null && CamPointFocus.Instance is { } focus && !focus.active)
        {
            camPointTarget.SetActiveTarget(CameraOffset, Vector3.Zero, true, false);
            // A narrower view than the game's, so the spot reads from the camera's height; the focus view's
            // own is given back once the camera has gone back to the cook (other views do not set theirs).
            if (focus.virtualCam is { } cam)
            {
                _focusFov ??= cam.FieldOfView;
                cam.FieldOfView = FieldOfView;
            }
            camPointTarget.ActivateCamera();
            _holdsCamera = true;
        }
    }

    /// <summary>
    /// The choice closed without a purchase (its close button, the back key, another spot's choice): the look
    /// the save holds comes back (the common one for a spot never chosen for, as the next start would show)
    /// and the camera returns to the cook.
    /// </summary>
    public void CancelCustom()
    {
        if (!Choosing) return;
        Choosing = false;
        InitState();
        ReleaseCamera();
        RebuildWalkable();
    }

    private void SceneryShowed(Scenery scenery)
    {
        if (ReferenceEquals(scenery, commonScenery)) VIP_Scenery?.Hide();
        else if (ReferenceEquals(scenery, VIP_Scenery)) commonScenery?.Hide();
        // The cook stands on the spot's old pad: a look that reaches him puts him beside it, not inside it.
        if (Choosing) StandingClearance.KeepFree(scenery.SceneObject, World.FindObjectOfType<Service.Player>()?.Transform, 1.1f);
    }

    // The looks stand in the way differently: walkers path round the one that stays.
    private void RebuildWalkable() => World.FindObjectOfType<Core.Loading.MapManager>()?.RegenerateNavMesh();

    private void SceneryBought(Scenery scenery)
    {
        var at = buyFx != null ? buyFx.Position : Transform.Position + new Vector3(0, 1f, 0);
        ParticleSystem.For(World).Confetti(at, 60, 5f, 1.4f, 0.16f);
        Prefs.SetInt(Key, (int)(ReferenceEquals(scenery, VIP_Scenery) ? State.VIP_BOUGHT : State.COMMON_BOUGHT));
        EventsBuffer.Instance.TrackCustomScenerySelected(scenery.name);
        Choosing = false;
        ReleaseCamera();
        RebuildWalkable();
    }

    private void ReleaseCamera()
    {
        if (!_holdsCamera) return;
        _holdsCamera = false;
        if (camPointTarget != null && CamPointFocus.Instance is { active: true } focus && focus.currentTarget == camPointTarget.Transform)
            camPointTarget.DeactivateCamera();
        if (_focusFov != null && SceneObject.ActiveInHierarchy && !IsDestroyed) StartSequence(GiveBackFieldOfView());
        else RestoreFieldOfView();
    }

    private float? _focusFov;

    private System.Collections.IEnumerator GiveBackFieldOfView()
    {
        // The blend back to the cook still reads the focus view.
        yield return new Engine.Sequences.WaitSeconds(1f);
        if (!_holdsCamera) RestoreFieldOfView();
    }

    private void RestoreFieldOfView()
    {
        if (_focusFov is not { } fov) return;
        _focusFov = null;
        if (World.FindObjectOfType<CamPointFocus>()?.virtualCam is { } cam) cam.FieldOfView = fov;
    }
}

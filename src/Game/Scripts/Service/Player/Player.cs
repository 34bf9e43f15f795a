using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The character the user steers, tagged "Player" so trigger zones know it. At creation it waits frame by
/// frame for the restaurants to be set up, then picks its stored skin ("PlayerSkin"), readies its hands and
/// stands at the active restaurant's spawn. Mini-games hide it and show it again.
/// </summary>
public class Player : Singleton<Player>
{
    public const string PlayerTag = "Player";
    public const string PlayerSkinKey = "PlayerSkin";

    public PlayerRef? playerRef;
    public IPlayerHands? myServingComponent;
    public JoystickController? joystickController;
    public SceneObject? skinsHolder;
    public IMoneyIncrement? moneyCounter;
    public PlayerSkin? defaultSkin;
    public PlayerSkin_IAP? iapSkin;
    public Rigidbody? rb;
    public bool insideMiniGame;
    public List<PlayerSkin?> skins = new();
    public PlayerSkin? activeSkin;
    public event Action? onActiveSkinChanged;
    public bool hiden;
    public bool initiated;
    /// <summary>The player size option (developer options; 1 without them).</summary>
    public float playerSizeOption = 1f;
    /// <summary>The path guide's navigation data exists (set by the path guide; no agent to start without it).</summary>
    public Func<bool>? navigationReady;
    /// <summary>The path guide's agent activation, given the character's position.</summary>
    public Action<Vector3>? activateAgent;

    protected override void Awake()
    {
        SceneObject.Tag = PlayerTag;
        joystickController ??= GetComponent<JoystickController>();
    }

    // Sequences need a live component, so the start sequence begins here; a player switched off while
    // still waiting for the restaurants waits again when switched back on.
    protected override void OnEnable()
    {
        if (!initiated && _init is not { IsRunning: true }) _init = StartSequence(Init());
    }

    private Engine.Sequences.Sequence? _init;

    /// <summary>The start sequence: waits for the restaurants, then sets the character up.</summary>
    public IEnumerator Init()
    {
        while (!RestaurantTransitionManager.Instance.initiated) yield return null;
        rb = GetComponent<Rigidbody>();
        if (playerRef != null) playerRef.player = this;

        skins = new List<PlayerSkin?> { defaultSkin, iapSkin };
        int k = Prefs.GetInt(PlayerSkinKey, 0);
        if (k < 0 || k >= skins.Count || skins[k] == null)
        {
            // A damaged or foreign save must not stop the start: show the ordinary body.
            World.Log.Warning($"Player: stored skin {k} does not exist, showing skin 0");
            k = 0;
        }
        activeSkin = skins[k];
        for (int i = 0; i < skins.Count; i++) skins[i]?.Init(this, i, i == k);

        ChangePlayerSize(playerSizeOption);
        myServingComponent?.Init();

        var transitions = RestaurantTransitionManager.Instance;
        if (transitions.restaurantManagers.Length > 0 && transitions.ActiveRestaurantData.playerSpawn is { } spawn)
        {
            Transform.Position = spawn.Position;
            Transform.Rotation = spawn.Rotation;
            // The movement driver turns the body to its target each step, so the spawn heading is its target too.
            joystickController?.SetTargetRotation(spawn.Rotation);
        }
        if (navigationReady != null && activateAgent != null) StartSequence(ActivateAgent());
        initiated = true;
    }

    private IEnumerator ActivateAgent()
    {
        while (!navigationReady!()) yield return null;
        activateAgent!(Transform.Position);
    }

    /// <summary>False hides the character for a mini-game, true shows it again.</summary>
    public void MiniGameVisualStateToggle(bool state)
    {
        hiden = !state;
        insideMiniGame = !state;
        activeSkin?.SetState(state);
        skinsHolder?.SetActive(state);
        myServingComponent?.SetHandPlatesDisplayState(state);
    }

    public void SetActiveSkin(int skinID)
    {
        if (skinID < 0 || skinID >= skins.Count || skins[skinID] is not { } skin) return;
        activeSkin = skin;
        onActiveSkinChanged?.Invoke();
        foreach (var s in skins) if (s != null && s != skin) s.SetState(false);
        skin.SetState(true);
        if (rb != null) rb.Drag = skin.rbDrag;
        myServingComponent?.UpdateSkinReferences();
        joystickController?.SetInitialSpeed(skin.speed);
    }

    public void GetMoney(float count) => moneyCounter?.Increment(count);

    public void ChangePlayerSize(float size) => Transform.LocalScale = new Vector3(size);
}

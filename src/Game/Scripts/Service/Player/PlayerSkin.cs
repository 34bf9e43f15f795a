using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;

namespace KitchenLoop.Game.Service;

/// <summary>
/// One body of the character. While it has an owner it feeds its animator every frame: "Velocity" is the
/// body's speed / <see cref="animVelocityFactor"/> (0 while movement is switched off), smoothed unless
/// <see cref="smoothVelocity"/> is off; "Turn" (when <see cref="needTurnParameter"/>) rises from 0 when
/// straight to 1 at 30° of turn per frame, smoothed.
/// </summary>
public class PlayerSkin : Component
{
    public ShapeRenderer? skinnedMeshRenderer;
    public Animator? animator;
    public Transform? containerPoint;
    public bool needTurnParameter;
    public bool smoothVelocity = true;
    public float animVelocityFactor = 3f;
    public float rbDrag = 20f;
    public float speed = 200f;
    public Player? player;
    public int skinID;
    public ShapeRenderer[] allRenderers = Array.Empty<ShapeRenderer>();
    public bool active;
    public float targetAnimVelocityMagSmoothed, targetAnimVelocityMag;
    public float turnVelocity, turnVelocitySmoothed;
    public Vector3 lastOrientation;

    public virtual void Init(Player player, int skinID, bool activate)
    {
        this.player = player;
        this.skinID = skinID;
        allRenderers = SceneObject.GetComponentsInChildren<ShapeRenderer>(includeInactive: true).ToArray();
        SetState(activate);
    }

    /// <summary>Shows or hides every renderer of the skin.</summary>
    public void SetState(bool state)
    {
        active = state;
        foreach (var r in allRenderers)
        {
            // A renderer on the skin's own object is hidden in place, so the skin itself keeps running.
            if (r.SceneObject == SceneObject) r.Visible = state;
            else r.SceneObject.SetActive(state);
        }
    }

    public void BecomeActive()
    {
        if (active || player == null) return;
        if (!player.hiden) SetState(true);
        player.SetActiveSkin(skinID);
    }

    protected override void Update()
    {
        if (player == null) return;
        FeedVelocity();
        if (needTurnParameter) FeedTurn(TurnAngle(), 30f);
    }

    protected override void OnEnable() => OnSkinEnabled();
    protected override void OnDisable() => OnSkinDisabled();

    /// <summary>Hook run when the skin is enabled.</summary>
    protected virtual void OnSkinEnabled() { }
    /// <summary>Hook run when the skin is disabled.</summary>
    protected virtual void OnSkinDisabled() { }

    /// <summary>Steps 1 and 2 of the feeding: returns the raw value.</summary>
    protected float FeedVelocity()
    {
        float raw = 0f;
        if (player!.joystickController is { active: true } && player.rb != null)
            raw = player.rb.Velocity.Length() / animVelocityFactor;
        targetAnimVelocityMag = raw;
        targetAnimVelocityMagSmoothed = MathUtil.Lerp(targetAnimVelocityMagSmoothed, raw, Clock.DeltaTime * 10f);
        animator?.SetFloat("Velocity", smoothVelocity ? targetAnimVelocityMagSmoothed : raw);
        return raw;
    }

    /// <summary>Degrees turned since the last frame (0 on the first frame).</summary>
    protected float TurnAngle()
    {
        var now = Transform.Forward;
        float la = lastOrientation.Length(), ln = now.Length();
        if (la < 1e-6f || ln < 1e-6f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(lastOrientation, now) / (la * ln), -1f, 1f);
        return MathF.Acos(cos) * MathUtil.Rad2Deg;
    }

    /// <summary>Feeds "Turn": full value from <paramref name="fullTurn"/> degrees on; remembers the present forward.</summary>
    protected void FeedTurn(float angle, float fullTurn)
    {
        float turn = MathUtil.InverseLerp(0, fullTurn, MathF.Abs(angle));
        turnVelocity = turn;
        turnVelocitySmoothed = MathUtil.Lerp(turnVelocitySmoothed, turn, Clock.DeltaTime * 5f);
        animator?.SetFloat("Turn", turnVelocitySmoothed);
        lastOrientation = Transform.Forward;
    }
}

/// <summary>
/// The roller body of the VIP bundle. Besides "Velocity" it fires "Start" when the character starts
/// rolling under a held stick and "Stop" when the stick is let go while it still moves (or a started roll
/// ends at rest); its "Turn" reaches full value from 10° on. The movement keys count as a held stick.
/// Letting go always ends the roll, so the next roll sends its "Start" again; each trigger clears the
/// other one, which nothing consumed, so a stale trigger cannot fire later.
/// </summary>
public class PlayerSkin_IAP : PlayerSkin
{
    public const string StartTrigger = "Start", StopTrigger = "Stop";

    public bool rollingStarted;
    private bool _wasSteering;

    protected override void Update()
    {
        if (player == null) return;
        float raw = FeedVelocity();
        var input = World.Input;
        bool steering = input.PointerHeld || Engine.Input.VirtualJoystick.KeyDirection(input) != Vector2.Zero || input.Stick != Vector2.Zero;
        bool released = _wasSteering && !steering;
        _wasSteering = steering;
        if (released)
        {
            if (raw > 0.01f || rollingStarted) Fire(StopTrigger, StartTrigger);
            rollingStarted = false;
        }
        if (!rollingStarted && steering && raw > 0.01f)
        {
            Fire(StartTrigger, StopTrigger);
            rollingStarted = true;
        }
        if (needTurnParameter) FeedTurn(TurnAngle(), 10f);
    }

    private void Fire(string trigger, string opposite)
    {
        animator?.ResetTrigger(opposite);
        animator?.SetTrigger(trigger);
    }

    /// <summary>Hidden or switched off (a mini-game), the roll is over: it starts afresh when the body is back.</summary>
    protected override void OnSkinDisabled()
    {
        rollingStarted = false;
        _wasSteering = false;
        animator?.ResetTrigger(StartTrigger);
        animator?.ResetTrigger(StopTrigger);
    }
}

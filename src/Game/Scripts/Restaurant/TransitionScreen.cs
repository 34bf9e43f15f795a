using System.Collections;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// The clips of the full-screen cover: "FadeIn" brings its group from clear to opaque, "FadeOut" back,
/// each over <see cref="length"/> seconds of game time. Any other name (an empty one too) is no clip and
/// lasts nothing.
/// </summary>
public sealed class ScreenFadeAnimation : Component
{
    public const string FadeIn = "FadeIn", FadeOut = "FadeOut";

    public CanvasGroup? group;
    public float length = 0.4f;

    private float _time, _from, _to;
    private bool _playing;

    public float ClipLength(string? clip) => clip is FadeIn or FadeOut ? length : 0f;

    /// <summary>Plays a clip from its start; its length, 0 for no clip.</summary>
    public float Play(string? clip)
    {
        group ??= GetComponent<CanvasGroup>();
        if (clip is not (FadeIn or FadeOut)) return 0f;
        (_from, _to) = clip == FadeIn ? (0f, 1f) : (1f, 0f);
        _time = 0f;
        _playing = true;
        if (group != null) group.Alpha = _from;
        if (length <= 0f) Finish();
        return ClipLength(clip);
    }

    protected override void Update()
    {
        if (!_playing) return;
        _time += Clock.DeltaTime;
        if (_time >= length) { Finish(); return; }
        if (group != null) group.Alpha = _from + (_to - _from) * (_time / length);
    }

    private void Finish()
    {
        _playing = false;
        if (group != null) group.Alpha = _to;
    }
}

/// <summary>The cover itself: hidden until the manager shows it; plays its in and out clips.</summary>
public sealed class TransitionScreen : Component
{
    public string inAnimClip = "";
    public string outAnimClip = "";
    public ScreenFadeAnimation? anim;

    public void Init()
    {
        anim ??= GetComponent<ScreenFadeAnimation>();
        SceneObject.SetActive(false);
    }

    /// <summary>Plays the in clip; its length in seconds.</summary>
    public float StartIn() => anim?.Play(inAnimClip) ?? 0f;

    /// <summary>Plays the out clip; its length in seconds.</summary>
    public float StartOut() => anim?.Play(outAnimClip) ?? 0f;
}

/// <summary>
/// A full-screen cover over everything: it comes in, something runs while the screen is covered (an action,
/// an event channel or a change of game state) and it goes out again. With <see cref="outOnAwake"/> the
/// scene opens behind it, from covered to clear.
/// </summary>
public sealed class TransitionScreenManager : Component
{
    public StateMachineManager? stateMachine;
    public bool outOnAwake;
    public TransitionScreen? transitionScreen;
    public Canvas? canvas;

    private Sequence? _running;

    /// <summary>Whether a cover is coming in, holding or going out.</summary>
    public bool Busy => _running is { IsRunning: true };

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = false;
        transitionScreen ??= SceneObject.GetComponentInChildren<TransitionScreen>(includeInactive: true);
        transitionScreen?.Init();
        if (outOnAwake && transitionScreen != null) Show(transitionScreen);
    }

    // The opening clear starts with the first frame (sequences run once the component is enabled).
    protected override void Start()
    {
        if (outOnAwake && transitionScreen != null && !Busy) _running = StartSequence(OutOnly(transitionScreen));
    }

    public void TriggerTransition() => Trigger(null);
    public void TriggerTransition(Action optionalFunction) => Trigger(optionalFunction);
    public void TriggerTransition(Core.Event optionalEvent) => Trigger(optionalEvent == null ? null : optionalEvent.Invoke);
    public void TriggerTransition(StateAsset optionalState) => Trigger(() => stateMachine?.StartTransition(optionalState));

    private void Trigger(Action? covered)
    {
        if (transitionScreen == null) { covered?.Invoke(); return; }
        // A second request while one runs starts over from covering: its action is not lost.
        _running?.Stop();
        _running = StartSequence(InThenOut(transitionScreen, covered));
    }

    private IEnumerator OutOnly(TransitionScreen screen)
    {
        Show(screen);
        yield return new WaitSeconds(screen.StartOut());
        screen.SceneObject.SetActive(false);
    }

    private IEnumerator InThenOut(TransitionScreen screen, Action? covered)
    {
        Show(screen);
        yield return new WaitSeconds(screen.StartIn());
        try { covered?.Invoke(); }
        catch (Exception e) { World.Log.Exception("transition screen: the action run under the cover", e); }
        yield return new WaitSeconds(screen.StartOut());
        screen.SceneObject.SetActive(false);
    }

    private void Show(TransitionScreen screen)
    {
        if (canvas != null) canvas.Enabled = true;
        screen.SceneObject.SetActive(true);
    }
}

using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Tutorial;

/// <summary>
/// The gesture hints over the mini-games (a hand showing the swipe, tap or hold wanted, with a short text)
/// and a message panel. Hints fade in and out; a delayed toggle waits on game time and a hide at once
/// cancels whatever was pending. Reached by <see cref="Singleton{T}.Instance"/>; the first access builds
/// the hint's own canvas when the scene did not give it one.
/// </summary>
public sealed class TutorialUIManager : Singleton<TutorialUIManager>
{
    public enum TutorialPhases
    {
        SWIPE_UP = 0,
        SWIPE_RIGHT = 1,
        TAP_TAP = 2,
        HOLD = 3,
        HOLD_OR_TAP = 4,
        HOLD_AND_SWIPE_OMNIDIRECTIONAL = 5,
    }

    /// <summary>What an empty text reads when shown at once, and (as the delayed path always had it) after a delay.</summary>
    public const string DefaultText = "向上滑动!";
    public const string DefaultDelayedText = "SWIPE UP !";
    public const string ShowMessageTrigger = "showMessage", HideMessageTrigger = "hideMessage";
    /// <summary>The game's pace while a message holds it nearly still.</summary>
    public const float BreakTimeScale = 0.05f;
    /// <summary>The canvas sits over the mini-games' overlays and under the panels.</summary>
    public const int SortingOrder = 30;

    public Animator? gesturesAnimator;
    public readonly int swipeUpHash = Hash("swipeUp"), swipeRightHash = Hash("swipeRight"), tapTapHash = Hash("tapTap"),
        holdHash = Hash("hold"), holdOrTapHash = Hash("holdOrTap"), holdAndSwipeOmnidirectionalHash = Hash("OmniDirectional");
    public Animator? customMessageAnimator;
    public readonly int showMessageHash = Hash(ShowMessageTrigger), hideMessageHash = Hash(HideMessageTrigger);
    public Text? gesturesText;
    public Text? messageText;
    public CanvasGroup? gesturesCanvasGroup;
    public SceneObject? customMessageParentBG;
    public float alphaTarget;
    public Canvas? canvas;

    /// <summary>The phase last shown (the hand plays it).</summary>
    public TutorialPhases currentPhase;

    private static readonly string[] TriggerNames = { "swipeUp", "swipeRight", "tapTap", "hold", "holdOrTap", "OmniDirectional" };
    private static readonly Dictionary<int, string> NamesByHash = TriggerNames.Concat(new[] { ShowMessageTrigger, HideMessageTrigger })
        .ToDictionary(Hash, n => n);

    /// <summary>A trigger's identifier: the same for the same name in every run.</summary>
    public static int Hash(string name)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in name) h = (h ^ c) * 16777619;
            return h;
        }
    }

    /// <summary>The name behind a trigger identifier ("swipeUp" for one not known).</summary>
    public static string TriggerName(int hash) => NamesByHash.TryGetValue(hash, out var n) ? n : TriggerNames[0];

    protected override void Awake()
    {
        alphaTarget = 0f;
        if (gesturesCanvasGroup == null) BuildDefaultUI();
        canvas ??= GetComponentInChildren<Canvas>(includeInactive: true) ?? GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = true;
    }

    // ---- gesture hints ----

    public int GetParameter(TutorialPhases tutorialPhase) => tutorialPhase switch
    {
        TutorialPhases.SWIPE_UP => swipeUpHash,
        TutorialPhases.SWIPE_RIGHT => swipeRightHash,
        TutorialPhases.TAP_TAP => tapTapHash,
        TutorialPhases.HOLD => holdHash,
        TutorialPhases.HOLD_OR_TAP => holdOrTapHash,
        TutorialPhases.HOLD_AND_SWIPE_OMNIDIRECTIONAL => holdAndSwipeOmnidirectionalHash,
        _ => swipeUpHash,
    };

    /// <summary>
    /// Shows or hides the gesture hint. With a delay (game time) the toggle waits, then replaces whatever
    /// runs; without one it acts at once and cancels any pending toggle and fade. An empty text reads
    /// <see cref="DefaultText"/> (<see cref="DefaultDelayedText"/> after a delay).
    /// </summary>
    public void ToggleGestureTutorial(TutorialPhases tutorialPhase, bool show, float fadeTime = 0.5f, float delay = 0f, string? customText = null)
    {
        if (IsDestroyed) return;
        if (delay > 0f)
        {
            var box = new SequenceBox();
            box.sequence = Run(DelayedToggle(tutorialPhase, show, fadeTime, delay, customText, box));
            return;
        }
        StopRunning(null);
        if (!show)
        {
            Fade(0f, fadeTime);
            return;
        }
        ShowHint(tutorialPhase, string.IsNullOrEmpty(customText) ? DefaultText : customText, fadeTime);
    }

    /// <summary>Whether the hint is shown or on its way in.</summary>
    public bool GestureShown => alphaTarget > 0f;

    /// <summary>Whether a delayed toggle or a fade is still under way.</summary>
    public bool Busy
    {
        get
        {
            foreach (var s in _running) if (s.IsRunning) return true;
            return false;
        }
    }

    private sealed class SequenceBox { public Sequence? sequence; }

    private IEnumerator DelayedToggle(TutorialPhases phase, bool show, float fadeTime, float delay, string? customText, SequenceBox self)
    {
        yield return new WaitSeconds(delay);
        // This toggle replaces every other running one; it ends by itself right after.
        StopRunning(self.sequence);
        if (show) ShowHint(phase, string.IsNullOrEmpty(customText) ? DefaultDelayedText : customText, fadeTime);
        else Fade(0f, fadeTime);
    }

    private void ShowHint(TutorialPhases phase, string text, float fadeTime)
    {
        if (gesturesText != null) gesturesText.Value = text;
        currentPhase = phase;
        Fade(1f, fadeTime);
        if (gesturesAnimator != null)
        {
            gesturesAnimator.Rebind();
            gesturesAnimator.SetTrigger(TriggerName(GetParameter(phase)));
        }
    }

    private void Fade(float target, float time)
    {
        alphaTarget = target;
        if (gesturesCanvasGroup == null) return;
        if (!(time > 0f) || !IsActiveAndEnabled)
        {
            gesturesCanvasGroup.Alpha = target;
            return;
        }
        Run(FadeRoutine(gesturesCanvasGroup, target, time));
    }

    private IEnumerator FadeRoutine(CanvasGroup group, float target, float time)
    {
        float from = group.Alpha, t = 0f;
        while (true)
        {
            yield return null;
            if (group.IsDestroyed) yield break;
            t += Clock.DeltaTime;
            group.Alpha = from + (target - from) * Math.Min(1f, t / time);
            if (t >= time)
            {
                group.Alpha = target;
                yield break;
            }
        }
    }

    // ---- message panel ----

    /// <summary>
    /// Shows (optionally slowing the game nearly to a stop) or hides the message panel, at once or after
    /// <paramref name="delay"/> seconds of real time.
    /// </summary>
    public void SimpleMessage(bool show, string message, float delay = 0f, bool doBreak = false)
    {
        if (customMessageAnimator != null) customMessageAnimator.Enabled = true;
        Run(Message(show, message, delay, doBreak));
    }

    private IEnumerator Message(bool show, string message, float delay, bool doBreak)
    {
        if (delay > 0f) yield return new WaitSecondsRealtime(delay);
        if (show)
        {
            if (doBreak) Clock.TimeScale = BreakTimeScale;
            if (messageText != null) messageText.Value = message ?? "";
            if (customMessageParentBG == null || !customMessageParentBG.ActiveSelf)
            {
                customMessageParentBG?.SetActive(true);
                customMessageAnimator?.Rebind();
                customMessageAnimator?.SetTrigger(ShowMessageTrigger);
            }
            yield break;
        }
        customMessageAnimator?.Rebind();
        customMessageAnimator?.SetTrigger(HideMessageTrigger);
        if (delay > 0f) yield return new WaitSecondsRealtime(0.8f);
        customMessageParentBG?.SetActive(false);
        Clock.TimeScale = 1f;
    }

    // The manager's own sequences (delayed toggles, fades, messages), so a toggle can stop all but itself.
    private readonly List<Sequence> _running = new();

    private Sequence? Run(IEnumerator routine)
    {
        // A manager switched off with its canvas cannot run sequences: the hint is set at once instead.
        if (!IsActiveAndEnabled) return null;
        _running.RemoveAll(s => !s.IsRunning);
        var s = StartSequence(routine);
        _running.Add(s);
        return s;
    }

    private void StopRunning(Sequence? keep)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var s = _running[i];
            if (ReferenceEquals(s, keep)) continue;
            s.Stop();
            _running.RemoveAt(i);
        }
    }

    // ---- building ----

    /// <summary>
    /// The hint as the game draws it: a hand over a text with an outline, low in the middle of the screen
    /// (between the exit and boost buttons, over the cooking), faded out; and the message panel, hidden.
    /// </summary>
    private void BuildDefaultUI()
    {
        var c = UIFactory.CreateCanvas("Tutorial canvas", SortingOrder, Transform);
        canvas = c;
        var gesture = UIFactory.CreateRect(c.Transform, "Gesture hint");
        gesture.SetPoint(UIAnchor.Bottom, new Vector2(0, -190), new Vector2(420, 260));
        gesturesCanvasGroup = gesture.SceneObject.AddComponent<CanvasGroup>();
        gesturesCanvasGroup.Alpha = 0f;
        gesturesCanvasGroup.Interactable = false;
        gesturesCanvasGroup.BlocksRaycasts = false;
        var hand = UIFactory.CreateImage(gesture.Transform, "Hand", UIAnchor.Center, new Vector2(0, -40), new Vector2(130, 130), Color.White, "hand");
        hand.RaycastTarget = false;
        gesturesAnimator = hand.SceneObject.AddComponent<Animator>();
        var player = hand.SceneObject.AddComponent<GestureHand>();
        player.animator = gesturesAnimator;
        player.hand = hand;
        gesturesText = UIFactory.CreateText(gesture.Transform, "Text", "", 40f, UIAnchor.Bottom, new Vector2(0, -8), new Vector2(420, 60), Color.White, TextAlignment.Center, true);
        gesturesText.OutlineColor = new Color(0.2f, 0.12f, 0.05f);
        gesturesText.OutlineWidth = 3f;

        var bg = UIFactory.CreateImage(c.Transform, "Message", UIAnchor.Center, new Vector2(0, -120), new Vector2(560, 120), new Color(0.1f, 0.1f, 0.14f, 0.82f), null, 24f);
        bg.RaycastTarget = false;
        customMessageParentBG = bg.SceneObject;
        customMessageAnimator = bg.SceneObject.AddComponent<Animator>();
        messageText = UIFactory.CreateText(bg.Transform, "Text", "", 36f, UIAnchor.Center, Vector2.Zero, new Vector2(520, 100), Color.White, TextAlignment.Center, true);
        bg.SceneObject.SetActive(false);
    }
}

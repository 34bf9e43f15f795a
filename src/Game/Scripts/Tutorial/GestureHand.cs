using System.Numerics;
using KitchenLoop.Engine.Animation;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Tutorial;

/// <summary>
/// Plays the hand of a gesture hint from its animator's trigger: it slides up or right for a swipe, presses
/// twice for a double tap, presses and stays down for a hold, alternates for hold-or-tap, and presses then
/// circles for hold-and-swipe. Each gesture loops; a new trigger starts the new one from its beginning.
/// </summary>
public sealed class GestureHand : Component
{
    public Animator? animator;
    public Image? hand;
    /// <summary>The gesture played: an animator trigger name, empty before the first.</summary>
    public string gesture = "";
    public float time;

    private Vector2 _home;
    private bool _homeKnown;
    private static readonly string[] Gestures = { "swipeUp", "swipeRight", "tapTap", "hold", "holdOrTap", "OmniDirectional" };

    protected override void Update()
    {
        if (hand == null) return;
        var rect = hand.RectTransform;
        if (!_homeKnown) { _home = rect.AnchoredPosition; _homeKnown = true; }
        if (animator != null)
            foreach (var g in Gestures)
                if (animator.ConsumeTrigger(g)) { gesture = g; time = 0f; }
        time += Clock.UnscaledDeltaTime;
        var (offset, press) = Pose(gesture, time);
        rect.AnchoredPosition = _home + offset;
        hand.Transform.LocalScale = new Vector3(1f - 0.18f * press);
    }

    /// <summary>Where the hand is (pixels from its rest, y down) and how far it is pressed (0 … 1) at <paramref name="t"/>.</summary>
    public static (Vector2 offset, float press) Pose(string gesture, float t)
    {
        switch (gesture)
        {
            case "swipeUp": return Swipe(t, new Vector2(0, -1));
            case "swipeRight": return Swipe(t, new Vector2(1, 0));
            case "tapTap":
            {
                float u = t % 1.4f;
                float press = u < 0.15f ? u / 0.15f : u < 0.3f ? 1f - (u - 0.15f) / 0.15f
                    : u < 0.45f ? (u - 0.3f) / 0.15f : u < 0.6f ? 1f - (u - 0.45f) / 0.15f : 0f;
                return (Vector2.Zero, press);
            }
            case "hold":
            {
                float u = t % 2f;
                float press = u < 0.25f ? u / 0.25f : u < 1.5f ? 1f : u < 1.75f ? 1f - (u - 1.5f) / 0.25f : 0f;
                return (Vector2.Zero, press);
            }
            case "holdOrTap":
                return (t % 3.4f) < 2f ? Pose("hold", t % 3.4f) : Pose("tapTap", (t % 3.4f) - 2f);
            case "OmniDirectional":
            {
                float u = t % 2.6f;
                if (u < 0.25f) return (Vector2.Zero, u / 0.25f);
                if (u < 2.25f)
                {
                    // Pressed, a loop one way round and back, the way a sponge scrubs.
                    float a = (u - 0.25f) / 2f * MathF.Tau;
                    var o = new Vector2(MathF.Sin(a) * 70f, (1f - MathF.Cos(a)) * -35f);
                    return (o, 1f);
                }
                return (Vector2.Zero, 1f - (u - 2.25f) / 0.35f);
            }
            default: return (Vector2.Zero, 0f);
        }
    }

    private static (Vector2, float) Swipe(float t, Vector2 way)
    {
        const float travel = 120f;
        float u = t % 1.5f;
        // Press, slide, lift, then a pause back at the start.
        if (u < 0.15f) return (-way * travel * 0.5f, u / 0.15f);
        if (u < 0.85f)
        {
            float k = (u - 0.15f) / 0.7f;
            k = k * k * (3f - 2f * k);
            return (way * travel * (k - 0.5f), 1f);
        }
        if (u < 1f) return (way * travel * 0.5f, 1f - (u - 0.85f) / 0.15f);
        return (-way * travel * 0.5f, 0f);
    }
}

using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Cameras;

namespace KitchenLoop.Game.Upgrades;

/// <summary>
/// A lock over something not yet open. <see cref="Toggle"/>(true, …) unlocks it: with ceremony the view
/// turns to it, confetti bursts a second later while its pieces shrink away, the view comes back, and the
/// lock goes after five seconds; quietly the lock goes at once. <see cref="Toggle"/>(false, …) locks it
/// again: the lock shows (and a ceremony still running is called off).
/// </summary>
public sealed class UnlockToggle : Component
{
    /// <summary>Where the view looks from, relative to the focus point.</summary>
    public static readonly Vector3 FocusOffset = new(0, 18, -18);

    public CamPointTarget? camTargetSetter;
    public SceneObject? lockGO;
    /// <summary>Where confetti bursts.</summary>
    public Transform[] confettiFXs = Array.Empty<Transform>();
    /// <summary>What shrinks away as the lock opens.</summary>
    public SceneObject[] goToScaleZero = Array.Empty<SceneObject>();

    /// <summary>Sequences of the last ceremony; a new toggle replaces them.</summary>
    private Sequence? _burst, _hide;

    public void Toggle(bool state, bool discret)
    {
        if (!state || discret)
        {
            StopCeremony();
            // The lock shows while locked; a quiet unlock takes it away at once, as the ceremony does at its end.
            lockGO?.SetActive(!state);
            return;
        }
        StopCeremony();
        if (camTargetSetter != null)
        {
            camTargetSetter.SetActiveTarget(FocusOffset, Vector3.Zero, aiming: true, forceActive: false);
            camTargetSetter.ActivateCamera();
        }
        _burst = StartSequence(Burst());
        _hide = StartSequence(HideLock());
    }

    private void StopCeremony()
    {
        if (_burst != null) StopSequence(_burst);
        if (_hide != null) StopSequence(_hide);
        _burst = _hide = null;
    }

    private IEnumerator Burst()
    {
        yield return new WaitSeconds(1f);
        foreach (var at in confettiFXs)
            if (at != null) ParticleSystem.For(World).Confetti(at.Position, 40, 5f, 1.2f, 0.15f);
        foreach (var o in goToScaleZero)
            if (o != null) o.Transform.ScaleTo(0f, 0.4f);
        yield return new WaitSeconds(1.5f);
        camTargetSetter?.DeactivateCamera();
    }

    private IEnumerator HideLock()
    {
        yield return new WaitSeconds(5f);
        lockGO?.SetActive(false);
    }
}

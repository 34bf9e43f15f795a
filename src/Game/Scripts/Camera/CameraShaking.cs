using System.Collections;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Cameras;

/// <summary>
/// Jitters a camera transform directly: each frame of a shake its local position moves by a random point of
/// the unit ball × <see cref="shakeAmount"/>, and it returns exactly to <see cref="originalPos"/> at the end.
/// Random points come from the world's shake random source, so tests can seed them.
/// </summary>
public sealed class CameraShaking : Singleton<CameraShaking>
{
    public Transform? camTransform;
    public Quaternion initialRot;
    public float shakeDuration;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1f;
    public Vector3 originalPos;

    protected override void Awake()
    {
        camTransform ??= Transform;
        initialRot = camTransform.Rotation;
    }

    /// <summary>True while a shake has moved the camera away from <see cref="originalPos"/>.</summary>
    private bool _displaced;

    protected override void OnEnable()
    {
        if (camTransform != null) originalPos = camTransform.LocalPosition;
    }

    /// <summary>
    /// Switching the object off stops its shakes; the camera goes back to rest first, or the jittered position
    /// would become the rest position when the object is switched on again.
    /// </summary>
    protected override void OnDisable()
    {
        if (_displaced) ResetToOriginalPos();
    }

    /// <summary>
    /// Shakes for <paramref name="duration"/> / <see cref="decreaseFactor"/> seconds. A duration that is not
    /// finite would never end and is refused with a warning.
    /// </summary>
    public void Shake(float duration)
    {
        if (!float.IsFinite(duration))
        {
            World.Log.Warning($"camera shake of {duration.ToString(CultureInfo.InvariantCulture)} s refused: a shake must end");
            return;
        }
        StartSequence(ShakeRoutine(duration));
    }

    private IEnumerator ShakeRoutine(float duration)
    {
        float d = duration;
        while (d > 0)
        {
            camTransform!.LocalPosition += InsideUnitSphere() * shakeAmount;
            _displaced = true;
            d -= Clock.DeltaTime * DecreaseFactor();
            yield return null;
        }
        ResetToOriginalPos();
    }

    /// <summary>A factor of zero or below (or not finite) would never end the shake: it is refused, with a warning, for the default 1.</summary>
    private float DecreaseFactor()
    {
        if (float.IsFinite(decreaseFactor) && decreaseFactor > 0) return decreaseFactor;
        World.Log.Warning($"camera shake decrease factor {decreaseFactor.ToString(CultureInfo.InvariantCulture)} would never end the shake; using 1");
        decreaseFactor = 1f;
        return decreaseFactor;
    }

    public void EnableShaking() => StartSequence(Endless());

    private IEnumerator Endless()
    {
        while (true)
        {
            camTransform!.LocalPosition += InsideUnitSphere();
            _displaced = true;
            yield return null;
        }
    }

    public void DisableShaking()
    {
        StopAllSequences();
        ResetToOriginalPos();
    }

    public void ResetToOriginalPos()
    {
        if (camTransform != null) camTransform.LocalPosition = originalPos;
        _displaced = false;
    }

    private Vector3 InsideUnitSphere()
    {
        var r = World.Tweens.Random;
        while (true)
        {
            var p = new Vector3(r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1, r.NextSingle() * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}

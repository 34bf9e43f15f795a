using System.Collections;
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

    protected override void OnEnable()
    {
        if (camTransform != null) originalPos = camTransform.LocalPosition;
    }

    public void Shake(float duration) => StartSequence(ShakeRoutine(duration));

    private IEnumerator ShakeRoutine(float duration)
    {
        float d = duration;
        while (d > 0)
        {
            camTransform!.LocalPosition += InsideUnitSphere() * shakeAmount;
            d -= Clock.DeltaTime * decreaseFactor;
            yield return null;
        }
        ResetToOriginalPos();
    }

    public void EnableShaking() => StartSequence(Endless());

    private IEnumerator Endless()
    {
        while (true)
        {
            camTransform!.LocalPosition += InsideUnitSphere();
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

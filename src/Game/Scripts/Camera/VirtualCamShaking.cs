using KitchenLoop.Engine.CameraRig;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;

namespace KitchenLoop.Game.Cameras;

/// <summary>Shakes the virtual camera on this object through its noise amplitude for a while, then stops it at once.</summary>
public sealed class VirtualCamShaking : Singleton<VirtualCamShaking>
{
    public float intensity = 1f;
    public VirtualCamera? virtualCamera;
    public CameraNoise? noise;
    public float shakeTimer;
    public float shakeDelay;
    public float shakeIntensity;

    protected override void Awake()
    {
        virtualCamera ??= GetComponent<VirtualCamera>();
        noise = virtualCamera?.Noise;
        if (noise != null) noise.AmplitudeGain = 0;
    }

    public void ShakeCamera(float delay)
    {
        if (!StartsShake(delay)) return;
        if (noise != null) noise.AmplitudeGain = intensity;
        shakeTimer = delay;
    }

    public void ShakeCamera(float intensity, float delay)
    {
        if (!StartsShake(delay)) return;
        if (noise != null) noise.AmplitudeGain = intensity;
        shakeDelay = delay;
        shakeIntensity = intensity;
        shakeTimer = delay;
    }

    /// <summary>
    /// A shake lasts its delay. One of no time (zero or negative) is over at once, and one that could never
    /// end (not finite) is refused with a warning: either way the noise goes back to rest.
    /// </summary>
    private bool StartsShake(float delay)
    {
        if (float.IsFinite(delay) && delay > 0) return true;
        if (!float.IsFinite(delay))
            World.Log.Warning($"camera shake of {delay.ToString(System.Globalization.CultureInfo.InvariantCulture)} s refused: a shake must end");
        StopShake();
        return false;
    }

    private void StopShake()
    {
        shakeTimer = 0;
        if (noise != null) noise.AmplitudeGain = 0;
    }

    /// <summary>Switched off mid-shake, nothing would count the shake down: the camera comes to rest now.</summary>
    protected override void OnDisable() => StopShake();

    protected override void Update()
    {
        if (shakeTimer <= 0) return;
        shakeTimer -= Clock.DeltaTime;
        if (shakeTimer <= 0 && noise != null)
            noise.AmplitudeGain = shakeDelay > 0 ? MathUtil.Lerp(0, shakeIntensity, MathUtil.Clamp01(shakeTimer / shakeDelay)) : 0f;
    }
}

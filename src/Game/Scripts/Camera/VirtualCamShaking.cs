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
        if (noise != null) noise.AmplitudeGain = intensity;
        shakeTimer = delay;
    }

    public void ShakeCamera(float intensity, float delay)
    {
        if (noise != null) noise.AmplitudeGain = intensity;
        shakeDelay = delay;
        shakeIntensity = intensity;
        shakeTimer = delay;
    }

    protected override void Update()
    {
        if (shakeTimer <= 0) return;
        shakeTimer -= Clock.DeltaTime;
        if (shakeTimer <= 0 && noise != null)
            noise.AmplitudeGain = shakeDelay > 0 ? MathUtil.Lerp(0, shakeIntensity, MathUtil.Clamp01(shakeTimer / shakeDelay)) : 0f;
    }
}

using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.MiniGames;

/// <summary>The blades of a blender: spin up quickly while the finger is down, run down slowly after it.</summary>
public class Helix : Component
{
    /// <summary>Degrees per second about the blade's own up axis.</summary>
    public float speed;
    public bool active;
    public Tween? speedTween;

    public void ActivateRotation(float targetSpeed)
    {
        active = true;
        speedTween?.Kill();
        speedTween = World.Tweens.To(() => speed, v => speed = v, targetSpeed, 0.25f).SetEase(Ease.InOutSine).SetTarget(this);
    }

    public void DeactivateRotation()
    {
        speedTween?.Kill();
        var tween = World.Tweens.To(() => speed, v => speed = v, 0f, 1f).SetEase(Ease.InOutSine).SetTarget(this);
        speedTween = tween;
        tween.OnComplete(() =>
        {
            if (ReferenceEquals(speedTween, tween)) active = false;
        });
    }

    protected override void Update()
    {
        if (!active || !float.IsFinite(speed)) return;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Clock.DeltaTime * MathF.PI / 180f) * Transform.LocalRotation;
    }
}

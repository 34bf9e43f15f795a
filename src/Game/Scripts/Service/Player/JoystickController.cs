using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Physics;
using KitchenLoop.Engine.Rendering;

namespace KitchenLoop.Game.Service;

/// <summary>
/// Turns the joystick into movement relative to the camera: up pushes away from the camera along the floor,
/// right to the camera's right. Every frame the input, turned by the camera's yaw, becomes an acceleration
/// of <see cref="speed"/> × <see cref="speedFactor"/> at full deflection and the heading turns smoothly
/// towards it; every physics step the acceleration is applied (mass does not matter) and the heading set,
/// so the body's drag bounds the speed at about speed × factor / drag. Panels switch it off and on.
/// </summary>
public sealed class JoystickController : Component
{
    public JoystickRef? joystickRef;
    public float speed = 200f;
    public bool normalized;
    public bool active = true;
    public Rigidbody? rb;
    public Vector3 targetVelocity;
    public Vector2 inputDirection;
    public Quaternion targetRotation = Quaternion.Identity;
    public Camera? mainCam;
    public float initialSpeed;
    public float speedFactor = 1f;

    private CustomJoystick? Joystick => joystickRef?.joystick;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        mainCam = Camera.Main(World);
        initialSpeed = speed;
    }

    protected override void Update()
    {
        var joystick = Joystick;
        bool steering = active && joystick is { activated: true };
        if (steering)
        {
            var d = joystick!.Direction;
            if (normalized && d != Vector2.Zero) d = Vector2.Normalize(d);
            mainCam ??= Camera.Main(World);
            float yaw = mainCam != null ? mainCam.Transform.EulerAngles.Y : 0f;
            float a = -yaw * 0.017453292f;
            float cos = MathF.Cos(a), sin = MathF.Sin(a);
            var turned = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            inputDirection = turned;
            targetVelocity = new Vector3(turned.X, 0, turned.Y) * speed * speedFactor;
        }
        if (targetVelocity.Length() > 0.1f)
        {
            var look = MathUtil.LookRotation(targetVelocity, Vector3.UnitY);
            targetRotation = Quaternion.Normalize(Quaternion.Slerp(targetRotation, look, Clock.DeltaTime * 20f));
        }
        if (!steering)
        {
            inputDirection = Vector2.Zero;
            targetVelocity = Vector3.Zero;
        }
    }

    protected override void FixedUpdate()
    {
        if (!active) return;
        rb?.AddForce(targetVelocity, ForceMode.Acceleration);
        Transform.Rotation = targetRotation;
    }

    /// <summary>Stops force and turning from the next physics step; the stale input is cleared next frame.</summary>
    public void DeactiveController() => active = false;

    /// <summary>Clears the stick's stale input, then allows movement again.</summary>
    public void ActiveController()
    {
        Joystick?.ResetInput();
        active = true;
    }

    public void ChangeSpeed(float newSpeed) => speed = newSpeed;
    public void ResetSpeed() => speed = initialSpeed;
    public void SetInitialSpeed(float value) => initialSpeed = speed = value;
    public void SetSpeedFactor(float value) => speedFactor = value;

    /// <summary>Sets the heading the next physics steps apply (the spawn's, when the player is placed).</summary>
    public void SetTargetRotation(Quaternion rotation) => targetRotation = rotation;
}

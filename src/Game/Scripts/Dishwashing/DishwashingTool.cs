using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;

namespace KitchenLoop.Game.Dishwashing;

/// <summary>
/// The flat rectangle over the sink on which the finger's point is found: the object's local X/Z plane,
/// <see cref="Size"/> wide and deep, centred on the object.
/// </summary>
public sealed class InteractivePlane : Component
{
    public Vector2 Size = new(1f, 0.7f);

    /// <summary>Where a ray meets the rectangle, within <paramref name="maxDistance"/>; false when it misses.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point)
    {
        point = default;
        var normal = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        float denominator = Vector3.Dot(direction, normal);
        if (MathF.Abs(denominator) < 1e-6f) return false;
        float distance = Vector3.Dot(Transform.Position - origin, normal) / denominator;
        if (!(distance >= 0) || distance > maxDistance * direction.Length()) return false;
        var hit = origin + direction * distance;
        var local = Vector3.Transform(hit - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (MathF.Abs(local.X) > Size.X / 2 || MathF.Abs(local.Z) > Size.Y / 2) return false;
        point = hit;
        return true;
    }
}

/// <summary>
/// A tool of the washing scene that follows the finger over the sink: while the finger is held on the
/// washing plane the tool glides toward the point under it; let go (or off the plane), it coasts to its
/// last target. The sponge rubs, the water pipe sprays.
/// </summary>
public abstract class DishwashingTool : Component
{
    /// <summary>Tag of the tool's touching part.</summary>
    public const string ToolTag = "DishwashingTool";
    public const float RayLength = 100f;
    /// <summary>Share of the remaining way covered per second (clamped to the whole way in a frame).</summary>
    public const float FollowSpeed = 15f;

    public SceneObject? visualGO;
    /// <summary>From the finger's point on the plane to the tool.</summary>
    public Vector3 offset = new(0, 0.06f, 0);
    public bool isActive;
    public bool isHolding;
    public bool isCleaning;
    public Vector3 targetPosition;
    public Vector3 hit;
    public Camera? mainCam;
    public (Vector3 Origin, Vector3 Direction) camRay;
    public InteractivePlane? interactivePlaneCollider;
    public DishwashingArea? dishwashingArea;
    public bool plateCleaningAvailable;

    protected override void Awake()
    {
        isActive = false;
        visualGO?.SetActive(false);
    }

    public virtual void ActivateTool(DishwashingArea area, InteractivePlane? plane, Vector3 spawn)
    {
        dishwashingArea = area;
        interactivePlaneCollider = plane;
        Transform.Position = spawn;
        targetPosition = spawn - offset;
        isActive = true;
        isHolding = false;
        visualGO?.SetActive(true);
    }

    /// <summary>The primary pointer is down on the game (a press that began on a button belongs to the button).</summary>
    protected bool PointerHeld() => World.Input.PointerHeld && !(World.GetService<UISystem>()?.PressStartedOverUI ?? false);

    protected bool PointerPressed() => World.Input.PointerPressed && !(World.GetService<UISystem>()?.PressStartedOverUI ?? false);

    protected override void Update()
    {
        if (!isActive) return;
        if (PointerHeld())
        {
            mainCam = Camera.Main(World);
            if (mainCam != null && interactivePlaneCollider != null)
            {
                camRay = mainCam.ScreenPointToRay(World.Input.PointerPosition, World.Input.ScreenSize);
                if (interactivePlaneCollider.Raycast(camRay.Origin, camRay.Direction, RayLength, out hit))
                {
                    isHolding = true;
                    targetPosition = hit;
                }
                else isHolding = false;
            }
            else isHolding = false;
        }
        else isHolding = false;
        float k = MathF.Min(1f, Clock.DeltaTime * FollowSpeed);
        var goal = targetPosition + offset;
        Transform.Position += (goal - Transform.Position) * k;
    }

    public virtual void StopCleaningFX() => plateCleaningAvailable = false;
    public virtual void PlayCleaningFX() => plateCleaningAvailable = true;

    public virtual void DeactivateTool()
    {
        isActive = false;
        isHolding = false;
        isCleaning = false;
        visualGO?.SetActive(false);
    }
}

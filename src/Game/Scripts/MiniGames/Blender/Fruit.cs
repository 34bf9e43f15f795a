using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.MiniGames;

/// <summary>
/// A fruit of the blender game: waits above the blades, sinks while the finger is down (slower once it
/// touches the blades, wobbling as it is cut) and is gone when its top has passed the blades.
/// </summary>
public class Fruit : Component
{
    public BlenderMiniGame? _miniGame;
    public ShapeRenderer? _renderer;
    public Transform? shredPoint, topPoint, mesh, botPoint;
    /// <summary>Touching the blades.</summary>
    public bool onShred;
    /// <summary>How much of the fruit has gone through the blades, 0 … 1.</summary>
    public float shredPercentage;
    public bool completelyShredded;
    public Vector3 targetEulerAngles;
    public float currentAngleSin, currentSpeed, targetSpeed;
    /// <summary>The orange the blender cuts when the dish gives no colour of its own.</summary>
    public static readonly Color Orange = new(1f, 0.6f, 0.12f);
    /// <summary>While cut, the fruit sinks at this share of its speed.</summary>
    public const float ShredSlowdown = 0.3f;

    private Vector3 _meshScale = Vector3.One;

    public void Init(BlenderMiniGame game, Transform? shred)
    {
        _miniGame = game;
        shredPoint = shred;
        _renderer = SceneObject.GetComponentInChildren<ShapeRenderer>(includeInactive: true);
        if (mesh != null) _meshScale = mesh.LocalScale;
        Hide();
    }

    public IEnumerator Taken(Transform point)
    {
        completelyShredded = false;
        if (_renderer != null) _renderer.Visible = true;
        SceneObject.SetActive(true);
        World.Tweens.Kill(SceneObject);
        Transform.LocalScale = point.LocalScale;
        if (mesh != null)
        {
            mesh.LocalRotation = Quaternion.Identity;
            mesh.LocalScale = _meshScale;
            targetEulerAngles = MathUtil.ToEulerDegrees(mesh.LocalRotation);
        }
        shredPercentage = 0f;
        currentAngleSin = 0f;
        currentSpeed = targetSpeed = 0f;
        onShred = false;
        var tween = Transform.MoveTo(point.Position, 0.5f).SetEase(Ease.OutCirc);
        while (tween.IsActive) yield return null;
    }

    /// <summary>One frame of sinking at (towards) <paramref name="s"/> units per second while the finger is down.</summary>
    public void Move(float s)
    {
        if (completelyShredded || !SceneObject.ActiveSelf) return;
        World.Tweens.Kill(SceneObject); // a fruit still settling in place starts sinking from where it is
        float dt = Clock.DeltaTime;
        targetSpeed = s;
        currentSpeed = MathUtil.Lerp(currentSpeed, targetSpeed, Math.Clamp(dt * 5f, 0f, 1f));
        UpdateShredContact();
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y - dt * currentSpeed * (onShred ? ShredSlowdown : 1f), p.Z);
        UpdateShredContact();
        if (!onShred || shredPoint == null || topPoint == null || botPoint == null) return;
        currentAngleSin += dt * currentSpeed * 100f;
        if (mesh != null)
        {
            mesh.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(targetEulerAngles.X, targetEulerAngles.Y, MathF.Sin(currentAngleSin) * 10f));
            // The part under the blades is gone: what is left of the fruit shrinks with it.
            mesh.LocalScale = _meshScale * (1f - 0.8f * shredPercentage);
        }
        shredPercentage = MathUtil.InverseLerp(botPoint.Position.Y, topPoint.Position.Y, shredPoint.Position.Y);
        if (topPoint.Position.Y <= shredPoint.Position.Y)
        {
            shredPercentage = 1f;
            completelyShredded = true;
            Hide();
        }
    }

    // The fruit touches the blades once its bottom has reached their height.
    private void UpdateShredContact()
    {
        if (shredPoint == null || botPoint == null) return;
        onShred = !completelyShredded && botPoint.Position.Y <= shredPoint.Position.Y;
    }

    public void Hide()
    {
        World.Tweens.Kill(SceneObject);
        StopAllSequences();
        onShred = false;
        SceneObject.SetActive(false);
    }

    /// <summary>Back to its place in the pool.</summary>
    public void Shredded()
    {
        Hide();
        Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>An orange: a round fruit with a leaf on top (or the dish's fruit in its colours and form).</summary>
    public static Fruit CreateTemplate(World? world = null, DishLook? look = null)
    {
        var o = SceneObject.CreateTemplate("Fruit", world);
        var fruit = o.AddComponent<Fruit>();
        const float size = 0.16f;
        fruit.mesh = BurgerMiniGame.Child(o.Transform, "Mesh", Vector3.Zero);
        ShapeRenderer.Add(fruit.mesh.SceneObject, look?.ShapeFor(Shape.Sphere) ?? Shape.Sphere, new Vector3(size) * (look?.Stretch ?? Vector3.One), Vector3.Zero, look?.Raw ?? Orange);
        var leaf = BurgerMiniGame.Child(fruit.mesh, "Leaf", new Vector3(0.015f, size / 2, 0));
        ShapeRenderer.Add(leaf.SceneObject, Shape.Sphere, new Vector3(0.06f, 0.02f, 0.035f), Vector3.Zero, look?.Topping ?? new Color(0.3f, 0.7f, 0.25f));
        fruit.topPoint = BurgerMiniGame.Child(o.Transform, "Top", new Vector3(0, size / 2, 0));
        fruit.botPoint = BurgerMiniGame.Child(o.Transform, "Bottom", new Vector3(0, -size / 2, 0));
        return fruit;
    }
}

using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.MiniGames;

/// <summary>A steak of the burger game: drops onto the pan, browns with the gas (never paler again), flips into its bun.</summary>
public class Steak : Component
{
    public float dropDelay = 0.4f;
    public ShapeRenderer? steakRenderer;
    /// <summary>Height of the flip over its course (0 … 1 of the way) and how fast the way is covered.</summary>
    public Curve parabolaCurve = Arc, parabolaSpeed = Curve.Linear01;
    public float parabolaStrength = 0.35f;
    public Color noCookedColor = new(0.9f, 0.45f, 0.45f), cookedColor = new(0.42f, 0.24f, 0.13f);
    public Vector3 initialScale = Vector3.One;
    public Transform? initialParent;
    public BurgerMiniGame? burgerMiniGame;
    public BurgerPlate? burgerPlate;
    public float lastCookingPercentage;
    public bool visuallyCooked;
    public Vector3 targetEulerAngles;

    /// <summary>Up and down again: the shape of every flip and flight of the cooking games.</summary>
    public static readonly Curve Arc = new(new Keyframe(0, 0, 4, 4), new Keyframe(0.5f, 1), new Keyframe(1, 0, -4, -4));

    public void Init(BurgerMiniGame game)
    {
        burgerMiniGame = game;
        initialScale = Transform.LocalScale;
        initialParent = Transform.Parent;
        SceneObject.SetActive(false);
    }

    public void Taken(Vector3 cookingPosition, BurgerPlate plate)
    {
        burgerPlate = plate;
        SceneObject.SetActive(true);
        World.Tweens.Kill(SceneObject);
        Transform.SetParent(initialParent, false);
        Transform.LocalScale = initialScale;
        Transform.Rotation = Quaternion.Identity;
        Transform.Position = cookingPosition + new Vector3(0, 2f, 0);
        Transform.MoveTo(cookingPosition, dropDelay).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (SceneObject.ActiveInHierarchy) StartSequence(OnPan());
        });
        SetColor(noCookedColor);
        lastCookingPercentage = 0f;
        visuallyCooked = false;
    }

    private void SetColor(Color c)
    {
        if (steakRenderer != null) steakRenderer.Color = c;
    }

    /// <summary>Slides a little and slows its spin over about 3.3 s.</summary>
    public IEnumerator OnPan()
    {
        var rnd = burgerMiniGame?.random ?? Random.Shared;
        var start = Transform.Position;
        double angle = rnd.NextDouble() * Math.PI * 2, radius = Math.Sqrt(rnd.NextDouble());
        var target = start + new Vector3((float)(Math.Cos(angle) * radius), 0, (float)(Math.Sin(angle) * radius)) * 0.1f;
        float spin = (float)(rnd.NextDouble() * 200 - 100);
        float t = 0;
        while (t < 1)
        {
            float dt = Clock.DeltaTime;
            t += dt * 0.3f;
            Transform.Position = Vector3.Lerp(start, target, Math.Clamp(t, 0f, 1f));
            Transform.Rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 180f * dt * spin * MathF.Max(0f, 1 - t));
            yield return null;
        }
    }

    public void Cooking(float percentage)
    {
        float p = float.IsFinite(percentage) ? Math.Clamp(percentage, 0f, 1f) : 0f;
        float m = MathF.Max(lastCookingPercentage, p);
        SetColor(Color.Lerp(noCookedColor, cookedColor, m));
        lastCookingPercentage = m;
        if (!visuallyCooked && burgerMiniGame != null && m >= burgerMiniGame.targetPercentage)
        {
            visuallyCooked = true;
            Transform.PunchScale(new Vector3(0.2f), 0.25f, 1, 1f);
        }
    }

    public void Cooked()
    {
        StopAllSequences();
        World.Tweens.Kill(SceneObject, complete: false);
        Transform.LocalScale = initialScale;
        StartSequence(GoInHamburger());
    }

    /// <summary>A quarter-second flip onto the plate's steak point, then the plate assembles.</summary>
    public IEnumerator GoInHamburger()
    {
        var plate = burgerPlate;
        var point = plate?.steakPoint;
        if (plate == null || point == null) yield break;
        var start = Transform.Position;
        var startAngles = MathUtil.ToEulerDegrees(Transform.Rotation);
        float t = 0;
        while (true)
        {
            t += Clock.DeltaTime * 4f;
            if (t >= 1f) break;
            float k = Math.Clamp(parabolaSpeed.Evaluate(t), 0f, 1f);
            Transform.Position = Vector3.Lerp(start, point.Position, k) + Vector3.UnitY * parabolaStrength * parabolaCurve.Evaluate(t);
            Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(startAngles.X + 180f * t, startAngles.Y + 180f * t, startAngles.Z));
            yield return null;
        }
        Transform.Position = point.Position;
        Transform.Rotation = point.Rotation;
        Transform.SetParent(point, true);
        plate.SteakIn(this);
    }

    public void Hide()
    {
        World.Tweens.Kill(SceneObject);
        StopAllSequences();
        if (initialParent != null && !initialParent.SceneObject.IsDestroyed) Transform.SetParent(initialParent, false);
        SceneObject.SetActive(false);
    }

    /// <summary>A steak template: a thick patty (or the dish's piece in its colours and form).</summary>
    public static Steak CreateTemplate(World? world = null, DishLook? look = null)
    {
        var o = SceneObject.CreateTemplate("Steak", world);
        var steak = o.AddComponent<Steak>();
        if (look?.Raw is { } raw) steak.noCookedColor = raw;
        if (look?.Cooked is { } cooked) steak.cookedColor = cooked;
        var size = new Vector3(0.22f, 0.05f, 0.22f) * (look?.Stretch ?? Vector3.One);
        steak.steakRenderer = ShapeRenderer.Add(o, look?.ShapeFor(Shape.Cylinder) ?? Shape.Cylinder, size, new Vector3(0, 0.025f, 0), steak.noCookedColor);
        return steak;
    }
}

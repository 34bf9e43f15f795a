using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.MiniGames;

/// <summary>
/// A pizza of the oven game: slides into the oven, browns with the heat gauge, pops at every tap, comes
/// out onto its plate and leaves with it as one ready plate.
/// </summary>
public class Pizza : Component
{
    public bool _visuallyCooked;
    public OvenMiniGame? _miniGame;
    public ShapeRenderer[] _renderers = Array.Empty<ShapeRenderer>();
    /// <summary>The plate carried under the pizza, or none.</summary>
    public SceneObject? _attachedPlate;
    public Tween? _popTween;
    public Transform? plateAttachPoint;
    public float takenDelay = 0.2f;
    public Vector3 takenMoveFinishedPunchScale = new(0.5f, 1f, 0.5f);
    public Color cookedColor = new(0.86f, 0.45f, 0.16f), notCookedColor = new(0.98f, 0.9f, 0.7f);
    public float popDuration = 0.1f;

    /// <summary>The pizza is on its way out (after the bake); its delivery ends in <see cref="Sent"/>.</summary>
    public bool Delivering { get; private set; }

    /// <summary>The colour its crust shows now.</summary>
    public Color CurrentColor { get; private set; }

    public void Init(OvenMiniGame game)
    {
        _miniGame = game;
        // The toppings keep their own colours; the dough (the renderer tagged by name) takes the bake.
        _renderers = SceneObject.GetComponentsInChildren<ShapeRenderer>(includeInactive: true)
            .Where(r => r.SceneObject.Name == DoughName).ToArray();
        Hide();
        SetColor(notCookedColor);
    }

    public const string DoughName = "Dough";

    public void SetColor(Color c)
    {
        CurrentColor = c;
        foreach (var r in _renderers) r.Color = c;
    }

    /// <summary>Stops every movement of the pizza and its plate and puts it away.</summary>
    public void Hide()
    {
        World.Tweens.Kill(SceneObject);
        StopAllSequences();
        _popTween = null;
        _attachedPlate = null;
        Delivering = false;
        Transform.LocalScale = Vector3.One;
        SceneObject.SetActive(false);
    }

    /// <summary>Slides from its waiting place into the oven, then settles with a punch.</summary>
    public IEnumerator Taken(Transform point)
    {
        _visuallyCooked = false;
        Delivering = false;
        SceneObject.SetActive(true);
        World.Tweens.Kill(SceneObject);
        Transform.Rotation = point.Rotation;
        Transform.LocalScale = point.LocalScale;
        bool done = false;
        Transform.MoveTo(point.Position, takenDelay).SetEase(Ease.OutCirc).OnComplete(() =>
            Transform.PunchScale(takenMoveFinishedPunchScale, 0.2f, 10, 1f).SetEase(Ease.OutBack).OnComplete(() => done = true));
        while (!done && SceneObject.ActiveSelf) yield return null;
    }

    /// <summary>The bake follows the gauge: <paramref name="p"/> 0 … 1, cooked at <paramref name="threshold"/>.</summary>
    public void Cooking(float p, float threshold)
    {
        p = float.IsFinite(p) ? Math.Clamp(p, 0f, 1f) : 0f;
        if (p >= threshold && !_visuallyCooked)
        {
            _visuallyCooked = true;
            _popTween?.Complete();
            Transform.PunchScale(new Vector3(0.2f), 0.25f, 1, 1f);
        }
        SetColor(Color.Lerp(notCookedColor, cookedColor, p));
    }

    /// <summary>A tap on the gauge: a quick bounce (a running one is finished first).</summary>
    public void Pop()
    {
        if (!SceneObject.ActiveSelf) return;
        _popTween?.Complete();
        Transform.LocalScale = Vector3.One;
        var tween = Transform.PunchScale(takenMoveFinishedPunchScale, popDuration, 10, 1f).SetEase(Ease.OutBack);
        _popTween = tween;
        tween.OnComplete(() => { if (ReferenceEquals(_popTween, tween)) _popTween = null; });
    }

    /// <summary>Out of the oven to <paramref name="point"/>, onto <paramref name="plate"/>, then off to <paramref name="send"/>.</summary>
    public void Cooked(Vector3 point, SceneObject? plate, Vector3 send)
    {
        Delivering = true;
        _popTween?.Complete();
        World.Tweens.Kill(SceneObject);
        Transform.LocalScale = Vector3.One;
        Transform.MoveTo(point, 0.2f).SetEase(Ease.OutCirc).OnComplete(() =>
            SetPlate(plate, () =>
                Transform.MoveTo(send, 0.2f).SetTarget(SceneObject).OnComplete(Sent)));
    }

    public void SetPlate(SceneObject? plate, Action next)
    {
        _attachedPlate = plate;
        if (plate == null)
        {
            next();
            return;
        }
        var at = plateAttachPoint != null ? plateAttachPoint.Position : Transform.Position;
        // The plate's flight belongs to the pizza: putting the pizza away stops it too.
        World.Tweens.To(() => plate.Transform.Position, v => plate.Transform.Position = v, at, 0.25f)
            .SetEase(Ease.OutCirc).SetTarget(SceneObject).OnComplete(() =>
            {
                if (plateAttachPoint != null) plate.Transform.SetParent(plateAttachPoint, true);
                Transform.PunchScale(new Vector3(0.2f), 0.2f, 1, 1f).SetEase(Ease.OutBack).OnComplete(next);
            });
    }

    public void Sent()
    {
        // A pizza no longer part of the game (given back at the exit or a boost switch) delivers nothing.
        var game = _miniGame;
        if (game != null && Delivering) game.MealSent(this, _attachedPlate);
        else Hide();
    }

    // ---- building ----

    /// <summary>A pizza template: a round of dough with a tomato ring, cheese and a few slices of salami.</summary>
    public static Pizza CreateTemplate(World? world = null, DishLook? look = null)
    {
        var o = SceneObject.CreateTemplate("Pizza", world);
        var pizza = o.AddComponent<Pizza>();
        if (look?.Raw is { } raw) pizza.notCookedColor = raw;
        if (look?.Cooked is { } cooked) pizza.cookedColor = cooked;
        var form = look?.ShapeFor(Shape.Cylinder) ?? Shape.Cylinder;
        var stretch = look?.Stretch ?? Vector3.One;
        var dough = BurgerMiniGame.Child(o.Transform, DoughName, Vector3.Zero);
        ShapeRenderer.Add(dough.SceneObject, form, new Vector3(0.24f, 0.025f, 0.24f) * stretch, new Vector3(0, 0.0125f, 0), pizza.notCookedColor);
        var sauce = BurgerMiniGame.Child(o.Transform, "Sauce", new Vector3(0, 0.025f, 0));
        ShapeRenderer.Add(sauce.SceneObject, form, new Vector3(0.2f, 0.006f, 0.2f) * stretch, new Vector3(0, 0.003f, 0), look?.Topping ?? new Color(0.85f, 0.22f, 0.14f));
        var cheese = BurgerMiniGame.Child(o.Transform, "Cheese", new Vector3(0, 0.031f, 0));
        ShapeRenderer.Add(cheese.SceneObject, form, new Vector3(0.16f, 0.005f, 0.16f) * stretch, new Vector3(0, 0.0025f, 0), new Color(1f, 0.86f, 0.42f));
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5f;
            var slice = BurgerMiniGame.Child(o.Transform, "Salami " + (i + 1), new Vector3(MathF.Cos(a) * 0.055f * stretch.X, 0.036f, MathF.Sin(a) * 0.055f * stretch.Z));
            ShapeRenderer.Add(slice.SceneObject, Shape.Cylinder, new Vector3(0.04f, 0.005f, 0.04f), new Vector3(0, 0.0025f, 0), new Color(0.7f, 0.12f, 0.12f));
        }
        pizza.plateAttachPoint = BurgerMiniGame.Child(o.Transform, "Plate point", new Vector3(0, -0.035f, 0));
        return pizza;
    }
}

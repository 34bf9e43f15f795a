using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.MiniGames;

/// <summary>A steak of the burger game: drops onto the pan, browns with the gas (never paler again), flips into its bun.</summary>
public class Steak : StoveFood
{
    public ShapeRenderer? steakRenderer;
    public Color noCookedColor = new(0.9f, 0.45f, 0.45f), cookedColor = new(0.42f, 0.24f, 0.13f);
    public BurgerMiniGame? burgerMiniGame;
    public BurgerPlate? burgerPlate;
    public Vector3 targetEulerAngles;

    public void Init(BurgerMiniGame game)
    {
        burgerMiniGame = game;
        InitInPool();
    }

    public void Taken(Vector3 cookingPosition, BurgerPlate plate)
    {
        burgerPlate = plate;
        DropTo(cookingPosition, OnPan);
        SetColor(noCookedColor);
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

    protected override float? Target => burgerMiniGame?.targetPercentage;
    protected override void ShowCooking(float cooked) => SetColor(Color.Lerp(noCookedColor, cookedColor, cooked));

    // The flip ends on the bottom bun, and the plate assembles.
    protected override Transform? LandingPoint => burgerPlate?.steakPoint;
    protected override void Landed() => burgerPlate?.SteakIn(this);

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

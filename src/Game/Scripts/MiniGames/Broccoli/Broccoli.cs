using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Game.MiniGames;

/// <summary>
/// A broccoli of the broccoli game: drops onto the water, sinks spinning for two seconds, turns to its
/// cooked look with the gas (a colour that never gets paler, or a swap of its shapes at the marker), and
/// jumps onto its plate.
/// </summary>
public class Broccoli : StoveFood
{
    public ShapeRenderer? meshRenderer;
    public Color noCookedColor = new(0.55f, 0.85f, 0.35f), cookedColor = new(0.12f, 0.5f, 0.18f);
    /// <summary>The cooked look is a swap of the shapes' form instead of a colour change.</summary>
    public bool isChangeMesh;
    public Shape noCookedMesh = Shape.Sphere, CookedMesh = Shape.RoundedBox;
    public ShapeRenderer[] _meshFilters = Array.Empty<ShapeRenderer>();
    public BroccoliMiniGame? broccoliMiniGame;
    public Vector3 waterSurfacePos, underWaterPos;
    public BroccoliPlate? broccoliPlate;

    public Broccoli() => dropDelay = 0.5f;

    public void Init(BroccoliMiniGame game)
    {
        broccoliMiniGame = game;
        InitInPool();
    }

    public void Taken(Vector3 surface, Vector3 underWater, BroccoliPlate plate)
    {
        waterSurfacePos = surface;
        underWaterPos = underWater;
        broccoliPlate = plate;
        DropTo(surface, GoUnderWater);
        RawLook();
    }

    private void RawLook()
    {
        if (isChangeMesh) SetMesh(noCookedMesh);
        else SetColor(noCookedColor);
    }

    // Every floret takes the colour (the main renderer when there is no list).
    private void SetColor(Color c)
    {
        if (_meshFilters.Length == 0 && meshRenderer != null) meshRenderer.Color = c;
        foreach (var m in _meshFilters) if (m != null) m.Color = c;
    }

    private void SetMesh(Shape shape)
    {
        foreach (var m in _meshFilters) if (m != null) m.Shape = shape;
    }

    /// <summary>The current form of the broccoli's shapes (the mesh swap).</summary>
    public Shape CurrentMesh => _meshFilters.Length > 0 && _meshFilters[0] != null ? _meshFilters[0].Shape : noCookedMesh;

    /// <summary>Sinks to the bottom over two seconds, its spin slowing on all three axes.</summary>
    public IEnumerator GoUnderWater()
    {
        var rnd = broccoliMiniGame?.random ?? Random.Shared;
        var spin = new Vector3((float)(rnd.NextDouble() * 200 - 100), (float)(rnd.NextDouble() * 200 - 100), (float)(rnd.NextDouble() * 200 - 100));
        var start = Transform.Position;
        var angles = Vector3.Zero;
        float t = 0;
        while (t < 1)
        {
            float dt = Clock.DeltaTime;
            t += dt * 0.5f;
            Transform.Position = Vector3.Lerp(start, underWaterPos, Math.Clamp(t, 0f, 1f));
            angles += spin * (MathF.Max(0f, 1 - t) * dt);
            Transform.Rotation = MathUtil.FromEulerDegrees(angles);
            yield return null;
        }
    }

    protected override float? Target => broccoliMiniGame?.targetPercentage;

    // The colour deepens with the gas; the form stays raw until the marker swaps it.
    protected override void ShowCooking(float cooked)
    {
        if (!isChangeMesh) SetColor(Color.Lerp(noCookedColor, cookedColor, cooked));
        else if (!visuallyCooked) SetMesh(noCookedMesh);
    }

    protected override void OnJustCooked()
    {
        if (isChangeMesh) SetMesh(CookedMesh);
    }

    // The jump ends on the plate's broccoli point.
    protected override Transform? LandingPoint => broccoliPlate?.broccoliPoint;
    protected override void Landed() => broccoliPlate?.BroccoliIn(this);

    /// <summary>A broccoli template: a stalk and three florets (or the dish's tops in its colours and form).</summary>
    public static Broccoli CreateTemplate(World? world = null, DishLook? look = null)
    {
        var o = SceneObject.CreateTemplate("Broccoli", world);
        var b = o.AddComponent<Broccoli>();
        if (look?.Raw is { } raw) b.noCookedColor = raw;
        if (look?.Cooked is { } cooked) b.cookedColor = cooked;
        var floret = look?.ShapeFor(Shape.Sphere) ?? Shape.Sphere;
        b.noCookedMesh = floret;
        ShapeRenderer.Add(o, Shape.Cylinder, new Vector3(0.05f, 0.09f, 0.05f), new Vector3(0, 0.045f, 0), look?.Topping ?? new Color(0.7f, 0.85f, 0.5f));
        var florets = new List<ShapeRenderer>();
        foreach (var (x, z) in new[] { (0f, 0f), (-0.045f, 0.02f), (0.045f, -0.02f) })
        {
            var f = SceneObject.CreateTemplate("Floret", world);
            f.Transform.SetParent(o.Transform, false);
            f.Transform.LocalPosition = new Vector3(x, 0.11f, z);
            florets.Add(ShapeRenderer.Add(f, floret, new Vector3(0.08f) * (look?.Stretch ?? Vector3.One), Vector3.Zero, b.noCookedColor));
        }
        b.meshRenderer = florets[0];
        b._meshFilters = florets.ToArray();
        return b;
    }
}

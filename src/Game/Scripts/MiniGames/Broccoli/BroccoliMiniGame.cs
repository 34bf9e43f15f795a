using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.MiniGames;

/// <summary>
/// The broccoli worktop's game: a broccoli drops into a pot of water and sinks, spinning; holding the
/// finger (or Space) turns the gas up; letting go at or above the heat bar's marker makes it jump onto a
/// plate, which leaves as one ready plate. In boost mode several cook at once in the big pot; the end of a
/// boost restarts the running batch as a batch of one.
/// </summary>
public class BroccoliMiniGame : GasMiniGame<Broccoli, BroccoliPlate>
{
    public Broccoli? broccoliPrefab;
    public Transform? broccolisHolder;
    public BroccoliPlate? broccoliPlatePrefab;
    public Transform? broccoliPlatesHolder;
    public Transform? noBoostWaterSurfacePoint, noBoostUnderWaterPoint;
    public Transform? boostWaterSurfacePoint, boostUnderWaterPoint;
    public SceneObject? smallCooker, bigCooker;

    public Queue<Broccoli> broccolis => pooledFood;
    public List<Broccoli> currentBroccolis => batchFood;
    public Queue<BroccoliPlate> broccoliPlates => pooledPlates;
    public List<BroccoliPlate> currentBroccolisPlates => batchPlates;
    public int currentBroccolisToCookCount { get => batchSize; set => batchSize = value; }

    /// <summary>The broccolis of the batch are in the water and the gas now cooks them.</summary>
    public bool InWater => foodIn;

    protected override Broccoli? FoodPrefab => broccoliPrefab;
    protected override BroccoliPlate? PlatePrefab => broccoliPlatePrefab;
    protected override Transform? FoodHolder => broccolisHolder;
    protected override Transform? PlateHolder => broccoliPlatesHolder;
    protected override void InitInPool(Broccoli b) => b.Init(this);
    protected override void InitInPool(BroccoliPlate plate) => plate.Init(this);

    public override void ModeState(bool boost)
    {
        currentBroccolisToCookCount = boost ? MiniGameBase.BoostPlaces(boostWaterSurfacePoint, boostPlateWaitingPoints) : 1;
        smallCooker?.SetActive(!boost);
        bigCooker?.SetActive(boost);
    }

    protected override void PutBatchOut()
    {
        TakePlates();
        TakeBrocolis();
    }

    public void BrocolisCooked() => BatchCooked();

    public void TakePlates() => TakeBatchPlates();

    public void TakeBrocolis()
    {
        ClearBatchFood();
        for (int i = 0; i < currentBroccolisToCookCount && i < currentBroccolisPlates.Count; i++)
        {
            var surface = Place(noBoostWaterSurfacePoint, boostWaterSurfacePoint, i);
            var under = Place(noBoostUnderWaterPoint, boostUnderWaterPoint, i) ?? surface;
            if (surface == null || !MiniGamePools.TakeFromPool(this, broccolis, out var b)) break;
            currentBroccolis.Add(b);
            b.Taken(surface.Position, under!.Position, currentBroccolisPlates[i]);
        }
    }

    /// <summary>The boost is over (or the game is left): the running batch starts again as a batch of one in the small pot.</summary>
    public override void DeactivateBoostMode()
    {
        base.DeactivateBoostMode();
        ModeState(false);
        if (!playing) return;
        if (!HasCleanPlate)
        {
            ExitMiniGame();
            return;
        }
        GiveBatchBack();
        RunSequence(Cooking());
    }

    // ---- building ----

    /// <summary>
    /// The broccoli game as a template for a dish's <see cref="FoodPlateData.miniGamePrefab"/>: a small pot and a
    /// big pot (three places) of water on the stove, plates waiting in front, broccolis and plates pooled.
    /// </summary>
    public static BroccoliMiniGame CreateTemplate(World? world = null) => CreateTemplate(world, null);

    /// <summary>The same game cooking a dish of <paramref name="look"/> (none: the kind's own food).</summary>
    public static BroccoliMiniGame CreateTemplate(World? world, DishLook? look)
    {
        var root = SceneObject.CreateTemplate("Broccoli mini-game", world);
        var game = root.AddComponent<BroccoliMiniGame>();
        game.minigame_Name = "Broccoli";
        game.camTranslationOffset = new Vector3(0, 1.9f, -1.5f);
        BuildOverlay(game, new Vector3(0, 0, -0.1f));

        var steel = new Color(0.62f, 0.64f, 0.68f);
        var water = new Color(0.35f, 0.62f, 0.95f, 0.55f);
        game.smallCooker = Pot(root.Transform, "Small pot", new Vector3(0.4f, 0.22f, 0.4f), steel, water);
        game.bigCooker = Pot(root.Transform, "Big pot", new Vector3(1.0f, 0.22f, 0.44f), steel, water);
        game.bigCooker.SetActive(false);
        game.noBoostWaterSurfacePoint = BurgerMiniGame.Child(root.Transform, "Water surface", new Vector3(0, 0.27f, 0));
        game.noBoostUnderWaterPoint = BurgerMiniGame.Child(root.Transform, "Under water", new Vector3(0, 0.15f, 0));
        game.noBoostPlateWaitingPoint = BurgerMiniGame.Child(root.Transform, "Plate point", new Vector3(0, -0.02f, -0.42f));
        game.boostWaterSurfacePoint = BurgerMiniGame.Child(root.Transform, "Boost water surface", Vector3.Zero);
        game.boostUnderWaterPoint = BurgerMiniGame.Child(root.Transform, "Boost under water", Vector3.Zero);
        game.boostPlateWaitingPoints = BurgerMiniGame.Child(root.Transform, "Boost plate points", Vector3.Zero);
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 0.3f;
            BurgerMiniGame.Child(game.boostWaterSurfacePoint, "Place " + (i + 1), new Vector3(x, 0.27f, 0));
            BurgerMiniGame.Child(game.boostUnderWaterPoint, "Place " + (i + 1), new Vector3(x, 0.15f, 0));
            BurgerMiniGame.Child(game.boostPlateWaitingPoints, "Place " + (i + 1), new Vector3(x, -0.02f, -0.42f));
        }
        game.broccolisHolder = BurgerMiniGame.Child(root.Transform, "Broccolis", Vector3.Zero);
        game.broccoliPlatesHolder = BurgerMiniGame.Child(root.Transform, "Broccoli plates", Vector3.Zero);
        game.broccoliPrefab = Broccoli.CreateTemplate(world, look);
        game.broccoliPlatePrefab = BroccoliPlate.CreateTemplate(world);
        return game;
    }

    /// <summary>
    /// A pot open at the top: a floor and walls round it (a ring of panels for the small round pot, four
    /// sides for the big one), two handles, and see-through water filling it, so a broccoli that sinks
    /// stays in sight.
    /// </summary>
    private static SceneObject Pot(Transform parent, string name, Vector3 size, Color steel, Color water)
    {
        var pot = BurgerMiniGame.Child(parent, name, Vector3.Zero).SceneObject;
        bool round = size.X < 0.6f;
        const float wall = 0.018f, floor = 0.03f;
        ShapeRenderer.Add(pot, round ? Shape.Cylinder : Shape.Box, new Vector3(size.X, floor, size.Z), new Vector3(0, floor / 2, 0), steel);
        if (round)
        {
            const int panels = 14;
            float r = size.X / 2 - wall / 2, width = MathF.Tau * (size.X / 2) / panels + 0.004f;
            for (int i = 0; i < panels; i++)
            {
                float a = i * MathF.Tau / panels;
                var panel = BurgerMiniGame.Child(pot.Transform, "Wall " + (i + 1), new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r));
                panel.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(0, -(a * 180f / MathF.PI + 90f), 0));
                ShapeRenderer.Add(panel.SceneObject, Shape.Box, new Vector3(width, size.Y, wall), new Vector3(0, size.Y / 2, 0), steel);
            }
        }
        else
        {
            foreach (var side in new[] { -1f, 1f })
            {
                ShapeRenderer.Add(pot, Shape.Box, new Vector3(size.X, size.Y, wall), new Vector3(0, size.Y / 2, side * (size.Z - wall) / 2), steel);
                ShapeRenderer.Add(pot, Shape.Box, new Vector3(wall, size.Y, size.Z), new Vector3(side * (size.X - wall) / 2, size.Y / 2, 0), steel);
            }
        }
        foreach (var side in new[] { -1f, 1f })
            ShapeRenderer.Add(pot, Shape.RoundedBox, new Vector3(0.09f, 0.025f, 0.06f), new Vector3(side * (size.X / 2 + 0.035f), size.Y * 0.85f, 0), new Color(0.2f, 0.2f, 0.22f));
        float depth = size.Y - floor - 0.02f;
        var inside = BurgerMiniGame.Child(pot.Transform, "Water", new Vector3(0, floor, 0)).SceneObject;
        ShapeRenderer.Add(inside, round ? Shape.Cylinder : Shape.Box, new Vector3(size.X - 2 * wall, depth, size.Z - 2 * wall), new Vector3(0, depth / 2, 0), water);
        return pot;
    }
}

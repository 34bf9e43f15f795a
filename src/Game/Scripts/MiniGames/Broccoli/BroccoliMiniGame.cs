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
        StartSequence(Cooking());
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
        var water = new Color(0.35f, 0.62f, 0.95f);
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

    private static SceneObject Pot(Transform parent, string name, Vector3 size, Color steel, Color water)
    {
        var pot = BurgerMiniGame.Child(parent, name, Vector3.Zero).SceneObject;
        bool round = size.X < 0.6f;
        ShapeRenderer.Add(pot, round ? Shape.Cylinder : Shape.RoundedBox, size, new Vector3(0, size.Y / 2, 0), steel);
        var top = BurgerMiniGame.Child(pot.Transform, "Water", new Vector3(0, size.Y + 0.002f, 0)).SceneObject;
        ShapeRenderer.Add(top, round ? Shape.Cylinder : Shape.Box, new Vector3(size.X * 0.88f, 0.004f, size.Z * 0.88f), Vector3.Zero, water);
        return pot;
    }
}

using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.MiniGames;

/// <summary>
/// The burger worktop's game: a raw steak drops onto the pan; holding the finger (or Space) turns the gas
/// up, shown by the worktop's flames and heat bar; letting go with the gas at or above the bar's marker
/// flips the steak into its bun, the other pieces fly on, and the burger leaves as one ready plate. In
/// boost mode several steaks cook at once on the big pan.
/// </summary>
public class BurgerMiniGame : GasMiniGame<Steak, BurgerPlate>
{
    public Steak? steakPrefab;
    public Transform? steaksHolder;
    public BurgerPlate? burgerPlatePrefab;
    public Transform? burgerPlatesHolder;
    public Transform? noBoostCookingPoint, boostCookingPoints;
    public SceneObject? smallPan, bigPan;

    public Queue<Steak> steaks => pooledFood;
    public List<Steak> currentSteaks => batchFood;
    public Queue<BurgerPlate> burgerPlates => pooledPlates;
    public List<BurgerPlate> currentBurgerPlates => batchPlates;
    public int currentSteaksToCookCount { get => batchSize; set => batchSize = value; }

    /// <summary>The steaks of the batch have landed and the gas now cooks them.</summary>
    public bool SteaksOnPan => foodIn;

    protected override Steak? FoodPrefab => steakPrefab;
    protected override BurgerPlate? PlatePrefab => burgerPlatePrefab;
    protected override Transform? FoodHolder => steaksHolder;
    protected override Transform? PlateHolder => burgerPlatesHolder;
    protected override void InitInPool(Steak steak) => steak.Init(this);
    protected override void InitInPool(BurgerPlate plate) => plate.Init(this);

    public override void ModeState(bool boost)
    {
        currentSteaksToCookCount = boost ? MiniGameBase.BoostPlaces(boostCookingPoints, boostPlateWaitingPoints) : 1;
        smallPan?.SetActive(!boost);
        bigPan?.SetActive(boost);
    }

    protected override void PutBatchOut()
    {
        ReputPlates();
        TakeSteaks();
    }

    public void SteaksCooked() => BatchCooked();

    public void ReputPlates() => TakeBatchPlates();

    public void TakeSteaks()
    {
        ClearBatchFood();
        for (int i = 0; i < currentSteaksToCookCount && i < currentBurgerPlates.Count; i++)
        {
            var point = Place(noBoostCookingPoint, boostCookingPoints, i);
            if (point == null || !MiniGamePools.TakeFromPool(this, steaks, out var steak)) break;
            currentSteaks.Add(steak);
            steak.Taken(point.Position, currentBurgerPlates[i]);
        }
    }

    /// <summary>The boost is over (or the game is left): back to the small pan; the running batch finishes.</summary>
    public override void DeactivateBoostMode()
    {
        base.DeactivateBoostMode();
        ModeState(false);
        if (playing && !HasCleanPlate) ExitMiniGame();
    }

    // ---- building ----

    /// <summary>
    /// The burger game as a template for a dish's <see cref="FoodPlateData.miniGamePrefab"/>: a small pan and a
    /// big pan (three places) on the stove, plates waiting in front, steaks and burger plates pooled.
    /// </summary>
    public static BurgerMiniGame CreateTemplate(World? world = null) => CreateTemplate(world, null);

    /// <summary>The same game cooking a dish of <paramref name="look"/> (none: the kind's own food).</summary>
    public static BurgerMiniGame CreateTemplate(World? world, DishLook? look)
    {
        var root = SceneObject.CreateTemplate("Burger mini-game", world);
        var game = root.AddComponent<BurgerMiniGame>();
        game.minigame_Name = "Burger";
        game.camTranslationOffset = new Vector3(0, 1.9f, -1.5f);
        BuildOverlay(game, new Vector3(0, 0, -0.1f));

        // Steel pans, lighter than the burner under them, each with its wooden handle to the left.
        var steel = new Color(0.36f, 0.37f, 0.4f);
        var handle = new Color(0.45f, 0.28f, 0.16f);
        game.smallPan = Child(root.Transform, "Small pan", new Vector3(0, 0.02f, 0)).SceneObject;
        ShapeRenderer.Add(game.smallPan, Shape.Cylinder, new Vector3(0.42f, 0.05f, 0.42f), new Vector3(0, 0.025f, 0), steel);
        ShapeRenderer.Add(game.smallPan, Shape.RoundedBox, new Vector3(0.24f, 0.03f, 0.05f), new Vector3(-0.32f, 0.04f, 0), handle);
        game.bigPan = Child(root.Transform, "Big pan", new Vector3(0, 0.02f, 0)).SceneObject;
        ShapeRenderer.Add(game.bigPan, Shape.RoundedBox, new Vector3(1.0f, 0.05f, 0.42f), new Vector3(0, 0.025f, 0), steel);
        ShapeRenderer.Add(game.bigPan, Shape.RoundedBox, new Vector3(0.2f, 0.03f, 0.05f), new Vector3(-0.58f, 0.04f, 0), handle);
        game.bigPan.SetActive(false);
        game.noBoostCookingPoint = Child(root.Transform, "Cooking point", new Vector3(0, 0.07f, 0));
        game.boostCookingPoints = Child(root.Transform, "Boost cooking points", Vector3.Zero);
        game.noBoostPlateWaitingPoint = Child(root.Transform, "Plate point", new Vector3(0, -0.02f, -0.42f));
        game.boostPlateWaitingPoints = Child(root.Transform, "Boost plate points", Vector3.Zero);
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 0.32f;
            Child(game.boostCookingPoints, "Place " + (i + 1), new Vector3(x, 0.07f, 0));
            Child(game.boostPlateWaitingPoints, "Place " + (i + 1), new Vector3(x, -0.02f, -0.42f));
        }
        game.steaksHolder = Child(root.Transform, "Steaks", Vector3.Zero);
        game.burgerPlatesHolder = Child(root.Transform, "Burger plates", Vector3.Zero);
        game.steakPrefab = Steak.CreateTemplate(world, look);
        game.burgerPlatePrefab = BurgerPlate.CreateTemplate(world, look);
        return game;
    }

    internal static Transform Child(Transform parent, string name, Vector3 local)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }
}

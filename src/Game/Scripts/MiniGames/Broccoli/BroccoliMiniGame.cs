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
public class BroccoliMiniGame : WorktopMiniGame
{
    public Broccoli? broccoliPrefab;
    public Transform? broccolisHolder;
    public BroccoliPlate? broccoliPlatePrefab;
    public Transform? broccoliPlatesHolder;
    public Transform? noBoostPlateWaitingPoint, boostPlateWaitingPoints;
    public Transform? noBoostWaterSurfacePoint, noBoostUnderWaterPoint;
    public Transform? boostWaterSurfacePoint, boostUnderWaterPoint;
    public SceneObject? smallCooker, bigCooker;
    public int poolCount = 20;
    public float gazIncrementStrength = 2f;
    public float gazDecrementStrength = 0.3f;
    public Queue<Broccoli> broccolis = new();
    public List<Broccoli> currentBroccolis = new();
    public Queue<BroccoliPlate> broccoliPlates = new();
    public List<BroccoliPlate> currentBroccolisPlates = new();
    public float gazStrengthPercentage;
    public int currentBroccolisToCookCount = 1;
    public bool cooking;
    public float timeSpendInMiniGame;
    public Random random = new();

    /// <summary>The broccolis of the batch are in the water and the gas now cooks them.</summary>
    public bool InWater { get; private set; }

    private float _gasAtRelease;

    protected override void Awake()
    {
        base.Awake();
        // Fresh pools per copy: a template's collections would otherwise be shared by every copy.
        broccolis = new Queue<Broccoli>();
        currentBroccolis = new List<Broccoli>();
        broccoliPlates = new Queue<BroccoliPlate>();
        currentBroccolisPlates = new List<BroccoliPlate>();
        for (int i = 0; i < Math.Max(1, poolCount); i++)
        {
            if (broccoliPlatePrefab != null)
            {
                var plate = World.Instantiate(broccoliPlatePrefab, broccoliPlatesHolder ?? Transform);
                broccoliPlates.Enqueue(plate);
                plate.Init(this);
            }
            if (broccoliPrefab != null)
            {
                var b = World.Instantiate(broccoliPrefab, broccolisHolder ?? Transform);
                broccolis.Enqueue(b);
                b.Init(this);
            }
        }
        ModeState(boostModeActive);
    }

    public void ModeState(bool boost)
    {
        currentBroccolisToCookCount = boost ? MiniGameBase.BoostPlaces(boostWaterSurfacePoint, boostPlateWaitingPoints) : 1;
        smallCooker?.SetActive(!boost);
        bigCooker?.SetActive(boost);
    }

    private bool HasCleanPlateNow => containerData == null || containerData.CleanCount > 0;

    public override void StartMiniGame()
    {
        base.StartMiniGame();
        if (HasCleanPlateNow) StartSequence(Cooking());
    }

    /// <summary>One batch: plates slide in, broccolis drop into the water, then the gas cooks them until a good release.</summary>
    public IEnumerator Cooking()
    {
        cooking = true;
        InWater = false;
        worktop?.StartPreparation(currentBroccolisToCookCount);
        TakePlates();
        TakeBrocolis();
        float delay = currentBroccolis.Count > 0 ? currentBroccolis[0].dropDelay : 0f;
        double t = 0;
        while (t < delay - 1e-6)
        {
            t += Clock.DeltaTime;
            yield return null;
        }
        InWater = true;
        while (true)
        {
            foreach (var b in currentBroccolis) b.Cooking(gazStrengthPercentage);
            if (HoldInput.Held(World)) gazStrengthPercentage += Clock.DeltaTime * gazIncrementStrength;
            if (HoldInput.Released(World) && _gasAtRelease >= targetPercentage - BurgerMiniGame.ReleaseSlack)
            {
                BrocolisCooked();
                yield break;
            }
            yield return null;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!playing) return;
        // A release is judged on the gas the player saw when the finger came up, before this frame's sinking.
        if (HoldInput.Released(World)) _gasAtRelease = gazStrengthPercentage;
        if (!HoldInput.Held(World)) gazStrengthPercentage -= Clock.DeltaTime * gazDecrementStrength;
        gazStrengthPercentage = float.IsFinite(gazStrengthPercentage) ? Math.Clamp(gazStrengthPercentage, 0f, 1f) : 0f;
        worktop?.SetGazStrength(gazStrengthPercentage);
        timeSpendInMiniGame += Clock.UnscaledDeltaTime;
    }

    public void BrocolisCooked()
    {
        cooking = false;
        InWater = false;
        StopAllSequences();
        foreach (var b in currentBroccolis) b.Cooked();
        gazStrengthPercentage = 0f;
    }

    public void TakePlates()
    {
        foreach (var p in currentBroccolisPlates) Back(p);
        currentBroccolisPlates.Clear();
        for (int i = 0; i < currentBroccolisToCookCount; i++)
        {
            var point = PlacePoint(noBoostPlateWaitingPoint, boostPlateWaitingPoints, i);
            if (point == null || !TakeFromPool(broccoliPlates, out var plate)) break;
            currentBroccolisPlates.Add(plate);
            plate.Taken(point);
        }
    }

    public void TakeBrocolis()
    {
        foreach (var b in currentBroccolis) Back(b);
        currentBroccolis.Clear();
        for (int i = 0; i < currentBroccolisToCookCount && i < currentBroccolisPlates.Count; i++)
        {
            var surface = PlacePoint(noBoostWaterSurfacePoint, boostWaterSurfacePoint, i);
            var under = PlacePoint(noBoostUnderWaterPoint, boostUnderWaterPoint, i) ?? surface;
            if (surface == null || !TakeFromPool(broccolis, out var b)) break;
            currentBroccolis.Add(b);
            b.Taken(surface.Position, under!.Position, currentBroccolisPlates[i]);
        }
    }

    private Transform? PlacePoint(Transform? single, Transform? parent, int i)
    {
        if (boostModeActive && parent != null && i < parent.Children.Count) return parent.Children[i];
        return i == 0 ? single : null;
    }

    private bool TakeFromPool<T>(Queue<T> pool, out T item) where T : Component
    {
        while (pool.Count > 0)
        {
            item = pool.Dequeue();
            if (!item.IsDestroyed) return true;
        }
        World.Log.Warning($"{this}: the pool of {typeof(T).Name} is empty");
        item = null!;
        return false;
    }

    /// <summary>A plate of broccoli left: it counts as one ready plate, and the next batch may start.</summary>
    public void MealSent(BroccoliPlate plate, Broccoli? broccoli)
    {
        if (!currentBroccolisPlates.Remove(plate)) return;
        Back(plate);
        if (broccoli != null && currentBroccolis.Remove(broccoli)) Back(broccoli);
        MealPrepared(1);
        if (cooking || !playing) return;
        if (boostModeActive ? currentBroccolisPlates.Count == 0 : HasCleanPlateNow) StartSequence(Cooking());
    }

    private void Back(BroccoliPlate plate)
    {
        plate.Hide();
        if (!broccoliPlates.Contains(plate)) broccoliPlates.Enqueue(plate);
    }

    private void Back(Broccoli b)
    {
        b.Hide();
        if (!broccolis.Contains(b)) broccolis.Enqueue(b);
    }

    private void GiveBatchBack()
    {
        cooking = false;
        InWater = false;
        StopAllSequences();
        var food = Food;
        if (food != null && OwnPlatesInPreparation > 0) food.AbortPlatePreparation(OwnPlatesInPreparation);
        foreach (var p in currentBroccolisPlates) Back(p);
        currentBroccolisPlates.Clear();
        foreach (var b in currentBroccolis) Back(b);
        currentBroccolis.Clear();
    }

    public override void ExitMiniGame()
    {
        if (!playing) return;
        base.ExitMiniGame();
        GiveBatchBack();
    }

    public override void ActivateBoostMode()
    {
        base.ActivateBoostMode();
        ModeState(true);
        GiveBatchBack();
        StartSequence(Cooking());
    }

    /// <summary>The boost is over (or the game is left): the running batch starts again as a batch of one in the small pot.</summary>
    public override void DeactivateBoostMode()
    {
        base.DeactivateBoostMode();
        ModeState(false);
        if (!playing) return;
        if (!HasCleanPlateNow)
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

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
public class BurgerMiniGame : WorktopMiniGame
{
    /// <summary>How far under the marker a release still counts: float sums of frame times land a hair off the value they mean.</summary>
    public const float ReleaseSlack = 1e-5f;

    public Steak? steakPrefab;
    public Transform? steaksHolder;
    public BurgerPlate? burgerPlatePrefab;
    public Transform? burgerPlatesHolder;
    public Transform? noBoostCookingPoint, boostCookingPoints;
    public Transform? noBoostPlateWaitingPoint, boostPlateWaitingPoints;
    public SceneObject? smallPan, bigPan;
    public int poolCount = 20;
    public float gazIncrementStrength = 2f;
    public float gazDecrementStrength = 0.3f;
    public Queue<Steak> steaks = new();
    public List<Steak> currentSteaks = new();
    public Queue<BurgerPlate> burgerPlates = new();
    public List<BurgerPlate> currentBurgerPlates = new();
    public float gazStrengthPercentage;
    public int currentSteaksToCookCount = 1;
    public bool cooking;
    public float timeSpendInMiniGame;
    public Random random = new();

    /// <summary>The steaks of the batch have landed and the gas now cooks them.</summary>
    public bool SteaksOnPan { get; private set; }

    private float _gasAtRelease;

    protected override void Awake()
    {
        base.Awake();
        // Fresh pools per copy: a template's collections would otherwise be shared by every copy.
        steaks = new Queue<Steak>();
        currentSteaks = new List<Steak>();
        burgerPlates = new Queue<BurgerPlate>();
        currentBurgerPlates = new List<BurgerPlate>();
        for (int i = 0; i < Math.Max(1, poolCount); i++)
        {
            if (burgerPlatePrefab != null)
            {
                var plate = World.Instantiate(burgerPlatePrefab, burgerPlatesHolder ?? Transform);
                burgerPlates.Enqueue(plate);
                plate.Init(this);
            }
            if (steakPrefab != null)
            {
                var steak = World.Instantiate(steakPrefab, steaksHolder ?? Transform);
                steaks.Enqueue(steak);
                steak.Init(this);
            }
        }
        ModeState(boostModeActive);
    }

    public void ModeState(bool boost)
    {
        currentSteaksToCookCount = boost ? MiniGameBase.BoostPlaces(boostCookingPoints, boostPlateWaitingPoints) : 1;
        smallPan?.SetActive(!boost);
        bigPan?.SetActive(boost);
    }

    private bool HasCleanPlateNow => containerData == null || containerData.CleanCount > 0;

    public override void StartMiniGame()
    {
        base.StartMiniGame();
        if (HasCleanPlateNow) StartSequence(Cooking());
    }

    /// <summary>One batch: plates slide in, steaks drop, then the gas cooks them until a good release.</summary>
    public IEnumerator Cooking()
    {
        cooking = true;
        SteaksOnPan = false;
        worktop?.StartPreparation(currentSteaksToCookCount);
        ReputPlates();
        TakeSteaks();
        float delay = currentSteaks.Count > 0 ? currentSteaks[0].dropDelay : 0f;
        double t = 0;
        while (t < delay - 1e-6)
        {
            t += Clock.DeltaTime;
            yield return null;
        }
        SteaksOnPan = true;
        while (true)
        {
            foreach (var steak in currentSteaks) steak.Cooking(gazStrengthPercentage);
            if (HoldInput.Held(World)) gazStrengthPercentage += Clock.DeltaTime * gazIncrementStrength;
            if (HoldInput.Released(World) && _gasAtRelease >= targetPercentage - ReleaseSlack)
            {
                SteaksCooked();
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

    public void SteaksCooked()
    {
        cooking = false;
        SteaksOnPan = false;
        StopAllSequences();
        foreach (var steak in currentSteaks) steak.Cooked();
        gazStrengthPercentage = 0f;
    }

    public void ReputPlates()
    {
        ReturnAll(steaksToo: false);
        for (int i = 0; i < currentSteaksToCookCount; i++)
        {
            var point = PlacePoint(noBoostPlateWaitingPoint, boostPlateWaitingPoints, i);
            if (point == null || !TakeFromPool(burgerPlates, out var plate)) break;
            currentBurgerPlates.Add(plate);
            plate.Taken(point);
        }
    }

    public void TakeSteaks()
    {
        foreach (var s in currentSteaks) Back(s);
        currentSteaks.Clear();
        for (int i = 0; i < currentSteaksToCookCount && i < currentBurgerPlates.Count; i++)
        {
            var point = PlacePoint(noBoostCookingPoint, boostCookingPoints, i);
            if (point == null || !TakeFromPool(steaks, out var steak)) break;
            currentSteaks.Add(steak);
            steak.Taken(point.Position, currentBurgerPlates[i]);
        }
    }

    // In normal mode the single point; in boost the i-th child (a boost without places uses the single point).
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

    /// <summary>A finished burger left: it counts as one ready plate, and the next batch may start.</summary>
    public void MealSent(BurgerPlate plate, Steak? steak)
    {
        // A plate that is no longer part of the game (the batch was given back meanwhile) counts nothing.
        if (!currentBurgerPlates.Remove(plate)) return;
        Back(plate);
        if (steak != null && currentSteaks.Remove(steak)) Back(steak);
        MealPrepared(1);
        if (cooking || !playing) return;
        if (boostModeActive ? currentBurgerPlates.Count == 0 : HasCleanPlateNow) StartSequence(Cooking());
    }

    private void Back(BurgerPlate plate)
    {
        plate.Hide();
        if (!burgerPlates.Contains(plate)) burgerPlates.Enqueue(plate);
    }

    private void Back(Steak steak)
    {
        steak.Hide();
        if (!steaks.Contains(steak)) steaks.Enqueue(steak);
    }

    private void ReturnAll(bool steaksToo = true)
    {
        foreach (var p in currentBurgerPlates) Back(p);
        currentBurgerPlates.Clear();
        if (!steaksToo) return;
        foreach (var s in currentSteaks) Back(s);
        currentSteaks.Clear();
    }

    // The batch's containers go back to the clean stock and every piece back to its pool.
    private void GiveBatchBack()
    {
        cooking = false;
        SteaksOnPan = false;
        StopAllSequences();
        var food = Food;
        if (food != null && OwnPlatesInPreparation > 0) food.AbortPlatePreparation(OwnPlatesInPreparation);
        ReturnAll();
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

    /// <summary>The boost is over (or the game is left): back to the small pan; the running batch finishes.</summary>
    public override void DeactivateBoostMode()
    {
        base.DeactivateBoostMode();
        ModeState(false);
        if (playing && !HasCleanPlateNow) ExitMiniGame();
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

        game.smallPan = Child(root.Transform, "Small pan", new Vector3(0, 0.02f, 0)).SceneObject;
        ShapeRenderer.Add(game.smallPan, Shape.Cylinder, new Vector3(0.42f, 0.05f, 0.42f), new Vector3(0, 0.025f, 0), new Color(0.18f, 0.18f, 0.2f));
        game.bigPan = Child(root.Transform, "Big pan", new Vector3(0, 0.02f, 0)).SceneObject;
        ShapeRenderer.Add(game.bigPan, Shape.RoundedBox, new Vector3(1.0f, 0.05f, 0.42f), new Vector3(0, 0.025f, 0), new Color(0.18f, 0.18f, 0.2f));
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

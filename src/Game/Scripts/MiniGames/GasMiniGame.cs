using System.Collections;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Service;

namespace KitchenLoop.Game.MiniGames;

/// <summary>A plate of a stove game: it drops in onto its waiting point, takes its food, and slides off to the slot.</summary>
public abstract class StovePlate : Component
{
    public Transform? waitingPoint;
    public Vector3 initialPos;

    /// <summary>A fresh plate of the batch, waiting at <paramref name="point"/>.</summary>
    public abstract void Taken(Transform point);
    /// <summary>The plate reached the slot (or was put away on the way).</summary>
    public abstract void Sent();
    public abstract void Hide();

    /// <summary>Shows the plate 1 m above <paramref name="point"/> and lowers it there in half a second.</summary>
    protected void SlideIn(Transform point)
    {
        waitingPoint = point;
        SceneObject.SetActive(true);
        World.Tweens.Kill(SceneObject);
        Transform.LocalScale = point.LocalScale;
        Transform.Position = point.Position + new Vector3(0, 1f, 0);
        Transform.MoveTo(point.Position, 0.5f).SetEase(Ease.OutCirc);
    }

    /// <summary>Slides from its waiting point 2 m towards the hall in a fifth of a second, then <see cref="Sent"/>.</summary>
    protected void SlideToSlot()
    {
        var from = waitingPoint != null ? waitingPoint.Position : Transform.Position;
        World.Tweens.Kill(SceneObject);
        Transform.MoveTo(from + new Vector3(0, 0, -2f), 0.2f).OnComplete(Sent);
    }
}

/// <summary>
/// The stove games (the pan, the pot): a batch of plates slides in and the food drops in; holding the
/// finger (or Space) turns the gas up, letting it sink otherwise; letting go with the gas at or above the
/// marker cooks the batch, each plate leaving as one ready plate. Leaving, or a boost coming in, gives the
/// batch's containers back. A concrete game names its food, plates and places; this runs the batch.
/// </summary>
public abstract class GasMiniGame<TFood, TPlate> : WorktopMiniGame
    where TFood : StoveFood
    where TPlate : StovePlate
{
    /// <summary>How far under the marker a release still counts: float sums of frame times land a hair off the value they mean.</summary>
    public const float ReleaseSlack = 1e-5f;

    public Transform? noBoostPlateWaitingPoint, boostPlateWaitingPoints;
    public int poolCount = 20;
    public float gazIncrementStrength = 2f;
    public float gazDecrementStrength = 0.3f;
    public float gazStrengthPercentage;
    public bool cooking;
    public float timeSpendInMiniGame;
    public Random random = new();

    // The pools and the running batch; each game shows them under its own names.
    protected Queue<TFood> pooledFood = new();
    protected List<TFood> batchFood = new();
    protected Queue<TPlate> pooledPlates = new();
    protected List<TPlate> batchPlates = new();
    protected int batchSize = 1;
    /// <summary>The batch's food has landed and the gas now cooks it.</summary>
    protected bool foodIn;

    private float _gasAtRelease;

    protected abstract TFood? FoodPrefab { get; }
    protected abstract TPlate? PlatePrefab { get; }
    protected abstract Transform? FoodHolder { get; }
    protected abstract Transform? PlateHolder { get; }
    protected abstract void InitInPool(TFood food);
    protected abstract void InitInPool(TPlate plate);
    /// <summary>The batch's plates slide in and its food drops in.</summary>
    protected abstract void PutBatchOut();
    /// <summary>One batch in normal mode, one per boost place in boost; the pans or pots to match.</summary>
    public abstract void ModeState(bool boost);

    protected override void Awake()
    {
        base.Awake();
        // Fresh pools per copy: a template's collections would otherwise be shared by every copy.
        pooledFood = new Queue<TFood>();
        batchFood = new List<TFood>();
        pooledPlates = new Queue<TPlate>();
        batchPlates = new List<TPlate>();
        var foodPrefab = FoodPrefab;
        var platePrefab = PlatePrefab;
        for (int i = 0; i < Math.Max(1, poolCount); i++)
        {
            if (platePrefab != null)
            {
                var plate = World.Instantiate(platePrefab, PlateHolder ?? Transform);
                pooledPlates.Enqueue(plate);
                InitInPool(plate);
            }
            if (foodPrefab != null)
            {
                var food = World.Instantiate(foodPrefab, FoodHolder ?? Transform);
                pooledFood.Enqueue(food);
                InitInPool(food);
            }
        }
        ModeState(boostModeActive);
    }

    public override void InitByWorktop(Worktop owner, Restaurant.RestaurantData restaurant, ContainerData? container, float target)
    {
        base.InitByWorktop(owner, restaurant, container, target);
        WorktopStove.Use(owner, gas: true);
    }

    public override void StartMiniGame()
    {
        base.StartMiniGame();
        if (HasCleanPlate) StartSequence(Cooking());
    }

    /// <summary>One batch: plates slide in, the food drops, then the gas cooks it until a good release.</summary>
    public IEnumerator Cooking()
    {
        cooking = true;
        foodIn = false;
        worktop?.StartPreparation(batchSize);
        PutBatchOut();
        float delay = batchFood.Count > 0 ? batchFood[0].dropDelay : 0f;
        double t = 0;
        while (t < delay - 1e-6)
        {
            t += Clock.DeltaTime;
            yield return null;
        }
        foodIn = true;
        while (true)
        {
            foreach (var food in batchFood) food.Cooking(gazStrengthPercentage);
            if (HoldInput.Held(World)) gazStrengthPercentage += Clock.DeltaTime * gazIncrementStrength;
            if (HoldInput.Released(World) && _gasAtRelease >= targetPercentage - ReleaseSlack)
            {
                BatchCooked();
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

    /// <summary>A good release: the gas goes out and each piece jumps onto its plate.</summary>
    protected void BatchCooked()
    {
        cooking = false;
        foodIn = false;
        StopAllSequences();
        foreach (var food in batchFood) food.Cooked();
        gazStrengthPercentage = 0f;
    }

    /// <summary>The batch's plates, one per place, after the last batch's went back.</summary>
    protected void TakeBatchPlates()
    {
        ReturnAll(foodToo: false);
        for (int i = 0; i < batchSize; i++)
        {
            var point = Place(noBoostPlateWaitingPoint, boostPlateWaitingPoints, i);
            if (point == null || !MiniGamePools.TakeFromPool(this, pooledPlates, out var plate)) break;
            batchPlates.Add(plate);
            plate.Taken(point);
        }
    }

    /// <summary>The last batch's food goes back; the new batch may take one piece per plate.</summary>
    protected void ClearBatchFood()
    {
        foreach (var food in batchFood) Back(food);
        batchFood.Clear();
    }

    protected Transform? Place(Transform? single, Transform? parent, int i) => MiniGamePools.Place(boostModeActive, single, parent, i);

    /// <summary>A finished plate left: it counts as one ready plate, and the next batch may start.</summary>
    public void MealSent(TPlate plate, TFood? food)
    {
        // A plate that is no longer part of the game (the batch was given back meanwhile) counts nothing.
        if (!batchPlates.Remove(plate)) return;
        Back(plate);
        if (food != null && batchFood.Remove(food)) Back(food);
        MealPrepared(1);
        if (cooking || !playing) return;
        if (boostModeActive ? batchPlates.Count == 0 : HasCleanPlate) StartSequence(Cooking());
    }

    protected void Back(TPlate plate)
    {
        plate.Hide();
        MiniGamePools.Return(pooledPlates, plate);
    }

    protected void Back(TFood food)
    {
        food.Hide();
        MiniGamePools.Return(pooledFood, food);
    }

    private void ReturnAll(bool foodToo = true)
    {
        foreach (var p in batchPlates) Back(p);
        batchPlates.Clear();
        if (foodToo) ClearBatchFood();
    }

    // The batch's containers go back to the clean stock and every piece back to its pool.
    protected void GiveBatchBack()
    {
        cooking = false;
        foodIn = false;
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
        RunSequence(Cooking());
    }
}

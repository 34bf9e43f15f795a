using System.Collections;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The base of the mini-games that cook in batches through one cooking routine: the routine takes the
/// batch's clean containers, runs <see cref="InitCooking"/> once and <see cref="CookingLoop"/> until
/// <see cref="CookedDone"/>; each plate leaving the game is reported with <see cref="MealSent"/>, which
/// may start the next batch. Leaving or switching the boost gives the batch's containers back.
/// </summary>
public abstract class MiniGameBase : WorktopMiniGame
{
    public bool Cooking;
    public int DishesToCookCount = 1;
    public Transform? noBoostCookingPoint, boostCookingPoints;
    public Transform? noBoostPlateWaitingPoint, boostPlateWaitingPoints;
    public Transform? plateSentPoint;
    public int poolCount = 20;

    protected override void Awake()
    {
        base.Awake();
        CreatePools();
        ModeState(boostModeActive);
    }

    /// <summary>Meals of the current batch still in the game.</summary>
    protected abstract bool HasCurrentMeals { get; }
    protected abstract void CreatePools();
    protected abstract IEnumerator InitCooking();
    protected abstract IEnumerator CookingLoop();
    protected abstract void OnBoostModeActivated();
    protected abstract void OnBoostModeDeactivated();

    /// <summary>A batch of one, or in boost one per place that has both a cooking point and a plate point (at least one).</summary>
    public void ModeState(bool state)
    {
        DishesToCookCount = state ? BoostPlaces(boostCookingPoints, boostPlateWaitingPoints) : 1;
    }

    /// <summary>Boost places: the smaller child count of the two parents; none set up counts as one place, not zero.</summary>
    public static int BoostPlaces(Transform? a, Transform? b)
    {
        int n = Math.Min(a?.Children.Count ?? 0, b?.Children.Count ?? 0);
        return Math.Max(1, n);
    }

    public override void StartMiniGame()
    {
        base.StartMiniGame();
        if (HasCleanPlate) StartCooking();
    }

    protected void StartCooking() => RunSequence(CookingRoutine());

    private IEnumerator CookingRoutine()
    {
        Cooking = true;
        worktop?.StartPreparation(DishesToCookCount);
        yield return InitCooking();
        while (Cooking) yield return CookingLoop();
    }

    /// <summary>A finished plate left the game.</summary>
    protected void MealSent()
    {
        MealPrepared(1);
        if (Cooking || !playing) return;
        if (boostModeActive ? !HasCurrentMeals : HasCleanPlate) StartCooking();
    }

    /// <summary>The batch is cooked: the routine ends (every sequence of the game stops).</summary>
    protected void CookedDone()
    {
        Cooking = false;
        StopAllSequences();
    }

    private void AbortPreparation()
    {
        var food = Food;
        if (food == null) return;
        int inPreparation = OwnPlatesInPreparation;
        if (inPreparation > 0) food.AbortPlatePreparation(inPreparation);
    }

    public override void ExitMiniGame()
    {
        if (!playing) return;
        base.ExitMiniGame();
        Cooking = false;
        AbortPreparation();
        StopAllSequences();
    }

    public override void ActivateBoostMode()
    {
        base.ActivateBoostMode();
        ModeState(true);
        Cooking = false;
        AbortPreparation();
        StopAllSequences();
        OnBoostModeActivated();
        StartCooking();
    }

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
        Cooking = false;
        AbortPreparation();
        StopAllSequences();
        OnBoostModeDeactivated();
        StartCooking();
    }
}

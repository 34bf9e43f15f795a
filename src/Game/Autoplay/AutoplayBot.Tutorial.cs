using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tutorial;

namespace KitchenLoop.Game.Autoplay;

/// <summary>
/// The first restaurant's tutorial, played as a new player does: it goes where a pointer shows, and where
/// none shows it plays as usual (serving, cooking, picking up bills), which is how the money for the next
/// purchase comes in. At the upgrade screen it buys only what the running step teaches.
/// </summary>
public sealed partial class AutoplayBot
{
    /// <summary>The step the bot last saw, to note in the log when it changes.</summary>
    private TutorialSystem.TutoSteps? _tutorialStepSeen;

    private static TutorialSystem? RunningTutorial(RestaurantManager restaurant) =>
        restaurant.data.tutorialSystem is { active: true, currentStep: < TutorialSystem.TutoSteps.Done } t ? t : null;

    /// <summary>Walks to the active pointer of the running step; false where the usual play does the step.</summary>
    private bool ThinkTutorial(RestaurantManager restaurant, double now)
    {
        var tuto = RunningTutorial(restaurant);
        if (tuto == null) return false;
        if (_tutorialStepSeen != tuto.currentStep)
        {
            _tutorialStepSeen = tuto.currentStep;
            _world.Log.Info($"autoplay: tutorial step {tuto.currentStep} at {now:0} s");
        }

        // Cooking: the door on the way in, then the worktop the step teaches.
        if (On(tuto.burgerPreparationPointerTarget) is { } burger) return Go(Goal.Cook, tuto.burgerWorktop ?? (object)burger, burger, now);
        if (On(tuto.broccoliPreparationPointerTarget) is { } broccoli) return Go(Goal.Cook, tuto.broccoliWorktop ?? (object)broccoli, broccoli, now);
        if (On(tuto.inKitchenDoorPointerTarget) is { } inDoor) return Go(Goal.Idle, inDoor, inDoor, now);
        // Taking the plates: out through the door, then the slot.
        if (On(tuto.burgerFoodSlotPointerTarget) is { } burgerSlot) return Go(Goal.Fetch, tuto.burgerFoodSlot ?? (object)burgerSlot, burgerSlot, now);
        if (On(tuto.broccoliFoodSlotPointerTarget) is { } broccoliSlot) return Go(Goal.Fetch, tuto.broccoliFoodSlot ?? (object)broccoliSlot, broccoliSlot, now);
        if (On(tuto.outKitchenDoorPointerTarget) is { } outDoor) return Go(Goal.Idle, outDoor, outDoor, now);
        // The washing step (washing regime only): the taught sink, stood at as for any wash (the washing
        // bot plays the game once it opens).
        if (On(tuto.dishwashingPointerTarget) is { } sink)
        {
            if (tuto.dishwashingArea2 is not { } taught) return Go(Goal.Idle, sink, sink, now);
            Aim(Goal.Wash, taught, StandPoint(taught), now);
            return true;
        }
        // The upgrade at the cash machine, the hiring point, the tables to buy, the way on.
        if (On(tuto.cashmachinePointerTarget) is { } cash && tuto.currentStep == TutorialSystem.TutoSteps.RestaurantUpgrades)
            return Go(Goal.Upgrade, cash, cash, now);
        if (On(tuto.workerUIOpeningPointPointerTarget) is { } hiring) return Go(Goal.Upgrade, hiring, hiring, now);
        if (On(tuto.thirdTablePointerTarget) is { } second && tuto.restaurantData?.chunks.ElementAtOrDefault(1) is { } chunk1)
            return Go(Goal.Buy, chunk1, second, now);
        if (On(tuto.fourthTablePointerTarget) is { } third && tuto.restaurantData?.chunks.ElementAtOrDefault(2) is { } chunk2)
            return Go(Goal.Buy, chunk2, third, now);
        // The way on, once the first table there can be paid: a restaurant without tables earns nothing.
        if (On(tuto.nextRestaurantPointerTarget) is { } next)
        {
            var managers = _restaurants!.restaurantManagers;
            float money = Money.MoneyManager.Instance.moneyData.Value;
            if (managers.Length < 2 || money >= FirstTablePrice(managers[1].data)) return Go(Goal.Cross, next, next, now);
        }
        // The first table's pointer, and the steps without one: the usual play serves, cooks and earns.
        return false;
    }

    private static PointerTarget? On(PointerTarget? p) => p is { active: true, IsDestroyed: false } ? p : null;

    private bool Go(Goal goal, object target, PointerTarget pointer, double now)
    {
        var at = pointer.Transform.Position;
        if (!(CurrentGoal == goal && ReferenceEquals(_targetObject, target))) Aim(goal, target, at, now);
        else Aim(goal, target, _target, now);
        return true;
    }

    /// <summary>
    /// What the upgrade screen may be used for while the tutorial runs: at the upgrade step one of the upgrades
    /// it accepts, at the hiring steps the cook or the waiter, before them nothing. True when it decided.
    /// </summary>
    private bool PlanTutorial(RestaurantManager restaurant, double now)
    {
        var tuto = RunningTutorial(restaurant);
        if (tuto == null) return false;
        float best = float.PositiveInfinity;
        switch (tuto.currentStep)
        {
            case TutorialSystem.TutoSteps.RestaurantUpgrades:
                foreach (var up in tuto.restaurantUpgradeDatas)
                    if (up != null && !up.isMaxLevel()) Consider(up, up.GetCurrentPrice(), 1f, true, ref best);
                return true;
            case TutorialSystem.TutoSteps.HireChief when tuto.chiefData is { Hired: false } chief:
                Consider(chief, chief.GetCurrentPrice(), 1f, true, ref best);
                return true;
            case TutorialSystem.TutoSteps.HireWaiter when tuto.waiterData is { Hired: false } waiter:
                Consider(waiter, waiter.GetCurrentPrice(), 1f, true, ref best);
                return true;
            case < TutorialSystem.TutoSteps.RestaurantUpgrades:
            case TutorialSystem.TutoSteps.HireChief:
            case TutorialSystem.TutoSteps.BuySecondTable:
            case TutorialSystem.TutoSteps.HireWaiter:
            case TutorialSystem.TutoSteps.BuyThirdTable:
                // The pads of these steps are found by the usual play; the screen has nothing to teach yet.
                foreach (var chunk in restaurant.data.chunks)
                {
                    var u = chunk.unlocker;
                    if (chunk.unlocked || u == null || !u.isInit || !u.available || !u.SceneObject.ActiveInHierarchy || Shunned(chunk, now)) continue;
                    Consider(chunk, chunk.priceRemaining, PadWeight, false, ref best);
                }
                return true;
            default:
                return false;
        }
    }
}

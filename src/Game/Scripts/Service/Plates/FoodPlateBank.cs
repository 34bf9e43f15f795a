using KitchenLoop.Game.Content;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

/// <summary>
/// A restaurant's dishes, in the order of its worktops (worktop i cooks dish i), and the choice of the
/// dish a table orders: the tutorial's dish while it teaches them one by one, else the dish with the most
/// plates ready or carried, else any.
/// </summary>
public class FoodPlateBank
{
    /// <summary>Which dish new orders ask for while the tutorial teaches the dishes.</summary>
    public enum foodStep { NONE = 0, STEP1 = 1, STEP2 = 2, STEP3 = 3 }

    public string name = "";
    /// <summary>The restaurant's dishes; the order pairs them with the worktops and breaks ties in <see cref="GetFood"/>.</summary>
    public FoodPlateData[] foodPlateDatas = Array.Empty<FoodPlateData>();
    public foodStep foodStepState = foodStep.NONE;
    public FoodPlateData? foodDataStep1;
    public FoodPlateData? foodDataStep2;
    /// <summary>The draws of the order choice; tests give a seeded one.</summary>
    public Random random = Random.Shared;

    /// <summary>Links every dish to the restaurant and repairs its counts, in array order.</summary>
    public void InitByRestaurantData(RestaurantData restaurant)
    {
        foreach (var food in foodPlateDatas) food?.InitByFoodBank(restaurant);
    }

    /// <summary>
    /// The dish a table orders. STEP1 and STEP2 give the tutorial's first and second dish; STEP3 draws
    /// 0 … 9 and gives the first dish above 5 (4 chances in 10), else the second; NONE gives
    /// <see cref="GetFood"/>. A tutorial dish that is not set falls back to <see cref="GetFood"/>.
    /// </summary>
    public FoodPlateData? GetRandomFoodData()
    {
        switch (foodStepState)
        {
            case foodStep.STEP1: return foodDataStep1 ?? GetFood();
            case foodStep.STEP2: return foodDataStep2 ?? GetFood();
            case foodStep.STEP3:
                var chosen = random.Next(0, 10) > 5 ? foodDataStep1 : foodDataStep2;
                return chosen ?? GetFood();
            default: return GetFood();
        }
    }

    /// <summary>
    /// The dish with the most plates ready and carried (the first in array order on a tie); when no dish
    /// has any, one drawn uniformly. None only when the bank has no dish.
    /// </summary>
    public FoodPlateData? GetFood()
    {
        FoodPlateData? best = null;
        long bestSum = 0;
        int dishes = 0;
        foreach (var food in foodPlateDatas)
        {
            if (food == null) continue;
            dishes++;
            long sum = (long)food.MealPlatesAvailableCount + food.ServingMealPlatesCount;
            if (sum > bestSum)
            {
                best = food;
                bestSum = sum;
            }
        }
        if (best != null || dishes == 0) return best;
        int pick = random.Next(0, dishes);
        foreach (var food in foodPlateDatas)
        {
            if (food == null) continue;
            if (pick-- == 0) return food;
        }
        return null;
    }

    /// <summary>
    /// Refuses a bank the rules cannot use, naming the file and the entry: an empty or invalid dish, two
    /// dishes of one name (they would share their saved counts), a dish whose container kind the
    /// restaurant does not list (its carried and served plates would never be folded back after a
    /// restart), a tutorial dish that is not in the bank, a container kind without a name or named twice. A bank with no dish is allowed (a restaurant
    /// whose dishes come later).
    /// </summary>
    public void Validate(string file, string entry, IReadOnlyCollection<ContainerData> containerDatas)
    {
        if (foodPlateDatas == null) throw new ContentException(file, entry, "foodPlateDatas is missing");
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        foreach (var container in containerDatas)
        {
            if (container == null) throw new ContentException(file, entry, "containerDatas holds an empty entry");
            if (string.IsNullOrWhiteSpace(container.name)) throw new ContentException(file, entry, "a container kind has no name; its stock could not be saved");
            if (!kinds.Add(container.name)) throw new ContentException(file, entry + "/" + container.name, $"another container kind has the name '{container.name}'; they would share one saved stock");
        }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var food in foodPlateDatas)
        {
            if (food == null) throw new ContentException(file, entry, "foodPlateDatas holds an empty entry");
            food.Validate(file, entry + "/" + food.name);
            if (!names.Add(food.name)) throw new ContentException(file, entry + "/" + food.name, $"another dish has the name '{food.name}'; they would share one saved count");
            if (!containerDatas.Contains(food.containerData!))
                throw new ContentException(file, entry + "/" + food.name, $"its container '{food.containerData!.name}' is not among the restaurant's containerDatas");
        }
        CheckStepDish(file, entry, foodDataStep1, nameof(foodDataStep1));
        CheckStepDish(file, entry, foodDataStep2, nameof(foodDataStep2));
    }

    private void CheckStepDish(string file, string entry, FoodPlateData? food, string field)
    {
        if (food != null && Array.IndexOf(foodPlateDatas, food) < 0)
            throw new ContentException(file, entry, $"{field} '{food.name}' is not one of the bank's dishes");
    }

    public override string ToString() => "FoodPlateBank " + name;
}

using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Service;

/// <summary>
/// The scene's pool of plate visuals, made up front so that taking and serving plates creates nothing
/// during play: <see cref="poolcountPerFood"/> inactive copies of every dish's plate visual, kept under
/// the pool. A visual handed out comes back with <see cref="BackFoodInPool"/>, never destroyed.
/// </summary>
public class FoodPool : Singleton<FoodPool>
{
    public int poolcountPerFood = 300;
    /// <summary>Every dish of every restaurant, in restaurant order.</summary>
    public readonly List<FoodPlateData> allFoodDatas = new();
    /// <summary>Each dish's inactive visuals.</summary>
    public readonly Dictionary<FoodPlateData, List<Plate>> inactiveMeals = new();

    private readonly HashSet<FoodPlateData> _grownWarned = new();

    /// <summary>Fills the pool with the dishes of every restaurant in play, once per run.</summary>
    public void InitializePool()
    {
        var managers = RestaurantTransitionManager.Instance.restaurantManagers;
        var restaurants = new List<RestaurantData>(managers.Length);
        foreach (var manager in managers)
            if (manager != null) restaurants.Add(manager.data);
        InitializePool(restaurants);
    }

    /// <summary>
    /// Appends the restaurants' dishes in order and makes their visuals. A dish already in the pool (listed
    /// twice, or a second call) is not pooled again.
    /// </summary>
    public void InitializePool(IEnumerable<RestaurantData> restaurants)
    {
        foreach (var restaurant in restaurants)
        {
            foreach (var food in restaurant.foodBank?.foodPlateDatas ?? Array.Empty<FoodPlateData>())
            {
                if (food == null) continue;
                if (inactiveMeals.ContainsKey(food))
                {
                    World.Log.Warning($"{food} is already in the plate pool; it is pooled once");
                    continue;
                }
                allFoodDatas.Add(food);
                var list = new List<Plate>(poolcountPerFood);
                inactiveMeals[food] = list;
                for (int i = 0; i < poolcountPerFood; i++) list.Add(MakeVisual(food));
            }
        }
    }

    // One inactive copy of the dish's visual, under the pool at its position and rotation; a dish
    // without a visual gets the plain placeholder plate.
    private Plate MakeVisual(FoodPlateData food)
    {
        Plate plate;
        if (food.platePrefab != null)
        {
            plate = World.Instantiate(food.platePrefab, Transform);
        }
        else
        {
            World.Log.Warning($"{food} has no plate visual; using a plain plate");
            food.platePrefab = PlateVisuals.CreateTemplate(food.name + " plate", food.containerData, Color.White, World);
            plate = World.Instantiate(food.platePrefab, Transform);
        }
        plate.SceneObject.SetActive(false);
        plate.Transform.LocalPosition = Vector3.Zero;
        plate.Transform.LocalRotation = Quaternion.Identity;
        plate.inPool = true;
        return plate;
    }

    /// <summary>
    /// A visual of the dish, active at scale 1, for the caller to place. When every pooled visual of the
    /// dish is in use (or the dish was never pooled) one more is made and the pool keeps it afterwards.
    /// </summary>
    public Plate GetFoodInPool(FoodPlateData food)
    {
        if (!inactiveMeals.TryGetValue(food, out var list))
        {
            list = new List<Plate>();
            inactiveMeals[food] = list;
            allFoodDatas.Add(food);
        }
        Plate plate;
        if (list.Count > 0)
        {
            plate = list[^1];
            list.RemoveAt(list.Count - 1);
        }
        else
        {
            if (_grownWarned.Add(food))
                World.Log.Warning($"plate pool of {food} is empty ({poolcountPerFood.ToString(CultureInfo.InvariantCulture)} per dish); making more");
            plate = MakeVisual(food);
        }
        plate.inPool = false;
        plate.Transform.LocalScale = Vector3.One;
        plate.SceneObject.SetActive(true);
        return plate;
    }

    /// <summary>
    /// Takes a visual back: inactive, under the pool, ready for the next use. A visual that is already
    /// back, or destroyed, is ignored; one of a dish the pool does not know is only put away.
    /// </summary>
    public void BackFoodInPool(Plate? visual, FoodPlateData food)
    {
        if (visual == null || visual.IsDestroyed || visual.inPool) return;
        // A plate still growing or flying must not go on moving once it is back.
        World.Tweens.Kill(visual.SceneObject);
        visual.SceneObject.SetActive(false);
        visual.Transform.SetParent(Transform, false);
        visual.Transform.LocalPosition = Vector3.Zero;
        visual.Transform.LocalRotation = Quaternion.Identity;
        if (!inactiveMeals.TryGetValue(food, out var list)) return;
        visual.inPool = true;
        list.Add(visual);
    }

    /// <summary>Visuals of the dish waiting in the pool.</summary>
    public int InactiveCount(FoodPlateData food) => inactiveMeals.TryGetValue(food, out var list) ? list.Count : 0;
}

/*
 * Checks the pool of plate visuals that `FoodPool` keeps per dish. Each test builds dishes over
 * one shared container, sets the pool's size per dish, calls `InitializePool`, then takes visuals
 * out with `GetFoodInPool` and returns them with `BackFoodInPool`. The counts, the parent
 * transform and the registered shapes show where a visual is. The size has to be set before
 * `InitializePool`, since that call builds the stock.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Tweens;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Service;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Plates;

public sealed class FoodPoolTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the world held here is not
    /// carried from one test to the next.
    /// </summary>
    private readonly TestGame _game = new();
    private readonly ContainerData _plate = new() { name = "Plate", pileOffset = 0.1f };

    /// <summary>
    /// With `visual` false the dish has no `platePrefab`, which is how the last test reaches the
    /// pool's path for a dish without a template.
    /// </summary>
    private FoodPlateData Dish(string name, bool visual = true) => new()
    {
        name = name,
        containerData = _plate,
        platePrefab = visual ? PlateVisuals.CreateTemplate(name + " plate", _plate, Color.Red, _game.World) : null,
    };

    private static RestaurantData Restaurant(string prefix, params FoodPlateData[] dishes) =>
        new() { restaurant_pref_name = prefix, foodBank = new FoodPlateBank { foodPlateDatas = dishes } };

    /// <summary>
    /// The position is moved away from the origin so that a test can tell a visual placed at the
    /// pool from one left at zero.
    /// </summary>
    private FoodPool Pool(int perDish)
    {
        var pool = FoodPool.Instance;
        pool.poolcountPerFood = perDish;
        pool.Transform.Position = new Vector3(0, -20, 0);
        return pool;
    }

    [Fact]
    public void EveryDishOfEveryRestaurantGetsItsInactiveVisualsUpFront()
    {
        var burger = Dish("Burger");
        var broccoli = Dish("Broccoli");
        var sushi = Dish("Sushi");
        // Burger is listed in both restaurants: four entries but three distinct dishes, so four
        // visuals each gives 12 children, not 16.
        var managers = new[] { Restaurant("R0", burger, broccoli), Restaurant("R1", sushi, burger) }.Select(data =>
        {
            var m = new SceneObject("Restaurant " + data.restaurant_pref_name, _game.World.ActiveScene).AddComponent<RestaurantManager>();
            m.data = data;
            return m;
        }).ToArray();
        // The parameterless `InitializePool` is given no restaurants, so they are set on the
        // transition manager before it runs.
        RestaurantTransitionManager.Instance.restaurantManagers = managers;
        var pool = Pool(4);
        // Counted after the dish templates exist, so that only shapes registered by the pooling
        // itself could change the number.
        int shapesBefore = RenderRegistry.For(_game.World).Shapes.Count;

        pool.InitializePool();

        Assert.Equal(new[] { burger, broccoli, sushi }, pool.allFoodDatas);
        Assert.Equal(12, pool.Transform.ChildCount);
        foreach (var dish in pool.allFoodDatas)
        {
            Assert.Equal(4, pool.InactiveCount(dish));
            foreach (var plate in pool.inactiveMeals[dish])
            {
                Assert.False(plate.SceneObject.ActiveSelf);
                Assert.Same(pool.Transform, plate.Transform.Parent);
                Assert.Equal(pool.Transform.Position, plate.Transform.Position);
                Assert.Same(_plate, plate.containerData);
            }
        }
        Assert.Equal(shapesBefore, RenderRegistry.For(_game.World).Shapes.Count);   // nothing drawn while pooled
        Assert.True(_game.World.Log.Contains("Burger"));                            // the dish listed twice, pooled once

        pool.InitializePool();                                                        // a second call adds nothing
        Assert.Equal(12, pool.Transform.ChildCount);
    }

    [Fact]
    public void AVisualGoesOutActiveAndComesBackOnceWithoutMakingNewOnes()
    {
        var burger = Dish("Burger");
        var pool = Pool(3);
        pool.InitializePool(new[] { Restaurant("R0", burger) });
        var hands = new SceneObject("Hands", _game.World.ActiveScene);

        var plate = pool.GetFoodInPool(burger);
        Assert.True(plate.SceneObject.ActiveInHierarchy);
        Assert.Equal(Vector3.One, plate.Transform.LocalScale);
        Assert.Equal(2, pool.InactiveCount(burger));
        // Both shape renderers of the plate must be back in the registry; activating the object
        // alone would not prove that it is drawn.
        Assert.Equal(2, plate.SceneObject.GetComponentsInChildren<ShapeRenderer>().Count(r => RenderRegistry.For(_game.World).Shapes.Contains(r)));

        // The visual is reparented, shrunk to zero and left with a running tween, so the return
        // has to undo the parent and stop the tween. Were the 0.25 second tween still alive, the
        // 30 steps below would leave the scale above zero.
        plate.Transform.SetParent(hands.Transform, false);
        plate.Transform.LocalScale = Vector3.Zero;
        plate.Transform.ScaleTo(1, 0.25f);                 // still growing when a table takes it back
        pool.BackFoodInPool(plate, burger);
        _game.Step(30);
        Assert.False(plate.SceneObject.ActiveSelf);
        Assert.Same(pool.Transform, plate.Transform.Parent);
        Assert.Equal(Vector3.Zero, plate.Transform.LocalScale);   // the growing tween was stopped
        Assert.Equal(3, pool.InactiveCount(burger));

        pool.BackFoodInPool(plate, burger);                // returned twice: still one entry
        pool.BackFoodInPool(null, burger);
        Assert.Equal(3, pool.InactiveCount(burger));
        // Three takes must give three different plates. Had the double return stored the plate
        // twice, the set would hold fewer than three.
        var seen = new HashSet<Plate> { pool.GetFoodInPool(burger), pool.GetFoodInPool(burger), pool.GetFoodInPool(burger) };
        Assert.Equal(3, seen.Count);
        Assert.Equal(3, pool.Transform.ChildCount);
    }

    [Fact]
    public void AnEmptyPoolMakesOneMoreAndSaysSoOnce()
    {
        var burger = Dish("Burger");
        var pool = Pool(2);
        pool.InitializePool(new[] { Restaurant("R0", burger) });
        // `ToList` runs the four takes once; a lazy query would take new plates on each
        // enumeration. Two come from the stock and two are made on demand, yet only one log entry
        // is expected.
        var out1 = Enumerable.Range(0, 4).Select(_ => pool.GetFoodInPool(burger)).ToList();
        Assert.Equal(4, out1.Distinct().Count());
        Assert.Equal(1, _game.World.Log.Recent.Count(e => e.Message.Contains("plate pool of", StringComparison.Ordinal)));
        foreach (var p in out1) pool.BackFoodInPool(p, burger);
        // The two extra plates join the stock when returned, so it grows from 2 to 4.
        Assert.Equal(4, pool.InactiveCount(burger));
    }

    [Fact]
    public void UnknownDishesAndDishesWithoutAVisualStillWork()
    {
        var pool = Pool(2);
        var plain = Dish("Plain", visual: false);
        pool.InitializePool(new[] { Restaurant("R0", plain) });
        Assert.Equal(2, pool.InactiveCount(plain));
        // Without a template the pool still hands out a plate that carries a `ShapeRenderer` on
        // its own object.
        Assert.NotNull(pool.GetFoodInPool(plain).SceneObject.GetComponent<ShapeRenderer>());

        // A visual of a dish the pool does not know is only put away.
        var stranger = Dish("Stranger");
        // Instantiated directly from the template, so the pool has no record of this visual or its
        // dish.
        var visual = _game.World.Instantiate(stranger.platePrefab!, null);
        pool.BackFoodInPool(visual, stranger);
        Assert.False(visual.SceneObject.ActiveSelf);
        Assert.Same(pool.Transform, visual.Transform.Parent);
        Assert.Equal(0, pool.InactiveCount(stranger));
        // Asking for one makes it.
        Assert.True(pool.GetFoodInPool(stranger).SceneObject.ActiveSelf);
    }
}

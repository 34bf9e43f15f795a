/*
 * Checks the worker data shipped with the game, the refusal of broken worker documents, and the
 * way a running restaurant hands out waiting points. Worker text is parsed against an already
 * parsed restaurant set, and yields either that set's workers or a ContentException whose Entry is
 * the path of the offending value. The refusal tests start from the shipped text and apply small
 * changes, so they depend on the indexes and positions in the shipped data. The second class needs
 * no content files: it builds a manager in a bare scene and calls it directly.
 */
using System.Text.Json.Nodes;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Content;
using KitchenLoop.Game.Tests.Shell;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Tests.Workers;

public class WorkersContentTests
{
    /// <summary>
    /// Read from the Data folder beside the test binaries, under the file name the loader itself
    /// uses.
    /// </summary>
    private static string ShippedWorkers => Path.Combine(AppContext.BaseDirectory, "Data", WorkersContentLoader.FileName);
    /// <summary>
    /// Parsed again on each access, so every case checks its workers against a fresh restaurant
    /// set.
    /// </summary>
    private static RestaurantSet Restaurants => RestaurantContentLoader.Parse(File.ReadAllText(RestaurantContentTests.ShippedPath), "restaurants.json");

    [Fact]
    public void ShippedWorkersLoadWithTheRestaurants()
    {
        // Load is used rather than Parse because it also picks up the workers file lying beside
        // the restaurants file.
        var set = RestaurantContentLoader.Load(RestaurantContentTests.ShippedPath);
        var first = set.Restaurants[0].Workers;
        Assert.True(first.Waiters.Count >= 1);
        Assert.True(first.Chiefs.Count >= 1);
        // With at least one point per waiter, a full staff need not share; the manager falls back
        // to sharing its first point when they run out.
        Assert.True(first.WaiterPoints.Count >= first.Waiters.Count);
        Assert.True(first.ChiefPoints.Count >= first.Chiefs.Count);
        // Later hires cost more than earlier ones, and the first waiter is within reach of a new player:
        // a few minutes of the first tables' bills.
        foreach (var list in new[] { first.Waiters, first.Chiefs })
            Assert.Equal(list.Select(w => w.HirePrice).OrderBy(p => p), list.Select(w => w.HirePrice));
        // A range and not an exact price, so the shipped price can be tuned without touching the
        // test.
        Assert.InRange(first.Waiters[0].HirePrice, 100, 500);
        // Every restaurant has waiters and cooks to hire, each restaurant's dearer than the one before's.
        foreach (var r in set.Restaurants)
        {
            Assert.True(r.Workers.Waiters.Count >= 1 && r.Workers.Chiefs.Count >= 1, r.PrefName);
            Assert.True(r.Workers.WaiterPoints.Count >= r.Workers.Waiters.Count, r.PrefName);
            Assert.True(r.Workers.ChiefPoints.Count >= r.Workers.Chiefs.Count, r.PrefName);
        }
        // Starts at 1 because each restaurant is compared with the one before it. The comparison
        // is strict, so equal first prices fail.
        for (int i = 1; i < set.Restaurants.Count; i++)
        {
            Assert.True(set.Restaurants[i].Workers.Waiters[0].HirePrice > set.Restaurants[i - 1].Workers.Waiters[0].HirePrice);
            Assert.True(set.Restaurants[i].Workers.Chiefs[0].HirePrice > set.Restaurants[i - 1].Workers.Chiefs[0].HirePrice);
        }
    }

    [Fact]
    public void WorkersOfARestaurantThatServesNothingStopTheStart()
    {
        // The fourth restaurant without its dishes: nobody could work there.
        string json = RestaurantContentTests.Apply(File.ReadAllText(RestaurantContentTests.ShippedPath),
            "remove:restaurants[3].foodPlateDatas && remove:restaurants[3].containerDatas && remove:restaurants[3].worktops"
            + " && remove:restaurants[3].customers && remove:restaurants[3].cashMachine");
        // The parts removed along with the dishes let this parse succeed, so the exception
        // asserted next can come only from the workers document.
        var restaurants = RestaurantContentLoader.Parse(json, "restaurants.json");

        var e = Assert.Throws<ContentException>(() => WorkersContentLoader.Parse(File.ReadAllText(ShippedWorkers), "workers.json", restaurants));

        // The whole restaurant entry is named, since no single worker or point in it is at fault.
        Assert.Equal("restaurants[3]", e.Entry);
        Assert.StartsWith("workers.json", e.Message);
    }

    /// <summary>The shipped workers.json with one change; each must be refused, naming the entry.</summary>
    public static TheoryData<string, string, string> BrokenDocuments() => new()
    {
        { "unknown restaurant", "restaurants[0].restaurant", "set:restaurants[0].restaurant=\"R9\"" },
        { "restaurant listed twice", "restaurants[4].restaurant", "append:restaurants={\"restaurant\": \"R1\"}" },
        { "save key of another restaurant's worker", "restaurants[2].chiefs[3].playerPrefName", "set:restaurants[2].chiefs[3].playerPrefName=\"R2_Chief4\"" },
        { "waiter without a waiting point", "restaurants[3].waiterPoints", "remove:restaurants[3].waiterPoints" },
        { "cook without a rest point", "restaurants[2].chiefPoints", "set:restaurants[2].chiefPoints=[]" },
        { "shared save key", "restaurants[0].waiters[1].playerPrefName", "set:restaurants[0].waiters[1].playerPrefName=\"R1_Waiter1\"" },
        { "empty save key", "restaurants[0].chiefs[0].playerPrefName", "set:restaurants[0].chiefs[0].playerPrefName=\" \"" },
        { "shared event name", "restaurants[0].chiefs[0].eventName", "set:restaurants[0].chiefs[0].eventName=\"Waiter1\"" },
        { "no levels", "restaurants[0].waiters[0].maxLevel", "set:restaurants[0].waiters[0].maxLevel=0" },
        { "negative hire price", "restaurants[0].waiters[0].hirePrice", "set:restaurants[0].waiters[0].hirePrice=-5" },
        { "fractional hire price", "restaurants[0].waiters[0].hirePrice", "set:restaurants[0].waiters[0].hirePrice=12.5" },
        { "infinite upgrade price", "restaurants[0].waiters[0].basePrice", "set:restaurants[0].waiters[0].basePrice=1e39" },
        { "waiter carrying nothing", "restaurants[0].waiters[0].baseMaxMeal", "set:restaurants[0].waiters[0].baseMaxMeal=0" },
        { "waiter standing still", "restaurants[0].waiters[0].walkSpeedLimits[0]", "set:restaurants[0].waiters[0].walkSpeedLimits=[0, 3]" },
        { "cook who never cooks", "restaurants[0].chiefs[0].preparationSpeedLimits[1]", "set:restaurants[0].chiefs[0].preparationSpeedLimits=[0.2, 0]" },
        { "cook stat on a waiter", "restaurants[0].waiters[0].preparationSpeedLimits", "set:restaurants[0].waiters[0].preparationSpeedLimits=[0.2, 0.5]" },
        { "curve going back", "restaurants[0].waiters[0].walkSpeedEvolution[1]", "set:restaurants[0].waiters[0].walkSpeedEvolution=[[0.5, 0], [0.2, 1]]" },
        { "curve past the top level", "restaurants[0].waiters[0].walkSpeedEvolution[1]", "set:restaurants[0].waiters[0].walkSpeedEvolution=[[0, 0], [1.5, 1]]" },
        { "video hire without placement", "restaurants[0].waiters[0]", "set:restaurants[0].waiters[0].hireWithRv=true" },
        { "no place to appear", "restaurants[0].hiredKitchenPoint", "remove:restaurants[0].hiredKitchenPoint" },
        { "no waiting point", "restaurants[0].waiterPoints", "set:restaurants[0].waiterPoints=[]" },
        { "no rest point", "restaurants[0].chiefPoints", "remove:restaurants[0].chiefPoints" },
        { "waiting point in the kitchen", "restaurants[0].waiterPoints[0].position", "set:restaurants[0].waiterPoints[0].position=[0, 7]" },
        { "rest point in the hall", "restaurants[0].chiefPoints[1].position", "set:restaurants[0].chiefPoints[1].position=[0, 0]" },
        { "waiting point in a table", "restaurants[0].waiterPoints[2].position", "set:restaurants[0].waiterPoints[2].position=[0, -5]" },
        { "rest point in a worktop", "restaurants[0].chiefPoints[0].position", "set:restaurants[0].chiefPoints[0].position=[-5.1, 9.5]" },
        { "new hires inside the fridge", "restaurants[0].hiredKitchenPoint.position", "set:restaurants[0].hiredKitchenPoint.position=[8.8, 9.35]" },
    };

    /// <summary>
    /// Each row holds a reason, the entry expected in the error, and the change to apply. The entry
    /// is not always the place changed: adding R1 a second time to the four shipped restaurants
    /// creates index 4, so restaurants[4].restaurant is reported, and a video hire without a
    /// placement is reported on the waiter, as the missing value has no entry of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void BrokenWorkersStopTheStartNamingTheEntry(string why, string entry, string change)
    {
        // The change is made to a copy of the text in memory; the shipped file stays as it is for
        // the other cases.
        string json = RestaurantContentTests.Apply(File.ReadAllText(ShippedWorkers), change);

        var e = Assert.Throws<ContentException>(() => WorkersContentLoader.Parse(json, "workers.json", Restaurants));

        // Assert.True with a message is used so that a failure tells which case broke and what the
        // loader reported instead.
        Assert.True(entry == e.Entry, $"{why}: expected entry {entry}, got {e.Entry} ({e.Message})");
        Assert.StartsWith("workers.json", e.Message);
    }

    [Fact]
    public void OptionalValuesTakeTheirDefaultsAndCurvesJoinTheirPoints()
    {
        var doc = JsonNode.Parse(File.ReadAllText(ShippedWorkers))!;
        var w0 = doc["restaurants"]![0]!["waiters"]![0]!.AsObject();
        // These are the optional keys. They are removed from the shipped waiter, so the values
        // checked below can come only from the defaults.
        foreach (var key in new[] { "hirePrice", "basePrice", "priceAddPerLevelExpo", "baseMaxMeal", "upgradeMaxMealPerLevelAdd", "icon" }) w0.Remove(key);
        w0["walkSpeedEvolution"] = JsonNode.Parse("[[0, 0], [0.5, 0.8], [1, 1]]");
        // Several levels are given so that the record has a range for its curve to run over.
        w0["maxLevel"] = 5;

        var c = WorkersContentLoader.Parse(doc.ToJsonString(), "workers.json", Restaurants).Restaurants[0].Workers.Waiters[0];
        // Parsing yields a content entry; Create turns it into the record the game works with, and
        // the defaults are checked on that record.
        var w = (WaiterData)c.Create();

        Assert.Equal((999, 100f, 10f, 4, 2), (w.hirePrice, w.basePrice, w.priceAddPerLevelExpo, w.baseMaxMeal, w.upgradeMaxMealPerLevelAdd));
        Assert.Null(w.icon);
        // Straight lines between the points: a quarter of the way up is 0.4 of the speed range.
        Assert.Equal(0.4f, w.walkSpeedEvolution!.Evaluate(0.25f), 4);
        // Halfway between the points (0.5, 0.8) and (1, 1), so 0.8 + 0.5 × 0.2 = 0.9.
        Assert.Equal(0.9f, w.walkSpeedEvolution.Evaluate(0.75f), 4);
    }

    [Fact]
    public void RestaurantsWithoutAWorkersFileHaveNoWorkers()
    {
        // A new GUID in the name keeps test runs on the same machine out of each other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "kl-workers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Only the restaurants file is copied, so the loader finds no workers file beside it.
            File.Copy(RestaurantContentTests.ShippedPath, Path.Combine(dir, RestaurantContentLoader.FileName));
            var set = RestaurantContentLoader.Load(Path.Combine(dir, RestaurantContentLoader.FileName));
            // A missing workers file is accepted and leaves each restaurant with empty worker
            // lists, unlike a broken one, which throws.
            Assert.All(set.Restaurants, r => Assert.False(r.Workers.Any));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>
/// Covers the manager's sharing of waiting points among waiters, without any waiter in the scene:
/// the test itself plays the callers that take points and give them back.
/// </summary>
public class WorkersManagerTests
{
    /// <summary>
    /// Builds a started manager whose waiter points are children of one parent, and returns them in
    /// child order so a test can compare by identity. Chief points are never set here.
    /// </summary>
    private static (WorkersManager Manager, Transform[] Points) Manager(int waiterPoints)
    {
        var game = new TestGame();
        var o = new SceneObject("Workers");
        var manager = o.AddComponent<WorkersManager>();
        var parent = new SceneObject("Waiter points", o.Transform).Transform;
        // ToArray is needed because Select is lazy: without it the points would not yet exist when
        // the manager is initialised.
        var points = Enumerable.Range(0, waiterPoints).Select(i => new SceneObject("P" + i, parent).Transform).ToArray();
        manager.waiterPoints = parent;
        manager.InitByRestaurant(new RestaurantData { restaurant_pref_name = "R1" });
        // One frame runs before the manager is handed over, so a test sees it after the scene has
        // started.
        game.Step();
        return (manager, points);
    }

    [Fact]
    public void PointsAreHandedOutInOrderSharedWhenShortAndFreedForTheNext()
    {
        var (m, p) = Manager(2);
        Assert.Same(p[0], m.GetAvailableWaiterPoint());
        Assert.Same(p[1], m.GetAvailableWaiterPoint());
        Assert.Same(p[0], m.GetAvailableWaiterPoint());   // none free: the first, shared
        m.FreeWaiterPoint(p[0]);
        m.FreeWaiterPoint(new SceneObject("elsewhere").Transform);   // not one of the points: nothing changes
        // Two calls are needed to check the stray point: had giving it back released p[1], the
        // second call would return p[1] instead of sharing p[0].
        Assert.Same(p[0], m.GetAvailableWaiterPoint());
        Assert.Same(p[0], m.GetAvailableWaiterPoint());   // p[1] is still taken
    }

    [Fact]
    public void WithoutPointsNobodyGetsOneAndNothingBreaks()
    {
        // The waiter points' parent exists but has no children, while the chief points have no
        // parent at all; both must give null.
        var (m, _) = Manager(0);
        Assert.Null(m.GetAvailableWaiterPoint());
        Assert.Null(m.GetAvailableChiefPoint());
        // A worker that was given no point has only null to hand back, so both methods must accept
        // it without throwing.
        m.FreeWaiterPoint(null);
        m.FreeChiefPoint(null);
    }
}

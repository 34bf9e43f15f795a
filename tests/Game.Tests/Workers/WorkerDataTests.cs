/*
 * Checks how a worker record prices, buys, saves and recomputes itself, mostly through a waiter
 * and briefly through a cook. A test first seeds the save with _save.Start, then builds a record,
 * sets its prices or limits, and calls InitData, which loads the hired flag and level and works
 * out the stats. That order matters: values changed after InitData show up only at the next
 * recomputation. The save, the tuning values in DVR, the money manager and the active restaurant
 * are reached through shared access points, so tests put back what they replace.
 */
using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Analytics;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Missions;
using KitchenLoop.Game.Workers;

namespace KitchenLoop.Game.Tests.Workers;

public class WorkerDataTests : IDisposable
{
    private readonly SavedGame _save = new();

    /// <summary>
    /// The tuning is static, so a hiring multiplier set by one test would change the hire prices
    /// seen by later ones if it were not replaced here.
    /// </summary>
    public void Dispose()
    {
        DVR.Reset(new RemoteConfigService());
        _save.Dispose();
    }

    /// <summary>
    /// Shared by the tests that need only a restaurant's names; the mission test builds its own,
    /// because it attaches a mission bank and manager.
    /// </summary>
    private static readonly RestaurantData Diner = new() { restaurant_pref_name = "R1", restaurant_event_name = "Diner" };

    /// <summary>
    /// InitData is left to the caller so that prices and limits can still be set before loading.
    /// The save key is the prefix of the seeded entries: R1_Waiter1 gives R1_Waiter1_Hired and
    /// R1_Waiter1_CurrentLevel.
    /// </summary>
    private static WaiterData Waiter(int maxLevel = 20) => new()
    {
        playerPrefName = "R1_Waiter1", eventName = "Waiter1", uiName = "服务员", maxLevel = maxLevel,
    };

    [Theory]
    // level, upgrade price with the defaults (100 + 10 L²): whole, and 1000 and up to the nearest hundred
    [InlineData(0, 100)]
    [InlineData(3, 190)]
    [InlineData(9, 910)]
    [InlineData(10, 1100)]
    [InlineData(11, 1300)]   // 1310
    [InlineData(12, 1500)]   // 1540
    public void UpgradePriceFollowsTheLevel(int level, int price)
    {
        // The hired flag is seeded as well, since a worker not yet hired would quote its hire
        // price and ignore the level.
        _save.Start(s => { s.SetInt("R1_Waiter1_Hired", 1); s.SetInt("R1_Waiter1_CurrentLevel", level); });
        var w = Waiter();
        w.InitData(Diner);
        Assert.Equal(level, w.currentLevel);
        Assert.Equal(price, w.GetCurrentPrice());
    }

    [Theory]
    [InlineData(999.75f, 999)]   // truncated first: no rounding below 1000
    [InlineData(1040f, 1000)]
    [InlineData(1050f, 1000)]    // a half hundred goes to the even hundred
    [InlineData(1150f, 1200)]
    public void UpgradePriceIsTruncatedThenRounded(float basePrice, int price)
    {
        // No level is stored, so the level term is 10 × 0² = 0 and the base price alone reaches
        // the rounding. For example 1050 is 10.5 hundreds and goes to 10, while 1150 is 11.5 and
        // goes to 12.
        _save.Start(s => s.SetInt("R1_Waiter1_Hired", 1));
        var w = Waiter();
        w.basePrice = basePrice;
        w.InitData(Diner);
        Assert.Equal(price, w.GetCurrentPrice());
    }

    [Theory]
    // hire price × the tuning multiplier (narrowed to a float first), truncated; the level plays no part
    [InlineData(999, 1.0, 999)]
    [InlineData(999, 1.5, 1498)]
    [InlineData(200, 0.3333, 66)]
    [InlineData(200, 0, 0)]
    [InlineData(200, -2, 0)]          // a tuning value below 0 makes hiring free, never pays the player
    [InlineData(2000000000, 4, int.MaxValue)]
    public void BeforeHiringThePriceIsTheHirePrice(int hirePrice, double multiplier, int price)
    {
        var tuning = new RemoteConfigService();
        // Written with the invariant culture so that 1.5 keeps its decimal point on a machine
        // whose language uses a comma.
        tuning.AddText("F_WORKERS_HIRING_PRICE_MULTIPLICATOR", multiplier.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Level 7 is stored without the hired flag. The upgrade formula would give 100 + 10 × 49 =
        // 590, so the expected prices show that the level is left out.
        _save.Start(s => s.SetInt("R1_Waiter1_CurrentLevel", 7));
        DVR.Reset(tuning);
        var w = Waiter();
        w.hirePrice = hirePrice;
        w.InitData(Diner);
        // In the cases, 999 × 1.5 = 1498.5 is cut to 1498, and 2000000000 × 4 does not fit an int,
        // so it stops at the largest int instead of wrapping round.
        Assert.Equal(price, w.GetCurrentPrice());
        Assert.False(w.IsMaxLevel());
    }

    [Fact]
    public void HiringAndUpgradingAreSavedTrackedAndCounted()
    {
        var game = _save.Start();
        // The active restaurant is static; it is set back to null at the end of the test.
        MissionManager.UseActiveRestaurant(() => Diner);
        // Three ways to count one hire: this mission will list the hired waiter, the next lists
        // only a different worker, and the plain one has no list. One hire must therefore give 1,
        // 0 and 1.
        var mine = new HireWorkerMissionData { name = "HireMine", missionType = MissionData.MissionType.Short, objectiveValue = 5 };
        var others = new HireWorkerMissionData { name = "HireOthers", missionType = MissionData.MissionType.Short, objectiveValue = 5, workers = new WorkerData[] { new ChiefData() } };
        var plain = new MissionData { name = "HireAny", missionType = MissionData.MissionType.Short, objectiveValue = 5 };
        var upgrades = new MissionData { name = "Upgrades", missionType = MissionData.MissionType.Short, objectiveValue = 5 };
        var restaurant = new RestaurantData { restaurant_pref_name = "R1", restaurant_event_name = "Diner" };
        restaurant.missionsBank = new MissionsBank
        {
            name = "Bank",
                        missionGroupDatas = new[]
            {
                new MissionsGroupData { name = "Hire", missionType = MissionManager.MissionType.Hire_X_Waiters, dailyShortMissions = new MissionData[] { mine, others, plain } },
                new MissionsGroupData { name = "Up", missionType = MissionManager.MissionType.Upgrade_Waiters_X_Times, dailyShortMissions = new[] { upgrades } },
            },
        };
        restaurant.missionsBank.InitByRestaurantData(restaurant);
        foreach (var m in new[] { mine, others, plain, upgrades }) m.Display();   // daily missions count once shown
        // The restaurant and its mission manager refer to each other, and both links are set
        // before the worker is initialised with that restaurant.
        var manager = new SceneObject("missions").AddComponent<MissionManager>();
        manager.restaurantData = restaurant;
        restaurant.missionManager = manager;

        var w = Waiter(maxLevel: 6);
        // The list can be filled only now that the waiter exists, and it has to be filled before
        // Hire for the mission to recognise it.
        mine.workers = new WorkerData[] { w };
        w.InitData(restaurant);
        var seen = new List<string>();
        w.onHire += () => seen.Add($"hired, carries {w.currentMaxMeal}");
        w.onUpgrade += level => seen.Add($"level {level}, carries {w.currentMaxMeal}");
        w.baseMaxMeal = 3;   // changed after loading: the stats are recomputed only after onHire

        w.Hire();
        w.Hire();            // once only: no second event, count or placement
        w.Upgrade();
        w.Upgrade();

        // InitData used the default base of 4, which onHire still sees. The base of 3 counts from
        // then on: 3 + 2 × 1 = 5 at level 1 and 3 + 2 × 2 = 7 at level 2, already recomputed when
        // onUpgrade is raised.
        Assert.Equal(new[] { "hired, carries 4", "level 1, carries 5", "level 2, carries 7" }, seen);
        Assert.Equal(1, _save.Store.GetInt("R1_Waiter1_Hired"));
        Assert.Equal(2, _save.Store.GetInt("R1_Waiter1_CurrentLevel"));
        Assert.Equal(1, mine.CompletionValue);
        Assert.Equal(0, others.CompletionValue);
        Assert.Equal(1, plain.CompletionValue);
        Assert.Equal(2, upgrades.CompletionValue);
        var names = SavedGame.DesignEvents().Select(e => e.name).ToList();
        // Each hire or upgrade sends a collection event and then a time event, and only the time
        // event carries the level. The second Hire adds nothing to the list.
        Assert.Equal(new[]
        {
            "Collections:Diner:workerType:Unlock_Waiter1",
            "TimeTracking:Workers:Diner:Waiter1:Hire",
            "Collections:Diner:workerType:Upgrade_Waiter1",
            "TimeTracking:Workers:Diner:Waiter1:Upgrade_1",
            "Collections:Diner:workerType:Upgrade_Waiter1",
            "TimeTracking:Workers:Diner:Waiter1:Upgrade_2",
        }, names.Where(n => n.Contains("Waiter1")));

        // The next run starts hired at level 2.
        _save.Start();
        var again = Waiter(maxLevel: 6);
        // The base is not part of the save, so it must be set again, this time before loading, to
        // reach 3 + 2 × 2 = 7.
        again.baseMaxMeal = 3;
        again.InitData(Diner);
        Assert.True(again.hired);
        Assert.Equal(2, again.currentLevel);
        Assert.Equal(7, again.currentMaxMeal);
        MissionManager.UseActiveRestaurant(null);
    }

    [Theory]
    // stored level, maxLevel → level used, at the top?
    [InlineData(99, 6, 5, true)]
    [InlineData(6, 6, 5, true)]
    [InlineData(5, 6, 5, true)]
    [InlineData(4, 6, 4, false)]
    [InlineData(-3, 6, 0, false)]
    [InlineData(0, 1, 0, true)]
    public void AStoredLevelOutOfRangeIsClampedOnLoad(int stored, int maxLevel, int level, bool atTop)
    {
        // Usable levels run from 0 to maxLevel − 1, so with 6 levels a stored 99 or 6 becomes 5,
        // and −3 becomes 0.
        _save.Start(s => { s.SetInt("R1_Waiter1_Hired", 1); s.SetInt("R1_Waiter1_CurrentLevel", stored); });
        var money = MoneyManager.Instance;
        // Far more than any price in these cases (level 4 costs 100 + 160 = 260), so a refusal can
        // come only from being at the top level.
        money.AddMoney(100000, false, true);
        float before = money.moneyData.Value;
        var w = Waiter(maxLevel);
        w.InitData(Diner);

        Assert.Equal(level, w.currentLevel);
        Assert.Equal(atTop, w.IsMaxLevel());
        Assert.Equal(!atTop, w.CanAfford(money));
        Assert.Equal(!atTop, w.UpgradeByMoney(money));
        if (atTop)
        {
            // Nothing bought and nothing spent at the top.
            Assert.Equal(before, money.moneyData.Value);
            Assert.Equal(level, w.currentLevel);
        }
    }

    [Fact]
    public void BuyingChecksBeforeItSpends()
    {
        _save.Start();
        var money = MoneyManager.Instance;
        // Two levels mean 0 and 1, so a single upgrade reaches the top.
        var w = Waiter(maxLevel: 2);
        w.hirePrice = 200;
        w.basePrice = 150;
        w.InitData(Diner);
        // One short of the hire price of 200, to test the edge.
        money.AddMoney(199, false, true);

        Assert.False(w.CanAfford(money));
        Assert.False(w.UpgradeByMoney(money));           // not hired: no upgrade, even when affordable later
        Assert.False(w.BuyByMoney(money));               // short of money
        Assert.False(w.Hired);
        Assert.Equal(199, money.moneyData.Value);

        // 199 + 151 = 350, exactly the hire at 200 followed by the first upgrade at 150.
        money.AddMoney(151, false, true);
        Assert.True(w.BuyByMoney(money));                // hires for 200
        Assert.Equal(150, money.moneyData.Value);
        Assert.False(w.HireByMoney(money));              // never twice
        // BuyByMoney hires a worker who is not hired and upgrades one who is, so the same call now
        // buys a level.
        Assert.True(w.BuyByMoney(money));                // level 0 → 1 for the base price
        Assert.Equal(0, money.moneyData.Value);
        Assert.True(w.IsMaxLevel());
        Assert.False(w.BuyByMoney(money));

        // A worker hired by watching a video is never bought with money.
        var byVideo = new WaiterData { playerPrefName = "R1_Waiter9", maxLevel = 3, hirePrice = 10, hireWithRv = true, rvPlacement = "hire" };
        byVideo.InitData(Diner);
        // 50 would cover the price of 10, so the refusals below come from the video flag and not
        // from a lack of money.
        money.AddMoney(50, false, true);
        Assert.False(byVideo.CanAfford(money));
        Assert.False(byVideo.BuyByMoney(money));
        Assert.Equal(50, money.moneyData.Value);
        Assert.False(byVideo.Hired);
    }

    [Fact]
    public void StatsFollowTheLevelAndTheCurve()
    {
        _save.Start(s => { s.SetInt("R1_Waiter1_Hired", 1); s.SetInt("R1_Waiter1_CurrentLevel", 2); });
        var w = Waiter(maxLevel: 5);
        w.walkSpeedLimits = new Vector2(2, 4);
        w.InitData(Diner);
        Assert.Equal(8, w.currentMaxMeal);               // 4 + 2 × 2
        // Level 2 of 5 is 2 / (5 − 1) = 0.5 of the way, so 2 + 0.5 × (4 − 2) = 3.
        Assert.Equal(3f, w.currentWalkSpeed, 4);         // halfway up, a straight line without a curve
        w.walkSpeedEvolution = new Curve(new Keyframe(0, 0), new Keyframe(1, 3));   // past 1 is clamped
        w.currentLevel = 4;
        // Assigning the level is followed by an explicit recomputation. The curve gives 3 at the
        // top; taken as it stands that would be 2 + 3 × 2 = 8, but clamped to 1 it gives the upper
        // limit, 4.
        w.UpdateValues();
        Assert.Equal(4f, w.currentWalkSpeed, 4);

        // A single level sits at the curve's end from the start.
        var chief = new ChiefData { playerPrefName = "R1_Chief1", maxLevel = 1, preparationSpeedLimits = new Vector2(0.25f, 0.5f) };
        chief.InitData(Diner);
        // With one level the fraction would be 0 / 0, so it is fixed at 1 and the upper speed
        // limit applies.
        Assert.Equal(1f, chief.GetLevelPercentage());
        Assert.Equal(0.5f, chief.currentPreparationSpeed, 4);
    }
}

/*
 * Pins down the rules of an UpgradeData record: its price curve, its value texts, the clamping of
 * stored levels, and what a purchase changes. Each test starts a game through SavedGame, seeding
 * preferences when a level must already exist, then calls InitByRestaurantData, which loads the
 * level from the key "Upgrade_" plus the record's pref name. Only after that are prices, values or
 * purchases checked. The validation test alone needs no game, since it only inspects the fields of
 * a record.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Bonuses;
using KitchenLoop.Game.Content;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Missions;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Tests.Upgrades;

public class UpgradeDataTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the levels
    /// another one saved.
    /// </summary>
    private readonly SavedGame _save = new();

    public void Dispose() => _save.Dispose();

    /// <summary>
    /// Price and value fields are left at the record's defaults, which the expected numbers below
    /// rely on. A maxLevel of 20 allows levels up to 19, so level 12 in the price test is not
    /// clamped.
    /// </summary>
    private static UpgradeData Record(string pref = "R1_DishPrice", int maxLevel = 20) => new()
    {
        upgrade_pref_name = pref,
        upgrade_title = "菜价",
        upgrade_event_name = "DishPrice",
        maxLevel = maxLevel,
    };



    [Theory]
    // level, price with the default curve (100 + 10 L²); 1000 and up go to whole hundreds, halves to even
    [InlineData(0, 100)]
    [InlineData(1, 110)]
    [InlineData(2, 140)]
    [InlineData(3, 190)]
    [InlineData(9, 910)]
    [InlineData(10, 1100)]
    [InlineData(11, 1300)]
    [InlineData(12, 1500)]
    public void PriceFollowsTheQuadraticCurveAndRoundsLargePrices(int level, int price)
    {
        // The level comes in through the save rather than by assignment, so loading is tested
        // along with the price. Level 12 gives 100 + 10 × 144 = 1540, which becomes 1500.
        _save.Start(s => s.SetInt("Upgrade_R1_DishPrice", level));
        var u = Record();
        u.InitByRestaurantData();
        Assert.Equal(level, u.currentLevel);
        Assert.Equal(price, u.GetCurrentPrice());
        Assert.Equal(price, u.currentPrice);
    }

    [Theory]
    [InlineData(999.75f, 999)]   // truncated, not rounded up into the hundreds
    [InlineData(1049f, 1000)]
    [InlineData(1050f, 1000)]    // a half hundred goes to the even hundred
    [InlineData(1150f, 1200)]
    public void PriceIsTruncatedBeforeRounding(float basePrice, int price)
    {
        // Nothing is stored, so the level is 0 and the curve adds nothing: the price is basePrice
        // after truncation and rounding. 1150 is 11.5 hundreds and goes to 12, while 1050 is 10.5
        // and goes to 10.
        _save.Start();
        var u = Record();
        u.basePrice = basePrice;
        u.InitByRestaurantData();
        Assert.Equal(price, u.GetCurrentPrice());
    }

    [Fact]
    public void ValuesAndTextsFollowTheLevel()
    {
        _save.Start(s => s.SetInt("Upgrade_R1_DishPrice", 3));
        var u = Record(maxLevel: 6);
        u.baseUpgradeValue = 1;
        u.upgradeValuePerLevelAdd = 0.5f;
        u.suffixForValue = "x";
        u.InitByRestaurantData();
        // At level 3 the value is 1 + 3 × 0.5 = 2.5, and the next is 3. The maximum is reckoned
        // with maxLevel itself: 1 + 6 × 0.5 = 4.
        Assert.Equal(2.5f, u.currentValue);
        Assert.Equal(3f, u.GetNextValue());
        Assert.Equal(4f, u.GetMaxValue());
        Assert.Equal("2.5x", u.GetBaseValueDesc());
        // The next-value text holds the step, not the new total, and brings its own leading space
        // so it can follow the base text directly.
        Assert.Equal(" +0.5x", u.GetNextValueDesc());

        // With no stored level and default fields, the value is 1 and the step 1; whole numbers
        // are written without decimals.
        var whole = Record("R1_Plates");
        whole.InitByRestaurantData();
        Assert.Equal("1", whole.GetBaseValueDesc());
        Assert.Equal(" +1", whole.GetNextValueDesc());
    }

    /// <summary>
    /// Levels count from 0, so the highest one is maxLevel - 1: with maxLevel 5 a stored 4 is
    /// already the maximum, and with maxLevel 1 the record starts out at it.
    /// </summary>
    [Theory]
    // maxLevel, stored level ("absent" when null), loaded level, at maximum
    [InlineData(5, null, 0, false)]
    [InlineData(5, 3, 3, false)]
    [InlineData(5, 4, 4, true)]
    [InlineData(5, 5, 4, true)]
    [InlineData(5, 999, 4, true)]
    [InlineData(5, -5, 0, false)]
    [InlineData(1, null, 0, true)]
    [InlineData(1, 7, 0, true)]
    [InlineData(1, int.MinValue, 0, true)]
    public void StoredLevelIsClampedIntoRange(int maxLevel, int? stored, int level, bool atMax)
    {
        // A null writes no key at all, which keeps "absent" apart from a stored 0.
        var g = _save.Start(s => { if (stored is { } v) s.SetInt("Upgrade_R1_DishPrice", v); });
        var u = Record(maxLevel: maxLevel);
        u.InitByRestaurantData();
        Assert.Equal(level, u.currentLevel);
        Assert.Equal(atMax, u.isMaxLevel());
        Assert.Equal(1 + level, u.currentValue);
        // The log names the key only when a stored level had to be changed: 999 loaded as 4 is
        // logged, a stored 3 or an absent level is not.
        Assert.Equal(stored is { } s2 && s2 != level, g.World.Log.Contains("saved \"Upgrade_R1_DishPrice\""));
    }

    [Fact]
    public void LevelPastTheMaximumCountsAsMaximum()
    {
        _save.Start();
        var u = Record(maxLevel: 3);
        u.InitByRestaurantData();
        // Assigning the level directly gets round the clamping on load, so isMaxLevel must accept
        // levels above the last one and not just test for equality.
        u.currentLevel = 7;
        Assert.True(u.isMaxLevel());
    }

    [Fact]
    public void UpgradeSavesTracksCountsAndNotifies()
    {
        // The fraction of the stored play time shows that the time event below reports whole
        // seconds: 125.7 is sent as 125.
        var g = _save.Start(s => s.SetFloat(TimeEventCounter.SecondsKey, 125.7f));
        var here = new RestaurantData { ID = 0, restaurant_pref_name = "R1" };
        var other = new RestaurantData { ID = 1, restaurant_pref_name = "R2" };
        var quest = new MissionData { name = "Up", missionType = MissionData.MissionType.Quest, objectiveValue = 2 };
        var bank = new MissionsBank
        {
            questMissionsInOrder = new[] { quest },
            missionGroupDatas = new[] { new MissionsGroupData { missionType = MissionManager.MissionType.Upgrade_Player_X_Times, questMissions = new[] { quest } } },
        };
        bank.InitByRestaurantData(here);
        new SceneObject("missions").AddComponent<MissionManager>().InitByRestaurant(here);
        // The mission manager is told which restaurant is in play, which need not be the one the
        // record was loaded for.
        MissionManager.UseActiveRestaurant(() => here);

        // A record of the other restaurant still counts for the restaurant in play.
        var u = Record("R2_Capacity", 10);
        u.InitByRestaurantData(other);
        int raised = 0;
        u.onUpgrade += () => raised++;
        u.Upgrade();

        Assert.Equal(1, u.currentLevel);
        Assert.Equal(2f, u.currentValue);
        Assert.Equal(1, raised);
        // The save key follows the pref name, here R2_Capacity, while the design events follow
        // upgrade_event_name, which Record leaves at DishPrice.
        Assert.Equal(1, g.World.RequireService<Engine.Preferences.PreferenceStore>().GetInt("Upgrade_R2_Capacity"));
        Assert.Equal(1f, quest.CompletionValue);
        Assert.Contains(("Player_Upgrades:Upgrade_DishPrice", 1.0), SavedGame.DesignEvents());
        Assert.Contains(("Others:TimeTracking:Player_Upgrades:Upgrade_DishPrice:1", 125.0), SavedGame.DesignEvents());
    }

    [Fact]
    public void BuyingPaysTheFreshPriceAndRefusesWhenShortOrAtMaximum()
    {
        var g = _save.Start(s => s.SetInt("Upgrade_R1_DishPrice", 2));
        var money = MoneyManager.Instance;
        g.Step();
        var u = Record(maxLevel: 4);
        u.InitByRestaurantData();

        // Level 2 costs 100 + 10 × 4 = 140, so 139 is one short; the refusal must leave both level
        // and balance alone.
        money.AddMoney(139, false, true);
        Assert.False(u.UpgradeByMoney(money));       // costs 140
        Assert.Equal(2, u.currentLevel);
        Assert.Equal(139, money.moneyData.Value);

        money.AddMoney(1, false, true);
        Assert.True(u.UpgradeByMoney(money));
        Assert.Equal(3, u.currentLevel);
        Assert.Equal(0, money.moneyData.Value);
        Assert.True(u.isMaxLevel());

        // Level 3 is the last one for maxLevel 4, so this refusal cannot come from a lack of
        // money.
        money.AddMoney(10_000, false, true);
        Assert.False(u.UpgradeByMoney(money));
        Assert.Equal(3, u.currentLevel);
        Assert.Equal(10_000, money.moneyData.Value);
    }

    [Fact]
    public void LevelSurvivesARestartAndIsSharedByName()
    {
        _save.Start();
        var u = Record();
        u.InitByRestaurantData();
        u.Upgrade();
        u.Upgrade();
        _save.Game.Step();

        // The second start seeds nothing, so the level 2 found below can only come from what the
        // two upgrades saved.
        _save.Start();
        var again = Record();
        var twin = Record();          // another restaurant's record with the same save name
        again.InitByRestaurantData();
        twin.InitByRestaurantData();
        Assert.Equal(2, again.currentLevel);
        Assert.Equal(2, twin.currentLevel);
        Assert.Equal(140, again.GetCurrentPrice());
    }

    [Theory]
    [InlineData("pref", "upgrade_pref_name")]
    [InlineData("title", "upgrade_title")]
    [InlineData("event", "upgrade_event_name")]
    [InlineData("maxLevel0", "maxLevel")]
    [InlineData("negativePrice", "basePrice")]
    [InlineData("nanPrice", "basePrice")]
    [InlineData("negativeExpo", "priceAddPerLevelExpo")]
    [InlineData("zeroRatio", "newBalance_exponentialValue")]
    [InlineData("infiniteStep", "upgradeValuePerLevelAdd")]
    public void ValidateNamesTheFileEntryAndField(string fault, string field)
    {
        // Each case spoils one field of an otherwise valid record. A fault name without a case
        // would leave the record valid, and the test would fail because nothing is thrown.
        var u = Record();
        switch (fault)
        {
            case "pref": u.upgrade_pref_name = " "; break;
            case "title": u.upgrade_title = ""; break;
            case "event": u.upgrade_event_name = ""; break;
            case "maxLevel0": u.maxLevel = 0; break;
            case "negativePrice": u.basePrice = -1; break;
            case "nanPrice": u.basePrice = float.NaN; break;
            case "negativeExpo": u.priceAddPerLevelExpo = -2; break;
            case "zeroRatio": u.newBalance_exponentialValue = 0; break;
            case "infiniteStep": u.upgradeValuePerLevelAdd = float.PositiveInfinity; break;
        }
        var e = Assert.Throws<ContentException>(() => u.Validate("Data/upgrades.json", "R1_DishPrice"));
        Assert.Equal("R1_DishPrice", e.Entry);
        Assert.Contains("upgrades.json", e.Message);
        Assert.Contains(field, e.Message);
        // The unspoiled record must pass, which proves that the exception above came from the one
        // spoiled field.
        Record().Validate("Data/upgrades.json", "R1_DishPrice");
    }
}

/*
 * Checks the rules of the money account: what a gain, bonus or purchase does to the balance, the
 * lifetime total, the displayed value, the saved preferences and the listeners. Order matters
 * throughout, since preferences are seeded before the manager is created and the first frame
 * completes the start-up. The Fixture follows that order on a bare World and records the
 * callbacks. The two smaller classes use a TestGame to cover a second money asset and money that
 * moves before the first frame.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Tests.Money;

public class MoneyManagerTests
{
    /// <summary>A started account over <paramref name="store"/> (a fresh in-memory one when none), with every callback recorded.</summary>
    private sealed class Fixture
    {
        public readonly World World;
        public readonly PreferenceStore Store;
        public readonly MoneyManager Money;
        public readonly List<float> Added = new(), WithoutBonus = new(), Spent = new(), Visual = new();
        public readonly List<(string kind, float amount)> Missions = new();

        /// <summary>
        /// The seed runs before MoneyManager.Instance is first used, so the account loads the
        /// seeded values. The account callbacks are attached before the first tick and would also
        /// record events raised during start-up.
        /// </summary>
        public Fixture(PreferenceStore? store = null, Action<PreferenceStore>? seed = null)
        {
            World = new World(new FakeTimeSource());
            Store = store ?? PreferenceStore.OpenInMemory(World.Log);
            seed?.Invoke(Store);
            World.SetService(Store);
            Money = MoneyManager.Instance;
            Money.onMoneyAdded += Added.Add;
            Money.onMoneyAddedWithoutBonus += WithoutBonus.Add;
            Money.onMoneySpent += Spent.Add;
            Money.onMissionProgress += (k, a) => Missions.Add((k, a));
            World.Tick(1 / 60.0);
            // Attached after the tick, so the value shown on loading is not recorded and Visual
            // can be expected empty until a test changes something.
            Money.moneyData.onVisualValueChanged += Visual.Add;
        }

        public float Balance => Money.moneyData.Value;
    }

    [Fact]
    public void GainsAreSavedAndCountedTowardsTheTotal()
    {
        var f = new Fixture();
        f.Money.AddMoney(120, false, true);
        Assert.Equal(120, f.Balance);
        Assert.Equal(120, f.Money.moneyData.VisualValue);
        Assert.Equal(120, f.Store.GetFloat("valuemoney"));
        Assert.Equal(120, f.Store.GetFloat("totalvaluemoney"));
        Assert.Equal(new[] { 120f }, f.Added);
        Assert.Equal(new[] { 120f }, f.WithoutBonus);
        Assert.Equal(new[] { (MoneyManager.EarnMoneyMission, 120f) }, f.Missions);
    }

    /// <summary>
    /// With the bundle active a gain of 10 adds 20 to the balance, but the callbacks, the mission
    /// and the lifetime total all get 10. Code that needs the amount really credited cannot take it
    /// from onMoneyAdded.
    /// </summary>
    [Fact]
    public void VipBundleDoublesTheBalanceButListenersAndTotalGetTheUndoubledAmount()
    {
        var f = new Fixture(seed: s => s.SetInt("VIP_BUNDLE", 3));
        Assert.True(f.Money.iapActive);
        f.Money.AddMoney(10, false, true);
        Assert.Equal(20, f.Balance);
        Assert.Equal(new[] { 10f }, f.Added);
        Assert.Equal(new[] { 10f }, f.WithoutBonus);
        Assert.Equal(10, f.Money.totalMoneyDataRef.Value);
        Assert.Equal(10, f.Store.GetFloat("totalvaluemoney"));
        Assert.Equal(new[] { ("Earn_X_Money", 10f) }, f.Missions);
    }

    /// <summary>
    /// The threshold is 3 watched advertisements: 2 leaves the bundle off and 3 turns it on.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void VipBundleIsActiveAfterThreeAdvertisements(int watched, bool active) =>
        Assert.Equal(active, new Fixture(seed: s => s.SetInt("VIP_BUNDLE", watched)).Money.iapActive);

    /// <summary>
    /// The count is held to 0 to 3: 999 becomes 3 and switches the bundle on, negative counts
    /// become 0. The corrected number is written back to the store, and a log entry names the key.
    /// </summary>
    [Theory]
    [InlineData(999, 3, true)]
    [InlineData(-1, 0, false)]
    [InlineData(int.MinValue, 0, false)]
    public void ADamagedVipCountLoadsClampedToItsRange(int saved, int loaded, bool active)
    {
        var f = new Fixture(seed: s => s.SetInt("VIP_BUNDLE", saved));
        Assert.Equal(active, f.Money.iapActive);
        Assert.Equal(loaded, f.Store.GetInt("VIP_BUNDLE"));
        Assert.True(f.World.Log.Contains("\"VIP_BUNDLE\""));
    }

    /// <summary>
    /// A bonus still reaches onMoneyAdded but not onMoneyAddedWithoutBonus. The untouched display
    /// comes from updateUI being false, which is a separate argument from isBonus.
    /// </summary>
    [Fact]
    public void BonusSkipsTheEarningRateAndTheDisplayedValue()
    {
        var f = new Fixture();
        f.Money.AddMoney(50, isBonus: true, updateUI: false);
        Assert.Equal(50, f.Balance);
        Assert.Equal(new[] { 50f }, f.Added);
        Assert.Empty(f.WithoutBonus);
        Assert.Empty(f.Visual);
        Assert.Equal(0, f.Money.moneyData.VisualValue);
    }

    [Fact]
    public void SpendingTheExactBalanceLeavesZeroAndAnyMoreIsRefused()
    {
        var f = new Fixture(seed: s => s.SetFloat("valuemoney", 300));
        Assert.True(f.Money.HasMoney(300));
        Assert.False(f.Money.HasMoney(300.5f));
        // A refused purchase changes nothing: the balance stays at 300 and no spend callback
        // fires.
        Assert.False(f.Money.HasMoneyThenSpend(301));
        Assert.Equal(300, f.Balance);
        Assert.Empty(f.Spent);

        Assert.True(f.Money.HasMoneyThenSpend(300));
        Assert.Equal(0, f.Balance);
        Assert.Equal(0, f.Money.moneyData.VisualValue);
        // The default of -1 tells a stored zero from a missing key.
        Assert.Equal(0, f.Store.GetFloat("valuemoney", -1));
        Assert.Equal(new[] { 300f }, f.Spent);
        Assert.Equal(new[] { ("Spend_X_Money", 300f) }, f.Missions);
    }

    [Theory]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void BrokenAmountsAreRefusedWithAWarning(float amount)
    {
        var f = new Fixture(seed: s => s.SetFloat("valuemoney", 100));
        f.Money.AddMoney(amount, false, true);
        Assert.False(f.Money.HasMoneyThenSpend(amount));
        Assert.Equal(100, f.Balance);
        Assert.Equal(100, f.Store.GetFloat("valuemoney"));
        Assert.Equal(0, f.Money.totalMoneyDataRef.Value);
        Assert.Empty(f.Added);
        Assert.Empty(f.Spent);
        Assert.Empty(f.Missions);
        // One warning comes from AddMoney and one from HasMoneyThenSpend, so each call must report
        // its own refusal.
        Assert.Equal(2, f.World.Log.Recent.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("refused")));
    }

    /// <summary>
    /// Adding the two largest floats would give infinity; the balance must stay at float.MaxValue,
    /// a finite number that can still be saved and spent from.
    /// </summary>
    [Fact]
    public void AHugeGainStopsAtTheLargestAmount()
    {
        var f = new Fixture(seed: s => s.SetFloat("valuemoney", float.MaxValue));
        f.Money.AddMoney(float.MaxValue, false, true);
        Assert.Equal(float.MaxValue, f.Balance);
    }

    /// <summary>
    /// Uses a real database file, because an in-memory store would not outlive its first owner. The
    /// balance is 1234.5 + 100 - 34.5 = 1300, while the lifetime total is 1334.5, since spending
    /// does not lower it.
    /// </summary>
    [Fact]
    public void RestartKeepsTheBalanceAndShowsIt()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("kl-money").FullName, "preferences.db");
        var first = new Fixture(PreferenceStore.Open(path, new Log()));
        first.Money.AddMoney(1234.5f, false, true);
        first.Money.AddMoney(100, true, false);
        Assert.True(first.Money.HasMoneyThenSpend(34.5f));
        first.World.Tick(1 / 60.0);
        // The first store is closed before the second opens the same path, and the second before
        // the folder is deleted, as an open file can block either step.
        first.Store.Dispose();

        var second = new Fixture(PreferenceStore.Open(path, new Log()));
        Assert.Equal(1300f, second.Balance);
        Assert.Equal(1300f, second.Money.moneyData.VisualValue);
        Assert.Equal(1334.5f, second.Money.totalMoneyDataRef.Value);
        second.Store.Dispose();
        Directory.Delete(Path.GetDirectoryName(path)!, true);
    }

    /// <summary>
    /// NaN, negative and infinite balances become 0 in memory and in the store, so the bad number
    /// does not return on the next load. The log entry names the key.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-40f)]
    [InlineData(float.PositiveInfinity)]
    public void AHandEditedBrokenBalanceLoadsAsZero(float saved)
    {
        var f = new Fixture(seed: s => { s.SetFloat("valuemoney", saved); s.SetFloat("totalvaluemoney", saved); });
        Assert.Equal(0, f.Balance);
        Assert.Equal(0, f.Money.moneyData.VisualValue);
        Assert.Equal(0, f.Money.totalMoneyDataRef.Value);
        Assert.Equal(0, f.Store.GetFloat("valuemoney", -1));
        Assert.True(f.World.Log.Contains("\"valuemoney\""));
    }

    /// <summary>
    /// Writing to moneyData directly skips AddMoney, yet the change still reaches the store, so
    /// saving depends on the value changing and not on who changed it.
    /// </summary>
    [Fact]
    public void BalanceChangesMadeElsewhereAreSavedFromTheFirstFrameOn()
    {
        var f = new Fixture();
        f.Money.moneyData.Value = 77;
        Assert.Equal(77, f.Store.GetFloat("valuemoney"));
    }

    /// <summary>
    /// Exact halves go to the even hundred: 250 is 2.5 hundreds and becomes 200, 350 is 3.5 and
    /// becomes 400. Other values go to the nearest hundred, so 149 gives 100 and 151 gives 200.
    /// </summary>
    [Theory]
    [InlineData(250f, 200f)]
    [InlineData(350f, 400f)]
    [InlineData(149f, 100f)]
    [InlineData(151f, 200f)]
    [InlineData(0f, 0f)]
    public void RoundToHundredSendsHalvesToTheEvenHundred(float value, float expected) =>
        Assert.Equal(expected, MoneyManager.RoundToHundred(value));

    /// <summary>
    /// The switch to ten thousands comes just above 10000: 10000 is still written as 10 thousands,
    /// while 10001 becomes 1.0001 ten thousands. No decimals are cut in these cases.
    /// </summary>
    [Theory]
    [InlineData(2500f, "2.5千")]
    [InlineData(10000f, "10千")]
    [InlineData(10001f, "1.0001万")]
    [InlineData(15000f, "1.5万")]
    [InlineData(1234567f, "123.4567万")]
    public void ConvertToStringKWritesThousandsOrTenThousands(float value, string expected) =>
        Assert.Equal(expected, MoneyManager.ConvertToStringK(value));
}

/// <summary>
/// Several MoneyData objects can stand for one balance under the same saved key, so creating
/// another must not overwrite what is stored.
/// </summary>
public class MoneyAssetTests
{
    [Fact]
    public void A_second_money_asset_made_mid_game_joins_the_balance_instead_of_wiping_it()
    {
        var game = new KitchenLoop.Game.Tests.Shell.TestGame();
        var money = new KitchenLoop.Engine.Core.SceneObject("Money").AddComponent<MoneyManager>();
        game.Step();
        money.AddMoney(500, false, true);
        game.Step();
        // The new asset is created while 500 is already in play. After one more frame it must read
        // 500 itself, and the manager's data and the saved value must be unchanged.
        var reward = new MoneyData();
        game.Step();
        Assert.Equal(500f, reward.Value);
        Assert.Equal(500f, money.moneyData.Value);
        Assert.Equal(500f, game.Prefs.GetFloat("valuemoney"));
    }
}

/// <summary>
/// Covers the gap between creating the manager and its first frame, when money can move although
/// the starting money has not been granted yet.
/// </summary>
public class StartingMoneyTests
{
    /// <summary>
    /// A saved game goes from 300 to 375 in the store at once, then to 365 after the purchase. A
    /// new game stores 75 first, and the first frame adds the starting 100, giving 100 + 75 - 10 =
    /// 165.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Money_gained_before_the_first_frame_adds_to_the_saved_balance(bool savedGame)
    {
        var game = new KitchenLoop.Game.Tests.Shell.TestGame();
        if (savedGame) game.Prefs.SetFloat(MoneyManager.MoneyKey, 300);
        var money = new SceneObject("Money").AddComponent<MoneyManager>();
        money.startingMoney = 100;
        // A welcome-back bonus and a reward paid while the scene is still starting, and one purchase.
        money.AddMoney(50, isBonus: true, updateUI: false);
        money.AddMoney(25, isBonus: false, updateUI: true);
        float before = savedGame ? 300 : 0;
        Assert.Equal(before + 75, game.Prefs.GetFloat(MoneyManager.MoneyKey)); // saved at once: a kill now keeps it
        Assert.True(money.HasMoneyThenSpend(10));
        game.Step();
        float start = savedGame ? 300 : 100;
        Assert.Equal(start + 65, money.moneyData.Value);
        Assert.Equal(start + 65, game.Prefs.GetFloat(MoneyManager.MoneyKey));
        // The total counts the bonus and the reward, 50 + 25, but neither the starting money nor
        // the purchase.
        Assert.Equal(75f, money.totalMoneyDataRef.Value);
    }


    /// <summary>
    /// What decides is whether a balance was saved, not how large it is: with no saved key the
    /// account gets 100, with a saved 0 it stays at 0.
    /// </summary>
    [Fact]
    public void A_new_game_starts_with_the_starting_money_and_a_saved_game_keeps_its_balance()
    {
        var game = new KitchenLoop.Game.Tests.Shell.TestGame();
        var money = new SceneObject("Money").AddComponent<MoneyManager>();
        money.startingMoney = 100;
        game.Step();
        Assert.Equal(100f, money.moneyData.Value);
        Assert.Equal(100f, game.Prefs.GetFloat(MoneyManager.MoneyKey));

        var again = new KitchenLoop.Game.Tests.Shell.TestGame();
        again.Prefs.SetFloat(MoneyManager.MoneyKey, 0);
        var saved = new SceneObject("Money").AddComponent<MoneyManager>();
        saved.startingMoney = 100;
        again.Step();
        Assert.Equal(0f, saved.moneyData.Value); // spent to nothing is not a new game
    }
}

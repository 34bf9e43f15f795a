/*
 * Checks how the bonus for time away is worked out, offered and paid. Resuming makes DateManager
 * measure the absence; each unlocked restaurant then earns dish price × 0.05 × waiters × seconds,
 * up to its cash machine's capacity, and the panel offers the sum. It opens only for a whole coin
 * or more and while the static GlobalDate.popPanel is clear, and it holds that flag while open.
 * The player takes the plain amount, or twice as much after a video watched to the end.
 */
using System.Globalization;
using System.Numerics;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Offline;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Restaurant;
using KitchenLoop.Game.Upgrades;
using Orv;

namespace KitchenLoop.Game.Tests.Offline;

/// <summary>
/// Three restaurants with a cash machine each (dish price 2; capacity 100, 1000, 1000), the first two unlocked;
/// the waiters hired in each are set per test. Time away is played by pausing, moving the wall clock and resuming.
/// </summary>
public class WelcomeBackPanelTests
{
    private readonly RestaurantFixture _f;
    /// <summary>
    /// Read through each machine's hiredWaitersCount when the bonus is worked out, so a test can
    /// set it after the constructor has run. Zero waiters is the default, and such a restaurant
    /// earns nothing.
    /// </summary>
    private readonly int[] _waiters = new int[3];
    private readonly WelcomeBackPanel _panel;
    private readonly DateManager _dates;

    public WelcomeBackPanelTests()
    {
        // The unlock of R1 is seeded into the preferences, so it is already there when the
        // restaurants start.
        _f = new RestaurantFixture(restaurants: 3, chunksEach: 1, seed: s => s.SetInt(RestaurantManager.UnlockedKey("R1"), 1));
        _dates = DateManager.Instance;
        _panel = WelcomeBackPanel.Build(47);
        _f.Start();
        float[] capacity = { 100, 1000, 1000 };
        for (int r = 0; r < 3; r++)
        {
            var data = _f.Restaurants[r].data;
            var cap = new UpgradeDataCashMachine { upgrade_pref_name = data.restaurant_pref_name + "_CashMax", baseUpgradeValue = capacity[r], maxLevel = 5 };
            cap.InitByRestaurantData(data);
            data.dishPriceData = new UpgradeData { upgrade_pref_name = data.restaurant_pref_name + "_Price", baseUpgradeValue = 2, maxLevel = 5 };
            data.dishPriceData.InitByRestaurantData(data);
            var machine = CashMachine.Create(null, data.restaurant_pref_name + " cash machine", new Vector3(300 + 20 * r, 0, 0), cap);
            machine.InitByRestaurant(null, data);
            // A for loop has one variable for all its closures. Without this copy, each machine
            // would read _waiters[3] after the loop, past the end of the array.
            int index = r;
            machine.hiredWaitersCount = () => _waiters[index];
            data.cashMachine = machine;
        }
        _f.Game.Step(2);
        // A known starting balance, so that a payment shows as 50 plus the bonus.
        _f.SetBalance(50);
    }

    /// <summary>
    /// The order matters: the pause saves the heartbeat, the clock moves while the game is away,
    /// and the resume measures the difference. A negative value sets the clock back. The two frames
    /// afterwards give the panel time to open.
    /// </summary>
    private void Away(double seconds)
    {
        var lifecycle = AppLifecycle.Of(_f.Game.World);
        lifecycle.Pause();
        _f.Game.Time.UtcNow = _f.Game.Time.UtcNow.AddSeconds(seconds);
        lifecycle.Resume();
        _f.Game.Step(2);
    }

    private float Balance => _f.Money.moneyData.Value;
    private string Shown => _panel.rewardText!.Value;

    [Fact]
    public void EachUnlockedRestaurantPaysItsWaitersTimeAwayUpToItsCashMachine()
    {
        // Ten minutes: 2 × 0.05 × 3 × 600 = 180 stops at the first machine's 100; 1 waiter next door earns 60;
        // the locked third restaurant's waiters earn nothing.
        (_waiters[0], _waiters[1], _waiters[2]) = (3, 1, 5);
        Away(600);
        Assert.True(_panel.opened);
        Assert.True(GlobalDate.popPanel);
        Assert.Equal(160, _panel.welcomeBackBonusMoneyAmount);
        Assert.Equal("160", Shown);

        _panel.GetWelcomeBackBonus();
        Assert.Equal(50 + 160, Balance);
        Assert.False(_panel.opened);
        Assert.False(GlobalDate.popPanel);
        // Pressed again (or the back key after it): nothing more.
        _panel.GetWelcomeBackBonus();
        _panel.GetWelcomeBackBonusX2();
        Assert.Equal(50 + 160, Balance);
    }

    [Theory]
    // seconds away, waiters in the first restaurant
    [InlineData(0.5, 3)]       // too short
    [InlineData(2, 1)]         // 2 × 0.05 × 1 × 2 = 0.2 coins: nothing whole
    [InlineData(3600, 0)]      // no waiter, nobody earns
    [InlineData(-3600, 3)]     // the clock set back an hour
    public void NoBonusNoPanel(double seconds, int waiters)
    {
        // The other restaurants keep zero waiters, so the outcome depends on this one alone.
        _waiters[0] = waiters;
        Away(seconds);
        Assert.False(_panel.opened);
        Assert.False(GlobalDate.popPanel);
        Assert.Equal(50, Balance);
    }

    [Fact]
    public void AClockSetFarForwardPaysNoMoreThanTheCashMachinesHold()
    {
        (_waiters[0], _waiters[1]) = (2, 2);
        // Each restaurant earns 2 × 0.05 × 2 = 0.2 coins a second, which fills the larger machine
        // in 5000 s. Even an absence cut down to DateManager's longest is far beyond that, so both
        // pay their capacity.
        Away(TimeSpan.FromDays(3650).TotalSeconds);
        Assert.Equal(100 + 1000, _panel.welcomeBackBonusMoneyAmount);
    }

    /// <summary>
    /// The last value is what the video itself pays: one waiter earns 2 × 0.05 × 600 = 60, doubled
    /// to 120. Zero means that nothing is paid and the panel stays open.
    /// </summary>
    public static TheoryData<string, AdOutcome, float> Videos => new()
    {
        { "watched to the end", AdOutcome.Success, 2 * 60 },
        { "closed early", AdOutcome.ClosedEarly, 0 },
        { "not loaded", AdOutcome.NotReady, 0 },
    };

    [Theory]
    [MemberData(nameof(Videos))]
    public void OnlyAVideoWatchedToTheEndDoublesTheBonus(string @case, AdOutcome outcome, float paid)
    {
        _waiters[1] = 1;
        Away(600);
        Assert.True(_panel.doubleRewardGo!.ActiveSelf, @case);
        // Scripted ahead of the press, since the press is what asks for the video.
        _f.Game.Publisher.ScriptNext(outcome);
        _panel.ShowBackBonusX2_RV();
        _panel.ShowBackBonusX2_RV();   // a second press in the same frame asks for nothing more
        _f.Game.Step(3);
        Assert.Equal(50 + paid, Balance);
        Assert.Equal(paid == 0, _panel.opened);
        if (paid == 0)
        {
            // The plain bonus can still be taken.
            _panel.GetWelcomeBackBonus();
            Assert.Equal(50 + 60, Balance);
        }
    }

    [Fact]
    public void TheDoubleButtonHidesWhenNoVideoIsReady()
    {
        _waiters[1] = 1;
        // Set before the return, because the button has to be hidden by the time the panel opens.
        _f.Game.Publisher.SetReady(WelcomeBackPanel.AdPlacement, false);
        Away(600);
        Assert.True(_panel.opened);
        Assert.False(_panel.doubleRewardGo!.ActiveSelf);
    }

    [Fact]
    public void UnderAnotherOfferThePanelWaitsAndTheNextReturnReplacesTheAmount()
    {
        _waiters[1] = 1;
        // Stands in for another open offer. The amount is still worked out, but the panel must not
        // open over it.
        GlobalDate.popPanel = true;
        Away(600);
        Assert.False(_panel.opened);
        Assert.Equal(60, _panel.welcomeBackBonusMoneyAmount);
        GlobalDate.popPanel = false;
        // The new absence is worth 2 × 0.05 × 300 = 30. The unclaimed 60 is dropped, not added to
        // make 90.
        Away(300);
        Assert.True(_panel.opened);
        Assert.Equal(30, _panel.welcomeBackBonusMoneyAmount);
        Assert.Equal("30", Shown);
    }

    [Fact]
    public void ABonusEarnedBeforeTheStartOpensOnceTheRestaurantsAreUp()
    {
        // The heartbeat has to be in the save before the date manager first reads it. It is
        // written in the stored form, a packed local date-time as invariant decimal text, and lies
        // one hour before this fixture's clock.
        var f = new RestaurantFixture(restaurants: 1, chunksEach: 1, seed: s =>
            s.SetString(DateManager.HeartbeatKey, new DateTime(2026, 1, 1, 11, 0, 0, DateTimeKind.Utc).ToLocalTime().ToBinary().ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(3600, DateManager.Instance.timeDiffBetweenLastSession.TotalSeconds, 3);
        var panel = WelcomeBackPanel.Build(47);
        var data = f.Restaurants[0].data;
        var cap = new UpgradeDataCashMachine { upgrade_pref_name = "R0_CashMax", baseUpgradeValue = 500, maxLevel = 5 };
        cap.InitByRestaurantData(data);
        data.dishPriceData = new UpgradeData { upgrade_pref_name = "R0_Price", baseUpgradeValue = 1, maxLevel = 5 };
        data.dishPriceData.InitByRestaurantData(data);
        var machine = CashMachine.Create(null, "cash machine", new Vector3(300, 0, 0), cap);
        machine.InitByRestaurant(null, data);
        machine.hiredWaitersCount = () => 1;
        data.cashMachine = machine;
        // The absence is already known here, but the restaurants have not been started, so a frame
        // alone must not open the panel.
        f.Game.Step();
        Assert.False(panel.opened);   // the restaurants are not up yet
        f.Start();
        f.Game.Step();
        Assert.True(panel.opened);
        Assert.Equal(180, panel.welcomeBackBonusMoneyAmount);   // 1 × 1 × 0.05 × 3600
    }
}

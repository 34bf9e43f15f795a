using KitchenLoop.Game.Offline;
using KitchenLoop.Game.Tests.Restaurant;
using KitchenLoop.Game.Upgrades;

namespace KitchenLoop.Game.Tests.Offline;

public class MoneyOverTimeCalculatorTests
{
    private static (RestaurantFixture f, MoneyOverTimeCalculator calc) Rig(int chunks, float price)
    {
        var f = new RestaurantFixture(restaurants: 2, chunksEach: chunks);
        foreach (var r in f.Restaurants)
            r.data.dishPriceData = new UpgradeData { upgrade_pref_name = r.data.restaurant_pref_name + "_Price", baseUpgradeValue = price, maxLevel = 5 };
        var calc = MoneyOverTimeCalculator.Instance;
        f.Start();
        foreach (var r in f.Restaurants) r.data.dishPriceData!.currentValue = price;
        return (f, calc);
    }

    [Theory]
    // unlocked chunks, of them on the terrace, dish price, published (a quarter of the estimate under the new tutorial)
    [InlineData(0, 0, 2f, 3 * 2 * 0.25f)]       // no table: (0 − 1) × 7 + 10 = 3
    [InlineData(1, 0, 2f, 10 * 2 * 0.25f)]
    [InlineData(4, 0, 3f, 31 * 3 * 0.25f)]      // 3 × 7 + 10
    [InlineData(4, 2, 3f, 17 * 3 * 0.25f)]      // the terrace's chunks do not count
    public void TheEstimateFollowsTheTablesOffTheTerraceAndTheDishPrice(int unlocked, int onTerrace, float price, float published)
    {
        var (f, calc) = Rig(chunks: 5, price);
        var data = f.Restaurants[0].data;
        for (int i = 0; i < 5; i++)
        {
            data.chunks[i].unlocked = i < unlocked;
            data.chunks[i].onTerrace = i < onTerrace;
        }
        f.Game.Step();
        Assert.Equal(published, calc.GetMoneyEarnedPerMinute(data), 4);
        Assert.Equal(unlocked - onTerrace, calc.chunksUnlockedCount);
    }

    [Fact]
    public void BillsOfTheLastFullMinuteInTheActiveRestaurantRaiseTheRate()
    {
        var (f, calc) = Rig(chunks: 1, price: 1f);
        var here = f.Restaurants[0].data;
        var other = f.Restaurants[1].data;
        float estimate = calc.GetMoneyEarnedPerMinute(here);

        // In the first minute: 400 in bills, and bonus money that does not count.
        f.Money.AddMoney(150, false, true);
        f.Money.AddMoney(250, false, true);
        f.Money.AddMoney(10_000, true, true);
        Assert.Equal(estimate, calc.GetMoneyEarnedPerMinute(here));   // measured only when the minute is over
        f.Game.Step(61 * 60);
        Assert.Equal(400f, calc.GetRealMoneyEarnedPerMinute(here));
        Assert.Equal(400f * 0.25f, calc.GetMoneyEarnedPerMinute(here), 3);
        Assert.Equal(0f, calc.GetRealMoneyEarnedPerMinute(other));

        // A minute without bills brings it back to the estimate; nonsense amounts are ignored.
        f.Money.AddMoney(float.NaN, false, true);
        calc.RegisterMoneyCountAdded(-50);
        f.Game.Step(61 * 60);
        Assert.Equal(0f, calc.GetRealMoneyEarnedPerMinute(here));
        Assert.Equal(estimate, calc.GetMoneyEarnedPerMinute(here));
    }
}

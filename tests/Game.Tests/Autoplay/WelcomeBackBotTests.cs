/*
 * Simulates a return after an hour away and checks that the bot clears the welcome-back panel and
 * goes on playing. A waiter is hired first, then the saved heartbeat is moved back between a pause
 * and a resume so that the panel opens. The bot is attached once the panel is up, and has five
 * seconds to collect the bonus and ten more to start moving.
 */
using System.Globalization;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Autoplay;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Offline;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Autoplay;

public sealed class WelcomeBackBotTests : SavedGameFolder
{
    [Fact]
    public void TheBotCollectsTheWelcomeBackBonusAndPlaysOn()
    {
        var run = BootIntoRestaurant("--autoplay");
        var data = run.Restaurants.ActiveRestaurantData;
        var money = MoneyManager.Instance;
        var waiter = data.waiterDatas[0];
        // Adds the waiter's exact price, so the hire succeeds whatever the fresh save's balance
        // is.
        money.AddMoney(waiter.GetCurrentPrice(), true, true);
        Assert.True(waiter.HireByMoney(money));

        // Back after an hour away.
        var dates = DateManager.Instance;
        // The order matters: the heartbeat is replaced after the pause and before the resume, so
        // nothing the pause does can overwrite the hour-old time that the resume finds.
        dates.OnApplicationPause(true);
        Prefs.SetString(DateManager.HeartbeatKey, run.App.World.Clock.Now.AddHours(-1).ToBinary().ToString(CultureInfo.InvariantCulture));
        dates.OnApplicationPause(false);
        var panel = run.App.World.FindObjectOfType<WelcomeBackPanel>()!;
        Assert.True(run.Host.RunUntil(() => panel.opened, 60));
        // Read while the panel is open and before the bot exists, so the amount is the one on
        // offer.
        int bonus = panel.welcomeBackBonusMoneyAmount;
        Assert.True(bonus > 0);
        float before = money.totalMoneyDataRef.Value;   // the bot may spend meanwhile: count what came in

        var bot = new AutoplayBot(run.App.World);
        run.Host.InputPolled = bot.Act;
        // Collects messages so that a panel still open after five seconds fails with the bot's and
        // the panel's own log lines.
        var lines = new List<string>();
        run.App.World.Log.AddSink(e => lines.Add(e.Message));
        run.Host.RunSeconds(5);
        Assert.False(panel.opened, string.Join("\n", lines.Where(l => l.Contains("autoplay") || l.Contains("welcome"))));
        Assert.Equal(1, bot.WelcomeBacksCollected);
        Assert.True(money.totalMoneyDataRef.Value >= before + bonus, $"{money.totalMoneyDataRef.Value} after {before} + {bonus}");
        var at = run.Player.Transform.Position;
        run.Host.RunSeconds(10);
        Assert.NotEqual(at, run.Player.Transform.Position);   // and walks on to work
        run.App.Shutdown();
    }
}

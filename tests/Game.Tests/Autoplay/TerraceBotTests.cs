/*
 * Lets the bot play for up to twelve game minutes with two-second ads and watches the terrace from
 * outside. State is sampled once per simulated second: the longest unbroken time the panel was
 * open, and whether the terrace opened and later closed again. The loop stops at the first
 * closing, after which the bot's own count and the samples are checked.
 */
using KitchenLoop.Game.Autoplay;
using KitchenLoop.Game.Restaurant;
using KitchenLoop.Game.Tests.Shell;
using Xunit.Abstractions;

namespace KitchenLoop.Game.Tests.Autoplay;

/// <summary>The bot opens the first restaurant's terrace with a video and is never held by its panel.</summary>
public sealed class TerraceBotTests(ITestOutputHelper output) : SavedGameFolder
{
    [Fact]
    public void The_bot_opens_the_terrace_with_a_video_and_never_stays_in_its_panel()
    {
        var run = BootIntoRestaurant("--autoplay", "--ad-seconds", "2");
        var terrace = run.Restaurants.ActiveRestaurant.data.terrace!;
        var panel = run.App.World.FindObjectOfType<TerraceCanvas>()!;
        var bot = new AutoplayBot(run.App.World);
        run.Host.InputPolled = bot.Act;
        double openFor = 0, longestOpen = 0;
        bool opened = false, closedAgain = false;
        for (int s = 0; s < 12 * 60; s++)
        {
            run.Host.RunSeconds(1);
            // Counts consecutive seconds and falls back to zero when the panel is closed, so three
            // short visits of 5 s give a longest time of 5, not 15.
            openFor = panel.opened ? openFor + 1 : 0;
            longestOpen = Math.Max(longestOpen, openFor);
            // A locked terrace means "closed again" only after it has been seen open; otherwise
            // the locked state at the start would end the loop at once.
            if (terrace.unlocked) opened = true;
            else if (opened) closedAgain = true;
            if (closedAgain) break;
        }
        output.WriteLine($"terrace openings {bot.TerraceOpenings}, longest panel {longestOpen} s, goal {bot.CurrentGoal}");
        Assert.True(bot.TerraceOpenings >= 1, "the bot opened the terrace");
        Assert.True(opened && closedAgain, "the opening ran out and the terrace closed");
        Assert.True(longestOpen < AutoplayBot.OfferGiveUpSeconds + 40, $"the panel stayed open {longestOpen} s");
        run.App.Shutdown();
    }
}

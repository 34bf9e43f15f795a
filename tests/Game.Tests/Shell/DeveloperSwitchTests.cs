/*
 * Checks the --cook-at switch from both ends: a booted game must place the cook, and the option
 * parser alone must refuse a malformed value. The spot is relative to the active restaurant, so
 * its origin is subtracted before comparing.
 */
using System.Numerics;
using KitchenLoop.Game.Boot;

namespace KitchenLoop.Game.Tests.Shell;

/// <summary>The developer switch that puts the cook at a spot, for pictures.</summary>
public sealed class DeveloperSwitchTests : SavedGameFolder
{
    [Fact]
    public void Cook_at_puts_the_cook_at_the_spot_of_his_restaurant_once_it_is_up()
    {
        var run = BootIntoRestaurant("--cook-at", "-6,-1.5");
        run.Host.RunFrames(3);
        var origin = run.Restaurants.ActiveRestaurant.Transform.Position;
        var at = run.Player.Transform.Position - origin;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(-6f, -1.5f)) < 0.2f, $"cook at {at}");
        run.App.Shutdown();
    }

    [Theory]
    [InlineData("1")]
    [InlineData("a,b")]
    [InlineData("1,2,3")]
    [InlineData("NaN,0")]
    public void Cook_at_refuses_anything_but_two_numbers(string value)
    {
        // Covers too few parts, too many and parts that are no numbers; NaN would parse as a
        // float, yet is no place to stand.
        var e = Assert.Throws<OptionsException>(() => GameOptions.Parse(new[] { "--cook-at", value }));
        Assert.Contains("--cook-at needs two numbers X,Z", e.Message);
        Assert.Contains("--cook-at X,Z", GameOptions.HelpText);
    }
}

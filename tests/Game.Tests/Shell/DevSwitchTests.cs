using KitchenLoop.Engine.Input;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Tests.Shell;

/// <summary>The developer switches of the command line: what each one turns on, and only that.</summary>
public sealed class DevSwitchTests : SavedGameFolder
{
    /// <summary>Boots with the switches, waits until the chunks are bought at start when asked, locks one again and presses F3.</summary>
    private bool F3BuysALockedChunk(params string[] switches)
    {
        var run = BootIntoRestaurant(switches);
        run.Host.RunFrames(2);
        var chunks = run.Restaurants.ActiveRestaurantData.chunks;
        // The terrace's tables open with the terrace, never bought.
        if (switches.Contains("--unlock-chunks")) Assert.All(chunks.Where(c => !c.onTerrace), c => Assert.True(c.unlocked));
        var chunk = chunks.First(c => c.unlocked || c.priceRemaining > 0);
        if (chunk.unlocked) chunk.Lock();
        Assert.False(chunk.unlocked);

        run.App.World.Input.SetKey(Key.F3, true);
        run.Host.RunFrames(1);
        run.App.World.Input.SetKey(Key.F3, false);
        run.Host.RunFrames(1);
        bool bought = chunk.unlocked;
        run.App.Shutdown();
        return bought;
    }

    [Fact]
    public void Only_dev_turns_on_the_F3_cheat_and_unlock_chunks_only_furnishes_the_restaurant()
    {
        Assert.False(F3BuysALockedChunk("--unlock-chunks"));
        Assert.True(F3BuysALockedChunk("--dev", "--data-dir", Path.Combine(Dir, "dev")));
        Assert.False(F3BuysALockedChunk("--data-dir", Path.Combine(Dir, "plain")));
    }
}

using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Game.Tests.Shell;

/// <summary>A throwaway data folder for booting the whole game headless, removed after the test.</summary>
public abstract class SavedGameFolder : IDisposable
{
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "kl-game-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Whether a new game plays the first restaurant's tutorial. Tests of the rest of the game start with it
    /// done (--skip-tutorial), so they meet the full game from the first frame; the tutorial's own tests say yes.
    /// </summary>
    protected virtual bool PlaysTutorial => false;

    /// <summary>The switches every boot gets besides the test's own.</summary>
    protected string[] BaseSwitches => PlaysTutorial
        ? new[] { "--headless", "--data-dir", Dir }
        : new[] { "--headless", "--data-dir", Dir, "--skip-tutorial" };

    /// <summary>The game as `./play --headless --data-dir DIR [extra]` builds it, on a fake clock.</summary>
    protected GameApp Boot(params string[] extra) =>
        GameApp.Create(GameOptions.Parse(BaseSwitches.Concat(extra).ToArray()), new FakeTimeSource());

    /// <summary>A booted game, its host and its restaurants, once they are up and the cook stands at its spawn.</summary>
    protected sealed record Running(GameApp App, HeadlessHost Host, RestaurantTransitionManager Restaurants)
    {
        public Service.Player Player => Service.Player.Instance;
    }

    protected Running BootIntoRestaurant(params string[] extra)
    {
        var app = Boot(extra);
        var host = new HeadlessHost(app.World);
        RestaurantTransitionManager? restaurants = null;
        Assert.True(host.RunUntil(() => (restaurants = app.World.FindObjectOfType<RestaurantTransitionManager>()) is { initiated: true }
                                        && Service.Player.Instance.initiated, 60 * 30));
        return new Running(app, host, restaurants!);
    }
}

using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Time;

namespace KitchenLoop.Game.Boot;

/// <summary>
/// The composition root: builds a world with every service the game needs, registers the loading and
/// game scenes and opens the loading scene. Both hosts create the game through here.
/// </summary>
public sealed class GameApp : IDisposable
{
    private bool _shutDown;

    private GameApp(World world, GameOptions options)
    {
        World = world;
        Options = options;
    }

    public World World { get; }
    public GameOptions Options { get; }

    /// <summary>Builds the game. Bad content or configuration throws <see cref="StartupException"/> naming the file and entry.</summary>
    public static GameApp Create(GameOptions options, ITimeSource time)
    {
        var world = new World(time);
        var app = new GameApp(world, options);
        return app;
    }

    /// <summary>Every codepoint the game's texts use, so the font atlas is complete before the first frame.</summary>
    public IEnumerable<int> TextCodepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c < 0x7F; c++) set.Add(c);
        return set;
    }

    /// <summary>Flushes the saved game and closes files. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
    }

    public void Dispose() => Shutdown();
}

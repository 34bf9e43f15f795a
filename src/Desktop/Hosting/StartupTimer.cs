using System.Diagnostics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Restaurant;

namespace KitchenLoop.Desktop.Hosting;

/// <summary>
/// Logs how long the start took, counted from the moment the process began (the runtime's own start-up
/// included): "first frame drawn after N s" once the window shows the loading screen, and "first playable
/// frame after N s" once the game scene is up with the restaurants entered. Checks stop after that.
/// </summary>
public sealed class StartupTimer
{
    private readonly World _world;
    private readonly DateTime _processStart;
    private bool _firstFrame, _playable;

    public StartupTimer(World world)
    {
        _world = world;
        try { _processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            _processStart = DateTime.UtcNow; // the process's start is unknown here: count from now
        }
    }

    /// <summary>Seconds from the process's start to the first playable frame, once there was one.</summary>
    public double? PlayableAfter { get; private set; }

    /// <summary>
    /// Call after each drawn frame. True once the start is over: the first playable frame, or
    /// <see cref="GiveUpSeconds"/> without one (a start that fails is not watched for ever).
    /// </summary>
    public bool FrameDrawn(long frame)
    {
        if (_playable) return true;
        double now = Seconds();
        if (!_firstFrame)
        {
            _firstFrame = true;
            _world.Log.Info($"first frame drawn after {now:0.000} s");
        }
        if (now > GiveUpSeconds) { _playable = true; return true; }
        if (_world.ActiveScene.BuildIndex != Game.Scenes.GameScene.BuildIndex) return false;
        var restaurants = _world.FindObjectOfType<RestaurantTransitionManager>();
        if (restaurants is not { initiated: true }) return false;
        _playable = true;
        PlayableAfter = now;
        _world.Log.Info($"first playable frame ({frame}) after {now:0.000} s");
        return true;
    }

    /// <summary>Seconds after which a start still not playable stops being watched.</summary>
    public const double GiveUpSeconds = 20;

    private double Seconds() => (DateTime.UtcNow - _processStart).TotalSeconds;
}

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

    /// <summary>Call after each drawn frame.</summary>
    public void FrameDrawn(long frame)
    {
        if (_playable) return;
        if (!_firstFrame)
        {
            _firstFrame = true;
            _world.Log.Info($"first frame drawn after {Seconds():0.000} s");
        }
        if (_world.ActiveScene.BuildIndex != Game.Scenes.GameScene.BuildIndex) return;
        var restaurants = _world.FindObjectOfType<RestaurantTransitionManager>();
        if (restaurants is not { initiated: true }) return;
        _playable = true;
        PlayableAfter = Seconds();
        _world.Log.Info($"first playable frame ({frame}) after {PlayableAfter:0.000} s");
    }

    private double Seconds() => (DateTime.UtcNow - _processStart).TotalSeconds;
}

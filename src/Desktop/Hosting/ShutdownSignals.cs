using System.Runtime.InteropServices;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Desktop.Hosting;

/// <summary>
/// Makes SIGTERM, SIGINT (Ctrl+C) and SIGHUP (the terminal closed) end the game the way closing the window
/// does: the world is asked to quit, so the frame in progress finishes, the loop ends and the normal shutdown
/// flushes the save and logs the close, exit code 0. The handler only raises the quit flag (it runs on
/// another thread, the world is not touched beyond that); the main thread logs which signal it was. A second
/// signal while the first is still being served ends the process at once, for a game that hangs. A signal
/// that comes while the game is still booting (the window opening meanwhile) makes it quit on its first frame.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private World? _world;
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received; // the first signal's number, 0 until one came

    /// <summary>Listens from now on; <paramref name="world"/> may come later, through <see cref="Attach"/>.</summary>
    public ShutdownSignals(World? world = null)
    {
        _world = world;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The world the signals close, once it has booted; a signal already received closes it at once.</summary>
    public void Attach(World world)
    {
        Volatile.Write(ref _world, world);
        if (Volatile.Read(ref _received) != 0 && !world.QuitRequested) world.Quit(0);
    }

    /// <summary>The signal that asked the game to close ("SIGTERM", ...), or null when none came.</summary>
    public string? Received => Volatile.Read(ref _received) switch
    {
        0 => null,
        var n => Name((PosixSignal)n),
    };

    private void OnSignal(PosixSignalContext context) => context.Cancel = Take(context.Signal);

    /// <summary>
    /// Serves a signal: true when it asks the world to quit (now, or once it is attached); false for a second
    /// one while the first is still being served, whose default action then ends the process.
    /// </summary>
    internal bool Take(PosixSignal signal)
    {
        if (Interlocked.CompareExchange(ref _received, (int)signal, 0) != 0) return false;
        var world = Volatile.Read(ref _world);
        if (world != null && !world.QuitRequested) world.Quit(0); // a quit already asked for keeps its own exit code
        return true;
    }

    private static string Name(PosixSignal s) => s switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => s.ToString(),
    };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}

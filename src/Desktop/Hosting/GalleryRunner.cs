using System.Diagnostics;
using KitchenLoop.Game.Boot;

namespace KitchenLoop.Desktop.Hosting;

/// <summary>A gallery screen that could not be reached or written.</summary>
public sealed class GalleryException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Takes the pictures of <c>--gallery DIR</c>: runs the game in its window and, screen after screen of
/// <see cref="ScreenGallery.Screens"/>, lets the screen reach itself, waits as it asks, writes the next
/// drawn frame as "NN-name.png" and lets it leave. The pictures are the window's own frames, drawn by the
/// game's renderer. A screen that cannot be reached stops the gallery with its name and what was awaited.
/// </summary>
public sealed class GalleryRunner
{
    private readonly string _dir;
    private readonly IReadOnlyList<GalleryScreen> _screens;
    private string? _pendingShot;
    private Exception? _saveError;

    public GalleryRunner(string directory, IReadOnlyList<GalleryScreen>? screens = null)
    {
        _dir = Path.GetFullPath(directory);
        _screens = screens ?? ScreenGallery.Screens;
    }

    /// <summary>Where the pictures go.</summary>
    public string Directory => _dir;

    /// <summary>The pictures written so far, in order.</summary>
    public List<string> Written { get; } = new();

    /// <summary>Give this to the host's <see cref="DesktopHostOptions.FrameDrawn"/>: it writes the awaited picture.</summary>
    public void OnFrameDrawn(DesktopHost host, long frame)
    {
        var path = _pendingShot;
        if (path == null) return;
        _pendingShot = null;
        try { host.Save(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { _saveError = e; }
    }

    /// <summary>Opens the host's window, takes every picture and closes it. Throws <see cref="GalleryException"/> on a screen it cannot reach or write.</summary>
    public void Run(DesktopHost host)
    {
        try { System.IO.Directory.CreateDirectory(_dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new GalleryException($"the gallery folder {_dir} cannot be made: {e.Message}", e);
        }
        host.Open();
        try
        {
            for (int i = 0; i < _screens.Count; i++)
            {
                var screen = _screens[i];
                Drive(host, screen.Name, screen.Reach(host.World));
                var path = Path.Combine(_dir, ScreenGallery.FileName(i, screen));
                _pendingShot = path;
                _saveError = null;
                Frame(host, screen.Name);
                if (_saveError != null) throw new GalleryException($"screen '{screen.Name}': the picture {path} was not written: {_saveError.Message}", _saveError);
                Written.Add(path);
                if (screen.Leave != null) Drive(host, screen.Name + " (leaving)", screen.Leave(host.World));
            }
        }
        finally { host.Close(); }
    }

    private static void Drive(DesktopHost host, string name, IEnumerable<GalleryWait> steps)
    {
        IEnumerator<GalleryWait> e;
        try { e = steps.GetEnumerator(); }
        catch (Exception ex) { throw new GalleryException($"screen '{name}' failed: {ex.Message}", ex); }
        using (e)
        {
            while (true)
            {
                // Moving on runs the screen's next step (a click, a key) before its wait begins.
                bool more;
                try { more = e.MoveNext(); }
                catch (Exception ex) when (ex is not GalleryException) { throw new GalleryException($"screen '{name}' failed: {ex.Message}", ex); }
                if (!more) return;
                var wait = e.Current;
                var watch = Stopwatch.StartNew();
                do
                {
                    Frame(host, name);
                    if (watch.Elapsed.TotalSeconds > wait.TimeoutSeconds)
                        throw new GalleryException($"screen '{name}': {wait.What} did not happen within {wait.TimeoutSeconds:0} s");
                } while (!wait.Done());
            }
        }
    }

    private static void Frame(DesktopHost host, string name)
    {
        if (host.World.QuitRequested) throw new GalleryException($"screen '{name}': the game quit (exit code {host.World.QuitExitCode})");
        if (Raylib_cs.Raylib.WindowShouldClose()) throw new GalleryException($"screen '{name}': the window was closed");
        host.RunFrame();
    }
}

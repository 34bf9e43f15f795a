using System.Numerics;
using KitchenLoop.Desktop.Rendering;
using KitchenLoop.Desktop.Text;
using KitchenLoop.Engine.Audio;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using Raylib_cs;

namespace KitchenLoop.Desktop.Hosting;

/// <summary>How the desktop window opens.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "KitchenLoop 美食餐厅";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int TargetFps { get; init; } = 60;
    /// <summary>Opens the sound device (tests leave it closed).</summary>
    public bool Audio { get; init; } = true;
    public ScreenshotRequest? Screenshot { get; init; }
    /// <summary>Codepoints to put in the font atlas before the first frame.</summary>
    public Func<IEnumerable<int>>? Codepoints { get; init; }
    /// <summary>Fonts already being found and rendered (in place of <see cref="Codepoints"/>).</summary>
    public FontPreparation? PreparedFonts { get; init; }
    /// <summary>Runs once the window, the sound device and the fonts are ready (sounds are made here).</summary>
    public Action<DesktopHost>? Opened { get; init; }
    /// <summary>Runs after the keyboard and mouse were read, before the frame: scripted input (the gallery's held keys) goes on top.</summary>
    public Action<Engine.Input.InputState>? InputPolled { get; init; }
    /// <summary>Runs after frame N is drawn, before it is shown: the picture can be read back here.</summary>
    public Action<DesktopHost, long>? FrameDrawn { get; init; }
}

/// <summary>
/// Runs a world in a window. Each frame: mouse and keys into the world's input (F11 also toggles a
/// borderless full screen), one world frame with the frame's real duration, the sound volume from
/// <see cref="AudioSettings"/>, then the picture: clear with the main camera's colour, the shapes in 3D,
/// the UI on top. An error while drawing is logged with the frame and the loop goes on. Closing the window
/// or the world asking to quit ends the loop; a screenshot request ends it after its frame (exit code 0,
/// or 1 when the picture could not be written).
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopHostOptions _options;
    private readonly Func<World>? _boot;
    private World? _world;
    private WorldRenderer? _renderer;
    private UiRenderer? _ui;
    private WorldOverlayRenderer? _overlay;
    private float _appliedVolume = -1;
    private bool _open, _audio;
    private DesktopSound? _sound;
    private string? _lastDrawError;
    private double _firstFrameAt;

    public DesktopHost(World world, DesktopHostOptions? options = null)
    {
        _world = world;
        _options = options ?? new DesktopHostOptions();
    }

    /// <summary>
    /// A window for a game still booting (on another thread): the window opens first and <paramref name="boot"/>
    /// is called once it is open, before anything needs the world; it returns the world, or throws (a game that
    /// cannot start), which closes the window again. The two take about as long, so they overlap.
    /// </summary>
    public DesktopHost(Func<World> boot, DesktopHostOptions? options = null)
    {
        _boot = boot;
        _options = options ?? new DesktopHostOptions();
    }

    public World World => _world ?? throw new InvalidOperationException("the game has not booted yet: the window boots it when it opens");

    private World Booted() => _world ??= _boot!();
    public FontAtlas? Fonts { get; private set; }
    /// <summary>Frames run since the window opened; the first is 1.</summary>
    public long Frame { get; private set; }
    public Vector2 RenderSize => DesktopInput.RenderSize;
    /// <summary>The shape drawing while the window is open (its counters feed overlays and benchmarks).</summary>
    public WorldRenderer? Renderer => _renderer;

    /// <summary>
    /// Opens the window, runs until it closes and closes it again. Returns the exit code: the world's quit
    /// code, else 0. Throws <see cref="FontMissingException"/> when no Chinese font exists: before the window opens,
    /// or with fonts prepared on another thread (looked for while the window opens) as soon as it is open, closing it again.
    /// </summary>
    public int Run()
    {
        Open();
        try
        {
            while (!Raylib.WindowShouldClose() && !World.QuitRequested)
                if (!RunFrame()) break;
        }
        finally { Close(); }
        return World.QuitExitCode ?? 0;
    }

    /// <summary>Opens the window and loads fonts and meshes. Only one window per process.</summary>
    public void Open()
    {
        if (_open) throw new InvalidOperationException("the window is already open");
        var prepared = _options.PreparedFonts;
        // Fonts being prepared are waited for once the window is open: the lookup (a few programs run) and the
        // window's opening overlap. The lookup's lines go to the game's log, which means waiting for the boot.
        var fonts = prepared != null ? default : new FontLookup().Find(Booted().Log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (!SoftwareRenderer()) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        _open = true;
        try
        {
            if (prepared != null) prepared.Fonts(() => Booted().Log);
            Booted();
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(_options.TargetFps);
            if (_options.Audio)
            {
                Raylib.InitAudioDevice();
                _audio = Raylib.IsAudioDeviceReady();
                if (!_audio) World.Log.Warning("no sound device; the game runs silent");
                else _sound = new DesktopSound(World);
            }
            Fonts = prepared != null ? prepared.Atlas(World.Log) : FontAtlas.Load(World.Log, _options.Codepoints?.Invoke() ?? Array.Empty<int>(), fonts);
            _renderer = new WorldRenderer();
            _ui = new UiRenderer(Fonts);
            _overlay = new WorldOverlayRenderer(Fonts, _ui);
            World.Input.ScreenSize = RenderSize;
            MouseButtonEvents.Install(World.Log);
            _options.Opened?.Invoke(this);
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>
    /// Multisampling quadruples the pixel work, and asking for it takes a tenth of a second more at the window's
    /// opening: a software renderer cannot afford it. That is the case when asked for (LIBGL_ALWAYS_SOFTWARE), and
    /// on Linux when the machine has no graphics device at all (a server, a container: a virtual screen).
    /// </summary>
    internal static bool SoftwareRenderer()
    {
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true" or "yes") return true;
        if (!OperatingSystem.IsLinux()) return false;
        return !Directory.Exists("/dev/dri") && !File.Exists("/dev/nvidiactl") && !File.Exists("/dev/dxg");
    }

    /// <summary>Runs and draws one frame; false when a screenshot request has been served and the loop should end.</summary>
    public bool RunFrame()
    {
        if (!_open) throw new InvalidOperationException("the window is not open");
        Frame++;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        DesktopInput.Poll(World.Input);
        DesktopGamepad.Poll(World.Input);
        _options.InputPolled?.Invoke(World.Input);
        // Behind another window the game runs on: focus is reported, but it is no pause.
        KitchenLoop.Engine.Hosting.AppLifecycle.Of(World).Focus(Raylib.IsWindowFocused());
        // The first frame's time counts from the first frame, not from the window's opening: opening the window
        // and making the fonts is no game time (the loading bar would jump ahead by it instead of filling).
        float dt = Raylib.GetFrameTime();
        if (Frame == 1) _firstFrameAt = Raylib.GetTime();
        else if (Frame == 2) dt = (float)Math.Min(dt, Math.Max(0, Raylib.GetTime() - _firstFrameAt));
        World.Tick(dt);
        ApplyVolume();
        ApplyFrameRate();
        if (_sound != null) try { _sound.Update(); } catch (Exception e) { DrawFailed("playing the sounds", e); }
        DesktopGamepad.Rumble(World);

        bool keepGoing = true;
        var size = RenderSize;
        Raylib.BeginDrawing();
        try
        {
            GraphicsDriver.Clear(WorldRenderer.ToRaylib(WorldRenderer.ClearColorOf(World).WithAlpha(1)));
            // Plain try blocks, not a guard taking a lambda: a closure per call would allocate every frame.
            try { _renderer!.Draw(World, size); } catch (Exception e) { DrawFailed("drawing the world", e); }
            try { _overlay!.Draw(World, size); } catch (Exception e) { DrawFailed("drawing the world labels", e); }
            var ui = World.GetService<UISystem>();
            if (ui != null) try { _ui!.Draw(ui); } catch (Exception e) { DrawFailed("drawing the UI", e); }
            Rlgl.DrawRenderBatchActive();
            _options.FrameDrawn?.Invoke(this, Frame);
            var shot = _options.Screenshot;
            if (shot != null && Frame >= shot.Frame)
            {
                // A screenshot that could not be written must not end the run as a success.
                try { Save(shot.Path); World.Quit(0); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    World.Log.Error($"screenshot of frame {Frame} not written: {e.Message}");
                    World.Quit(1);
                }
                keepGoing = false;
            }
        }
        finally { Raylib.EndDrawing(); }
        return keepGoing;
    }

    /// <summary>Writes the picture drawn so far this frame as a PNG (call before the frame is shown).</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"the screenshot could not be written to {full}");
            World.Log.Info($"screenshot of frame {Frame} written to {full}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    private int _appliedFrameRate = -1;

    /// <summary>
    /// The game's chosen frame rate, once it changes (the window starts at <see cref="DesktopHostOptions.TargetFps"/>).
    /// A host asked to run unthrottled (0: tests, benchmarks) stays so.
    /// </summary>
    private void ApplyFrameRate()
    {
        if (_options.TargetFps <= 0) return;
        int fps = World.Clock.TargetFrameRate;
        if (fps <= 0 || fps == _appliedFrameRate) return;
        Raylib.SetTargetFPS(fps);
        _appliedFrameRate = fps;
    }

    private void ApplyVolume()
    {
        if (!_audio) return;
        var settings = World.GetService<AudioSettings>();
        if (settings == null) return;
        float v = float.IsFinite(settings.Volume) ? Math.Clamp(settings.Volume, 0f, 1f) : 1f;
        if (v == _appliedVolume) return;
        Raylib.SetMasterVolume(v);
        _appliedVolume = v;
    }

    private void DrawFailed(string what, Exception e)
    {
        // A fault that repeats every frame is logged once, not sixty times a second.
        var key = what + e.GetType().FullName + e.Message;
        if (key == _lastDrawError) return;
        _lastDrawError = key;
        World.Log.Exception($"frame {Frame}, {what}", e);
    }

    /// <summary>Frees the fonts, meshes and the window.</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        _renderer?.Dispose(); _renderer = null;
        Fonts?.Dispose(); Fonts = null;
        _ui = null;
        _overlay = null;
        _sound?.Dispose(); _sound = null;
        if (_audio) { Raylib.CloseAudioDevice(); _audio = false; }
        Raylib.CloseWindow();
    }

    public void Dispose() => Close();
}

using System.Globalization;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Audio;

/// <summary>
/// Plays the game's sounds by name. The game asks for an effect at its moment (<see cref="Play"/>); when the
/// sound is on (the world's <see cref="AudioSettings"/> volume above 0) the effect is queued for the sound
/// device and, when a log is attached, written as one line "game-seconds name". Muted, nothing is queued or
/// logged. A host with a sound device takes the queue every frame (<see cref="TakePending"/>) and keeps the
/// background <see cref="Loop"/> running; without a device the queue is simply dropped at the next frame, so
/// a headless run needs no sound device at all. Register with <see cref="Install"/>.
/// </summary>
public sealed class SoundPlayer : IEndOfFrameSystem, IDisposable
{
    /// <summary>More of the same effect within this many seconds is one sound (ten bills collected at once).</summary>
    public const double RepeatGap = 0.05;
    private readonly World _world;
    private readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _lastPlayed = new(StringComparer.Ordinal);
    private readonly List<SoundClip> _pending = new();
    private TextWriter? _log;
    private Task<IReadOnlyList<SoundClip>>? _making;
    private readonly HashSet<string> _coming = new(StringComparer.Ordinal);
    private string? _loopName;

    public SoundPlayer(World world) => _world = world;

    public static SoundPlayer Install(World world)
    {
        var player = new SoundPlayer(world);
        world.SetService(player);
        world.AddSystem(player);
        return player;
    }

    /// <summary>The player of the running world, or null (a test world without sound).</summary>
    public static SoundPlayer? Current => World.Current?.GetService<SoundPlayer>();

    /// <summary>Every sound (waits for those still being made).</summary>
    public IReadOnlyCollection<SoundClip> Clips { get { Arrived(wait: true); return _clips.Values; } }
    public SoundClip? Get(string name) { Arrived(wait: true); return _clips.TryGetValue(name, out var c) ? c : null; }

    public void Add(SoundClip clip) => _clips[clip.Name] = clip;

    /// <summary>
    /// Sounds being made on another thread (a synthesiser takes a moment, the game's start should not wait
    /// for it). Until they arrive their names play and log as usual; the device just has nothing to play yet.
    /// </summary>
    public void AddLater(IEnumerable<string> names, Func<IEnumerable<SoundClip>> make)
    {
        foreach (var n in names) _coming.Add(n);
        _making = Task.Run(() => (IReadOnlyList<SoundClip>)make().ToList());
    }

    private void Arrived(bool wait)
    {
        var making = _making;
        if (making == null || (!wait && !making.IsCompleted)) return;
        _making = null;
        try { foreach (var clip in making.GetAwaiter().GetResult()) Add(clip); }
        catch (Exception e) { _world.Log.Exception("making the sounds", e); }
        _coming.Clear();
    }

    /// <summary>Sound is off: the volume is 0.</summary>
    public bool Muted => (_world.GetService<AudioSettings>()?.Volume ?? 1f) <= 0f;

    /// <summary>The background sound that repeats while the sound is on, or null (also while it is still being made).</summary>
    public SoundClip? Loop
    {
        get
        {
            if (_loopName == null) return null;
            Arrived(wait: false);
            return _clips.TryGetValue(_loopName, out var c) ? c : null;
        }
    }

    /// <summary>The sound every button makes when pressed, or null.</summary>
    public string? ClickSound { get; set; }

    /// <summary>A button was pressed.</summary>
    public void PlayClick()
    {
        if (ClickSound != null) Play(ClickSound);
    }

    /// <summary>A host takes the queue (the device plays it); otherwise it is dropped at the end of the frame.</summary>
    public bool HasDevice { get; set; }

    /// <summary>Writes every effect played from now on as "seconds name" lines (the game's clock).</summary>
    public void LogTo(TextWriter writer)
    {
        _log?.Dispose();
        _log = writer;
    }

    /// <summary>Opens (and empties) a log file; a file that cannot be written is reported in the game's log and the game goes on.</summary>
    public void LogTo(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            LogTo(new StreamWriter(full, append: false) { AutoFlush = true });
            _world.Log.Info($"sounds played are written to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _world.Log.Error($"the sound log {path} cannot be written: {e.Message}");
        }
    }

    /// <summary>
    /// Plays an effect; true when it sounded. An unknown name is logged as a warning once and stays silent;
    /// the same effect again within <see cref="RepeatGap"/> seconds is not played twice.
    /// </summary>
    public bool Play(string name) => Play(name, RepeatGap);

    /// <summary>Plays an effect unless it sounded less than <paramref name="minGap"/> seconds ago (the sizzle of a pan, every half second).</summary>
    public bool Play(string name, double minGap)
    {
        if (Muted) return false;
        Arrived(wait: false);
        if (!_clips.TryGetValue(name, out var clip) && !_coming.Contains(name))
        {
            if (_lastPlayed.TryAdd("?" + name, 0)) _world.Log.Warning($"no sound named '{name}'");
            return false;
        }
        double now = _world.Clock.UnscaledTime;
        if (_lastPlayed.TryGetValue(name, out var last) && now - last < minGap && now >= last) return false;
        _lastPlayed[name] = now;
        if (clip != null) _pending.Add(clip);
        if (_log != null)
        {
            try { _log.WriteLine(_world.Clock.Time.ToString("0.000", CultureInfo.InvariantCulture) + " " + name); }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                _world.Log.Error($"the sound log stopped: {e.Message}");
                _log = null;
            }
        }
        return true;
    }

    /// <summary>Starts the background loop (it sounds only while the sound is on); null stops it.</summary>
    public void PlayLoop(string? name)
    {
        _loopName = name;
        if (name != null && !_clips.ContainsKey(name) && !_coming.Contains(name)) _world.Log.Warning($"no sound named '{name}'");
    }

    /// <summary>The effects asked for since the last call, oldest first (the host plays them).</summary>
    public void TakePending(List<SoundClip> into)
    {
        into.AddRange(_pending);
        _pending.Clear();
    }

    void IEndOfFrameSystem.EndOfFrame()
    {
        if (!HasDevice) _pending.Clear();
    }

    public void Dispose()
    {
        _log?.Dispose();
        _log = null;
    }
}

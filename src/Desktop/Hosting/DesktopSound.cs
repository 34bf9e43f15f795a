using System.Runtime.InteropServices;
using KitchenLoop.Engine.Audio;
using KitchenLoop.Engine.Core;
using Raylib_cs;

namespace KitchenLoop.Desktop.Hosting;

/// <summary>
/// Plays the world's <see cref="SoundPlayer"/> on the sound device: each clip is loaded once (with a few
/// voices, so the same effect can overlap itself), the effects asked for in a frame play after it, and the
/// background loop restarts whenever it ends. With the sound off the loop stops at once.
/// </summary>
internal sealed unsafe class DesktopSound : IDisposable
{
    private const int Voices = 3;
    private readonly World _world;
    private readonly Dictionary<SoundClip, (Sound[] voices, int next)> _loaded = new();
    private readonly List<SoundClip> _pending = new();
    private SoundClip? _loopPlaying;

    public DesktopSound(World world)
    {
        _world = world;
        if (world.GetService<SoundPlayer>() is { } player) player.HasDevice = true;
    }

    /// <summary>After each frame: plays what the frame asked for and keeps the loop going.</summary>
    public void Update()
    {
        var player = _world.GetService<SoundPlayer>();
        if (player == null) return;
        player.HasDevice = true;
        _pending.Clear();
        player.TakePending(_pending);
        foreach (var clip in _pending) PlayOnce(clip);

        var loop = player.Muted ? null : player.Loop;
        if (_loopPlaying != null && _loopPlaying != loop) Raylib.StopSound(Voice(_loopPlaying, advance: false));
        _loopPlaying = loop;
        if (loop != null)
        {
            var v = Voice(loop, advance: false);
            if (!Raylib.IsSoundPlaying(v)) Raylib.PlaySound(v);
        }
    }

    private void PlayOnce(SoundClip clip)
    {
        try { Raylib.PlaySound(Voice(clip, advance: true)); }
        catch (Exception e) { _world.Log.Exception($"playing the sound {clip.Name}", e); }
    }

    private Sound Voice(SoundClip clip, bool advance)
    {
        if (!_loaded.TryGetValue(clip, out var entry))
        {
            var pcm = clip.ToPcm16();
            var handle = GCHandle.Alloc(pcm, GCHandleType.Pinned);
            Sound first;
            try
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = (void*)handle.AddrOfPinnedObject(),
                };
                first = Raylib.LoadSoundFromWave(wave); // the device keeps its own copy
            }
            finally { handle.Free(); }
            Raylib.SetSoundVolume(first, clip.Volume);
            var voices = new Sound[clip.Loop ? 1 : Voices];
            voices[0] = first;
            for (int i = 1; i < voices.Length; i++)
            {
                voices[i] = Raylib.LoadSoundAlias(first);
                Raylib.SetSoundVolume(voices[i], clip.Volume);
            }
            entry = (voices, 0);
        }
        var voice = entry.voices[entry.next];
        if (advance) entry.next = (entry.next + 1) % entry.voices.Length;
        _loaded[clip] = entry;
        return voice;
    }

    public void Dispose()
    {
        foreach (var (voices, _) in _loaded.Values)
        {
            for (int i = voices.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        _loaded.Clear();
        if (_world.GetService<SoundPlayer>() is { } player) player.HasDevice = false;
    }
}

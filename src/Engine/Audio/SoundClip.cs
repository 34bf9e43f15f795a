namespace KitchenLoop.Engine.Audio;

/// <summary>
/// A sound made in memory: mono samples between -1 and 1 at <see cref="SampleRate"/>. Effects are short and
/// play once; a loop (the background tune) repeats seamlessly from its end to its start.
/// </summary>
public sealed class SoundClip
{
    public const int DefaultSampleRate = 22050;

    public SoundClip(string name, float[] samples, int sampleRate = DefaultSampleRate, bool loop = false, float volume = 1f)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a sound needs a name", nameof(name));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be above 0");
        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate;
        Loop = loop;
        Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Repeats for as long as it is the player's loop.</summary>
    public bool Loop { get; }
    /// <summary>How loud it plays against the other sounds (the background sits under the effects).</summary>
    public float Volume { get; }

    public double Duration => Samples.Length / (double)SampleRate;

    /// <summary>The loudest sample, 0 … 1 (above 1 would clip).</summary>
    public float Peak
    {
        get
        {
            float p = 0;
            foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
            return p;
        }
    }

    /// <summary>Root mean square level: how loud the sound is on the whole (0 is silence).</summary>
    public float Rms
    {
        get
        {
            if (Samples.Length == 0) return 0;
            double sum = 0;
            foreach (var s in Samples) sum += s * (double)s;
            return (float)Math.Sqrt(sum / Samples.Length);
        }
    }

    /// <summary>The samples as signed 16-bit values, the form sound devices take.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            float s = Samples[i];
            if (!float.IsFinite(s)) s = 0;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }
}

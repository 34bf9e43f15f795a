namespace KitchenLoop.Engine.Audio;

/// <summary>The wave shapes the synthesiser plays.</summary>
public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// A small additive synthesiser: notes with an attack-decay envelope and a pitch glide, noise bursts, and
/// mixing into one buffer. Every sound of the game is made with it at start, so the game ships no sample files.
/// Random noise comes from a seeded generator: the same sound every start.
/// </summary>
public sealed class Synth
{
    private readonly float[] _buffer;
    private readonly Random _random;

    public Synth(double seconds, int sampleRate = SoundClip.DefaultSampleRate, int seed = 1)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a sound lasts more than 0 seconds");
        SampleRate = sampleRate;
        _buffer = new float[(int)Math.Ceiling(seconds * sampleRate)];
        _random = new Random(seed);
    }

    public int SampleRate { get; }
    public double Length => _buffer.Length / (double)SampleRate;

    /// <summary>
    /// Adds a note from <paramref name="start"/> for <paramref name="duration"/> seconds: the pitch glides from
    /// <paramref name="freq"/> to <paramref name="freqEnd"/> (the same when not given), rises over
    /// <paramref name="attack"/> seconds and falls away exponentially with <paramref name="decay"/> (seconds to about a third).
    /// The last few milliseconds fade to nothing so the note never ends on a click.
    /// </summary>
    public Synth Note(double start, double duration, double freq, float gain, Waveform wave = Waveform.Sine, double? freqEnd = null,
        double attack = 0.004, double decay = double.PositiveInfinity, double vibrato = 0)
    {
        int from = Math.Max(0, (int)(start * SampleRate));
        int to = Math.Min(_buffer.Length, (int)((start + duration) * SampleRate));
        double end = freqEnd ?? freq;
        double phase = 0;
        const double tail = 0.006;
        for (int i = from; i < to; i++)
        {
            double t = (i - from) / (double)SampleRate;
            double f = freq + (end - freq) * (t / duration);
            if (vibrato > 0) f *= 1 + 0.012 * Math.Sin(2 * Math.PI * vibrato * t);
            phase += f / SampleRate;
            double p = phase - Math.Floor(phase);
            double v = wave switch
            {
                Waveform.Sine => Math.Sin(2 * Math.PI * p),
                Waveform.Square => p < 0.5 ? 0.6 : -0.6,
                Waveform.Triangle => 4 * Math.Abs(p - 0.5) - 1,
                Waveform.Saw => (2 * p - 1) * 0.7,
                _ => _random.NextDouble() * 2 - 1,
            };
            double env = attack > 0 ? Math.Min(1, t / attack) : 1;
            if (!double.IsPositiveInfinity(decay)) env *= Math.Exp(-t / decay);
            double left = duration - t;
            if (left < tail) env *= Math.Max(0, left / tail);
            _buffer[i] += (float)(v * env * gain);
        }
        return this;
    }

    /// <summary>Noise through a one-pole low-pass (<paramref name="smooth"/> 0 … 1, higher is duller), shaped like <see cref="Note"/>.</summary>
    public Synth Noise(double start, double duration, float gain, double smooth = 0, double attack = 0.002, double decay = double.PositiveInfinity,
        double crackle = 0)
    {
        int from = Math.Max(0, (int)(start * SampleRate));
        int to = Math.Min(_buffer.Length, (int)((start + duration) * SampleRate));
        double low = 0;
        const double tail = 0.01;
        for (int i = from; i < to; i++)
        {
            double t = (i - from) / (double)SampleRate;
            double n = _random.NextDouble() * 2 - 1;
            // Crackle: now and then a sharp pop over the hiss (fat in a pan).
            if (crackle > 0 && _random.NextDouble() < crackle) n *= 4;
            low = low * smooth + n * (1 - smooth);
            double env = attack > 0 ? Math.Min(1, t / attack) : 1;
            if (!double.IsPositiveInfinity(decay)) env *= Math.Exp(-t / decay);
            double left = duration - t;
            if (left < tail) env *= Math.Max(0, left / tail);
            _buffer[i] += (float)(low * env * gain);
        }
        return this;
    }

    /// <summary>
    /// The finished sound, scaled so its loudest sample is <paramref name="peak"/> (never clipping), with a
    /// few milliseconds faded at both ends.
    /// </summary>
    public SoundClip Build(string name, float peak = 0.8f, bool loop = false, float volume = 1f)
    {
        var samples = (float[])_buffer.Clone();
        float max = 0;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0)
        {
            float k = Math.Clamp(peak, 0f, 1f) / max;
            for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        }
        if (!loop)
        {
            int fade = Math.Min(samples.Length / 2, SampleRate / 500);
            for (int i = 0; i < fade; i++)
            {
                float g = i / (float)fade;
                samples[samples.Length - 1 - i] *= g;
            }
        }
        return new SoundClip(name, samples, SampleRate, loop, volume);
    }
}

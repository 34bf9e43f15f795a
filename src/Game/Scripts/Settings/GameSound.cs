using KitchenLoop.Engine.Audio;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Input;

namespace KitchenLoop.Game.Settings;

/// <summary>
/// The game's sounds, synthesised at start (<see cref="Build"/>; nothing is read from files), and the one-line
/// calls the gameplay makes at its moments (<see cref="Play"/>). The names are the ones the sound log writes.
/// </summary>
public static class GameSound
{
    public const string Coin = "coin";
    public const string CashRegister = "cash_register";
    public const string Purchase = "purchase";
    public const string Sizzle = "sizzle";
    public const string Ding = "ding";
    public const string Plate = "plate";
    public const string Happy = "happy";
    public const string Click = "click";
    public const string Reward = "reward";
    public const string Music = "music";

    /// <summary>The sizzle sounds again this often while the flame is up.</summary>
    public const double SizzleEvery = 0.5;
    /// <summary>Below this flame the pan is quiet.</summary>
    public const float SizzleFlame = 0.1f;

    /// <summary>Every effect, then the background loop.</summary>
    public static IEnumerable<SoundClip> Build()
    {
        // A coin: two bright bell partials, the second a fourth up, quick decay.
        yield return new Synth(0.22).Note(0, 0.08, 1568, 0.6f, decay: 0.05).Note(0.055, 0.16, 2093, 0.7f, decay: 0.06)
            .Note(0.055, 0.16, 4186, 0.15f, decay: 0.03).Build(Coin, 0.7f);
        // A cash register: the drawer's clunk (low noise), then its bell.
        yield return new Synth(0.55).Noise(0, 0.09, 0.9f, smooth: 0.85, decay: 0.03).Note(0, 0.08, 110, 0.6f, Waveform.Triangle, freqEnd: 70, decay: 0.03)
            .Note(0.1, 0.45, 2637, 0.5f, decay: 0.14).Note(0.1, 0.45, 3951, 0.25f, decay: 0.09).Note(0.1, 0.45, 1318, 0.2f, decay: 0.2).Build(CashRegister, 0.75f);
        // A purchase: a rising pop and a little major arpeggio.
        yield return new Synth(0.42).Note(0, 0.07, 300, 0.8f, Waveform.Sine, freqEnd: 900, decay: 0.04)
            .Note(0.06, 0.12, 784, 0.45f, Waveform.Triangle, decay: 0.07).Note(0.13, 0.12, 988, 0.45f, Waveform.Triangle, decay: 0.07)
            .Note(0.2, 0.22, 1175, 0.5f, Waveform.Triangle, decay: 0.09).Build(Purchase, 0.75f);
        // Sizzle: bright hiss with crackles, swelling and falling (played again and again while the flame is up).
        yield return new Synth(0.55, seed: 7).Noise(0, 0.55, 0.5f, smooth: 0.15, attack: 0.08, crackle: 0.004).Build(Sizzle, 0.45f, volume: 0.6f);
        // The "ding" of a cooked plate: a bell with its overtones.
        yield return new Synth(0.7).Note(0, 0.7, 1760, 0.7f, decay: 0.22).Note(0, 0.7, 3520, 0.22f, decay: 0.1)
            .Note(0, 0.7, 5280, 0.1f, decay: 0.05).Build(Ding, 0.7f);
        // A plate set down: a short ceramic knock.
        yield return new Synth(0.16, seed: 3).Noise(0, 0.03, 0.6f, smooth: 0.3, decay: 0.01).Note(0, 0.16, 1200, 0.5f, decay: 0.035)
            .Note(0, 0.16, 2750, 0.25f, decay: 0.02).Build(Plate, 0.65f);
        // A happy customer: two voiced notes going up ("mm-hm!").
        yield return new Synth(0.36).Note(0, 0.14, 440, 0.6f, Waveform.Triangle, freqEnd: 520, attack: 0.02, decay: 0.1, vibrato: 6)
            .Note(0.14, 0.22, 660, 0.6f, Waveform.Triangle, freqEnd: 760, attack: 0.02, decay: 0.12, vibrato: 6).Build(Happy, 0.6f);
        // A button click: a very short tick.
        yield return new Synth(0.05, seed: 5).Note(0, 0.05, 1800, 0.6f, Waveform.Square, freqEnd: 900, attack: 0.001, decay: 0.012)
            .Noise(0, 0.02, 0.2f, decay: 0.005).Build(Click, 0.5f);
        // An advertisement's reward: a sparkling run up.
        var reward = new Synth(0.75);
        double[] run = { 1047, 1319, 1568, 2093, 2637 };
        for (int i = 0; i < run.Length; i++) reward.Note(i * 0.07, 0.4, run[i], 0.45f, decay: 0.12).Note(i * 0.07, 0.4, run[i] * 2, 0.12f, decay: 0.06);
        yield return reward.Build(Reward, 0.75f);
        yield return BuildMusic();
    }

    /// <summary>
    /// A soft background tune: eight bars of a gentle chord progression with a walking bass and a plucked
    /// melody, quiet under the effects. Every note ends inside the loop, so it repeats without a seam.
    /// </summary>
    private static SoundClip BuildMusic()
    {
        const double beat = 0.5; // 120 beats a minute
        const int bars = 8;
        var music = new Synth(bars * 4 * beat, seed: 11);
        // C, Am, F, G twice: root, third, fifth (Hz).
        double[][] chords =
        {
            new[] { 261.6, 329.6, 392.0 }, new[] { 220.0, 261.6, 329.6 }, new[] { 174.6, 220.0, 261.6 }, new[] { 196.0, 246.9, 293.7 },
        };
        int[] melody = { 4, 2, 1, 2, 0, 1, 2, 4 };
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar % 4];
            double t0 = bar * 4 * beat;
            // Pad: the chord held softly over the bar.
            foreach (var f in chord) music.Note(t0, 4 * beat - 0.02, f, 0.08f, Waveform.Triangle, attack: 0.25, decay: 2.5);
            // Bass: root on beats 1 and 3, the fifth below on 2 and 4.
            for (int b = 0; b < 4; b++) music.Note(t0 + b * beat, beat * 0.9, (b % 2 == 0 ? chord[0] : chord[2]) / 4, 0.22f, Waveform.Sine, decay: 0.25);
            // Melody: plucked notes of the chord an octave up, on the off-beats.
            for (int b = 0; b < 4; b++)
            {
                int pick = (melody[bar] + b) % 3;
                music.Note(t0 + b * beat + beat / 2, beat * 0.8, chord[pick] * 2, 0.12f, Waveform.Sine, decay: 0.15);
            }
        }
        return music.Build(Music, 0.5f, loop: true, volume: 0.35f);
    }

    public static readonly string[] Names = { Coin, CashRegister, Purchase, Sizzle, Ding, Plate, Happy, Click, Reward, Music };

    /// <summary>
    /// A new <see cref="SoundPlayer"/> of the world with the game's sounds, made on another thread while the
    /// game starts (buttons click with <see cref="Click"/>).
    /// </summary>
    public static SoundPlayer Install(World world)
    {
        var player = SoundPlayer.Install(world);
        player.AddLater(Names, Build);
        player.ClickSound = Click;
        return player;
    }

    /// <summary>Plays an effect of the running game, with a haptic pulse when asked; nothing without a sound player.</summary>
    public static void Play(string name, HapticPulse? pulse = null)
    {
        var world = World.Current;
        if (world == null) return;
        world.GetService<SoundPlayer>()?.Play(name);
        if (pulse is { } p) Haptics.Of(world).Pulse(p);
    }

    /// <summary>The pan sizzling while the flame is up (called every frame of cooking; sounds every <see cref="SizzleEvery"/> s).</summary>
    public static void Cooking(float flame)
    {
        if (!(flame >= SizzleFlame)) return;
        World.Current?.GetService<SoundPlayer>()?.Play(Sizzle, SizzleEvery);
    }
}

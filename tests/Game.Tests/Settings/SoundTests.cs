/*
 * Checks the synthesised clips as plain sample buffers, then the player that queues, mutes and
 * logs them in a stepped test world. The clip tests look at length, level and the ends of each
 * buffer; the player tests install a player in a fresh TestGame, whose steps set the time printed
 * in the log. Clips may still be in the making after installation, so a test that needs them ready
 * calls Get, which waits. Reading the queue after a step also needs HasDevice, since without a
 * device each frame empties it.
 */
using KitchenLoop.Engine.Audio;
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Settings;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Settings;

/// <summary>The synthesised sounds as buffers, and the player that plays, mutes and logs them.</summary>
public sealed class SoundTests
{
    /// <summary>
    /// Pairs each effect with the longest duration it may have, in seconds. The theory below runs
    /// once per pair, so an effect missing here gets no check of its level, ending or clipping.
    /// </summary>
    public static TheoryData<string, double> Effects => new()
    {
        { GameSound.Coin, 0.3 }, { GameSound.CashRegister, 0.7 }, { GameSound.Purchase, 0.5 }, { GameSound.Sizzle, 0.7 },
        { GameSound.Ding, 0.8 }, { GameSound.Plate, 0.25 }, { GameSound.Happy, 0.45 }, { GameSound.Click, 0.08 }, { GameSound.Reward, 0.9 },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Every_effect_is_a_short_audible_buffer_that_never_clips_and_ends_without_a_click(string name, double longest)
    {
        // Single fails when the name is missing and also when two clips share it.
        var clip = GameSound.Build().Single(c => c.Name == name);
        Assert.False(clip.Loop);
        Assert.InRange(clip.Duration, 0.02, longest);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(clip.Peak, 0.3f, 0.95f);          // loud enough to hear, headroom left
        Assert.True(clip.Rms > 0.02f, $"{name} is nearly silent: rms {clip.Rms}");
        // The buffer has to end close to zero: a drop from, say, 0.2 straight to silence is heard
        // as a click.
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{name} ends on {clip.Samples[^1]}");
        // The device takes 16-bit samples: none may wrap round.
        var pcm = clip.ToPcm16();
        Assert.Equal(clip.Samples.Length, pcm.Length);
        // The cast to int comes first because Math.Abs throws on the lowest 16-bit value, -32768.
        // The strict bound keeps samples off both ends of the range.
        Assert.True(pcm.Max(v => Math.Abs((int)v)) < short.MaxValue);
    }

    [Fact]
    public void The_background_loop_is_soft_long_enough_not_to_nag_and_joins_its_end_to_its_start()
    {
        var music = GameSound.Build().Single(c => c.Name == GameSound.Music);
        Assert.True(music.Loop);
        Assert.InRange(music.Duration, 8, 30);
        Assert.True(music.Volume < 0.5f, "the loop sits under the effects");
        Assert.True(music.Rms > 0.02f && music.Peak <= 0.95f);
        // No jump at the seam: the last sample leads smoothly into the first.
        Assert.True(MathF.Abs(music.Samples[^1] - music.Samples[0]) < 0.05f, $"seam {music.Samples[^1]} -> {music.Samples[0]}");
        // The effects are all different sounds, not one buffer under many names.
        var clips = GameSound.Build().ToList();
        // Length and loudness together serve as a fingerprint: two clips that agree in both
        // collapse into one, and the distinct count falls short.
        Assert.Equal(clips.Count, clips.Select(c => c.Samples.Length + ":" + c.Rms).Distinct().Count());
        // Sorting both sides makes this independent of build order; a name without a clip fails,
        // and so does a clip without a name.
        Assert.Equal(GameSound.Names.Order(), clips.Select(c => c.Name).Order());
    }

    [Fact]
    public void Played_effects_are_logged_with_their_game_time_muted_ones_are_neither_queued_nor_logged()
    {
        var game = new TestGame();
        var player = GameSound.Install(game.World);
        player.HasDevice = true; // as the window's sound device would: the queue waits for it
        Assert.NotNull(player.Get(GameSound.Coin)); // waits for the sounds being made
        var log = new StringWriter();
        player.LogTo(log);
        // A step is a sixtieth of a second, so 60 steps put the coin at 1.000 and the 30 further
        // on put the ding at 1.500.
        game.Step(60);
        Assert.True(player.Play(GameSound.Coin));
        Assert.False(player.Play(GameSound.Coin), "the same effect twice in one frame is one sound");
        game.Step(30);
        Assert.True(player.Play(GameSound.Ding));
        var pending = new List<SoundClip>();
        // The queue spans frames while a device is present: the coin is still there 30 frames
        // later, ahead of the ding.
        player.TakePending(pending);
        Assert.Equal(new[] { GameSound.Coin, GameSound.Ding }, pending.Select(c => c.Name));

        game.World.RequireService<AudioSettings>().Volume = 0;
        Assert.True(player.Muted);
        game.Step(30);
        Assert.False(player.Play(GameSound.Purchase));
        pending.Clear();
        player.TakePending(pending);
        Assert.Empty(pending);

        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Two lines for four calls: neither the repeated coin nor the muted purchase left a trace.
        Assert.Equal(new[] { "1.000 coin", "1.500 ding" }, lines);
    }

    [Fact]
    public void Sounds_asked_for_while_they_are_still_being_made_are_logged_and_the_loop_starts_once_they_arrive()
    {
        var game = new TestGame();
        var player = SoundPlayer.Install(game.World);
        var gate = new ManualResetEventSlim();
        // The names are given apart from the builder, so Play can accept "beep" while the builder
        // is still held at the gate.
        player.AddLater(new[] { "beep", "tune" }, () => { gate.Wait(); return new[] { new SoundClip("beep", new float[100]), new SoundClip("tune", new float[100], loop: true) }; });
        var log = new StringWriter();
        player.LogTo(log);
        player.PlayLoop("tune");
        Assert.True(player.Play("beep"));
        Assert.Null(player.Loop);
        // The gate must open before Get, which waits for the clips and would otherwise never
        // return.
        gate.Set();
        Assert.NotNull(player.Get("beep"));
        Assert.Equal("tune", player.Loop?.Name);
        // The line carries the time of the request, 0.000 as the world has not stepped, and the
        // loop adds no line of its own.
        Assert.Equal("0.000 beep", log.ToString().Trim());
    }

    [Fact]
    public void Without_a_sound_device_the_queue_is_dropped_every_frame_and_an_unknown_name_only_warns()
    {
        var game = new TestGame();
        var player = GameSound.Install(game.World);
        var warnings = new List<string>();
        game.World.Log.AddSink(e => { if (e.Level == Engine.Diagnostics.LogLevel.Warning) warnings.Add(e.Message); });
        // HasDevice is left unset here, so each step throws away the plate queued just before it.
        for (int i = 0; i < 100; i++) { player.Play(GameSound.Plate); game.Step(); }
        var pending = new List<SoundClip>();
        player.TakePending(pending);
        Assert.Empty(pending);
        Assert.False(player.Play("no-such-sound"));
        Assert.False(player.Play("no-such-sound"));
        // Both calls are refused, but the name is warned about once, so a sound asked for every
        // frame cannot flood the log.
        Assert.Single(warnings, w => w.Contains("no-such-sound"));
    }

    [Fact]
    public void A_sound_log_that_cannot_be_written_is_reported_and_the_sounds_go_on()
    {
        var game = new TestGame();
        var player = GameSound.Install(game.World);
        var errors = new List<string>();
        game.World.Log.AddSink(e => { if (e.Level == Engine.Diagnostics.LogLevel.Error) errors.Add(e.Message); });
        player.LogTo(Path.GetTempPath()); // a folder, not a file
        Assert.Single(errors, e => e.Contains("sound log"));
        Assert.True(player.Play(GameSound.Coin));
    }

    [Fact]
    public void The_sizzle_repeats_on_its_own_beat_while_the_flame_is_up_and_stays_quiet_below_it()
    {
        var game = new TestGame();
        var player = GameSound.Install(game.World);
        var log = new StringWriter();
        player.LogTo(log);
        for (int i = 0; i < 120; i++) { GameSound.Cooking(0.05f); game.Step(); }
        Assert.Equal("", log.ToString());
        for (int i = 0; i < 120; i++) { GameSound.Cooking(0.8f); game.Step(); }
        // A heat that is not a number must neither throw nor add a sizzle, so the count is taken
        // after this call.
        GameSound.Cooking(float.NaN);
        int sizzles = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        Assert.Equal(4, sizzles); // two seconds at one every half second
    }

    [Fact]
    public void Pressing_a_button_clicks()
    {
        var game = new TestGame();
        var player = GameSound.Install(game.World);
        var log = new StringWriter();
        player.LogTo(log);
        var canvas = Engine.UI.UIFactory.CreateCanvas("C");
        var button = Engine.UI.UIFactory.CreateButton(canvas.Transform, "B", "x", Engine.UI.UIAnchor.Center, default, new System.Numerics.Vector2(100, 50), Color.White);
        game.Step();
        Assert.True(button.Press());
        Assert.Contains(" click", log.ToString());
        button.Interactable = false;
        // Moves on to a later frame: within the same one a second click would be dropped as a
        // repeat, and the count below would prove nothing about the disabled button.
        game.Step(10);
        Assert.False(button.Press());
        Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}

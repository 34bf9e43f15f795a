/*
 * Boots the whole headless game several times over one save folder, so that a sound or haptics
 * choice made in one run is read back by the next. Each app is shut down before the next boot,
 * because the later run is checked against what the earlier one left behind. One test follows both
 * switches through off and on again; the other lets an autoplay bot play and reads the sound log,
 * first with sound and then muted.
 */
using KitchenLoop.Engine.Audio;
using KitchenLoop.Game.Autoplay;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Settings;
using KitchenLoop.Game.Tests.Shell;

namespace KitchenLoop.Game.Tests.Settings;

/// <summary>The whole game headless: the sound switch across a restart, and the sound log of a played game.</summary>
public sealed class SoundAcrossRestartTests : SavedGameFolder
{
    private string LogFile => Path.Combine(Dir, "sounds.txt");

    /// <summary>
    /// A missing file reads as no lines, so a muted run passes whether its log was left empty or
    /// never created.
    /// </summary>
    private string[] Logged() => File.Exists(LogFile) ? File.ReadAllLines(LogFile) : Array.Empty<string>();

    [Fact]
    public void Sound_and_haptics_switched_off_stay_off_after_a_restart_from_the_first_frame_and_back_on_they_stay_on()
    {
        var first = BootIntoRestaurant();
        Assert.Equal(1f, first.App.World.RequireService<AudioSettings>().Volume);
        var panel = first.App.World.FindObjectOfType<SettingsPanel>(includeInactive: true)!;
        panel.Open();
        first.Host.RunFrames(30);
        panel.TOGGLE_SOUND();
        panel.TOGGLE_HAPTIC();
        panel.Close();
        first.App.Shutdown();

        // Booted again: muted before the settings panel (or anything else of the scene) exists.
        var app = Boot("--sound-log", LogFile);
        Assert.Equal(0f, app.World.RequireService<AudioSettings>().Volume);
        Assert.True(GlobalDate.sounMute);
        Assert.True(app.World.RequireService<SoundPlayer>().Muted);
        Assert.False(Engine.Input.Haptics.Of(app.World).Enabled);
        var host = new Engine.Hosting.HeadlessHost(app.World);
        host.RunFrames(60 * 8);
        var again = app.World.FindObjectOfType<SettingsPanel>(includeInactive: true)!;
        Assert.Equal("sound_off", again.soundImage!.Sprite);
        Assert.Equal(0f, app.World.RequireService<AudioSettings>().Volume);
        Assert.Equal("haptic_off", again.hapticImage!.Sprite);
        // The toggles flip the current state, so the calls that switched both off in the first run
        // switch them on here, and the third boot shows that "on" is saved too.
        again.TOGGLE_SOUND();
        again.TOGGLE_HAPTIC();
        app.Shutdown();

        var third = Boot();
        Assert.Equal(1f, third.World.RequireService<AudioSettings>().Volume);
        Assert.True(Engine.Input.Haptics.Of(third.World).Enabled);
        third.Shutdown();
    }

    [Fact]
    public void A_played_game_sounds_at_its_key_moments_and_with_the_sound_off_the_log_stays_empty()
    {
        var run = BootIntoRestaurant("--sound-log", LogFile);
        var bot = new AutoplayBot(run.App.World);
        run.Host.InputPolled = bot.Act;
        run.Host.RunSeconds(240);
        run.App.Shutdown();
        var lines = Logged();
        var names = lines.Select(l => l.Split(' ')[1]).ToHashSet();
        foreach (var moment in new[] { GameSound.Coin, GameSound.Plate, GameSound.Happy, GameSound.Ding, GameSound.Sizzle, GameSound.Purchase })
            Assert.Contains(moment, names);
        // Each line: game seconds with three decimals, then the name; the times never go back.
        var times = lines.Select(l => double.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(times.OrderBy(t => t), times);
        // Log times count from the start of the game clock, so the way to the restaurant gets 30 s
        // on top of the 240 played.
        Assert.True(times[^1] <= 240 + 30);

        // The same play with the sound switched off on the settings panel: nothing sounds.
        var off = BootIntoRestaurant();
        off.App.World.FindObjectOfType<SettingsPanel>(includeInactive: true)!.TOGGLE_SOUND();
        off.App.Shutdown();
        // Without this, lines from the audible run could be taken for sounds of the muted one.
        File.Delete(LogFile);
        var muted = BootIntoRestaurant("--sound-log", LogFile);
        var bot2 = new AutoplayBot(muted.App.World);
        muted.Host.InputPolled = bot2.Act;
        muted.Host.RunSeconds(120);
        muted.App.Shutdown();
        Assert.Empty(Logged());
    }
}

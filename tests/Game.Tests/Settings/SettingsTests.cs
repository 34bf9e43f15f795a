/*
 * Exercises the settings panel with the publisher pages it opens, and the SettingsManager with its
 * frame rate, first-start record and time scale, each on a fresh TestGame. The Panel helper
 * prepares sound and channel, builds the panel and steps one frame. A switch shows its state in
 * several places that the tests compare: the stored Prefs key, the live audio or haptics service,
 * and the sprite. GlobalDate carries channel, mute and modal flag as static state.
 */
using KitchenLoop.Engine.Audio;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Settings;
using KitchenLoop.Game.Tests.Shell;
using Orv;

namespace KitchenLoop.Game.Tests.Settings;

/// <summary>The settings panel's switches, the pages it reaches, the frame-rate rule and the first start.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// The sound and the channel are set before Build, so the panel finds both from its first
    /// frame. A test for another channel has to pass it here, not change it afterwards.
    /// </summary>
    private static (TestGame game, SettingsPanel panel) Panel(string channel = "desktop")
    {
        var game = new TestGame();
        GameSound.Install(game.World);
        GlobalDate.channel = channel;
        var panel = SettingsPanel.Build(sortingOrder: 55);
        game.Step();
        return (game, panel);
    }

    [Fact]
    public void A_fresh_install_shows_both_switches_on_and_writes_both_keys_as_one()
    {
        var (game, panel) = Panel();
        // The default of -1 tells a key that was really written as 1 from one that is missing.
        Assert.Equal(1, Prefs.GetInt("sound", -1));
        Assert.Equal(1, Prefs.GetInt("haptic", -1));
        Assert.Equal(1f, game.World.RequireService<AudioSettings>().Volume);
        Assert.True(Haptics.Of(game.World).Enabled);
        Assert.Equal("sound_on", panel.soundImage!.Sprite);
        Assert.Equal("haptic_on", panel.hapticImage!.Sprite);
        Assert.False(GlobalDate.sounMute);
    }

    [Fact]
    public void Switching_sound_off_mutes_at_once_and_a_closing_advertisement_keeps_it_off_switching_back_restores_it()
    {
        var (game, panel) = Panel();
        var player = game.World.RequireService<SoundPlayer>();
        panel.TOGGLE_SOUND();
        Assert.Equal(0f, game.World.RequireService<AudioSettings>().Volume);
        Assert.Equal(0, Prefs.GetInt("sound", -1));
        Assert.True(GlobalDate.sounMute);
        Assert.Equal("sound_off", panel.soundImage!.Sprite);
        Assert.False(player.Play(GameSound.Coin));
        // Asks for sound while the player's switch is off. The switch has to win, so the volume
        // stays at 0.
        GlobalDate.Sound(); // what the ad manager does when an advertisement closes
        Assert.Equal(0f, game.World.RequireService<AudioSettings>().Volume);

        panel.TOGGLE_SOUND();
        Assert.Equal(1f, game.World.RequireService<AudioSettings>().Volume);
        Assert.Equal(1, Prefs.GetInt("sound", -1));
        Assert.Equal("sound_on", panel.soundImage.Sprite);
        game.Step(10);
        Assert.True(player.Play(GameSound.Coin));
    }

    [Fact]
    public void The_haptics_switch_is_remembered_and_a_switched_off_device_gives_no_pulse()
    {
        var (game, panel) = Panel();
        var haptics = Haptics.Of(game.World);
        // Take hands out the pending pulse and clears it. Emptying it here means the null below
        // can only come from the switch being off, and not from an earlier pulse having been
        // taken.
        haptics.Take();
        panel.TOGGLE_HAPTIC();
        Assert.False(haptics.Enabled);
        Assert.Equal(0, Prefs.GetInt("haptic", -1));
        Assert.Equal("haptic_off", panel.hapticImage!.Sprite);
        GameSound.Play(GameSound.Purchase, HapticPulse.Success);
        Assert.Null(haptics.Take());

        panel.TOGGLE_HAPTIC();
        Assert.Equal(1, Prefs.GetInt("haptic", -1));
        // The strongest pulse is put in the middle, so neither a first-wins nor a last-wins rule
        // could give Success.
        GameSound.Play(GameSound.Plate, HapticPulse.Light);
        GameSound.Play(GameSound.Purchase, HapticPulse.Success);
        GameSound.Play(GameSound.Coin, HapticPulse.Light);
        Assert.Equal(HapticPulse.Success, haptics.Take()); // the strongest pulse of the frame wins
        Assert.Null(haptics.Take());
    }

    /// <summary>
    /// The flags stand for feedback, more games and customer service. An empty channel behaves like
    /// desktop and offers none of them, and each name ending in "sd" behaves like its plain form.
    /// </summary>
    [Theory]
    [InlineData("desktop", false, false, false)]
    [InlineData("", false, false, false)]
    [InlineData("huawei", false, false, false)]
    [InlineData("vivo", true, false, false)]
    [InlineData("vivosd", true, false, false)]
    [InlineData("oppo", false, true, true)]
    [InlineData("opposd", false, true, true)]
    public void The_channel_decides_which_publisher_pages_are_offered(string channel, bool feedback, bool moreGames, bool service)
    {
        var (_, panel) = Panel(channel);
        Assert.Equal(feedback, panel.go_UserFeedback!.ActiveSelf);
        Assert.Equal(moreGames, panel.btnMoreGame!.ActiveSelf);
        Assert.Equal(service, panel.oppoKf!.ActiveSelf);
    }

    [Fact]
    public void Each_publisher_page_opens_as_a_readable_card_over_the_panel_and_going_back_leaves_the_panel_modal()
    {
        var (game, panel) = Panel("oppo");
        panel.Open();
        game.Step(20);
        Assert.True(GlobalDate.popPanel);
        // Pairs each opening method with the title its page must show. The methods are called
        // directly, so feedback is tried too, although its button is hidden on this channel.
        var pages = new (Action open, string title)[]
        {
            (panel.OpenPrivacyPolicy, "隐私政策"), (panel.OpenUserAgreement, "用户协议"), (panel.OpenMoreGame, "更多游戏"),
            (panel.OpenFeedback, "意见反馈"), (panel.OpenCustomerService, "在线客服"),
        };
        foreach (var (open, title) in pages)
        {
            open();
            var view = game.World.FindObjectOfType<PublisherPageView>();
            Assert.NotNull(view);
            Assert.Equal(title, view!.title!.Value);
            Assert.True(view.body!.Value.Length > 20, "the page has something to read");
            // The back key closes just the topmost entry, so the page must rank above the panel;
            // otherwise the key would close the panel beneath it.
            Assert.Same(view, BackKeyRouter.Of(game.World).Topmost);
            game.Step();
            // The back key closes the page first, the panel stays.
            Assert.True(BackKeyRouter.Of(game.World).CloseTopmost());
            // A closed page is recognised by its null Page, read from the view still held here.
            Assert.Null(view.Page);
            Assert.True(panel.opened);
            Assert.True(GlobalDate.popPanel, "the panel under the page is still modal");
        }
        Assert.Contains(game.Publisher.LogLines, l => l.Contains("privacy_policy"));
        panel.Close();
        Assert.False(GlobalDate.popPanel);
    }

    /// <summary>
    /// With custom off the enum decides and customFps is ignored: _60 with 30 gives 60. With custom
    /// on the number decides: 45 wins over _60. Values below one are raised to 1, so 0 and -5 both
    /// give 1.
    /// </summary>
    [Theory]
    [InlineData(false, SettingsData.TARGET_FPS._30, 30, 30)]
    [InlineData(false, SettingsData.TARGET_FPS._60, 30, 60)]
    [InlineData(true, SettingsData.TARGET_FPS._60, 45, 45)]
    [InlineData(true, SettingsData.TARGET_FPS._30, 0, 1)]
    [InlineData(true, SettingsData.TARGET_FPS._30, -5, 1)]
    public void The_frame_rate_follows_the_settings(bool custom, SettingsData.TARGET_FPS target, int customFps, int expected)
    {
        var game = new TestGame();
        var manager = new Engine.Core.SceneObject("SettingsManager").AddComponent<SettingsManager>();
        manager.settingsData = new SettingsData { customFrameRate = custom, targetFrameRate = target, customFPS = customFps };
        // The manager does its own setup when it is added, so settings assigned afterwards take
        // effect through this call.
        manager.ApplyFrameRate();
        Assert.Equal(expected, game.World.Clock.TargetFrameRate);
    }

    [Fact]
    public void The_first_start_is_recorded_once()
    {
        var game = new TestGame();
        var first = new Engine.Core.SceneObject("A").AddComponent<SettingsManager>();
        Assert.True(first.firstStart);
        Assert.Equal(1, Prefs.GetInt(SettingsManager.FirstStartKey, 0));
        Assert.Equal(60, game.World.Clock.TargetFrameRate);
        // The first manager is destroyed and a frame stepped before the second is made. Only the
        // stored key links the two, and finding it makes firstStart false.
        game.World.Destroy(first.SceneObject);
        game.Step();
        var second = new Engine.Core.SceneObject("B").AddComponent<SettingsManager>();
        Assert.False(second.firstStart);
    }

    [Fact]
    public void The_time_scale_setter_goes_fast_and_back_and_refuses_a_broken_scale()
    {
        var game = new TestGame();
        var setter = new Engine.Core.SceneObject("Speed").AddComponent<TimeScaleSetter>();
        setter.Toggle();
        Assert.Equal(5f, game.World.Clock.TimeScale);
        setter.Toggle();
        Assert.Equal(1f, game.World.Clock.TimeScale);
        // NaN and -2 are not clamped to zero, which would stop the game clock: the scale of 1 left
        // by the second toggle stands.
        SettingsManager.Instance.ChangeTimeScale(float.NaN);
        SettingsManager.Instance.ChangeTimeScale(-2);
        Assert.Equal(1f, game.World.Clock.TimeScale);
    }
}

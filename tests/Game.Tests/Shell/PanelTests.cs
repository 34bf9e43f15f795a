/*
 * Checks pieces of the interface without booting the whole game: opening and closing a
 * UIBehaviourBase, the store button of InGamePanel, and the line wrapping of NoticeBanner. The
 * panel tests build scene objects by hand in a TestGame and move time on with Step, so what is
 * asserted before any Step has to happen within the call itself. The wrapping test needs no scene
 * at all.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Core.Loading;

namespace KitchenLoop.Game.Tests.Shell;

public class PanelTests
{
    private static (TestGame game, UIBehaviourBase panel, Canvas canvas, CanvasGroup group) MakePanel(bool useFade, bool enabledOnAwake = false)
    {
        var game = new TestGame();
        var o = new SceneObject("Panel");
        // The object stays inactive until its components and flags are in place, so that the panel
        // wakes with useFade and enabledOnAwake already set.
        o.SetActive(false);
        var canvas = o.AddComponent<Canvas>();
        var group = o.AddComponent<CanvasGroup>();
        var panel = o.AddComponent<UIBehaviourBase>();
        panel.useFade = useFade;
        panel.enabledOnAwake = enabledOnAwake;
        o.SetActive(true);
        return (game, panel, canvas, group);
    }

    [Fact]
    public void A_fading_panel_fades_in_over_its_fade_time()
    {
        var (game, panel, canvas, group) = MakePanel(useFade: true);
        Assert.False(canvas.Enabled);
        Assert.Equal(0f, group.Alpha);
        panel.Open();
        // Input is accepted from the moment of opening, while the alpha is still on its way up.
        Assert.True(canvas.Enabled && group.Interactable && group.BlocksRaycasts && panel.opened);
        game.Step(6); // 0.1 s of a 0.2 s fade
        Assert.InRange(group.Alpha, 0.3f, 0.95f);
        // Thirteen steps make about 0.217 s, just past the 0.2 s fade, so the alpha must have
        // stopped at exactly 1.
        game.Step(7);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Closing_a_fading_panel_without_an_animator_hides_it_at_once()
    {
        var (game, panel, canvas, group) = MakePanel(useFade: true, enabledOnAwake: true);
        panel.Open();
        game.Step(20);
        panel.Close();
        // No Step runs after Close, so a panel that faded out over several frames would fail here.
        Assert.False(canvas.Enabled);
        Assert.False(group.Interactable || group.BlocksRaycasts || panel.opened);
    }

    [Fact]
    public void Closing_an_animated_panel_clears_the_open_trigger_nothing_played()
    {
        var game = new TestGame();
        var o = new SceneObject("Panel");
        o.AddComponent<Canvas>();
        var anim = o.AddComponent<KitchenLoop.Engine.Animation.Animator>();
        var panel = o.AddComponent<UIBehaviourBase>();
        panel.useAnim = true;
        panel.anim = anim;
        // Opening and closing with no Step between them leaves the animator no frame to use up the
        // Open trigger. Close has to clear it as well as set its own, or both would be pending
        // together.
        panel.Open();
        panel.Close();
        Assert.True(anim.IsTriggerSet("Close"));
        Assert.False(anim.IsTriggerSet("Open"));
    }

    [Fact]
    public void The_store_button_shows_only_while_the_bundle_can_be_earned_and_its_video_is_ready()
    {
        // The rows pin the limit from both sides: with the video ready, 2 watched still shows the
        // button and 3 hides it. The last row hides it at 0 watched because the video is not
        // ready.
        foreach (var (watched, ready, shown) in new[] { (0, true, true), (2, true, true), (3, true, false), (0, false, false) })
        {
            var game = new TestGame();
            game.Prefs.SetInt("VIP_BUNDLE", watched);
            game.Publisher.SetReady("dj_mfzs", ready);
            var o = new SceneObject("InGame");
            o.SetActive(false);
            var button = new SceneObject("Store", o.Transform);
            var panel = o.AddComponent<InGamePanel>();
            panel.storeButton = button;
            o.SetActive(true);
            // ActiveSelf reads the button's own switch, not that of its parent.
            Assert.True(shown == button.ActiveSelf, $"watched {watched}, ready {ready}");
        }
    }

    [Theory]
    [InlineData("The saved game /home/player/.local/share/kitchenloop/save.db was damaged (not a database). It was moved to /home/player/.local/share/kitchenloop/save.db.damaged-20260101T120000Z and a new saved game was started.")]
    [InlineData("存档无法写入：另一个游戏窗口正在使用同一个存档文件夹，本次游戏的进度不会被保存。请关闭另一个窗口后重新开始游戏。")]
    [InlineData("/a/very/long/path/without/any/spaces/that/must/still/be/cut/somewhere/because/it/is/far/longer/than/one/line/of/the/card")]
    public void A_long_notice_wraps_within_its_column_and_keeps_every_character(string message)
    {
        var wrapped = KitchenLoop.Game.Scenes.NoticeBanner.Wrap(message, 40);
        var lines = wrapped.Split('\n');
        Assert.True(lines.Length > 1);
        // Characters from U+2E80 up count as 1 and the rest as 0.56, so a line of 40 holds 40 wide
        // characters or 71 narrow ones (39.76). The extra 0.001 absorbs float error in the sum.
        foreach (var line in lines)
            Assert.True(line.Sum(c => c >= 0x2E80 ? 1f : 0.56f) <= 40.001f, line);
        // Spaces are left out on both sides because a break may take the place of one; any other
        // lost, added or reordered character fails.
        Assert.Equal(message.Replace(" ", ""), wrapped.Replace("\n", "").Replace(" ", ""));
    }
}

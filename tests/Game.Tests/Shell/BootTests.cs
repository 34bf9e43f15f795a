/*
 * Starts the whole game headless and checks what a start reads, keeps or refuses: saved money, the
 * sound switch, tuning values from the command line and the characters the font must hold. Tests
 * that span a restart shut the first app down and boot again over the same saved-game folder.
 * MoneyManager.Instance and the DVR flags are reached statically, so they are read right after the
 * boot they belong to.
 */
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Time;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Scenes;

namespace KitchenLoop.Game.Tests.Shell;

public sealed class BootTests : SavedGameFolder
{
    private GameApp Start(params string[] extra) => Boot(extra);

    private static void RunUntilInGame(GameApp app, HeadlessHost host)
    {
        // The scene name alone is not enough, since callers read the money counter next; the wait
        // gives up after 1800 frames.
        Assert.True(host.RunUntil(() => app.World.ActiveScene.Name == "Game" && app.World.FindObjectOfType<ItemUISetter>() != null, 60 * 30));
        host.RunFrames(2);
    }

    [Fact]
    public void The_game_boots_through_the_loading_screen_and_keeps_its_money_across_a_restart()
    {
        var app = Start();
        var host = new HeadlessHost(app.World);
        Assert.Equal("Loading", app.World.ActiveScene.Name);
        RunUntilInGame(app, host);
        Assert.Equal(GameScene.NewGameMoney, MoneyManager.Instance.moneyData.Value);
        // A new game starts with 100, so 1234 more makes the 1334 expected on the counter and
        // after the restart.
        MoneyManager.Instance.AddMoney(1234, false, true);
        host.RunFrames(1);
        var counter = app.World.FindObjectOfType<ItemUISetter>()!;
        Assert.Equal("1334", counter.valueText!.Value);
        app.Shutdown();

        var again = Start();
        var host2 = new HeadlessHost(again.World);
        RunUntilInGame(again, host2);
        Assert.Equal(1334f, MoneyManager.Instance.moneyData.Value);
        Assert.Equal("1334", again.World.FindObjectOfType<ItemUISetter>()!.valueText!.Value);
        again.Shutdown();
    }

    [Fact]
    public void The_saved_sound_switch_holds_from_the_boot_and_a_fresh_install_has_sound()
    {
        var fresh = Start();
        Assert.Equal(1f, fresh.World.RequireService<KitchenLoop.Engine.Audio.AudioSettings>().Volume);
        // Writes the preference directly instead of pressing the switch, so only the reading at
        // boot is tested. The volume is then checked before a single frame has run.
        fresh.World.RequireService<Engine.Preferences.PreferenceStore>().SetInt("sound", 0);
        fresh.Shutdown();

        var again = Start();
        Assert.Equal(0f, again.World.RequireService<KitchenLoop.Engine.Audio.AudioSettings>().Volume);
        again.Shutdown();
    }

    [Fact]
    public void A_bad_tuning_value_stops_the_start_naming_the_entry()
    {
        // The exception leaves Start itself, so there is no app to shut down. Its message has to
        // name both the entry and where the value came from.
        var e = Assert.Throws<StartupException>(() => Start("--set", "B_WITHOUT_CLEANING=maybe"));
        Assert.Contains("B_WITHOUT_CLEANING", e.Message);
        Assert.Contains("command line", e.Message);
    }

    [Fact]
    public void A_tuning_key_the_game_does_not_know_is_warned_about_at_the_start()
    {
        var app = Start("--set", "F_UNKNOWN_KEY=1");
        // The world exists only once Start has returned, too late to attach a sink for start-up
        // messages, so the log's recent entries are searched.
        Assert.Contains(app.World.Log.Recent, e => e.Level == Engine.Diagnostics.LogLevel.Warning
            && e.Message.Contains("F_UNKNOWN_KEY") && e.Message.Contains("did you mean F_"));
        app.Shutdown();
    }

    [Fact]
    public void Tuning_from_the_command_line_reaches_the_flags()
    {
        var app = Start("--set", "B_WITHOUT_CLEANING=false", "--set", "F_TABLES_PRICE_MULTIPLICATOR=1.5");
        Assert.False(DVR.WITHOUT_CLEANING);
        Assert.Equal(1.5, DVR.TABLES_PRICE_MULTIPLICATOR);
        app.Shutdown();
    }

    [Fact]
    public void Every_text_the_game_shows_is_in_the_font_list()
    {
        var app = Start();
        var codepoints = app.TextCodepoints().ToHashSet();
        foreach (var c in "美食餐厅加载中…%关闭商店视频广告未加载完成，请稍后再试！0123456789KMB$") Assert.Contains((int)c, codepoints);
        // Texts on screen after boot are covered too.
        var host = new HeadlessHost(app.World);
        host.RunFrames(3);
        var items = new List<UIDrawItem>();
        app.World.RequireService<UISystem>().BuildDrawList(items);
        // Runes rather than chars, so a character stored as a surrogate pair is looked up as one
        // code point. Control characters such as line breaks are let through, as they need no
        // glyph.
        foreach (var item in items.Where(i => i.Text != null))
            foreach (var rune in item.Text!.EnumerateRunes())
                Assert.True(rune.Value < 0x20 || codepoints.Contains(rune.Value), $"'{rune}' of \"{item.Text}\" is missing");
        app.Shutdown();
    }
}

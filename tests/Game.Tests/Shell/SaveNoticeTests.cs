using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Tests.Shell;

/// <summary>The note on screen when the saved game cannot be written, and the progress shown all the same.</summary>
public sealed class SaveNoticeTests : SavedGameFolder
{
    private string SavePath => Path.Combine(DataFolder.Resolve(Dir), GameApp.SaveFileName);

    private static List<string> Texts(GameApp app) => app.World.FindObjectsOfType<Text>().Select(t => t.Value).ToList();

    [Fact]
    public void A_second_copy_on_the_same_data_folder_shows_the_saved_money_and_says_nothing_is_saved()
    {
        using (var saved = PreferenceStore.Open(SavePath, new Log())) saved.SetFloat(MoneyManager.MoneyKey, 4321f);
        // The first copy of the game, still running.
        using var first = PreferenceStore.Open(SavePath, new Log());

        var run = BootIntoRestaurant();
        Assert.Equal(4321f, MoneyManager.Instance.moneyData.Value);
        Assert.Contains(Texts(run.App), t => t.Contains("另一个游戏窗口正在使用这份存档", StringComparison.Ordinal) && t.Contains("不会保存", StringComparison.Ordinal));
        run.App.Shutdown();

        first.Dispose();
        using var after = PreferenceStore.Open(SavePath, new Log());
        Assert.Equal(4321f, after.GetFloat(MoneyManager.MoneyKey)); // the second copy wrote nothing
    }

    [Fact]
    public void A_saved_game_in_good_order_shows_no_note()
    {
        var run = BootIntoRestaurant();
        Assert.DoesNotContain(Texts(run.App), t => t.Contains("存档", StringComparison.Ordinal));
        run.App.Shutdown();
    }
}

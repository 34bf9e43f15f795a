/*
 * Plays the store's video offer from start to reward. A test builds the player rig, the money
 * manager and the panel, steps the game until they are ready, then scripts an ad outcome before
 * each WatchVideo call. Progress is kept in the preferences under MoneyManager.VipBundleKey, and
 * the third success turns on iapActive.
 */
using KitchenLoop.Engine.Core;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Tests.Player;
using Orv;

namespace KitchenLoop.Game.Tests.Money;

public class StorePanelTests
{
    [Fact]
    public void Three_watched_videos_grant_the_bundle_and_closed_ones_count_nothing()
    {
        var rig = new PlayerRig();
        var money = new SceneObject("Money").AddComponent<MoneyManager>();
        var store = StorePanel.Build(50);
        rig.Step(70); // the player is placed and the panel is ready
        store.Open();
        Assert.True(GlobalDate.popPanel);
        Assert.Equal("看视频领取 0/3", store.vipButtonText!.Value);

        // The outcome must be scripted before the press, and the steps after it let the result
        // arrive. An early close leaves the count at 0, so the loop below still needs all three
        // videos.
        rig.Game.Publisher.Script(StorePanel.Placement, AdOutcome.ClosedEarly);
        store.WatchVideo();
        rig.Step(5);
        Assert.Equal(0, StorePanel.Watched);

        for (int i = 1; i <= 3; i++)
        {
            rig.Game.Publisher.Script(StorePanel.Placement, AdOutcome.Success);
            store.WatchVideo();
            rig.Step(5);
            Assert.Equal(i, rig.Game.Prefs.GetInt(MoneyManager.VipBundleKey));
        }
        Assert.True(money.iapActive);
        Assert.Equal(1, rig.Game.Prefs.GetInt(Service.Player.PlayerSkinKey));
        Assert.Same(rig.RollerSkin, rig.Player.activeSkin);
        Assert.False(store.opened);
        Assert.False(GlobalDate.popPanel);
        Assert.Equal("已激活", store.vipButtonText.Value);
    }

    [Fact]
    public void A_negative_saved_count_reads_as_none_watched_and_three_videos_still_grant_the_bundle()
    {
        var rig = new PlayerRig();
        // Saved before the manager and panel exist, so both start from it. Counting on from -1
        // would end at 2 after three videos and grant nothing.
        rig.Game.Prefs.SetInt(MoneyManager.VipBundleKey, -1);
        var money = new SceneObject("Money").AddComponent<MoneyManager>();
        var store = StorePanel.Build(50);
        rig.Step(70);
        store.Open();
        Assert.Equal("看视频领取 0/3", store.vipButtonText!.Value);
        for (int i = 1; i <= 3; i++)
        {
            // Checked ahead of each video, so a grant after the first or second would fail here.
            Assert.False(money.iapActive);
            rig.Game.Publisher.Script(StorePanel.Placement, AdOutcome.Success);
            store.WatchVideo();
            rig.Step(5);
        }
        Assert.True(money.iapActive);
        Assert.Equal(3, rig.Game.Prefs.GetInt(MoneyManager.VipBundleKey));
    }
}

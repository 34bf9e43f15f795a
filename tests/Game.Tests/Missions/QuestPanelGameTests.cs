/*
 * Boots the whole game headless over a save folder and checks that quest rewards and the money
 * boost change the balance by exact amounts. A test boots with BootIntoRestaurant, drives frames
 * through run.Host, and reads the panel texts and MoneyManager. The two quest tests shut the first
 * run down and boot again over the same folder, so the second run knows only what was saved. Daily
 * missions drawn at random would disturb exact sums, so one quest test silences them with
 * QuietMissions and the other adds their payments through DailiesPaid.
 */
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Bonuses;
using KitchenLoop.Game.Boot;
using KitchenLoop.Game.Missions;
using KitchenLoop.Game.Money;
using KitchenLoop.Game.Tests.Shell;
using Orv;
using static KitchenLoop.Game.Missions.MissionManager;

namespace KitchenLoop.Game.Tests.Missions;

/// <summary>The quest panel and the money boost in the whole game, booted headless over a saved game.</summary>
public sealed class QuestPanelGameTests : SavedGameFolder
{
    private static MissionDisplayer Panel(Running run) => run.App.World.FindObjectOfType<MissionDisplayer>()!;

    /// <summary>
    /// Call this before BootIntoRestaurant: it writes to the save file in the same folder the game
    /// boots from, and the using closes the store on return, before the game runs.
    /// </summary>
    private void Seed(Action<PreferenceStore> seed)
    {
        using var store = PreferenceStore.Open(Path.Combine(DataFolder.Resolve(Dir), GameApp.SaveFileName), new Log());
        seed(store);
    }

    [Fact]
    public void A_completed_quest_pays_once_its_icons_fly_to_the_money_and_the_next_quest_takes_the_slot_also_after_a_restart()
    {
        var run = BootIntoRestaurant();
        QuietMissions.Dailies(run.App.World); // the dailies drawn at random would pay for the same reports
        var panel = Panel(run);
        var slot = panel.questMissionSlot!;
        Assert.True(panel.opened);
        Assert.Equal("解锁2个区域", slot.objectiveText!.Value);
        Assert.Equal("0/2", slot.completionValuesText!.Value);
        Assert.Equal("30", slot.rewardSlots[0].rewardValueText!.Value);

        var data = run.Restaurants.ActiveRestaurantData;
        var money = MoneyManager.Instance;
        float before = money.moneyData.Value;
        // Reporting the progress directly fills 0/2 in one call without buying chunks, so nothing
        // is spent and the balance moves by the reward of 30 alone.
        data.missionManager!.IncreaseMissionCompletionValue(MissionType.Unlock_X_Chunks, 2);
        run.Host.RunFrames(1);
        Assert.Equal(before + 30, money.moneyData.Value);
        // The balance already holds the reward while the icons are still flying; only the
        // displayed VisualValue lags behind, which is why it is compared after the last icon
        // lands.
        Assert.True(ItemIconToUI.Instance.InFlight > 0);
        Assert.Equal("服务3桌客人", slot.objectiveText.Value);
        Assert.Equal("0/3", slot.completionValuesText.Value);
        // The saved quest ID counts from zero, so 1 is the second quest, and the 6 seeded in the
        // next test is Q7.
        Assert.Equal(1, run.App.World.GetService<PreferenceStore>()!.GetInt("MissionsBank_R1_CurrentQuestID"));
        // The counter counts up as the icons land, and ends on the balance.
        Assert.True(run.Host.RunUntil(() => ItemIconToUI.Instance.InFlight == 0, 60 * 5));
        Assert.Equal(money.moneyData.Value, money.moneyData.VisualValue);
        float balance = money.moneyData.Value;
        run.App.Shutdown();

        var again = BootIntoRestaurant();
        QuietMissions.Dailies(again.App.World);
        // Ten frames leave time for a repeated payment of the first quest to show up in the
        // balance compared below.
        again.Host.RunFrames(10);
        Assert.Equal("服务3桌客人", Panel(again).questMissionSlot!.objectiveText!.Value);
        Assert.Equal(balance, MoneyManager.Instance.moneyData.Value);
        again.App.Shutdown();
    }

    [Fact]
    public void The_last_quest_completed_in_an_earlier_run_is_paid_on_entry_once_and_the_panel_stays_closed_after()
    {
        Seed(s =>
        {
            // The diner's chain ends with walking onto the pontoon (reward 500).
            s.SetInt("MissionsBank_R1_CurrentQuestID", 6);
            // Only Displayed, Completed and the progress are seeded, with no record of payment, so
            // the quest is finished but its reward is still owed when the restaurant is entered.
            s.SetInt("MissionData_R1_QuestQ7_Pontoon_Displayed", 1);
            s.SetInt("MissionData_R1_QuestQ7_Pontoon_Completed", 1);
            s.SetFloat("MissionData_R1_QuestQ7_Pontoon_CompletionValue", 1);
        });
        var run = BootIntoRestaurant();
        run.Host.RunFrames(2);
        // The quest's 500 may complete a daily drawn at random ("earn 200"), which pays its own reward.
        Assert.Equal(Scenes.GameScene.NewGameMoney + 500 + DailiesPaid(run), MoneyManager.Instance.moneyData.Value);
        Assert.False(Panel(run).opened);
        float balance = MoneyManager.Instance.moneyData.Value;
        run.App.Shutdown();

        var again = BootIntoRestaurant();
        again.Host.RunFrames(10);
        Assert.False(Panel(again).opened);
        Assert.Equal(balance, MoneyManager.Instance.moneyData.Value);
        again.App.Shutdown();
    }

    /// <summary>
    /// Sums the money rewards of claimed daily missions over all restaurants; a restaurant without
    /// a bank is dropped by OfType, and null rewards add nothing. Don't combine it with
    /// QuietMissions, which sets Claimed without paying, so unpaid rewards would be counted.
    /// </summary>
    private static float DailiesPaid(Running run) =>
        run.Restaurants.restaurantManagers
            .Select(r => r.data.missionsBank).OfType<MissionsBank>()
            .SelectMany(b => b.missionGroupDatas)
            .SelectMany(g => g.dailyShortMissions.Concat(g.dailyMediumMissions).Concat(g.dailyLongMissions))
            .Where(m => m.Claimed)
            .Sum(m => (m.rewards ?? Array.Empty<MissionReward>()).Where(r => r.rewardData is MoneyData).Sum(r => (float)r.rewardValue));

    [Fact]
    public void Taking_the_x5_boost_makes_every_table_pay_five_times_as_much_for_30_s()
    {
        var run = BootIntoRestaurant("--ad-seconds", "0");
        var world = run.App.World;
        var boost = world.FindObjectOfType<MoneyMultiplicatorOvertimeManager>()!;
        // Covers the tables of every restaurant for the revenue check, while the list below holds
        // only the active restaurant's tables for the pay check. OfType skips chunks without a
        // table.
        var tables = run.Restaurants.restaurantManagers.SelectMany(r => r.data.chunks).Select(c => c.table).OfType<Service.Table>().ToList();
        var here = run.Restaurants.ActiveRestaurantData.chunks.Select(c => c.table).OfType<Service.Table>().ToList();
        Assert.NotEmpty(here);
        var table = here[0];
        float pay = table.GetTablePay();
        // A pay of zero would satisfy the fivefold comparison with or without a boost, so the
        // baseline must be positive.
        Assert.True(pay > 0);
        var pays = here.Select(t => t.GetTablePay()).ToList();
        var revenues = tables.Select(t => t.GetRevenuPerMeal()).ToList();

        // The offer slides in; the player clicks it and watches the video to the end.
        Assert.True(run.Host.RunUntil(() => boost.OfferShown, 60 * 10));
        // Gives the offer 40 more frames to settle after it is first reported as shown, before its
        // button is pressed.
        run.Host.RunFrames(40);
        var offer = world.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "BoostOffer");
        Assert.True(offer.Press());
        var publisher = (LocalPublisherService)world.GetService<IPublisherService>()!;
        // The overlay's reward button becomes active only some frames after the offer is pressed,
        // so the test waits for it instead of pressing straight away.
        Assert.True(run.Host.RunUntil(() => publisher.ActiveOverlay?.RewardButton.SceneObject.ActiveSelf == true, 60 * 5));
        Assert.True(publisher.ActiveOverlay!.RewardButton.Press());
        Assert.True(run.Host.RunUntil(() => boost.active, 60 * 2));

        Assert.Equal(pays.Select(p => 5 * p), here.Select(t => t.GetTablePay()));
        // Every table of every restaurant meals at five times the price (paid as the whole part of it).
        for (int i = 0; i < tables.Count; i++) Assert.Equal(5 * revenues[i], tables[i].GetRevenuPerMeal(), 3);
        var pill = world.FindObjectsOfType<BonusGODisplaySetter>().Single();
        Assert.True(pill.bonusGO!.ActiveSelf);      // the money counter wears its "×5"
        // At 60 frames a second this is 31 s, one second past the boost's 30 s, so the multiplier
        // must have gone and the pay be back at its baseline.
        run.Host.RunFrames(60 * 31);
        Assert.False(boost.active);
        Assert.Equal(pay, table.GetTablePay());
        Assert.False(pill.bonusGO.ActiveSelf);
        run.App.Shutdown();
    }
}

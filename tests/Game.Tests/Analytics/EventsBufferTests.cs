/*
 * Checks the analytics sink from three sides: the JSON lines it writes, the launch flag it keeps
 * in the preference store, and the timers it advances with the world. The constructor builds a
 * world on a fake clock, with an in-memory store as both service and system, and a temporary
 * folder that Dispose removes. The two tests about writing register their AnalyticsOptions before
 * first reading EventsBuffer.Instance, then make the same six calls through CallEveryOperation.
 */
using System.Text.Json;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.Time;
using KitchenLoop.Game.Analytics;

namespace KitchenLoop.Game.Tests.Analytics;

public sealed class EventsBufferTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kl-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly World _world = new(new FakeTimeSource());
    private readonly PreferenceStore _store;

    public EventsBufferTests()
    {
        _store = PreferenceStore.OpenInMemory(_world.Log);
        _world.SetService(_store);
        _world.AddSystem(_store);
        // The folder must exist even when nothing is written to it, because Directory.GetFiles in
        // the analytics-off test throws on a missing folder.
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        _store.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The number and order of these calls are part of the tests: the analytics-on test expects six
    /// lines and reads the first three by index, so a call added or moved here changes those
    /// assertions too.
    /// </summary>
    private static void CallEveryOperation(EventsBuffer sink)
    {
        sink.TrackDesignEvent(EventsBuffer.ChunkUnlockName("restaurant_1", 3), 0f);
        sink.Track_QuestMission_Completed("Serve10", 1);
        sink.Track_DailyMission_Claimed("Daily_Cook");
        sink.TrackCashMachineEvent(EventsBuffer.CashMachineCollectMoney);
        sink.Track_RV_Impression("Golden_Card");
        sink.Track_IS_Show_Failed("game_win");
    }

    [Fact]
    public void WithAnalyticsOnEveryCallIsOneJsonLine()
    {
        _world.SetService(new AnalyticsOptions(true, _dir));
        var sink = EventsBuffer.Instance;
        CallEveryOperation(sink);

        var lines = File.ReadAllLines(Path.Combine(_dir, AnalyticsOptions.FileName));
        Assert.Equal(6, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("2026-01-01T12:00:00.000Z", first.GetProperty("time").GetString());
        Assert.Equal("TrackDesignEvent", first.GetProperty("operation").GetString());
        Assert.Equal("Progression:Chunk_restaurant_1:Chunk_3_Unlock", first.GetProperty("name").GetString());
        Assert.Equal(0, first.GetProperty("value").GetDouble());
        var quest = JsonDocument.Parse(lines[1]).RootElement;
        Assert.Equal(1, quest.GetProperty("value").GetInt32());
        // The daily mission call passes no number, yet its line still has a "value" property,
        // holding JSON null; GetProperty would throw if the property were left out.
        Assert.Equal(JsonValueKind.Null, JsonDocument.Parse(lines[2]).RootElement.GetProperty("value").ValueKind);
    }

    [Fact]
    public void WithAnalyticsOffNothingIsWritten()
    {
        _world.SetService(new AnalyticsOptions(false, _dir));
        var sink = EventsBuffer.Instance;
        CallEveryOperation(sink);
        Assert.False(sink.AnalyticsEnabled);
        Assert.Empty(sink.Lines);
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public void FirstAppLaunchedIsWrittenOnceAndNeverRewritten()
    {
        var sink = EventsBuffer.Instance;
        Assert.Equal(1, _store.GetInt(EventsBuffer.FirstAppLaunchedKey));

        // Destroying the scene object makes the next read of Instance build a new sink. The stored
        // flag is changed to 5 first, so a second first-launch write, which would put back 1,
        // would show.
        _world.Destroy(sink.SceneObject);
        _store.SetInt(EventsBuffer.FirstAppLaunchedKey, 5);
        var again = EventsBuffer.Instance;
        Assert.NotSame(sink, again);
        Assert.Equal(5, _store.GetInt(EventsBuffer.FirstAppLaunchedKey));
    }

    [Fact]
    public void TheTimersGrowByScaledTimeAndTrackingChangesNothingElse()
    {
        var sink = EventsBuffer.Instance;
        Assert.Same(_world.PersistentScene, sink.SceneObject.Scene);
        // Sixty ticks of 1/60 s are one real second, which at half speed adds 0.5 to both timers.
        _world.Clock.TimeScale = 0.5f;
        for (int i = 0; i < 60; i++) _world.Tick(1 / 60.0);
        Assert.Equal(0.5f, sink.timeSpendSinceLastIS, 3);
        Assert.Equal(0.5f, sink.levelDuration, 3);

        // Tuples compare by value, so one assertion covers the four readings. The calls between
        // the snapshots pass an empty name, NaN and null, which must neither throw nor change
        // these readings.
        var before = (_store.GetInt(EventsBuffer.FirstAppLaunchedKey), sink.IS_showedCount, sink.averageTimeSpendBtwIS, sink.inactivityEventRaised);
        sink.TrackDesignEvent("", float.NaN);
        sink.Track_IS_Show(null!);
        Assert.Equal(before, (_store.GetInt(EventsBuffer.FirstAppLaunchedKey), sink.IS_showedCount, sink.averageTimeSpendBtwIS, sink.inactivityEventRaised));
    }

    [Theory]
    [InlineData("Player_Upgrades:Upgrade_Speed", "up")]
    [InlineData("Others:TimeTracking:Player_Upgrades:Upgrade_Speed:4", "upTime")]
    [InlineData("Collections:Pizza:workerType:Unlock_Waiter", "workerUnlock")]
    [InlineData("TimeTracking:Workers:Pizza:Waiter:Upgrade_2", "workerUpgradeTime")]
    [InlineData("Progression:Restaurant:Pizza_Unlock", "restaurant")]
    [InlineData("Progression:Ponton:Ponton_1:Ponton_Unlocked", "ponton")]
    [InlineData("Others:TimeStep:Minutes_Total_Money:15", "money")]
    public void DesignEventNamesAreComposedAsTheCallersExpect(string expected, string which)
    {
        // The money row lands in the default arm, so a misspelt key in a new row would also build
        // the total-money name and fail on the comparison.
        string name = which switch
        {
            "up" => EventsBuffer.PlayerUpgradeName("Speed"),
            "upTime" => EventsBuffer.PlayerUpgradeTimeName("Speed", 4),
            "workerUnlock" => EventsBuffer.WorkerUnlockName("Pizza", "Waiter"),
            "workerUpgradeTime" => EventsBuffer.WorkerUpgradeTimeName("Pizza", "Waiter", 2),
            "restaurant" => EventsBuffer.RestaurantUnlockName("Pizza"),
            "ponton" => EventsBuffer.PontoonUnlockedName(1),
            _ => EventsBuffer.TimeStepTotalMoneyName(15),
        };
        Assert.Equal(expected, name);
    }
}

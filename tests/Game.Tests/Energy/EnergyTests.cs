using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Engine.UI;
using KitchenLoop.Game.Energy;
using KitchenLoop.Game.Offline;
using KitchenLoop.Game.Tests.Missions;

namespace KitchenLoop.Game.Tests.Energy;

/// <summary>The energy gauge on one save, across quitting and starting again with the wall clock moved by hand.</summary>
public sealed class EnergyTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    private readonly SavedGame _save = new();

    public void Dispose() => _save.Dispose();

    /// <summary>A run at <paramref name="wallClock"/>: the date manager wakes first, as in the game scene, then the gauge starts.</summary>
    private EnergyManager Run(DateTime wallClock, Action<PreferenceStore>? seed = null)
    {
        var game = _save.Start(seed);
        game.Time.UtcNow = wallClock;
        new SceneObject("DateManager").AddComponent<DateManager>();
        var energy = new SceneObject("EnergyManager").AddComponent<EnergyManager>();
        game.Step();
        return energy;
    }

    private DateTime Quit()
    {
        var at = _save.Game.Time.UtcNow;
        AppLifecycle.Of(_save.Game.World).Pause();
        return at;
    }

    private void Seconds(double s) => _save.Game.Step((int)Math.Round(s * 60));

    [Fact]
    public void AFirstStartIsAFullGaugeThatRegeneratesOnRealTimeUpToTheCapOnly()
    {
        var energy = Run(Noon);
        var data = energy.energyData;
        Assert.Equal(100, data.Value);

        energy.ConsumeEnergy(3);
        Assert.Equal(97, data.Value);
        // The game paused under a panel: energy runs on real time all the same.
        _save.Game.World.Clock.TimeScale = 0;
        Seconds(9.9);
        Assert.Equal(97, data.Value);
        Seconds(0.2);
        Assert.Equal(98, data.Value);
        Assert.Equal(98, _save.Store.GetFloat(EnergyManager.ValueKey, -1));
        Seconds(20);
        Assert.Equal(100, data.Value);
        Seconds(60);
        Assert.Equal(100, data.Value);

        // Over the cap from a reward: nothing regenerates, spending never goes below 0.
        energy.AddEnergy(50);
        Seconds(30);
        Assert.Equal(150, data.Value);
        energy.ConsumeEnergy(400);
        Assert.Equal(0, data.Value);
    }

    [Theory]
    // stored energy, seconds away (negative: the clock was set back), energy after the start, seconds to the next unit
    [InlineData(90, 25, 92, 5)]
    [InlineData(40, 125, 52, 5)]
    [InlineData(98, 3600, 100, 10)]             // whole steps up to the cap only
    [InlineData(150, 36000, 150, 10)]           // over the cap from a reward: no gain, nothing lost
    [InlineData(90, -3600, 90, 10)]             // a clock set back removes nothing
    [InlineData(0, 90 * 86400, 100, 10)]        // a clock set far forward fills the gauge, no more
    public void TimeAwayAcrossARestartRegeneratesWholeStepsAndCarriesThePartStep(float stored, double away, float expected, float nextIn)
    {
        var energy = Run(Noon, s => s.SetFloat(EnergyManager.ValueKey, stored));
        Assert.Equal(stored, energy.energyData.Value);
        Seconds(1);
        var quitAt = Quit();

        energy = Run(quitAt.AddSeconds(away));
        Assert.Equal(expected, energy.energyData.Value);
        Assert.Equal(expected, energy.energyData.VisualValue);
        // (less the one frame that started the run)
        if (expected < 100) Assert.InRange(energy.energyData.regenerationCountDown, nextIn - 0.05f, nextIn);
        Assert.Equal(expected, _save.Store.GetFloat(EnergyManager.ValueKey, -1));
    }

    [Theory]
    // the gain itself, as if the date manager had not clamped the time away
    [InlineData(-3600)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(double.NaN)]
    [InlineData(0)]
    public void NoTimeOrTimeBackwardsGivesNothingAndTakesNothing(double seconds)
    {
        var energy = Run(Noon, s => s.SetFloat(EnergyManager.ValueKey, 60));
        energy.energyData.regenerationCountDown = 4;
        energy.AddInactivityEnergyGain(seconds);
        Assert.Equal(60, energy.energyData.Value);
        Assert.Equal(4, energy.energyData.regenerationCountDown);
    }

    [Fact]
    public void AStepOfNothingOrOfNoTimeNeverDividesByZero()
    {
        var energy = Run(Noon, s => s.SetFloat(EnergyManager.ValueKey, 60));
        var data = energy.energyData;
        data.energyPerRegeneration = 0;
        // Two whole steps away: no part of a step to carry, which the share of a step of nothing made 0 / 0.
        energy.AddInactivityEnergyGain(20);
        Assert.True(float.IsFinite(data.regenerationCountDown));
        Seconds(30);
        Assert.Equal(60, data.Value);

        // Steps of no time: the gauge is full at once, the countdown still a number.
        data.energyPerRegeneration = 1;
        data.energyRegenerationDuration = 0;
        energy.AddInactivityEnergyGain(25);
        Assert.Equal(100, data.Value);
        energy.ConsumeEnergy(10);
        Seconds(0.1);
        Assert.Equal(100, data.Value);
        Assert.True(float.IsFinite(data.regenerationCountDown));
    }

    [Fact]
    public void ADamagedSavedAmountStartsFromAFullGaugeWithAWarning()
    {
        var log = new List<LogEntry>();
        var game = _save.Start(s => s.SetFloat(EnergyManager.ValueKey, float.NaN));
        game.World.Log.AddSink(log.Add);
        new SceneObject("EnergyManager").AddComponent<EnergyManager>();
        game.Step();
        Assert.Equal(100, EnergyManager.Instance.energyData.Value);
        Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Message.Contains(EnergyManager.ValueKey));
    }

    [Fact]
    public void UnlimitedEnergyReadsTenMillionWhateverIsDone()
    {
        var energy = Run(Noon);
        energy.energyData.active = false;
        energy.ConsumeEnergy(30);
        energy.AddEnergy(5);
        Seconds(20);
        Assert.Equal(EnergyData.Unlimited, energy.energyData.Value);
    }

    [Fact]
    public void TheCounterWarnsWhenLowOrOverTheCapAndShowsTheTimerOnlyWhileRefilling()
    {
        var energy = Run(Noon);
        var canvas = UIFactory.CreateCanvas("HUD");
        var counter = Energy_ItemUISetter.Build(canvas.Transform, energy.energyData, default);
        var data = energy.energyData;
        void Show(float v)
        {
            data.Value = v;
            data.VisualValue = v;
            _save.Game.Step();
        }

        Show(100);
        Assert.Equal("/100", counter.maxFreeCountText!.Value);
        Assert.False(counter.regenerationTimerGO!.ActiveSelf);
        Assert.True(counter.withoutTimerBG!.Enabled);
        Assert.Equal(counter.normalColor, counter.valueText!.Color);

        Show(5);
        Assert.Equal(counter.lowColor, counter.valueText.Color);
        Assert.True(counter.regenerationTimerGO.ActiveSelf);
        Assert.False(counter.withoutTimerBG.Enabled);
        data.regenerationCountDown = 7.5f;
        _save.Game.Step();
        Assert.Equal("00:07", counter.regenerationTimerText!.Value);

        Show(6);
        Assert.Equal(counter.normalColor, counter.valueText.Color);
        Show(101);
        Assert.Equal(counter.overLimitsColor, counter.valueText.Color);
        Assert.False(counter.regenerationTimerGO.ActiveSelf);
    }

    [Fact]
    public void TheEnergyPopUpOpensHalfASecondLaterAtMostEveryTenSecondsAndAlwaysGivesFifty()
    {
        var energy = Run(Noon);
        var popup = new SceneObject("EnergyPopup").AddComponent<EnergyPopupCanvas>();
        popup.rewardCount = 80;
        _save.Game.Step();
        popup.Open(false);
        Seconds(0.4);
        Assert.False(popup.opened);
        Seconds(0.2);
        Assert.True(popup.opened);
        popup.Close();
        Seconds(5);
        popup.Open(false);
        Seconds(1);
        Assert.False(popup.opened);
        // Past the 10 s of the last opening, on real time.
        Seconds(5);
        popup.Open(false);
        Seconds(0.6);
        Assert.True(popup.opened);

        popup.MoreEnergy_RV_Click();
        Assert.Equal(150, energy.energyData.Value);
        Assert.False(popup.opened);
    }
}

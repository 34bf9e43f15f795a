using System.Globalization;
using KitchenLoop.Engine.Hosting;
using KitchenLoop.Engine.Preferences;
using KitchenLoop.Game.Core;
using KitchenLoop.Game.Offline;

namespace KitchenLoop.Game.Energy;

/// <summary>
/// Keeps the energy gauge: loads it at start, adds what regenerated while the game was closed, regenerates
/// it on real time while below the cap, and stores it after every change.
/// </summary>
public sealed class EnergyManager : Singleton<EnergyManager>
{
    public const string ValueKey = "EnergyData_Value";

    public EnergyData energyData = new();

    private DateManager? _dates;
    private Action? _resumed;

    protected override void Start()
    {
        var data = energyData;
        data.Value = ReadStored(data);
        // The date manager worked out the time away as the scene woke.
        _dates = World.FindObjectOfType<DateManager>();
        AddInactivityEnergyGain(_dates?.SecondsAway ?? 0);
        data.Value = Math.Max(data.Value, 0);
        data.VisualValue = data.Value;
        // Coming back from a pause counts like a start: frames did not run while the game was away.
        if (_dates != null)
        {
            _resumed ??= () => { if (_dates != null) AddInactivityEnergyGain(_dates.SecondsAway); };
            _dates.onApplicationResumeAfterCalculation += _resumed;
        }
    }

    protected override void OnDestroy()
    {
        if (_dates != null && _resumed != null) _dates.onApplicationResumeAfterCalculation -= _resumed;
        base.OnDestroy();
    }

    /// <summary>The saved amount, or a full gauge on a first start; a damaged one reads as a full gauge.</summary>
    private float ReadStored(EnergyData data)
    {
        if (!Prefs.HasKey(ValueKey)) return data.freeEnergyMax;
        float v = Prefs.GetFloat(ValueKey, data.freeEnergyMax);
        if (float.IsFinite(v)) return v;
        World.Log.Warning($"saved \"{ValueKey}\" is {v.ToString(CultureInfo.InvariantCulture)}, which is no amount of energy; starting from a full gauge");
        return data.freeEnergyMax;
    }

    public void AddEnergy(float value) => AddEnergy(value, true);

    public void AddEnergy(float value, bool updateUI)
    {
        if (!float.IsFinite(value)) return;
        energyData.Value += value;
        if (updateUI) energyData.VisualValue = energyData.Value;
        Store();
    }

    /// <summary>Spends energy, never below 0.</summary>
    public void ConsumeEnergy(float value)
    {
        if (!float.IsFinite(value)) return;
        energyData.Value = Math.Max(0, energyData.Value - value);
        energyData.VisualValue = energyData.Value;
        Store();
    }

    private void Store() => Prefs.SetFloat(ValueKey, energyData.Value);

    protected override void Update()
    {
        // While the game is away the time is counted when it comes back.
        if (AppLifecycle.Of(World).Paused) return;
        Regenerate(Clock.UnscaledDeltaTime);
    }

    /// <summary>One frame of regeneration: below the cap the countdown runs on real time and each time it ends a step is added.</summary>
    public void Regenerate(float unscaledDeltaTime)
    {
        var data = energyData;
        if (!data.active || data.Value >= data.freeEnergyMax) return;
        // A step of nothing regenerates nothing.
        if (data.energyPerRegeneration <= 0) return;
        // Steps of no time fill the gauge at once.
        if (data.energyRegenerationDuration <= 0)
        {
            AddEnergy(data.freeEnergyMax - data.Value, true);
            return;
        }
        data.regenerationCountDown -= unscaledDeltaTime;
        if (data.regenerationCountDown > 0) return;
        AddEnergy(data.energyPerRegeneration, true);
        data.regenerationCountDown = data.energyRegenerationDuration;
    }

    /// <summary>
    /// What regenerated in <paramref name="seconds"/> away: whole steps up to the cap (an amount over the cap
    /// from a reward stays), and the part of the current step already gone carried into the countdown. No
    /// time, a clock set back, or no number gives nothing and takes nothing.
    /// </summary>
    public void AddInactivityEnergyGain(double seconds)
    {
        var data = energyData;
        if (!data.active || !double.IsFinite(seconds) || seconds <= 0 || data.energyPerRegeneration <= 0) return;
        double d = data.energyRegenerationDuration;
        double room = Math.Max(data.freeEnergyMax - data.Value, 0);
        if (d <= 0)
        {
            AddEnergy((float)room, true);
            return;
        }
        double a = seconds / d;
        double steps = Math.Floor(a);
        // The countdown is left with what remains of the step under way.
        data.regenerationCountDown = (float)(d * (1 - Math.Clamp((a - steps) / data.energyPerRegeneration, 0, 1)));
        double gain = Math.Min(steps * data.energyPerRegeneration, room);
        if (gain > 0) AddEnergy((float)gain, true);
    }
}

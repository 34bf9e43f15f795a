using KitchenLoop.Game.Money;

namespace KitchenLoop.Game.Energy;

/// <summary>
/// The energy gauge: whole units with a free cap. Below the cap it regenerates one step every
/// <see cref="energyRegenerationDuration"/> seconds of real time; rewards may raise it above the cap. When
/// <see cref="active"/> is off energy is unlimited: it reads <see cref="Unlimited"/> and nothing changes it.
/// </summary>
public sealed class EnergyData : ItemData
{
    /// <summary>What an inactive gauge reads (and stores) whatever is written.</summary>
    public const float Unlimited = 10000000f;
    public const string IconName = "bolt";

    public bool active = true;
    public int freeEnergyMax = 100;
    public int energyPerRegeneration = 1;
    /// <summary>Seconds of real time per regeneration step.</summary>
    public int energyRegenerationDuration = 10;
    /// <summary>Seconds left before the next step.</summary>
    public float regenerationCountDown;

    public EnergyData(string name = "EnergyData") : base(name, 0)
    {
        icon = IconName;
        regenerationCountDown = energyRegenerationDuration;
    }

    /// <summary>Whole units: both reading and writing drop the fraction; unlimited while inactive.</summary>
    public new float Value
    {
        get => active ? Whole(base.Value) : Unlimited;
        set => base.Value = active ? Whole(value) : Unlimited;
    }

    /// <summary>Set the countdown back to a whole step, as after editing the asset.</summary>
    public void ResetCountDown() => regenerationCountDown = Math.Max(0, energyRegenerationDuration);

    // No number or an infinity is no amount of energy: it reads as none, and a huge one stops at the unlimited mark.
    private static float Whole(float v) => float.IsNaN(v) ? 0f : MathF.Truncate(Math.Clamp(v, -Unlimited, Unlimited));
}

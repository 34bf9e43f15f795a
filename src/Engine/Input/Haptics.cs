using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Input;

/// <summary>The two pulses the game gives: a light tap (a plate, a bill) and a longer one for a success (a purchase).</summary>
public enum HapticPulse { Light, Success }

/// <summary>
/// The device's vibration. The game asks for pulses; while <see cref="Enabled"/> (the player's haptics switch)
/// the last one asked for waits for the host, which on the desktop rumbles a connected gamepad and otherwise
/// lets it go. Switched off, nothing is kept.
/// </summary>
public sealed class Haptics
{
    /// <summary>The player's haptics switch.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pulses asked for while enabled, in this run (tests and the developer tools read it).</summary>
    public int PulsesGiven { get; private set; }

    /// <summary>The pulse waiting for the host, or null.</summary>
    public HapticPulse? Pending { get; private set; }

    public static Haptics Of(World world) => world.GetOrAddService<Haptics>();

    public void Pulse(HapticPulse pulse)
    {
        if (!Enabled) return;
        PulsesGiven++;
        // A success outweighs a light tap asked for in the same frame.
        if (Pending != HapticPulse.Success) Pending = pulse;
    }

    /// <summary>The host takes the waiting pulse.</summary>
    public HapticPulse? Take()
    {
        var p = Pending;
        Pending = null;
        return p;
    }

    /// <summary>Motor strength (0 … 1) and seconds of a pulse on a gamepad.</summary>
    public static (float Strength, float Seconds) Rumble(HapticPulse pulse) => pulse == HapticPulse.Success ? (0.8f, 0.25f) : (0.35f, 0.08f);
}

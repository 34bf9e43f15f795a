using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Animation;

/// <summary>
/// Parameters that drive a drawn pose: named floats, bools and one-shot triggers. What a pose looks like
/// is up to whoever draws it; the game only sets parameters. A trigger stays set until consumed with
/// <see cref="ConsumeTrigger"/> or cleared by <see cref="Rebind"/>.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, bool> _bools = new();
    private readonly HashSet<string> _triggers = new();

    /// <summary>Playback speed multiplier of the drawn clips.</summary>
    public float Speed { get; set; } = 1f;

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    /// <summary>True once for a set trigger, which is then cleared.</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    /// <summary>Back to the default pose: every parameter cleared.</summary>
    public void Rebind()
    {
        _floats.Clear();
        _bools.Clear();
        _triggers.Clear();
    }
}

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
    private readonly Dictionary<int, float> _layerWeights = new();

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

    /// <summary>Weight of an overlay layer (a carrying pose on layer 1); the base layer 0 weighs 1, others 0 until set.</summary>
    public void SetLayerWeight(int layer, float weight) => _layerWeights[layer] = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    public float GetLayerWeight(int layer) => _layerWeights.TryGetValue(layer, out var w) ? w : layer == 0 ? 1f : 0f;

    /// <summary>Back to the default pose: every parameter cleared.</summary>
    public void Rebind()
    {
        _floats.Clear();
        _bools.Clear();
        _triggers.Clear();
    }
}

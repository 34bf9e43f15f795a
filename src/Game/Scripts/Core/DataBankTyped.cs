using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Core;

/// <summary>
/// An observable value asset. Its run-time value lives in the running world's table for the value type,
/// keyed by the asset's <see cref="name"/>, so every asset of that name sees one value. Listeners hear
/// only real changes. Nothing is saved: a new world starts again from <see cref="m_editorValue"/>.
/// </summary>
public class DataBankTyped<T>
{
    /// <summary>The key of the value; assets with one name share one value.</summary>
    public string name;
    /// <summary>The value the asset was authored with; the run-time value starts from it.</summary>
    public T m_editorValue;

    /// <summary>
    /// Creates (loads) the asset. The first asset of a name in a world sets the run-time value to
    /// <paramref name="editorValue"/>; a later one of the same name joins the running value, because an asset
    /// is loaded once per run (a second money asset made mid-game must not wipe the balance).
    /// </summary>
    public DataBankTyped(string name, T editorValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        m_editorValue = editorValue;
        if (World.Current != null && !Table.Contains(name)) OnEnable();
    }

    /// <summary>Sets the run-time value to the editor value, as when the asset is loaded.</summary>
    public void OnEnable()
    {
        if (World.Current != null) Value = m_editorValue;
    }

    public T Value
    {
        get => Table.Get(name, m_editorValue);
        set => Table.Set(name, value);
    }

    /// <summary>Called with the new value after each real change.</summary>
    public event Action<T> OnValueChange
    {
        add => Table.AddListener(name, value);
        remove => Table.RemoveListener(name, value);
    }

    private static DataBankTable<T> Table => DataBankTable<T>.Of(
        World.Current ?? throw new InvalidOperationException("no world is running, so there is no data bank"));

    public override string ToString() => $"{name} = {Value}";
}

/// <summary>Values and listeners of one value type for one world.</summary>
internal sealed class DataBankTable<T>
{
    private static readonly EqualityComparer<T> Comparer = EqualityComparer<T>.Default;
    private readonly Dictionary<string, T> _values = new();
    private readonly Dictionary<string, Action<T>?> _listeners = new();

    public static DataBankTable<T> Of(World world)
    {
        return world.GetOrAddService<DataBankTable<T>>();
    }

    /// <summary>The value of <paramref name="name"/>; an asset first seen in this world starts from its editor value.</summary>
    public T Get(string name, T editorValue)
    {
        if (_values.TryGetValue(name, out var v)) return v;
        _values[name] = editorValue;
        return editorValue;
    }

    public bool Contains(string name) => _values.ContainsKey(name);

    public void Set(string name, T value)
    {
        if (_values.TryGetValue(name, out var old) && Comparer.Equals(old, value)) return;
        _values[name] = value;
        // A delegate is immutable: listeners that join or leave during the call affect the next change only.
        if (_listeners.TryGetValue(name, out var listeners)) listeners?.Invoke(value);
    }

    public void AddListener(string name, Action<T> listener)
    {
        _listeners.TryGetValue(name, out var current);
        _listeners[name] = current + listener;
    }

    public void RemoveListener(string name, Action<T> listener)
    {
        if (_listeners.TryGetValue(name, out var current)) _listeners[name] = current - listener;
    }
}

/// <summary>A plain observable float asset.</summary>
public class FloatData(string name, float editorValue = 0) : DataBankTyped<float>(name, editorValue);

/// <summary>A plain observable int asset.</summary>
public class IntData(string name, int editorValue = 0) : DataBankTyped<int>(name, editorValue);

/// <summary>A plain observable text asset.</summary>
public class StringData(string name, string editorValue = "") : DataBankTyped<string>(name, editorValue);

namespace KitchenLoop.Engine.Core;

/// <summary>
/// A set of root objects. Only a live scene runs its objects: a scene being built in the background
/// stays dormant until it is activated, then its objects wake in hierarchy order.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(World world, string name, int buildIndex, bool live)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
        IsLive = live;
    }

    public World World { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLive { get; internal set; }
    public bool IsUnloaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>First component of type T in the scene, in hierarchy order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        foreach (var root in _roots) root.GetComponentsInChildren(includeInactive, results);
        return results;
    }

    public SceneObject? FindRoot(string name) => _roots.FirstOrDefault(r => r.Name == name);

    public override string ToString() => Name;
}

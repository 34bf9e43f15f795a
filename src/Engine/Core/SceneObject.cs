namespace KitchenLoop.Engine.Core;

/// <summary>
/// A named object of a scene: a transform, a tag, an active flag and components. An object runs only
/// while it and all its parents are active and it belongs to a live scene (<see cref="ActiveInHierarchy"/>).
/// A template (<see cref="CreateTemplate"/>) belongs to no scene and never runs; copies of it are made
/// with <see cref="World.Instantiate"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>A new active object under a parent, or at the root of the scene being built (else the active scene).</summary>
    public SceneObject(string name, Transform? parent = null)
        : this(name, parent?.SceneObject.World ?? World.Current ?? throw new InvalidOperationException("no world is running"), parent == null ? null : parent.SceneObject.Scene, parent, true) { }

    /// <summary>A new active object at the root of the given scene.</summary>
    public SceneObject(string name, Scene scene) : this(name, scene.World, scene, null, true) { }

    private SceneObject(string name, World world, Scene? scene, Transform? parent, bool inActiveScene)
    {
        Name = name;
        World = world;
        Transform = new Transform(this);
        if (parent != null) { Scene = parent.SceneObject.Scene; Transform.SetParent(parent, false); }
        else if (inActiveScene) { Scene = scene ?? world.SceneForNewObjects; Scene.AddRoot(this); }
    }

    /// <summary>An object outside every scene, used as the original of copies.</summary>
    public static SceneObject CreateTemplate(string name, World? world = null) =>
        new(name, world ?? World.Current ?? throw new InvalidOperationException("no world is running"), null, null, false);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public World World { get; }
    /// <summary>The scene holding the object; null for templates.</summary>
    public Scene? Scene { get; private set; }
    public bool IsTemplate => Scene == null;
    public bool IsDestroyed { get; internal set; }
    private bool _pendingDestroy;
    /// <summary>Marked for destruction at the end of the frame; cached answers about the parent chain are looked up again.</summary>
    internal bool PendingDestroy
    {
        get => _pendingDestroy;
        set { _pendingDestroy = value; Transform.HierarchyChanged(); }
    }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy =>
        _activeSelf && !IsDestroyed && (Transform.Parent == null ? Scene != null && Scene.IsLive : Transform.Parent.SceneObject.ActiveInHierarchy);

    /// <summary>Path from the root, for log lines.</summary>
    public string Path => Transform.Parent == null ? Name : Transform.Parent.SceneObject.Path + "/" + Name;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component. On an active object it wakes and enables at once.</summary>
    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException($"{component.GetType().Name} is already on '{component.SceneObject.Path}'");
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        component.SceneObject = this;
        _components.Add(component);
        if (ActiveInHierarchy) World.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>First component of type T on this object or a descendant, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of type T on this object and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false, List<T>? results = null) where T : class
    {
        results ??= new List<T>();
        if (!includeInactive && !ActiveInHierarchy) return results;
        GetComponents(results);
        foreach (var child in Transform.Children) child.SceneObject.GetComponentsInChildren(includeInactive, results);
        return results;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.MoveToScene(scene);
    }

    /// <summary>Runs enable or disable calls through the subtree when the effective activity changed.</summary>
    internal void OnHierarchyActiveChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) World.ActivateTree(this); else World.DeactivateTree(this);
    }

    public override string ToString() => Path;
}

using System.Numerics;

namespace KitchenLoop.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent/child tree.
/// World values are derived from the chain of parents and cached until something above changes.
/// Children keep the order in which they were attached (hierarchy order).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    // World placement, worked out together from the parent's and kept until this or something above changes.
    // A dirty transform has only dirty descendants: a clean one was refreshed through its parent, which
    // cleaned the parent first. So marking stops at the first transform already dirty.
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;
    private bool _dirty = true;

    /// <summary>Bumped each time the world placement is marked changed, so a reader (physics) can tell it saw the latest.</summary>
    internal int Version;
    /// <summary>True until the world placement is next worked out.</summary>
    internal bool IsDirty => _dirty;

    /// <summary>Bumped whenever any transform changes parent or leaves for destruction anywhere, and whenever an
    /// object or a component is marked for destruction: answers cached from the parent chain (physics: the body a
    /// collider belongs to, whether it is on its way out) must be looked up again.</summary>
    internal static int HierarchyVersion;
    internal static void HierarchyChanged() => Interlocked.Increment(ref HierarchyVersion);

    /// <summary>Told when the world placement is marked changed after having been worked out (physics colliders).</summary>
    private List<ITransformWatcher>? _watchers;
    internal void AddWatcher(ITransformWatcher w) => (_watchers ??= new List<ITransformWatcher>(1)).Add(w);
    internal void RemoveWatcher(ITransformWatcher w) => _watchers?.Remove(w);

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    /// <summary>The children in hierarchy order; a foreach over them allocates nothing.</summary>
    public TransformChildren Children => new(_children);
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public Transform Root => _parent == null ? this : _parent.Root;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Local to world matrix.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty) Refresh();
            return _world;
        }
    }

    private void Refresh()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            if (_parent._dirty) _parent.Refresh();
            _world = local * _parent._world;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _lossyScale = _localScale * _parent._lossyScale;
        }
        _dirty = false;
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.LocalToWorld, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (_dirty) Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEulerDegrees(Rotation); set => Rotation = MathUtil.FromEulerDegrees(value); }

    /// <summary>Scale of the whole chain, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (_dirty) Refresh();
            return _lossyScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) { Matrix4x4.Invert(LocalToWorld, out var inv); return Vector3.Transform(world, inv); }

    /// <summary>
    /// Attaches to a new parent (or to the scene root with null), appended after the parent's other
    /// children. With <paramref name="keepWorld"/> the world placement stays where it is.
    /// Moving under an inactive parent deactivates the subtree in the hierarchy, and the reverse.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot be its own ancestor");

        var wasActive = SceneObject.ActiveInHierarchy;
        var worldPos = Position; var worldRot = Rotation; var worldScale = LossyScale;

        if (_parent != null) _parent._children.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            if (parent.SceneObject.Scene != SceneObject.Scene) SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else SceneObject.Scene?.AddRoot(SceneObject);
        HierarchyChanged();
        MarkDirty();

        if (keepWorld)
        {
            Position = worldPos; Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        SceneObject.OnHierarchyActiveChanged(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public Transform? Find(string name)
    {
        foreach (var c in _children) if (c.SceneObject.Name == name) return c;
        return null;
    }

    public void LookAt(Vector3 worldTarget)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    internal void DetachForDestroy()
    {
        if (_parent != null) { _parent._children.Remove(this); _parent = null; HierarchyChanged(); }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkDirty()
    {
        if (_dirty) return; // the whole subtree is already marked
        _dirty = true;
        Version++;
        if (_watchers != null) for (int i = 0; i < _watchers.Count; i++) _watchers[i].TransformChanged();
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }
}

/// <summary>
/// Hears that a transform's world placement was marked changed. It is told once per change after each time
/// the placement was worked out, so a watcher that reads the placement whenever it is told misses nothing.
/// </summary>
internal interface ITransformWatcher { void TransformChanged(); }

/// <summary>A read-only view of a transform's children whose enumerator is a struct (no garbage per loop).</summary>
public readonly struct TransformChildren : IReadOnlyList<Transform>
{
    private readonly List<Transform> _list;
    internal TransformChildren(List<Transform> list) => _list = list;
    public int Count => _list.Count;
    public Transform this[int index] => _list[index];
    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}

using System.Reflection;
using KitchenLoop.Engine.Diagnostics;
using KitchenLoop.Engine.Input;
using KitchenLoop.Engine.Sequences;
using KitchenLoop.Engine.Time;
using KitchenLoop.Engine.Tweens;

namespace KitchenLoop.Engine.Core;

/// <summary>A system stepped with the physics step, after every component's <see cref="Component.FixedUpdate"/>.</summary>
public interface IFixedStepSystem { void FixedStep(float dt); }

/// <summary>A system run at the start of every frame, after input and the clock, before any component (UI pointer dispatch).</summary>
public interface IFrameStartSystem { void FrameStart(); }

/// <summary>A system run once at the very end of every frame (after destroyed objects are gone).</summary>
public interface IEndOfFrameSystem { void EndOfFrame(); }

/// <summary>
/// Told what each part of a frame allocated on the frame's thread: a component's update, a system, a
/// sequence's step (its owner) or a tween (itself). Set <see cref="World.AllocationProbe"/> to find what
/// makes garbage in a long run; it costs nothing when unset.
/// </summary>
public interface IAllocationProbe { void Allocated(string phase, object site, long bytes); }

/// <summary>
/// Everything one running game owns: its scenes, the clock, input, log, timed sequences, tweens and
/// services. The host calls <see cref="Tick"/> once a frame. One frame runs, in order:
/// <list type="number">
/// <item>input edges and the clock advance; frame-start systems run (UI pointer dispatch);</item>
/// <item><see cref="Component.Start"/> for components enabled since the last frame;</item>
/// <item>as many fixed steps as the scaled time allows: <see cref="Component.FixedUpdate"/>, then the fixed-step systems (physics);</item>
/// <item><see cref="Component.Update"/>;</item>
/// <item>timed sequences waiting on frames, time or conditions resume;</item>
/// <item>tweens advance;</item>
/// <item><see cref="Component.LateUpdate"/>;</item>
/// <item>sequences waiting for the end of the frame resume;</item>
/// <item>objects destroyed during the frame are torn down;</item>
/// <item>end-of-frame systems (the preference store commits here).</item>
/// </list>
/// </summary>
public sealed class World
{
    private const int UpdateList = 0, FixedList = 1, LateList = 2;
    private static readonly Dictionary<Type, (bool update, bool fixedUpdate, bool late)> OverrideCache = new();

    private readonly ComponentList[] _lists = { new(UpdateList), new(FixedList), new(LateList) };
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IEndOfFrameSystem> _endSystems = new();
    private readonly List<IFrameStartSystem> _startSystems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Scene> _scenes = new();
    private readonly Dictionary<int, SceneDefinition> _sceneDefinitions = new();
    private readonly List<SceneLoad> _loads = new();
    private float _fixedAccumulator;

    [ThreadStatic] private static World? _current;

    /// <summary>The world whose frame is running, or the last one created on this thread.</summary>
    public static World? Current => _current;

    public World(ITimeSource? time = null, Log? log = null)
    {
        Clock = new GameClock(time ?? new SystemTimeSource());
        Log = log ?? new Log(() => Clock.UtcNow);
        Input = new InputState();
        Sequences = new SequenceRunner(this);
        Tweens = new TweenRunner(this);
        PersistentScene = new Scene(this, "DontDestroyOnLoad", -1, true);
        ActiveScene = new Scene(this, "Untitled", 0, true);
        _scenes.Add(ActiveScene);
        _scenes.Add(PersistentScene);
        _current = this;
    }

    public GameClock Clock { get; }
    public Log Log { get; }
    public InputState Input { get; }
    public SequenceRunner Sequences { get; }
    public TweenRunner Tweens { get; }
    public Scene ActiveScene { get; private set; }
    /// <summary>Where objects created without a parent go: the scene being built while a build step runs, else the active scene.</summary>
    public Scene SceneForNewObjects => _buildingScene ?? ActiveScene;
    private Scene? _buildingScene;
    /// <summary>Objects moved here survive scene changes.</summary>
    public Scene PersistentScene { get; }
    public IReadOnlyList<Scene> Scenes => _scenes;
    /// <summary>True while <see cref="Tick"/> runs.</summary>
    public bool InFrame { get; private set; }
    /// <summary>Set by <see cref="Quit"/>; the host closes after the frame.</summary>
    public bool QuitRequested { get; private set; }
    public int? QuitExitCode { get; private set; }

    /// <summary>Makes this world the ambient one for code that has no object at hand.</summary>
    public void MakeCurrent() => _current = this;

    // ---- services ----

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The world's service of type T, made on first use (per-world tables and registries).</summary>
    public T GetOrAddService<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var service = new T();
        _services[typeof(T)] = service;
        return service;
    }
    public T RequireService<T>() where T : class => GetService<T>() ?? throw new InvalidOperationException($"service {typeof(T).Name} is not set up");
    public void RemoveService<T>() where T : class => _services.Remove(typeof(T));

    public void AddSystem(object system)
    {
        if (system is IFixedStepSystem f) _fixedSystems.Add(f);
        if (system is IEndOfFrameSystem e) _endSystems.Add(e);
        if (system is IFrameStartSystem s) _startSystems.Add(s);
    }

    public void RemoveSystem(object system)
    {
        if (system is IFixedStepSystem f) _fixedSystems.Remove(f);
        if (system is IEndOfFrameSystem e) _endSystems.Remove(e);
        if (system is IFrameStartSystem s) _startSystems.Remove(s);
    }

    public void Quit(int exitCode = 0) { QuitRequested = true; QuitExitCode = exitCode; }

    /// <summary>Measures the allocations of every part of the frame while set (benchmarks).</summary>
    public IAllocationProbe? AllocationProbe { get; set; }

    // ---- the frame ----

    /// <summary>Runs one frame that lasted <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Tick(double realDeltaSeconds)
    {
        _current = this;
        InFrame = true;
        try
        {
            Input.BeginFrame();
            Clock.BeginFrame(realDeltaSeconds);
            for (int i = 0; i < _startSystems.Count; i++)
            {
                var system = _startSystems[i];
                long spent = AllocationProbe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                try { system.FrameStart(); }
                catch (Exception e) { Log.Exception($"frame start in {system.GetType().Name}", e); }
                AllocationProbe?.Allocated("FrameStart", system, GC.GetAllocatedBytesForCurrentThread() - spent);
            }
            RunStarts();
            RunFixedSteps();
            RunList(UpdateList);
            try { Sequences.Advance(SequencePhase.Update); }
            catch (Exception e) { Log.Exception($"frame {Clock.FrameCount}, sequences", e); }
            try { Tweens.Advance(Clock.DeltaTime, Clock.UnscaledDeltaTime); }
            catch (Exception e) { Log.Exception($"frame {Clock.FrameCount}, tweens", e); }
            RunList(LateList);
            try { Sequences.Advance(SequencePhase.EndOfFrame); }
            catch (Exception e) { Log.Exception($"frame {Clock.FrameCount}, end-of-frame sequences", e); }
            long spentTearing = AllocationProbe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
            AdvanceSceneLoads();
            FlushDestroyed();
            AllocationProbe?.Allocated("TearDown", this, GC.GetAllocatedBytesForCurrentThread() - spentTearing);
            for (int i = 0; i < _lists.Length; i++) _lists[i].Compact();
            for (int i = 0; i < _endSystems.Count; i++)
            {
                var system = _endSystems[i];
                long spent = AllocationProbe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                try { system.EndOfFrame(); }
                catch (Exception e) { Log.Exception($"end of frame in {system.GetType().Name}", e); }
                AllocationProbe?.Allocated("EndOfFrame", system, GC.GetAllocatedBytesForCurrentThread() - spent);
            }
        }
        finally { InFrame = false; }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        long spent = AllocationProbe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
        RunStartQueue();
        AllocationProbe?.Allocated("Start", this, GC.GetAllocatedBytesForCurrentThread() - spent);
    }

    private void RunStartQueue()
    {
        // Components enabled during a Start run their own Start in the same pass, as on a first frame.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                if (!c.IsActiveAndEnabled || ((c.State & ComponentState.Started) != 0)) continue;
                c.State |= ComponentState.Started;
                Call(c, "Start", static x => x.Start());
            }
        }
    }

    private void RunFixedSteps()
    {
        float step = Clock.FixedDeltaTime;
        _fixedAccumulator += Clock.DeltaTime;
        int steps = 0;
        // A long frame runs at most enough steps for the stall cap, so the game never spirals.
        int maxSteps = Math.Max(1, (int)MathF.Ceiling(Clock.MaximumDeltaTime * Math.Max(1f, Clock.TimeScale) / step) + 1);
        while (_fixedAccumulator >= step - 1e-6f && steps < maxSteps)
        {
            _fixedAccumulator -= step;
            steps++;
            RunList(FixedList);
            for (int i = 0; i < _fixedSystems.Count; i++)
            {
                var system = _fixedSystems[i];
                long spent = AllocationProbe != null ? GC.GetAllocatedBytesForCurrentThread() : 0;
                try { system.FixedStep(step); }
                catch (Exception e) { Log.Exception($"fixed step in {system.GetType().Name}", e); }
                AllocationProbe?.Allocated("FixedStep", system, GC.GetAllocatedBytesForCurrentThread() - spent);
            }
        }
        if (steps == maxSteps) _fixedAccumulator = 0;
    }

    // Three copies of one loop rather than a switch inside it: this is the hottest code of the frame.
    private void RunList(int which)
    {
        var list = _lists[which];
        int count = list.Count; // components added during this pass wait for the next frame
        if (AllocationProbe != null) { RunListProbed(which, list, count, AllocationProbe); return; }
        if (which == UpdateList)
        {
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c == null || (c.State & ComponentState.Started) == 0) continue;
                try { c.Update(); }
                catch (Exception e) { Log.Exception($"Update of {c}", e); }
            }
        }
        else if (which == FixedList)
        {
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c == null || (c.State & ComponentState.Started) == 0) continue;
                try { c.FixedUpdate(); }
                catch (Exception e) { Log.Exception($"FixedUpdate of {c}", e); }
            }
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c == null || (c.State & ComponentState.Started) == 0) continue;
                try { c.LateUpdate(); }
                catch (Exception e) { Log.Exception($"LateUpdate of {c}", e); }
            }
        }
    }

    // The same pass, each component's allocations told to the probe.
    private void RunListProbed(int which, ComponentList list, int count, IAllocationProbe probe)
    {
        string phase = which == UpdateList ? "Update" : which == FixedList ? "FixedUpdate" : "LateUpdate";
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || (c.State & ComponentState.Started) == 0) continue;
            long spent = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                if (which == UpdateList) c.Update();
                else if (which == FixedList) c.FixedUpdate();
                else c.LateUpdate();
            }
            catch (Exception e) { Log.Exception($"{phase} of {c}", e); }
            probe.Allocated(phase, c, GC.GetAllocatedBytesForCurrentThread() - spent);
        }
    }

    private void Call(Component c, string what, Action<Component> action)
    {
        try { action(c); }
        catch (Exception e) { Log.Exception($"{what} of {c}", e); }
    }

    // ---- lifecycle bookkeeping ----

    internal void Activate(Component c)
    {
        if (((c.State & ComponentState.PendingDestroy) != 0) || c.IsDestroyed) return;
        if (!((c.State & ComponentState.Awoken) != 0))
        {
            c.State |= ComponentState.Awoken;
            Call(c, "Awake", static x => x.Awake());
            // Awake may have destroyed or deactivated its own object.
            if (((c.State & ComponentState.PendingDestroy) != 0) || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (c.Enabled) Enable(c);
    }

    private void Enable(Component c)
    {
        if (((c.State & ComponentState.Live) != 0)) return;
        c.State |= ComponentState.Live;
        var (u, f, l) = Overrides(c.GetType());
        if (u) _lists[UpdateList].Add(c);
        if (f) _lists[FixedList].Add(c);
        if (l) _lists[LateList].Add(c);
        if (!((c.State & ComponentState.Started) != 0)) _startQueue.Add(c);
        Call(c, "OnEnable", static x => x.OnEnable());
    }

    private void Disable(Component c)
    {
        if (!((c.State & ComponentState.Live) != 0)) return;
        c.State &= ~ComponentState.Live;
        for (int i = 0; i < _lists.Length; i++) _lists[i].Remove(c);
        Sequences.StopAll(c);
        Call(c, "OnDisable", static x => x.OnDisable());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled)
        {
            if (!((c.State & ComponentState.Awoken) != 0)) Activate(c); else Enable(c);
        }
        else Disable(c);
    }

    // What a walk through a subtree visits is copied first, because a component's OnEnable or OnDisable may add
    // components or children, or switch other objects (a walk inside the walk). Each walk copies its object's
    // part onto the end of these lists and takes it off again when done, so pooled objects going in and out of
    // play every few seconds cost no garbage.
    private readonly List<Component> _walkComponents = new();
    private readonly List<Transform> _walkChildren = new();

    internal void ActivateTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        int from = PushComponents(o);
        try
        {
            for (int i = from; i < _walkComponents.Count; i++) if (o.ActiveInHierarchy) Activate(_walkComponents[i]);
        }
        finally { _walkComponents.RemoveRange(from, _walkComponents.Count - from); }
        from = PushChildren(o);
        try
        {
            for (int i = from; i < _walkChildren.Count; i++) ActivateTree(_walkChildren[i].SceneObject);
        }
        finally { _walkChildren.RemoveRange(from, _walkChildren.Count - from); }
    }

    internal void DeactivateTree(SceneObject o)
    {
        int from = PushComponents(o);
        try
        {
            for (int i = from; i < _walkComponents.Count; i++) Disable(_walkComponents[i]);
        }
        finally { _walkComponents.RemoveRange(from, _walkComponents.Count - from); }
        from = PushChildren(o);
        try
        {
            for (int i = from; i < _walkChildren.Count; i++)
                if (_walkChildren[i].SceneObject.ActiveSelf) DeactivateTree(_walkChildren[i].SceneObject);
        }
        finally { _walkChildren.RemoveRange(from, _walkChildren.Count - from); }
    }

    // A walk inside the walk leaves the lists as it found them, so the loops above only ever see their own
    // part, which ends where the list ends whenever they look.
    private int PushComponents(SceneObject o)
    {
        int from = _walkComponents.Count;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++) _walkComponents.Add(components[i]);
        return from;
    }

    private int PushChildren(SceneObject o)
    {
        int from = _walkChildren.Count;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) _walkChildren.Add(children[i]);
        return from;
    }

    private static (bool, bool, bool) Overrides(Type t)
    {
        lock (OverrideCache)
        {
            if (OverrideCache.TryGetValue(t, out var o)) return o;
            static bool Has(Type t, string name) =>
                t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
            o = (Has(t, nameof(Component.Update)), Has(t, nameof(Component.FixedUpdate)), Has(t, nameof(Component.LateUpdate)));
            OverrideCache[t] = o;
            return o;
        }
    }

    // ---- destruction ----

    /// <summary>Destroys an object and its children at the end of the frame (at once outside a frame).</summary>
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || o.PendingDestroy) return;
        o.PendingDestroy = true;
        _destroyQueue.Add(o);
        if (!InFrame) FlushDestroyed();
    }

    /// <summary>Destroys one component at the end of the frame (at once outside a frame).</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || ((c.State & ComponentState.PendingDestroy) != 0)) return;
        c.State |= ComponentState.PendingDestroy;
        Transform.HierarchyChanged(); // physics drops a collider on its way out at its next step
        _componentDestroyQueue.Add(c);
        if (!InFrame) FlushDestroyed();
    }

    private void FlushDestroyed()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) TearDown(c, removeFromObject: true);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) TearDown(o);
            }
        }
    }

    private void TearDown(Component c, bool removeFromObject)
    {
        if (c.IsDestroyed) return;
        Disable(c);
        var woke = ((c.State & ComponentState.Awoken) != 0);
        c.State |= ComponentState.Destroyed;
        Sequences.StopAll(c);
        if (woke) Call(c, "OnDestroy", static x => x.OnDestroy());
        if (removeFromObject) c.SceneObject.RemoveComponent(c);
    }

    private void TearDown(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (o.ActiveInHierarchy) DeactivateTree(o);
        TearDownTree(o);
        o.Transform.DetachForDestroy();
        o.Scene?.RemoveRoot(o);
    }

    private void TearDownTree(SceneObject o)
    {
        foreach (var child in o.Transform.Children.ToArray()) TearDownTree(child.SceneObject);
        foreach (var c in o.Components.ToArray()) TearDown(c, removeFromObject: false);
        o.IsDestroyed = true;
        Tweens.KillTarget(o);
    }

    // ---- finding ----

    /// <summary>First component of type T in the live scenes (active scene first), in hierarchy order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in _scenes)
        {
            if (!s.IsLive) continue;
            var c = s.FindObjectOfType<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var s in _scenes) if (s.IsLive) s.FindObjectsOfType(includeInactive, results);
        return results;
    }

    /// <summary>Moves a root object into the persistent scene so it outlives scene changes.</summary>
    public void DontDestroyOnLoad(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        if (root.Scene == PersistentScene) return;
        var was = root.ActiveInHierarchy;
        root.Scene?.RemoveRoot(root);
        root.MoveToScene(PersistentScene);
        PersistentScene.AddRoot(root);
        root.OnHierarchyActiveChanged(was);
    }

    // ---- templates ----

    /// <summary>
    /// Copies a template (or any object) with its children and components under <paramref name="parent"/>
    /// (or at the root of the active scene). References inside the copied tree point at the copies; fields
    /// holding lists or arrays are copied too; events start with no listeners. The copy wakes when active.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => TemplateCloner.Clone(this, original, parent, worldPositionStays);

    /// <summary>Copies the object carrying <paramref name="original"/> and returns the copy's component.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.SceneObject, parent);
        var index = original.SceneObject.Components.ToList().IndexOf(original);
        return (T)copy.Components[index];
    }

    // ---- scenes ----

    /// <summary>Registers a scene by build index; <paramref name="build"/> fills a dormant scene step by step, yielding its progress 0 … 1.</summary>
    public void RegisterScene(int buildIndex, string name, Func<Scene, IEnumerable<float>> build) =>
        _sceneDefinitions[buildIndex] = new SceneDefinition(name, build);

    /// <summary>Replaces the active scene with a freshly built one at once.</summary>
    public Scene LoadScene(int buildIndex)
    {
        var load = StartLoad(buildIndex);
        while (!load.BuildFinished) BuildStep(load);
        load.AllowSceneActivation = true;
        ActivateLoaded(load);
        _loads.Remove(load);
        return load.Scene;
    }

    /// <summary>Starts building a scene in the background, one step a frame. It replaces the active scene
    /// when built and <see cref="SceneLoad.AllowSceneActivation"/> is set.</summary>
    public SceneLoad LoadSceneAsync(int buildIndex)
    {
        var load = StartLoad(buildIndex);
        return load;
    }

    private SceneLoad StartLoad(int buildIndex)
    {
        if (!_sceneDefinitions.TryGetValue(buildIndex, out var def)) throw new ArgumentException($"no scene with build index {buildIndex}");
        var scene = new Scene(this, def.Name, buildIndex, false);
        var load = new SceneLoad(scene, def.Build(scene));
        _loads.Add(load);
        return load;
    }

    private void AdvanceSceneLoads()
    {
        for (int i = 0; i < _loads.Count; i++)
        {
            var load = _loads[i];
            if (!load.BuildFinished)
            {
                try { BuildStep(load); }
                catch (Exception e)
                {
                    Log.Exception($"building scene '{load.Scene.Name}'", e);
                    load.Failed = e;
                    _loads.RemoveAt(i--);
                    continue;
                }
            }
            if (load.BuildFinished && load.AllowSceneActivation)
            {
                ActivateLoaded(load);
                _loads.RemoveAt(i--);
            }
        }
    }

    private void BuildStep(SceneLoad load)
    {
        var previous = _buildingScene;
        _buildingScene = load.Scene;
        try { load.Step(); }
        finally { _buildingScene = previous; }
    }

    private void ActivateLoaded(SceneLoad load)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) TearDown(root);
        old.IsLive = false;
        old.IsUnloaded = true;
        _scenes.Remove(old);
        ActiveScene = load.Scene;
        _scenes.Insert(0, load.Scene);
        load.Scene.IsLive = true;
        foreach (var root in load.Scene.Roots.ToArray()) ActivateTree(root);
        load.IsDone = true;
        SceneActivated?.Invoke(load.Scene);
    }

    /// <summary>Raised when a loaded scene becomes the active one.</summary>
    public event Action<Scene>? SceneActivated;

    private sealed record SceneDefinition(string Name, Func<Scene, IEnumerable<float>> Build);

    /// <summary>Keeps a pass over a list valid while components join and leave it.</summary>
    private sealed class ComponentList
    {
        private readonly int _slot;
        private Component?[] _items = new Component?[64];
        private bool _holes;
        public ComponentList(int slot) => _slot = slot;
        public int Count { get; private set; }
        public Component? this[int i] => _items[i];

        public void Add(Component c)
        {
            if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            c.Slots[_slot] = Count;
            _items[Count++] = c;
        }

        public void Remove(Component c)
        {
            int i = c.Slots[_slot];
            if (i < 0) return;
            _items[i] = null;
            c.Slots[_slot] = -1;
            _holes = true;
        }

        public void Compact()
        {
            if (!_holes) return;
            int w = 0;
            for (int r = 0; r < Count; r++)
            {
                var c = _items[r];
                if (c == null) continue;
                c.Slots[_slot] = w;
                _items[w++] = c;
            }
            for (int i = w; i < Count; i++) _items[i] = null;
            Count = w;
            _holes = false;
        }
    }
}

/// <summary>A scene being built in the background.</summary>
public sealed class SceneLoad
{
    private readonly IEnumerator<float> _steps;

    internal SceneLoad(Scene scene, IEnumerable<float> steps)
    {
        Scene = scene;
        _steps = steps.GetEnumerator();
    }

    public Scene Scene { get; }

    /// <summary>0 … 0.9 while building; 0.9 once built and waiting for activation; 1 when active.</summary>
    public float Progress => IsDone ? 1f : BuildFinished ? 0.9f : 0.9f * Math.Clamp(_built, 0f, 1f);
    public bool AllowSceneActivation { get; set; }
    public bool IsDone { get; internal set; }
    public bool BuildFinished { get; internal set; }
    public Exception? Failed { get; internal set; }
    private float _built;

    internal void Step()
    {
        if (_steps.MoveNext()) _built = _steps.Current;
        else { _built = 1; BuildFinished = true; }
    }
}

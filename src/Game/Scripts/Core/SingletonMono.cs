using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Core;

/// <summary>
/// The game's own self-creating singleton base. The first component of type T to wake becomes the
/// instance; a later one destroys itself at creation, and only the kept one runs
/// <see cref="AwakeValidly"/>. Subclasses put their creation work in <see cref="AwakeValidly"/>.
/// The instance is remembered per world.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    /// <summary>The remembered instance of the running world, if any.</summary>
    protected static T? instance
    {
        get => World.Current is { } w ? SingletonRegistry.Of(w).Get<T>() : null;
        set
        {
            var w = SingletonRegistry.RequireWorld();
            if (value != null) SingletonRegistry.Of(w).Set(value);
            else if (SingletonRegistry.Of(w).Get<T>() is { } old) SingletonRegistry.Of(w).Forget(typeof(T), old);
        }
    }

    /// <summary>The scene's one T, created (and logged) when there is none; none when it cannot be made.</summary>
    public static T? Instance => CreateInstance();

    public static T? CreateInstance()
    {
        if (instance != null) return instance;
        var world = SingletonRegistry.RequireWorld();
        instance = world.FindObjectOfType<T>();
        if (instance == null)
        {
            world.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Create singleton object: {0}", typeof(T).Name));
            try
            {
                var holder = new SceneObject(typeof(T).Name, world.ActiveScene);
                var made = holder.AddComponent<T>();
                if (!made.IsDestroyed) instance = made;
            }
            catch (Exception e)
            {
                world.Log.Exception("creating " + typeof(T).Name, e);
            }
        }
        if (instance == null)
        {
            world.Log.Warning("Can't find singleton object: " + typeof(T).Name);
            world.Log.Error("Can't create singleton object: " + typeof(T).Name);
            return null;
        }
        return instance;
    }

    public static bool IsInstantiated() => instance != null;

    protected sealed override void Awake()
    {
        if (CheckInstance()) AwakeValidly();
    }

    /// <summary>Runs once, on the kept instance only, when it is created.</summary>
    protected virtual void AwakeValidly() { }

    /// <summary>True when this component is (or becomes) the instance; otherwise it destroys itself.</summary>
    protected bool CheckInstance()
    {
        if (instance == null)
        {
            instance = (T)this;
            return true;
        }
        if (!ReferenceEquals(Instance, this))
        {
            World.Destroy(this);
            return false;
        }
        return true;
    }

    /// <summary>Keeps this manager's object alive across scene loads.</summary>
    public void DontDestroyOnLoad() => World.DontDestroyOnLoad(SceneObject);

    /// <summary>Overrides call the base so the instance is forgotten with its object.</summary>
    protected override void OnDestroy()
    {
        if (World.GetService<SingletonRegistry>() is { } registry) registry.Forget(typeof(T), this);
    }
}

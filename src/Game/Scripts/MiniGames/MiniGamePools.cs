using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.MiniGames;

/// <summary>
/// What every cooking game does with its pooled food, plates and glasses: where the i-th of a batch goes,
/// taking one that still exists from its pool, and putting one back once.
/// </summary>
public static class MiniGamePools
{
    /// <summary>In normal mode the single point; in boost the i-th child (a boost without places uses the single point).</summary>
    public static Transform? Place(bool boost, Transform? single, Transform? parent, int i)
    {
        if (boost && parent != null && i < parent.Children.Count) return parent.Children[i];
        return i == 0 ? single : null;
    }

    /// <summary>The next item of <paramref name="pool"/> that was not destroyed meanwhile; a dry pool is logged for <paramref name="owner"/>.</summary>
    public static bool TakeFromPool<T>(Component owner, Queue<T> pool, out T item) where T : class
    {
        while (pool.Count > 0)
        {
            item = pool.Dequeue();
            if (item is SceneObject { IsDestroyed: false } or Component { IsDestroyed: false }) return true;
        }
        owner.World.Log.Warning($"{owner}: the pool of {typeof(T).Name} is empty");
        item = null!;
        return false;
    }

    /// <summary>Puts <paramref name="item"/> back into <paramref name="pool"/> unless it is there already.</summary>
    public static void Return<T>(Queue<T> pool, T item)
    {
        if (!pool.Contains(item)) pool.Enqueue(item);
    }
}

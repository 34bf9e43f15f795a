using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Restaurant;

/// <summary>Shows one of its direct children, picked uniformly at random when created, so decor varies.</summary>
public class RandomChildDisplay : Component
{
    /// <summary>The draw; tests set their own before the component wakes.</summary>
    public Random random = Random.Shared;

    /// <summary>The child shown, or none when there are no children.</summary>
    public SceneObject? Shown { get; private set; }

    protected override void Awake()
    {
        var children = Transform.Children.Select(c => c.SceneObject).ToArray();
        foreach (var child in children) child.SetActive(false);
        if (children.Length == 0) return;
        Shown = children[random.Next(children.Length)];
        Shown.SetActive(true);
    }
}

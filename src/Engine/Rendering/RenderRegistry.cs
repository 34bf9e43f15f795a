using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Rendering;

/// <summary>
/// The live renderers, cameras and lights of a world, kept as components enable and disable so the
/// window never searches the scene tree to find what to draw. One per world, as a service.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<ShapeRenderer> _shapes = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<WorldText> _texts = new();
    private readonly List<WorldImage> _images = new();

    /// <summary>Shapes whose component is enabled on an active object, in no particular order.</summary>
    public IReadOnlyList<ShapeRenderer> Shapes => _shapes;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<DirectionalLight> Lights => _lights;
    /// <summary>World-space labels whose component is enabled on an active object, in the order they were enabled.</summary>
    public IReadOnlyList<WorldText> Texts => _texts;
    public IReadOnlyList<WorldImage> Images => _images;

    /// <summary>The world's registry, made on first use.</summary>
    public static RenderRegistry For(World world)
    {
        return world.GetOrAddService<RenderRegistry>();
    }

    internal void Add(ShapeRenderer s) => Add(_shapes, s, ref s.RegistryIndex);
    internal void Remove(ShapeRenderer s) => Remove(_shapes, s, ref s.RegistryIndex);
    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(DirectionalLight l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(DirectionalLight l) => _lights.Remove(l);
    internal void Add(WorldText t) { if (!_texts.Contains(t)) _texts.Add(t); }
    internal void Remove(WorldText t) => _texts.Remove(t);
    internal void Add(WorldImage i) { if (!_images.Contains(i)) _images.Add(i); }
    internal void Remove(WorldImage i) => _images.Remove(i);

    // Swap-remove with the index kept on the shape: a restaurant has thousands of shapes coming and going.
    private static void Add(List<ShapeRenderer> list, ShapeRenderer s, ref int index)
    {
        if (index >= 0 && index < list.Count && ReferenceEquals(list[index], s)) return;
        index = list.Count;
        list.Add(s);
    }

    private static void Remove(List<ShapeRenderer> list, ShapeRenderer s, ref int index)
    {
        if (index < 0 || index >= list.Count || !ReferenceEquals(list[index], s)) { index = -1; return; }
        int last = list.Count - 1;
        if (index != last)
        {
            var moved = list[last];
            list[index] = moved;
            moved.RegistryIndex = index;
        }
        list.RemoveAt(last);
        index = -1;
    }
}

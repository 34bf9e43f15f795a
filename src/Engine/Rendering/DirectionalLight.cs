using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Rendering;

/// <summary>
/// Sunlight: shines along its object's forward (+Z) axis with <see cref="Color"/>, plus an
/// <see cref="Ambient"/> colour that lights every side. The defaults add up to about full brightness
/// on a face turned to the sun, so light colours do not wash out. The window uses the first enabled one.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(0.68f, 0.65f, 0.6f);
    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.52f);

    /// <summary>The unit direction the light travels in, in world space.</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    protected internal override void OnEnable() => RenderRegistry.For(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.For(World).Remove(this);

    /// <summary>The light the window uses: the first enabled one, or null.</summary>
    public static DirectionalLight? Main(World world)
    {
        var lights = RenderRegistry.For(world).Lights;
        return lights.Count > 0 ? lights[0] : null;
    }
}

using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Rendering;

/// <summary>The low-poly primitives the window can draw; each is built once as a mesh.</summary>
public enum Shape { Box, Cylinder, Sphere, Capsule, Plane, Cone, RoundedBox }

/// <summary>
/// Draws its object as one lit, flat-coloured primitive. <see cref="Size"/> is the shape's full extent
/// along the object's local axes (a plane is <c>Size.X</c> by <c>Size.Z</c>, facing up), centred on the
/// object's origin moved by <see cref="Offset"/> (in the object's local space), then placed by the
/// transform. Plain data: the desktop reads it each frame; nothing here draws.
/// </summary>
public sealed class ShapeRenderer : Component
{
    internal int RegistryIndex = -1;
    /// <summary>The window's static batch planner's record of this shape (see <see cref="StaticBatchPlanner"/>).</summary>
    internal object? BatchEntry;

    public Shape Shape { get => _shape; set { if (_shape != value) { _shape = value; PropertyVersion++; } } }
    public Color Color { get => _color; set { if (_color != value) { _color = value; PropertyVersion++; } } }
    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; PropertyVersion++; } } }
    public Vector3 Offset { get => _offset; set { if (_offset != value) { _offset = value; PropertyVersion++; } } }
    /// <summary>Draws a soft round shadow on the floor under the shape.</summary>
    public bool CastShadow { get => _castShadow; set { if (_castShadow != value) { _castShadow = value; PropertyVersion++; } } }
    private Shape _shape = Shape.Box;
    private Color _color = Color.White;
    private Vector3 _size = Vector3.One, _offset;
    private bool _castShadow;
    /// <summary>Bumped when the shape, colour, size, offset or shadow changes: the planner skips a merged shape
    /// whose placement and look are as it last saw them.</summary>
    internal int PropertyVersion;
    /// <summary>Hides the shape without disabling the component (blinking, hidden until bought).</summary>
    public bool Visible { get; set; } = true;
    /// <summary>
    /// Promises the shape never moves relative to the world while active (floors, walls, bought furniture),
    /// so the window may merge it with its neighbours into one mesh. A static shape that does move (a pop-in
    /// tween) is still drawn correctly: it leaves the merged mesh until it has been still for a moment.
    /// </summary>
    public bool Static { get; set; }

    /// <summary>Adds a shape to an object in one call (the game builds its scenery and characters from these).</summary>
    public static ShapeRenderer Add(SceneObject o, Shape shape, Vector3 size, Vector3 offset, Color color, bool castShadow = false)
    {
        var r = o.AddComponent<ShapeRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Offset = offset;
        r.Color = color;
        r.CastShadow = castShadow;
        return r;
    }

    /// <summary>Unit shape to world: scale by size, move by offset, then the object's transform.</summary>
    public Matrix4x4 ShapeToWorld => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.LocalToWorld;

    protected internal override void OnEnable() => RenderRegistry.For(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.For(World).Remove(this);
}

using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Rendering;

/// <summary>
/// A perspective view from its object's transform, looking along forward (+Z) with up (+Y), +X on the
/// right of the screen. <see cref="FieldOfView"/> is the vertical angle in degrees. The main camera is
/// the enabled one with the highest <see cref="Depth"/> (the first enabled on a tie). The projection
/// helpers need no window, so world-space bubbles and taps on the floor work headless too.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 500f;
    public Color ClearColor { get; set; } = new(0.53f, 0.75f, 0.92f);
    public float Depth { get; set; }

    protected internal override void OnEnable() => RenderRegistry.For(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.For(World).Remove(this);

    /// <summary>The camera the window draws with, or null when none is enabled.</summary>
    public static Camera? Main(World world)
    {
        Camera? best = null;
        var cameras = RenderRegistry.For(world).Cameras;
        // Indexed: a foreach over the read-only list would allocate an enumerator on each of the frame's calls.
        for (int i = 0; i < cameras.Count; i++)
            if (best == null || cameras[i].Depth > best.Depth) best = cameras[i];
        return best;
    }

    /// <summary>World to eye space, eye space as GL has it: +X right, +Y up, looking down -Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var placement = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(placement, out var inverse);
            // The game's axes have +X right when looking along +Z; GL's eye looks down -Z.
            return inverse * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>Eye space to clip space for a screen of this aspect (width / height), depth -1 … 1 as GL has it.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        if (!(aspect > 0) || !float.IsFinite(aspect)) aspect = 1;
        float fov = Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
        float near = Near > 0 ? Near : 0.01f;
        float far = Far > near ? Far : near + 1;
        float f = 1f / MathF.Tan(fov / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>
    /// Where a world point lands on a screen of <paramref name="screenSize"/> pixels: X and Y in pixels from
    /// the top left, Z the distance in front of the camera (negative behind it, where X and Y mean nothing).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(Aspect(screenSize)));
        float depth = Vector3.Dot(world - Transform.Position, Vector3.Normalize(Transform.Forward));
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(screenSize / 2, depth);
        float x = (clip.X / clip.W + 1) * 0.5f * screenSize.X;
        float y = (1 - clip.Y / clip.W) * 0.5f * screenSize.Y;
        return new Vector3(x, y, depth);
    }

    /// <summary>The ray from the camera through a screen pixel (origin on the near plane, unit direction).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        var viewProj = ViewMatrix * ProjectionMatrix(Aspect(screenSize));
        Matrix4x4.Invert(viewProj, out var inverse);
        float nx = screenSize.X > 0 ? screen.X / screenSize.X * 2 - 1 : 0;
        float ny = screenSize.Y > 0 ? 1 - screen.Y / screenSize.Y * 2 : 0;
        var near = Vector4.Transform(new Vector4(nx, ny, -1, 1), inverse);
        var far = Vector4.Transform(new Vector4(nx, ny, 1, 1), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }

    private static float Aspect(Vector2 size) => size.Y > 0 ? size.X / size.Y : 1;
}

using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Cameras;

/// <summary>
/// Marks where the view's four corners meet the water: every frame, once all four markers are set, rays from
/// the main camera through the viewport corners (0,0), (1,0), (0,1), (1,1) (bottom-left first, y up) are cut
/// with the water plane (the horizontal plane at <see cref="waterPlaneHeight"/>) up to 1000 units, and
/// <see cref="frustumToWorld"/>[0..3] move to the hits; a corner whose ray misses keeps its marker where it was.
/// </summary>
public sealed class CameraLimiter : Component
{
    public const float MaxDistance = 1000f;

    /// <summary>Height of the water plane the corners are projected on.</summary>
    public float waterPlaneHeight;
    public Vector3 hit;
    public Transform?[] frustumToWorld = Array.Empty<Transform?>();

    private static readonly Vector2[] Corners = { new(0, 0), new(1, 0), new(0, 1), new(1, 1) };

    protected override void Update()
    {
        if (frustumToWorld.Length < 4) return;
        for (int i = 0; i < 4; i++) if (frustumToWorld[i] == null) return;
        var cam = Engine.Rendering.Camera.Main(World);
        if (cam == null) return;
        var screen = World.Input.ScreenSize;
        for (int i = 0; i < 4; i++)
        {
            // Viewport y runs up; the screen's pixels run down.
            var pixel = new Vector2(Corners[i].X * screen.X, (1 - Corners[i].Y) * screen.Y);
            var (origin, dir) = cam.ScreenPointToRay(pixel, screen);
            if (MathF.Abs(dir.Y) < 1e-6f) continue;
            float t = (waterPlaneHeight - origin.Y) / dir.Y;
            if (t < 0 || t > MaxDistance) continue;
            hit = origin + dir * t;
            frustumToWorld[i]!.Position = hit;
        }
    }
}

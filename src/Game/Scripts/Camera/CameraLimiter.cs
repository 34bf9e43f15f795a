using System.Numerics;
using KitchenLoop.Engine.CameraRig;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Game.Cameras;

/// <summary>
/// Marks where the view's four corners meet the water: every frame, rays from the main camera through the
/// viewport corners (0,0), (1,0), (0,1), (1,1) (bottom-left first, y up) are cut with the water plane (the
/// horizontal plane at <see cref="waterPlaneHeight"/>) up to 1000 units, and, once all four markers are set,
/// <see cref="frustumToWorld"/>[0..3] move to the hits; a corner whose ray misses keeps its marker where it was.
/// <para>With <see cref="limitActive"/> it also keeps the view over the restaurants: after the camera brain
/// has placed the camera at the end of the frame, the camera slides on X/Z so that the far corners' rays pass
/// the back line <see cref="limitMax"/>.Y no higher than <see cref="limitBackHeight"/> (the back walls hide
/// the ground behind them up to there, so no empty sky shows over them), and the near corners' hits stay
/// between <see cref="limitMin"/> and <see cref="limitMax"/> (the far edge of the view is wider than a
/// restaurant, so along X only the near edge is held). The slide is weighted by the
/// game view's share of <see cref="gameView"/>, so views focused elsewhere are left alone and blends stay
/// smooth. Put it on the main camera after its brain, so it runs after the brain.</para>
/// </summary>
public sealed class CameraLimiter : Component, IEndOfFrameSystem
{
    public const float MaxDistance = 1000f;

    /// <summary>Height of the water plane the corners are projected on.</summary>
    public float waterPlaneHeight;
    public Vector3 hit;
    public Transform?[] frustumToWorld = Array.Empty<Transform?>();

    /// <summary>Keep the view over the ground between <see cref="limitMin"/> and <see cref="limitMax"/> (X, Z).</summary>
    public bool limitActive;
    public Vector2 limitMin, limitMax;
    /// <summary>Height of what stands along the back line (the back walls): the far rays may pass over the line up to it.</summary>
    public float limitBackHeight;
    /// <summary>The mixing camera whose child <see cref="gameViewIndex"/> is the view limited; without one, every view is.</summary>
    public MixingCamera? gameView;
    public int gameViewIndex;

    /// <summary>The slide applied at the end of the last frame.</summary>
    public Vector3 LastShift { get; private set; }

    private static readonly Vector2[] Corners = { new(0, 0), new(1, 0), new(0, 1), new(1, 1) };
    private readonly Vector3[] _hits = new Vector3[4];
    private readonly bool[] _hit = new bool[4];
    private readonly Vector3[] _dirs = new Vector3[4];

    protected override void OnEnable() => World.AddSystem(this);
    protected override void OnDisable() => World.RemoveSystem(this);

    public void EndOfFrame()
    {
        LastShift = Vector3.Zero;
        if (!IsActiveAndEnabled) return;
        var cam = Engine.Rendering.Camera.Main(World);
        if (cam == null) return;
        var screen = World.Input.ScreenSize;
        if (!(screen.X > 0 && screen.Y > 0)) return;
        int hits = Project(cam, screen);
        if (limitActive && hits == 4)
        {
            var shift = Limit();
            float weight = gameView == null ? 1f : Math.Clamp(gameView.GetWeight(gameViewIndex), 0f, 1f);
            shift *= weight;
            if (shift.LengthSquared() > 0 && float.IsFinite(shift.X) && float.IsFinite(shift.Z))
            {
                cam.Transform.Position += shift;
                for (int i = 0; i < 4; i++) _hits[i] += shift;
                LastShift = shift;
            }
        }
        if (frustumToWorld.Length < 4) return;
        for (int i = 0; i < 4; i++) if (frustumToWorld[i] == null) return;
        for (int i = 0; i < 4; i++)
        {
            if (!_hit[i]) continue;
            hit = _hits[i];
            frustumToWorld[i]!.Position = hit;
        }
    }

    /// <summary>Cuts the four corner rays with the water plane; returns how many hit.</summary>
    private int Project(Engine.Rendering.Camera cam, Vector2 screen)
    {
        int n = 0;
        for (int i = 0; i < 4; i++)
        {
            _hit[i] = false;
            // Viewport y runs up; the screen's pixels run down.
            var pixel = new Vector2(Corners[i].X * screen.X, (1 - Corners[i].Y) * screen.Y);
            var (origin, dir) = cam.ScreenPointToRay(pixel, screen);
            if (MathF.Abs(dir.Y) < 1e-6f) continue;
            float t = (waterPlaneHeight - origin.Y) / dir.Y;
            if (t < 0 || t > MaxDistance || !float.IsFinite(t)) continue;
            _hits[i] = origin + dir * t;
            _dirs[i] = dir;
            _hit[i] = true;
            n++;
        }
        return n;
    }

    /// <summary>The X/Z slide that brings the corners inside the limits (0 where they are inside).</summary>
    private Vector3 Limit()
    {
        // Corners 0 and 1 are the near (bottom) ones, 2 and 3 the far (top) ones.
        float nearMinX = MathF.Min(_hits[0].X, _hits[1].X), nearMaxX = MathF.Max(_hits[0].X, _hits[1].X);
        float nearZ = MathF.Min(_hits[0].Z, _hits[1].Z);
        // A far ray that meets the ground at z passed the back line at the height its drop over (z − line) gives:
        // the farthest the hit may lie is the line plus the run of the ray over the back walls' height.
        float farZ = float.MinValue, farMax = float.MaxValue;
        for (int i = 2; i < 4; i++)
        {
            farZ = MathF.Max(farZ, _hits[i].Z);
            float run = _dirs[i].Y < -1e-4f ? MathF.Max(0, _dirs[i].Z) / -_dirs[i].Y : 0;
            farMax = MathF.Min(farMax, limitMax.Y + MathF.Max(0, limitBackHeight) * run);
        }
        return new Vector3(Slide(nearMinX, nearMaxX, limitMin.X, limitMax.X), 0, Slide(nearZ, farZ, limitMin.Y, farMax));
    }

    /// <summary>How far to move the span [lo, hi] so that it lies in [min, max]; centred when it is wider.</summary>
    private static float Slide(float lo, float hi, float min, float max)
    {
        if (!(max >= min)) return 0f;
        if (hi - lo > max - min) return (min + max) / 2 - (lo + hi) / 2;
        if (lo < min) return min - lo;
        if (hi > max) return max - hi;
        return 0f;
    }
}

using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Navigation;
using KitchenLoop.Engine.Physics;

namespace KitchenLoop.Game.Restaurant;

/// <summary>
/// Keeps the player out of furniture that has just appeared (a chunk bought while he stands on its pad):
/// when the new content's solid footprints reach his, he is put on the nearest spot where he stands free,
/// is on the walkable floor, opens onto the rest of the floor (no pocket between the new table, its chairs
/// and a wall) and can get to without passing through anything but the new furniture itself.
/// Without that, the physics would shove him out in whatever direction it found, or pin him between a
/// table and its chairs.
/// </summary>
public static class StandingClearance
{
    /// <summary>How far out the free spot is looked for before giving up (he is then left where he is).</summary>
    public const float SearchRadius = 6f;
    public const float SearchStep = 0.1f;
    /// <summary>Room kept between him and the furniture at the spot chosen.</summary>
    public const float Margin = 0.03f;

    /// <summary>
    /// Moves <paramref name="player"/> clear of the solid colliders under <paramref name="content"/> when they
    /// reach him; returns whether he was moved. <paramref name="popScale"/>: how much the content swells as it
    /// pops in (its colliders with it); he is kept clear of it at its largest.
    /// </summary>
    public static bool KeepFree(SceneObject content, Transform? player, float popScale = 1f)
    {
        if (player == null || player.SceneObject.IsDestroyed || !content.ActiveInHierarchy) return false;
        var physics = PhysicsWorld.For(content.World);
        var own = player.SceneObject.GetComponent<Collider>();
        if (physics == null || own == null || !own.IsActiveAndEnabled || own.IsTrigger) return false;
        var scale = content.Transform.LocalScale;
        if (popScale > 1f && float.IsFinite(popScale)) content.Transform.LocalScale = scale * popScale;
        try { return MoveOut(content, player, own, physics); }
        finally { content.Transform.LocalScale = scale; }
    }

    private static bool MoveOut(SceneObject content, Transform player, Collider own, PhysicsWorld physics)
    {
        var world = content.World;
        var b = own.Bounds;
        float radius = MathF.Max(b.MaxX - b.MinX, b.MaxZ - b.MinZ) / 2;
        var from = player.Position;
        var hits = new List<Collider>();
        physics.OverlapCircle(from, radius, hits);
        if (!hits.Exists(c => !Under(c.Transform, player) && Under(c.Transform, content.Transform))) return false;

        // Everything solid within reach, once, as rectangles on the floor (a turned chair's is a little larger
        // than the chair: the spot is then a little farther, never inside anything).
        physics.OverlapCircle(from, SearchRadius + radius + 1f, hits);
        var near = new List<(FloorBounds Box, bool New)>();
        foreach (var c in hits)
            if (!Under(c.Transform, player)) near.Add((c.Bounds, Under(c.Transform, content.Transform)));
        float r = radius + Margin;
        var nav = NavSurface.Current(world);

        bool Free(Vector3 p)
        {
            foreach (var (box, _) in near)
                if (p.X + r > box.MinX && p.X - r < box.MaxX && p.Z + r > box.MinZ && p.Z - r < box.MaxZ) return false;
            if (nav is { HasData: true } && !nav.SamplePosition(p, radius, out _)) return false;
            // The way there crosses nothing that stood there before (walls, other furniture).
            float length = Vector3.Distance(from, p);
            for (float s = 0; s < length; s += SearchStep)
            {
                var q = Vector3.Lerp(from, p, s / length);
                foreach (var (box, isNew) in near)
                    if (!isNew && q.X > box.MinX && q.X < box.MaxX && q.Z > box.MinZ && q.Z < box.MaxZ) return false;
            }
            return true;
        }

        // The spot must also open onto the rest of the floor: the new table and chairs with the walls and the
        // furniture already there can close a pocket he could never walk out of. Only where no such spot is
        // within reach does any free spot do.
        foreach (bool open in new[] { true, false })
            for (float d = SearchStep; d <= SearchRadius + 1e-4f; d += SearchStep)
            {
                int n = Math.Max(8, (int)MathF.Ceiling(MathF.Tau * d / SearchStep));
                for (int i = 0; i < n; i++)
                {
                    float a = MathF.Tau * i / n;
                    var p = new Vector3(from.X + MathF.Cos(a) * d, from.Y, from.Z + MathF.Sin(a) * d);
                    if (!Free(p) || (open && !OpensOut(p, from, r, near, nav))) continue;
                    if (player.SceneObject.GetComponent<Rigidbody>() is { } body)
                    {
                        body.Position = p;
                        body.Velocity = Vector3.Zero;
                    }
                    else player.Position = p;
                    world.Log.Info($"the cook stood where {content.Path} appeared: moved from {from} to {p}" + (open ? "" : " (a pocket: nothing nearer opens onto the floor)"));
                    return true;
                }
            }
        world.Log.Warning($"the cook stands inside {content.Path} and no free spot is within {SearchRadius} m");
        return false;
    }

    private static readonly (int X, int Z)[] Sides = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    /// <summary>Floor he can walk over from a spot, in cells, before it counts as open (about 12 m²).</summary>
    private const int OpenArea = 1200;

    /// <summary>
    /// Whether a body of radius <paramref name="r"/> at <paramref name="p"/> can walk away from it: a fill over
    /// the floor in steps of <see cref="SearchStep"/>, every piece of furniture (old and new) solid, reaching
    /// the edge of the searched circle or a floor larger than a pocket.
    /// </summary>
    private static bool OpensOut(Vector3 p, Vector3 from, float r, List<(FloorBounds Box, bool New)> near, NavSurface? nav)
    {
        float reach = SearchRadius + 0.5f, step = SearchStep;
        int half = (int)MathF.Ceiling((reach + 1f) / step), size = 2 * half + 1;
        var seen = new bool[size * size];
        var queue = new Queue<(int X, int Z)>();
        int cx = (int)MathF.Round((p.X - from.X) / step) + half, cz = (int)MathF.Round((p.Z - from.Z) / step) + half;
        seen[cz * size + cx] = true;
        queue.Enqueue((cx, cz));
        int count = 0;
        while (queue.Count > 0)
        {
            var (x, z) = queue.Dequeue();
            float wx = from.X + (x - half) * step, wz = from.Z + (z - half) * step;
            if (++count >= OpenArea || (wx - from.X) * (wx - from.X) + (wz - from.Z) * (wz - from.Z) >= reach * reach) return true;
            foreach (var (ox, oz) in Sides)
            {
                int nx = x + ox, nz = z + oz;
                if (nx < 0 || nz < 0 || nx >= size || nz >= size || seen[nz * size + nx]) continue;
                seen[nz * size + nx] = true;
                float qx = from.X + (nx - half) * step, qz = from.Z + (nz - half) * step;
                bool blocked = false;
                foreach (var (box, _) in near)
                    if (qx + r > box.MinX && qx - r < box.MaxX && qz + r > box.MinZ && qz - r < box.MaxZ) { blocked = true; break; }
                if (blocked) continue;
                if (nav is { HasData: true } && !nav.SamplePosition(new Vector3(qx, p.Y, qz), r, out _)) continue;
                queue.Enqueue((nx, nz));
            }
        }
        return false;
    }

    private static bool Under(Transform t, Transform ancestor)
    {
        for (var x = t; x != null; x = x.Parent) if (x == ancestor) return true;
        return false;
    }
}

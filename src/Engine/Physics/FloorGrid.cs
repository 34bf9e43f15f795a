using System.Numerics;

namespace KitchenLoop.Engine.Physics;

/// <summary>
/// The broad phase of the trigger pass: colliders filed by the square cells of the floor their bounding
/// rectangles cover, so a collider that changed is tested only against those near it. A collider covering
/// very many cells (or with a placement that is not a number) goes to a short list searched every time.
/// Cells are kept once made, so a collider walking over ground it has seen allocates nothing.
/// </summary>
internal sealed class FloorGrid
{
    /// <summary>Side of a cell in world units: about the size of a table, so most colliders cover one to four cells.</summary>
    public const float CellSize = 2f;
    private const int MaxCellsPerCollider = 64;

    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly List<Collider> _large = new();
    private int _mark;

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static bool CellRange(Vector2 min, Vector2 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y)) return false;
        float fx0 = MathF.Floor(min.X / CellSize), fz0 = MathF.Floor(min.Y / CellSize);
        float fx1 = MathF.Floor(max.X / CellSize), fz1 = MathF.Floor(max.Y / CellSize);
        if (fx0 < -1e6f || fz0 < -1e6f || fx1 > 1e6f || fz1 > 1e6f) return false;
        if ((fx1 - fx0 + 1) * (fz1 - fz0 + 1) > MaxCellsPerCollider) return false;
        x0 = (int)fx0; z0 = (int)fz0; x1 = (int)fx1; z1 = (int)fz1;
        return true;
    }

    /// <summary>Files the collider under the cells of its bounding rectangle (moving it when they changed).</summary>
    public void Update(Collider c, Vector2 min, Vector2 max)
    {
        if (CellRange(min, max, out int x0, out int z0, out int x1, out int z1))
        {
            if (c.InGrid && c.CellMinX == x0 && c.CellMinZ == z0 && c.CellMaxX == x1 && c.CellMaxZ == z1) return;
            Remove(c);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue(Key(x, z), out var list)) _cells[Key(x, z)] = list = new List<Collider>(4);
                    list.Add(c);
                }
            c.InGrid = true;
            c.CellMinX = x0; c.CellMinZ = z0; c.CellMaxX = x1; c.CellMaxZ = z1;
        }
        else
        {
            if (c.InLargeList) return;
            Remove(c);
            _large.Add(c);
            c.InLargeList = true;
        }
    }

    public void Remove(Collider c)
    {
        if (c.InGrid)
        {
            for (int x = c.CellMinX; x <= c.CellMaxX; x++)
                for (int z = c.CellMinZ; z <= c.CellMaxZ; z++)
                    if (_cells.TryGetValue(Key(x, z), out var list)) list.Remove(c);
            c.InGrid = false;
        }
        if (c.InLargeList)
        {
            _large.Remove(c);
            c.InLargeList = false;
        }
    }

    /// <summary>Adds to <paramref name="results"/> every filed collider (each once) that may overlap the rectangle.</summary>
    public void Query(Vector2 min, Vector2 max, List<Collider> results)
    {
        int mark = ++_mark;
        for (int i = 0; i < _large.Count; i++) { _large[i].QueryMark = mark; results.Add(_large[i]); }
        if (!CellRange(min, max, out int x0, out int z0, out int x1, out int z1))
        {
            // Too large to walk cell by cell: every filed collider.
            foreach (var list in _cells.Values)
                for (int i = 0; i < list.Count; i++)
                    if (list[i].QueryMark != mark) { list[i].QueryMark = mark; results.Add(list[i]); }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue(Key(x, z), out var list)) continue;
                for (int i = 0; i < list.Count; i++)
                    if (list[i].QueryMark != mark) { list[i].QueryMark = mark; results.Add(list[i]); }
            }
    }
}

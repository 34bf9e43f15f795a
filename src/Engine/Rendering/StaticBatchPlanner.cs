using System.Numerics;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Rendering;

/// <summary>A static shape as it was when it joined a merged mesh.</summary>
public readonly record struct BatchedShape(ShapeRenderer Renderer, Shape Kind, Matrix4x4 ShapeToWorld, Vector3 Size, Color Color, bool CastShadow);

/// <summary>
/// Decides which shapes the window merges into big meshes and which it draws one by one, without
/// touching any drawing library. Every frame <see cref="Update"/> looks at the visible shapes:
/// <list type="bullet">
/// <item>opaque <see cref="ShapeRenderer.Static"/> shapes that have kept the same matrix, colour, kind and
/// shadow for <see cref="SettleSeconds"/> join the cell of the floor grid (<see cref="CellSize"/> metres
/// square) their centre lies in;</item>
/// <item>a static shape that is new, or changed since it was last seen (a pop-in punch, a recolour), is
/// drawn one by one until it has been still that long again; if it was merged, it leaves its cell at once;</item>
/// <item>a merged shape that is hidden, switched off, destroyed or no longer static leaves its cell;</item>
/// <item>dynamic and translucent shapes are always drawn one by one.</item>
/// </list>
/// Cells whose members changed are listed in <see cref="DirtyCells"/> for that frame only; the window
/// rebuilds their meshes (and drops the empty ones) before drawing.
/// </summary>
public sealed class StaticBatchPlanner
{
    private readonly Dictionary<ShapeRenderer, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int, int), Cell> _cells = new();
    private readonly List<ShapeRenderer> _individual = new();
    private readonly List<Cell> _dirty = new();
    private readonly List<ShapeRenderer> _gone = new();
    private int _frame;

    public StaticBatchPlanner(float settleSeconds = 0.5f, float cellSize = 12f)
    {
        SettleSeconds = settleSeconds;
        CellSize = cellSize > 0 ? cellSize : 12f;
    }

    public float SettleSeconds { get; }
    public float CellSize { get; }

    /// <summary>Visible shapes to draw one by one this frame.</summary>
    public IReadOnlyList<ShapeRenderer> Individual => _individual;
    /// <summary>Cells whose members changed in the last <see cref="Update"/> (an empty one is to be dropped).</summary>
    public IReadOnlyList<Cell> DirtyCells => _dirty;
    /// <summary>Every cell that has members.</summary>
    public IEnumerable<Cell> Cells => _cells.Values;
    public int CellCount => _cells.Count;
    public int BatchedCount { get; private set; }

    public bool IsBatched(ShapeRenderer s) => _entries.TryGetValue(s, out var e) && e.Cell != null;

    /// <summary>Sorts this frame's shapes (<paramref name="now"/> in seconds of unscaled time).</summary>
    public void Update(IReadOnlyList<ShapeRenderer> shapes, double now)
    {
        _frame++;
        _individual.Clear();
        for (int i = 0; i < _dirty.Count; i++) _dirty[i].Dirty = false;
        _dirty.Clear();
        int seen = 0;

        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (!s.Visible || s.Color.A <= 0) continue;
            if (!s.Static || s.Color.A < 0.999f) { _individual.Add(s); continue; }
            // A merged shape whose placement and look did not change since it was last looked at stays as it is:
            // most of the scenery, every frame, without building and comparing its snapshot.
            if (s.BatchEntry is Entry known && known.Planner == this && known.Cell != null && !s.Transform.IsDirty
                && known.TransformVersion == s.Transform.Version && known.PropertyVersion == s.PropertyVersion)
            {
                if (known.Seen != _frame) { known.Seen = _frame; seen++; }
                continue;
            }
            var snapshot = new BatchedShape(s, s.Shape, s.ShapeToWorld, s.Size, s.Color, s.CastShadow);
            // The shape keeps a reference to its record, which saves a lookup per shape a frame; the table
            // stays the truth (another planner may have taken the shape's slot meanwhile).
            var e = s.BatchEntry as Entry;
            if (e == null || e.Planner != this)
            {
                if (!_entries.TryGetValue(s, out e))
                {
                    e = new Entry { Planner = this, Shape = snapshot, StillSince = now };
                    _entries.Add(s, e);
                }
                s.BatchEntry = e;
            }
            if (e.Shape != snapshot)
            {
                if (e.Cell != null) Leave(e);
                e.Shape = snapshot;
                e.StillSince = now;
            }
            if (e.Seen != _frame) { e.Seen = _frame; seen++; }
            // The snapshot read the placement just now, so the transform's version is the one it shows.
            e.TransformVersion = s.Transform.Version;
            e.PropertyVersion = s.PropertyVersion;
            if (e.Cell == null)
            {
                if (now - e.StillSince >= SettleSeconds) Join(e);
                else _individual.Add(s);
            }
        }

        // Shapes not met this frame are gone (hidden, switched off, destroyed): only then walk the table.
        if (seen != _entries.Count)
        {
            _gone.Clear();
            foreach (var (s, e) in _entries)
                if (e.Seen != _frame) { if (e.Cell != null) Leave(e); _gone.Add(s); }
            foreach (var s in _gone)
            {
                _entries.Remove(s);
                if (s.BatchEntry is Entry mine && mine.Planner == this) s.BatchEntry = null;
            }
        }

        foreach (var c in _dirty)
        {
            if (c.Members.Count == 0) _cells.Remove(c.Key);
            else c.RecomputeBounds();
            c.Version++;
        }
    }

    private void Join(Entry e)
    {
        var p = e.Shape.ShapeToWorld.Translation;
        var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
        if (!_cells.TryGetValue(key, out var cell)) { cell = new Cell(key); _cells.Add(key, cell); }
        e.Cell = cell;
        e.IndexInCell = cell.Entries.Count;
        cell.Entries.Add(e);
        BatchedCount++;
        MarkDirty(cell);
    }

    private void Leave(Entry e)
    {
        var cell = e.Cell!;
        int last = cell.Entries.Count - 1;
        if (e.IndexInCell != last)
        {
            var moved = cell.Entries[last];
            cell.Entries[e.IndexInCell] = moved;
            moved.IndexInCell = e.IndexInCell;
        }
        cell.Entries.RemoveAt(last);
        e.Cell = null;
        e.IndexInCell = -1;
        BatchedCount--;
        MarkDirty(cell);
    }

    private void MarkDirty(Cell cell)
    {
        if (cell.Dirty) return;
        cell.Dirty = true;
        _dirty.Add(cell);
    }

    internal sealed class Entry
    {
        public StaticBatchPlanner? Planner;
        public BatchedShape Shape;
        public double StillSince;
        public int Seen;
        public Cell? Cell;
        public int IndexInCell = -1;
        public int TransformVersion = -1, PropertyVersion = -1;
    }

    /// <summary>One square of the floor grid: the static shapes merged into its meshes, and their bounds.</summary>
    public sealed class Cell
    {
        internal readonly List<Entry> Entries = new();
        internal bool Dirty;

        internal Cell((int, int) key) => Key = key;

        public (int X, int Z) Key { get; }
        /// <summary>Goes up every time the members change, so a mesh built from an older version is stale.</summary>
        public int Version { get; internal set; }
        public Vector3 BoundsMin { get; private set; }
        public Vector3 BoundsMax { get; private set; }
        public int Count => Entries.Count;
        public BatchedShape this[int i] => Entries[i].Shape;
        internal IReadOnlyList<Entry> Members => Entries;

        internal void RecomputeBounds()
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var e in Entries)
            {
                var (a, b) = Frustum.BoxOf(e.Shape.ShapeToWorld);
                min = Vector3.Min(min, a);
                max = Vector3.Max(max, b);
                // Shadow discs spread past the shape on the floor.
                if (e.Shape.CastShadow) { min = Vector3.Min(min, new Vector3(a.X - (b.X - a.X), 0, a.Z - (b.Z - a.Z))); max = Vector3.Max(max, new Vector3(b.X + (b.X - a.X), 0, b.Z + (b.Z - a.Z))); }
            }
            BoundsMin = min;
            BoundsMax = max;
        }
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using KitchenLoop.Engine.Core;

namespace KitchenLoop.Engine.Navigation;

/// <summary>
/// The walkable surface of a world: a grid of square cells over the floors' bounds, where a cell is walkable
/// when its centre lies on an active <see cref="NavFloor"/> and at least <see cref="AgentRadius"/> away from
/// every active <see cref="NavObstacle"/>. <see cref="Build"/> takes the scene as it is at that moment and
/// agents query the last build, so opening an area or moving furniture needs a new build. Floor edges are not
/// pulled in by the agent radius: floors that touch join into one surface. Heights are ignored; every point
/// the surface returns lies on the floor plane (Y = 0).
/// </summary>
public sealed class NavSurface
{
    private const float Inset = 1e-3f;
    private static readonly (int di, int dj, float cost)[] Neighbours =
    {
        (1, 0, 1f), (-1, 0, 1f), (0, 1, 1f), (0, -1, 1f),
        (1, 1, MathF.Sqrt(2)), (1, -1, MathF.Sqrt(2)), (-1, 1, MathF.Sqrt(2)), (-1, -1, MathF.Sqrt(2)),
    };

    private readonly List<NavFloor> _floors = new();
    private readonly List<NavObstacle> _obstacles = new();
    private readonly List<NavFloor> _floorScratch = new();
    private readonly List<NavObstacle> _obstacleScratch = new();

    // The grid of the last build.
    private float _originX, _originZ, _cell = 0.2f;
    private int _width, _depth;
    private bool[] _walkable = Array.Empty<bool>();
    private int[] _area = Array.Empty<int>(); // connected area of each walkable cell, -1 when blocked

    // The steps allowed out of each cell, one bit per entry of Neighbours, worked out by the build: the search
    // reads one byte per cell instead of testing up to three cells per step.
    private byte[] _moves = Array.Empty<byte>();

    // For each walkable cell and each side-to-side direction (the first four Neighbours), how far a straight
    // run goes: n > 0 when the n-th cell along is a turning point (a cell beside which a way opens that the
    // run's own side had closed), -n when the run meets the edge after n free steps without one. The search
    // then leaps along open floor instead of stepping through it cell by cell.
    private int[][] _run = { Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>() };

    // Path search scratch, reused from query to query. What the search keeps about a cell sits together, so a
    // visit touches one place in memory rather than four arrays as large as the grid.
    private struct Node
    {
        public float G;
        public int Parent;
        public int Seen, Closed; // the search stamp when the cell was last reached / finished
    }
    private Node[] _nodes = Array.Empty<Node>();
    private int _stamp;
    private int[] _heapCell = new int[256];
    private float[] _heapKey = new float[256];
    private int _heapCount;
    private readonly List<int> _cells = new();

    // Customers walk the same few ways again and again (from an entrance to a chair and back): the cell walk
    // found between two cells is kept until the next build, so a room of groups coming and going searches each
    // way once. The search is the same for the same two cells, so a kept walk is the walk it would find.
    // The walks sit end to end in one buffer (a walk is its start and length there), so keeping a new one
    // allocates nothing once the buffer has grown: waiters and cooks set out from wherever they stand, and
    // every such walk is new.
    private readonly Dictionary<long, (int start, int length)> _walks = new();
    private const int MaxKeptWalks = 2048, MaxKeptCells = 1 << 17;
    private int[] _kept = new int[4096];
    private int _keptCount;
    private readonly List<Vector3> _points = new();
    private int[] _queue = Array.Empty<int>();

    /// <summary>The world service agents walk on, or null when the scene has none.</summary>
    public static NavSurface? Current(World world) => world.GetService<NavSurface>();

    /// <summary>Side of a grid cell in metres, used by the next build.</summary>
    public float CellSize { get; set; } = 0.2f;
    /// <summary>How far agents keep from obstacles, used by the next build.</summary>
    public float AgentRadius { get; set; } = 0.35f;
    /// <summary>How far from the surface an agent or the start of a path may be and still be taken onto it
    /// (a cook standing at a worktop is inside the worktop's clearance).</summary>
    public float SnapDistance { get; set; } = 1f;

    /// <summary>How many times the surface was built.</summary>
    public int BuildCount { get; private set; }
    /// <summary>Frame of the last build, 0 before the first.</summary>
    public long LastBuildFrame { get; private set; }
    /// <summary>Walkable cells of the last build.</summary>
    public int WalkableCellCount { get; private set; }
    /// <summary>True once a build found something walkable.</summary>
    public bool HasData => WalkableCellCount > 0;

    public void Build(World world)
    {
        BuildCount++;
        LastBuildFrame = world.Clock.FrameCount;
        _walks.Clear();
        _keptCount = 0;
        _cell = CellSize > 1e-3f ? CellSize : 0.2f;
        float radius = MathF.Max(0, AgentRadius);

        _floors.Clear();
        _obstacles.Clear();
        foreach (var scene in world.Scenes)
        {
            _floorScratch.Clear();
            _obstacleScratch.Clear();
            scene.FindObjectsOfType(false, _floorScratch);
            scene.FindObjectsOfType(false, _obstacleScratch);
            foreach (var f in _floorScratch) if (f.IsActiveAndEnabled) _floors.Add(f);
            foreach (var o in _obstacleScratch) if (o.IsActiveAndEnabled) _obstacles.Add(o);
        }

        WalkableCellCount = 0;
        _width = _depth = 0;
        if (_floors.Count == 0) return;

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var f in _floors)
        {
            var (c, right, fwd, hx, hz) = Footprint(f.Transform, Vector3.Zero, f.Size);
            float ex = MathF.Abs(right.X) * hx + MathF.Abs(fwd.X) * hz;
            float ez = MathF.Abs(right.Y) * hx + MathF.Abs(fwd.Y) * hz;
            minX = MathF.Min(minX, c.X - ex); maxX = MathF.Max(maxX, c.X + ex);
            minZ = MathF.Min(minZ, c.Y - ez); maxZ = MathF.Max(maxZ, c.Y + ez);
        }
        if (!(maxX > minX && maxZ > minZ)) return;

        _originX = minX;
        _originZ = minZ;
        _width = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / _cell - 1e-4f));
        _depth = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / _cell - 1e-4f));
        int n = _width * _depth;
        if (_walkable.Length < n)
        {
            _walkable = new bool[n];
            _area = new int[n];
            _moves = new byte[n];
            _nodes = new Node[n];
            _queue = new int[n];
            for (int d = 0; d < 4; d++) _run[d] = new int[n];
            _stamp = 0;
        }
        else Array.Clear(_walkable, 0, n);

        foreach (var f in _floors)
        {
            var (c, right, fwd, hx, hz) = Footprint(f.Transform, Vector3.Zero, f.Size);
            ForCellsAround(c, right, fwd, hx, hz, 0, (ci, cj, local) =>
            {
                if (MathF.Abs(local.X) <= hx && MathF.Abs(local.Y) <= hz) _walkable[cj * _width + ci] = true;
            });
        }

        foreach (var o in _obstacles)
        {
            if (o.Radius > 0)
            {
                var s = o.Transform.LossyScale;
                float r = o.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)) + radius;
                var wc = o.Transform.TransformPoint(o.Center);
                var c = new Vector2(wc.X, wc.Z);
                ForCellsAround(c, Vector2.UnitX, Vector2.UnitY, r, r, 0, (ci, cj, local) =>
                {
                    if (local.LengthSquared() <= r * r) _walkable[cj * _width + ci] = false;
                });
            }
            else
            {
                var (c, right, fwd, hx, hz) = Footprint(o.Transform, o.Center, o.Size);
                ForCellsAround(c, right, fwd, hx, hz, radius, (ci, cj, local) =>
                {
                    float qx = MathF.Max(MathF.Abs(local.X) - hx, 0), qz = MathF.Max(MathF.Abs(local.Y) - hz, 0);
                    if (qx * qx + qz * qz <= radius * radius) _walkable[cj * _width + ci] = false;
                });
            }
        }

        LabelAreas(n);
        FindMoves();
        FindRuns();
    }

    /// <summary>For every walkable cell, the neighbours a walk may step to: any walkable one side to side, a
    /// diagonal one only where both side cells are walkable too (walking never cuts a corner).</summary>
    private void FindMoves()
    {
        for (int j = 0; j < _depth; j++)
        {
            for (int i = 0; i < _width; i++)
            {
                int cell = j * _width + i;
                int moves = 0;
                if (_walkable[cell])
                {
                    for (int k = 0; k < Neighbours.Length; k++)
                    {
                        var (di, dj, _) = Neighbours[k];
                        if (!Walkable(i + di, j + dj)) continue;
                        if (di != 0 && dj != 0 && (!Walkable(i + di, j) || !Walkable(i, j + dj))) continue;
                        moves |= 1 << k;
                    }
                }
                _moves[cell] = (byte)moves;
            }
        }
    }

    /// <summary>Fills the straight runs, sweeping each row or column against the direction of travel so a
    /// cell's run follows from its neighbour's. A cell is a turning point for a run arriving from the cell
    /// behind it when one of its sides is open and the same side of the cell behind is not: a way opens there
    /// that the run could not have taken earlier.</summary>
    private void FindRuns()
    {
        for (int d = 0; d < 4; d++)
        {
            var run = _run[d];
            var moves = _moves;
            var (di, dj, _) = Neighbours[d];
            int sides = di != 0 ? 0b1100 : 0b0011; // the steps across the run
            // Sweep from the far end of each line, so the next cell along is always done first.
            int iFrom = di > 0 ? _width - 1 : 0, iTo = di > 0 ? -1 : _width, iStep = di > 0 ? -1 : 1;
            int jFrom = dj > 0 ? _depth - 1 : 0, jTo = dj > 0 ? -1 : _depth, jStep = dj > 0 ? -1 : 1;
            int along = dj * _width + di;
            for (int j = jFrom; j != jTo; j += jStep)
            {
                for (int i = iFrom; i != iTo; i += iStep)
                {
                    int cell = j * _width + i;
                    if ((moves[cell] & (1 << d)) == 0) { run[cell] = 0; continue; }
                    int next = cell + along;
                    if ((moves[next] & ~moves[cell] & sides) != 0) run[cell] = 1;
                    else
                    {
                        int further = run[next];
                        run[cell] = further > 0 ? further + 1 : further - 1;
                    }
                }
            }
        }
    }

    // ---- queries ----

    public bool IsOnSurface(Vector3 point) => Walkable(CellX(point.X), CellZ(point.Z));

    /// <summary>The walkable point nearest to <paramref name="point"/> on the floor plane, if one lies within
    /// <paramref name="maxDistance"/>. A point already on the surface comes back as it is (with Y = 0).</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 hit)
    {
        if (Nearest(point, maxDistance, -1, out hit, out _)) return true;
        hit = point;
        return false;
    }

    /// <summary>
    /// Fills <paramref name="path"/> with the shortest grid walk from <paramref name="from"/> (taken onto the
    /// surface within <see cref="SnapDistance"/>) to the walkable point nearest <paramref name="to"/>, pulled
    /// straight where the way is clear. True only for a complete path; when the end lies in an area the start
    /// cannot reach, the path is <see cref="NavPathStatus.Partial"/> (ending as close as it can) and the answer
    /// false; without a surface or a start on it, <see cref="NavPathStatus.Invalid"/> and empty.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.Clear();
        if (!HasData || !Nearest(from, SnapDistance, -1, out var start, out int startCell)) return false;
        if (!Nearest(to, float.PositiveInfinity, -1, out var end, out int endCell)) return false;
        var status = NavPathStatus.Complete;
        if (_area[endCell] != _area[startCell])
        {
            Nearest(to, float.PositiveInfinity, _area[startCell], out end, out endCell);
            status = NavPathStatus.Partial;
        }
        long key = ((long)startCell << 32) | (uint)endCell;
        if (_walks.TryGetValue(key, out var kept))
        {
            CollectionsMarshal.SetCount(_cells, kept.length);
            _kept.AsSpan(kept.start, kept.length).CopyTo(CollectionsMarshal.AsSpan(_cells));
        }
        else
        {
            if (!Search(startCell, endCell)) return false; // cannot happen within one area; kept as a guard
            Keep(key);
        }
        Pull(start, end, path.corners);
        path.status = status;
        return status == NavPathStatus.Complete;
    }

    /// <summary>The cell walk behind the last path made (for checking the search against a plain one).</summary>
    internal IReadOnlyList<int> LastWalk => _cells;
    internal int GridWidth => _width;

    private void Keep(long key)
    {
        int length = _cells.Count;
        if (length > MaxKeptCells) return;
        if (_walks.Count >= MaxKeptWalks || _keptCount + length > MaxKeptCells)
        {
            _walks.Clear();
            _keptCount = 0;
        }
        if (_keptCount + length > _kept.Length)
            Array.Resize(ref _kept, Math.Min(MaxKeptCells, Math.Max(_kept.Length * 2, _keptCount + length)));
        _cells.CopyTo(_kept, _keptCount);
        _walks[key] = (_keptCount, length);
        _keptCount += length;
    }

    /// <summary>Walks the straight line from <paramref name="from"/> to <paramref name="to"/>; true when it
    /// leaves the surface on the way, with <paramref name="hit"/> the last walkable point before the edge
    /// (or <paramref name="from"/> itself when it is off the surface). False when the whole line is walkable,
    /// with <paramref name="hit"/> = <paramref name="to"/>.</summary>
    public bool Raycast(Vector3 from, Vector3 to, out Vector3 hit)
    {
        var a = new Vector3(from.X, 0, from.Z);
        var b = new Vector3(to.X, 0, to.Z);
        float t = FirstBlocked(a, b);
        if (t < 0) { hit = b; return false; }
        float len = NavPath.FlatDistance(a, b);
        float back = len > 0 ? MathF.Max(0, t - Inset / len) : 0;
        hit = a + (b - a) * back;
        return true;
    }

    // ---- grid ----

    private int CellX(float x) => (int)MathF.Floor((x - _originX) / _cell);
    private int CellZ(float z) => (int)MathF.Floor((z - _originZ) / _cell);

    private bool Walkable(int i, int j) => i >= 0 && j >= 0 && i < _width && j < _depth && _walkable[j * _width + i];

    private Vector3 CellCentre(int cell) =>
        new(_originX + (cell % _width + 0.5f) * _cell, 0, _originZ + (cell / _width + 0.5f) * _cell);

    /// <summary>Centre, axes on the floor plane and half extents of a box component's footprint.</summary>
    private static (Vector2 c, Vector2 right, Vector2 fwd, float hx, float hz) Footprint(Transform t, Vector3 center, Vector3 size)
    {
        var wc = t.TransformPoint(center);
        var f = t.Forward;
        float yaw = MathF.Atan2(f.X, f.Z);
        if (float.IsNaN(yaw)) yaw = 0;
        float sin = MathF.Sin(yaw), cos = MathF.Cos(yaw);
        var s = t.LossyScale;
        return (new Vector2(wc.X, wc.Z), new Vector2(cos, -sin), new Vector2(sin, cos),
            MathF.Abs(size.X * s.X) * 0.5f, MathF.Abs(size.Z * s.Z) * 0.5f);
    }

    /// <summary>Visits the cells whose centres may lie within a footprint grown by <paramref name="grow"/>,
    /// with each centre in the footprint's own axes.</summary>
    private void ForCellsAround(Vector2 c, Vector2 right, Vector2 fwd, float hx, float hz, float grow, Action<int, int, Vector2> visit)
    {
        float ex = MathF.Abs(right.X) * hx + MathF.Abs(fwd.X) * hz + grow;
        float ez = MathF.Abs(right.Y) * hx + MathF.Abs(fwd.Y) * hz + grow;
        int i0 = Math.Max(0, CellX(c.X - ex)), i1 = Math.Min(_width - 1, CellX(c.X + ex));
        int j0 = Math.Max(0, CellZ(c.Y - ez)), j1 = Math.Min(_depth - 1, CellZ(c.Y + ez));
        for (int j = j0; j <= j1; j++)
        {
            float z = _originZ + (j + 0.5f) * _cell - c.Y;
            for (int i = i0; i <= i1; i++)
            {
                float x = _originX + (i + 0.5f) * _cell - c.X;
                visit(i, j, new Vector2(x * right.X + z * right.Y, x * fwd.X + z * fwd.Y));
            }
        }
    }

    /// <summary>Numbers the walkable areas. Walking never cuts corners, so areas join only side to side.</summary>
    private void LabelAreas(int n)
    {
        Array.Fill(_area, -1, 0, n);
        int label = 0;
        for (int s = 0; s < n; s++)
        {
            if (!_walkable[s] || _area[s] >= 0) continue;
            int head = 0, tail = 0;
            _queue[tail++] = s;
            _area[s] = label;
            while (head < tail)
            {
                int cell = _queue[head++];
                WalkableCellCount++;
                int i = cell % _width, j = cell / _width;
                Visit(i + 1, j); Visit(i - 1, j); Visit(i, j + 1); Visit(i, j - 1);
            }
            label++;

            void Visit(int ni, int nj)
            {
                if (!Walkable(ni, nj)) return;
                int nc = nj * _width + ni;
                if (_area[nc] >= 0) return;
                _area[nc] = label;
                _queue[tail++] = nc;
            }
        }
    }

    /// <summary>Nearest point inside a walkable cell (of <paramref name="area"/>, or any when it is -1),
    /// searching rings of cells outwards until no nearer cell can remain.</summary>
    private bool Nearest(Vector3 point, float maxDistance, int area, out Vector3 hit, out int hitCell)
    {
        hit = default;
        hitCell = -1;
        if (!HasData || float.IsNaN(point.X) || float.IsNaN(point.Z) || !(maxDistance >= 0)) return false;
        float px = point.X, pz = point.Z;
        // Far outside the grid, start from the grid's nearest cell: the ring count stays bounded.
        int pi = Math.Clamp(CellX(Math.Clamp(px, _originX - _cell, _originX + (_width + 1) * _cell)), -1, _width);
        int pj = Math.Clamp(CellZ(Math.Clamp(pz, _originZ - _cell, _originZ + (_depth + 1) * _cell)), -1, _depth);
        float outside = MathF.Sqrt(Sq(MathF.Max(0, MathF.Max(_originX - px, px - (_originX + _width * _cell))))
                                 + Sq(MathF.Max(0, MathF.Max(_originZ - pz, pz - (_originZ + _depth * _cell)))));
        if (outside > maxDistance) return false;
        int ci = CellX(px), cj = CellZ(pz);
        if (Walkable(ci, cj) && (area < 0 || _area[cj * _width + ci] == area))
        {
            hit = new Vector3(px, 0, pz);
            hitCell = cj * _width + ci;
            return true;
        }
        int maxRing = Math.Max(Math.Max(pi + 1, _width - pi), Math.Max(pj + 1, _depth - pj));
        float bestSq = float.MaxValue, best = float.MaxValue;
        float e = _cell * Inset;
        for (int k = 0; k <= maxRing; k++)
        {
            // Every cell of ring k lies at least k - 1 cells from the point, and never nearer than the grid.
            float ringMin = MathF.Max(outside, (k - 1) * _cell);
            if (ringMin > maxDistance || ringMin > best) break;
            int j0 = Math.Max(0, pj - k), j1 = Math.Min(_depth - 1, pj + k);
            for (int j = j0; j <= j1; j++)
            {
                bool edgeRow = j == pj - k || j == pj + k;
                int step = edgeRow ? 1 : 2 * k;
                for (int i = pi - k; i <= pi + k; i += step)
                {
                    if (i < 0 || i >= _width) continue;
                    int cell = j * _width + i;
                    if (!_walkable[cell] || (area >= 0 && _area[cell] != area)) continue;
                    float cx0 = _originX + i * _cell, cz0 = _originZ + j * _cell;
                    float x = Math.Clamp(px, cx0 + e, cx0 + _cell - e), z = Math.Clamp(pz, cz0 + e, cz0 + _cell - e);
                    float d = Sq(x - px) + Sq(z - pz);
                    if (d < bestSq) { bestSq = d; hit = new Vector3(x, 0, z); hitCell = cell; }
                }
            }
            if (hitCell >= 0) best = MathF.Sqrt(bestSq);
        }
        if (hitCell < 0 || best > maxDistance) { hitCell = -1; return false; }
        return true;
    }

    private static float Sq(float v) => v * v;

    // ---- path search ----

    /// <summary>
    /// A* over the cells, eight neighbours, a diagonal step only where both side cells are walkable, leaping
    /// over open floor: from each cell it reaches, the search looks only ahead along the way it came (and to
    /// the sides where an obstacle behind opens a new way), and runs straight or diagonally until it meets a
    /// cell where a turn could pay. Only those turning cells enter the open list, so a walk across a room is
    /// a handful of steps rather than hundreds. The walk found is as short as the cell-by-cell search's
    /// (among equally short walks it may pick another); the cells in between are filled back in for the
    /// string pulling.
    /// </summary>
    private bool Search(int startCell, int endCell)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_nodes);
            _stamp = 1;
        }
        var nodes = _nodes;
        int w = _width;
        int ei = endCell % w, ej = endCell / w;
        _heapCount = 0;
        nodes[startCell].G = 0;
        nodes[startCell].Parent = -1;
        nodes[startCell].Seen = _stamp;
        Push(startCell, Heuristic(startCell % w, startCell / w, ei, ej));
        bool found = false;
        while (_heapCount > 0)
        {
            int cell = Pop();
            ref var node = ref nodes[cell];
            if (node.Closed == _stamp) continue;
            node.Closed = _stamp;
            if (cell == endCell) { found = true; break; }
            int moves = _moves[cell];
            if (moves == 0) continue;
            int i = cell % w, j = cell / w;
            if (node.Parent >= 0)
            {
                int pi = node.Parent % w, pj = node.Parent / w;
                moves &= AheadMasks[(Math.Sign(i - pi) + 1) * 3 + Math.Sign(j - pj) + 1];
            }
            float from = node.G;
            for (int k = 0; k < Neighbours.Length; k++)
            {
                if ((moves & (1 << k)) == 0) continue;
                var (di, dj, cost) = Neighbours[k];
                int steps = k < 4 ? RunStraight(cell, i, j, k, ei, ej) : RunDiagonal(i, j, di, dj, ei, ej);
                if (steps <= 0) continue;
                int ni = i + di * steps, nj = j + dj * steps;
                int nc = nj * w + ni;
                ref var next = ref nodes[nc];
                if (next.Closed == _stamp) continue;
                float g = from + cost * steps;
                if (next.Seen == _stamp && g >= next.G) continue;
                next.Seen = _stamp;
                next.G = g;
                next.Parent = cell;
                Push(nc, g + Heuristic(ni, nj, ei, ej));
            }
        }
        _cells.Clear();
        if (!found) return false;
        // Back from the end, filling in the cells between turning points (each leg is straight or diagonal).
        for (int c = endCell; ; )
        {
            int p = nodes[c].Parent;
            if (p < 0) { _cells.Add(c); break; }
            int ci = c % w, cj = c / w;
            int si = Math.Sign(p % w - ci), sj = Math.Sign(p / w - cj);
            for (int x = ci, z = cj; x != p % w || z != p / w; x += si, z += sj) _cells.Add(z * w + x);
            c = p;
        }
        _cells.Reverse();
        return true;
    }

    /// <summary>The moves worth trying from a cell reached going (di, dj): straight on, and for a straight
    /// arrival the sides and the diagonals ahead too (they matter only where an obstacle behind had closed
    /// them; a move not allowed from the cell is masked off by its own moves).</summary>
    private static readonly int[] AheadMasks = Enumerable.Range(0, 9).Select(d => Ahead(d / 3 - 1, d % 3 - 1)).ToArray();

    private static int Ahead(int di, int dj)
    {
        int mask = 0;
        for (int k = 0; k < Neighbours.Length; k++)
        {
            var (ni, nj, _) = Neighbours[k];
            bool keep = di != 0 && dj != 0
                ? (ni == di || ni == 0) && (nj == dj || nj == 0)   // diagonal: its two sides and itself
                : di != 0 ? ni == di || ni == 0                      // along x: ahead, both sides, both ahead diagonals
                : nj == dj || nj == 0;
            if (keep && (ni != 0 || nj != 0)) mask |= 1 << k;
        }
        return mask;
    }

    /// <summary>Steps of a straight run from (i, j) in direction <paramref name="d"/> to the next cell worth
    /// stopping at (a turning point, or the end when it lies on the way), or 0 when there is none.</summary>
    private int RunStraight(int cell, int i, int j, int d, int ei, int ej)
    {
        int run = _run[d][cell];
        int reach = run > 0 ? run : -run;
        int toEnd = d switch
        {
            0 => ej == j && ei > i ? ei - i : 0,
            1 => ej == j && ei < i ? i - ei : 0,
            2 => ei == i && ej > j ? ej - j : 0,
            _ => ei == i && ej < j ? j - ej : 0,
        };
        if (toEnd > 0 && toEnd <= reach) return toEnd;
        return run > 0 ? run : 0;
    }

    /// <summary>Steps of a diagonal run from (i, j) to the first cell from which a straight run along either
    /// of its sides finds something (or the end itself), or 0 when the run meets an edge first.</summary>
    private int RunDiagonal(int i, int j, int di, int dj, int ei, int ej)
    {
        int w = _width;
        int k = DiagonalIndex(di, dj);
        int dx = di > 0 ? 0 : 1, dz = dj > 0 ? 2 : 3;
        int cell = j * w + i;
        for (int steps = 1; ; steps++)
        {
            if ((_moves[cell] & (1 << k)) == 0) return 0;
            i += di; j += dj;
            cell = j * w + i;
            if (i == ei && j == ej) return steps;
            if (RunStraight(cell, i, j, dx, ei, ej) > 0 || RunStraight(cell, i, j, dz, ei, ej) > 0) return steps;
        }
    }

    private static int DiagonalIndex(int di, int dj) => di > 0 ? (dj > 0 ? 4 : 5) : (dj > 0 ? 6 : 7);

    private static float Heuristic(int i, int j, int ei, int ej)
    {
        int dx = Math.Abs(i - ei), dz = Math.Abs(j - ej);
        return Math.Max(dx, dz) + (MathF.Sqrt(2) - 1) * Math.Min(dx, dz);
    }

    // The heap's arrays are read into locals: the loops then run without reloading them on every step.
    private void Push(int cell, float key)
    {
        if (_heapCount == _heapCell.Length)
        {
            Array.Resize(ref _heapCell, _heapCount * 2);
            Array.Resize(ref _heapKey, _heapCount * 2);
        }
        var cells = _heapCell;
        var keys = _heapKey;
        int k = _heapCount++;
        while (k > 0)
        {
            int p = (k - 1) >> 1;
            float pk = keys[p];
            if (pk <= key) break;
            cells[k] = cells[p]; keys[k] = pk;
            k = p;
        }
        cells[k] = cell; keys[k] = key;
    }

    private int Pop()
    {
        var cells = _heapCell;
        var keys = _heapKey;
        int top = cells[0];
        int count = --_heapCount;
        int lastCell = cells[count];
        float lastKey = keys[count];
        int k = 0;
        while (true)
        {
            int c = 2 * k + 1;
            if (c >= count) break;
            float ck = keys[c];
            if (c + 1 < count && keys[c + 1] < ck) { c++; ck = keys[c]; }
            if (ck >= lastKey) break;
            cells[k] = cells[c]; keys[k] = ck;
            k = c;
        }
        if (count > 0) { cells[k] = lastCell; keys[k] = lastKey; }
        return top;
    }

    /// <summary>String pulling: from each corner, the next corner is the farthest point of the cell walk still
    /// in clear sight.</summary>
    private void Pull(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        _points.Clear();
        _points.Add(start);
        for (int k = 1; k < _cells.Count - 1; k++) _points.Add(CellCentre(_cells[k]));
        _points.Add(end);
        corners.Add(start);
        int anchor = 0, last = _points.Count - 1;
        while (anchor < last)
        {
            int next = anchor + 1;
            while (next < last && FirstBlocked(_points[anchor], _points[next + 1]) < 0) next++;
            corners.Add(_points[next]);
            anchor = next;
        }
    }

    /// <summary>Fraction of the way from <paramref name="a"/> to <paramref name="b"/> at which the line first
    /// enters a cell that is not walkable, or -1 when it stays on the surface. A line through a grid vertex
    /// needs all the cells around it, so a clear line never squeezes between two diagonal blocked cells.</summary>
    private float FirstBlocked(Vector3 a, Vector3 b)
    {
        if (!HasData) return 0;
        float ax = (a.X - _originX) / _cell, az = (a.Z - _originZ) / _cell;
        float bx = (b.X - _originX) / _cell, bz = (b.Z - _originZ) / _cell;
        int i = (int)MathF.Floor(ax), j = (int)MathF.Floor(az);
        if (!Walkable(i, j)) return 0;
        int ei = (int)MathF.Floor(bx), ej = (int)MathF.Floor(bz);
        float dx = bx - ax, dz = bz - az;
        int si = Math.Sign(dx), sj = Math.Sign(dz);
        float tdx = dx != 0 ? MathF.Abs(1 / dx) : float.PositiveInfinity;
        float tdz = dz != 0 ? MathF.Abs(1 / dz) : float.PositiveInfinity;
        float tx = dx > 0 ? (i + 1 - ax) / dx : dx < 0 ? (ax - i) / -dx : float.PositiveInfinity;
        float tz = dz > 0 ? (j + 1 - az) / dz : dz < 0 ? (az - j) / -dz : float.PositiveInfinity;
        int guard = Math.Abs(ei - i) + Math.Abs(ej - j) + 2;
        while ((i != ei || j != ej) && guard-- > 0)
        {
            float t;
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                t = tx;
                if (t > 1) break;
                if (!Walkable(i + si, j) || !Walkable(i, j + sj) || !Walkable(i + si, j + sj)) return t;
                i += si; j += sj; tx += tdx; tz += tdz;
            }
            else if (tx < tz)
            {
                t = tx;
                if (t > 1) break;
                i += si; tx += tdx;
                if (!Walkable(i, j)) return t;
            }
            else
            {
                t = tz;
                if (t > 1) break;
                j += sj; tz += tdz;
                if (!Walkable(i, j)) return t;
            }
        }
        return -1;
    }
}

using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>A unit mesh's triangles read back once from raylib, for copying into merged meshes.</summary>
internal sealed class UnitGeometry
{
    public required Vector3[] Positions { get; init; }
    public required Vector3[] Normals { get; init; }
    public byte[]? Colors { get; init; }
    public required int[] Indices { get; init; }

    public static unsafe UnitGeometry From(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var p = new Vector3[n];
        var nn = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            p[i] = new Vector3(mesh.Vertices[i * 3], mesh.Vertices[i * 3 + 1], mesh.Vertices[i * 3 + 2]);
            nn[i] = mesh.Normals != null ? new Vector3(mesh.Normals[i * 3], mesh.Normals[i * 3 + 1], mesh.Normals[i * 3 + 2]) : Vector3.UnitY;
        }
        byte[]? colors = null;
        if (mesh.Colors != null) { colors = new byte[n * 4]; for (int i = 0; i < colors.Length; i++) colors[i] = mesh.Colors[i]; }
        // raylib's generated spheres, cylinders and cones come unindexed: every three vertices a triangle.
        // Welding equal vertices cuts what the vertex stage runs on merged meshes several times over.
        var weld = new Dictionary<(Vector3, Vector3, uint), int>();
        var wp = new List<Vector3>(); var wn = new List<Vector3>(); var wc = new List<byte>();
        var indices = new int[mesh.Indices != null ? mesh.TriangleCount * 3 : n];
        for (int i = 0; i < indices.Length; i++)
        {
            int v = mesh.Indices != null ? mesh.Indices[i] : i;
            uint c = colors == null ? 0u : BitConverter.ToUInt32(colors, v * 4);
            var key = (p[v], nn[v], c);
            if (!weld.TryGetValue(key, out int w))
            {
                w = wp.Count; weld.Add(key, w); wp.Add(p[v]); wn.Add(nn[v]);
                if (colors != null) wc.AddRange(colors.AsSpan(v * 4, 4).ToArray());
            }
            indices[i] = w;
        }
        p = wp.ToArray(); nn = wn.ToArray();
        if (colors != null) colors = wc.ToArray();
        // The triangles at a pole (the capsules' and spheres' rings shrink to one point there) weld to two
        // equal corners: they cover nothing and would only cost their setup.
        var kept = new List<int>(indices.Length);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            if (a == b || b == c || a == c) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        return new UnitGeometry { Positions = p, Normals = nn, Colors = colors, Indices = kept.ToArray() };
    }

    /// <summary>
    /// The same upright cylinder with the inner stacks of its side folded away. Along a side column the
    /// vertices that share one normal (raylib's rows between the bottom and the top row; those two lean
    /// half a slice either way) differ only in height, so every one of them below the highest folds onto
    /// the lowest: left are the strips between the first two rows, the last two and one strip between,
    /// on the very vertices (positions and normals) of those rows; the caps stay as they are. With
    /// per-vertex lighting the picture then differs only where the shading varies with height (see
    /// <see cref="WorldRenderer.HeightShadingIsFlat"/> for when it does not).
    /// </summary>
    public UnitGeometry WithInnerStacksFolded()
    {
        // The lowest and highest vertex of each set of side vertices on one column with one normal.
        // (Rows are generated turned about X, so a column's X and Z agree only to rounding: compare them rounded.)
        var lowest = new Dictionary<(int, int, int, int, int), int>();
        var highest = new Dictionary<(int, int, int, int, int), float>();
        for (int i = 0; i < Positions.Length; i++)
        {
            if (!IsSide(i)) continue;
            var key = ColumnOf(i);
            if (!lowest.TryGetValue(key, out int b) || Positions[i].Y < Positions[b].Y) lowest[key] = i;
            if (!highest.TryGetValue(key, out float top) || Positions[i].Y > top) highest[key] = Positions[i].Y;
        }
        var remap = new int[Positions.Length];
        for (int i = 0; i < Positions.Length; i++)
            remap[i] = IsSide(i) && Positions[i].Y < highest[ColumnOf(i)] - 1e-4f ? lowest[ColumnOf(i)] : i;
        var kept = new List<int>();
        for (int t = 0; t + 2 < Indices.Length; t += 3)
        {
            int a = remap[Indices[t]], b = remap[Indices[t + 1]], c = remap[Indices[t + 2]];
            if (a == b || b == c || a == c) continue; // a strip between two inner rows, folded flat
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        // Drop the vertices no triangle uses any more.
        var compact = new Dictionary<int, int>();
        var positions = new List<Vector3>(); var normals = new List<Vector3>(); var colors = Colors == null ? null : new List<byte>();
        for (int i = 0; i < kept.Count; i++)
        {
            if (!compact.TryGetValue(kept[i], out int w))
            {
                w = positions.Count; compact.Add(kept[i], w);
                positions.Add(Positions[kept[i]]); normals.Add(Normals[kept[i]]);
                colors?.AddRange(Colors!.AsSpan(kept[i] * 4, 4).ToArray());
            }
            kept[i] = w;
        }
        return new UnitGeometry { Positions = positions.ToArray(), Normals = normals.ToArray(), Colors = colors?.ToArray(), Indices = kept.ToArray() };
    }

    private bool IsSide(int vertex) => MathF.Abs(Normals[vertex].Y) < 1e-3f;

    private (int, int, int, int, int) ColumnOf(int vertex)
    {
        static int Q(float v) => (int)MathF.Round(v * 1e4f);
        var p = Positions[vertex]; var n = Normals[vertex];
        return (Q(p.X), Q(p.Z), Q(n.X), Q(n.Y), Q(n.Z));
    }
}

/// <summary>
/// Gathers transformed copies of unit meshes into one vertex-coloured mesh and uploads it. A mirrored
/// placement (negative scale) has its triangles turned back so they still face outwards.
/// </summary>
internal sealed class MeshBatchBuilder
{
    /// <summary>raylib's meshes index with 16 bits.</summary>
    public const int MaxVertices = 65000;

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<RlColor> _colors = new();
    private readonly List<ushort> _indices = new();

    public int VertexCount => _positions.Count;

    public void Clear() { _positions.Clear(); _normals.Clear(); _colors.Clear(); _indices.Clear(); }

    /// <summary>
    /// Adds a placed copy; with <paramref name="cullFrom"/> the triangles turned away from that eye are left out
    /// (see <see cref="DynamicMeshBatch.FacesAway"/>), with <paramref name="leaveOutFloorFaces"/> the flat ones
    /// lying on the floor or under it and facing down (see <see cref="FacesDownOnTheFloor"/>), and those
    /// marked in <paramref name="hidden"/> (by their index in the geometry).
    /// </summary>
    public void Add(UnitGeometry g, Matrix4x4 place, RlColor tint, Vector3? cullFrom = null, bool leaveOutFloorFaces = false, bool[]? hidden = null)
    {
        int start = _positions.Count;
        Matrix4x4.Invert(place, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < g.Positions.Length; i++)
        {
            _positions.Add(Vector3.Transform(g.Positions[i], place));
            var n = Vector3.TransformNormal(g.Normals[i], normalMatrix);
            float len = n.Length();
            _normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
            if (g.Colors == null) _colors.Add(tint);
            else _colors.Add(new RlColor(
                (byte)(g.Colors[i * 4] * tint.R / 255), (byte)(g.Colors[i * 4 + 1] * tint.G / 255),
                (byte)(g.Colors[i * 4 + 2] * tint.B / 255), (byte)(g.Colors[i * 4 + 3] * tint.A / 255)));
        }
        bool mirrored = place.GetDeterminant() < 0;
        for (int i = 0; i + 2 < g.Indices.Length; i += 3)
        {
            if (hidden != null && hidden[i / 3]) continue;
            int a = start + g.Indices[i], b = start + g.Indices[mirrored ? i + 2 : i + 1], c = start + g.Indices[mirrored ? i + 1 : i + 2];
            if (cullFrom is { } eye && DynamicMeshBatch.FacesAway(_positions[a], _positions[b], _positions[c], eye)) continue;
            if (leaveOutFloorFaces && (FacesDownOnTheFloor(_positions[a], _positions[b], _positions[c]) || LowSideOnTheFloor(_positions[a], _positions[b], _positions[c]))) continue;
            _indices.Add((ushort)a);
            _indices.Add((ushort)b);
            _indices.Add((ushort)c);
        }
    }

    /// <summary>Highest a face turned down may lie and still count as lying on the floor (metres).</summary>
    internal const float FloorFaceTop = 0.005f;

    /// <summary>
    /// True for a flat triangle (outward side by its winding) that faces straight down with every corner at
    /// most <see cref="FloorFaceTop"/> above the floor: the bottoms of boxes, cylinders and walls standing on
    /// it. Only an eye below that height could see one, and every camera of the game (the view behind the
    /// cook, the worktops' close-ups, the shop's views) looks from well above the floor.
    /// </summary>
    internal static bool FacesDownOnTheFloor(Vector3 a, Vector3 b, Vector3 c)
    {
        if (a.Y > FloorFaceTop || b.Y > FloorFaceTop || c.Y > FloorFaceTop) return false;
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 1e-12f && n.Y < -0.999f * len;
    }

    /// <summary>Highest an upright face may reach and still count as a floor slab's edge (metres).</summary>
    internal const float FloorEdgeTop = 0.015f;

    /// <summary>
    /// True for an upright triangle wholly between just under the floor and <see cref="FloorEdgeTop"/>: the
    /// centimetre-high edges of the floor's slabs and mats. Where two slabs meet, the edges lie against each
    /// other and are never seen; along the floor's rim one would come out under a pixel high from the
    /// cameras, which all look down from well above.
    /// </summary>
    internal static bool LowSideOnTheFloor(Vector3 a, Vector3 b, Vector3 c)
    {
        float top = MathF.Max(a.Y, MathF.Max(b.Y, c.Y)), bottom = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        if (top > FloorEdgeTop || bottom < -FloorFaceTop) return false;
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 1e-12f && MathF.Abs(n.Y) < 1e-3f * len;
    }

    /// <summary>Uploads what was gathered as one mesh and starts afresh.</summary>
    public unsafe Mesh Flush()
    {
        var mesh = new Mesh(_positions.Count, _indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        for (int i = 0; i < _positions.Count; i++)
        {
            var p = _positions[i]; var n = _normals[i]; var c = _colors[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.TexCoords[i * 2] = 0; mesh.TexCoords[i * 2 + 1] = 0;
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
        for (int i = 0; i < _indices.Count; i++) mesh.Indices[i] = _indices[i];
        Raylib.UploadMesh(ref mesh, false);
        Clear();
        return mesh;
    }
}

/// <summary>The uploaded meshes of the floor and the shadows of a square of cells, and the box the cells fill.</summary>
internal sealed class GroupMeshes(Vector3 min, Vector3 max)
{
    public Vector3 Min { get; } = min;
    public Vector3 Max { get; } = max;
    public List<Mesh> Floor { get; } = new();
    public List<Mesh> Shadows { get; } = new();

    public void Unload()
    {
        if (!Raylib.IsWindowReady()) return;
        foreach (var m in Floor) Raylib.UnloadMesh(m);
        foreach (var m in Shadows) Raylib.UnloadMesh(m);
        Floor.Clear(); Shadows.Clear();
    }
}

/// <summary>The uploaded meshes of the upright scenery of one floor cell and the box the cell fills.</summary>
internal sealed class CellMeshes(Vector3 min, Vector3 max)
{
    public Vector3 Min { get; } = min;
    public Vector3 Max { get; } = max;
    public List<Mesh> Lit { get; } = new();

    public void Unload()
    {
        if (!Raylib.IsWindowReady()) return;
        foreach (var m in Lit) Raylib.UnloadMesh(m);
        Lit.Clear();
    }
}

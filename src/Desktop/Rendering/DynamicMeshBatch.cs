using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>
/// Shapes that move (customers' limbs, the cook, plates carried about) gathered anew every frame into a few
/// vertex-coloured meshes: each shape's unit geometry is placed on the CPU into buffers that live as long as
/// the window, uploaded with one buffer update per attribute and drawn in one call per 65,000 vertices.
/// A crowd of small parts then costs a handful of draw calls instead of one per part. Positions and normals
/// are in the world, so the meshes are drawn with the identity matrix and shade exactly as the parts drawn
/// one by one would. Nothing is allocated once the buffers have grown to the crowd's size.
/// </summary>
internal sealed unsafe class DynamicMeshBatch : IDisposable
{
    /// <summary>raylib's meshes index with 16 bits.</summary>
    public const int VertexCapacity = 65000;
    /// <summary>Welded spheres and capsules use about six indices a vertex.</summary>
    public const int IndexCapacity = VertexCapacity * 6;

    private sealed class Chunk
    {
        public Mesh Mesh;
        public int Vertices, Indices;
    }

    private readonly List<Chunk> _chunks = new();
    private int _filling = -1;
    private bool _disposed;

    /// <summary>Vertices gathered since <see cref="Begin"/>.</summary>
    public int VertexCount { get; private set; }
    /// <summary>Triangles gathered since <see cref="Begin"/>.</summary>
    public int TriangleCount { get; private set; }
    /// <summary>Shapes gathered since <see cref="Begin"/>.</summary>
    public int ShapeCount { get; private set; }
    /// <summary>Draw calls the last <see cref="Draw"/> made.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>
    /// Makes room, on the window's thread, for a gathering of up to <paramref name="vertices"/> vertices and
    /// <paramref name="indices"/> indices in shapes of up to <paramref name="largestVertices"/> and
    /// <paramref name="largestIndices"/>, so the gathering itself never needs the window (it may then run on
    /// another thread, see <see cref="GrowWhileGathering"/>).
    /// </summary>
    public void Reserve(int vertices, int indices, int largestVertices, int largestIndices)
    {
        if (_disposed) return;
        int needed = BuffersFor(vertices, indices, largestVertices, largestIndices);
        while (_chunks.Count < needed) CreateChunk();
    }

    /// <summary>True when the buffers made so far hold such a gathering (see <see cref="Reserve"/>), so it needs no window.</summary>
    public bool HasRoomFor(int vertices, int indices, int largestVertices, int largestIndices) =>
        _disposed || _chunks.Count >= BuffersFor(vertices, indices, largestVertices, largestIndices);

    private static int BuffersFor(int vertices, int indices, int largestVertices, int largestIndices)
    {
        // A buffer is closed only when the next shape does not fit: each closed one holds more than its room less the largest shape.
        int byVertices = vertices / Math.Max(1, VertexCapacity - largestVertices), byIndices = indices / Math.Max(1, IndexCapacity - largestIndices);
        return 1 + Math.Max(byVertices, byIndices);
    }

    /// <summary>
    /// Whether gathering may make a new buffer when those made are full (it needs the window's thread); off,
    /// shapes that find no room are left out. Off while the frame gathers on another thread, after <see cref="Reserve"/>.
    /// </summary>
    public bool GrowWhileGathering { get; set; } = true;

    /// <summary>Shapes left out of the last gathering for want of room (see <see cref="GrowWhileGathering"/>).</summary>
    public int LeftOutForRoom { get; private set; }

    /// <summary>Starts a new frame's gathering (the buffers are kept).</summary>
    public void Begin()
    {
        for (int i = 0; i <= _filling && i < _chunks.Count; i++) { _chunks[i].Vertices = 0; _chunks[i].Indices = 0; }
        _filling = -1;
        VertexCount = 0;
        TriangleCount = 0;
        ShapeCount = 0;
        LeftOutForRoom = 0;
    }

    /// <summary>
    /// Adds <paramref name="g"/> placed by <paramref name="place"/> in <paramref name="tint"/> (times the
    /// geometry's own colours). A mirrored placement has its triangles turned so they still face outwards.
    /// With <paramref name="cullFrom"/>, triangles that plainly turn their back to that eye are left out
    /// (the window would cull them anyway; this spares it their setup). Triangles marked in
    /// <paramref name="hidden"/> (by their index in the geometry) are left out too.
    /// </summary>
    public void Add(UnitGeometry g, in Matrix4x4 place, RlColor tint, Vector3? cullFrom = null, bool[]? hidden = null)
    {
        if (_disposed) return;
        int vertexCount = g.Positions.Length, indexCount = g.Indices.Length;
        if (vertexCount > VertexCapacity || indexCount > IndexCapacity) return;
        var chunk = _filling >= 0 ? _chunks[_filling] : null;
        if (chunk == null || chunk.Vertices + vertexCount > VertexCapacity || chunk.Indices + indexCount > IndexCapacity)
        {
            if (_filling + 1 >= _chunks.Count && !GrowWhileGathering) { LeftOutForRoom++; return; }
            chunk = NextChunk();
        }

        // The shader normalises the normal, so the inverse transpose alone is enough here; a flattened shape
        // (a zero size) has no inverse and is lit from straight above, as in the merged static meshes.
        bool invertible = Matrix4x4.Invert(place, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = place.GetDeterminant() < 0;
        if (cullFrom.HasValue && invertible) AddFacing(chunk, g, place, normalMatrix, inverse, mirrored, tint, cullFrom.GetValueOrDefault(), hidden);
        else AddAll(chunk, g, place, normalMatrix, invertible, mirrored, tint, cullFrom, hidden);
        ShapeCount++;
    }

    // Every vertex placed in order, then the triangles (those turned away from the eye left out, when one is given).
    private void AddAll(Chunk chunk, UnitGeometry g, in Matrix4x4 place, in Matrix4x4 normalMatrix, bool invertible, bool mirrored, RlColor tint, Vector3? cullFrom, bool[]? hidden)
    {
        int vertexCount = g.Positions.Length, indexCount = g.Indices.Length;
        var mesh = chunk.Mesh;
        int start = chunk.Vertices;
        for (int i = 0; i < vertexCount; i++) Place(mesh, start + i, g, i, place, normalMatrix, invertible, tint);
        ushort* ix = mesh.Indices + chunk.Indices;
        var indices = g.Indices;
        bool cull = cullFrom.HasValue;
        var eye = cullFrom.GetValueOrDefault();
        float* placed = mesh.Vertices + start * 3;
        int kept = 0;
        for (int i = 0; i + 2 < indexCount; i += 3)
        {
            if (hidden != null && hidden[i / 3]) continue;
            int i0 = indices[i], i1 = indices[mirrored ? i + 2 : i + 1], i2 = indices[mirrored ? i + 1 : i + 2];
            if (cull && FacesAway(placed, i0, i1, i2, eye)) continue;
            ix[kept] = (ushort)(start + i0);
            ix[kept + 1] = (ushort)(start + i1);
            ix[kept + 2] = (ushort)(start + i2);
            kept += 3;
        }
        chunk.Vertices += vertexCount;
        chunk.Indices += kept;
        VertexCount += vertexCount;
        TriangleCount += kept / 3;
    }

    /// <summary>
    /// The triangles facing the eye, and only the vertices they use. Which way a triangle faces is decided in
    /// the shape's own space, from its unit normal and the eye brought there, before anything is placed: the
    /// same test as <see cref="FacesAway(Vector3, Vector3, Vector3, Vector3)"/> on the placed triangle (a
    /// placement maps the outward normal n to det·L⁻ᵀn and the way to the eye v to L·v, so their product only
    /// gains |det|), but the half of a shape that turns its back costs no placing, no upload and no vertex work.
    /// </summary>
    private void AddFacing(Chunk chunk, UnitGeometry g, in Matrix4x4 place, in Matrix4x4 normalMatrix, in Matrix4x4 inverse, bool mirrored, RlColor tint, Vector3 eye, bool[]? hidden)
    {
        int vertexCount = g.Positions.Length, indexCount = g.Indices.Length;
        var faces = FacesOf(g);
        var unitEye = Vector3.Transform(eye, inverse);
        if (_slot.Length < vertexCount) _slot = new int[Math.Max(vertexCount, _slot.Length * 2)];
        var slot = _slot;
        Array.Fill(slot, -1, 0, vertexCount);
        var mesh = chunk.Mesh;
        int start = chunk.Vertices, used = 0, kept = 0;
        ushort* ix = mesh.Indices + chunk.Indices;
        var indices = g.Indices;
        var positions = g.Positions;
        for (int t = 0, i = 0; i + 2 < indexCount; t++, i += 3)
        {
            if (hidden != null && hidden[t]) continue;
            var n = faces[t];
            var toEye = unitEye - positions[indices[i]];
            float d = Vector3.Dot(n, toEye);
            if (d < 0)
            {
                // Turned away: left out unless it is within a hair of edge-on as the window sees it.
                var worldNormal = Vector3.TransformNormal(n, normalMatrix);
                var worldToEye = Vector3.TransformNormal(toEye, place);
                if (d * d > 1e-4f * worldNormal.LengthSquared() * worldToEye.LengthSquared()) continue;
            }
            for (int k = 0; k < 3; k++)
            {
                int vertex = indices[i + (mirrored && k > 0 ? 3 - k : k)];
                int at = slot[vertex];
                if (at < 0)
                {
                    at = slot[vertex] = used++;
                    Place(mesh, start + at, g, vertex, place, normalMatrix, true, tint);
                }
                ix[kept + k] = (ushort)(start + at);
            }
            kept += 3;
        }
        chunk.Vertices += used;
        chunk.Indices += kept;
        VertexCount += used;
        TriangleCount += kept / 3;

    }

    private static void Place(Mesh mesh, int at, UnitGeometry g, int i, in Matrix4x4 place, in Matrix4x4 normalMatrix, bool invertible, RlColor tint)
    {
        float* v = mesh.Vertices + at * 3;
        float* n = mesh.Normals + at * 3;
        byte* c = mesh.Colors + at * 4;
        var p = Vector3.Transform(g.Positions[i], place);
        v[0] = p.X; v[1] = p.Y; v[2] = p.Z;
        var nn = invertible ? Vector3.TransformNormal(g.Normals[i], normalMatrix) : Vector3.UnitY;
        n[0] = nn.X; n[1] = nn.Y; n[2] = nn.Z;
        var colors = g.Colors;
        if (colors == null) { c[0] = tint.R; c[1] = tint.G; c[2] = tint.B; c[3] = tint.A; }
        else
        {
            c[0] = (byte)(colors[i * 4] * tint.R / 255); c[1] = (byte)(colors[i * 4 + 1] * tint.G / 255);
            c[2] = (byte)(colors[i * 4 + 2] * tint.B / 255); c[3] = (byte)(colors[i * 4 + 3] * tint.A / 255);
        }
    }

    // Where each vertex of the shape being added went in the chunk (-1: not yet placed); grown to the largest shape.
    private int[] _slot = new int[256];
    // Each geometry's triangles' outward normals in its own space (unnormalised, as wound): made once per geometry.
    private readonly Dictionary<UnitGeometry, Vector3[]> _faces = new(ReferenceEqualityComparer.Instance);

    private Vector3[] FacesOf(UnitGeometry g)
    {
        if (_faces.TryGetValue(g, out var faces)) return faces;
        var p = g.Positions;
        var ix = g.Indices;
        faces = new Vector3[ix.Length / 3];
        for (int t = 0; t < faces.Length; t++)
        {
            var a = p[ix[t * 3]];
            faces[t] = Vector3.Cross(p[ix[t * 3 + 1]] - a, p[ix[t * 3 + 2]] - a);
        }
        _faces[g] = faces;
        return faces;
    }

    /// <summary>
    /// True when the triangle's outside (counter-clockwise seen from outside) turns clearly away from the eye:
    /// more than a hair past edge-on, so a sliver the window would still draw at an outline is kept.
    /// </summary>
    internal static bool FacesAway(Vector3 a, Vector3 b, Vector3 c, Vector3 eye)
    {
        var n = Vector3.Cross(b - a, c - a);
        var toEye = eye - a;
        float d = Vector3.Dot(n, toEye);
        return d < 0 && d * d > 1e-4f * n.LengthSquared() * toEye.LengthSquared();
    }

    private static bool FacesAway(float* v, int a, int b, int c, Vector3 eye) => FacesAway(
        new Vector3(v[a * 3], v[a * 3 + 1], v[a * 3 + 2]), new Vector3(v[b * 3], v[b * 3 + 1], v[b * 3 + 2]),
        new Vector3(v[c * 3], v[c * 3 + 1], v[c * 3 + 2]), eye);

    /// <summary>Uploads what was gathered and draws it with <paramref name="material"/> (white: the colours are in the vertices).</summary>
    public void Draw(Material material)
    {
        LastDrawCalls = 0;
        for (int i = 0; i <= _filling; i++)
        {
            var chunk = _chunks[i];
            if (chunk.Indices == 0) continue;
            var mesh = chunk.Mesh;
            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, chunk.Vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, chunk.Vertices * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, chunk.Vertices * 4, 0);
            Raylib.UpdateMeshBuffer(mesh, 6, mesh.Indices, chunk.Indices * sizeof(ushort), 0);
            // Only the gathered triangles are drawn; the buffers behind them keep their full size.
            mesh.TriangleCount = chunk.Indices / 3;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            LastDrawCalls++;
        }
    }

    private Chunk NextChunk()
    {
        _filling++;
        if (_filling < _chunks.Count) return _chunks[_filling];
        return CreateChunk();
    }

    private Chunk CreateChunk()
    {
        var mesh = new Mesh(VertexCapacity, IndexCapacity / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        // Zeroed so the unused texture coordinates (and any slack) upload as something defined.
        new Span<byte>(mesh.Vertices, VertexCapacity * 3 * sizeof(float)).Clear();
        new Span<byte>(mesh.Normals, VertexCapacity * 3 * sizeof(float)).Clear();
        new Span<byte>(mesh.TexCoords, VertexCapacity * 2 * sizeof(float)).Clear();
        new Span<byte>(mesh.Colors, VertexCapacity * 4).Clear();
        new Span<byte>(mesh.Indices, IndexCapacity * sizeof(ushort)).Clear();
        Raylib.UploadMesh(ref mesh, true);
        var chunk = new Chunk { Mesh = mesh };
        _chunks.Add(chunk);
        return chunk;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Raylib.IsWindowReady()) foreach (var c in _chunks) Raylib.UnloadMesh(c.Mesh);
        _chunks.Clear();
    }
}

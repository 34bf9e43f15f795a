using System.Numerics;
using KitchenLoop.Engine.Rendering;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>
/// Finds the triangles of a moving part that lie wholly inside another opaque part drawn in the same frame:
/// the top of a head under its hair, the bottom of the hair inside the head, the torso under its scarf and
/// apron, a hand's end in its sleeve. Such a triangle can never be seen (whatever stands nearest along any
/// line of sight is on the outside of all the parts together, never strictly inside one of them), so it is
/// left out of the frame's buffer and spares the window its vertices and set-up.
/// <para>Only parts of one body are compared: each part against the part it hangs from and the parts that
/// hang from it. A part hides only when its mesh is convex (spheres, capsules, boxes, rounded boxes,
/// cylinders) and the eye is outside it; what counts as inside is a core (its centre, its axis or an inner
/// box) widened by the distance to the nearest face of the mesh as drawn, less a margin, so nothing that
/// pokes out of the facets is ever dropped. The answer for a pair is kept while the two keep their placing
/// relative to each other (a hat on a head, a hand on its arm: all the time).</para>
/// </summary>
internal sealed class HiddenInside
{
    /// <summary>
    /// What of a convex mesh surely lies inside it: points within <see cref="Inset"/> of the box between Min and
    /// Max; and the box all of it lies in (BoxMin to BoxMax).
    /// </summary>
    internal readonly record struct Solid(Vector3 Min, Vector3 Max, float Inset, Vector3 BoxMin = default, Vector3 BoxMax = default)
    {
        public bool Holds(Vector3 p) => Vector3.DistanceSquared(p, Vector3.Clamp(p, Min, Max)) < Inset * Inset;
    }

    /// <summary>A part drawn this frame: its renderer, the geometry it is gathered from and its placing.</summary>
    internal struct Part
    {
        public ShapeRenderer Shape;
        public UnitGeometry Geometry;
        public Matrix4x4 Place;
        // The world to the geometry's own space, and whether the eye is outside it (so it may hide others).
        public Matrix4x4 Inverse;
        public bool Occludes;
    }

    private sealed class Pair
    {
        public Matrix4x4 Relative;
        public UnitGeometry? Geometry, Occluder;
        public bool[]? Hidden; // null: nothing of the part lies inside
        public int LastUsed;
    }

    // Inside the face-nearest distance by this share, so a placing that wobbles in its last bits keeps its answer.
    private const float Margin = 0.02f;
    // How close two relative placings must be (matrix entries, in the meshes' unit sizes) to share an answer.
    private const float Same = 1e-4f;

    private readonly Dictionary<UnitGeometry, Solid?> _solids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(ShapeRenderer, ShapeRenderer), Pair> _pairs = new();
    private readonly Dictionary<ShapeRenderer, int> _index = new(ReferenceEqualityComparer.Instance);
    private readonly List<(ShapeRenderer, ShapeRenderer)> _stale = new();
    private readonly List<Part> _parts = new();
    private bool[] _combined = new bool[256];
    private Vector3[] _placed = new Vector3[256];
    private int _frame;
    private Vector3 _eye;
    private float _near;

    /// <summary>Triangles left out in the last frame.</summary>
    public int LastHiddenTriangles { get; private set; }
    /// <summary>Pairs whose answer was worked out afresh in the last frame.</summary>
    public int LastRecomputed { get; private set; }
    internal int CachedPairs => _pairs.Count;

    /// <summary>The frame's parts, in the order they were added.</summary>
    public IReadOnlyList<Part> Parts => _parts;

    /// <summary>
    /// Starts a frame: the parts seen from <paramref name="eye"/> by a camera whose near plane lies
    /// <paramref name="near"/> in front of it are added next.
    /// </summary>
    public void Begin(Vector3 eye, float near)
    {
        _eye = eye;
        _near = float.IsFinite(near) && near > 0 ? near : 0.01f;
        _parts.Clear();
        _index.Clear();
        LastHiddenTriangles = 0;
        LastRecomputed = 0;
        _frame++;
        // Pairs of parts gone (customers that left) are forgotten now and then.
        if ((_frame & 255) == 0)
        {
            _stale.Clear();
            foreach (var (key, pair) in _pairs) if (_frame - pair.LastUsed > 256) _stale.Add(key);
            foreach (var key in _stale) _pairs.Remove(key);
        }
    }

    /// <summary>Adds a part drawn this frame (opaque, in the frame's buffer).</summary>
    public void Add(ShapeRenderer shape, UnitGeometry geometry, in Matrix4x4 place)
    {
        var part = new Part { Shape = shape, Geometry = geometry, Place = place };
        if (Matrix4x4.Invert(place, out part.Inverse) && SolidOf(shape.Shape, geometry) is { } solid)
            part.Occludes = ClearOfTheEye(solid, place);
        _index[shape] = _parts.Count;
        _parts.Add(part);
    }

    /// <summary>
    /// The triangles of part <paramref name="i"/> that lie inside the part it hangs from or a part hanging
    /// from it (by the index of each triangle in its geometry), or null when none does. Valid until the next call.
    /// </summary>
    public bool[]? HiddenOf(int i)
    {
        var part = _parts[i];
        bool[]? result = null;
        int merged = 0;
        var transform = part.Shape.Transform;
        var parent = transform.Parent;
        if (parent != null) Consider(ref part, parent.SceneObject.GetComponent<ShapeRenderer>(), ref result, ref merged);
        var children = transform.Children;
        for (int c = 0; c < children.Count; c++) Consider(ref part, children[c].SceneObject.GetComponent<ShapeRenderer>(), ref result, ref merged);
        if (result != null)
        {
            int n = part.Geometry.Indices.Length / 3;
            for (int t = 0; t < n; t++) if (result[t]) LastHiddenTriangles++;
        }
        return result;
    }

    /// <summary>
    /// True when the whole of a part lies well in front of the near plane, the eye outside it: then its faces
    /// towards the eye are drawn whole and cover all that is inside it. (From inside a part, or with the near
    /// plane cutting through it, its inside shows.) The part's box, placed, lies within a ball around its centre.
    /// </summary>
    private bool ClearOfTheEye(in Solid solid, in Matrix4x4 place)
    {
        var centre = Vector3.Transform((solid.BoxMin + solid.BoxMax) / 2, place);
        var half = (solid.BoxMax - solid.BoxMin) / 2;
        float radius = half.X * new Vector3(place.M11, place.M12, place.M13).Length()
            + half.Y * new Vector3(place.M21, place.M22, place.M23).Length()
            + half.Z * new Vector3(place.M31, place.M32, place.M33).Length();
        // The near plane's corners lie farther than its distance: twice it covers any field of view the game uses.
        return float.IsFinite(radius) && Vector3.Distance(_eye, centre) > radius + 2 * _near;
    }

    private void Consider(ref Part part, ShapeRenderer? other, ref bool[]? result, ref int merged)
    {
        if (other == null || other == part.Shape || !_index.TryGetValue(other, out int j)) return;
        var occluder = _parts[j];
        if (!occluder.Occludes) return;
        var hidden = HiddenBy(part, occluder);
        if (hidden == null) return;
        if (result == null) { result = hidden; return; }
        // A second occluder: the union, in a scratch array.
        int n = part.Geometry.Indices.Length / 3;
        if (merged++ == 0)
        {
            if (_combined.Length < n) _combined = new bool[Math.Max(n, _combined.Length * 2)];
            Array.Copy(result, _combined, n);
            result = _combined;
        }
        for (int t = 0; t < n; t++) result[t] |= hidden[t];
    }

    private bool[]? HiddenBy(in Part part, in Part occluder)
    {
        var relative = part.Place * occluder.Inverse;
        var key = (part.Shape, occluder.Shape);
        if (!_pairs.TryGetValue(key, out var pair)) _pairs[key] = pair = new Pair();
        pair.LastUsed = _frame;
        if (pair.Geometry == part.Geometry && pair.Occluder == occluder.Geometry && Near(pair.Relative, relative)) return pair.Hidden;
        LastRecomputed++;
        pair.Relative = relative;
        pair.Geometry = part.Geometry;
        pair.Occluder = occluder.Geometry;
        var solid = SolidOf(occluder.Shape.Shape, occluder.Geometry)!.Value;
        pair.Hidden = Inside(part.Geometry, relative, solid with { Inset = solid.Inset * (1 - Margin) }, pair.Hidden);
        return pair.Hidden;
    }

    /// <summary>
    /// Which triangles of <paramref name="g"/> placed by <paramref name="relative"/> in the occluder's own space
    /// have all three corners inside <paramref name="solid"/> (then the whole triangle is: the solid is convex);
    /// null when none. <paramref name="reuse"/> is filled when it fits.
    /// </summary>
    internal bool[]? Inside(UnitGeometry g, in Matrix4x4 relative, Solid solid, bool[]? reuse)
    {
        var positions = g.Positions;
        if (_placed.Length < positions.Length) _placed = new Vector3[Math.Max(positions.Length, _placed.Length * 2)];
        var placed = _placed;
        for (int v = 0; v < positions.Length; v++) placed[v] = Vector3.Transform(positions[v], relative);
        var indices = g.Indices;
        int n = indices.Length / 3;
        bool[]? hidden = null;
        for (int t = 0; t < n; t++)
        {
            bool inside = solid.Holds(placed[indices[3 * t]]) && solid.Holds(placed[indices[3 * t + 1]]) && solid.Holds(placed[indices[3 * t + 2]]);
            if (!inside) { if (hidden != null) hidden[t] = false; continue; }
            if (hidden == null)
            {
                hidden = reuse != null && reuse.Length == n ? reuse : new bool[n];
                Array.Clear(hidden, 0, t);
            }
            hidden[t] = true;
        }
        return hidden;
    }

    private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        var d = a - b;
        return MathF.Abs(d.M11) < Same && MathF.Abs(d.M12) < Same && MathF.Abs(d.M13) < Same
            && MathF.Abs(d.M21) < Same && MathF.Abs(d.M22) < Same && MathF.Abs(d.M23) < Same
            && MathF.Abs(d.M31) < Same && MathF.Abs(d.M32) < Same && MathF.Abs(d.M33) < Same
            && MathF.Abs(d.M41) < Same && MathF.Abs(d.M42) < Same && MathF.Abs(d.M43) < Same;
    }

    /// <summary>The sure inside of a part's mesh, or null when it hides nothing (a plane, a cone, a mesh not convex).</summary>
    internal Solid? SolidOf(Shape kind, UnitGeometry g)
    {
        if (kind is not (Shape.Sphere or Shape.Capsule or Shape.Box or Shape.RoundedBox or Shape.Cylinder)) return null;
        if (!_solids.TryGetValue(g, out var solid)) _solids[g] = solid = Analyse(g);
        return solid;
    }

    /// <summary>
    /// The core of a convex mesh (its bounding box shrunk on every side by half its shortest side: a point for
    /// a sphere, the axis for a capsule) and how far the nearest face plane lies from it; null when the mesh
    /// is not convex, or its core not inside it.
    /// </summary>
    internal static Solid? Analyse(UnitGeometry g)
    {
        var p = g.Positions;
        var ix = g.Indices;
        if (p.Length == 0 || ix.Length < 12) return null;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in p) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        var half = (max - min) / 2;
        float shrink = MathF.Min(half.X, MathF.Min(half.Y, half.Z));
        if (!(shrink > 0)) return null;
        var coreMin = min + new Vector3(shrink); var coreMax = max - new Vector3(shrink);
        float inset = float.MaxValue;
        float size = (max - min).Length();
        for (int t = 0; t + 2 < ix.Length; t += 3)
        {
            var a = p[ix[t]];
            var n = Vector3.Cross(p[ix[t + 1]] - a, p[ix[t + 2]] - a);
            float len = n.Length();
            // Slivers at a sphere's pole (two corners a rounding apart) cover nothing and face anywhere.
            if (len < 1e-6f * size * size) continue;
            n /= len;
            // Convex: every vertex on the inner side of every face (to rounding).
            foreach (var v in p) if (Vector3.Dot(n, v - a) > 1e-4f * size) return null;
            // The core's corner farthest towards this face.
            var corner = new Vector3(n.X >= 0 ? coreMax.X : coreMin.X, n.Y >= 0 ? coreMax.Y : coreMin.Y, n.Z >= 0 ? coreMax.Z : coreMin.Z);
            inset = MathF.Min(inset, Vector3.Dot(n, a - corner));
        }
        return inset > 0 && inset < float.MaxValue ? new Solid(coreMin, coreMax, inset, min, max) : null;
    }
}

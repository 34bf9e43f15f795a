using System.Numerics;
using Raylib_cs;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>
/// Builds the meshes raylib has no generator for (capsules, rounded boxes, the shadow disc). Triangles
/// are turned to face outwards (counter-clockwise seen from outside), as raylib's own meshes are.
/// </summary>
internal static class MeshBuilder
{
    /// <summary>
    /// A sphere of <paramref name="radius"/> split through its middle planes and pulled apart by
    /// <paramref name="half"/> on each axis: with half = (0, h, 0) a capsule, with equal halves a rounded box.
    /// The flat sides are the strips between the split rings.
    /// </summary>
    public static Mesh SplitSphere(float radius, Vector3 half, int ringsPerHalf, int slicesPerQuarter)
    {
        var rows = new List<(float Theta, float Sy)>();
        for (int i = 0; i <= ringsPerHalf; i++) rows.Add((MathF.PI / 2 * i / ringsPerHalf, 1));
        for (int i = 0; i <= ringsPerHalf; i++) rows.Add((MathF.PI / 2 + MathF.PI / 2 * i / ringsPerHalf, -1));
        var cols = new List<(float Phi, float Sx, float Sz)>();
        float[] sx = { 1, -1, -1, 1 }, sz = { 1, 1, -1, -1 };
        for (int q = 0; q < 4; q++)
            for (int i = 0; i <= slicesPerQuarter; i++)
                cols.Add((MathF.PI / 2 * (q + i / (float)slicesPerQuarter), sx[q], sz[q]));

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        foreach (var (theta, sy) in rows)
            foreach (var (phi, cx, cz) in cols)
            {
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                positions.Add(n * radius + new Vector3(cx * half.X, sy * half.Y, cz * half.Z));
                normals.Add(n);
            }
        var tris = new List<int>();
        int c = cols.Count;
        for (int r = 0; r + 1 < rows.Count; r++)
            for (int k = 0; k < c; k++)
            {
                int a = r * c + k, b = r * c + (k + 1) % c, d = (r + 1) * c + k, e = (r + 1) * c + (k + 1) % c;
                AddOutward(tris, positions, normals, a, b, e);
                AddOutward(tris, positions, normals, a, e, d);
            }
        // Top and bottom faces: the four corners of the first and the last ring.
        int[] corners = { 0, slicesPerQuarter + 1, 2 * (slicesPerQuarter + 1), 3 * (slicesPerQuarter + 1) };
        foreach (int row in new[] { 0, rows.Count - 1 })
        {
            int o = row * c;
            AddOutward(tris, positions, normals, o + corners[0], o + corners[1], o + corners[2]);
            AddOutward(tris, positions, normals, o + corners[0], o + corners[2], o + corners[3]);
        }
        return Upload(positions, normals, null, tris);
    }

    /// <summary>
    /// A capsule of <paramref name="radius"/> around the Y axis with <paramref name="sides"/> sides (any number,
    /// where <see cref="SplitSphere"/> makes multiples of four), its round ends in <paramref name="ringsPerHalf"/>
    /// rings each and its straight middle reaching <paramref name="halfStraight"/> above and below the centre.
    /// </summary>
    public static Mesh Capsule(float radius, float halfStraight, int sides, int ringsPerHalf)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        int rows = 2 * (ringsPerHalf + 1);
        for (int r = 0; r < rows; r++)
        {
            bool top = r <= ringsPerHalf;
            float theta = MathF.PI / 2 * (top ? r : r - 1) / ringsPerHalf;
            for (int k = 0; k < sides; k++)
            {
                float phi = MathF.Tau * k / sides;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                positions.Add(n * radius + new Vector3(0, top ? halfStraight : -halfStraight, 0));
                normals.Add(n);
            }
        }
        var tris = new List<int>();
        for (int r = 0; r + 1 < rows; r++)
            for (int k = 0; k < sides; k++)
            {
                int a = r * sides + k, b = r * sides + (k + 1) % sides, d = (r + 1) * sides + k, e = (r + 1) * sides + (k + 1) % sides;
                AddOutward(tris, positions, normals, a, b, e);
                AddOutward(tris, positions, normals, a, e, d);
            }
        return Upload(positions, normals, null, tris);
    }

    /// <summary>A flat disc of radius 0.5 on the floor plane, facing up, dark in the middle and fading to nothing at the rim.</summary>
    public static Mesh ShadowDisc(int segments)
    {
        var positions = new List<Vector3> { Vector3.Zero };
        var normals = new List<Vector3> { Vector3.UnitY };
        var colors = new List<byte[]> { new byte[] { 0, 0, 0, 255 } };
        // An inner ring keeps the middle dark and makes the edge soft.
        float[] radii = { 0.3f, 0.5f };
        byte[] alphas = { 200, 0 };
        for (int ring = 0; ring < 2; ring++)
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                positions.Add(new Vector3(MathF.Cos(a) * radii[ring], 0, MathF.Sin(a) * radii[ring]));
                normals.Add(Vector3.UnitY);
                colors.Add(new byte[] { 0, 0, 0, alphas[ring] });
            }
        var tris = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            AddOutward(tris, positions, normals, 0, 1 + i, 1 + j);
            int a = 1 + i, b = 1 + j, c = 1 + segments + i, d = 1 + segments + j;
            AddOutward(tris, positions, normals, a, c, d);
            AddOutward(tris, positions, normals, a, d, b);
        }
        return Upload(positions, normals, colors, tris);
    }

    private static void AddOutward(List<int> tris, List<Vector3> p, List<Vector3> n, int a, int b, int c)
    {
        var cross = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
        if (cross.LengthSquared() < 1e-14f) return;
        var outward = n[a] + n[b] + n[c];
        if (Vector3.Dot(cross, outward) >= 0) { tris.Add(a); tris.Add(b); tris.Add(c); }
        else { tris.Add(a); tris.Add(c); tris.Add(b); }
    }

    private static unsafe Mesh Upload(List<Vector3> positions, List<Vector3> normals, List<byte[]>? colors, List<int> tris)
    {
        if (positions.Count > ushort.MaxValue) throw new ArgumentException("a mesh holds at most 65535 vertices");
        var mesh = new Mesh(positions.Count, tris.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        if (colors != null) mesh.AllocColors();
        for (int i = 0; i < positions.Count; i++)
        {
            mesh.Vertices[i * 3] = positions[i].X; mesh.Vertices[i * 3 + 1] = positions[i].Y; mesh.Vertices[i * 3 + 2] = positions[i].Z;
            mesh.Normals[i * 3] = normals[i].X; mesh.Normals[i * 3 + 1] = normals[i].Y; mesh.Normals[i * 3 + 2] = normals[i].Z;
            mesh.TexCoords[i * 2] = 0; mesh.TexCoords[i * 2 + 1] = 0;
            if (colors != null) for (int k = 0; k < 4; k++) mesh.Colors[i * 4 + k] = colors[i][k];
        }
        for (int i = 0; i < tris.Count; i++) mesh.Indices[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

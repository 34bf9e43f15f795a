using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using Raylib_cs;
using EngineColor = KitchenLoop.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>
/// Draws the world's shapes through its main camera: one uploaded mesh per shape kind, each shape drawn
/// with its own matrix and colour through the lit shader, then soft shadow discs on the floor (y = 0)
/// under shapes that cast one. Needs an open window; call between BeginDrawing and EndDrawing.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    public static readonly EngineColor DefaultClearColor = new(0.53f, 0.75f, 0.92f);
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));
    private const float ShadowHeight = 0.012f;
    private const float RoundedBoxRadius = 0.12f;

    private readonly Mesh[] _meshes = new Mesh[Enum.GetValues<Shape>().Length];
    private readonly Matrix4x4[] _unitToMesh = new Matrix4x4[Enum.GetValues<Shape>().Length];
    // Capsules are built per height-to-width ratio (in quarter steps) so their ends stay round.
    private readonly Dictionary<int, Mesh> _capsules = new();
    private readonly Mesh _shadow;
    private Material _lit, _shadowMaterial;
    private readonly int _lightDirLoc, _lightColorLoc, _ambientLoc, _viewPosLoc;
    private bool _disposed;

    public WorldRenderer()
    {
        _meshes[(int)Shape.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)Shape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 18);
        _meshes[(int)Shape.Sphere] = Raylib.GenMeshSphere(0.5f, 10, 16);
        _meshes[(int)Shape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _meshes[(int)Shape.Cone] = Raylib.GenMeshCone(0.5f, 1, 18);
        _meshes[(int)Shape.RoundedBox] = MeshBuilder.SplitSphere(RoundedBoxRadius, new Vector3(0.5f - RoundedBoxRadius), 3, 3);
        for (int i = 0; i < _unitToMesh.Length; i++) _unitToMesh[i] = Matrix4x4.Identity;
        // raylib's cylinder and cone stand on y = 0; shapes are centred on their origin.
        _unitToMesh[(int)Shape.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _unitToMesh[(int)Shape.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _shadow = MeshBuilder.ShadowDisc(24);

        var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the shape shader did not compile");
        _lit = Raylib.LoadMaterialDefault();
        _lit.Shader = shader;
        _lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        _viewPosLoc = Raylib.GetShaderLocation(shader, "viewPos");
        _shadowMaterial = Raylib.LoadMaterialDefault();
    }

    /// <summary>Shapes drawn in the last frame (for the developer overlay and benchmarks).</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>The colour to clear the screen with: the main camera's, or the sky blue when there is none.</summary>
    public static EngineColor ClearColorOf(World world) => Camera.Main(world)?.ClearColor ?? DefaultClearColor;

    /// <summary>Draws every visible shape of the world seen by its main camera on a target of <paramref name="size"/> pixels.</summary>
    public unsafe void Draw(World world, Vector2 size)
    {
        LastDrawCount = 0;
        var camera = Camera.Main(world);
        if (camera == null || _disposed) return;
        var registry = RenderRegistry.For(world);
        var light = DirectionalLight.Main(world);

        var dir = light?.Direction ?? DefaultLightDirection;
        var lightColor = light?.Color ?? new EngineColor(0.68f, 0.65f, 0.6f);
        var ambient = light?.Ambient ?? new EngineColor(0.45f, 0.47f, 0.52f);
        var eye = camera.Transform.Position;
        SetVec3(_lightDirLoc, dir);
        SetVec3(_lightColorLoc, new Vector3(lightColor.R, lightColor.G, lightColor.B));
        SetVec3(_ambientLoc, new Vector3(ambient.R, ambient.G, ambient.B));
        SetVec3(_viewPosLoc, eye);

        // BeginMode3D pushes the 2D projection; the camera's own matrices then replace raylib's.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        try
        {
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix(size.Y > 0 ? size.X / size.Y : 1)));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
            // The camera's view mirrors one axis, so outward faces wind clockwise on screen: cull the other side.
            Rlgl.SetCullFace(0);
            var shapes = registry.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                var s = shapes[i];
                if (!s.Visible || s.Color.A <= 0) continue;
                var (mesh, toMesh) = MeshFor(s);
                _lit.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(s.Color);
                Raylib.DrawMesh(mesh, _lit, Matrix4x4.Transpose(toMesh * s.ShapeToWorld));
                LastDrawCount++;
            }
            Rlgl.SetCullFace(1);

            // Shadows last: blended over the floor, never hiding each other.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < shapes.Count; i++)
            {
                var s = shapes[i];
                if (!s.Visible || !s.CastShadow) continue;
                DrawShadow(s);
            }
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            // Left as the 2D pass expects even when a shape failed halfway.
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
        }
    }

    private unsafe void DrawShadow(ShapeRenderer s)
    {
        var m = s.ShapeToWorld;
        var centre = m.Translation;
        // Footprint: the lengths of the shape's X and Z axes in the world.
        float w = new Vector3(m.M11, m.M12, m.M13).Length();
        float d = new Vector3(m.M31, m.M32, m.M33).Length();
        float h = new Vector3(m.M21, m.M22, m.M23).Length();
        float lift = centre.Y - h / 2;
        if (lift < -0.05f || w <= 0 || d <= 0) return;
        float fade = Math.Clamp(1f - lift / 4f, 0.25f, 1f);
        float size = 1.35f + Math.Clamp(lift, 0, 2) * 0.1f;
        _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(0, 0, 0, (int)(90 * fade));
        var place = Matrix4x4.CreateScale(w * size, 1, d * size) * Matrix4x4.CreateTranslation(centre.X, ShadowHeight, centre.Z);
        Raylib.DrawMesh(_shadow, _shadowMaterial, Matrix4x4.Transpose(place));
    }

    private (Mesh, Matrix4x4) MeshFor(ShapeRenderer s)
    {
        if (s.Shape != Shape.Capsule) return (_meshes[(int)s.Shape], _unitToMesh[(int)s.Shape]);
        var size = s.Size;
        float width = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
        float ratio = width > 1e-6f ? MathF.Abs(size.Y) / width : 1;
        int key = Math.Clamp((int)MathF.Round(ratio * 4), 4, 32);
        if (!_capsules.TryGetValue(key, out var mesh))
        {
            float height = key / 4f;
            mesh = MeshBuilder.SplitSphere(0.5f, new Vector3(0, height / 2 - 0.5f, 0), 5, 4);
            _capsules[key] = mesh;
        }
        // The mesh is 1 wide and key/4 tall; bring it back to a unit extent before the shape's size.
        return (mesh, Matrix4x4.CreateScale(1, 4f / key, 1));
    }

    private unsafe void SetVec3(int loc, Vector3 v)
    {
        if (loc < 0) return;
        Raylib.SetShaderValue(_lit.Shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    internal static RlColor ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Raylib.IsWindowReady()) return;
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        foreach (var m in _capsules.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(_shadow);
        Raylib.UnloadMaterial(_lit);
        Raylib.UnloadMaterial(_shadowMaterial);
    }
}

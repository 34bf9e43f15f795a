using System.Numerics;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.Desktop.Rendering;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.UI;
using Raylib_cs;
using EngineColor = KitchenLoop.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace KitchenLoop.DrawBench;

/// <summary>
/// The game's frame as raylib alone would draw it: <see cref="Capture"/> takes, outside the timing, what the
/// game's frame puts on the screen now (the merged meshes and single shapes the camera sees, in the same
/// passes and order, their shadows, the floor images and confetti as triangles, the world labels that reach
/// the window far to near
/// and the UI's draw list); <see cref="Draw"/> then only issues the raylib calls. The moving shapes the game
/// gathers into one vertex buffer a frame are built here into meshes of the same vertices beforehand, and
/// every frame uploaded again and drawn, as a raylib program drawing moving geometry would have to
/// (<see cref="OneByOne"/> draws them one by one instead, for the breakdown). No game step, no registry
/// walk, culling, projection, sorting or UI layout is left in it. The 2D items (labels, UI) go through the
/// game's item painter, which is already a one-to-one translation to raylib primitives (glyph quads,
/// circles, rounded rectangles), so both sides draw them alike.
/// </summary>
internal sealed class RawFrame
{
    private readonly DesktopHost _host;
    private readonly World _world;
    private readonly UiRenderer _painter;
    private readonly WorldOverlayRenderer _labels;
    private RlColor _clear;
    private Matrix4x4 _projection, _view;
    private readonly List<Mesh> _merged = new(), _mergedFloor = new(), _mergedShadows = new();
    private readonly List<(Mesh Mesh, RlColor Color, Matrix4x4 Matrix)> _single = new(), _translucent = new();
    private readonly List<Mesh> _moving = new(), _movingShadows = new();
    private readonly MeshBatchBuilder _builder = new();
    private readonly HiddenInside _hidden = new();
    private readonly List<(RlColor Color, Matrix4x4 Matrix)> _shadows = new();
    private readonly List<(Vector3 P, RlColor C)> _floor = new(), _confetti = new();
    // The 2D pass in order: an item for the painter, or a run of screen triangles in one colour.
    private readonly List<(UIDrawItem Item, int From, int Count, RlColor Color)> _overlay = new();
    private readonly List<Vector2> _overlayTris = new();
    private readonly List<UIDrawItem> _ui = new();

    public RawFrame(DesktopHost host, World world)
    {
        _host = host;
        _world = world;
        _painter = new UiRenderer(host.Fonts!);
        _labels = new WorldOverlayRenderer(host.Fonts!, _painter);
    }

    /// <summary>Parts left out of <see cref="Draw"/> for the --breakdown figures.</summary>
    public bool NoMerged, NoSingle, NoShadows, NoFloor, NoLabels, NoUi;
    /// <summary>Draws the moving shapes and their shadows one by one, as the game did before it gathered them.</summary>
    public bool OneByOne;
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    /// <summary>
    /// Finishes the picture after each pass and charges the rasterising threads' processor time to the pass
    /// (best run with LP_NUM_THREADS=1: one thread's time, no waking of the rest); see <see cref="PassTimes"/>.
    /// </summary>
    public bool ProbePasses;
    private readonly Dictionary<string, (double Raster, double Wall, int Count)> _passes = new();
    private readonly List<string> _passOrder = new();
    private double _passRaster;
    private long _passWall;

    private void Pass(string name)
    {
        if (!ProbePasses) return;
        Rlgl.DrawRenderBatchActive();
        GlFinish();
        double raster = RasterThreads();
        long wall = System.Diagnostics.Stopwatch.GetTimestamp();
        if (name.Length > 0)
        {
            if (!_passes.TryGetValue(name, out var sum)) _passOrder.Add(name);
            _passes[name] = (sum.Raster + raster - _passRaster, sum.Wall + (wall - _passWall) * 1000.0 / System.Diagnostics.Stopwatch.Frequency, sum.Count + 1);
        }
        _passRaster = raster; _passWall = wall;
    }

    /// <summary>Per pass since the last call: the rasterising threads' and the wall clock's milliseconds a frame.</summary>
    public IEnumerable<(string Pass, double Raster, double Wall)> PassTimes()
    {
        var list = _passOrder.Select(n => (n, _passes[n].Raster / _passes[n].Count, _passes[n].Wall / _passes[n].Count)).ToList();
        _passes.Clear(); _passOrder.Clear();
        return list;
    }

    private static double RasterThreads() => RasterProbe.Milliseconds();
    /// <summary>Shapes (with their shadows) the next <see cref="Capture"/> leaves out, for the breakdown.</summary>
    public Func<ShapeRenderer, bool>? Leave;

    public int SingleCount => _single.Count + _translucent.Count;
    public int MovingMeshCount => _moving.Count;
    public int MergedCount => _merged.Count + _mergedFloor.Count;
    public int MergedTriangles => _merged.Sum(m => m.TriangleCount);
    public int FloorTriangles => _mergedFloor.Sum(m => m.TriangleCount);
    public int StaticShadowTriangles => _mergedShadows.Sum(m => m.TriangleCount);
    public int FloorImageTriangles => _floor.Count / 3;
    public int LabelCount => _overlay.Count;
    public int UiCount => _ui.Count;

    /// <summary>Takes the frame the game would draw now.</summary>
    public void Capture()
    {
        var r = _host.Renderer!;
        var camera = Camera.Main(_world) ?? throw new InvalidOperationException("no camera");
        var size = _host.RenderSize;
        var frustum = Frustum.Of(camera, size);
        _clear = WorldRenderer.ToRaylib(WorldRenderer.ClearColorOf(_world).WithAlpha(1));
        _projection = Matrix4x4.Transpose(camera.ProjectionMatrix(size.Y > 0 ? size.X / size.Y : 1));
        _view = Matrix4x4.Transpose(camera.ViewMatrix);

        _merged.Clear(); _mergedFloor.Clear(); _mergedShadows.Clear(); _single.Clear(); _translucent.Clear(); _shadows.Clear();
        foreach (var m in _moving) Raylib.UnloadMesh(m);
        foreach (var m in _movingShadows) Raylib.UnloadMesh(m);
        _moving.Clear(); _movingShadows.Clear();
        foreach (var cell in r.MergedCells)
        {
            if (!frustum.IntersectsBox(cell.Min, cell.Max)) continue;
            _merged.AddRange(cell.Lit);
        }
        // The floor after the upright scenery, and the shadows, by the game's squares of cells.
        foreach (var group in r.MergedGroups)
        {
            if (!frustum.IntersectsBox(group.Min, group.Max)) continue;
            _mergedFloor.AddRange(group.Floor);
            _mergedShadows.AddRange(group.Shadows);
        }
        var detail = WorldRenderer.DetailView.Of(camera, size);
        var individual = r.IndividualShapes.Where(s => Leave == null || !Leave(s)).ToList();
        _builder.Clear();
        // The moving parts as the game gathers them: what lies inside a neighbouring part left out as it leaves it.
        _hidden.Begin(camera.Transform.Position, camera.Near);
        foreach (var s in individual)
        {
            var m = s.ShapeToWorld;
            var (centre, radius) = Frustum.BoundsOf(m);
            if (!frustum.IntersectsSphere(centre, radius)) continue;
            var (mesh, toMesh) = r.MeshFor(s.Shape, s.Size);
            var color = WorldRenderer.ToRaylib(s.Color);
            if (s.Color.A < 0.999f) { _translucent.Add((mesh, color, Matrix4x4.Transpose(toMesh * m))); continue; }
            _single.Add((mesh, color, Matrix4x4.Transpose(toMesh * m)));
            var (geometry, place) = r.MovingGeometryOf(s.Shape, s.Size, m, detail);
            _hidden.Add(s, geometry, place);
        }
        for (int i = 0; i < _hidden.Parts.Count; i++)
        {
            var part = _hidden.Parts[i];
            if (_builder.VertexCount + part.Geometry.Positions.Length > MeshBatchBuilder.MaxVertices) _moving.Add(_builder.Flush());
            _builder.Add(part.Geometry, part.Place, WorldRenderer.ToRaylib(part.Shape.Color), camera.Transform.Position,
                hidden: r.LeaveOutHiddenInside ? _hidden.HiddenOf(i) : null);
        }
        if (_builder.VertexCount > 0) _moving.Add(_builder.Flush());
        var disc = r.GeometryOf(r.MovingShadowMesh);
        foreach (var s in individual)
        {
            if (!s.CastShadow || !WorldRenderer.ShadowPlacement(s.ShapeToWorld, out var place, out byte alpha)) continue;
            // Shadows wholly off the window are left out, as the game leaves them.
            var (centre, radius) = Frustum.BoundsOf(place);
            if (!frustum.IntersectsSphere(centre, radius)) continue;
            var tint = new RlColor((byte)255, (byte)255, (byte)255, alpha);
            _shadows.Add((tint, Matrix4x4.Transpose(place)));
            if (_builder.VertexCount + disc.Positions.Length > MeshBatchBuilder.MaxVertices) _movingShadows.Add(_builder.Flush());
            _builder.Add(disc, place, tint);
        }
        if (_builder.VertexCount > 0) _movingShadows.Add(_builder.Flush());

        var registry = RenderRegistry.For(_world);
        CaptureFloor(registry.Images, frustum);
        CaptureConfetti(_world.GetService<ParticleSystem>(), camera, frustum);
        CaptureLabels(camera, registry, size);
        _ui.Clear();
        _world.GetService<UISystem>()?.BuildDrawList(_ui);
    }

    /// <summary>One frame of raylib calls only. With <paramref name="shot"/> the picture is written before it is shown.</summary>
    public unsafe void Draw(string? shot = null)
    {
        Raylib.BeginDrawing();
        Pass("");
        Raylib.ClearBackground(_clear);
        Pass("clear");
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_view);
        Rlgl.SetCullFace(0);
        var r = _host.Renderer!;
        var lit = r.LitMaterial;
        lit.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        // The merged scenery without blending, as the game draws it.
        Rlgl.DisableColorBlend();
        if (!NoMerged) for (int i = 0; i < _merged.Count; i++) Raylib.DrawMesh(_merged[i], lit, Matrix4x4.Identity);
        Pass("merged scenery");
        // The floor after the moving shapes, as the game draws it (with them one by one, before them).
        bool floorAfter = r.FloorAfterMoving && !OneByOne;
        if (!NoMerged && !floorAfter) for (int i = 0; i < _mergedFloor.Count; i++) Raylib.DrawMesh(_mergedFloor[i], lit, Matrix4x4.Identity);
        Rlgl.EnableColorBlend();
        if (!NoSingle && !OneByOne) for (int i = 0; i < _moving.Count; i++) UploadAndDraw(_moving[i], lit);
        Pass("moving shapes");
        if (!NoMerged && floorAfter)
        {
            Rlgl.DisableColorBlend();
            for (int i = 0; i < _mergedFloor.Count; i++) Raylib.DrawMesh(_mergedFloor[i], lit, Matrix4x4.Identity);
            Rlgl.EnableColorBlend();
        }
        Pass("floor");
        var white = new Vector4(1, 1, 1, 1);
        Rlgl.SetVertexAttributeDefault(3, &white, (int)ShaderAttributeDataType.Vec4, 4);
        if (!NoSingle && OneByOne) for (int i = 0; i < _single.Count; i++)
        {
            lit.Maps[(int)MaterialMapIndex.Albedo].Color = _single[i].Color;
            Raylib.DrawMesh(_single[i].Mesh, lit, _single[i].Matrix);
        }
        if (!NoSingle) for (int i = 0; i < _translucent.Count; i++)
        {
            lit.Maps[(int)MaterialMapIndex.Albedo].Color = _translucent[i].Color;
            Raylib.DrawMesh(_translucent[i].Mesh, lit, _translucent[i].Matrix);
        }
        Rlgl.SetCullFace(1);
        Rlgl.DrawRenderBatchActive();
        Pass("translucent shapes");
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var shadowMaterial = r.ShadowMaterial;
        shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
        if (!NoShadows) for (int i = 0; i < _mergedShadows.Count; i++) Raylib.DrawMesh(_mergedShadows[i], shadowMaterial, Matrix4x4.Identity);
        Pass("static shadows");
        var disc = r.ShadowMesh;
        if (!NoShadows && !OneByOne) for (int i = 0; i < _movingShadows.Count; i++) UploadAndDraw(_movingShadows[i], shadowMaterial);
        if (!NoShadows && OneByOne) for (int i = 0; i < _shadows.Count; i++)
        {
            shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = _shadows[i].Color;
            Raylib.DrawMesh(disc, shadowMaterial, _shadows[i].Matrix);
        }
        Rlgl.DrawRenderBatchActive();
        Pass("moving shadows");
        // The floor images with the shader the game draws them with.
        Raylib.BeginShaderMode(r.ShadowMaterial.Shader);
        if (!NoFloor) Triangles(_floor);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Triangles(_confetti);
        Rlgl.DrawRenderBatchActive();
        Pass("floor images");
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();

        Rlgl.DisableBackfaceCulling();
        if (!NoLabels) for (int i = 0; i < _overlay.Count; i++)
        {
            var (item, from, count, color) = _overlay[i];
            if (count == 0) { _painter.DrawItem(item); continue; }
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            for (int k = from; k < from + count; k++) Rlgl.Vertex2f(_overlayTris[k].X, _overlayTris[k].Y);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Pass("labels");
        Rlgl.EnableBackfaceCulling();
        if (!NoUi) for (int i = 0; i < _ui.Count; i++) _painter.DrawItem(_ui[i]);
        Rlgl.DrawRenderBatchActive();
        Pass("UI");
        if (shot != null) _host.Save(shot);
        Raylib.EndDrawing();
        Pass("show");
    }

    private static unsafe void UploadAndDraw(Mesh mesh, Material material)
    {
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, mesh.VertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, mesh.VertexCount * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, mesh.VertexCount * 4, 0);
        Raylib.UpdateMeshBuffer(mesh, 6, mesh.Indices, mesh.TriangleCount * 3 * sizeof(ushort), 0);
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
    }

    private static void Triangles(List<(Vector3 P, RlColor C)> tris)
    {
        if (tris.Count == 0) return;
        Rlgl.Begin(DrawMode.Triangles);
        foreach (var (p, c) in tris)
        {
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
    }

    // ---- the same geometry as the game's floor images, confetti and labels, worked out beforehand ----

    private void CaptureFloor(IReadOnlyList<WorldImage> images, in Frustum frustum)
    {
        _floor.Clear();
        var tris = new List<Vector2>();
        foreach (var image in images)
        {
            if (!image.Visible || image.Facing != WorldImageFacing.Floor) continue;
            var anchor = image.Anchor;
            if (!frustum.IntersectsSphere(anchor, image.Size.Length())) continue;
            var place = image.Transform.LocalToWorld;
            var ax = Vector3.Normalize(new Vector3(place.M11, 0, place.M13) + new Vector3(1e-6f, 0, 0));
            var az = new Vector3(-ax.Z, 0, ax.X);
            var origin = new Vector3(anchor.X, anchor.Y + 0.02f, anchor.Z);
            // As the game does: the whole outline in fewer slices for a disc, a background wholly under an
            // opaque fill left out.
            tris.Clear();
            FillGeometry.Whole(image.Shape, image.Size, image.CornerRadius, image.Shape == WorldImageShape.Disc ? FloorImageRenderer.WholeDiscSlices : FillGeometry.Steps, tris);
            if (!FloorImageRenderer.HidesBackground(image)) Emit(tris, origin, ax, az, image.BackgroundColor, 0f);
            if (!FloorImageRenderer.FillsWhole(image.FillMethod, image.FillAmount))
            {
                tris.Clear();
                FillGeometry.Fill(image.Shape, image.Size, image.CornerRadius, image.FillMethod, image.FillAmount, tris);
            }
            Emit(tris, origin, ax, az, image.Color, 0.004f);
        }
    }

    private void Emit(List<Vector2> tris, Vector3 origin, Vector3 ax, Vector3 az, EngineColor color, float up)
    {
        if (color.A <= 0) return;
        var c = UiRenderer.ToRl(color);
        foreach (var t in tris) _floor.Add((origin + ax * t.X + az * t.Y + new Vector3(0, up, 0), c));
    }

    private void CaptureConfetti(ParticleSystem? system, Camera camera, in Frustum frustum)
    {
        _confetti.Clear();
        if (system == null) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        foreach (ref readonly var p in system.Particles)
        {
            float half = p.CurrentSize * 0.5f;
            if (half <= 0 || p.Alpha <= 0 || !frustum.IntersectsSphere(p.Position, half * 1.5f)) continue;
            float flip = MathF.Cos(p.Flip);
            float shade = 0.7f + 0.3f * MathF.Abs(flip);
            var (sin, cos) = MathF.SinCos(p.Spin);
            var u = (right * cos + up * sin) * half * MathF.Max(0.2f, MathF.Abs(flip));
            var v = (up * cos - right * sin) * half;
            var c = UiRenderer.ToRl(new EngineColor(p.Color.R * shade, p.Color.G * shade, p.Color.B * shade, p.Alpha));
            var a = p.Position - u - v; var b = p.Position + u - v; var d = p.Position + u + v; var e = p.Position - u + v;
            _confetti.Add((a, c)); _confetti.Add((b, c)); _confetti.Add((d, c));
            _confetti.Add((a, c)); _confetti.Add((d, c)); _confetti.Add((e, c));
        }
    }

    private void CaptureLabels(Camera camera, RenderRegistry registry, Vector2 size)
    {
        _overlay.Clear();
        _overlayTris.Clear();
        var texts = registry.Texts;
        var images = registry.Images;
        float scale = WorldLabels.PixelScale(size);
        var order = new List<(float Depth, int Index)>();
        for (int i = 0; i < images.Count; i++)
            if (images[i].Visible && WorldLabels.TryProject(camera, images[i].Anchor, size, out _, out float d)) order.Add((d, texts.Count + i));
        for (int i = 0; i < texts.Count; i++)
            if (texts[i].Visible && (!string.IsNullOrEmpty(texts[i].Text) || texts[i].Icon != null)
                && WorldLabels.TryProject(camera, texts[i].Anchor, size, out _, out float d2)) order.Add((d2, i));
        order.Sort((a, b) => b.Depth.CompareTo(a.Depth));
        float focal = size.Y / 2 / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2);
        foreach (var (depth, index) in order)
        {
            // The labels the game leaves out for lying wholly off the window.
            var bounds = index < texts.Count ? _labels.TextBounds(camera, texts[index], size, scale)
                : WorldOverlayRenderer.ImageBounds(camera, images[index - texts.Count], size, focal / depth);
            if (!WorldOverlayRenderer.OnScreen(bounds, size)) continue;
            if (index < texts.Count) CaptureText(camera, texts[index], size, scale);
            else CaptureImage(camera, images[index - texts.Count], size, focal / depth);
        }
    }

    private void CaptureText(Camera camera, WorldText t, Vector2 size, float scale)
    {
        if (!WorldLabels.TryProject(camera, t.Anchor, size, out var at, out _)) return;
        float px = MathF.Max(1f, t.FontSize * scale);
        var text = t.Text ?? "";
        float width = text.Length > 0 ? _host.Fonts!.Measure(text, px).X : 0;
        float icon = t.Icon != null ? px * 1.1f : 0;
        float gap = t.Icon != null && width > 0 ? px * 0.15f : 0;
        float left = at.X - (icon + gap + width) / 2;
        if (t.Icon != null)
            _overlay.Add((new UIDrawItem { Kind = UIDrawKind.Image, Sprite = t.Icon, Color = EngineColor.White, FillAmount = 1, PreserveAspect = true,
                Rect = new RectF(left, at.Y - icon / 2, icon, icon) }, 0, 0, default));
        if (width > 0)
            _overlay.Add((new UIDrawItem { Kind = UIDrawKind.Text, Text = text, FontSize = px, Color = t.Color, Alignment = TextAlignment.Center,
                OutlineColor = t.OutlineColor, OutlineWidth = t.OutlineWidth * scale,
                Rect = new RectF(left + icon + gap, at.Y - px * 0.6f, width, px * 1.2f) }, 0, 0, default));
    }

    private void CaptureImage(Camera camera, WorldImage image, Vector2 size, float pixelsPerMetre)
    {
        if (!WorldLabels.TryProject(camera, image.Anchor, size, out var at, out _)) return;
        var px = image.Size * pixelsPerMetre;
        if (image.Facing == WorldImageFacing.Billboard)
        {
            Fill(image, at, pixelsPerMetre, 1f, FillMethod.None, image.BackgroundColor);
            Fill(image, at, pixelsPerMetre, image.FillAmount, image.FillMethod, image.Color);
        }
        if (image.Sprite == null) return;
        float side = MathF.Min(px.X, px.Y) * image.SpriteScale;
        _overlay.Add((new UIDrawItem { Kind = UIDrawKind.Image, Sprite = image.Sprite, Color = EngineColor.White, FillAmount = 1, PreserveAspect = true,
            Rect = new RectF(at.X - side / 2, at.Y - side / 2, side, side) }, 0, 0, default));
    }

    private void Fill(WorldImage image, Vector2 at, float pixelsPerMetre, float amount, FillMethod method, EngineColor color)
    {
        if (color.A <= 0) return;
        var tris = new List<Vector2>();
        FillGeometry.Fill(image.Shape, image.Size * pixelsPerMetre, image.CornerRadius * pixelsPerMetre, method, amount, tris);
        if (tris.Count == 0) return;
        int from = _overlayTris.Count;
        foreach (var p in tris) _overlayTris.Add(new Vector2(at.X + p.X, at.Y - p.Y));
        _overlay.Add((default, from, tris.Count, UiRenderer.ToRl(color)));
    }
}

using System.Numerics;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using Raylib_cs;
using EngineColor = KitchenLoop.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

namespace KitchenLoop.Desktop.Rendering;

/// <summary>See <see cref="WorldRenderer.Layout"/>.</summary>
internal readonly record struct StaticLayout(float CellSize, bool FrontToBack, bool LeaveOutFloorFaces, bool FloorLast)
{
    public static readonly StaticLayout Default = new(4f, true, true, true);
    /// <summary>How they were merged and drawn before: twelve-metre squares in no order, every face kept, the floor among the rest.</summary>
    public static readonly StaticLayout Earlier = new(12f, false, false, false);
}

/// <summary>
/// Draws the world's shapes through its main camera. Static shapes that have settled are merged per
/// floor square into a few big meshes with their colours in the vertices (the seen squares drawn nearest
/// first, the shapes lying flat on the floor after all the rest, merged with the static shadows by larger
/// squares of squares; see <see cref="Layout"/> and <see cref="StaticBatchPlanner"/>
/// for when a shape joins or leaves; merged cylinders in three stacks where that shades the same, see
/// <see cref="HeightShadingIsFlat"/>). The other opaque shapes, the moving ones (characters' body parts,
/// plates), are placed on the CPU into one vertex buffer every frame and drawn in a call or two (see
/// <see cref="DynamicMeshBatch"/>); translucent ones are drawn one by one from one uploaded mesh per shape
/// kind, over the rest. Whatever the camera cannot see is skipped. Then soft shadow discs on the floor
/// (y = 0) under shapes that cast one (merged too), images lying on the floor and particles.
/// Needs an open window; call between BeginDrawing and EndDrawing.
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
    // Coarser spheres and capsules for moving parts that come out only a few pixels wide (eyes, hands, a
    // customer's arms far down the room): their facets stay under a pixel from the round outline.
    private readonly Mesh _sphereLarge, _sphereMedium, _sphereSmall, _sphereTiny;
    private readonly Dictionary<int, Mesh> _capsulesMedium = new(), _capsulesSmall = new();
    // Narrow moving cylinders (a scarf, a cup) use the static scenery's eight-sided one (_cylinder8).
    private UnitGeometry? _foldedCoarseCylinder;
    private readonly Mesh _shadow;
    // The static scenery's thin cylinders (see StaticGeometryOf) and its shadow disc of fewer segments.
    private readonly Mesh _cylinder8, _cylinder6, _staticShadow;
    private readonly Dictionary<uint, UnitGeometry> _foldedCylinders = new();
    // Moving shapes' shadows: a disc of half the sides. Its rim fades to nothing, so the outline never shows,
    // and a crowd's shadows are set up afresh every frame.
    private readonly Mesh _movingShadow;
    private Material _lit, _shadowMaterial;
    private readonly int _lightDirLoc, _lightColorLoc, _ambientLoc, _viewPosLoc;
    private bool _disposed;
    private const int ColorAttribute = 3; // raylib's fixed location of vertexColor
    private StaticBatchPlanner _planner = new(cellSize: StaticLayout.Default.CellSize);
    private StaticLayout _layout = StaticLayout.Default;
    // The cells the camera sees this frame, nearest first.
    private readonly List<(float Distance, CellMeshes Cell)> _visibleCells = new();
    private readonly Dictionary<(int X, int Z), CellMeshes> _cells = new();
    // The floor's and the shadows' meshes by squares of GroupCells by GroupCells cells: they hide nothing, so
    // their order does not matter, and fewer, larger meshes save draws.
    private const int GroupCells = 4;
    private readonly Dictionary<(int X, int Z), GroupMeshes> _groups = new();
    private readonly HashSet<(int X, int Z)> _dirtyGroups = new();
    private readonly List<GroupMeshes> _visibleGroups = new();
    private readonly Dictionary<uint, UnitGeometry> _geometry = new();
    private readonly MeshBatchBuilder _builder = new();
    private readonly FloorImageRenderer _floorImages = new();
    private readonly ParticleRenderer _particles = new();
    private readonly MovingShare[] _shares = new MovingShare[MovingShares];

    public WorldRenderer()
    {
        for (int k = 0; k < _shares.Length; k++) { int share = k; _shares[k] = new MovingShare(() => GatherShare(share)); }
        _meshes[(int)Shape.Box] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)Shape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1, 12);
        _meshes[(int)Shape.Sphere] = Raylib.GenMeshSphere(0.5f, 7, 12);
        _sphereLarge = Raylib.GenMeshSphere(0.5f, 6, 10);
        _sphereMedium = Raylib.GenMeshSphere(0.5f, 5, 8);
        _sphereSmall = Raylib.GenMeshSphere(0.5f, 4, 6);
        _sphereTiny = Raylib.GenMeshSphere(0.5f, 3, 5);
        _meshes[(int)Shape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _meshes[(int)Shape.Cone] = Raylib.GenMeshCone(0.5f, 1, 12);
        _meshes[(int)Shape.RoundedBox] = MeshBuilder.SplitSphere(RoundedBoxRadius, new Vector3(0.5f - RoundedBoxRadius), 2, 2);
        for (int i = 0; i < _unitToMesh.Length; i++) _unitToMesh[i] = Matrix4x4.Identity;
        // raylib's cylinder and cone stand on y = 0; shapes are centred on their origin.
        _unitToMesh[(int)Shape.Cylinder] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _unitToMesh[(int)Shape.Cone] = Matrix4x4.CreateTranslation(0, -0.5f, 0);
        _shadow = MeshBuilder.ShadowDisc(24);
        _cylinder8 = Raylib.GenMeshCylinder(0.5f, 1, 8);
        _cylinder6 = Raylib.GenMeshCylinder(0.5f, 1, 6);
        _staticShadow = MeshBuilder.ShadowDisc(StaticShadowSegments);
        _movingShadow = MeshBuilder.ShadowDisc(12);

        var shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the shape shader did not compile");
        _lit = Raylib.LoadMaterialDefault();
        _lit.Shader = shader;
        _lightDirLoc = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColorLoc = Raylib.GetShaderLocation(shader, "lightColor");
        _ambientLoc = Raylib.GetShaderLocation(shader, "ambient");
        _viewPosLoc = Raylib.GetShaderLocation(shader, "viewPos");
        _shadowMaterial = Raylib.LoadMaterialDefault();
        var plain = Raylib.LoadShaderFromMemory(LitShader.PlainVertex, LitShader.PlainFragment);
        if (!Raylib.IsShaderValid(plain)) throw new InvalidOperationException("the shadow shader did not compile");
        _shadowMaterial.Shader = plain;
        _floorImages.Plain = plain;
        // Everything the moving shapes are gathered from is made here, on the window's thread: the gathering
        // runs on threads of its own, which may neither make meshes nor fill the lookups the window reads.
        for (int key = MinCapsuleKey; key <= MaxCapsuleKey; key++)
            foreach (var detail in new[] { CapsuleDetail.Full, CapsuleDetail.Medium, CapsuleDetail.Small }) GeometryOf(CapsuleMesh(key, detail));
        _foldedCylinder = GeometryOf(_meshes[(int)Shape.Cylinder]).WithInnerStacksFolded();
        _foldedCoarseCylinder = GeometryOf(_cylinder8).WithInnerStacksFolded();
        foreach (var m in new[] { _sphereLarge, _sphereMedium, _sphereSmall, _sphereTiny, _movingShadow, _shadow }) GeometryOf(m);
        foreach (var m in _meshes) if (m.VertexCount > 0) GeometryOf(m);
    }

    /// <summary>Shapes drawn one by one in the last frame (for the developer overlay and benchmarks).</summary>
    public int LastDrawCount { get; private set; }
    /// <summary>Moving shapes gathered into the frame's vertex buffer in the last frame.</summary>
    public int LastMovingCount { get; private set; }
    /// <summary>Triangles of the merged static meshes drawn in the last frame.</summary>
    public int LastStaticTriangles { get; private set; }
    /// <summary>Vertices and triangles of the moving shapes in the last frame.</summary>
    public int LastMovingVertices { get; private set; }
    public int LastMovingTriangles { get; private set; }
    /// <summary>
    /// Gathers the moving opaque shapes and their shadows into one buffer a frame (the default); off, they are
    /// drawn one by one as the translucent ones are (the drawing benchmark measures both).
    /// </summary>
    public bool MergeMovingShapes { get; set; } = true;
    /// <summary>Leaves the gathered triangles that face away from the camera out of the buffer (the benchmark's breakdown turns it off).</summary>
    internal bool CullMovingBackFaces { get; set; } = true;
    /// <summary>
    /// Leaves out of the buffer the moving parts' triangles that lie inside a neighbouring part of the same body
    /// (see <see cref="HiddenInside"/>; the benchmark's breakdown turns it off).
    /// </summary>
    internal bool LeaveOutHiddenInside { get; set; } = true;
    /// <summary>
    /// Draws the merged floor after the gathered moving shapes (the default), so the floor under the crowd is
    /// never shaded; off, just after the upright scenery (the benchmark compares).
    /// </summary>
    internal bool FloorAfterMoving { get; set; } = true;
    /// <summary>
    /// Gathers the moving shapes on a thread of the renderer's own while the scenery is handed to the window
    /// (the default); off, on the window's thread before it (the benchmark compares).
    /// </summary>
    internal bool GatherAlongside { get; set; } = true;
    /// <summary>Moving parts' triangles left out in the last frame for lying inside another part.</summary>
    public int LastHiddenTriangles { get; private set; }
    /// <summary>
    /// Gathers heads of 20 to 30 pixels from the 10-slice sphere, eyes and noses from the 5-slice one, arms and legs under 8 px from
    /// six-sided capsules, narrow cylinders from the 8-sided one and moving shadows from the 12-sided disc (the default); off, from the
    /// meshes they had before (the benchmark's breakdown compares).
    /// </summary>
    internal bool CoarseSmallParts { get; set; } = true;
    /// <summary>
    /// How the settled static shapes are merged and drawn: the side of the floor squares they are merged by
    /// (what the camera cannot see of the restaurant is then left out a square at a time), whether the seen
    /// squares are drawn nearest first (what the depth test then finds hidden is never shaded), whether the
    /// faces lying on the floor are left out and whether the shapes lying flat on the floor are drawn after
    /// all that stands on them. Changing it merges everything afresh once the shapes settle again (the
    /// drawing benchmark compares the layouts).
    /// </summary>
    internal StaticLayout Layout
    {
        get => _layout;
        set
        {
            if (value == _layout) return;
            _layout = value;
            foreach (var c in _cells.Values) c.Unload();
            _cells.Clear();
            foreach (var g in _groups.Values) g.Unload();
            _groups.Clear();
            _dirtyGroups.Clear();
            _planner = new StaticBatchPlanner(cellSize: value.CellSize);
        }
    }
    /// <summary>Merged meshes drawn in the last frame (lit and shadow).</summary>
    public int LastBatchDrawCount { get; private set; }
    /// <summary>Single shapes and merged meshes skipped in the last frame because the camera could not see them.</summary>
    public int LastCulledCount { get; private set; }
    /// <summary>Cells whose merged meshes were rebuilt in the last frame.</summary>
    public int LastRebuildCount { get; private set; }
    /// <summary>Static shapes currently merged.</summary>
    public int BatchedShapeCount => _planner.BatchedCount;
    /// <summary>The merged lit meshes as they stand (the drawing benchmark redraws them bare).</summary>
    public IEnumerable<Mesh> BatchMeshes => _cells.Values.SelectMany(c => c.Lit).Concat(_groups.Values.SelectMany(g => g.Floor));
    /// <summary>The lit material merged meshes are drawn with (white, colours in the vertices).</summary>
    public Material LitMaterial => _lit;
    // For the drawing benchmark's like-for-like bare frame.
    internal IEnumerable<CellMeshes> MergedCells => _cells.Values;
    internal IEnumerable<GroupMeshes> MergedGroups => _groups.Values;
    internal IReadOnlyList<ShapeRenderer> IndividualShapes => _planner.Individual;
    internal Mesh ShadowMesh => _shadow;
    internal Mesh MovingShadowMesh => _movingShadow;
    internal Material ShadowMaterial => _shadowMaterial;

    /// <summary>The colour to clear the screen with: the main camera's, or the sky blue when there is none.</summary>
    public static EngineColor ClearColorOf(World world) => Camera.Main(world)?.ClearColor ?? DefaultClearColor;

    /// <summary>
    /// Draws every visible shape of the world seen by its main camera on a target of <paramref name="size"/>
    /// pixels: merged static meshes and single shapes the camera can see, shadows, floor images, particles.
    /// </summary>
    public unsafe void Draw(World world, Vector2 size)
    {
        LastDrawCount = 0; LastBatchDrawCount = 0; LastCulledCount = 0; LastRebuildCount = 0; LastMovingCount = 0; LastMovingVertices = 0; LastMovingTriangles = 0; LastStaticTriangles = 0; LastHiddenTriangles = 0;
        var camera = Camera.Main(world);
        if (camera == null || _disposed) return;
        var registry = RenderRegistry.For(world);
        var light = DirectionalLight.Main(world);

        _planner.Update(registry.Shapes, world.Clock.UnscaledTime);
        var dirty = _planner.DirtyCells;
        for (int i = 0; i < dirty.Count; i++) Rebuild(dirty[i]);
        if (_dirtyGroups.Count > 0) RebuildGroups();

        var dir = light?.Direction ?? DefaultLightDirection;
        var lightColor = light?.Color ?? new EngineColor(0.68f, 0.65f, 0.6f);
        var ambient = light?.Ambient ?? new EngineColor(0.45f, 0.47f, 0.52f);
        var eye = camera.Transform.Position;
        SetVec3(_lightDirLoc, dir);
        SetVec3(_lightColorLoc, new Vector3(lightColor.R, lightColor.G, lightColor.B));
        SetVec3(_ambientLoc, new Vector3(ambient.R, ambient.G, ambient.B));
        SetVec3(_viewPosLoc, eye);
        var frustum = Frustum.Of(camera, size);
        var individual = _planner.Individual;

        // BeginMode3D pushes the 2D projection; the camera's own matrices then replace raylib's.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        try
        {
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix(size.Y > 0 ? size.X / size.Y : 1)));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
            // The camera's view mirrors one axis, so outward faces wind clockwise on screen: cull the other side.
            Rlgl.SetCullFace(0);
            _lit.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
            // The merged scenery is opaque: no blending while it is drawn (what raylib's batch holds goes first).
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            _visibleCells.Clear();
            foreach (var cell in _cells.Values)
            {
                if (!frustum.IntersectsBox(cell.Min, cell.Max)) { LastCulledCount++; continue; }
                // Nearest first by the point of the cell's box closest to the eye.
                _visibleCells.Add((Vector3.DistanceSquared(eye, Vector3.Clamp(eye, cell.Min, cell.Max)), cell));
            }
            if (_layout.FrontToBack) _visibleCells.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
            _visibleGroups.Clear();
            foreach (var group in _groups.Values)
            {
                if (!frustum.IntersectsBox(group.Min, group.Max)) { LastCulledCount++; continue; }
                _visibleGroups.Add(group);
            }
            // Opaque shapes first, translucent ones over them.
            bool merge = MergeMovingShapes;
            if (merge)
            {
                // The moving parts are gathered, a share of whole bodies each, on threads of their own while the
                // scenery is handed to the window (see MovingShare).
                _gatherEye = CullMovingBackFaces ? eye : null;
                _gatherView = DetailView.Of(camera, size);
                _gatherCameraEye = eye;
                _gatherNear = camera.Near;
                _gatherFrustum = frustum;
                _gatherShapes = individual;
                _gatherDisc = GeometryOf(CoarseSmallParts ? _movingShadow : _shadow);
                foreach (var share in _shares)
                {
                    share.Moving.GrowWhileGathering = share.Shadows.GrowWhileGathering = !GatherAlongside;
                    share.OutOfRoom = false;
                    if (GatherAlongside) (share.Worker ??= new AlongsideWorker(share.Work, "moving shapes")).Start();
                    else share.Work();
                }
            }
            for (int c = 0; c < _visibleCells.Count; c++)
            {
                var lit = _visibleCells[c].Cell.Lit;
                for (int m = 0; m < lit.Count; m++) DrawStatic(lit[m]);
            }
            // The floor after the rest of the scenery and the moving shapes: what stands on it then hides its
            // fragments from shading. (All of them opaque, so the order changes nothing else.)
            bool floorAfterMoving = FloorAfterMoving && merge;
            if (!floorAfterMoving) DrawFloor();
            Rlgl.EnableColorBlend();
            if (merge)
            {
                foreach (var share in _shares) share.Worker?.Wait();
                for (int k = 0; k < _shares.Length; k++)
                {
                    var share = _shares[k];
                    share.Moving.GrowWhileGathering = share.Shadows.GrowWhileGathering = true;
                    // A share that found too little room (the crowd grew) is gathered again here, where the
                    // buffers may grow.
                    if (share.OutOfRoom) { share.Reserve(_gatherDisc!); FillShare(share); share.OutOfRoom = false; }
                    LastHiddenTriangles += share.Hidden.LastHiddenTriangles;
                    LastCulledCount += share.Culled;
                    share.Moving.Draw(_lit);
                    LastMovingCount += share.Moving.ShapeCount;
                    LastMovingVertices += share.Moving.VertexCount;
                    LastMovingTriangles += share.Moving.TriangleCount;
                    LastBatchDrawCount += share.Moving.LastDrawCalls;
                }
                if (floorAfterMoving)
                {
                    Rlgl.DisableColorBlend();
                    DrawFloor();
                    Rlgl.EnableColorBlend();
                }
            }
            // Single meshes have no colour buffer: their vertex colour is the attribute's default, kept white.
            var white = new Vector4(1, 1, 1, 1);
            Rlgl.SetVertexAttributeDefault(ColorAttribute, &white, (int)ShaderAttributeDataType.Vec4, 4);
            for (int pass = merge ? 1 : 0; pass < 2; pass++)
                for (int i = 0; i < individual.Count; i++)
                {
                    var s = individual[i];
                    if ((s.Color.A < 0.999f) != (pass == 1)) continue;
                    var world2 = s.ShapeToWorld;
                    var (centre, radius) = Frustum.BoundsOf(world2);
                    if (!frustum.IntersectsSphere(centre, radius)) { LastCulledCount++; continue; }
                    var (mesh, toMesh) = MeshFor(s.Shape, s.Size);
                    _lit.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(s.Color);
                    Raylib.DrawMesh(mesh, _lit, Matrix4x4.Transpose(toMesh * world2));
                    LastDrawCount++;
                }
            Rlgl.SetCullFace(1);

            // Shadows last: blended over the floor, never hiding each other.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RlColor.White;
            for (int g = 0; g < _visibleGroups.Count; g++)
            {
                var shadows = _visibleGroups[g].Shadows;
                for (int m = 0; m < shadows.Count; m++) { Raylib.DrawMesh(shadows[m], _shadowMaterial, Matrix4x4.Identity); LastBatchDrawCount++; }
            }
            if (merge)
                foreach (var share in _shares)
                {
                    share.Shadows.Draw(_shadowMaterial);
                    LastBatchDrawCount += share.Shadows.LastDrawCalls;
                }
            else
                for (int i = 0; i < individual.Count; i++)
                {
                    var s = individual[i];
                    if (!s.CastShadow) continue;
                    DrawShadow(s);
                }
            Rlgl.DrawRenderBatchActive();
            _floorImages.Draw(registry.Images, frustum);
            _particles.Draw(world.GetService<ParticleSystem>(), camera, frustum);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            // A frame that failed halfway still lets the gathering it started finish before anything else runs.
            foreach (var share in _shares)
            {
                if (share.Worker is { Running: true }) try { share.Worker.Wait(); } catch (Exception) { /* the failure that ended the frame is the one reported */ }
                share.Moving.GrowWhileGathering = share.Shadows.GrowWhileGathering = true;
            }
            // Left as the 2D pass expects even when a shape failed halfway.
            Rlgl.EnableColorBlend();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            Raylib.EndMode3D();
        }
    }

    // ---- the moving shapes' gathering ----

    // What the gathering reads, set on the window's thread before it starts.
    private Vector3? _gatherEye;
    private Vector3 _gatherCameraEye;
    private float _gatherNear;
    private DetailView _gatherView;
    private Frustum _gatherFrustum;
    private IReadOnlyList<ShapeRenderer> _gatherShapes = Array.Empty<ShapeRenderer>();
    private UnitGeometry? _gatherDisc;

    /// <summary>Shares the moving shapes are gathered in, side by side.</summary>
    internal const int MovingShares = 2;

    /// <summary>
    /// The moving shapes of some whole bodies (see <see cref="ShareOf"/>) and their shadows, gathered on a
    /// thread of their own: which to draw and from what (see <see cref="MovingGeometryOf"/>), what of each
    /// lies inside its neighbours, then their vertices placed into the share's own buffers. The window's
    /// thread then draws each share's buffers in a call or two.
    /// </summary>
    private sealed class MovingShare
    {
        public readonly DynamicMeshBatch Moving = new(), Shadows = new();
        public readonly HiddenInside Hidden = new();
        public readonly List<ShapeRenderer> Casters = new();
        public readonly Action Work;
        public AlongsideWorker? Worker;
        public int Culled, Vertices, Indices, LargestVertices, LargestIndices;
        /// <summary>The share's buffers had too little room for it this frame: it is gathered again on the window's thread.</summary>
        public bool OutOfRoom;

        public MovingShare(Action work) => Work = work;

        /// <summary>Makes the room the share needs (on the window's thread).</summary>
        public void Reserve(UnitGeometry disc)
        {
            Moving.Reserve(Vertices, Indices, LargestVertices, LargestIndices);
            Shadows.Reserve(Casters.Count * disc.Positions.Length, Casters.Count * disc.Indices.Length, disc.Positions.Length, disc.Indices.Length);
        }

        public bool HasRoom(UnitGeometry disc) =>
            Moving.HasRoomFor(Vertices, Indices, LargestVertices, LargestIndices)
            && Shadows.HasRoomFor(Casters.Count * disc.Positions.Length, Casters.Count * disc.Indices.Length, disc.Positions.Length, disc.Indices.Length);

        public void Dispose()
        {
            Worker?.Dispose();
            Moving.Dispose();
            Shadows.Dispose();
        }
    }

    /// <summary>
    /// Which share a shape is gathered in: that of its body, the topmost shape up its chain of parents that
    /// carry shapes. A part's neighbours (the part it hangs from, the parts hanging from it, see
    /// <see cref="HiddenInside"/>) are then always in its share.
    /// </summary>
    internal static int ShareOf(ShapeRenderer s)
    {
        var body = s.Transform;
        for (var t = body.Parent; t != null && t.SceneObject.GetComponent<ShapeRenderer>() != null; t = t.Parent) body = t;
        return (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(body) & 0x7fffffff) % MovingShares;
    }

    /// <summary>
    /// Gathers share <paramref name="k"/>: picks its opaque parts the camera sees and their shadows, then
    /// places them into its buffers. Touches neither the window nor anything the scenery's drawing uses, so
    /// the shares may run on other threads meanwhile (see <see cref="GatherAlongside"/>); a share that finds
    /// its buffers too small there leaves its placing to the window's thread (<see cref="MovingShare.OutOfRoom"/>).
    /// </summary>
    private void GatherShare(int k)
    {
        var share = _shares[k];
        var shapes = _gatherShapes;
        var view = _gatherView;
        share.Hidden.Begin(_gatherCameraEye, _gatherNear);
        share.Casters.Clear();
        share.Culled = 0;
        int vertices = 0, indices = 0, largestVertices = 0, largestIndices = 0;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (ShareOf(s) != k) continue;
            if (s.CastShadow) share.Casters.Add(s);
            if (s.Color.A < 0.999f) continue;
            var world = s.ShapeToWorld;
            var (centre, radius) = Frustum.BoundsOf(world);
            if (!_gatherFrustum.IntersectsSphere(centre, radius)) { share.Culled++; continue; }
            var (geometry, place) = MovingGeometryOf(s.Shape, s.Size, world, view);
            share.Hidden.Add(s, geometry, place);
            vertices += geometry.Positions.Length; indices += geometry.Indices.Length;
            largestVertices = Math.Max(largestVertices, geometry.Positions.Length);
            largestIndices = Math.Max(largestIndices, geometry.Indices.Length);
        }
        share.Vertices = vertices; share.Indices = indices; share.LargestVertices = largestVertices; share.LargestIndices = largestIndices;
        var disc = _gatherDisc!;
        if (share.Moving.GrowWhileGathering) share.Reserve(disc);
        else if (!share.HasRoom(disc)) { share.OutOfRoom = true; return; }
        FillShare(share);
    }

    /// <summary>Places a share's parts (without what lies inside their neighbours) and its shadows into its buffers.</summary>
    private void FillShare(MovingShare share)
    {
        share.Moving.Begin();
        var parts = share.Hidden.Parts;
        var hidden = share.Hidden;
        for (int i = 0; i < parts.Count; i++)
        {
            var part = parts[i];
            share.Moving.Add(part.Geometry, part.Place, ToRaylib(part.Shape.Color), _gatherEye, LeaveOutHiddenInside ? hidden.HiddenOf(i) : null);
        }
        share.Shadows.Begin();
        var casters = share.Casters;
        var disc = _gatherDisc!;
        for (int i = 0; i < casters.Count; i++)
        {
            if (!ShadowPlacement(casters[i].ShapeToWorld, out var place, out byte alpha)) continue;
            var (centre, radius) = Frustum.BoundsOf(place);
            if (!_gatherFrustum.IntersectsSphere(centre, radius)) continue;
            share.Shadows.Add(disc, place, new RlColor((byte)255, (byte)255, (byte)255, alpha));
        }
    }

    // ---- merged static meshes ----

    private void DrawFloor()
    {
        for (int g = 0; g < _visibleGroups.Count; g++)
        {
            var floor = _visibleGroups[g].Floor;
            for (int m = 0; m < floor.Count; m++) DrawStatic(floor[m]);
        }
    }

    private void DrawStatic(Mesh mesh)
    {
        Raylib.DrawMesh(mesh, _lit, Matrix4x4.Identity);
        LastBatchDrawCount++;
        LastStaticTriangles += mesh.TriangleCount;
    }

    private void Rebuild(StaticBatchPlanner.Cell cell)
    {
        LastRebuildCount++;
        _dirtyGroups.Add(GroupOf(cell.Key));
        if (_cells.Remove(cell.Key, out var old)) old.Unload();
        if (cell.Count == 0) return;
        var meshes = new CellMeshes(cell.BoundsMin, cell.BoundsMax);
        _builder.Clear();
        // The upright shapes; those lying flat on the floor (which hide nothing but what is under the floor, so
        // are drawn after the scenery standing on them) go to the floor's meshes of the cell's group.
        for (int i = 0; i < cell.Count; i++)
        {
            var b = cell[i];
            if (_layout.FloorLast && LiesOnTheFloor(b.ShapeToWorld)) continue;
            AddStatic(meshes.Lit, b);
        }
        if (_builder.VertexCount > 0) meshes.Lit.Add(_builder.Flush());
        if (meshes.Lit.Count > 0) _cells[cell.Key] = meshes;
    }

    private void AddStatic(List<Mesh> into, in BatchedShape b)
    {
        var (geometry, place) = StaticGeometryOf(b.Kind, b.Size, b.ShapeToWorld);
        if (_builder.VertexCount + geometry.Positions.Length > MeshBatchBuilder.MaxVertices) into.Add(_builder.Flush());
        _builder.Add(geometry, place, ToRaylib(b.Color), leaveOutFloorFaces: _layout.LeaveOutFloorFaces);
    }

    private static (int X, int Z) GroupOf((int X, int Z) cell)
    {
        static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);
        return (FloorDiv(cell.X, GroupCells), FloorDiv(cell.Z, GroupCells));
    }

    /// <summary>Merges afresh the floor and the shadows of every group one of whose cells changed this frame.</summary>
    private void RebuildGroups()
    {
        foreach (var key in _dirtyGroups)
            if (_groups.Remove(key, out var old)) old.Unload();
        var members = new Dictionary<(int X, int Z), List<StaticBatchPlanner.Cell>>();
        foreach (var cell in _planner.Cells)
        {
            var key = GroupOf(cell.Key);
            if (!_dirtyGroups.Contains(key) || cell.Count == 0) continue;
            if (!members.TryGetValue(key, out var list)) members[key] = list = new List<StaticBatchPlanner.Cell>();
            list.Add(cell);
        }
        _dirtyGroups.Clear();
        var shadow = GeometryOf(_staticShadow);
        foreach (var (key, cells) in members)
        {
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var cell in cells) { min = Vector3.Min(min, cell.BoundsMin); max = Vector3.Max(max, cell.BoundsMax); }
            var group = new GroupMeshes(min, max);
            _builder.Clear();
            if (_layout.FloorLast)
                foreach (var cell in cells)
                    for (int i = 0; i < cell.Count; i++)
                        if (LiesOnTheFloor(cell[i].ShapeToWorld)) AddStatic(group.Floor, cell[i]);
            if (_builder.VertexCount > 0) group.Floor.Add(_builder.Flush());
            foreach (var cell in cells)
                for (int i = 0; i < cell.Count; i++)
                {
                    var b = cell[i];
                    if (!b.CastShadow || !ShadowPlacement(b.ShapeToWorld, out var place, out byte alpha)) continue;
                    if (_builder.VertexCount + shadow.Positions.Length > MeshBatchBuilder.MaxVertices) group.Shadows.Add(_builder.Flush());
                    _builder.Add(shadow, place, new RlColor((byte)255, (byte)255, (byte)255, alpha));
                }
            if (_builder.VertexCount > 0) group.Shadows.Add(_builder.Flush());
            if (group.Floor.Count + group.Shadows.Count > 0) _groups[key] = group;
        }
    }

    /// <summary>Highest the top of a shape lying on the floor reaches (metres): floor tiles and mats, not furniture.</summary>
    internal const float FloorTop = 0.05f;

    /// <summary>True when a unit shape placed by <paramref name="shapeToWorld"/> reaches no higher than <see cref="FloorTop"/>.</summary>
    internal static bool LiesOnTheFloor(in Matrix4x4 shapeToWorld)
    {
        float top = shapeToWorld.M42 + 0.5f * (MathF.Abs(shapeToWorld.M12) + MathF.Abs(shapeToWorld.M22) + MathF.Abs(shapeToWorld.M32));
        return top <= FloorTop;
    }

    /// <summary>
    /// How far (metres) a merged static shape's coarser mesh may stray from the full one: about a pixel from
    /// the view behind the cook (ten metres and more away at its 42 degrees). The worktops' close-ups come
    /// nearer, but they look into the kitchen, away from the dining room's table legs and lamps.
    /// </summary>
    internal const float StaticDetailTolerance = 0.01f;
    /// <summary>Segments of the merged static shadows' discs: their rim fades to nothing, so fewer than a moving one's do.</summary>
    internal const int StaticShadowSegments = 12;

    /// <summary>
    /// The geometry a merged static shape is built from and where it is placed: thin cylinders get fewer
    /// sides where those stray under <see cref="StaticDetailTolerance"/> from the full ones (see
    /// <see cref="CylinderSides"/>); a cylinder's inner stacks are folded where that shades the same.
    /// (Rounded boxes keep their two-step edges: their bevels are wide across the flat tops of tables and
    /// seats, and one step shades them visibly otherwise.)
    /// </summary>
    internal (UnitGeometry Geometry, Matrix4x4 Place) StaticGeometryOf(Shape kind, Vector3 size, in Matrix4x4 shapeToWorld)
    {
        var (mesh, toMesh) = MeshFor(kind, size);
        if (kind == Shape.Cylinder)
            mesh = CylinderSides(shapeToWorld) switch { 6 => _cylinder6, 8 => _cylinder8, _ => mesh };
        var place = toMesh * shapeToWorld;
        var geometry = GeometryOf(mesh);
        if (kind == Shape.Cylinder && HeightShadingIsFlat(place))
        {
            if (!_foldedCylinders.TryGetValue(mesh.VaoId, out var folded)) _foldedCylinders[mesh.VaoId] = folded = geometry.WithInnerStacksFolded();
            geometry = folded;
        }
        return (geometry, place);
    }

    /// <summary>
    /// Sides of a merged cylinder placed by <paramref name="shapeToWorld"/>: the fewest of 6, 8 and 12 whose
    /// outline strays from the twelve-sided one by under <see cref="StaticDetailTolerance"/>, for rods and legs
    /// (a radius of r with n sides lies r (1 - cos(pi / n)) inside the round one at most).
    /// </summary>
    internal static int CylinderSides(in Matrix4x4 shapeToWorld)
    {
        float r = 0.5f * MathF.Max(new Vector3(shapeToWorld.M11, shapeToWorld.M12, shapeToWorld.M13).Length(),
            new Vector3(shapeToWorld.M31, shapeToWorld.M32, shapeToWorld.M33).Length());
        float height = new Vector3(shapeToWorld.M21, shapeToWorld.M22, shapeToWorld.M23).Length();
        // Only rods and legs, at least twice as tall as wide: on discs and drums the caps are what is seen, and
        // those lie in stacks (a lamp's shade, the bulb's glow just over it) whose rims must stay as they are.
        if (!float.IsFinite(r) || !float.IsFinite(height) || height < 4 * r) return 12;
        float twelve = 1 - MathF.Cos(MathF.PI / 12);
        if (r * (1 - MathF.Cos(MathF.PI / 6) - twelve) <= StaticDetailTolerance) return 6;
        if (r * (1 - MathF.Cos(MathF.PI / 8) - twelve) <= StaticDetailTolerance) return 8;
        return 12;
    }

    // Cylinders come in eight stacks, of which the inner ones only serve the darkening near the floor (the
    // shader's occlusion, a smoothstep of the height up to OcclusionTop); elsewhere three stacks shade the same.
    private const float OcclusionTop = 0.45f;
    private UnitGeometry? _foldedCylinder;

    /// <summary>
    /// True when a merged cylinder placed by <paramref name="place"/> (from raylib's cylinder: eight stacks
    /// standing on y = 0 to 1) shades within half a colour level the same with its inner stacks folded (see
    /// <see cref="UnitGeometry.WithInnerStacksFolded"/>): along each side column the height is linear, so
    /// compare the occlusion at the inner rows with the straight line between the second and the last but one.
    /// </summary>
    internal static bool HeightShadingIsFlat(in Matrix4x4 place)
    {
        const int stacks = 8;
        const float tolerance = 0.5f / 255f / 1.3f; // the brightest lit colour reaches about 1.3 before the shoulder
        float rise = place.M22;
        float spread = 0.5f * (MathF.Abs(place.M12) + MathF.Abs(place.M32));
        if (!float.IsFinite(rise) || !float.IsFinite(spread) || !float.IsFinite(place.M42)) return false;
        for (int c = 0; c <= 8; c++)
        {
            float y0 = place.M42 - spread + 2 * spread * c / 8f;
            float a = Occlusion(y0 + rise / stacks), b = Occlusion(y0 + rise * (stacks - 1) / stacks);
            for (int k = 2; k < stacks - 1; k++)
            {
                float t = (k - 1) / (float)(stacks - 2);
                if (MathF.Abs(Occlusion(y0 + rise * k / stacks) - (a + (b - a) * t)) > tolerance) return false;
            }
        }
        return true;
    }

    /// <summary>The shader's darkening of upright faces near the floor, at a height.</summary>
    private static float Occlusion(float y)
    {
        float t = Math.Clamp(y / OcclusionTop, 0f, 1f);
        return 0.8f + 0.2f * (t * t * (3 - 2 * t));
    }

    /// <summary>What the moving shapes' level of detail is chosen from: the eye, where it looks and its focal length in pixels.</summary>
    internal readonly record struct DetailView(Vector3 Eye, Vector3 Forward, float Focal)
    {
        public static DetailView Of(Camera camera, Vector2 size) => new(camera.Transform.Position, camera.Transform.Forward,
            size.Y / 2 / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2));
    }

    /// <summary>
    /// Below these widths on screen (pixels) a moving sphere or capsule is gathered from a coarser mesh. (An
    /// eye of a few pixels keeps its five or six sides: with four it loses near half its area and the faces
    /// look asleep; and from 9 px on a hand of six sides, lit at its corners, shades visibly otherwise.)
    /// </summary>
    internal const float LargeDetailPixels = 30f, MediumDetailPixels = 20f, SmallDetailPixels = 9f, TinyDetailPixels = 6f;
    /// <summary>Below this width on screen (pixels) a moving capsule has 6 sides (its outline half a pixel from the round one at most).</summary>
    internal const float SmallCapsulePixels = 8f;
    /// <summary>Below this width on screen (pixels) a moving cylinder has 8 sides instead of 12.</summary>
    internal const float CoarseCylinderPixels = 40f;

    /// <summary>
    /// The geometry a moving shape is gathered from, and where it is placed in the world: shapes that come
    /// out narrow on screen use the coarser meshes, whose outline then strays under a pixel from the full
    /// one: a sphere of 10 slices and 6 rings under <see cref="LargeDetailPixels"/> wide (the heads and hair of
    /// customers in the room), of 8 slices under <see cref="MediumDetailPixels"/>, of 6 under
    /// <see cref="SmallDetailPixels"/>, of 5 under <see cref="TinyDetailPixels"/> (eyes, a nose); a capsule of 8 sides under <see cref="MediumDetailPixels"/>
    /// and of 6 under <see cref="SmallCapsulePixels"/> (arms and legs across the room); a cylinder of 8 sides
    /// under <see cref="CoarseCylinderPixels"/>. (Rounded boxes keep their
    /// mesh: with one facet a corner, their flat faces would shade unevenly.)
    /// </summary>
    internal (UnitGeometry Geometry, Matrix4x4 Place) MovingGeometryOf(Shape shape, Vector3 size, in Matrix4x4 shapeToWorld, in DetailView view)
    {
        var (mesh, toMesh) = MeshFor(shape, size);
        bool coarseCylinder = false;
        if (shape is Shape.Sphere or Shape.Capsule or Shape.Cylinder)
        {
            float x = new Vector3(shapeToWorld.M11, shapeToWorld.M12, shapeToWorld.M13).Length();
            float y = new Vector3(shapeToWorld.M21, shapeToWorld.M22, shapeToWorld.M23).Length();
            float z = new Vector3(shapeToWorld.M31, shapeToWorld.M32, shapeToWorld.M33).Length();
            // A capsule's or a cylinder's roundness goes across its width; its height only stretches the middle.
            float width = shape == Shape.Sphere ? MathF.Max(x, MathF.Max(y, z)) : MathF.Max(x, z);
            float depth = Vector3.Dot(shapeToWorld.Translation - view.Eye, view.Forward);
            float pixels = depth > 1e-3f ? width * view.Focal / depth : float.PositiveInfinity;
            switch (shape)
            {
                case Shape.Sphere when pixels < MediumDetailPixels:
                    mesh = pixels < TinyDetailPixels && CoarseSmallParts ? _sphereTiny : pixels < SmallDetailPixels ? _sphereSmall : _sphereMedium;
                    break;
                case Shape.Sphere when pixels < LargeDetailPixels && CoarseSmallParts:
                    mesh = _sphereLarge;
                    break;
                case Shape.Capsule when pixels < MediumDetailPixels:
                    mesh = CapsuleMesh(CapsuleKey(size), pixels < SmallCapsulePixels && CoarseSmallParts ? CapsuleDetail.Small : CapsuleDetail.Medium);
                    break;
                case Shape.Cylinder when pixels < CoarseCylinderPixels && CoarseSmallParts:
                    mesh = _cylinder8;
                    coarseCylinder = true;
                    break;
            }
        }
        var place = toMesh * shapeToWorld;
        var geometry = GeometryOf(mesh);
        if (shape == Shape.Cylinder && HeightShadingIsFlat(place))
            geometry = coarseCylinder ? _foldedCoarseCylinder! : _foldedCylinder!;
        return (geometry, place);
    }

    internal UnitGeometry GeometryOf(Mesh mesh)
    {
        // The moving shapes' shares read it side by side (all they need is made up front).
        lock (_geometry)
        {
            if (!_geometry.TryGetValue(mesh.VaoId, out var g)) { g = UnitGeometry.From(mesh); _geometry[mesh.VaoId] = g; }
            return g;
        }
    }

    /// <summary>Where a shape's shadow disc lies on the floor and how dark it is; false when the shape is below the floor.</summary>
    internal static bool ShadowPlacement(in Matrix4x4 m, out Matrix4x4 place, out byte alpha)
    {
        var centre = m.Translation;
        // Footprint: the lengths of the shape's X and Z axes in the world.
        float w = new Vector3(m.M11, m.M12, m.M13).Length();
        float d = new Vector3(m.M31, m.M32, m.M33).Length();
        float h = new Vector3(m.M21, m.M22, m.M23).Length();
        float lift = centre.Y - h / 2;
        place = default; alpha = 0;
        if (lift < -0.05f || w <= 0 || d <= 0) return false;
        float fade = Math.Clamp(1f - lift / 4f, 0.25f, 1f);
        float size = 1.35f + Math.Clamp(lift, 0, 2) * 0.1f;
        alpha = (byte)(90 * fade);
        place = Matrix4x4.CreateScale(w * size, 1, d * size) * Matrix4x4.CreateTranslation(centre.X, ShadowHeight, centre.Z);
        return true;
    }

    private unsafe void DrawShadow(ShapeRenderer s)
    {
        if (!ShadowPlacement(s.ShapeToWorld, out var place, out byte alpha)) return;
        _shadowMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor((byte)255, (byte)255, (byte)255, alpha);
        Raylib.DrawMesh(_shadow, _shadowMaterial, Matrix4x4.Transpose(place));
    }

    /// <summary>The uploaded unit mesh for a shape kind and size, and the matrix that brings it to the unit shape.</summary>
    public (Mesh Mesh, Matrix4x4 UnitToMesh) MeshFor(Shape shape, Vector3 size)
    {
        if (shape != Shape.Capsule) return (_meshes[(int)shape], _unitToMesh[(int)shape]);
        int key = CapsuleKey(size);
        // The mesh is 1 wide and key/4 tall; bring it back to a unit extent before the shape's size.
        return (CapsuleMesh(key, CapsuleDetail.Full), Matrix4x4.CreateScale(1, 4f / key, 1));
    }

    // Capsules' height-to-width ratios, in quarters.
    private const int MinCapsuleKey = 4, MaxCapsuleKey = 32;

    private static int CapsuleKey(Vector3 size)
    {
        float width = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
        float ratio = width > 1e-6f ? MathF.Abs(size.Y) / width : 1;
        return float.IsFinite(ratio) ? Math.Clamp((int)MathF.Round(ratio * 4), MinCapsuleKey, MaxCapsuleKey) : MinCapsuleKey;
    }

    private enum CapsuleDetail { Full, Medium, Small }

    private Mesh CapsuleMesh(int key, CapsuleDetail detail)
    {
        var meshes = detail switch { CapsuleDetail.Medium => _capsulesMedium, CapsuleDetail.Small => _capsulesSmall, _ => _capsules };
        if (!meshes.TryGetValue(key, out var mesh))
        {
            float half = key / 4f / 2 - 0.5f;
            // Twelve sides in three rings an end, eight in two, six in two.
            mesh = detail switch
            {
                CapsuleDetail.Small => MeshBuilder.Capsule(0.5f, half, 6, 2),
                CapsuleDetail.Medium => MeshBuilder.SplitSphere(0.5f, new Vector3(0, half, 0), 2, 2),
                _ => MeshBuilder.SplitSphere(0.5f, new Vector3(0, half, 0), 3, 3),
            };
            meshes[key] = mesh;
        }
        return mesh;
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
        foreach (var share in _shares) share.Dispose();
        if (!Raylib.IsWindowReady()) return;
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        foreach (var m in _capsules.Values) Raylib.UnloadMesh(m);
        foreach (var m in _capsulesMedium.Values) Raylib.UnloadMesh(m);
        foreach (var m in _capsulesSmall.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadMesh(_sphereLarge);
        Raylib.UnloadMesh(_sphereMedium);
        Raylib.UnloadMesh(_sphereSmall);
        Raylib.UnloadMesh(_sphereTiny);
        Raylib.UnloadMesh(_movingShadow);
        Raylib.UnloadMesh(_shadow);
        Raylib.UnloadMesh(_staticShadow);
        Raylib.UnloadMesh(_cylinder8);
        Raylib.UnloadMesh(_cylinder6);
        foreach (var c in _cells.Values) c.Unload();
        _cells.Clear();
        foreach (var g in _groups.Values) g.Unload();
        _groups.Clear();
        Raylib.UnloadMaterial(_lit);
        Raylib.UnloadMaterial(_shadowMaterial);
    }
}

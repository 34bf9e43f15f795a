using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.DrawBench;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Time;
using Raylib_cs;

// Measures what a full restaurant costs to draw in the window, then what raylib alone needs to draw the
// same meshes in a bare loop, one by one and merged. Run under a (virtual) screen: DISPLAY must be set.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 600;
string? shot = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1] : null;

// The game's own first restaurant with every chunk bought, unless --synthetic asks for the stand-in scene.
bool synthetic = args.Contains("--synthetic");
string dataDir = Path.Combine(Path.GetTempPath(), "kitchenloop-drawbench-" + Guid.NewGuid().ToString("N"));
KitchenLoop.Game.Boot.GameApp? app = synthetic ? null : RealRestaurant.Boot(dataDir);
var world = app?.World ?? new World(new SystemTimeSource());
Camera camera = null!;
if (synthetic) camera = SyntheticRestaurant.Build(world);
var registry = RenderRegistry.For(world);

using var host = new DesktopHost(world, new DesktopHostOptions { Audio = false, TargetFps = 0, Codepoints = app == null ? null : app.TextCodepoints });
host.Open();
if (!synthetic) camera = RealRestaurant.Prepare(world, host);
Console.WriteLine($"scene: {registry.Shapes.Count(s => s.Static)} static shapes, {registry.Shapes.Count(s => !s.Static)} dynamic, {registry.Texts.Count} labels, {registry.Images.Count} images");
var size = host.RenderSize;
// Warm up on wall time: the static shapes join their merged meshes after half a second of stillness.
var warm = Stopwatch.StartNew();
while (warm.Elapsed.TotalSeconds < 1.5) { if (synthetic) SyntheticRestaurant.Step(world, host.Frame); host.RunFrame(); }
var r = host.Renderer!;
Console.WriteLine($"merged {r.BatchedShapeCount} shapes into {r.BatchMeshes.Count()} meshes; {r.LastDrawCount} drawn one by one, {r.LastBatchDrawCount} merged draws, {r.LastCulledCount} culled");

var game = Measure(frames, () => { if (synthetic) SyntheticRestaurant.Step(world, host.Frame); host.RunFrame(); });
Report("game frame (step + merged draw + labels + particles)", game);
if (shot != null) { Raylib.BeginDrawing(); Raylib.EndDrawing(); host.RunFrame(); }

// The same shapes with no game: every mesh drawn on its own, then the merged meshes plus the moving ones.
var lit = r.LitMaterial;
var shapes = registry.Shapes.Where(s => s.Visible).ToList();
var placed = shapes.Select(s => { var (mesh, toMesh) = r.MeshFor(s.Shape, s.Size); return (mesh, Matrix4x4.Transpose(toMesh * s.ShapeToWorld), Color: new Raylib_cs.Color((byte)(s.Color.R * 255), (byte)(s.Color.G * 255), (byte)(s.Color.B * 255), (byte)(s.Color.A * 255)), s.Static); }).ToList();
var merged = r.BatchMeshes.ToList();
var view = Matrix4x4.Transpose(camera.ViewMatrix);
var projection = Matrix4x4.Transpose(camera.ProjectionMatrix(size.X / size.Y));
void Bare(bool batched)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
    Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
    Rlgl.SetMatrixProjection(projection);
    Rlgl.SetMatrixModelView(view);
    Rlgl.SetCullFace(0);
    unsafe
    {
        if (batched)
        {
            lit.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            foreach (var m in merged) Raylib.DrawMesh(m, lit, Matrix4x4.Identity);
        }
        foreach (var (mesh, matrix, color, isStatic) in placed)
        {
            if (batched && isStatic) continue;
            lit.Maps[(int)MaterialMapIndex.Albedo].Color = color;
            Raylib.DrawMesh(mesh, lit, matrix);
        }
    }
    Rlgl.SetCullFace(1);
    Raylib.EndMode3D();
    Raylib.EndDrawing();
}
for (int i = 0; i < 30; i++) Bare(false);
var oneByOne = Measure(frames, () => Bare(false));
Report($"bare raylib, {placed.Count} meshes one by one", oneByOne);
for (int i = 0; i < 30; i++) Bare(true);
var bareMerged = Measure(frames, () => Bare(true));
Report($"bare raylib, {merged.Count} merged meshes + {placed.Count(p => !p.Static)} moving", bareMerged);
// The floor under every figure: a frame that only clears and shows the window.
var empty = Measure(frames, () => { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.SkyBlue); Raylib.EndDrawing(); });
Report("empty frame (clear and show only)", empty);
Console.WriteLine($"game / bare merged: {game.Mean / bareMerged.Mean:0.00}x; game / bare one by one: {game.Mean / oneByOne.Mean:0.00}x");
app?.Shutdown();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
if (shot != null && synthetic)
{
    var options = new DesktopHostOptions();
    host.Close();
    var w2 = new World(new SystemTimeSource());
    SyntheticRestaurant.Walkers.Clear();
    SyntheticRestaurant.Build(w2);
    using var h2 = new DesktopHost(w2, new DesktopHostOptions { Audio = false, TargetFps = 0, Screenshot = new ScreenshotRequest(shot, 90) });
    h2.Open();
    ParticleSystem.For(w2).Confetti(new Vector3(9, 0.5f, 9), 120, 6, 3f, 0.16f);
    while (h2.RunFrame()) { System.Threading.Thread.Sleep(10); }
    h2.Close();
}

static (double Mean, double P95, double Fps) Measure(int frames, Action frame)
{
    var times = new double[frames];
    var watch = new Stopwatch();
    for (int i = 0; i < frames; i++)
    {
        watch.Restart();
        frame();
        times[i] = watch.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    double mean = times.Average();
    return (mean, times[(int)(frames * 0.95)], 1000 / mean);
}

static void Report(string what, (double Mean, double P95, double Fps) m) =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what}: mean {m.Mean:0.00} ms, p95 {m.P95:0.00} ms, {m.Fps:0} fps"));

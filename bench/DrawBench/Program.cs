using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using KitchenLoop.Desktop.Hosting;
using KitchenLoop.DrawBench;
using KitchenLoop.Engine.Core;
using KitchenLoop.Engine.Rendering;
using KitchenLoop.Engine.Time;

// Measures the game's whole frame in the window (step, drawing, labels, UI, shown) with the first restaurant
// fully bought, against raylib alone drawing the same picture (see RawFrame), in alternating pairs of runs in
// one process so both sides meet the same machine; prints each pair's ratio and the medians. Run under a
// (virtual) screen: DISPLAY must be set, LIBGL_ALWAYS_SOFTWARE=1 for the software renderer.
//   DrawBench [frames per side per pair = 120] [picture.png] [--pairs N = 10] [--synthetic | --busy | --empty | --staffed | --both | --all]
//             [--border] [--breakdown] [--stats] [--diffs] [--serial]
// With a picture name, both sides' last frames are written (NAME.png for the game, NAME-raw.png) to compare.
// --busy first plays the bought restaurant headless with the autoplay bot until every chair is taken (customers
// walking, seated and eating, plates on the tables, bills lying), then measures with the bot still playing.
// --empty keeps the customers away (their managers switched off): the bought restaurant as it stands.
// --staffed hires four waiters and four cooks (as a saved game that bought them has them), then plays on as --busy
// does until the chairs are full again, the staff serving beside the bot.
// --both measures the empty restaurant and then the busy one in the same run (pictures NAME-empty, NAME-busy);
// --all the empty, the busy and the staffed one (NAME-staffed), in that order: hiring is for good.
// --border (alone or after --empty) opens the second restaurant, buys all of it and stands the cook in the door
// between the two, no customers: the view at the border, both restaurants in sight (picture NAME-border).
// --compare A.png B.png [--diffs] only compares two pictures written before (runs of two builds, say).
// --breakdown adds what each part of the frame costs (customers and plates among them), --stats what the
// merged static meshes are made of, --diffs a picture of the differing pixels next to each comparison.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// --compare A.png B.png: only says how many pixels of two pictures differ (with --diffs, B-diff.png shows where).
if (args.Length >= 3 && args[0] == "--compare")
{
    Console.WriteLine($"{args[2]} against {args[1]}: {DifferentPixels(args[1], args[2])} pixels differ by more than 8 levels");
    // --crop X Y W H: both pictures' part there, four times as large, side by side in B-crop.png.
    int cropAt = Array.IndexOf(args, "--crop");
    if (cropAt > 0 && cropAt + 4 < args.Length)
    {
        var box = new Raylib_cs.Rectangle(float.Parse(args[cropAt + 1]), float.Parse(args[cropAt + 2]), float.Parse(args[cropAt + 3]), float.Parse(args[cropAt + 4]));
        var ia = Raylib_cs.Raylib.LoadImage(args[1]); var ib = Raylib_cs.Raylib.LoadImage(args[2]);
        Raylib_cs.Raylib.ImageCrop(ref ia, box); Raylib_cs.Raylib.ImageCrop(ref ib, box);
        // Opaque, as shown on the screen: what the frame left in the alpha channel would blend them over the black.
        Raylib_cs.Raylib.ImageFormat(ref ia, Raylib_cs.PixelFormat.UncompressedR8G8B8); Raylib_cs.Raylib.ImageFormat(ref ib, Raylib_cs.PixelFormat.UncompressedR8G8B8);
        int w = (int)box.Width * 4, h = (int)box.Height * 4;
        Raylib_cs.Raylib.ImageResizeNN(ref ia, w, h); Raylib_cs.Raylib.ImageResizeNN(ref ib, w, h);
        var pair2 = Raylib_cs.Raylib.GenImageColor(2 * w + 8, h, Raylib_cs.Color.Black);
        Raylib_cs.Raylib.ImageDraw(ref pair2, ia, new Raylib_cs.Rectangle(0, 0, w, h), new Raylib_cs.Rectangle(0, 0, w, h), Raylib_cs.Color.White);
        Raylib_cs.Raylib.ImageDraw(ref pair2, ib, new Raylib_cs.Rectangle(0, 0, w, h), new Raylib_cs.Rectangle(w + 8, 0, w, h), Raylib_cs.Color.White);
        Raylib_cs.Raylib.ExportImage(pair2, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(args[2]))!, Path.GetFileNameWithoutExtension(args[2]) + "-crop.png"));
    }
    return;
}
var plain = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (i == 0 || args[i - 1] != "--pairs")).ToList();
int frames = plain.Count > 0 && int.TryParse(plain[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 120;
string? shot = plain.Count > 1 ? Path.GetFullPath(plain[1]) : null;
int pairsAt = Array.IndexOf(args, "--pairs");
int pairs = pairsAt >= 0 && pairsAt + 1 < args.Length && int.TryParse(args[pairsAt + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 10;
if (pairs < 1)
{
    Console.Error.WriteLine("--pairs needs a whole number of pairs, 1 or more");
    Environment.Exit(2);
}

// The game's own first restaurant with every chunk bought, unless --synthetic asks for the stand-in scene.
bool synthetic = args.Contains("--synthetic");
bool all3 = !synthetic && args.Contains("--all");
bool both = !synthetic && (all3 || args.Contains("--both"));
bool staffed = !synthetic && (all3 || args.Contains("--staffed"));
bool busy = !synthetic && (both || args.Contains("--busy"));
bool empty = !synthetic && (both || args.Contains("--empty"));
bool border = !synthetic && args.Contains("--border");
bool several = (empty ? 1 : 0) + (border ? 1 : 0) + (busy ? 1 : 0) + (staffed ? 1 : 0) > 1;
string dataDir = Path.Combine(Path.GetTempPath(), "kitchenloop-drawbench-" + Guid.NewGuid().ToString("N"));
KitchenLoop.Game.Boot.GameApp? app = synthetic ? null : RealRestaurant.Boot(dataDir, fakeClock: busy || staffed);
var world = app?.World ?? new World(new SystemTimeSource());
if (synthetic) SyntheticRestaurant.Build(world);
var registry = RenderRegistry.For(world);
var busyBot = busy || staffed ? new KitchenLoop.Game.Autoplay.AutoplayBot(world) : null;
// The bot at the keys while a busy restaurant is measured (none while the empty one is).
KitchenLoop.Game.Autoplay.AutoplayBot? bot = null;

string? gameShot = null;
using var host = new DesktopHost(world, new DesktopHostOptions
{
    Audio = false, TargetFps = 0, Codepoints = app == null ? null : app.TextCodepoints,
    FrameDrawn = (h, _) => { if (gameShot != null) { h.Save(gameShot); gameShot = null; } },
    InputPolled = busyBot == null ? null : input => bot?.Act(input),
});
host.Open();
if (!synthetic) RealRestaurant.Prepare(world, host);
var customerManagers = synthetic ? new() : world.FindObjectsOfType<KitchenLoop.Game.Service.CustomersManager>(includeInactive: true);
if (empty)
{
    foreach (var m in customerManagers) m.Enabled = false;
    Scene("the bought restaurant, no customers", Named(shot, "empty"));
    foreach (var m in customerManagers) m.Enabled = true;
}
if (border)
{
    foreach (var m in customerManagers) m.Enabled = false;
    RealRestaurant.StandAtTheBorder(world, host);
    Scene("the border between the first and second restaurant, both bought, no customers", Named(shot, "border"));
    foreach (var m in customerManagers) m.Enabled = true;
}
if (busy)
{
    bot = busyBot;
    RealRestaurant.FastForward(world, bot!, minMinutes: 3, maxMinutes: 12);
    Scene("the busy restaurant", Named(shot, "busy"));
}
if (staffed)
{
    bot = busyBot;
    var (waiters, cooks) = RealRestaurant.Hire(world, waiters: 4, cooks: 4);
    Console.WriteLine($"hired: {waiters} waiters, {cooks} cooks");
    RealRestaurant.FastForward(world, bot!, minMinutes: busy ? 2 : 3, maxMinutes: 12);
    Scene($"the busy restaurant with {waiters} waiters and {cooks} cooks", Named(shot, "staffed"));
}
if (!empty && !border && !busy && !staffed) Scene(synthetic ? "the stand-in restaurant" : "the bought restaurant as customers come in", shot);
host.Close();
app?.Shutdown();
try { Directory.Delete(dataDir, true); } catch (IOException) { }

string? Named(string? shot, string name) => shot == null || !several ? shot : Path.ChangeExtension(shot, null) + "-" + name + ".png";

void Scene(string label, string? shot)
{
    Console.WriteLine($"---- {label}");
    Console.WriteLine($"scene: {registry.Shapes.Count(s => s.Static)} static shapes, {registry.Shapes.Count(s => !s.Static)} dynamic, {registry.Texts.Count} labels, {registry.Images.Count} images");
    // Busy: a mini-game's close-up is another, much smaller picture; pairs that met one are run again.
    var worktops = bot == null ? Array.Empty<KitchenLoop.Game.Service.Worktop>() : world.FindObjectsOfType<KitchenLoop.Game.Service.Worktop>(includeInactive: true).ToArray();
    bool sawMiniGame = false;
    void GameFrame()
    {
        if (synthetic) SyntheticRestaurant.Step(world, host.Frame);
        host.RunFrame();
        if (bot == null) return;
        for (int i = 0; i < worktops.Length; i++) sawMiniGame |= worktops[i].miniGameOngoing;
        sawMiniGame |= !RealRestaurant.InGameView(world);
    }
    // Busy: between pairs the restaurant plays on headless until the cook is back among the tables and the
    // chairs are taken again.
    void Settle() { if (bot != null) RealRestaurant.Settle(world, bot); sawMiniGame = false; }
    // Warm up on wall time: the static shapes join their merged meshes after half a second of stillness.
    var warm = Stopwatch.StartNew();
    while (warm.Elapsed.TotalSeconds < 1.5) GameFrame();
    Settle();
    for (int i = 0; i < 10; i++) GameFrame();
    var r = host.Renderer!;
    // --serial: the moving shapes gathered on the window's thread before the scenery is drawn, as before.
    if (args.Contains("--serial")) r.GatherAlongside = false;
    Console.WriteLine($"merged {r.BatchedShapeCount} shapes into {r.BatchMeshes.Count()} meshes; {r.LastMovingCount} moving shapes merged each frame ({r.LastMovingVertices} vertices, {r.LastMovingTriangles} triangles, {r.LastHiddenTriangles} left out inside other parts), {r.LastDrawCount} drawn one by one, {r.LastBatchDrawCount} merged draws ({r.LastStaticTriangles} static triangles), {r.LastCulledCount} culled");

    if (args.Contains("--stats"))
    {
        // What the merged static meshes are made of.
        int tris = r.BatchMeshes.Sum(m => m.TriangleCount), verts = r.BatchMeshes.Sum(m => m.VertexCount);
        int shadowTris = r.MergedGroups.Sum(g => g.Shadows.Sum(m => m.TriangleCount));
        Console.WriteLine($"merged static: {verts} vertices, {tris} triangles; shadows {shadowTris} triangles");
        // The floor images: how many are shown, how many lie wholly over their background, what they are.
        var floorImages = registry.Images.Where(i => i.Visible && i.Facing == KitchenLoop.Engine.Rendering.WorldImageFacing.Floor).ToList();
        Console.WriteLine($"floor images: {floorImages.Count} shown, {floorImages.Count(KitchenLoop.Desktop.Rendering.FloorImageRenderer.HidesBackground)} of them opaque and whole over their background, {floorImages.Count(i => i.BackgroundColor.A <= 0)} with no background");
        foreach (var kind in floorImages.GroupBy(i => $"{i.SceneObject.Name} {i.Shape} {i.Size.X:0.00}x{i.Size.Y:0.00} fill {i.Color.A:0.00} back {i.BackgroundColor.A:0.00}").OrderByDescending(k => k.Count()).Take(8))
            Console.WriteLine($"      {kind.Count()} x {kind.Key}");
        foreach (var g in registry.Shapes.Where(s => s.Static && s.Visible).GroupBy(s => s.Shape))
        {
            Console.WriteLine($"  {g.Key}: {g.Count()} ({g.Count(s => s.CastShadow)} with shadows)");
            foreach (var kind in g.GroupBy(s => s.SceneObject.Name + " " + s.Size.ToString("0.00", CultureInfo.InvariantCulture)).OrderByDescending(n => n.Count()).Take(6))
                Console.WriteLine($"      {kind.Count()} x {kind.Key}");
        }
    }
    if (args.Contains("--stats"))
    {
        // What the moving shapes in view are made of: per part, how many and the triangles each is gathered from
        // (before the back faces are left out), at the level of detail its size on screen gives it.
        var camera = KitchenLoop.Engine.Rendering.Camera.Main(world)!;
        var view = KitchenLoop.Desktop.Rendering.WorldRenderer.DetailView.Of(camera, host.RenderSize);
        var frustum = KitchenLoop.Engine.Rendering.Frustum.Of(camera, host.RenderSize);
        var moving = r.IndividualShapes.Where(s => s.Visible && s.Color.A >= 0.999f)
            .Where(s => { var (c, radius) = KitchenLoop.Engine.Rendering.Frustum.BoundsOf(s.ShapeToWorld); return frustum.IntersectsSphere(c, radius); }).ToList();
        int total = 0;
        var rows = moving.GroupBy(s => s.SceneObject.Name + " (" + s.Shape + ")").Select(g =>
        {
            int tris = g.Sum(s => r.MovingGeometryOf(s.Shape, s.Size, s.ShapeToWorld, view).Geometry.Indices.Length / 3);
            total += tris;
            return (Name: g.Key, Count: g.Count(), Tris: tris);
        }).OrderByDescending(x => x.Tris).ToList();
        Console.WriteLine($"moving shapes: {moving.Count}, {total} triangles before back faces are left out");
        foreach (var (name, count, tris) in rows.Take(14)) Console.WriteLine($"      {tris,6} triangles: {count} x {name}");
    }
    var raw = new RawFrame(host, world);
    raw.Capture();
    for (int i = 0; i < 30; i++) raw.Draw();
    Console.WriteLine($"bare frame: {raw.MergedCount} merged meshes, {raw.MovingMeshCount} meshes of moving shapes, {raw.SingleCount} single shapes, {raw.LabelCount} label items, {raw.UiCount} UI items");

    if (args.Contains("--breakdown"))
    {
        // What each part of the bare frame costs: the frame without it against the whole frame, alternating
        // five times (the median of each), so a burst of load on the machine does not land on one side only.
        Func<ShapeRenderer, bool> customers = s => RealRestaurant.OwnerOf(s).Customer, plates = s => RealRestaurant.OwnerOf(s).Plate;
        foreach (var (name, set) in new (string, Action<bool>)[]
        {
            ("merged meshes", v => raw.NoMerged = v), ("single and moving shapes", v => raw.NoSingle = v), ("shadows", v => raw.NoShadows = v),
            ("floor images", v => raw.NoFloor = v), ("labels", v => raw.NoLabels = v), ("UI", v => raw.NoUi = v),
            ("customers (bodies and shadows)", v => { raw.Leave = v ? customers : null; raw.Capture(); }),
            ("plates (dishes and food)", v => { raw.Leave = v ? plates : null; raw.Capture(); }),
            ("moving shapes gathered instead of drawn one by one (negative: saved)", v => raw.OneByOne = v),
        })
        {
            var (all, without) = Alternate(() => raw.Draw(), () => raw.Draw(), set);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name}: {all.Mean - without.Mean:0.00} ms of {all.Mean:0.00} ms"));
        }
        if (!synthetic)
        {
            // The same for the game's own frame: customers or plates hidden while it runs.
            foreach (var (name, leave) in new (string, Func<ShapeRenderer, bool>)[] { ("customers", customers), ("plates", plates) })
            {
                var hidden = registry.Shapes.Where(s => s.Visible && leave(s)).ToList();
                var (all, without) = Alternate(GameFrame, GameFrame, v => { foreach (var s in hidden) s.Visible = !v; });
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game frame, {name} ({hidden.Count} shapes): {all.Mean - without.Mean:0.00} ms of {all.Mean:0.00} ms"));
            }
            var (culled, whole) = Alternate(GameFrame, GameFrame, v => r.CullMovingBackFaces = !v);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game frame, moving shapes' back faces left out on the CPU (negative: saved): {culled.Mean - whole.Mean:0.00} ms of {whole.Mean:0.00} ms"));
            var (alongside, before) = Alternate(GameFrame, GameFrame, v => r.GatherAlongside = !v);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game frame, moving shapes gathered alongside the scenery's drawing (negative: saved): {alongside.Mean - before.Mean:0.00} ms of {before.Mean:0.00} ms"));
            var (inside, withInside) = Alternate(GameFrame, GameFrame, v => r.LeaveOutHiddenInside = !v);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game frame, moving parts' triangles inside their neighbours left out (negative: saved): {inside.Mean - withInside.Mean:0.00} ms of {withInside.Mean:0.00} ms"));
            var (coarse, earlierDetail) = Alternate(GameFrame, GameFrame, v => r.CoarseSmallParts = !v);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game frame, eyes, noses, scarves and moving shadows from the coarser meshes (negative: saved): {coarse.Mean - earlierDetail.Mean:0.00} ms of {earlierDetail.Mean:0.00} ms"));
        }
    }

    // The frame with a part and without it (set(true) leaves it out), five times each in turn: the medians.
    ((double Mean, double P95) All, (double Mean, double P95) Without) Alternate(Action with, Action without, Action<bool> set)
    {
        var a = new List<double>(); var b = new List<double>();
        int each = Math.Max(10, frames / 2);
        for (int round = 0; round < 5; round++)
        {
            if (round % 2 == 0) a.Add(Measure(each, with).Mean);
            set(true);
            b.Add(Measure(each, without).Mean);
            set(false);
            if (round % 2 == 1) a.Add(Measure(each, with).Mean);
        }
        return ((Median(a), 0), (Median(b), 0));
    }

    // --raster, --passes, --soak (see RasterProbe).
    RasterProbe.Run(args, world, raw, GameFrame, frames);

    // Four sides a pair: the game's frame, the game's frame drawing moving shapes one by one (as before they
    // were gathered), the bare raylib frame and the game's frame with the static shapes merged as before; each pair starts with another side, so none always runs on a
    // warmer or cooler machine.
    var gameFps = new List<double>(); var singleFps = new List<double>(); var rawFps = new List<double>(); var ratios = new List<double>();
    var earlierFps = new List<double>();
    // The drawing thread's own processor time a frame: the part software GL cannot spread over its other
    // threads (vertices, clipping, triangle set-up), and far less swayed by other work on the machine.
    var gameCpu = new List<double>(); var bareCpu = new List<double>();
    // The static shapes merged and drawn as before (twelve-metre squares in no order, the faces on the floor
    // kept), the fourth side: merged afresh, then measured, then back to today's.
    void UseLayout(KitchenLoop.Desktop.Rendering.StaticLayout layout)
    {
        r.Layout = layout;
        int still = registry.Shapes.Count(s => s.Static && s.Visible);
        for (int i = 0; i < 600 && (r.BatchedShapeCount < still || r.LastRebuildCount > 0 || i < 40); i++) { GameFrame(); if (!busy && !staffed) Thread.Sleep(5); }
    }
    long allocated = 0, allocFrames = 0;
    int rerun = 0;
    for (int pair = 0; pair < pairs; pair++)
    {
        Settle();
        (double Mean, double P95, double Cpu) game = default, single = default, bare = default, earlier = default;
        int moving = 0, staticDrawn = 0, earlierDrawn = 0, earlierMerged = 0;
        long pairAllocated = 0;
        for (int k = 0; k < 4; k++)
        {
            switch ((k + pair) % 4)
            {
                case 0:
                    game = Measure(frames, GameFrame);
                    pairAllocated = Measured.Allocated;
                    moving = r.LastMovingTriangles;
                    staticDrawn = r.LastStaticTriangles;
                    break;
                case 1:
                    r.MergeMovingShapes = false;
                    single = Measure(frames, GameFrame);
                    r.MergeMovingShapes = true;
                    break;
                case 2:
                    raw.Capture();
                    bare = Measure(frames, () => raw.Draw());
                    break;
                default:
                    UseLayout(KitchenLoop.Desktop.Rendering.StaticLayout.Earlier);
                    earlier = Measure(frames, GameFrame);
                    earlierDrawn = r.LastStaticTriangles;
                    earlierMerged = r.BatchMeshes.Sum(m => m.TriangleCount);
                    UseLayout(KitchenLoop.Desktop.Rendering.StaticLayout.Default);
                    break;
            }
        }
        if (sawMiniGame && rerun < 3 * pairs)
        {
            rerun++;
            pair--;
            continue;
        }
        allocated += pairAllocated;
        allocFrames += frames;
        gameCpu.Add(game.Cpu); bareCpu.Add(bare.Cpu);
        gameFps.Add(1000 / game.Mean); earlierFps.Add(1000 / earlier.Mean); singleFps.Add(1000 / single.Mean); rawFps.Add(1000 / bare.Mean); ratios.Add(game.Mean / bare.Mean);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"pair {pair + 1,2}: game {1000 / game.Mean,4:0} fps (mean {game.Mean:0.00} ms, p95 {game.P95:0.00}; {moving} moving triangles, {staticDrawn} static of {r.BatchMeshes.Sum(m => m.TriangleCount)}), earlier static layout {1000 / earlier.Mean,4:0} fps ({earlierDrawn} static of {earlierMerged}), one by one {1000 / single.Mean,4:0} fps, bare raylib {1000 / bare.Mean,4:0} fps (mean {bare.Mean:0.00} ms, p95 {bare.P95:0.00}), game / bare {game.Mean / bare.Mean:0.00}x; drawing thread's CPU a frame: game {game.Cpu:0.00} ms, bare {bare.Cpu:0.00} ms"));
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"median of {pairs} pairs: game {Median(gameFps):0} fps, game with the earlier static layout {Median(earlierFps):0} fps (game / earlier {Median(earlierFps) / Median(gameFps):0.00}x the time), game drawing moving shapes one by one {Median(singleFps):0} fps, bare raylib {Median(rawFps):0} fps, game / bare {Median(ratios):0.00}x (pairs from {ratios.Min():0.00}x to {ratios.Max():0.00}x); drawing thread's CPU a frame: game {Median(gameCpu):0.00} ms, bare {Median(bareCpu):0.00} ms; game frame allocates {(double)allocated / allocFrames:0.#} B{(rerun > 0 ? $"; {rerun} pairs run again for meeting a mini-game" : "")}"));
    if (bot != null)
    {
        // What of the frame's allocation is the game's own step (the rules and the bot, no window).
        var headless = new KitchenLoop.Engine.Hosting.HeadlessHost(world) { InputPolled = bot.Act };
        headless.RunFrames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        int ran = headless.RunFrames(600);
        double stepMs = watch.Elapsed.TotalMilliseconds / Math.Max(1, ran);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the game's step alone (headless, bot playing): {stepMs:0.000} ms and {(double)(GC.GetAllocatedBytesForCurrentThread() - before) / ran:0.#} B a frame"));
    }
    var clearOnly = Measure(frames, () => { Raylib_cs.Raylib.BeginDrawing(); Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue); Raylib_cs.Raylib.EndDrawing(); });
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"empty frame (clear and show only): {1000 / clearOnly.Mean:0} fps"));

    if (shot != null)
    {
        Settle();
        for (int i = 0; i < 10; i++) GameFrame();
        gameShot = shot;
        host.RunFrame();
        raw.Capture();
        var rawShot = Path.Combine(Path.GetDirectoryName(shot)!, Path.GetFileNameWithoutExtension(shot) + "-raw.png");
        raw.Draw(rawShot);
        Console.WriteLine($"pictures: {shot} (game), {rawShot} (bare raylib); {DifferentPixels(shot, rawShot)} pixels differ by more than 8 levels");
        // The same frame with every moving shape drawn one by one from the full meshes: what the coarser meshes change.
        var fullShot = Path.Combine(Path.GetDirectoryName(shot)!, Path.GetFileNameWithoutExtension(shot) + "-full.png");
        raw.OneByOne = true;
        raw.Draw(fullShot);
        raw.OneByOne = false;
        Console.WriteLine($"  {fullShot} (moving shapes one by one at full detail): {DifferentPixels(shot, fullShot)} pixels differ from the game's by more than 8 levels");
        // And the game's frame with the static shapes merged and drawn as before: the layout must not change the picture.
        var earlierShot = Path.Combine(Path.GetDirectoryName(shot)!, Path.GetFileNameWithoutExtension(shot) + "-earlier.png");
        var sameShot = Path.Combine(Path.GetDirectoryName(shot)!, Path.GetFileNameWithoutExtension(shot) + "-again.png");
        float scale = world.Clock.TimeScale;
        var playing = bot;
        bot = null; world.Clock.TimeScale = 0;
        r.Layout = KitchenLoop.Desktop.Rendering.StaticLayout.Earlier;
        for (int i = 0; i < 600 && r.BatchedShapeCount < registry.Shapes.Count(s => s.Static && s.Visible) || i < 40; i++) { host.RunFrame(); if (!busy && !staffed) Thread.Sleep(5); }
        gameShot = earlierShot; host.RunFrame();
        r.Layout = KitchenLoop.Desktop.Rendering.StaticLayout.Default;
        for (int i = 0; i < 600 && r.BatchedShapeCount < registry.Shapes.Count(s => s.Static && s.Visible) || i < 40; i++) { host.RunFrame(); if (!busy && !staffed) Thread.Sleep(5); }
        gameShot = sameShot; host.RunFrame();
        // And with the moving parts' triangles inside their neighbours kept: leaving them out must not change it either.
        var insideShot = Path.Combine(Path.GetDirectoryName(shot)!, Path.GetFileNameWithoutExtension(shot) + "-inside.png");
        r.LeaveOutHiddenInside = false;
        gameShot = insideShot; host.RunFrame();
        r.LeaveOutHiddenInside = true;
        world.Clock.TimeScale = scale; bot = playing;
        Console.WriteLine($"  {insideShot} (every triangle inside another moving part kept, the game paused): {DifferentPixels(sameShot, insideShot)} pixels differ from {sameShot} by more than 8 levels");
        Console.WriteLine($"  {earlierShot} (static shapes merged as before, the game paused): {DifferentPixels(sameShot, earlierShot)} pixels differ from {sameShot} by more than 8 levels");
    }
}

static (double Mean, double P95, double Cpu) Measure(int frames, Action frame)
{
    var times = new double[frames];
    var watch = new Stopwatch();
    double cpu0 = ThreadCpu.Milliseconds();
    // The frames' own allocations: the timing array and the watch above are the measurement's, not the game's.
    long allocated0 = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        watch.Restart();
        frame();
        times[i] = watch.Elapsed.TotalMilliseconds;
    }
    Measured.Allocated = GC.GetAllocatedBytesForCurrentThread() - allocated0;
    double cpu = (ThreadCpu.Milliseconds() - cpu0) / frames;
    Array.Sort(times);
    return (times.Average(), times[(int)(frames * 0.95)], cpu);
}

static double Median(List<double> values)
{
    var sorted = values.OrderBy(v => v).ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

// Counts the pixels that differ; with --diffs also writes B-diff.png, the differing pixels red over a faded A.
static string DifferentPixels(string a, string b)
{
    bool write = Environment.GetCommandLineArgs().Contains("--diffs");
    var ia = Raylib_cs.Raylib.LoadImage(a);
    var ib = Raylib_cs.Raylib.LoadImage(b);
    try
    {
        if (ia.Width != ib.Width || ia.Height != ib.Height) return "all (the sizes differ)";
        int n = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        var diff = Raylib_cs.Raylib.ImageCopy(ia);
        for (int y = 0; y < ia.Height; y++)
            for (int x = 0; x < ia.Width; x++)
            {
                var ca = Raylib_cs.Raylib.GetImageColor(ia, x, y);
                var cb = Raylib_cs.Raylib.GetImageColor(ib, x, y);
                bool same = Math.Abs(ca.R - cb.R) <= 8 && Math.Abs(ca.G - cb.G) <= 8 && Math.Abs(ca.B - cb.B) <= 8;
                if (write) Raylib_cs.Raylib.ImageDrawPixel(ref diff, x, y, same ? new Raylib_cs.Color((byte)(128 + ca.R / 2), (byte)(128 + ca.G / 2), (byte)(128 + ca.B / 2), (byte)255) : Raylib_cs.Color.Red);
                if (same) continue;
                n++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        if (write) Raylib_cs.Raylib.ExportImage(diff, Path.Combine(Path.GetDirectoryName(b)!, Path.GetFileNameWithoutExtension(b) + "-diff.png"));
        Raylib_cs.Raylib.UnloadImage(diff);
        return n == 0 ? "0" : $"{n} (within x {x0}-{x1}, y {y0}-{y1})";
    }
    finally { Raylib_cs.Raylib.UnloadImage(ia); Raylib_cs.Raylib.UnloadImage(ib); }
}

/// <summary>The calling thread's processor time (Linux: CLOCK_THREAD_CPUTIME_ID).</summary>
internal static class ThreadCpu
{
    private struct TimeSpec { public long Seconds, Nanoseconds; }
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static double Milliseconds()
    {
        try { return ClockGetTime(3, out var t) == 0 ? t.Seconds * 1e3 + t.Nanoseconds / 1e6 : double.NaN; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return double.NaN; }
    }
}

/// <summary>What the frames of the last <c>Measure</c> allocated on the drawing thread.</summary>
static class Measured
{
    public static long Allocated;
}

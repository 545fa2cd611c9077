/*
 * Measures real frames in two roles played by the same executable. As the parent, Run starts one
 * child process per case and round, reads the RESULT line it prints, and relates each median to
 * that of the reference case. As the child, the first argument picks a mode that opens a window,
 * draws warm-up frames, times the rest and reports through Print. The five numbers on the RESULT
 * line are the contract between Print and RunChild. The game modes share OpenGame and Measure, and
 * Measure leaves its per-frame breakdown in the static Parts list for Print to read.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PillHunt.Content.Boot;
using PillHunt.Content.Demos;
using PillHunt.Desktop;
using PillHunt.Engine;
using PillHunt.Engine.Rendering;
using Raylib_cs;

namespace PillHunt.Bench;

/// <summary>
/// Real frames in a real window (under Xvfb on a build machine): a plain reference program that draws 600 lit cubes
/// with 4× multisampling as fast as it can, then Level 1 from the player's camera (as it stands, and with ten things
/// and a window broken in front of it) and every view of the house tour,
/// each in its own process and window, in rounds, so the ratio to the reference drawn in the same run compares across
/// machines however busy they are. A frame is everything the window does: input, the world's step, drawing, the swap.
/// Needs DISPLAY; prints medians, the ratio to the reference and what a frame allocates.
/// </summary>
public sealed class RenderBench : IBench
{
    public string Name => "render: real frames against the 600-cube reference";

    /// <summary>
    /// With this false, Program calls Run once without warm-up or timing and then prints what
    /// Report returns.
    /// </summary>
    public bool Timed => false;

    private const int Rounds = 3;
    private readonly List<string> lines = new();

    public void Setup() { }

    public void Run()
    {
        if (!DesktopHost.HasDisplay()) { lines.Add("skipped: no display (run under Xvfb: DISPLAY=:N)"); return; }
        // The reference must stay first: the later cases of a round divide by its median, and the
        // summary looks it up as cases[0]. The first argument names the mode in Child; the last is
        // the number of frames, counted per view for the tour.
        var cases = new (string Label, string[] Args)[]
        {
            ("reference: 600 lit cubes, MSAA 4x", ["reference", "400"]),
            ("Level 1, player's view, Low", ["scene", "Level1", "Low", "400"]),
            ("Level 1, ten things broken, Low", ["broken", "Level1", "Low", "300"]),
            ("HouseTour, every view, Low", ["tour", "Low", "30"]),
            ("Level 1, player's view, High", ["scene", "Level1", "High", "200"]),
        };
        var results = new Dictionary<string, List<ChildResult>>();
        for (int round = 0; round < Rounds; round++)
        {
            // Starts at 0 in each round, so if the reference child fails, that round's lines carry
            // no ratio from an earlier round.
            double reference = 0;
            foreach (var (label, args) in cases)
            {
                var r = RunChild(args);
                // A failed child costs only its own line; the remaining cases and rounds still
                // run.
                if (r is null) { lines.Add($"round {round + 1}: {label}: failed"); continue; }
                if (!results.TryGetValue(label, out var list)) results[label] = list = new();
                list.Add(r);
                if (args[0] == "reference") reference = r.Median;
                // With a reference of 4 ms, a case at 6 ms shows as 1.50x.
                string ratio = reference > 0 && args[0] != "reference" ? $"  {r.Median / reference,5:0.00}x reference" : "";
                // Only the tour reports a worst view; the other modes send 0, which hides this
                // text.
                string worst = r.Worst > 0 ? $"  worst view {r.Worst,6:0.00} ms ({r.Worst / Math.Max(1e-9, reference):0.00}x)" : "";
                lines.Add(F($"round {round + 1}: {label,-34} median {r.Median,6:0.00} ms  p90 {r.P90,6:0.00} ms{ratio}{worst}  {r.AllocKb,6:0.0} KB/frame  gen2 {r.Gen2}"));
            }
        }
        // the ratio of medians over the rounds
        if (!results.TryGetValue(cases[0].Label, out var refs)) return;
        // Takes the middle of the rounds that succeeded, so with three rounds a single disturbed
        // one does not set the figure.
        double refMedian = MedianOf(refs.Select(r => r.Median));
        lines.Add(F($"over {Rounds} rounds: reference {refMedian:0.00} ms"));
        foreach (var (label, _) in cases.Skip(1))
        {
            if (!results.TryGetValue(label, out var list)) continue;
            double m = MedianOf(list.Select(r => r.Median));
            double w = MedianOf(list.Select(r => r.Worst));
            lines.Add(F($"  {label,-34} {m,6:0.00} ms = {m / refMedian:0.00}x reference{(w > 0 ? $", worst view {w:0.00} ms = {w / refMedian:0.00}x" : "")}, {MedianOf(list.Select(r => r.AllocKb)):0.0} KB/frame"));
        }
    }

    public IEnumerable<string> Report() => lines;

    /// <summary>
    /// Formats with the invariant culture, so decimals have a point on every machine. RunChild
    /// parses the numbers under the same rule.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// For an even count this takes the upper of the two middle values, so 1, 2, 3, 4 gives 3. An
    /// empty sequence gives 0.
    /// </summary>
    private static double MedianOf(IEnumerable<double> xs)
    {
        var a = xs.OrderBy(x => x).ToArray();
        return a.Length == 0 ? 0 : a[a.Length / 2];
    }

    /// <summary>
    /// The fields stand in the order Print writes them: times in milliseconds, kilobytes allocated
    /// per frame, then the number of generation 2 collections.
    /// </summary>
    private sealed record ChildResult(double Median, double P90, double Worst, double AllocKb, int Gen2);

    /// <summary>
    /// Starts this program again as a child and waits for it to end. Returns null when its output
    /// holds no RESULT line; the exit code is not consulted.
    /// </summary>
    private static ChildResult? RunChild(string[] args)
    {
        var exe = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // When started through the dotnet command, the process path is dotnet itself, which needs
        // the assembly as its first argument. A program started by its own executable needs only
        // the flag.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(RenderBench).Assembly.Location);
        // The flag has to come before the mode, as Main recognises a child by its first argument.
        psi.ArgumentList.Add(ChildFlag);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // optimised code from the first frame: a short run would otherwise measure the first compilation tier
        psi.Environment["DOTNET_TieredCompilation"] = "0";
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang: a child blocked on a full error pipe would
        // never close its output.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
        // PARTS lines are detail for the reader and go straight to the console, without their
        // six-character prefix; they are not kept for Report.
        foreach (var parts in output.Split('\n').Where(l => l.StartsWith("PARTS ", StringComparison.Ordinal)))
            Console.WriteLine("      " + parts[6..]);
        if (line is null) { Console.Error.WriteLine(err.Result); return null; }
        // Drops the word RESULT and parses the rest by position, so a new figure must be added
        // here and in Print together.
        var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new ChildResult(f[0], f[1], f[2], f[3], (int)f[4]);
    }

    public const string ChildFlag = "--render-child";

    /// <summary>In the child process: draw the asked frames and print one RESULT line.</summary>
    public static int Child(string[] args)
    {
        // The result becomes the process's exit code, with 2 for an unknown mode. The shots mode,
        // and the broken mode's optional file name, are for starting by hand; Run uses neither.
        return args[0] switch
        {
            "reference" => Reference(int.Parse(args[1], CultureInfo.InvariantCulture)),
            "scene" => Scene(args[1], Enum.Parse<GraphicsQuality>(args[2]), int.Parse(args[3], CultureInfo.InvariantCulture)),
            "broken" => Broken(args[1], Enum.Parse<GraphicsQuality>(args[2]), int.Parse(args[3], CultureInfo.InvariantCulture), args.Length > 4 ? args[4] : null),
            "tour" => Tour(Enum.Parse<GraphicsQuality>(args[1]), int.Parse(args[2], CultureInfo.InvariantCulture)),
            "shots" => Shots(args[1], args[2], args.Length > 3 && args[3] == "unculled"),
            _ => 2,
        };
    }

    /// <summary>
    /// Sorts the caller's array in place, so the order of frames is lost. The allocation arrives as
    /// a total and is printed per frame: 307200 bytes over 300 frames gives 1.000 KB. The array
    /// must not be empty.
    /// </summary>
    private static void Print(double[] frames, double worst, long allocated, int gen2)
    {
        // The reference never fills Parts and the tour clears it, so neither prints this line.
        if (Parts.Count > 0)
        {
            // Each part gets its own median, so the parts need not add up to the median frame.
            double M(Func<DesktopHost.FrameTimes, double> f) => MedianOf(Parts.Select(f));
            Console.WriteLine(F($"PARTS step {M(p => p.Step):0.00} scene {M(p => p.Scene):0.00} interface {M(p => p.Interface):0.00} present {M(p => p.Present):0.00} ms; allocated: step {M(p => p.StepBytes) / 1024:0.0} scene {M(p => p.SceneBytes) / 1024:0.0} interface {M(p => p.InterfaceBytes) / 1024:0.0} KB"));
        }
        Array.Sort(frames);
        // With 300 frames, the median is the sorted entry at index 150 and the 90th percentile the
        // one at index 270.
        Console.WriteLine(F($"RESULT {frames[frames.Length / 2]:0.0000} {frames[(int)(frames.Length * 0.9)]:0.0000} {worst:0.0000} {allocated / 1024.0 / frames.Length:0.000} {gen2}"));
    }

    /// <summary>The plain program: 600 cubes, each its own draw call, lit by one sun, 4× multisampling, no frame cap.</summary>
    private static int Reference(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The multisampling hint only works if it is set before the window is created.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, "reference");
        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(CubeVs, CubeFs);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var mesh = Raylib.GenMeshCube(1, 1, 1);
        var cam = new Camera3D(new Vector3(0, 14, 22), new Vector3(0, 0, 2), Vector3.UnitY, 60, CameraProjection.Perspective);
        var times = new double[frames];
        var sw = new Stopwatch();
        // The 60 frames with negative numbers are warm-up: they are drawn like the others but not
        // stored.
        for (int f = -60; f < frames; f++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(150, 190, 230, 255));
            Raylib.BeginMode3D(cam);
            for (int i = 0; i < 600; i++)
            {
                // Lays the cubes in 20 rows of 30, spaced 1.4 apart and centred on the origin: the
                // first stands at x -20.3, z -13.3 and the last at 20.3, 13.3.
                float x = (i % 30 - 14.5f) * 1.4f, z = (i / 30 - 9.5f) * 1.4f;
                // System.Numerics keeps the translation in the last row, while raylib expects it
                // in the last column, hence the transpose. The frame number in the angle keeps the
                // cubes turning.
                var m = Matrix4x4.Transpose(Matrix4x4.CreateRotationY(i * 0.3f + f * 0.01f) * Matrix4x4.CreateTranslation(x, 0.5f, z));
                // The colour is stored in the shared material, so it must be set before each draw.
                // The largest values, 230 and 220, stay within a byte.
                SetColour(ref material, new Raylib_cs.Color(80 + i % 7 * 25, 120 + i % 5 * 25, 170, 255));
                Raylib.DrawMesh(mesh, material, m);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (f >= 0) times[f] = sw.Elapsed.TotalMilliseconds;
        }
        Raylib.CloseWindow();
        // Allocation and collections are not measured here, so the zeros on this line are not
        // results.
        Print(times, 0, 0, 0);
        return 0;
    }

    /// <summary>
    /// The maps are reached through a native pointer, which is why this needs unsafe code.
    /// </summary>
    private static unsafe void SetColour(ref Material material, Raylib_cs.Color c) => material.Maps[(int)MaterialMapIndex.Albedo].Color = c;

    /// <summary>
    /// Boots a scene into an uncapped window. The quality goes into in-memory settings before the
    /// game is prepared with them, and the window opens before the scene loads. If no window opens,
    /// the exception ends the child without a RESULT line, and the parent notes a failure.
    /// </summary>
    private static (World World, DesktopHost Host) OpenGame(string scene, GraphicsQuality quality)
    {
        var settings = Settings.InMemory(new Log());
        GraphicsSettings.SetQuality(settings, quality);
        var options = LaunchOptions.Parse(["--scene", scene]);
        var (world, info) = GameBoot.Prepare(options, settings);
        // The parent parses standard output, so the game's log is kept off it.
        world.Log.WriteToConsole = false;
        var host = new DesktopHost(world, options);
        if (!host.Open(uncapped: true)) throw new InvalidOperationException("no window");
        world.Scenes.LoadNow(info);
        return (world, host);
    }

    /// <summary>
    /// Holds the frames of the latest Measure call only. When a mode measures in batches, the
    /// breakdown Print gives is that of the last batch.
    /// </summary>
    private static readonly List<DesktopHost.FrameTimes> Parts = new();

    /// <summary>
    /// Draws the given number of frames and returns their times in milliseconds, in order. Callers
    /// also use it for warm-up and discard the results. Allocation is counted on this thread only,
    /// while collections are counted for the whole process.
    /// </summary>
    private static double[] Measure(World world, DesktopHost host, int frames, out long allocated, out int gen2)
    {
        Parts.Clear();
        var times = new double[frames];
        var sw = new Stopwatch();
        float dt = 1 / 60f;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int g2 = GC.CollectionCount(2);
        for (int f = 0; f < frames; f++)
        {
            sw.Restart();
            host.Frame(dt);
            times[f] = sw.Elapsed.TotalMilliseconds;
            Parts.Add(host.LastFrame);
            // Each frame advances the game by the real length of the one before, so a 20 ms frame
            // makes the next step 0.02 s and game time keeps pace with the clock.
            dt = (float)(times[f] / 1000);
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        gen2 = GC.CollectionCount(2) - g2;
        return times;
    }

    /// <summary>A level from the player's camera, once the black screen has faded (8 s of game time run without drawing).</summary>
    private static int Scene(string name, GraphicsQuality quality, int frames)
    {
        var (world, host) = OpenGame(name, quality);
        for (int i = 0; i < 8 * 60; i++) world.Step(1 / 60f);
        // These 60 frames are thrown away, so the first draws after loading do not enter the
        // figures.
        Measure(world, host, 60, out _, out _);
        var times = Measure(world, host, frames, out long allocated, out int gen2);
        // The renderer's figures describe the last measured frame and are read before the host
        // closes.
        var lf = host.Renderer!.LastFrame;
        var bake = host.Renderer.LastBake;
        Console.WriteLine(F($"PARTS the house baked: {bake.Vertices} vertices, {bake.Triangles} triangles; chunks {lf.ChunksDrawn}/{lf.Chunks} ({host.Renderer.LastHouseTriangles} triangles) moving {lf.MovingDrawn}/{lf.Moving} shadows {lf.Shadows}; occlusion {host.Renderer.LastOccluderFaces} faces of {host.Renderer.OccluderFaceCount} in {host.Renderer.LastOcclusionMs:0.00} ms; issuing the house {host.Renderer.LastTimes.House:0.00} ms, the moving things {host.Renderer.LastTimes.Moving:0.00} ms"));
        host.Close();
        Print(times, 0, allocated, gen2);
        return 0;
    }

    /// <summary>
    /// A level from the player's camera with ten breakable things (plates, vases, glasses) put down in front of it and
    /// broken, and the nearest window in view shattered, their pieces scattered on the floor: the frames until the pieces
    /// go (5 s after the break), with the draw calls the moving things took before and after. With a file name, a
    /// screenshot of the pieces: <c>dotnet PillHunt.Bench.dll --render-child broken Level1 Low 300 FILE.png</c>.
    /// </summary>
    private static int Broken(string name, GraphicsQuality quality, int frames, string? screenshot)
    {
        var (world, host) = OpenGame(name, quality);
        for (int i = 0; i < 8 * 60; i++) world.Step(1 / 60f);
        // Besides warming up, this draws the untouched scene, so the two counts read next are the
        // state before the break.
        Measure(world, host, 30, out _, out _);
        int callsBefore = host.Renderer!.LastMovingDraws;
        int drawnBefore = host.Renderer.LastFrame.MovingDrawn;
        var cam = Camera.Main(world)!.Transform;
        // Flattens the view direction so the things are placed level with the ground. It needs a
        // camera that does not look straight up or down, as the flattened vector would then have
        // no length.
        var ahead = Vector3.Normalize(cam.Forward with { Y = 0 });
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ahead));
        // Takes up to ten breakable things that are whole and active, leaving out those with a
        // Molotov among their parts. A level with fewer gives a shorter list.
        var things = world.AllObjects().Select(g => g.GetComponent<PillHunt.Game.Objects.BreakableObject>())
            .Where(b => b is { IsBroken: false } && b.GameObject.ActiveInHierarchy && b.GetComponentInChildren<PillHunt.Game.Objects.Molotov>() is null)
            .Take(10).ToList();
        // Item 7, for example, falls in the second row and middle column: 5 m ahead and 0 m to the
        // side.
        for (int i = 0; i < things.Count; i++)
        {
            // two rows of five on the floor beyond the player, 3.5–5 m ahead
            var at = cam.Position + ahead * (3.5f + (i / 5) * 1.5f) + side * ((i % 5 - 2) * 0.5f);
            // The spot starts at camera height, and the ray looks up to 5 m down for a surface. On
            // a hit the thing goes 0.3 m above it; without one it stays near camera height.
            if (world.Get<PillHunt.Engine.Physics.PhysicsWorld>().Raycast(at, -Vector3.UnitY, out var hit, 5)) at.Y = hit.Point.Y;
            at.Y += 0.3f;
            var rb = things[i]!.GetComponent<PillHunt.Engine.Physics.Rigidbody>();
            things[i]!.Transform.Position = at;
            // The body keeps a position of its own, so it is moved along with the transform, and
            // its old velocity is cleared.
            if (rb is not null) { rb.Position = at; rb.Velocity = Vector3.Zero; }
        }
        world.Step(1 / 60f);
        foreach (var b in things) b!.ForceBreakObject(null);
        // A positive dot product means the window is ahead of the camera. The nearest such window
        // is taken; there may be none, which the code below allows for.
        var window = world.AllObjects().Select(g => g.GetComponent<PillHunt.Game.Objects.Window>())
            .Where(w => w is { IsBroken: false } && Vector3.Dot(w.Transform.Position - cam.Position, cam.Forward) > 0)
            .OrderBy(w => Vector3.Distance(w!.Transform.Position, cam.Position)).FirstOrDefault();
        window?.BreakObject(null);
        // the pieces fly and land
        for (int i = 0; i < 40; i++) world.Step(1 / 60f);
        // A thing without a pieces holder counts as zero pieces.
        int pieces = things.Sum(b => b!.ObjectPiecesHolder?.Transform.Children.Count ?? 0) + (window?.ObjectPiecesHolder?.Transform.Children.Count ?? 0);
        if (screenshot is not null)
            foreach (var b in things) Console.WriteLine(F($"PARTS {b!.GameObject.Name}: pieces at {string.Join(" ", b.ObjectPiecesHolder?.Transform.Children.Select(c => c.Position.ToString("0.000", CultureInfo.InvariantCulture)) ?? [])}; camera {cam.Position:0.0}"));
        // Draws the scattered pieces before the screenshot is taken and keeps these frames out of
        // the timing.
        Measure(world, host, 20, out _, out _);
        if (screenshot is not null) DesktopHost.SaveScreenshot(screenshot);
        // the frames while the pieces last: the game clock runs with the frames
        var times = new List<double>();
        long allocated = 0;
        int gen2 = 0;
        // 41 steps and 20 frames have run since the break
        float clock = 1.1f;
        // Stops at the wanted number of frames or half a second before the pieces' time is up, so
        // the timed frames still have them in view.
        while (times.Count < frames && clock < PillHunt.Game.Objects.BreakableObject.PiecesLinger - 0.5f)
        {
            // Measuring goes in batches of ten so the clock can be checked between them; asking
            // for 305 frames would therefore yield 310.
            var t = Measure(world, host, 10, out long a, out int g);
            times.AddRange(t);
            allocated += a;
            gen2 += g;
            // Measure feeds real frame times to the game, so the sum of those times, turned from
            // milliseconds to seconds, is also the game time passed.
            clock += (float)(t.Sum() / 1000);
        }
        var lf = host.Renderer!.LastFrame;
        Console.WriteLine(F($"PARTS {things.Count} things and {(window is null ? "no window" : "a window")} broken into {pieces} pieces; moving things drawn {drawnBefore} in {callsBefore} calls before, {lf.MovingDrawn} in {host.Renderer.LastMovingDraws} calls after, of them {host.Renderer.LastPieces.Pieces} small pieces in {host.Renderer.LastPieces.Calls} calls; {times.Count} frames"));
        host.Close();
        Print(times.ToArray(), 0, allocated, gen2);
        return 0;
    }

    /// <summary>Every view of the house tour in turn: the median over all frames and the slowest view's median.</summary>
    private static int Tour(GraphicsQuality quality, int framesPerView)
    {
        var (world, host) = OpenGame(HouseTour.SceneName, quality);
        for (int i = 0; i < 60; i++) world.Step(1 / 60f);
        var cam = world.AllObjects().First(g => g.Name == "Main Camera");
        // The tour's own camera component is switched off so that it does not compete with the
        // views set below.
        cam.GetComponent<TourCamera>()!.Enabled = false;
        var all = new List<double>();
        double worst = 0;
        long allocated = 0;
        int gen2 = 0;
        string worstView = "";
        foreach (var (label, eye, target) in HouseTour.Views())
        {
            cam.Transform.Position = eye;
            cam.Transform.LookAt(target);
            // Eight frames are discarded after each move, so what the new view costs only at first
            // is not timed.
            Measure(world, host, 8, out _, out _);
            var t = Measure(world, host, framesPerView, out long a, out int g);
            allocated += a;
            gen2 += g;
            all.AddRange(t);
            Array.Sort(t);
            // Has to run before worst is updated, and while Parts still holds this view's frames.
            // With view medians of 5, 7 and 6 ms, the text ends up describing the second view.
            if (t[t.Length / 2] > worst) worstView = $"{label}: chunks {host.Renderer!.LastFrame.ChunksDrawn}/{host.Renderer.LastFrame.Chunks} ({host.Renderer.LastHouseTriangles} triangles), scene {MedianOf(Parts.Select(p => p.Scene)):0.00} ms, present {MedianOf(Parts.Select(p => p.Present)):0.00} ms";
            worst = Math.Max(worst, t[t.Length / 2]);
        }
        var bake = host.Renderer!.LastBake;
        host.Close();
        Console.WriteLine($"PARTS slowest view {worstView}; the house baked in {bake.Ms:0} ms: {bake.Vertices} vertices, {bake.Triangles} triangles");
        // Parts holds only the last view by now, so it is emptied to stop Print from presenting
        // that as the whole tour.
        Parts.Clear();
        Print(all.ToArray(), worst, allocated, gen2);
        return 0;
    }

    /// <summary>
    /// Screenshots to compare the house culled room by room with the house drawn whole: a level from the player's
    /// camera, or every view of the house tour, into <paramref name="dir"/>:
    /// <c>dotnet PillHunt.Bench.dll --render-child shots HouseTour|Level1|Level2 DIR [unculled]</c>.
    /// </summary>
    private static int Shots(string scene, string dir, bool unculled)
    {
        Directory.CreateDirectory(dir);
        var settings = Settings.InMemory(new Log());
        GraphicsSettings.SetQuality(settings, GraphicsQuality.Low);
        var options = LaunchOptions.Parse(["--scene", scene]);
        var (world, info) = GameBoot.Prepare(options, settings);
        world.Log.WriteToConsole = false;
        var host = new DesktopHost(world, options) { RoomCulling = !unculled };
        // Exit code 1 tells whoever started this mode that no window could be opened.
        if (!host.Open(uncapped: true)) return 1;
        world.Scenes.LoadNow(info);
        for (int i = 0; i < 8 * 60; i++) world.Step(1 / 60f);
        if (scene != HouseTour.SceneName)
        {
            // A step of 0 adds no game time, so culled and unculled runs are pictured at the same
            // point in the game.
            for (int f = 0; f < 3; f++) host.Frame(0);
            DesktopHost.SaveScreenshot(Path.Combine(dir, scene + ".png"));
            Console.WriteLine(F($"{scene}: chunks {host.Renderer!.LastFrame.ChunksDrawn}/{host.Renderer.LastFrame.Chunks} ({host.Renderer.LastHouseTriangles} triangles), moving {host.Renderer.LastFrame.MovingDrawn}/{host.Renderer.LastFrame.Moving}"));
            host.Close();
            return 0;
        }
        // Here the scene is the tour itself, which has this camera and its component; First throws
        // if the object is missing.
        var cam = world.AllObjects().First(g => g.Name == "Main Camera");
        cam.GetComponent<TourCamera>()!.Enabled = false;
        int k = 0;
        foreach (var (label, eye, target) in HouseTour.Views())
        {
            cam.Transform.Position = eye;
            cam.Transform.LookAt(target);
            for (int f = 0; f < 3; f++) host.Frame(0);
            DesktopHost.SaveScreenshot(Path.Combine(dir, F($"{k:00}.png")));
            // The number is raised only here, after the file name has used it, so the printed line
            // and its picture share a number.
            Console.WriteLine(F($"{k++:00} {label}: chunks {host.Renderer!.LastFrame.ChunksDrawn}/{host.Renderer.LastFrame.Chunks} ({host.Renderer.LastHouseTriangles} triangles), moving {host.Renderer.LastFrame.MovingDrawn}/{host.Renderer.LastFrame.Moving}"));
        }
        host.Close();
        return 0;
    }

    /// <summary>
    /// Raylib finds these attributes and uniforms by name, so renaming one would leave it unset.
    /// The 0.0 in the normal's fourth component keeps translation out of it.
    /// </summary>
    private const string CubeVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Brightness runs from 0.35 on faces turned away from the sun to 1.0 on one facing it; the top
    /// of a cube gets about 0.93. Raylib fills colDiffuse from the colour that SetColour stores.
    /// </summary>
    private const string CubeFs = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float light = 0.35 + 0.65 * max(dot(n, normalize(vec3(0.4, 1.0, 0.3))), 0.0);
            finalColor = vec4(colDiffuse.rgb * light, 1.0);
        }
        """;
}

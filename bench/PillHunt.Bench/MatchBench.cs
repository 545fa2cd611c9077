using System.Diagnostics;
using System.Globalization;
using PillHunt.Content.Boot;
using PillHunt.Engine;
using PillHunt.Game.Frontend;

namespace PillHunt.Bench;

/// <summary>
/// Whole headless matches of Level 1, the bot Toddler against the AI Granny, as a player's machine runs them: the
/// milliseconds and the bytes of every frame from the first to the end text, over several seeds. One whole match is
/// played first and thrown away, so the runtime's optimised code is in place for the measured ones (a short warm-up
/// measures the first compilation tier instead). The level's first frame, which furnishes the house, is reported on
/// its own: the per-frame figures are the match being played.
/// </summary>
public sealed class WholeMatchBench : IBench
{
    public string Name => "match: whole bot-played Level 1 matches, time and bytes per frame";

    public bool Timed => false;

    private static readonly int[] Seeds = [1, 2, 3];

    /// <summary>Game seconds after which a match that has not ended is cut.</summary>
    private const float MaxSeconds = 600;

    private readonly List<string> lines = new();

    public void Setup() { }

    public void Run()
    {
        Play(99, out _);
        var all = new List<double>();
        long bytes = 0, frames = 0;
        foreach (int seed in Seeds)
        {
            var r = Play(seed, out var times);
            all.AddRange(times);
            bytes += r.Bytes;
            frames += times.Length;
            lines.Add(F($"seed {seed}: {r.End} at {r.GameSeconds:0} s, {times.Length} frames: median {Pct(times, 0.5):0.000} ms, p99 {Pct(times, 0.99):0.000} ms, {r.Bytes / (double)times.Length / 1024:0.00} KB a frame, gen2 {r.Gen2}; the first frame {r.FirstFrameBytes / 1048576.0:0.0} MB in {r.FirstFrameMs:0} ms"));
        }
        var a = all.ToArray();
        lines.Add(F($"over {Seeds.Length} matches: median {Pct(a, 0.5):0.000} ms, p99 {Pct(a, 0.99):0.000} ms, {bytes / (double)frames / 1024:0.00} KB a frame"));
    }

    public IEnumerable<string> Report() => lines;

    /// <summary>A match's figures: <paramref name="Bytes"/> over its frames after the first, and the first frame's
    /// own bytes and milliseconds (the level's start: the house furnished and the cameras set up).</summary>
    internal sealed record Result(string End, double GameSeconds, long Bytes, int Gen2, long FirstFrameBytes, double FirstFrameMs);

    internal static Result Play(int seed, out double[] frameMs, AllocationTally? tally = null, AllocationSampler? sampler = null)
    {
        var options = LaunchOptions.Parse(["--headless", "--scene", "Level1", "--bot", "--seed", seed.ToString(CultureInfo.InvariantCulture)]);
        var (world, scene) = GameBoot.Prepare(options, Settings.InMemory(new Log()));
        world.Log.WriteToConsole = false;
        using (world)
        {
            var host = new HeadlessHost(world);
            GameBoot.LoadFirstScene(world, scene, options);
            var bot = world.Get<BotPlayer>();
            var times = new List<double>(40_000);
            var sw = Stopwatch.StartNew();
            long first = GC.GetAllocatedBytesForCurrentThread();
            bot.Apply();
            host.Step();
            double firstMs = sw.Elapsed.TotalMilliseconds;
            first = GC.GetAllocatedBytesForCurrentThread() - first;
            world.Allocations = tally;
            if (sampler is not null) sampler.On = true;
            long bytes = 0;
            int gen2 = GC.CollectionCount(2);
            while (!bot.MatchOver && world.Time.UnscaledTime < MaxSeconds)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                bot.Apply();
                if (tally is not null) tally.Add("Bot", null, "input", GC.GetAllocatedBytesForCurrentThread() - a0);
                host.Step();
                times.Add(sw.Elapsed.TotalMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            if (sampler is not null) sampler.On = false;
            frameMs = times.ToArray();
            string end = bot.MatchOver ? "ended" : "no end";
            return new Result(end, world.Time.UnscaledTime, bytes, GC.CollectionCount(2) - gen2, first, firstMs);
        }
    }

    private static double Pct(double[] xs, double p)
    {
        var a = (double[])xs.Clone();
        Array.Sort(a);
        return a.Length == 0 ? 0 : a[Math.Min(a.Length - 1, (int)(a.Length * p))];
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// Where the garbage of a whole bot-played match comes from: after a whole match of warm-up, one match per seed with
/// the world's allocation tally on, and the bytes a frame of every part that allocates (a component's updates, a
/// system, a delayed call, a routine, the bot's input), most first, with what the frame allocates outside them.
/// </summary>
public sealed class MatchAllocationBench : IBench
{
    public string Name => "match: garbage by part over whole bot-played matches";

    public bool Timed => false;

    private readonly List<string> lines = new();

    public void Setup() { }

    public void Run()
    {
        WholeMatchBench.Play(99, out _);
        var tally = new AllocationTally();
        using var sampler = new AllocationSampler();
        long bytes = 0, frames = 0;
        foreach (int seed in new[] { 1, 2, 3 })
        {
            var r = WholeMatchBench.Play(seed, out var times, tally, sampler);
            bytes += r.Bytes;
            frames += times.Length;
        }
        var parts = tally.Parts;
        long counted = tally.TotalBytes;
        lines.Add(F($"{bytes / (double)frames:0} bytes a frame over {frames} frames; outside the parts below {(bytes - counted) / (double)frames:0}"));
        foreach (var (part, b, calls) in parts.Where(p => p.Bytes > 0).Take(30))
            lines.Add(F($"{b / (double)frames,8:0.0} B/frame  {b / (double)Math.Max(1, calls),9:0} B/call  {part}"));
        lines.Add("the runtime's allocation samples by type (every thread):");
        foreach (var (type, b) in sampler.Top(30)) lines.Add(F($"{b / (double)frames,8:0.0} B/frame  {type}"));
    }

    public IEnumerable<string> Report() => lines;

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// A whole bot-played match of Level 1 in a real window at Low (under Xvfb on a build machine), frames given a fixed
/// 1/60 s and drawn as fast as they go: the bytes a frame of the step, the 3D pass and the interface, and the parts
/// of the step that allocate most. Needs DISPLAY; the window's frames take milliseconds, so a match takes minutes.
/// </summary>
public sealed class WindowMatchBench : IBench
{
    public string Name => "match: window, a whole bot-played Level 1 match drawn at Low, bytes per frame";

    public bool Timed => false;

    private readonly List<string> lines = new();

    public void Setup() { }

    public void Run()
    {
        if (!PillHunt.Desktop.DesktopHost.HasDisplay()) { lines.Add("skipped: no display (run under Xvfb: DISPLAY=:N)"); return; }
        var settings = Settings.InMemory(new Log());
        PillHunt.Engine.Rendering.GraphicsSettings.SetQuality(settings, PillHunt.Engine.Rendering.GraphicsQuality.Low);
        var options = LaunchOptions.Parse(["--scene", "Level1", "--bot", "--seed", "1"]);
        var (world, scene) = GameBoot.Prepare(options, settings);
        world.Log.WriteToConsole = false;
        using (world)
        {
            var host = new PillHunt.Desktop.DesktopHost(world, options);
            if (!host.Open(uncapped: true)) { lines.Add("skipped: the window did not open"); return; }
            GameBoot.LoadFirstScene(world, scene, options);
            var bot = world.Get<BotPlayer>();
            host.Frame(1 / 60f);
            var tally = new AllocationTally();
            world.Allocations = tally;
            long step = 0, draw = 0, ui = 0, all = 0;
            int frames = 0;
            var times = new List<double>();
            var sw = new Stopwatch();
            while (!bot.MatchOver && world.Time.UnscaledTime < 600)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Frame(1 / 60f);
                times.Add(sw.Elapsed.TotalMilliseconds);
                all += GC.GetAllocatedBytesForCurrentThread() - a0;
                var f = host.LastFrame;
                step += f.StepBytes;
                draw += f.SceneBytes;
                ui += f.InterfaceBytes;
                frames++;
            }
            host.Close();
            times.Sort();
            double n = Math.Max(1, frames);
            lines.Add(F($"{(bot.MatchOver ? "ended" : "no end")} at {world.Time.UnscaledTime:0} s, {frames} frames, median {times[times.Count / 2]:0.00} ms: {all / n / 1024:0.00} KB a frame (the step {step / n / 1024:0.00}, the 3D pass {draw / n / 1024:0.00}, the interface {ui / n / 1024:0.00}, the rest {(all - step - draw - ui) / n / 1024:0.00})"));
            foreach (var (part, b, _) in tally.Parts.Where(p => p.Bytes > 0).Take(8))
                lines.Add(F($"{b / n,8:0.0} B/frame  {part}"));
        }
    }

    public IEnumerable<string> Report() => lines;

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}

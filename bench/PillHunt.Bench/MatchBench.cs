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
/// measures the first compilation tier instead).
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
            lines.Add(F($"seed {seed}: {r.End} at {r.GameSeconds:0} s, {times.Length} frames: median {Pct(times, 0.5):0.000} ms, p99 {Pct(times, 0.99):0.000} ms, {r.Bytes / (double)times.Length / 1024:0.00} KB a frame, gen2 {r.Gen2}"));
        }
        var a = all.ToArray();
        lines.Add(F($"over {Seeds.Length} matches: median {Pct(a, 0.5):0.000} ms, p99 {Pct(a, 0.99):0.000} ms, {bytes / (double)frames / 1024:0.00} KB a frame"));
    }

    public IEnumerable<string> Report() => lines;

    private sealed record Result(string End, double GameSeconds, long Bytes, int Gen2);

    private static Result Play(int seed, out double[] frameMs)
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
            var sw = new Stopwatch();
            long bytes = 0;
            int gen2 = GC.CollectionCount(2);
            while (!bot.MatchOver && world.Time.UnscaledTime < MaxSeconds)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                bot.Apply();
                host.Step();
                times.Add(sw.Elapsed.TotalMilliseconds);
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            frameMs = times.ToArray();
            string end = bot.MatchOver ? "ended" : "no end";
            return new Result(end, world.Time.UnscaledTime, bytes, GC.CollectionCount(2) - gen2);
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

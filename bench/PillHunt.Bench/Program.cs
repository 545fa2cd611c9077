using System.Diagnostics;
using System.Globalization;

namespace PillHunt.Bench;

/// <summary>One measured thing. Setup runs once; Run is warmed up until its time settles, then timed many times.</summary>
public interface IBench
{
    string Name { get; }

    /// <summary>How many timed runs (after the warm-up).</summary>
    int Iterations => 200;

    /// <summary>Longest warm-up, in seconds. Benchmarks whose single run takes long (building a level) warm for less.</summary>
    double WarmUpSeconds => 4;

    /// <summary>Whether to print the bytes each run allocates on this thread (the frames that must not make garbage).</summary>
    bool ReportAllocations => false;

    void Setup();

    /// <summary>The warm-up is over: what Run counts from here on is the measured figure.</summary>
    void BeginMeasure() { }

    void Run();

    /// <summary>False for a bench that runs once and reports its own figures (the real-window render bench).</summary>
    bool Timed => true;

    /// <summary>Extra lines to print after the timing (bytes per second and the like).</summary>
    IEnumerable<string> Report() => [];
}

public static class Program
{
    /// <summary>dotnet run -c Release --project bench/PillHunt.Bench [-- NAME-FILTER]</summary>
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == RenderBench.ChildFlag) return RenderBench.Child(args[1..]);
        var filter = args.Length > 0 ? args[0] : null;
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .Where(b => filter is null || b.Name.Contains(filter, StringComparison.OrdinalIgnoreCase))
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (benches.Count == 0) { Console.Error.WriteLine("no benchmark matches"); return 2; }
        foreach (var b in benches)
        {
            b.Setup();
            if (!b.Timed)
            {
                Console.WriteLine(b.Name);
                b.Run();
                foreach (var line in b.Report()) Console.WriteLine("    " + line);
                continue;
            }
            var (warmRuns, warmSeconds, first) = WarmUp(b);
            b.BeginMeasure();
            var times = new double[b.Iterations];
            var sw = new Stopwatch();
            long bytes = 0;
            for (int i = 0; i < times.Length; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                b.Run();
                times[i] = sw.Elapsed.TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            Array.Sort(times);
            double median = times[times.Length / 2];
            double p90 = times[(int)(times.Length * 0.9)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{b.Name,-48} median {median,9:0.0000} ms   p90 {p90,9:0.0000} ms   ({times.Length} runs, settled after {warmRuns} warm-up runs in {warmSeconds:0.0} s; first runs {first:0.0000} ms)"));
            if (b.ReportAllocations)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    allocated {bytes / (double)times.Length:0} bytes per run"));
            foreach (var line in b.Report()) Console.WriteLine("    " + line);
        }
        return 0;
    }

    /// <summary>
    /// Run the benchmark until the runtime has finished optimising it: the median of each block of runs is compared
    /// with the block before, and the warm-up ends once two blocks in a row agree within 3% (after at least one
    /// second, so the runtime's later compilation tiers have come in), or after the bench's longest warm-up.
    /// Returns the runs made, the seconds taken and the median of the first block (what a short warm-up would measure).
    /// </summary>
    private static (int Runs, double Seconds, double First) WarmUp(IBench b)
    {
        var total = Stopwatch.StartNew();
        var sw = new Stopwatch();
        var block = new double[Math.Clamp(b.Iterations / 4, 3, 50)];
        double first = -1, previous = double.MaxValue;
        int runs = 0, agreeing = 0;
        while (true)
        {
            for (int i = 0; i < block.Length; i++)
            {
                sw.Restart();
                b.Run();
                block[i] = sw.Elapsed.TotalMilliseconds;
            }
            runs += block.Length;
            Array.Sort(block);
            double median = block[block.Length / 2];
            if (first < 0) first = median;
            agreeing = Math.Abs(median - previous) <= 0.03 * Math.Max(median, previous) ? agreeing + 1 : 0;
            previous = median;
            double s = total.Elapsed.TotalSeconds;
            if ((agreeing >= 2 && s >= 1) || s >= b.WarmUpSeconds) return (runs, s, first);
        }
    }
}

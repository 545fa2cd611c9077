using System.Diagnostics;
using System.Globalization;

namespace PillHunt.Bench;

/// <summary>One measured thing. Setup runs once; Run is timed many times.</summary>
public interface IBench
{
    string Name { get; }

    /// <summary>How many timed runs (after a few warm-up runs).</summary>
    int Iterations => 200;

    void Setup();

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
            for (int i = 0; i < 10; i++) b.Run();
            var times = new double[b.Iterations];
            var sw = new Stopwatch();
            for (int i = 0; i < times.Length; i++)
            {
                sw.Restart();
                b.Run();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            double median = times[times.Length / 2];
            double p90 = times[(int)(times.Length * 0.9)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{b.Name,-48} median {median,9:0.0000} ms   p90 {p90,9:0.0000} ms   ({times.Length} runs)"));
            foreach (var line in b.Report()) Console.WriteLine("    " + line);
        }
        return 0;
    }
}

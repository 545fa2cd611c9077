using System.Diagnostics.Tracing;

namespace PillHunt.Bench;

/// <summary>
/// The runtime's own allocation samples, heard in this process: about every 100 KB a thread allocates, the runtime
/// names the type of the object that crossed the line. Over a whole match the counts say which types make the garbage
/// (a sampler, not an exact count: a type's share of the samples is its share of the bytes, roughly).
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> samples = new();
    private readonly int thread = Environment.CurrentManagedThreadId;
    public bool On { get; set; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        if (e.OSThreadId == 0 && Environment.CurrentManagedThreadId != thread) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        int k = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
        if (i < 0) return;
        var name = e.Payload![i] as string ?? "?";
        long amount = k >= 0 ? Convert.ToInt64(e.Payload[k]) : 100_000;
        lock (samples) { samples.TryGetValue(name, out var v); samples[name] = v + amount; }
    }

    public IReadOnlyList<(string Type, long Bytes)> Top(int n)
    {
        lock (samples) return samples.OrderByDescending(p => p.Value).Take(n).Select(p => (p.Key, p.Value)).ToList();
    }
}

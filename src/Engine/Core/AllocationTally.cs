namespace PillHunt.Engine;

/// <summary>
/// The bytes the world's thread allocates in each part of a frame: every component's updates by class, every system
/// by name, every delayed call and routine by its owner's class. A measuring tool (the benches find what makes
/// garbage with it); a world runs without one in play, and then the frame pays a single check per call.
/// </summary>
public sealed class AllocationTally
{
    /// <summary>One part of the frame: "Update", "LateUpdate", "FixedUpdate", "Start", "System", "Invoke",
    /// "Routine" or "Callbacks", with the component class or the system's name.</summary>
    public readonly record struct Part(string Kind, Type? Owner, string? Name)
    {
        public override string ToString() =>
            Owner is null ? $"{Kind} {Name}" : Name is null ? $"{Kind} {Owner.Name}" : $"{Kind} {Owner.Name}.{Name}";
    }

    private readonly Dictionary<Part, (long Bytes, long Calls)> parts = new();

    /// <summary>The bytes this thread has allocated so far.</summary>
    internal static long Now => GC.GetAllocatedBytesForCurrentThread();

    public void Add(string kind, Type? owner, string? name, long bytes)
    {
        var key = new Part(kind, owner, name);
        parts.TryGetValue(key, out var v);
        parts[key] = (v.Bytes + bytes, v.Calls + 1);
    }

    /// <summary>Every part seen, most bytes first.</summary>
    public IReadOnlyList<(Part Part, long Bytes, long Calls)> Parts =>
        parts.Select(p => (p.Key, p.Value.Bytes, p.Value.Calls)).OrderByDescending(p => p.Bytes).ToList();

    public long TotalBytes => parts.Values.Sum(v => v.Bytes);

    public void Clear() => parts.Clear();
}

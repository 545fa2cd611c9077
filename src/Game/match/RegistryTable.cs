using PillHunt.Engine;

namespace PillHunt.Game.Match;

/// <summary>
/// One table of the object registry: text keys to live objects, walked in the order they were added.
/// Holds plain references; the objects remove themselves when they leave.
/// </summary>
public sealed class RegistryTable<T> where T : class
{
    private readonly List<string> order = new();
    private readonly Dictionary<string, T> entries = new(StringComparer.Ordinal);

    public string Prefix { get; }

    private readonly Log log;

    public RegistryTable(string prefix, Log log)
    {
        Prefix = prefix;
        this.log = log;
    }

    public int Count => entries.Count;

    public bool ContainsKey(string key) => entries.ContainsKey(key);

    /// <summary>Add under <paramref name="key"/>. A key that is already present is an error: the old entry stays, false is returned.</summary>
    public bool Add(string key, T value)
    {
        if (entries.ContainsKey(key))
        {
            log.Error($"An item with the same key has already been added. Key: {key}");
            return false;
        }
        entries.Add(key, value);
        order.Add(key);
        return true;
    }

    /// <summary>Remove the entry if it is present; a missing key does nothing.</summary>
    public void Remove(string key)
    {
        if (entries.Remove(key)) order.Remove(key);
    }

    /// <summary>Direct look-up. A missing key is "not found": logged, and null for the caller to abandon its step.</summary>
    public T? Get(string key)
    {
        if (entries.TryGetValue(key, out var v)) return v;
        log.Warning($"The given key '{key}' was not present in the dictionary.");
        return null;
    }

    public bool TryGet(string key, out T? value) => entries.TryGetValue(key, out value);

    /// <summary>Entries in the order they were added.</summary>
    public IEnumerable<KeyValuePair<string, T>> Entries
    {
        get
        {
            foreach (var k in order.ToArray())
                if (entries.TryGetValue(k, out var v)) yield return new(k, v);
        }
    }

    public IEnumerable<string> Keys => order.ToArray();

    /// <summary>The entries in the order they were added, read by place without a copy (<see cref="Entries"/> copies
    /// the order, so the table may change while it is walked): for a look-up that changes nothing, every frame.</summary>
    public int OrderedCount => order.Count;

    public T ValueAt(int index) => entries[order[index]];

    public IEnumerable<T> Values => Entries.Select(e => e.Value);

    public void Clear()
    {
        entries.Clear();
        order.Clear();
    }

    /// <summary>
    /// The single-player key: the prefix and the count of entries at registration. When earlier entries
    /// have left, that number can already be taken; the next free number is used instead, so a new
    /// object never loses its place to an old one.
    /// </summary>
    public string NextCountedKey()
    {
        int n = entries.Count;
        while (entries.ContainsKey(Prefix + n)) n++;
        return Prefix + n;
    }
}

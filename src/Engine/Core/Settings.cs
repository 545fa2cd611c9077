using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PillHunt.Engine;

/// <summary>
/// Stored settings: whole numbers, numbers and texts by key, kept in a JSON file in the user's config folder.
/// Writes go through a temporary file and a rename, so a crash never leaves half a file. Any file loads: bad entries
/// are dropped and logged, an unreadable or oversized file gives defaults, and the original is kept aside
/// ("settings.json.corrupt", then ".corrupt.2" … up to five copies, the oldest reused last).
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Log log;

    /// <summary>The file, or null for a store that lives in memory only.</summary>
    public string? FilePath { get; }

    private Settings(string? path, Log log)
    {
        FilePath = path;
        this.log = log;
    }

    public static Settings InMemory(Log log) => new(null, log);

    /// <summary>Open the store at <paramref name="path"/>; a missing file is an empty store.</summary>
    public static Settings Open(string path, Log log)
    {
        var s = new Settings(path, log);
        s.Load();
        return s;
    }

    /// <summary>$XDG_CONFIG_HOME/<paramref name="product"/>/settings.json, or ~/.config/<paramref name="product"/>/settings.json.</summary>
    public static string DefaultPath(string product)
    {
        if (string.IsNullOrWhiteSpace(product) || product.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || product is "." or "..")
            throw new ArgumentException($"'{product}' is not a folder name", nameof(product));
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, product, "settings.json");
    }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0) => values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => values[key] = value;

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { log.Warning($"Refused to store a non-finite number under '{key}'"); return; }
        values[key] = value;
    }

    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) => values.Remove(key);
    public void DeleteAll() => values.Clear();
    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Write the store to its file (atomically). Returns false and logs on failure, leaving no temporary file.</summary>
    public bool Save()
    {
        if (FilePath is null) return true;
        var tmp = FilePath + ".tmp";
        try
        {
            var ints = new JsonObject();
            var floats = new JsonObject();
            var strings = new JsonObject();
            foreach (var (k, v) in values)
            {
                switch (v)
                {
                    case int i: ints[k] = i; break;
                    case float f when float.IsFinite(f): floats[k] = f; break;
                    case string s: strings[k] = s; break;
                }
            }
            var root = new JsonObject { ["version"] = 1, ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, root, new JsonSerializerOptions { WriteIndented = true });
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or JsonException)
        {
            try { File.Delete(tmp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            log.Error($"Could not save settings to {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>A settings file larger than this is not read (it is kept aside and the game starts from defaults).</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>How many copies of unreadable files are kept beside the settings ("settings.json.corrupt", ".corrupt.2" …).</summary>
    public const int KeptAsideCopies = 5;

    /// <summary>
    /// Read the file. Whatever it holds, the game starts: every well-formed entry is kept; a bad one (a duplicate key,
    /// a number that is not finite or does not fit, a value of the wrong kind) is dropped and logged; when anything
    /// was dropped, or the file is not JSON or too big, the original is kept aside and never overwritten.
    /// </summary>
    private void Load()
    {
        if (FilePath is null) return;
        var problems = new List<string>();
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                KeepAside($"it is {info.Length / 1024} KB, over the limit of {MaxFileBytes / 1024} KB");
                return;
            }
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                KeepAside("the file is not a JSON object");
                return;
            }
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Name is not ("ints" or "floats" or "strings")) continue;
                if (section.Value.ValueKind != JsonValueKind.Object) { problems.Add($"'{section.Name}' is not an object"); continue; }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    string key = entry.Name;
                    if (values.ContainsKey(key)) { problems.Add($"'{Short(key)}' appears twice (the first is kept)"); continue; }
                    var v = entry.Value;
                    object? value = section.Name switch
                    {
                        "ints" => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : null,
                        "floats" => v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : null,
                        _ => v.ValueKind == JsonValueKind.String ? v.GetString() : null,
                    };
                    if (v.ValueKind == JsonValueKind.Null) continue;
                    if (value is null) { problems.Add($"'{Short(key)}' in '{section.Name}' is not a valid value"); continue; }
                    values[key] = value;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            values.Clear();
            KeepAside(e.Message);
            return;
        }
        if (problems.Count == 0) return;
        var shown = string.Join("; ", problems.Take(5)) + (problems.Count > 5 ? $"; and {problems.Count - 5} more" : "");
        var copy = KeepAsideCopy();
        log.Warning($"Settings file {FilePath}: dropped {problems.Count} bad entr{(problems.Count == 1 ? "y" : "ies")} ({shown}); the rest is kept, the original is kept as {copy}");
    }

    private void KeepAside(string why)
    {
        var copy = KeepAsideCopy();
        log.Warning($"Settings file {FilePath} could not be read ({why}); starting from defaults, the old file is kept as {copy}");
    }

    /// <summary>Copy the file to the first free kept-aside name, or over the oldest copy when all are taken.</summary>
    private string KeepAsideCopy()
    {
        try
        {
            var names = Enumerable.Range(1, KeptAsideCopies).Select(n => FilePath + (n == 1 ? ".corrupt" : $".corrupt.{n}")).ToList();
            var target = names.FirstOrDefault(n => !File.Exists(n)) ?? names.OrderBy(File.GetLastWriteTimeUtc).First();
            File.Copy(FilePath!, target, overwrite: true);
            File.SetLastWriteTimeUtc(target, DateTime.UtcNow);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "(no copy: " + e.Message + ")"; }
    }

    private static string Short(string key) => key.Length <= 40 ? key : key[..40] + "…";

    public override string ToString() => string.Join(", ", values.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value}")));
}

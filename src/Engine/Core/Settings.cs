using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PillHunt.Engine;

/// <summary>
/// Stored settings: whole numbers, numbers and texts by key, kept in a JSON file in the user's config folder.
/// Writes go through a temporary file and a rename, so a crash never leaves half a file. A corrupt file is
/// logged, kept aside as "*.corrupt", and the game starts from defaults.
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

    /// <summary>$XDG_CONFIG_HOME/pill-hunt/settings.json, or ~/.config/pill-hunt/settings.json.</summary>
    public static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(root, "pill-hunt", "settings.json");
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

    /// <summary>Write the store to its file (atomically). Returns false and logs on failure.</summary>
    public bool Save()
    {
        if (FilePath is null) return true;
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
                    case float f: floats[k] = f; break;
                    case string s: strings[k] = s; break;
                }
            }
            var root = new JsonObject { ["version"] = 1, ["ints"] = ints, ["floats"] = floats, ["strings"] = strings };
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(dir);
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, root, new JsonSerializerOptions { WriteIndented = true });
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Could not save settings to {FilePath}: {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the file is not a JSON object");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            Read(root, "ints", loaded, n => n.GetValue<int>());
            Read(root, "floats", loaded, n => n.GetValue<float>());
            Read(root, "strings", loaded, n => n.GetValue<string>());
            foreach (var (k, v) in loaded) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            var aside = FilePath + ".corrupt";
            try { File.Copy(FilePath, aside, overwrite: true); } catch (Exception) { aside = "(could not keep a copy)"; }
            log.Warning($"Settings file {FilePath} could not be read ({e.Message}); starting from defaults, the old file is kept as {aside}");
        }
    }

    private static void Read(JsonObject root, string section, Dictionary<string, object> into, Func<JsonNode, object> get)
    {
        if (root[section] is null) return;
        if (root[section] is not JsonObject obj) throw new JsonException($"'{section}' is not an object");
        foreach (var (k, v) in obj)
        {
            if (v is null) continue;
            into[k] = get(v);
        }
    }

    public override string ToString() => string.Join(", ", values.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key}={kv.Value}")));
}

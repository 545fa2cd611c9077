namespace PillHunt.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public sealed record LogEntry(LogLevel Level, string Message, int Frame, double Time)
{
    public override string ToString() => $"[{Time,8:0.000}] {Level.ToString().ToUpperInvariant(),-7} {Message}";
}

/// <summary>The platform log of one world. Keeps the latest entries so tests can read what was logged.</summary>
public sealed class Log
{
    private readonly List<LogEntry> entries = new();
    private readonly object gate = new();

    /// <summary>How many entries are kept (oldest dropped first).</summary>
    public int Capacity { get; set; } = 20000;

    /// <summary>Entries at or above this level are also written to standard error.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    public bool WriteToConsole { get; set; }

    internal Func<(int Frame, double Time)>? Clock;

    public event Action<LogEntry>? Written;

    public void Write(LogLevel level, string message)
    {
        var (frame, time) = Clock?.Invoke() ?? (0, 0);
        var e = new LogEntry(level, message, frame, time);
        lock (gate)
        {
            entries.Add(e);
            if (entries.Count > Capacity) entries.RemoveRange(0, entries.Count - Capacity);
        }
        if (WriteToConsole && level >= ConsoleLevel) Console.Error.WriteLine(e.ToString());
        Written?.Invoke(e);
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (gate) return entries.ToArray(); }
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate) return entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal) && (level is null || e.Level == level));
    }

    public int Count(string text)
    {
        lock (gate) return entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (gate) entries.Clear();
    }

    /// <summary>Copy every entry from now on to a file.</summary>
    public void AddFileSink(string path)
    {
        var writer = new StreamWriter(path, append: false) { AutoFlush = true };
        Written += e => { lock (writer) writer.WriteLine(e.ToString()); };
    }
}

/// <summary>Logging into the world that is running. A line written where no world runs is a mistake that would
/// lose the line: it throws. Components write to their own world's log (<c>World.Log</c>).</summary>
public static class Debug
{
    public static void Log(string message) => World.Current.Log.Info(message);
    public static void LogWarning(string message) => World.Current.Log.Warning(message);
    public static void LogError(string message) => World.Current.Log.Error(message);
}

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

    /// <summary>The largest log file <see cref="AddFileSink"/> writes, by default.</summary>
    public const long DefaultFileLimitBytes = 20L * 1024 * 1024;

    /// <summary>Copy every entry from now on to a file, up to <paramref name="maxBytes"/>; then the file says so once
    /// and stops growing. Throws IOException / UnauthorizedAccessException when the file cannot be opened.</summary>
    public void AddFileSink(string path, long maxBytes = DefaultFileLimitBytes)
    {
        var sink = new FileSink(new StreamWriter(path, append: false) { AutoFlush = true }, maxBytes);
        Written += sink.Write;
        lock (gate) sinks.Add(sink);
    }

    private readonly List<FileSink> sinks = new();

    /// <summary>Flush and close the log files (the entries in memory stay).</summary>
    public void CloseFileSinks()
    {
        FileSink[] all;
        lock (gate) { all = sinks.ToArray(); sinks.Clear(); }
        foreach (var s in all) { Written -= s.Write; s.Close(); }
    }

    private sealed class FileSink(StreamWriter writer, long maxBytes)
    {
        private long written;
        private bool stopped;

        public void Write(LogEntry e)
        {
            lock (this)
            {
                if (stopped) return;
                var line = e.ToString();
                long size = System.Text.Encoding.UTF8.GetByteCount(line) + 1;
                try
                {
                    if (written + size > maxBytes)
                    {
                        stopped = true;
                        writer.WriteLine($"[{e.Time,8:0.000}] WARNING The log file reached its limit of {maxBytes / 1024} KB; nothing more is written to it");
                        return;
                    }
                    writer.WriteLine(line);
                    written += size;
                }
                catch (IOException) { stopped = true; }
            }
        }

        public void Close()
        {
            lock (this)
            {
                stopped = true;
                writer.Dispose();
            }
        }
    }
}

/// <summary>
/// Lets through at most <see cref="LinesPerSecond"/> lines a second and counts the rest; every
/// <see cref="SummarySeconds"/> the count is handed out once (for a line "N more lines like this were dropped").
/// </summary>
public sealed class LogLimiter
{
    private double windowStart = double.NegativeInfinity, lastSummary = double.NegativeInfinity;
    private int inWindow, held;

    public int LinesPerSecond { get; set; } = 20;
    public double SummarySeconds { get; set; } = 5;

    /// <summary>True when a line may be written now; false counts it as held back.</summary>
    public bool Allow(double now)
    {
        if (now - windowStart >= 1.0) { windowStart = now; inWindow = 0; }
        if (inWindow < LinesPerSecond) { inWindow++; return true; }
        held++;
        return false;
    }

    /// <summary>The lines held back since the last summary, when a summary is due; otherwise 0.</summary>
    public int TakeSummary(double now)
    {
        if (held == 0 || now - lastSummary < SummarySeconds) return 0;
        lastSummary = now;
        int n = held;
        held = 0;
        return n;
    }
}

/// <summary>Logging from game code, into the world that is running.</summary>
public static class Debug
{
    // A line written where no world runs would be lost: it throws instead. Components write to their own World.Log.
    public static void Log(string message) => World.Current.Log.Info(message);
    public static void LogWarning(string message) => World.Current.Log.Warning(message);
    public static void LogError(string message) => World.Current.Log.Error(message);
}

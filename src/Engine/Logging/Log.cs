namespace DrumPractice.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The app's one log. Entries at or above <see cref="MinimumLevel"/> go to every sink
/// (standard error by default) and to the captures open in the caller's flow. Never log a
/// password, token or key.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = { new ConsoleSink() };
    private static readonly AsyncLocal<LogCapture?> capture = new();

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether a line of that level goes anywhere; hot paths ask before they build one.</summary>
    public static bool IsEnabled(LogLevel level) => level >= MinimumLevel || capture.Value != null;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTime.Now);
        // Captures see every level so tests can check debug lines too.
        for (var c = capture.Value; c != null; c = c.Outer) c.Add(entry);
        if (level < MinimumLevel) return;
        foreach (var sink in sinks)
        {
            try { sink.Write(entry); }
            catch (Exception) { /* a broken sink must not take the app down with it */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>
    /// Records what is logged from here on in this flow of execution (and threads and tasks
    /// started from it) until disposed; parallel tests do not see each other's lines.
    /// </summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture(capture.Value);
        capture.Value = c;
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        if (capture.Value == c) capture.Value = c.Outer;
    }

    private sealed class ConsoleSink : ILogSink
    {
        public void Write(in LogEntry entry) =>
            Console.Error.WriteLine($"{entry.Time:HH:mm:ss.fff} [{entry.Level}] {entry.Message}");
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = new();
    private bool closed;

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal LogCapture? Outer { get; }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }

    public IEnumerable<string> Messages(LogLevel? level = null) =>
        Entries.Where(e => level == null || e.Level == level).Select(e => e.Message);

    public bool Contains(string text, LogLevel? level = null) => Messages(level).Any(m => m.Contains(text, StringComparison.Ordinal));

    internal void Add(in LogEntry entry)
    {
        if (closed) return;
        lock (entries) entries.Add(entry);
    }

    public void Dispose()
    {
        closed = true;
        Log.EndCapture(this);
    }
}

namespace Zephrin.Engine;

public enum LogLevel { Information, Warning, Error }

/// <summary>A destination for log lines (console, rolling file, a test's capture).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log facade. Lines go to the process-wide sinks and to the sinks of the
/// current <see cref="World"/>, so a test can capture exactly what its own world logged.
/// </summary>
public static class Log
{
    static readonly List<ILogSink> GlobalSinks = new();
    static readonly object Gate = new();

    /// <summary>Writes to the console when no process-wide sink is installed.</summary>
    public static bool ConsoleFallback { get; set; } = true;

    public static void AddGlobalSink(ILogSink sink) { lock (Gate) GlobalSinks.Add(sink); }
    public static void RemoveGlobalSink(ILogSink sink) { lock (Gate) GlobalSinks.Remove(sink); }

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (Gate) sinks = GlobalSinks.ToArray();
        // a sink that fails (a full disk, a closed console) loses its line, never the game
        foreach (var s in sinks) { try { s.Write(level, message); } catch (Exception) { } }
        if (sinks.Length == 0 && ConsoleFallback)
        {
            var tag = level switch { LogLevel.Warning => "WRN", LogLevel.Error => "ERR", _ => "INF" };
            try { Console.Error.WriteLine($"[{tag}] {message}"); } catch (Exception) { }
        }
        try { World.Current?.WriteLocalLog(level, message); } catch (Exception) { }
    }
}

/// <summary>Keeps every line in memory; tests read it back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> _lines = new();
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public int Count(string fragment) => Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (_lines) _lines.Clear(); }
}

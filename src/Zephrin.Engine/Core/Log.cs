namespace Zephrin.Engine;

/// <summary>How serious a log line is; sinks choose how to show it.</summary>
public enum LogLevel { Information, Warning, Error }

/// <summary>A destination for log lines (console, rolling file, a test's capture).</summary>
public interface ILogSink
{
    /// <summary>Writes one line; called from any thread, so a sink guards itself. Throwing loses
    /// only that line.</summary>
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
    static List<(LogLevel Level, string Message)>? _held;

    /// <summary>Writes to the console when no process-wide sink is installed.</summary>
    public static bool ConsoleFallback { get; set; } = true;

    /// <summary>Adds a sink that receives every line of the process (from any world); the console
    /// fallback stops while one is installed.</summary>
    public static void AddGlobalSink(ILogSink sink)
    {
        lock (Gate)
        {
            GlobalSinks.Add(sink);
            if (_held is not { } held) return;
            _held = null;
            foreach (var (level, message) in held) { try { sink.Write(level, message); } catch (Exception) { } }
        }
    }

    /// <summary>Keeps the lines written from now on, while no process-wide sink is installed, for
    /// the next one added, which receives them first in their order (a start writes lines from
    /// several threads before its log files are open).</summary>
    public static void HoldUntilSink() { lock (Gate) if (GlobalSinks.Count == 0) _held ??= new(); }

    /// <summary>Stops holding lines: those still held (no sink came) go to the console fallback.</summary>
    public static void ReleaseHeld()
    {
        List<(LogLevel Level, string Message)>? held;
        lock (Gate) { held = _held; _held = null; }
        if (held != null) foreach (var (level, message) in held) Write(level, message);
    }

    /// <summary>Removes a process-wide sink; unknown sinks are ignored.</summary>
    public static void RemoveGlobalSink(ILogSink sink) { lock (Gate) GlobalSinks.Remove(sink); }

    /// <summary>Logs an information line.</summary>
    public static void Info(string message) => Write(LogLevel.Information, message);
    /// <summary>Logs a warning.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Logs an error.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);
    /// <summary>Logs an error line "context: exception" with the stack trace.</summary>
    public static void Exception(Exception e, string context) => Write(LogLevel.Error, $"{context}: {e}");

    /// <summary>Sends a line to the process-wide sinks (or stderr when none and
    /// <see cref="ConsoleFallback"/>) and to the current world's sinks. Never throws.</summary>
    public static void Write(LogLevel level, string message)
    {
        ILogSink[]? sinks = null;
        lock (Gate)
        {
            // held lines (no process-wide sink yet) wait for the first one
            if (_held != null) _held.Add((level, message));
            else sinks = GlobalSinks.ToArray();
        }
        if (sinks != null)
        {
            // a sink that fails (a full disk, a closed console) loses its line, never the game
            foreach (var s in sinks) { try { s.Write(level, message); } catch (Exception) { } }
            if (sinks.Length == 0 && ConsoleFallback)
            {
                var tag = level switch { LogLevel.Warning => "WRN", LogLevel.Error => "ERR", _ => "INF" };
                try { Console.Error.WriteLine($"[{tag}] {message}"); } catch (Exception) { }
            }
        }
        try { World.Current?.WriteLocalLog(level, message); } catch (Exception) { }
    }
}

/// <summary>Keeps every line in memory; tests read it back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel Level, string Message)> _lines = new();
    /// <summary>A snapshot of the lines so far, oldest first.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
    /// <summary>Keeps the line.</summary>
    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
    /// <summary>Whether any line contains <paramref name="fragment"/> (ordinal).</summary>
    public bool Contains(string fragment) => Lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    /// <summary>How many lines contain <paramref name="fragment"/> (ordinal).</summary>
    public int Count(string fragment) => Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));
    /// <summary>Forgets every line.</summary>
    public void Clear() { lock (_lines) _lines.Clear(); }
}

using System.Text;

namespace Zephrin.Engine;

/// <summary>
/// Writes files off the main thread. The main thread hands over the finished text (a consistent
/// snapshot taken at the end of a frame); a background thread writes it with
/// <see cref="AtomicFile"/> (temporary file, fsync, one rename, the previous copy kept as
/// NAME.bak). Several texts for one file before the thread gets to it collapse into the newest.
/// <see cref="Flush"/> (quit, signals, tests) waits until everything handed over is on the disk.
/// A write that fails is retried with a growing pause (1 s up to 60 s) and logged once, then once
/// a minute while it keeps failing, and once when writing works again. Failures are kept per
/// file: a file that cannot be written never holds back the others, and a write of another file
/// that works does not end the failure of the one that still cannot be written.
/// </summary>
public sealed class SaveWriter : IDisposable
{
    static readonly UTF8Encoding Utf8 = new(false);
    readonly object _gate = new();
    readonly object _io = new();
    // newest text per file, in the order the files were first handed over
    readonly List<(string Path, byte[] Bytes)> _queue = new();
    Thread? _thread;
    bool _disposed;
    int _inFlight;
    long _failures;
    DateTime _retryAt = DateTime.MinValue;
    DateTime _lastFailureLog = DateTime.MinValue;
    string? _failure;
    // files whose last write failed; the writer is failing while any is left
    readonly HashSet<string> _failingPaths = new(StringComparer.Ordinal);

    /// <summary>Files written so far (diagnostics and tests).</summary>
    public long WrittenCount { get; private set; }

    /// <summary>True while some file's last write failed (the game tells the player that progress is not being saved).</summary>
    public bool IsFailing => Volatile.Read(ref _failing);
    bool _failing;

    /// <summary>The reason of the current failure, or null.</summary>
    public string? FailureMessage { get { lock (_gate) return _failure; } }

    /// <summary>Hands over <paramref name="text"/> for <paramref name="path"/> (UTF-8 without a byte-order mark).</summary>
    public void Submit(string path, string text) => Submit(path, Utf8.GetBytes(text));

    /// <summary>Hands over <paramref name="bytes"/> for <paramref name="path"/> and returns at
    /// once; the background thread writes the newest bytes per file. After <see cref="Dispose"/>
    /// the write happens on the caller instead, so nothing is dropped. The array must not be
    /// changed afterwards.</summary>
    public void Submit(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        bool direct;
        lock (_gate)
        {
            // after shutdown the write happens on the caller: nothing handed over is dropped
            direct = _disposed;
            if (!direct)
            {
                var i = _queue.FindIndex(q => q.Path == full);
                if (i >= 0) _queue[i] = (full, bytes);
                else _queue.Add((full, bytes));
                if (_thread == null)
                {
                    _thread = new Thread(Run) { IsBackground = true, Name = "save writer" };
                    _thread.Start();
                }
                Monitor.PulseAll(_gate);
            }
        }
        if (direct) lock (_io) WriteOne(full, bytes);
    }

    /// <summary>True while something handed over is not yet written.</summary>
    public bool HasPending { get { lock (_gate) return _queue.Count > 0 || _inFlight > 0; } }

    /// <summary>Writes everything handed over on the calling thread (after a write the background
    /// thread has started, never before it) and returns once it is on the disk or has failed.
    /// False when some file could not be written.</summary>
    public bool Flush()
    {
        lock (_io)
        {
            List<(string, byte[])> batch;
            lock (_gate)
            {
                batch = new(_queue);
                _queue.Clear();
            }
            var ok = true;
            foreach (var (p, b) in batch)
            {
                if (WriteOne(p, b)) continue;
                ok = false;
                lock (_gate) if (!_queue.Exists(q => q.Path == p)) _queue.Add((p, b));
            }
            return ok;
        }
    }

    /// <summary>The world whose log receives the writer's lines (the thread has no world of its own).</summary>
    internal World? Owner { get; set; }

    void Run()
    {
        World.Current = Owner;
        while (true)
        {
            lock (_gate)
            {
                while (!_disposed && NextIndex() < 0)
                {
                    if (_queue.Count == 0) Monitor.Wait(_gate);
                    else Monitor.Wait(_gate, TimeSpan.FromMilliseconds(Math.Max(1, (_retryAt - DateTime.UtcNow).TotalMilliseconds)));
                }
                if (_disposed) return;
            }
            // the io lock is taken before the queue is read, so a flush on the main thread can
            // never write a newer text that this thread then overwrites with an older one. The
            // thread counts as writing only once it holds a text: waiting here behind a flush that
            // writes everything, it must not make the writer look busy after that flush returned
            lock (_io)
            {
                (string Path, byte[] Bytes) item;
                lock (_gate)
                {
                    var next = NextIndex();
                    if (next < 0) continue;
                    item = _queue[next];
                    _queue.RemoveAt(next);
                    _inFlight++;
                }
                try
                {
                    if (!WriteOne(item.Path, item.Bytes))
                    {
                        lock (_gate)
                        {
                            // keep it for the retry unless a newer text arrived meanwhile; the
                            // other files go first
                            if (!_queue.Exists(q => q.Path == item.Path)) _queue.Add(item);
                            var pause = Math.Min(60.0, Math.Pow(2, Math.Min(6, _failures - 1)));
                            _retryAt = DateTime.UtcNow.AddSeconds(pause);
                        }
                    }
                }
                finally { lock (_gate) { _inFlight--; Monitor.PulseAll(_gate); } }
            }
        }
    }

    /// <summary>The queue entry to write next (called with the gate held): a file that is not
    /// failing, else, once the retry pause is over, the first failing one; -1 when none is due.</summary>
    int NextIndex()
    {
        for (var i = 0; i < _queue.Count; i++)
            if (!_failingPaths.Contains(_queue[i].Path)) return i;
        return _queue.Count > 0 && DateTime.UtcNow >= _retryAt ? 0 : -1;
    }

    /// <summary>One atomic write; logs failures with back-off. Called with the io lock held.</summary>
    bool WriteOne(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            lock (_gate)
            {
                WrittenCount++;
                if (_failingPaths.Remove(path) && _failingPaths.Count == 0)
                {
                    Log.Info($"writing saves works again ({path}) after {_failures} failed attempt(s)");
                    _failure = null;
                    Volatile.Write(ref _failing, false);
                    _failures = 0;
                    _retryAt = DateTime.MinValue;
                }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            lock (_gate)
            {
                _failures++;
                var now = DateTime.UtcNow;
                var first = _failingPaths.Count == 0;
                _failingPaths.Add(path);
                _failure = $"cannot write {path}: {e.Message}";
                Volatile.Write(ref _failing, true);
                if (first || now - _lastFailureLog >= TimeSpan.FromMinutes(1))
                {
                    _lastFailureLog = now;
                    Log.Error(first
                        ? $"could not write {path}: {e.Message}; progress is not being saved, retrying with a growing pause"
                        : $"still cannot write {path} ({_failures} attempts): {e.Message}");
                }
            }
            return false;
        }
    }

    /// <summary>Writes what is left and stops the background thread.</summary>
    public void Dispose()
    {
        Thread? t;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            t = _thread;
            Monitor.PulseAll(_gate);
        }
        t?.Join();
        Flush();
    }
}

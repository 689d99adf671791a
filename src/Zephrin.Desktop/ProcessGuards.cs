using System.Runtime.InteropServices;
using Zephrin.Engine;
using RL = Raylib_cs.Raylib;

namespace Zephrin.Desktop;

/// <summary>
/// One game per data folder: an exclusive lock on "NAME/.lock" for the life of the process. A
/// second instance on the same folder cannot take it, says so and exits without writing.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";
    /// <summary>Exit status of a second instance.</summary>
    public const int AlreadyRunningStatus = 3;

    readonly FileStream? _stream;

    DataFolderLock(FileStream? stream) { _stream = stream; }

    /// <summary>The lock taken by <c>Main</c> before the window opened, handed to the game run.</summary>
    public static DataFolderLock? Early;

    /// <summary>Takes the lock, or returns null with the reason (another instance holds it, or
    /// the folder cannot be used at all).</summary>
    public static DataFolderLock? TryAcquire(string dataDir, out string why)
    {
        why = "";
        var path = Path.Combine(dataDir, FileName);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception) { return new DataFolderLock(null); } // the world reports a folder it cannot create
        try
        {
            // FileShare.None is an exclusive lock held by the open file: it goes away with the
            // process however the process ends, so a crash never leaves the folder locked
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                fs.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                fs.Write(pid);
                fs.Flush();
            }
            catch (IOException) { } // a full disk: the lock holds all the same
            return new DataFolderLock(fs);
        }
        catch (IOException)
        {
            why = $"Zephrin is already running with the data folder {dataDir}. Close it first; this copy exits without saving anything.";
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            // a read-only folder: lock the existing file for reading if there is one; the game runs
            // (nothing can be written there anyway, and the player is told that progress is not saved)
            try { return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None)); }
            catch (IOException) when (File.Exists(path))
            {
                why = $"Zephrin is already running with the data folder {dataDir}. Close it first; this copy exits without saving anything.";
                return null;
            }
            catch (Exception) { return new DataFolderLock(null); }
        }
    }

    public void Dispose() => _stream?.Dispose();
}

/// <summary>
/// Ends the game the way closing the window does when the desktop session ends it: SIGTERM
/// (shutdown, task managers), SIGHUP (logging out, a closed terminal) and SIGINT run the quit
/// (departure time, player record, preferences) at the next frame boundary and wait for the
/// writes; the X server going away does the same from Xlib's last-chance handler.
/// </summary>
internal static class ProcessSignals
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    public static IDisposable Install(World world)
    {
        var regs = new List<PosixSignalRegistration>();
        foreach (var sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGINT })
        {
            try
            {
                regs.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    // the handler thread waits while the main thread quits at a frame boundary;
                    // should that not come (a frame stuck), what was handed to the writer still lands
                    if (!world.Application.RequestStopAndWait(sig.ToString(), Wait)) world.Writer.Flush();
                    // the default action then ends the process as the sender expects
                    ctx.Cancel = false;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        XDisplayWatch.Install(world);
        return new Registrations(regs);
    }

    sealed class Registrations(List<PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in regs) r.Dispose();
            XDisplayWatch.Uninstall();
        }
    }
}

/// <summary>
/// Xlib ends the process when the connection to the X server breaks (the server stopped, the
/// session ended); its I/O error handler is the one place left to run the quit first.
/// </summary>
internal static class XDisplayWatch
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int IoErrorHandler(IntPtr display);

    [DllImport("libX11.so.6", EntryPoint = "XSetIOErrorHandler")]
    static extern IntPtr XSetIOErrorHandler(IoErrorHandler? handler);

    static IoErrorHandler? _handler; // kept alive while Xlib holds it
    static World? _world;
    static bool _installed;

    public static void Install(World world)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (world.Application.IsHeadless) return;
        _world = world;
        _handler = OnIoError;
        try { XSetIOErrorHandler(_handler); _installed = true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public static void Uninstall()
    {
        if (!_installed) return;
        try { XSetIOErrorHandler(null); } catch (Exception) { }
        _installed = false;
    }

    static int OnIoError(IntPtr display)
    {
        // called on the main thread, between Xlib calls of the window's frame: the game state is
        // the one of the last frame boundary. Xlib ends the process when this returns.
        var w = _world;
        if (w == null) return 0;
        try
        {
            Log.Warning("the connection to the display was lost; quitting as if the window was closed");
            using var _ = w.Enter();
            w.Application.RaiseQuit();
            w.Writer.Flush();
        }
        catch (Exception e) { try { Console.Error.WriteLine($"quit after the display was lost failed: {e.Message}"); } catch (Exception) { } }
        return 0;
    }
}

/// <summary>A small window that shows one message until it is closed, a key is pressed or a few seconds pass.</summary>
internal static class MessageWindow
{
    public static void Show(string title, string message)
    {
        var seconds = double.TryParse(Environment.GetEnvironmentVariable("ZEPHRIN_MESSAGE_SECONDS"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
        try
        {
            if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
            if (message.Length > 0) message = char.ToUpperInvariant(message[0]) + message[1..];
            var lines = Wrap(message, 70);
            var height = 74 + lines.Count * 26 + 56;
            RL.InitWindow(720, height, title);
            if (!RL.IsWindowReady()) return;
            RL.SetTargetFPS(30);
            var start = RL.GetTime();
            var gold = new Raylib_cs.Color(250, 216, 3, 255);
            var text = new Raylib_cs.Color(225, 228, 238, 255);
            var dim = new Raylib_cs.Color(130, 140, 165, 255);
            while (!RL.WindowShouldClose() && RL.GetTime() - start < seconds && RL.GetKeyPressed() == 0 && !RL.IsMouseButtonPressed(Raylib_cs.MouseButton.Left))
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(14, 16, 24, 255));
                RL.DrawRectangle(0, 0, 8, height, gold);
                RL.DrawText(title, 32, 24, 30, gold);
                for (var i = 0; i < lines.Count; i++) RL.DrawText(lines[i], 32, 74 + i * 26, 18, text);
                RL.DrawText("Press any key to close", 32, height - 36, 16, dim);
                RL.EndDrawing();
            }
            RL.CloseWindow();
        }
        catch (Exception e) when (e is DllNotFoundException or InvalidOperationException) { }
    }

    static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length + word.Length + 1 > width && line.Length > 0) { lines.Add(line); line = word; }
            else line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}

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

/// <summary>
/// A small window that shows one start-up message in the game's colours and fonts until OK is
/// clicked, Enter, Space or Esc is pressed, the window is closed or a few seconds pass
/// (ZEPHRIN_MESSAGE_SECONDS, 10 by default). Nothing is shown without a display.
/// </summary>
internal static class MessageWindow
{
    const int Width = 760, Pad = 40, PanelInset = 18;
    const int TitleSize = 34, BodySize = 23, DetailSize = 18, ButtonSize = 26, HintSize = 17;

    static readonly Raylib_cs.Color SkyTop = new(64, 166, 236, 255), SkyBottom = new(142, 210, 255, 255);
    static readonly Raylib_cs.Color Panel = new(255, 249, 234, 255), Outline = new(30, 42, 68, 255);
    static readonly Raylib_cs.Color Gold = new(255, 200, 40, 255), GoldHover = new(255, 220, 90, 255), GoldDark = new(196, 134, 10, 255);
    static readonly Raylib_cs.Color Ink = new(30, 42, 68, 255), Dim = new(92, 106, 138, 255), Shadow = new(20, 60, 110, 90);

    public static void Show(StartupMessage message, string? contentDir)
    {
        var seconds = double.TryParse(Environment.GetEnvironmentVariable("ZEPHRIN_MESSAGE_SECONDS"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
        try
        {
            if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return;
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
            RL.SetConfigFlags(Raylib_cs.ConfigFlags.HiddenWindow | Raylib_cs.ConfigFlags.Msaa4xHint);
            RL.InitWindow(Width, 300, message.Title);
            if (!RL.IsWindowReady()) return;
            try { Run(message, contentDir, seconds); }
            finally { RL.CloseWindow(); }
        }
        catch (Exception e) when (e is DllNotFoundException or InvalidOperationException or EntryPointNotFoundException) { }
    }

    static void Run(StartupMessage message, string? contentDir, double seconds)
    {
        // the shipped faces, with just the glyphs the message draws: the Latin face for Latin text,
        // the Chinese face (which has no Latin letters) for Chinese characters
        var latinFile = StartupMessages.FontFor(contentDir, Vantor.SystemLanguage.English);
        var cjkFile = message.Language == Vantor.SystemLanguage.ChineseSimplified ? StartupMessages.FontFor(contentDir, Vantor.SystemLanguage.ChineseSimplified) : null;
        var big = new MessageFont(latinFile, cjkFile, message.AllText, TitleSize);
        var small = new MessageFont(latinFile, cjkFile, message.AllText, BodySize);
        try
        {
            float Measure(MessageFont f, string t, int size) => f.Measure(t, size);
            var textWidth = Width - 2 * (Pad + PanelInset);
            var title = StartupMessages.Wrap(message.Title, textWidth, t => Measure(big, t, TitleSize));
            var body = StartupMessages.Wrap(message.Body, textWidth, t => Measure(small, t, BodySize));
            var detail = message.Detail.Length == 0 ? new List<string>() : StartupMessages.Wrap(message.Detail, textWidth, t => Measure(small, t, DetailSize));
            const int titleLine = TitleSize + 8, bodyLine = BodySize + 10, detailLine = DetailSize + 8;
            var headerHeight = 28 + title.Count * titleLine + 14;
            var bodyTop = PanelInset + headerHeight + 24;
            var detailTop = bodyTop + body.Count * bodyLine + (detail.Count > 0 ? 14 : 0);
            var buttonTop = detailTop + detail.Count * detailLine + 28;
            const int buttonW = 180, buttonH = 56;
            var height = buttonTop + buttonH + 24 + HintSize + 22 + PanelInset;

            RL.SetWindowSize(Width, height);
            var monitor = RL.GetCurrentMonitor();
            RL.SetWindowPosition(Math.Max(0, (RL.GetMonitorWidth(monitor) - Width) / 2), Math.Max(0, (RL.GetMonitorHeight(monitor) - height) / 2));
            RL.ClearWindowState(Raylib_cs.ConfigFlags.HiddenWindow);
            RL.SetTargetFPS(30);
            var button = new Raylib_cs.Rectangle((Width - buttonW) / 2f, buttonTop, buttonW, buttonH);
            var panel = new Raylib_cs.Rectangle(PanelInset, PanelInset, Width - 2 * PanelInset, height - 2 * PanelInset);
            var start = RL.GetTime();
            var frame = 0;
            while (!RL.WindowShouldClose() && RL.GetTime() - start < seconds)
            {
                if (RL.IsKeyPressed(Raylib_cs.KeyboardKey.Enter) || RL.IsKeyPressed(Raylib_cs.KeyboardKey.KpEnter) || RL.IsKeyPressed(Raylib_cs.KeyboardKey.Space)) break;
                var hover = RL.CheckCollisionPointRec(RL.GetMousePosition(), button);
                var pressed = hover && RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
                if (hover && RL.IsMouseButtonReleased(Raylib_cs.MouseButton.Left)) break;
                RL.SetMouseCursor(hover ? Raylib_cs.MouseCursor.PointingHand : Raylib_cs.MouseCursor.Default);

                RL.BeginDrawing();
                RL.DrawRectangleGradientV(0, 0, Width, height, SkyTop, SkyBottom);
                // the panel: soft shadow, thick dark outline, a gold header band with the title
                RL.DrawRectangleRounded(Offset(panel, 0, 6), 0.08f, 8, Shadow);
                RL.DrawRectangleRounded(panel, 0.08f, 8, Outline);
                var inner = Grow(panel, -4);
                RL.DrawRectangleRounded(inner, 0.07f, 8, Panel);
                var header = new Raylib_cs.Rectangle(inner.X, inner.Y, inner.Width, headerHeight);
                RL.DrawRectangleRounded(header, 0.25f, 8, Gold);
                RL.DrawRectangle((int)header.X, (int)(header.Y + header.Height / 2), (int)header.Width, (int)(header.Height / 2), Gold);
                RL.DrawRectangle((int)header.X, (int)(header.Y + header.Height), (int)header.Width, 4, Outline);
                for (var i = 0; i < title.Count; i++)
                {
                    var w = Measure(big, title[i], TitleSize);
                    big.Draw(title[i], new System.Numerics.Vector2((Width - w) / 2f, PanelInset + 28 + i * titleLine - 4), TitleSize, Ink);
                }
                for (var i = 0; i < body.Count; i++)
                    small.Draw(body[i], new System.Numerics.Vector2(Pad + PanelInset, bodyTop + i * bodyLine), BodySize, Ink);
                for (var i = 0; i < detail.Count; i++)
                    small.Draw(detail[i], new System.Numerics.Vector2(Pad + PanelInset, detailTop + i * detailLine), DetailSize, Dim);
                // the OK button: gold with a dark outline and a darker lip, pressed in while held
                var b = pressed ? Offset(button, 0, 3) : button;
                RL.DrawRectangleRounded(Offset(button, 0, 5), 0.5f, 8, Outline);
                RL.DrawRectangleRounded(b, 0.5f, 8, Outline);
                RL.DrawRectangleRounded(Grow(b, -4), 0.5f, 8, GoldDark);
                RL.DrawRectangleRounded(new Raylib_cs.Rectangle(b.X + 4, b.Y + 4, b.Width - 8, b.Height - 12), 0.5f, 8, hover ? GoldHover : Gold);
                var bw = big.Measure(message.Button, ButtonSize);
                big.Draw(message.Button, new System.Numerics.Vector2(b.X + (b.Width - bw) / 2, b.Y + (b.Height - 8 - ButtonSize) / 2), ButtonSize, Ink);
                var hw = Measure(small, message.Hint, HintSize);
                small.Draw(message.Hint, new System.Numerics.Vector2((Width - hw) / 2, buttonTop + buttonH + 20), HintSize, Dim);
                // for looking at the window in tests and reviews: the third frame, before it is shown
                if (++frame == 3 && Environment.GetEnvironmentVariable("ZEPHRIN_MESSAGE_SCREENSHOT") is { Length: > 0 } shot)
                {
                    var image = RL.LoadImageFromScreen();
                    RL.ExportImage(image, shot);
                    RL.UnloadImage(image);
                    RL.EndDrawing();
                    break;
                }
                RL.EndDrawing();
            }
        }
        finally
        {
            big.Dispose();
            small.Dispose();
        }
    }

    static Raylib_cs.Rectangle Offset(Raylib_cs.Rectangle r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Width, r.Height);
    static Raylib_cs.Rectangle Grow(Raylib_cs.Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>A Latin face and an optional Chinese face loaded at one size with only the glyphs
    /// of one message; text is measured and drawn in runs of the face that has each character.</summary>
    sealed class MessageFont : IDisposable
    {
        readonly Raylib_cs.Font _latin;
        readonly Raylib_cs.Font? _cjk;
        readonly bool _ownsLatin;
        readonly int _size;

        public MessageFont(string? latinFile, string? cjkFile, string text, int size)
        {
            _size = size;
            var points = StartupMessages.CodePoints(text);
            var latin = points.Where(p => !StartupMessages.IsCjk(p)).ToArray();
            var cjk = points.Where(StartupMessages.IsCjk).ToArray();
            _latin = latinFile == null ? default : RL.LoadFontEx(latinFile, size, latin, latin.Length);
            _ownsLatin = _latin.Texture.Id != 0;
            if (!_ownsLatin) _latin = RL.GetFontDefault();
            else RL.SetTextureFilter(_latin.Texture, Raylib_cs.TextureFilter.Bilinear);
            if (cjkFile != null && cjk.Length > 0)
            {
                var f = RL.LoadFontEx(cjkFile, size, cjk, cjk.Length);
                if (f.Texture.Id != 0) { RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear); _cjk = f; }
            }
        }

        IEnumerable<(string Run, Raylib_cs.Font Font)> Runs(string text)
        {
            var start = 0;
            for (var i = 1; i <= text.Length; i++)
            {
                if (i < text.Length && StartupMessages.IsCjk(text[i]) == StartupMessages.IsCjk(text[start])) continue;
                var cjk = StartupMessages.IsCjk(text[start]) && _cjk != null;
                yield return (text[start..i], cjk ? _cjk!.Value : _latin);
                start = i;
            }
        }

        public float Measure(string text, int size)
        {
            var w = 0f;
            foreach (var (run, font) in Runs(text)) w += RL.MeasureTextEx(font, run, size, 1).X + 1;
            return Math.Max(0, w - 1);
        }

        public void Draw(string text, System.Numerics.Vector2 at, int size, Raylib_cs.Color color)
        {
            foreach (var (run, font) in Runs(text))
            {
                RL.DrawTextEx(font, run, at, size, 1, color);
                // the Chinese face has one weight: a second pass a pixel over matches the bold Latin face
                if (_cjk is { } c && font.Texture.Id == c.Texture.Id) RL.DrawTextEx(font, run, at with { X = at.X + 0.9f }, size, 1, color);
                at.X += RL.MeasureTextEx(font, run, size, 1).X + 1;
            }
        }

        public void Dispose()
        {
            if (_ownsLatin) RL.UnloadFont(_latin);
            if (_cjk is { } c) RL.UnloadFont(c);
        }
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zephrin.Engine.Fonts;
using Zephrin.Engine.Raylib.Text;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Zephrin.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowOptions
{
    /// <summary>Window size in screen pixels; null opens in portrait at about 90 % of the monitor's height.</summary>
    public (int Width, int Height)? Size { get; set; }
    public string Title { get; set; } = "Zephrin";
    /// <summary>The content folder (a font in content/Fonts wins over the system's).</summary>
    public string? ContentDir { get; set; }
    public bool VSync { get; set; } = true;
    public int TargetFps { get; set; } = 60;
    /// <summary>Open the audio device (false: always silent).</summary>
    public bool Audio { get; set; } = true;
    /// <summary>Keep the window hidden (benchmarks).</summary>
    public bool Hidden { get; set; }
    /// <summary>The fonts and the sound device begun ahead of the window (null: the window begins them).</summary>
    public WindowPrelude? Prelude { get; set; }
    /// <summary>True once the game's first frame can be drawn (its world set up while the window
    /// opened): a window that opens after that skips its backdrop, and the first thing it shows
    /// is that frame. Null: the backdrop is always shown.</summary>
    public Func<bool>? FirstFrameReady { get; set; }
}

/// <summary>
/// The parts of a window's start that need no window: the font files (whose metrics lay out and
/// measure text) and the sound device, opened on worker threads. Begun before the window opens,
/// they let a world be set up with the window's own text measurer and sound while
/// <c>InitWindow</c> runs.
/// </summary>
public sealed class WindowPrelude
{
    readonly Lazy<ITextMeasurer> _measurer;

    WindowPrelude(Task<FontChain?> fonts, Task<IAudioBackend>? audio)
    {
        Fonts = fonts;
        Audio = audio;
        _measurer = new Lazy<ITextMeasurer>(() => Fonts.Result is { } chain ? new FontTextMeasurer(chain) : new ApproximateTextMeasurer());
    }

    /// <summary>Begins reading the fonts (content/Fonts first, then the system's) and, with
    /// <paramref name="audio"/>, opening the default sound device.</summary>
    public static WindowPrelude Begin(string? contentDir, bool audio)
    {
        // Raylib's console output is kept to warnings before the sound device tries to open
        RaylibLog.Install();
        return new(Task.Run(() => FontTextMeasurer.FindChain(contentDir)), audio ? Task.Run(RaylibAudioBackend.OpenOrSilent) : null);
    }

    /// <summary>The fonts the window draws with; null when no font file could be read (Raylib's built-in font).</summary>
    public Task<FontChain?> Fonts { get; }
    /// <summary>The sound device opening (null: the window is silent).</summary>
    public Task<IAudioBackend>? Audio { get; }
    /// <summary>The text measurer of these fonts: the one instance the window gives its worlds.</summary>
    public ITextMeasurer Measurer => _measurer.Value;
}

/// <summary>
/// The game's native window on Raylib: a resizable portrait window that letterboxes the
/// 1080 × 2340 canvas on a dark backdrop, turns the mouse and keyboard into engine input events,
/// toggles full screen on F11 or Alt+Enter, shows the debug overlay on F3 and saves screenshots
/// of the drawn canvas. <see cref="GameHost"/> drives it.
/// </summary>
public sealed unsafe class RaylibWindow : IHostWindow
{
    public const int MinWidth = 360, MinHeight = 780;
    static readonly RlColor Backdrop = new(14, 16, 24, 255);

    static RaylibWindow? _open;
    readonly List<InputEvent> _events = new();
    readonly (Key Key, KeyboardKey Rl)[] _keys;
    readonly DebugOverlay _overlay;
    readonly GamepadTracker _pad = new();
    readonly HashSet<PadButton> _padHeld = new();
    Vector2 _lastMouse = new(float.NaN, float.NaN);
    readonly PointerButtonEdges _leftButton = new();
    bool _disposed;
    string? _windowCaptureFile;
    string _windowCaptureError = "";
    bool _windowCaptureOk;
    World? _installedWorld;
    readonly Task<IAudioBackend>? _audioOpening;
    bool _presented;
    readonly System.Diagnostics.Stopwatch _frameWatch = new();
    readonly PillarboxFill _bars = new();
    double _lastPresentEnd, _nextTick;
    (int, int, int, int) _drawnSize;
    int _keptFrames;
    FrameTimes _frame;

    RaylibWindow(WindowOptions options, WindowPrelude prelude)
    {
        Options = options;
        _audioOpening = prelude.Audio;
        Measurer = prelude.Measurer;
        Renderer = new RaylibRenderer(new GlyphAtlas(prelude.Fonts.Result));
        _overlay = new DebugOverlay(Renderer.Atlas);
        _keys = BuildKeyMap();
        // ZEPHRIN_OVERLAY=1 starts with the F3 overlay shown
        _overlay.Visible = Environment.GetEnvironmentVariable("ZEPHRIN_OVERLAY") == "1";
    }

    public WindowOptions Options { get; }
    public RaylibRenderer Renderer { get; }
    /// <summary>The text measurer of the window's font (the headless host uses the same one for the same font).</summary>
    public ITextMeasurer Measurer { get; }
    public IAudioBackend? Audio { get; private set; }
    public bool OverlayVisible { get => _overlay.Visible; set => _overlay.Visible = value; }

    /// <summary>Opens the window (one per process). Throws when no display or OpenGL is available.</summary>
    public static RaylibWindow Open(WindowOptions options)
    {
        if (_open != null) throw new InvalidOperationException("the game window is already open");
        // raylib crashes the process when it cannot reach a display; refuse cleanly instead
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display to open the window on (DISPLAY is not set); run with --headless, or under xvfb-run");
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        RL.SetTargetFPS(0); // the window paces its own frames (a frame that keeps the picture waits too)
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        var (w0, h0) = options.Size ?? (540, 1170);
        // the font file and the audio device are opened while the window opens
        var prelude = options.Prelude ?? WindowPrelude.Begin(options.ContentDir, options.Audio);
        RL.InitWindow(w0, h0, options.Title);
        if (!RL.IsWindowReady())
        {
            prelude.Audio?.Result.Dispose();
            throw new InvalidOperationException("the window could not be opened (no display or no OpenGL); run with --headless, or under xvfb-run");
        }
        // the window shows its backdrop at once instead of undefined pixels while the game starts,
        // unless the game's first frame is ready to come straight after
        if (options.FirstFrameReady?.Invoke() != true)
        {
            RL.BeginDrawing();
            RL.ClearBackground(Backdrop);
            RL.EndDrawing();
            ReportFirstFrame();
        }
        var window = new RaylibWindow(options, prelude);
        _open = window;
        RL.SetExitKey(KeyboardKey.Null); // Esc belongs to the game
        RL.SetWindowMinSize(MinWidth, MinHeight);
        if (options.Size == null) window.FitToMonitor();
        else window.ClampToMonitor();
        window.SetIcon();
        // the frame limiter starts after the first game frame, so that frame does not wait out
        // the rest of the backdrop frame's 1/60 s
        if (!options.Hidden) RL.SetWindowFocused();
        return window;
    }

    static bool _firstFrameReported;

    /// <summary>The startup benchmark reads "first-frame" after the window's first presented frame
    /// (its backdrop, or the game's first frame when that came at once).</summary>
    static void ReportFirstFrame()
    {
        if (_firstFrameReported) return;
        _firstFrameReported = true;
        if (Environment.GetEnvironmentVariable("ZEPHRIN_REPORT_FIRST_FRAME") == "1") Console.WriteLine("first-frame");
    }

    /// <summary>Portrait at about 90 % of the monitor's height with the canvas's 1080 : 2340 aspect, centred.</summary>
    void FitToMonitor()
    {
        var m = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        var (w, h) = PortraitSize(mw, mh);
        RL.SetWindowSize(w, h);
        var pos = RL.GetMonitorPosition(m);
        RL.SetWindowPosition((int)pos.X + (mw - w) / 2, (int)pos.Y + Math.Max(0, (mh - h) / 2));
    }

    /// <summary>A size asked for that is larger than the monitor is fitted to it (the aspect asked
    /// for is kept), so the whole window, its title bar and the canvas stay on the screen.</summary>
    void ClampToMonitor()
    {
        var m = RL.GetCurrentMonitor();
        int mw = RL.GetMonitorWidth(m), mh = RL.GetMonitorHeight(m);
        var (w, h) = (RL.GetScreenWidth(), RL.GetScreenHeight());
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        var scale = Math.Min((double)mw / w, (double)mh / h);
        var (cw, ch) = (Math.Max(MinWidth, (int)(w * scale)), Math.Max(MinHeight, (int)(h * scale)));
        Log.Warning($"the window size {w}x{h} is larger than the screen {mw}x{mh}; fitted to {cw}x{ch}");
        RL.SetWindowSize(cw, ch);
        var pos = RL.GetMonitorPosition(m);
        RL.SetWindowPosition((int)pos.X + Math.Max(0, (mw - cw) / 2), (int)pos.Y + Math.Max(0, (mh - ch) / 2));
    }

    /// <summary>The window size for a monitor: 90 % of its height (leaving room for panels), canvas aspect, at least the minimum.</summary>
    public static (int Width, int Height) PortraitSize(int monitorWidth, int monitorHeight)
    {
        var h = (int)(monitorHeight * 0.9f);
        var w = (int)MathF.Round(h * CanvasSpace.ReferenceWidth / CanvasSpace.ReferenceHeight);
        if (w > monitorWidth) { w = monitorWidth; h = (int)MathF.Round(w * CanvasSpace.ReferenceHeight / CanvasSpace.ReferenceWidth); }
        return (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
    }

    void SetIcon()
    {
        var icon = WindowIcon.Create(64);
        RL.SetWindowIcon(icon);
        RL.UnloadImage(icon);
    }

    /// <summary>Gives the world this window's renderer and text measuring; the sound follows with <see cref="InstallAudio"/>.</summary>
    public void InstallRenderer(World world)
    {
        _installedWorld = world;
        world.Renderer = Renderer;
        world.TextMeasurer = Measurer;
    }

    /// <summary>Waits for the sound device opened with the window and hands it to the world.</summary>
    public void InstallAudio(World world)
    {
        if (_audioOpening != null)
        {
            Audio ??= _audioOpening.Result;
            world.Audio = Audio;
        }
    }

    // ---- IHostWindow --------------------------------------------------------------------------

    public DrawList? LastDrawList => Renderer.LastList;
    public bool ShouldClose => RL.WindowShouldClose();
    public bool IsFocused => RL.IsWindowFocused();
    public bool IsMinimized => RL.IsWindowMinimized();
    public double Now => RL.GetTime();
    public (int Width, int Height) ScreenSize => (RL.GetScreenWidth(), RL.GetScreenHeight());
    public (int Width, int Height) RenderSize => (RL.GetRenderWidth(), RL.GetRenderHeight());

    public void PollEvents()
    {
        // Raylib polls the OS at the end of each presented frame; read what it gathered.
        var alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        var altEnter = alt && RL.IsKeyPressed(KeyboardKey.Enter);
        if (RL.IsKeyPressed(KeyboardKey.F11) || altEnter) ToggleFullscreen();
        if (RL.IsKeyPressed(KeyboardKey.F3)) _overlay.Visible = !_overlay.Visible;

        var (sw, sh) = ScreenSize;
        var mouse = RL.GetMousePosition();
        var canvas = CanvasSpace.WindowToCanvas(mouse, sw, sh);
        if (mouse != _lastMouse)
        {
            _lastMouse = mouse;
            _events.Add(new InputEvent(InputEventKind.PointerMove, canvas));
        }
        _leftButton.Poll(RL.IsMouseButtonPressed(MouseButton.Left), RL.IsMouseButtonReleased(MouseButton.Left),
            RL.IsMouseButtonDown(MouseButton.Left), canvas, _events);
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0) _events.Add(new InputEvent(InputEventKind.Wheel, canvas, Wheel: wheel));
        foreach (var (key, rl) in _keys)
        {
            if (RL.IsKeyPressed(rl) && !(altEnter && key == Key.Enter)) _events.Add(new InputEvent(InputEventKind.KeyDown, Key: key)); // Alt+Enter belongs to the window
            if (RL.IsKeyReleased(rl)) _events.Add(new InputEvent(InputEventKind.KeyUp, Key: key));
        }
        _pad.Update(ReadGamepad(), _events);
    }

    static readonly (PadButton Pad, GamepadButton Rl)[] PadButtons =
    {
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
    };

    /// <summary>The first connected gamepad's buttons and left stick (y up), or null when none is connected.</summary>
    GamepadTracker.State? ReadGamepad()
    {
        for (var i = 0; i < 4; i++)
        {
            if (!RL.IsGamepadAvailable(i)) continue;
            _padHeld.Clear();
            foreach (var (pad, rl) in PadButtons)
                if (RL.IsGamepadButtonDown(i, rl)) _padHeld.Add(pad);
            var stick = new Vector2(RL.GetGamepadAxisMovement(i, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(i, GamepadAxis.LeftY));
            return new GamepadTracker.State(_padHeld, stick);
        }
        return null;
    }

    public void Drain(List<InputEvent> into)
    {
        into.AddRange(_events);
        _events.Clear();
    }

    public void ToggleFullscreen() => RL.ToggleBorderlessWindowed();

    /// <summary>Frames drawn, and frames that kept the picture already on the screen because they would have drawn the same.</summary>
    public long FramesDrawn { get; private set; }
    public long FramesKept { get; private set; }
    /// <summary>The main-thread times of the last frame (what the F3 overlay shows).</summary>
    public FrameTimes LastFrameTimes => _frame;

    /// <summary>A frame that would draw what the screen already shows is kept, but the window
    /// is drawn again at least this often (a covered and uncovered window, a lost buffer).</summary>
    const int MaxKeptFrames = 30;

    /// <summary>Frames measured for main-thread allocation (from one frame's present to the next,
    /// the overlay's own text excluded), how many of them allocated anything, and the bytes.</summary>
    public (long Frames, long FramesThatAllocated, long Bytes) MainThreadAllocations => (_allocFrames, _allocatingFrames, _allocBytes);
    long _allocFrames, _allocatingFrames, _allocBytes, _allocMark = -1;

    void CountAllocations()
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        if (_allocMark >= 0)
        {
            var used = now - _allocMark;
            _allocFrames++;
            if (used > 0) { _allocatingFrames++; _allocBytes += used; }
        }
        _allocMark = now;
    }

    public void Present(World world)
    {
        if (world.Renderer == null) world.Renderer = Renderer;
        var start = RL.GetTime();
        var updateMs = _lastPresentEnd > 0 ? (start - _lastPresentEnd) * 1000.0 : 0;
        KeepMinimumSize();
        var (rw, rh) = RenderSize;
        var (sw, sh) = ScreenSize;
        DrawList? list = null;
        if (world.Renderer is RaylibRenderer) list = Renderer.Build(world);
        else world.Renderer.Render(world);

        var sizeChanged = (sw, sh, rw, rh) != _drawnSize;
        var mustDraw = !_presented || sizeChanged || _overlay.Visible || _windowCaptureFile != null
                       || _keptFrames >= MaxKeptFrames || world.Renderer is not RaylibRenderer;
        if (!mustDraw && Renderer.SameAsLastDrawn(list))
        {
            // the screen already shows this frame: collect input and wait out the frame instead
            _keptFrames++;
            FramesKept++;
            RL.PollInputEvents();
            _frame = new FrameTimes(updateMs, 0, 0);
            Pace();
            CountAllocations();
            return;
        }
        _keptFrames = 0;
        _drawnSize = (sw, sh, rw, rh);

        _frameWatch.Restart();
        RL.BeginDrawing();
        RL.ClearBackground(RaylibRenderer.ToRl(Renderer.ClearColor));
        var (s, ox, oy) = CanvasSpace.Letterbox(sw, sh);
        float cx = MathF.Round(ox), cy = MathF.Round(oy), cw = CanvasSpace.ReferenceWidth * s, ch = CanvasSpace.ReferenceHeight * s;
        var pixelScale = sw > 0 ? rw / (float)sw : 1f;
        Renderer.DrawToScreen(list, cx, cy, cw, ch, pixelScale);
        _bars.Draw(cx, cy, cw, ch, sw, sh, pixelScale);
        var drawMs = _frameWatch.Elapsed.TotalMilliseconds;
        CountAllocations();
        if (_overlay.Visible) { _overlay.Draw(world, Renderer.LastFrame, _frame, FramesKept, MainThreadAllocations, sw, sh); _allocMark = GC.GetAllocatedBytesForCurrentThread(); }
        if (_windowCaptureFile != null) CaptureWindowNow();
        RL.EndDrawing(); // swaps the buffers and polls the OS (the frame limiter is ours: see Pace)
        FramesDrawn++;
        var presentMs = _frameWatch.Elapsed.TotalMilliseconds - drawMs;
        _frame = new FrameTimes(updateMs, drawMs, presentMs);
        if (!_presented)
        {
            _presented = true;
            // the startup benchmark reads this line, and "first-frame" when the backdrop did not come first
            ReportFirstFrame();
            if (Environment.GetEnvironmentVariable("ZEPHRIN_REPORT_FIRST_FRAME") == "1")
                Console.WriteLine("first-game-frame");
            // the frame limiter starts after the first game frame, so that frame does not wait
            _lastPresentEnd = RL.GetTime();
            return;
        }
        Pace();
    }

    /// <summary>Waits until the next frame's turn at the target rate. A frame that ran late
    /// moves the schedule instead of making the next ones hurry.</summary>
    void Pace()
    {
        _lastPresentEnd = RL.GetTime();
        if (Options.TargetFps <= 0) return;
        var period = 1.0 / Options.TargetFps;
        var now = _lastPresentEnd;
        if (_nextTick > now)
        {
            Thread.Sleep(TimeSpan.FromSeconds(_nextTick - now));
            now = _nextTick;
        }
        else if (now - _nextTick > period) _nextTick = now;
        _nextTick += period;
        _lastPresentEnd = RL.GetTime();
    }

    /// <summary>The window never stays smaller than <see cref="MinWidth"/> × <see cref="MinHeight"/>:
    /// the size hint asks the window manager, and a resize below it (no window manager, or one
    /// that ignores hints) is undone here.</summary>
    void KeepMinimumSize()
    {
        if (RL.IsWindowFullscreen() || RL.IsWindowMinimized()) return;
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        if (w >= MinWidth && h >= MinHeight) return;
        Log.Info($"window resized to {w}x{h}, below its minimum of {MinWidth}x{MinHeight}: back to {Math.Max(w, MinWidth)}x{Math.Max(h, MinHeight)}");
        RL.SetWindowSize(Math.Max(w, MinWidth), Math.Max(h, MinHeight));
    }

    /// <summary>Saves the canvas of the last frame, drawn again into a render texture at its size in the window.</summary>
    public bool SaveScreenshot(string file, out string error)
    {
        var (rs, _, _) = CanvasSpace.Letterbox(RenderSize.Width, RenderSize.Height);
        return Renderer.SaveCanvas(file, (int)MathF.Round(CanvasSpace.ReferenceWidth * rs), (int)MathF.Round(CanvasSpace.ReferenceHeight * rs), out error);
    }

    /// <summary>Saves the whole window (letterbox bars included) at the next presented frame.</summary>
    public bool SaveWindowScreenshot(string file, World world, out string error)
    {
        _windowCaptureFile = file;
        Present(world);
        error = _windowCaptureError;
        return _windowCaptureOk;
    }

    void CaptureWindowNow()
    {
        var file = _windowCaptureFile!;
        _windowCaptureFile = null;
        _windowCaptureOk = PngFile.Save(file, static () =>
        {
            Rlgl.DrawRenderBatchActive();
            return RL.LoadImageFromScreen();
        }, out _windowCaptureError);
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            var name = k.ToString();
            if (name.Length == 2 && name[0] == 'D' && char.IsDigit(name[1])) name = digits[name[1] - '0'];
            if (Enum.TryParse<KeyboardKey>(name, out var rl)) list.Add((k, rl));
        }
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Environment.GetEnvironmentVariable("ZEPHRIN_REPORT_ALLOC") == "1")
        {
            Console.WriteLine($"main-thread allocation: {_allocatingFrames} of {_allocFrames} frames allocated, {_allocBytes} B in all; frames drawn {FramesDrawn}, kept {FramesKept}");
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            Console.WriteLine($"memory: managed heap {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0.0} MiB (committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0.0}), peak working set {self.PeakWorkingSet64 / 1048576.0:0.0} MiB, textures on the GPU {Renderer.UploadedTextureCount}");
        }
        if (_installedWorld != null && ReferenceEquals(_installedWorld.Audio, Audio)) _installedWorld.Audio = new NullAudioBackend();
        Audio ??= _audioOpening?.Result;
        Audio?.Dispose();
        _bars.Dispose();
        Renderer.Dispose();
        RL.CloseWindow();
        _open = null;
    }
}

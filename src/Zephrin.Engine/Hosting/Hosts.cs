using System.Numerics;

namespace Zephrin.Engine;

/// <summary>Draws a world's frame (the Raylib renderer, or nothing).</summary>
public interface IRenderBackend
{
    void Render(World world);
}

/// <summary>A native window: events, focus, drawing and screenshots.</summary>
public interface IHostWindow : IInputSource, IDisposable
{
    bool ShouldClose { get; }
    bool IsFocused { get; }
    bool IsMinimized { get; }
    /// <summary>Seconds on a monotonic clock.</summary>
    double Now { get; }
    /// <summary>Collects OS events for the coming frame.</summary>
    void PollEvents();
    /// <summary>Draws the frame and presents it (waiting for vsync where available).</summary>
    void Present(World world);
    /// <summary>Saves the last drawn canvas as a PNG file.</summary>
    bool SaveScreenshot(string file, out string error);
}

/// <summary>What a script runner or a test drives: a world, a way to run one frame, and input injection.</summary>
public interface IGameHost
{
    World World { get; }
    /// <summary>Runs one frame.</summary>
    void Step();
    /// <summary>Queues an input event for the next frame.</summary>
    void Inject(InputEvent e);
    /// <summary>Saves the current frame as PNG; false with a reason where there is no window.</summary>
    bool SaveScreenshot(string file, out string error);
    /// <summary>Ends the application as closing the window does (the quit event fires once).</summary>
    void Quit();
}

/// <summary>Input events queued by code (tests, scripts) and handed to the world at the next frame.</summary>
public sealed class InjectedInput : IInputSource
{
    readonly Queue<InputEvent> _queue = new();
    readonly object _gate = new();
    public void Enqueue(InputEvent e) { lock (_gate) _queue.Enqueue(e); }
    public void Drain(List<InputEvent> into) { lock (_gate) { while (_queue.Count > 0) into.Add(_queue.Dequeue()); } }
}

/// <summary>
/// Runs the frame pipeline without a window on a fixed 1/60 s clock, as fast as the machine
/// allows, with injected pointer and key input. Tests and headless runs use it.
/// </summary>
public sealed class HeadlessHost : IGameHost, IDisposable
{
    public const double FrameDelta = 1.0 / 60.0;
    readonly InjectedInput _input = new();
    readonly World? _previous;

    public HeadlessHost(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        options.Headless = true;
        if (options.DataDir == null)
        {
            // tests get a private data folder so they never touch the player's saves
            options.DataDir = Path.Combine(Path.GetTempPath(), "zephrin-headless", Guid.NewGuid().ToString("N"));
            OwnsDataDir = true;
        }
        _previous = World.Current;
        World = new World(options);
        World.InputSource = _input;
        World.Current = World;
        World.GetSystem<AudioSystem>(); // voices advance every frame, as with a real device
    }

    public World World { get; }
    public bool OwnsDataDir { get; }
    public int FramesRun { get; private set; }

    public void Step()
    {
        // a stop asked for from outside (a signal) runs the quit at this frame boundary
        if (World.Application.StopRequest != null) { Quit(); return; }
        World.RunFrame(FrameDelta);
        FramesRun++;
    }

    public void RunFrames(int n) { for (var i = 0; i < n; i++) Step(); }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        var end = World.Time.GameTime + seconds - 1e-9;
        var guard = 0;
        while (World.Time.GameTime < end && guard++ < 10_000_000)
        {
            Step();
            if (World.Time.TimeScale == 0) break;
        }
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void LoadScene(string name)
    {
        using var _ = World.Enter();
        World.LoadSceneNow(name);
    }

    public void Inject(InputEvent e) => _input.Enqueue(e);

    public void PointerDown(Vector2 canvas) => Inject(new InputEvent(InputEventKind.PointerDown, canvas));
    public void PointerMove(Vector2 canvas) => Inject(new InputEvent(InputEventKind.PointerMove, canvas));
    public void PointerUp(Vector2 canvas) => Inject(new InputEvent(InputEventKind.PointerUp, canvas));
    public void Wheel(float delta, Vector2 at = default) => Inject(new InputEvent(InputEventKind.Wheel, at, Wheel: delta));
    public void KeyDown(Key k) => Inject(new InputEvent(InputEventKind.KeyDown, Key: k));
    public void KeyUp(Key k) => Inject(new InputEvent(InputEventKind.KeyUp, Key: k));

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(Key k) => HostActions.PressKey(this, k);

    /// <summary>Presses and releases the pointer on the centre of a node, over two frames.</summary>
    public void Click(Node node) => HostActions.Click(this, node);

    /// <summary>Presses on one node, moves in steps and releases on the other.</summary>
    public void Drag(Node from, Node to, int steps = 10) => HostActions.Drag(this, HostActions.CenterOf(from), HostActions.CenterOf(to), steps);

    public void Drag(Vector2 from, Vector2 to, int steps = 10) => HostActions.Drag(this, from, to, steps);

    public bool SaveScreenshot(string file, out string error)
    {
        error = "screenshots need a window: this run is headless (run without --headless, under a display or xvfb-run)";
        return false;
    }

    public void Pause() => World.Application.RaisePause(true);
    public void Resume() => World.Application.RaisePause(false);
    public void Quit() => World.Application.RaiseQuit();

    public void Dispose()
    {
        World.Dispose();
        World.Current = _previous;
        if (OwnsDataDir)
        {
            try { Directory.Delete(World.Application.PersistentDataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Pointer gestures shared by the hosts and the script runner.</summary>
public static class HostActions
{
    /// <summary>Canvas position (origin bottom-left) of a node's rect centre.</summary>
    public static Vector2 CenterOf(Node node) => CanvasSpace.WorldToCanvas(node.RectTransform.WorldCenter);

    /// <summary>Presses and releases a key over two frames.</summary>
    public static void PressKey(IGameHost host, Key key)
    {
        host.Inject(new InputEvent(InputEventKind.KeyDown, Key: key));
        host.Step();
        host.Inject(new InputEvent(InputEventKind.KeyUp, Key: key));
        host.Step();
    }

    public static void Click(IGameHost host, Node node)
    {
        var p = CenterOf(node);
        host.Inject(new InputEvent(InputEventKind.PointerMove, p));
        host.Inject(new InputEvent(InputEventKind.PointerDown, p));
        host.Step();
        host.Inject(new InputEvent(InputEventKind.PointerUp, p));
        host.Step();
    }

    public static void Drag(IGameHost host, Vector2 from, Vector2 to, int steps = 10)
    {
        steps = Math.Max(1, steps);
        host.Inject(new InputEvent(InputEventKind.PointerMove, from));
        host.Inject(new InputEvent(InputEventKind.PointerDown, from));
        host.Step();
        for (var i = 1; i <= steps; i++)
        {
            host.Inject(new InputEvent(InputEventKind.PointerMove, Vector2.Lerp(from, to, i / (float)steps)));
            host.Step();
        }
        host.Inject(new InputEvent(InputEventKind.PointerUp, to));
        host.Step();
    }
}

/// <summary>
/// The same frame pipeline driven by a native window: real time, OS input, drawing and sound.
/// Losing focus or minimising raises the application's pause; coming back its resume; closing
/// the window its quit.
/// </summary>
public sealed class GameHost : IGameHost, IDisposable
{
    readonly IHostWindow _window;
    readonly InjectedInput _injected = new();
    readonly MergedInput _merged;
    double _last;
    bool _paused;

    public GameHost(IHostWindow window, WorldOptions options)
    {
        options.Headless = false;
        _window = window;
        World = new World(options);
        _merged = new MergedInput(window, _injected);
        World.InputSource = _merged;
        World.Current = World;
        World.GetSystem<AudioSystem>();
        _last = window.Now;
    }

    public World World { get; }
    public IHostWindow Window => _window;
    public bool ShouldStop => _window.ShouldClose || World.Application.QuitRequested;

    /// <summary>Runs frames until the window closes or the game asks to quit; then raises quit.</summary>
    public void Run(Func<bool>? keepGoing = null)
    {
        while (!ShouldStop && (keepGoing?.Invoke() ?? true)) Step();
        Quit();
    }

    public void Step()
    {
        // a stop asked for from outside (a signal) runs the quit at this frame boundary
        if (World.Application.StopRequest != null) { Quit(); return; }
        _window.PollEvents();
        var pausedNow = !_window.IsFocused || _window.IsMinimized;
        if (pausedNow != _paused)
        {
            _paused = pausedNow;
            World.Application.RaiseFocus(!pausedNow);
            World.Application.RaisePause(pausedNow);
        }
        var now = _window.Now;
        var dt = now - _last;
        _last = now;
        World.RunFrame(dt);
        _window.Present(World);
    }

    public void Inject(InputEvent e) => _injected.Enqueue(e);
    public bool SaveScreenshot(string file, out string error) => _window.SaveScreenshot(file, out error);
    public void Quit() => World.Application.RaiseQuit();

    public void Dispose()
    {
        World.Dispose();
        _window.Dispose();
    }

    sealed class MergedInput(IInputSource a, IInputSource b) : IInputSource
    {
        public void Drain(List<InputEvent> into) { a.Drain(into); b.Drain(into); }
    }
}

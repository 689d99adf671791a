using System.Numerics;
using Zephrin.Engine.UI;

namespace Zephrin.Engine;

/// <summary>Draws a world's frame (the Raylib renderer, or nothing).</summary>
public interface IRenderBackend
{
    /// <summary>Draws the world's frame (the list from <see cref="DrawListSource"/>).</summary>
    void Render(World world);

    /// <summary>Where the frame's draw list comes from: the world's UI by default; a check scene may
    /// put a fixed picture in its place.</summary>
    Func<World, DrawList?> DrawListSource { get; set; }
}

/// <summary>A native window: events, focus, drawing, sound and screenshots. The desktop
/// composition drives it through this interface alone, whatever back end opened it.</summary>
public interface IHostWindow : IInputSource, IDisposable
{
    /// <summary>True once the player asked to close the window (its close button, Alt+F4).</summary>
    bool ShouldClose { get; }
    /// <summary>True while the window has the keyboard focus.</summary>
    bool IsFocused { get; }
    /// <summary>True while the window is minimised (iconified).</summary>
    bool IsMinimized { get; }
    /// <summary>Seconds on a monotonic clock.</summary>
    double Now { get; }
    /// <summary>Collects OS events for the coming frame.</summary>
    void PollEvents();
    /// <summary>Draws the frame and presents it (waiting for vsync where available).</summary>
    void Present(World world);
    /// <summary>Saves the last drawn canvas as a PNG file.</summary>
    bool SaveScreenshot(string file, out string error);
    /// <summary>Saves the whole window, letterbox bars included, as a PNG file: the frame of
    /// <paramref name="world"/> is drawn once more and captured before it is presented.</summary>
    bool SaveWindowScreenshot(string file, World world, out string error);
    /// <summary>Gives <paramref name="world"/> this window's renderer and text measurer (before
    /// its first scene). The sound device may still be opening; <see cref="InstallAudio"/> hands it over.</summary>
    void InstallRenderer(World world);
    /// <summary>Waits for the sound device opened with the window and gives it to
    /// <paramref name="world"/>; a window without sound leaves the world's audio as it is.</summary>
    void InstallAudio(World world);
    /// <summary>The draw list of the last frame drawn to the window; null before the first.</summary>
    DrawList? LastDrawList { get; }
}

/// <summary>What a script runner or a test drives: a world, a way to run one frame, and input injection.</summary>
public interface IGameHost
{
    /// <summary>The world this host runs.</summary>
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
    /// <summary>Queues an event; safe from any thread.</summary>
    public void Enqueue(InputEvent e) { lock (_gate) _queue.Enqueue(e); }
    /// <summary>Moves every queued event into <paramref name="into"/>, oldest first.</summary>
    public void Drain(List<InputEvent> into) { lock (_gate) { while (_queue.Count > 0) into.Add(_queue.Dequeue()); } }
}

/// <summary>
/// Runs the frame pipeline without a window on a fixed 1/60 s clock, as fast as the machine
/// allows, with injected pointer and key input. Tests and headless runs use it.
/// </summary>
public sealed class HeadlessHost : IGameHost, IDisposable
{
    /// <summary>The game time of one headless frame, in seconds.</summary>
    public const double FrameDelta = 1.0 / 60.0;
    readonly InjectedInput _input = new();
    readonly World? _previous;

    /// <summary>A new headless world, made the current one until the host is disposed; without a
    /// data folder in <paramref name="options"/> it gets a private temporary one, removed on dispose.</summary>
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

    /// <summary>The world this host runs.</summary>
    public World World { get; }
    /// <summary>True when the host made the data folder itself and removes it on dispose.</summary>
    public bool OwnsDataDir { get; }
    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Runs one frame of <see cref="FrameDelta"/>; a stop asked for from outside runs the quit instead.</summary>
    public void Step()
    {
        // a stop asked for from outside (a signal) runs the quit at this frame boundary
        if (World.Application.StopRequest != null) { Quit(); return; }
        World.RunFrame(FrameDelta);
        FramesRun++;
    }

    /// <summary>Runs <paramref name="n"/> frames.</summary>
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

    /// <summary>Loads a scene now, outside the frame (as the first scene of a run).</summary>
    public void LoadScene(string name)
    {
        using var _ = World.Enter();
        World.LoadSceneNow(name);
    }

    /// <summary>Queues an input event for the next frame.</summary>
    public void Inject(InputEvent e) => _input.Enqueue(e);

    // single input events for the next frame; points are in canvas units (origin bottom-left)
    /// <summary>Presses the pointer at a canvas point.</summary>
    public void PointerDown(Vector2 canvas) => Inject(new InputEvent(InputEventKind.PointerDown, canvas));
    /// <summary>Moves the pointer to a canvas point.</summary>
    public void PointerMove(Vector2 canvas) => Inject(new InputEvent(InputEventKind.PointerMove, canvas));
    /// <summary>Releases the pointer at a canvas point.</summary>
    public void PointerUp(Vector2 canvas) => Inject(new InputEvent(InputEventKind.PointerUp, canvas));
    /// <summary>Turns the wheel by <paramref name="delta"/> notches (up positive) over a canvas point.</summary>
    public void Wheel(float delta, Vector2 at = default) => Inject(new InputEvent(InputEventKind.Wheel, at, Wheel: delta));
    /// <summary>Presses a key.</summary>
    public void KeyDown(Key k) => Inject(new InputEvent(InputEventKind.KeyDown, Key: k));
    /// <summary>Releases a key.</summary>
    public void KeyUp(Key k) => Inject(new InputEvent(InputEventKind.KeyUp, Key: k));

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(Key k) => HostActions.PressKey(this, k);

    // the gamepad, through the same input path as the keys
    /// <summary>Presses a gamepad button.</summary>
    public void PadButtonDown(PadButton b) => Inject(new InputEvent(InputEventKind.PadButtonDown, Pad: b));
    /// <summary>Releases a gamepad button.</summary>
    public void PadButtonUp(PadButton b) => Inject(new InputEvent(InputEventKind.PadButtonUp, Pad: b));
    /// <summary>Moves the left stick (x right, y up, -1..1, past the dead zone) for the next frame on.</summary>
    public void PadStick(Vector2 stick) => Inject(new InputEvent(InputEventKind.PadStick, stick));
    /// <summary>The pad is unplugged: its buttons are released and its stick centred.</summary>
    public void PadDisconnected() => Inject(new InputEvent(InputEventKind.PadDisconnected));
    /// <summary>Presses and releases a gamepad button over two frames.</summary>
    public void PressPadButton(PadButton b) => HostActions.PressPadButton(this, b);

    /// <summary>Holds the left stick at <paramref name="stick"/> for <paramref name="seconds"/> of game time, then centres it.</summary>
    public void HoldStick(Vector2 stick, double seconds)
    {
        var failure = HostActions.HoldStick(this, stick, seconds);
        if (failure != null) throw new InvalidOperationException($"holding the stick: {failure}");
    }

    /// <summary>Holds a key down for <paramref name="seconds"/> of game time, then releases it;
    /// throws when the game clock stands still.</summary>
    public void HoldKey(Key k, double seconds)
    {
        var failure = HostActions.HoldKey(this, k, seconds);
        if (failure != null) throw new InvalidOperationException($"holding {k}: {failure}");
    }

    /// <summary>Presses and releases the pointer on the centre of a node, over two frames; throws
    /// <see cref="ClickMissedException"/> when the press would land on another node (an overlay,
    /// a dialog) or on nothing.</summary>
    public void Click(Node node) => HostActions.Click(this, node);

    /// <summary>Presses and releases the pointer at a canvas point, whatever lies there.</summary>
    public void ClickAt(Vector2 canvas) => HostActions.ClickAt(this, canvas);

    /// <summary>Presses on a node, moves by <paramref name="delta"/> canvas units (y up) in steps and releases.</summary>
    public void DragBy(Node node, Vector2 delta, int steps = HostActions.DragSteps)
    {
        if (HostActions.WhereClickLands(this, node, gesture: "drag") is { } miss) throw new ClickMissedException(miss);
        HostActions.DragBy(this, node, delta, steps);
    }

    /// <summary>Presses on one node, moves in steps and releases on the other; throws
    /// <see cref="ClickMissedException"/> when the press would land on another node.</summary>
    public void Drag(Node from, Node to, int steps = 10)
    {
        if (HostActions.WhereClickLands(this, from, gesture: "drag") is { } miss) throw new ClickMissedException(miss);
        HostActions.Drag(this, HostActions.CenterOf(from), HostActions.CenterOf(to), steps);
    }

    /// <summary>Presses at one canvas point, moves in <paramref name="steps"/> frames and releases at the
    /// other, whatever lies there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10) => HostActions.Drag(this, from, to, steps);

    /// <summary>
    /// What a window would draw for the frame run last: the UI's draw list (quads, text runs and
    /// clips in canvas units), built as the window builds it before drawing, without running a
    /// frame. The list is reused: it holds until the next build.
    /// </summary>
    public DrawList BuildDrawList()
    {
        using var _ = World.Enter();
        return World.Service<UiRenderer>().Build(World);
    }

    /// <summary>Always false: a headless run draws nothing (use <see cref="BuildDrawList"/>).</summary>
    public bool SaveScreenshot(string file, out string error)
    {
        error = "screenshots need a window: this run is headless (run without --headless, under a display or xvfb-run)";
        return false;
    }

    /// <summary>Sends the pause event, as a window losing the foreground does.</summary>
    public void Pause() => World.Application.RaisePause(true);
    /// <summary>Sends the resume event.</summary>
    public void Resume() => World.Application.RaisePause(false);
    /// <summary>Sends the quit event (once), as closing the window does.</summary>
    public void Quit() => World.Application.RaiseQuit();

    /// <summary>Disposes the world (waiting for its save writer), restores the previous current world
    /// and removes a data folder the host made.</summary>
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

/// <summary>Pointer and key gestures shared by the hosts and the script runner.</summary>
public static class HostActions
{
    /// <summary>Frames in a row without any game time passing after which a timed run gives up.</summary>
    public const int StalledFrameLimit = 600;

    /// <summary>Steps of a drag between its press and its release.</summary>
    public const int DragSteps = 12;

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

    /// <summary>Presses and releases a gamepad button over two frames.</summary>
    public static void PressPadButton(IGameHost host, PadButton button)
    {
        host.Inject(new InputEvent(InputEventKind.PadButtonDown, Pad: button));
        host.Step();
        host.Inject(new InputEvent(InputEventKind.PadButtonUp, Pad: button));
        host.Step();
    }

    /// <summary>Holds the left stick at <paramref name="stick"/> for <paramref name="seconds"/> of
    /// game time (at least one frame), then centres it. Null when done, or why it could not finish.</summary>
    public static string? HoldStick(IGameHost host, Vector2 stick, double seconds)
    {
        var start = host.World.Time.GameTime;
        host.Inject(new InputEvent(InputEventKind.PadStick, stick));
        host.Step();
        var failure = RunFor(host, seconds - (host.World.Time.GameTime - start));
        host.Inject(new InputEvent(InputEventKind.PadStick, Vector2.Zero));
        host.Step();
        return failure;
    }

    /// <summary>Holds a key down for <paramref name="seconds"/> of game time (at least one frame),
    /// then releases it. Null when done, or why the hold could not finish (the key is released anyway).</summary>
    public static string? HoldKey(IGameHost host, Key key, double seconds)
    {
        var start = host.World.Time.GameTime;
        host.Inject(new InputEvent(InputEventKind.KeyDown, Key: key));
        host.Step();
        var failure = RunFor(host, seconds - (host.World.Time.GameTime - start));
        host.Inject(new InputEvent(InputEventKind.KeyUp, Key: key));
        host.Step();
        return failure;
    }

    /// <summary>
    /// Runs frames until <paramref name="seconds"/> of game time have passed, or until
    /// <paramref name="until"/> holds (checked before each frame). However long the wait, it gives
    /// up as soon as the game clock stands still for <see cref="StalledFrameLimit"/> frames.
    /// Null when done, or what went wrong.
    /// </summary>
    public static string? RunFor(IGameHost host, double seconds, Func<bool>? until = null)
    {
        var time = host.World.Time;
        var end = time.GameTime + seconds - 1e-9;
        var stalled = 0;
        while (!(until?.Invoke() ?? false) && time.GameTime < end)
        {
            var before = time.GameTime;
            host.Step();
            if (time.GameTime > before) { stalled = 0; continue; }
            if (++stalled >= StalledFrameLimit)
                return $"the game clock has not advanced for {StalledFrameLimit} frames (time scale {time.TimeScale.ToString(System.Globalization.CultureInfo.InvariantCulture)})";
        }
        return null;
    }

    /// <summary>
    /// Where a press on the centre of <paramref name="node"/> would land: null when the topmost
    /// ray-cast target there is the node or one of its children, otherwise
    /// "click on NAME would land on OTHER" (an overlay, a dialog, nothing).
    /// </summary>
    public static string? WhereClickLands(IGameHost host, Node node, string? name = null, string gesture = "click")
    {
        name ??= node.Path;
        name = gesture + " on " + name;
        var events = host.World.TryGetSystem<EventSystem>();
        if (events == null) return $"{name} would land on nothing (there is no UI to receive it)";
        if (!events.Enabled) return $"{name} would land on nothing (the pointer is switched off)";
        var hit = events.Raycast(CenterOf(node)).Node;
        for (var n = hit; n != null; n = n.Parent)
            if (n == node) return null;
        return $"{name} would land on {(hit == null ? "nothing" : hit.Path)}";
    }

    /// <summary>Presses and releases the pointer on the centre of a node, over two frames. Throws
    /// when the press would land on something else (see <see cref="WhereClickLands"/>).</summary>
    public static void Click(IGameHost host, Node node)
    {
        var miss = WhereClickLands(host, node);
        if (miss != null) throw new ClickMissedException(miss);
        ClickAt(host, CenterOf(node));
    }

    /// <summary>Presses and releases the pointer at a canvas point, whatever lies there.</summary>
    public static void ClickAt(IGameHost host, Vector2 p)
    {
        host.Inject(new InputEvent(InputEventKind.PointerMove, p));
        host.Inject(new InputEvent(InputEventKind.PointerDown, p));
        host.Step();
        host.Inject(new InputEvent(InputEventKind.PointerUp, p));
        host.Step();
    }

    /// <summary>Presses and releases the pointer on the node's centre within one frame, as a fast
    /// click or a touchpad tap arrives.</summary>
    public static void Tap(IGameHost host, Node node)
    {
        var p = CenterOf(node);
        host.Inject(new InputEvent(InputEventKind.PointerMove, p));
        host.Inject(new InputEvent(InputEventKind.PointerDown, p));
        host.Inject(new InputEvent(InputEventKind.PointerUp, p));
        host.Step();
    }

    /// <summary>Presses on the centre of a node, moves by <paramref name="delta"/> canvas units
    /// (y up) in steps and releases there.</summary>
    public static void DragBy(IGameHost host, Node node, Vector2 delta, int steps = DragSteps)
    {
        var from = CenterOf(node);
        Drag(host, from, from + delta, steps);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/>
    /// frames and releases there (canvas units), one frame per step.</summary>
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

/// <summary>A click that would not reach the node it was aimed at.</summary>
public sealed class ClickMissedException(string message) : InvalidOperationException(message);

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

    /// <summary>A world for the window, made the current one; its frame time is the window's clock.</summary>
    public GameHost(IHostWindow window, WorldOptions options) : this(window, NewWorld(options)) { }

    /// <summary>Runs <paramref name="world"/> (made by <see cref="NewWorld"/>, perhaps on another
    /// thread while the window opened) in the window, made the current one.</summary>
    public GameHost(IHostWindow window, World world)
    {
        if (world.Application.IsHeadless) throw new ArgumentException("a window runs a world made for a window (NewWorld)", nameof(world));
        _window = window;
        World = world;
        _merged = new MergedInput(window, _injected);
        World.InputSource = _merged;
        World.Current = World;
        _last = window.Now;
    }

    /// <summary>A world to run in a window, before the window exists: it needs none to be set up
    /// and to load its first scene (textures reach the GPU when first drawn).</summary>
    public static World NewWorld(WorldOptions options)
    {
        options.Headless = false;
        var world = new World(options);
        world.GetSystem<AudioSystem>();
        return world;
    }

    /// <summary>The world this host runs.</summary>
    public World World { get; }
    /// <summary>The window it draws into.</summary>
    public IHostWindow Window => _window;
    /// <summary>True once the window is closing or the game asked to quit.</summary>
    public bool ShouldStop => _window.ShouldClose || World.Application.QuitRequested;

    /// <summary>Runs frames until the window closes or the game asks to quit; then raises quit.</summary>
    public void Run(Func<bool>? keepGoing = null)
    {
        while (!ShouldStop && (keepGoing?.Invoke() ?? true)) Step();
        Quit();
    }

    /// <summary>One frame: the window's events (focus and minimising become pause and resume), the
    /// world's frame for the real time since the last, then drawing and presenting.</summary>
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
        FramePresented?.Invoke();
    }

    /// <summary>Raised after each frame is presented (start-up timing reports).</summary>
    public event Action? FramePresented;

    /// <summary>Queues an input event for the next frame, beside the window's own.</summary>
    public void Inject(InputEvent e) => _injected.Enqueue(e);
    /// <summary>Saves the last drawn canvas as a PNG file (the window's picture).</summary>
    public bool SaveScreenshot(string file, out string error) => _window.SaveScreenshot(file, out error);
    /// <summary>Sends the quit event (once), as closing the window does.</summary>
    public void Quit() => World.Application.RaiseQuit();

    /// <summary>Disposes the world (waiting for its save writer), then closes the window.</summary>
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

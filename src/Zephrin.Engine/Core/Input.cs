using System.Numerics;

namespace Zephrin.Engine;

/// <summary>Keys the game and the engine react to.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftAlt, RightAlt, LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>Gamepad buttons, by position on an Xbox-style pad (A is the bottom face button).</summary>
public enum PadButton
{
    None, A, B, X, Y, Start, Back, LeftShoulder, RightShoulder, DPadLeft, DPadRight, DPadUp, DPadDown,
}

/// <summary>One input event delivered by a host at the start of a frame. Pointer positions are
/// canvas units with the origin at the canvas's bottom-left corner (x 0..1080, y 0..2340). A
/// <see cref="InputEventKind.PadStick"/> event carries the left stick in <see cref="Position"/>
/// (x right, y up, each -1..1, dead zone already taken out).</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, float Wheel = 0, PadButton Pad = PadButton.None);

/// <summary>What an <see cref="InputEvent"/> reports: pointer down/move/up (one pointer, the
/// mouse), wheel, key down/up, or a gamepad change.</summary>
public enum InputEventKind
{
    PointerDown, PointerMove, PointerUp, Wheel, KeyDown, KeyUp,
    /// <summary>A gamepad button went down / up.</summary>
    PadButtonDown, PadButtonUp,
    /// <summary>The gamepad's left stick moved to <see cref="InputEvent.Position"/>.</summary>
    PadStick,
    /// <summary>The gamepad went away: its held buttons are released and its stick centred.</summary>
    PadDisconnected,
}

/// <summary>A source of input events: the window back end, or the headless host's injection queue.</summary>
public interface IInputSource
{
    /// <summary>Moves every event that arrived since the last call into <paramref name="into"/>.</summary>
    void Drain(List<InputEvent> into);
}

/// <summary>
/// The pointer and keyboard state of one world for the current frame. The host feeds events at
/// the start of each frame; the event system and game code read the result.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _held = new(), _down = new(), _up = new(), _consumed = new();
    readonly HashSet<PadButton> _padHeld = new(), _padDown = new(), _padUp = new(), _padConsumed = new();
    readonly List<InputEvent> _frameEvents = new();

    /// <summary>The gamepad button that counts as each key everywhere: B is Esc (back, close).</summary>
    static PadButton PadAliasOf(Key k) => k == Key.Escape ? PadButton.B : PadButton.None;

    /// <summary>Pointer position in canvas units (origin bottom-left).</summary>
    public Vector2 PointerPosition { get; private set; } = new(-10000, -10000);
    /// <summary>True while the pointer (left mouse button) is down.</summary>
    public bool PointerHeld { get; private set; }
    /// <summary>True in the frame the pointer went down.</summary>
    public bool PointerPressedThisFrame { get; private set; }
    /// <summary>True in the frame the pointer came up.</summary>
    public bool PointerReleasedThisFrame { get; private set; }
    /// <summary>Wheel movement this frame, summed over its events (positive: away from the
    /// user).</summary>
    public float WheelDelta { get; private set; }
    /// <summary>This frame's events in arrival order (the event system replays them).</summary>
    public IReadOnlyList<InputEvent> FrameEvents => _frameEvents;

    /// <summary>The left stick (x right, y up, each -1..1; zero without a pad).</summary>
    public Vector2 PadStick { get; private set; }

    // a key's gamepad alias (B for Esc) counts as that key
    /// <summary>True while the key, or its gamepad alias (B for Esc), is held.</summary>
    public bool GetKey(Key k) => _held.Contains(k) || _padHeld.Contains(PadAliasOf(k));
    /// <summary>True in the frame the key (or its gamepad alias) went down; key repeats do not
    /// count again.</summary>
    public bool GetKeyDown(Key k) => _down.Contains(k) || _padDown.Contains(PadAliasOf(k));
    /// <summary>True in the frame the key (or its gamepad alias) came up.</summary>
    public bool GetKeyUp(Key k) => _up.Contains(k) || _padUp.Contains(PadAliasOf(k));

    /// <summary>True for the first caller in a frame in which the key (or its gamepad alias) went
    /// down; later callers in that frame see false (so Esc closes one thing, not everything beneath it too).</summary>
    public bool ConsumeKeyDown(Key k)
    {
        if (!GetKeyDown(k) || !_consumed.Add(k)) return false;
        if (PadAliasOf(k) is var alias and not PadButton.None) _padConsumed.Add(alias);
        return true;
    }

    /// <summary>True while the gamepad button is held.</summary>
    public bool GetPadButton(PadButton b) => _padHeld.Contains(b);
    /// <summary>True in the frame the gamepad button went down.</summary>
    public bool GetPadButtonDown(PadButton b) => _padDown.Contains(b);
    /// <summary>True in the frame the gamepad button came up.</summary>
    public bool GetPadButtonUp(PadButton b) => _padUp.Contains(b);

    /// <summary>As <see cref="ConsumeKeyDown"/>, for a gamepad button.</summary>
    public bool ConsumePadButtonDown(PadButton b)
    {
        if (!_padDown.Contains(b) || !_padConsumed.Add(b)) return false;
        if (b == PadButton.B) _consumed.Add(Key.Escape); // B is Esc: one press closes one thing
        return true;
    }

    /// <summary>The battle's pause: Esc (or B) or the gamepad's Start, consumed like <see cref="ConsumeKeyDown"/>.</summary>
    public bool ConsumePauseDown() => ConsumeKeyDown(Key.Escape) || ConsumePadButtonDown(PadButton.Start);

    /// <summary>
    /// Horizontal steering, -1 (left) to 1 (right): the arrow keys and A/D, the D-pad and the
    /// left stick together. Keys and the D-pad give full deflection; the stick gives its own
    /// (analogue), so a half-tilted stick steers at half speed.
    /// </summary>
    public float HorizontalAxis
    {
        get
        {
            var digital = 0f;
            if (GetKey(Key.Right) || GetKey(Key.D) || _padHeld.Contains(PadButton.DPadRight)) digital += 1;
            if (GetKey(Key.Left) || GetKey(Key.A) || _padHeld.Contains(PadButton.DPadLeft)) digital -= 1;
            return Math.Clamp(digital + PadStick.X, -1f, 1f);
        }
    }

    /// <summary>Starts a frame with these events.</summary>
    public void BeginFrame(List<InputEvent> events)
    {
        _down.Clear(); _up.Clear(); _consumed.Clear(); _frameEvents.Clear();
        _padDown.Clear(); _padUp.Clear(); _padConsumed.Clear();
        PointerPressedThisFrame = PointerReleasedThisFrame = false;
        WheelDelta = 0;
        foreach (var e in events)
        {
            _frameEvents.Add(e);
            switch (e.Kind)
            {
                case InputEventKind.PointerDown: PointerPosition = e.Position; PointerHeld = true; PointerPressedThisFrame = true; break;
                case InputEventKind.PointerMove: PointerPosition = e.Position; break;
                case InputEventKind.PointerUp: PointerPosition = e.Position; PointerHeld = false; PointerReleasedThisFrame = true; break;
                case InputEventKind.Wheel: WheelDelta += e.Wheel; if (e.Position != default) PointerPosition = e.Position; break;
                case InputEventKind.KeyDown: if (_held.Add(e.Key)) _down.Add(e.Key); break;
                case InputEventKind.KeyUp: _held.Remove(e.Key); _up.Add(e.Key); break;
                case InputEventKind.PadButtonDown: if (e.Pad != PadButton.None && _padHeld.Add(e.Pad)) _padDown.Add(e.Pad); break;
                case InputEventKind.PadButtonUp: if (_padHeld.Remove(e.Pad)) _padUp.Add(e.Pad); break;
                case InputEventKind.PadStick: PadStick = ClampStick(e.Position); break;
                case InputEventKind.PadDisconnected:
                    foreach (var b in _padHeld) _padUp.Add(b);
                    _padHeld.Clear();
                    PadStick = Vector2.Zero;
                    break;
            }
        }
    }
    static Vector2 ClampStick(Vector2 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f)) : Vector2.Zero;
}

/// <summary>
/// Turns what a window reads from a gamepad each frame into input events: button changes, stick
/// moves (with the dead zone taken out) and, when the pad goes away, its release. A window calls
/// <see cref="Update"/> once per frame with the pad's state, or null when no pad is connected.
/// </summary>
public sealed class GamepadTracker
{
    /// <summary>Stick deflection below which the stick counts as centred.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>What a pad reads in one frame: the buttons held and the raw left stick (x right, y up).</summary>
    public readonly record struct State(IReadOnlySet<PadButton> Held, Vector2 Stick);

    readonly HashSet<PadButton> _held = new();
    Vector2 _stick;
    bool _connected;

    /// <summary>Adds this frame's gamepad events to <paramref name="into"/>.</summary>
    public void Update(State? pad, List<InputEvent> into)
    {
        if (pad is not { } s)
        {
            if (_connected) into.Add(new InputEvent(InputEventKind.PadDisconnected));
            _connected = false;
            _held.Clear();
            _stick = Vector2.Zero;
            return;
        }
        _connected = true;
        foreach (var b in _held.Where(b => !s.Held.Contains(b)).ToList())
        {
            _held.Remove(b);
            into.Add(new InputEvent(InputEventKind.PadButtonUp, Pad: b));
        }
        foreach (var b in s.Held)
            if (b != PadButton.None && _held.Add(b)) into.Add(new InputEvent(InputEventKind.PadButtonDown, Pad: b));
        var stick = ApplyDeadZone(s.Stick);
        if (Vector2.Distance(stick, _stick) > 0.005f || (stick == Vector2.Zero && _stick != Vector2.Zero))
        {
            _stick = stick;
            into.Add(new InputEvent(InputEventKind.PadStick, stick));
        }
    }

    /// <summary>A radial dead zone: zero inside it, then rescaled so the edge of the zone is 0 and full tilt is 1.</summary>
    public static Vector2 ApplyDeadZone(Vector2 raw)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y)) return Vector2.Zero;
        var length = raw.Length();
        if (length <= DeadZone) return Vector2.Zero;
        var scaled = Math.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return raw / length * scaled;
    }
}

/// <summary>The current world's input, as game code reads it.</summary>
public static class Input
{
    static InputState? S => World.Current?.Input;
    /// <summary>The pointer in canvas units (origin bottom-left); (0, 0) without a world.</summary>
    public static Vector2 mousePosition => S?.PointerPosition ?? default;
    /// <summary>True while the pointer is down; only button 0 (left) exists, other buttons read
    /// false.</summary>
    public static bool GetMouseButton(int button) => button == 0 && (S?.PointerHeld ?? false);
    /// <summary>True in the frame the pointer went down (button 0 only).</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && (S?.PointerPressedThisFrame ?? false);
    /// <summary>True in the frame the pointer came up (button 0 only).</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && (S?.PointerReleasedThisFrame ?? false);
    /// <summary>This frame's wheel movement (0 without a world).</summary>
    public static float mouseScrollDelta => S?.WheelDelta ?? 0;
    /// <summary>See <see cref="InputState.GetKey"/>; false without a world.</summary>
    public static bool GetKey(Key k) => S?.GetKey(k) ?? false;
    /// <summary>See <see cref="InputState.GetKeyDown"/>; false without a world.</summary>
    public static bool GetKeyDown(Key k) => S?.GetKeyDown(k) ?? false;
    /// <summary>See <see cref="InputState.GetKeyUp"/>; false without a world.</summary>
    public static bool GetKeyUp(Key k) => S?.GetKeyUp(k) ?? false;
    /// <summary>See <see cref="InputState.ConsumeKeyDown"/>.</summary>
    public static bool ConsumeKeyDown(Key k) => S?.ConsumeKeyDown(k) ?? false;
    /// <summary>See <see cref="InputState.GetPadButton"/>; false without a world.</summary>
    public static bool GetPadButton(PadButton b) => S?.GetPadButton(b) ?? false;
    /// <summary>See <see cref="InputState.GetPadButtonDown"/>; false without a world.</summary>
    public static bool GetPadButtonDown(PadButton b) => S?.GetPadButtonDown(b) ?? false;
    /// <summary>See <see cref="InputState.ConsumePadButtonDown"/>.</summary>
    public static bool ConsumePadButtonDown(PadButton b) => S?.ConsumePadButtonDown(b) ?? false;
    /// <summary>See <see cref="InputState.ConsumePauseDown"/>: Esc, B or Start.</summary>
    public static bool ConsumePauseDown() => S?.ConsumePauseDown() ?? false;
    /// <summary>"Horizontal": keys, D-pad and left stick combined, -1..1 (<see cref="InputState.HorizontalAxis"/>);
    /// "Vertical": the left stick's y. Any other name reads 0.</summary>
    public static float GetAxis(string name) => name switch
    {
        "Horizontal" => S?.HorizontalAxis ?? 0,
        "Vertical" => S?.PadStick.Y ?? 0,
        _ => 0,
    };
    /// <summary>The current world's multi-touch flag
    /// (<see cref="ApplicationState.MultiTouchEnabled"/>); false, and setting it does nothing,
    /// without a world.</summary>
    public static bool multiTouchEnabled
    {
        get => World.Current?.Application.MultiTouchEnabled ?? false;
        set { if (World.Current != null) World.Current.Application.MultiTouchEnabled = value; }
    }
}

/// <summary>The fixed mapping between canvas units and world units: the canvas is 1080 × 2340,
/// its centre is the world origin and 1 world unit is 234 canvas units (an orthographic camera of size 5).</summary>
public static class CanvasSpace
{
    /// <summary>Canvas width in canvas units.</summary>
    public const float ReferenceWidth = 1080f;
    /// <summary>Canvas height in canvas units.</summary>
    public const float ReferenceHeight = 2340f;
    /// <summary>Canvas units per world unit.</summary>
    public const float UnitsPerWorldUnit = 234f;
    /// <summary>Half the canvas height in world units (2340 / 234 / 2).</summary>
    public const float OrthographicSize = 5f;

    /// <summary>World position (world units) to canvas position (canvas units, origin bottom-left).</summary>
    public static Vector2 WorldToCanvas(Vector3 world) =>
        new(world.X * UnitsPerWorldUnit + ReferenceWidth / 2f, world.Y * UnitsPerWorldUnit + ReferenceHeight / 2f);

    /// <summary>Canvas position (canvas units, origin bottom-left) to world position (world units,
    /// origin at the canvas centre, z 0).</summary>
    public static Vector3 CanvasToWorld(Vector2 canvas) =>
        new((canvas.X - ReferenceWidth / 2f) / UnitsPerWorldUnit, (canvas.Y - ReferenceHeight / 2f) / UnitsPerWorldUnit, 0);

    /// <summary>Letterbox: where the canvas sits in a window of the given pixel size.</summary>
    public static (float Scale, float OffsetX, float OffsetY) Letterbox(int windowWidth, int windowHeight)
    {
        var scale = MathF.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight);
        var w = ReferenceWidth * scale;
        var h = ReferenceHeight * scale;
        return (scale, (windowWidth - w) / 2f, (windowHeight - h) / 2f);
    }

    /// <summary>Window pixel (origin top-left) to canvas units (origin bottom-left).</summary>
    public static Vector2 WindowToCanvas(Vector2 pixel, int windowWidth, int windowHeight)
    {
        var (s, ox, oy) = Letterbox(windowWidth, windowHeight);
        return new Vector2((pixel.X - ox) / s, ReferenceHeight - (pixel.Y - oy) / s);
    }
}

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

/// <summary>One input event delivered by a host at the start of a frame. Pointer positions are
/// canvas units with the origin at the canvas's bottom-left corner (x 0..1080, y 0..2340).</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, Key Key = Key.None, float Wheel = 0);

public enum InputEventKind { PointerDown, PointerMove, PointerUp, Wheel, KeyDown, KeyUp }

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
    readonly List<InputEvent> _frameEvents = new();

    /// <summary>Pointer position in canvas units (origin bottom-left).</summary>
    public Vector2 PointerPosition { get; private set; } = new(-10000, -10000);
    public bool PointerHeld { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    public float WheelDelta { get; private set; }
    /// <summary>This frame's events in arrival order (the event system replays them).</summary>
    public IReadOnlyList<InputEvent> FrameEvents => _frameEvents;

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);

    /// <summary>True for the first caller in a frame in which the key went down; later callers
    /// in that frame see false (so Esc closes one thing, not everything beneath it too).</summary>
    public bool ConsumeKeyDown(Key k) => _down.Contains(k) && _consumed.Add(k);

    /// <summary>Starts a frame with these events.</summary>
    public void BeginFrame(List<InputEvent> events)
    {
        _down.Clear(); _up.Clear(); _consumed.Clear(); _frameEvents.Clear();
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
            }
        }
    }
}

/// <summary>The current world's input, as game code reads it.</summary>
public static class Input
{
    static InputState? S => World.Current?.Input;
    public static Vector2 mousePosition => S?.PointerPosition ?? default;
    public static bool GetMouseButton(int button) => button == 0 && (S?.PointerHeld ?? false);
    public static bool GetMouseButtonDown(int button) => button == 0 && (S?.PointerPressedThisFrame ?? false);
    public static bool GetMouseButtonUp(int button) => button == 0 && (S?.PointerReleasedThisFrame ?? false);
    public static float mouseScrollDelta => S?.WheelDelta ?? 0;
    public static bool GetKey(Key k) => S?.GetKey(k) ?? false;
    public static bool GetKeyDown(Key k) => S?.GetKeyDown(k) ?? false;
    public static bool GetKeyUp(Key k) => S?.GetKeyUp(k) ?? false;
    /// <summary>See <see cref="InputState.ConsumeKeyDown"/>.</summary>
    public static bool ConsumeKeyDown(Key k) => S?.ConsumeKeyDown(k) ?? false;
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
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 2340f;
    public const float UnitsPerWorldUnit = 234f;
    public const float OrthographicSize = 5f;

    /// <summary>World position (world units) to canvas position (canvas units, origin bottom-left).</summary>
    public static Vector2 WorldToCanvas(Vector3 world) =>
        new(world.X * UnitsPerWorldUnit + ReferenceWidth / 2f, world.Y * UnitsPerWorldUnit + ReferenceHeight / 2f);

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

namespace Zephrin.Engine;

/// <summary>
/// Turns a window's once-a-frame view of the left mouse button (pressed since the last poll,
/// released since the last poll, down now) into pointer down and up events. A press and release
/// that both fall between two polls — a fast click or a touchpad tap — leave the button up with
/// only "released" seen; that still gives a down followed by an up, so every click counts.
/// </summary>
public sealed class PointerButtonEdges
{
    bool _down;

    /// <summary>Whether the last event given was a down.</summary>
    public bool IsDown => _down;

    /// <summary>Adds this poll's events at <paramref name="position"/> to <paramref name="into"/>.</summary>
    public void Poll(bool pressed, bool released, bool downNow, System.Numerics.Vector2 position, List<InputEvent> into)
    {
        if (pressed || (released && !_down))
        {
            into.Add(new InputEvent(InputEventKind.PointerDown, position));
            _down = true;
        }
        if (released && _down)
        {
            into.Add(new InputEvent(InputEventKind.PointerUp, position));
            _down = false;
        }
        // a release the window never reported (focus lost while held) ends the press
        if (_down && !downNow && !released && !pressed)
        {
            into.Add(new InputEvent(InputEventKind.PointerUp, position));
            _down = false;
        }
    }
}

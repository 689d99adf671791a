using System.Numerics;

namespace Zephrin.Engine.UI;

/// <summary>Marker of every pointer-event receiver interface.</summary>
public interface IEventSystemHandler { }

/// <summary>Receives the pointer entering the node or one of its children.</summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
/// <summary>Receives the pointer leaving the node and its children.</summary>
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
/// <summary>Receives the pointer going down on the node; the receiver becomes the press
/// receiver.</summary>
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
/// <summary>Receives the pointer coming up, on the press receiver (wherever the pointer is
/// then).</summary>
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
/// <summary>Receives a click: down and up on the same receiver without a drag in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Raised on the drag receiver when the pointer goes down, before any drag begins.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
/// <summary>Receives the start of a drag, once the pointer moved the drag threshold from the
/// press.</summary>
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
/// <summary>Receives every pointer move of a drag.</summary>
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
/// <summary>Receives the end of a drag, when the pointer comes up.</summary>
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>Raised on the receiver under the pointer when a drag ends over it.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
/// <summary>Receives wheel movement over the node.</summary>
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
/// <summary>Receives becoming the event system's selection (pressing a selectable selects
/// it).</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData? eventData); }
/// <summary>Receives losing the selection (a press elsewhere, or another selection).</summary>
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? eventData); }

/// <summary>What a pointer ray-cast hit: the graphic, its node and canvas, and where.</summary>
public readonly record struct RaycastResult(Node? Node, Graphic? Graphic, Canvas? Canvas, int SortingOrder, int Depth, Vector2 ScreenPosition)
{
    /// <summary>True when the ray-cast hit something.</summary>
    public bool IsValid => Node != null;
    /// <summary>The hit point in world units.</summary>
    public Vector3 WorldPosition => CanvasSpace.CanvasToWorld(ScreenPosition);
}

/// <summary>
/// The state of the (single) pointer handed to every pointer event. Positions are canvas units
/// with the origin at the bottom-left (x 0..1080, y 0..2340); <see cref="WorldPosition"/> is the
/// same point in world units.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The event system raising the events.</summary>
    public EventSystem? EventSystem { get; internal set; }
    /// <summary>Always 0: one pointer only.</summary>
    public int PointerId { get; internal set; }
    /// <summary>The pointer position in canvas units (origin bottom-left).</summary>
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>Where the current press went down, in canvas units.</summary>
    public Vector2 PressPosition { get; set; }
    /// <summary>Wheel movement for scroll events (y positive: wheel turned away from the player).</summary>
    public Vector2 ScrollDelta { get; set; }
    /// <summary>The receiver of the press (the node that handled pointer-down, or the click handler).</summary>
    public Node? PointerPress { get; set; }
    /// <summary>The node the ray-cast hit at the press.</summary>
    public Node? RawPointerPress { get; set; }
    /// <summary>The receiver of drag events for this press.</summary>
    public Node? PointerDrag { get; set; }
    /// <summary>The node the pointer is over (the deepest hovered node).</summary>
    public Node? PointerEnter { get; set; }
    /// <summary>What the pointer is over now.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }
    /// <summary>What the pointer was over when the current press went down.</summary>
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>True from a press until the pointer comes up or a drag takes over from a different
    /// receiver.</summary>
    public bool EligibleForClick { get; set; }
    /// <summary>True once the press became a drag (it moved the drag threshold).</summary>
    public bool Dragging { get; set; }
    /// <summary>When false a drag begins at the first move; a receiver may clear it in its
    /// initialize-potential-drag handler. Reset to true at every press.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>Presses of the same receiver in a row, each less than 0.3 s (unscaled) after the
    /// last.</summary>
    public int ClickCount { get; set; }
    /// <summary>Unscaled time of the last press, in seconds.</summary>
    public float ClickTime { get; set; }
    /// <summary>Hovered nodes, deepest first.</summary>
    public List<Node> Hovered { get; } = new();
    /// <summary>True once a receiver called <see cref="Use"/> during this press.</summary>
    public bool Used { get; private set; }
    /// <summary>Marks the event as handled; cleared at the next press.</summary>
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    /// <summary>The pointer position in world units.</summary>
    public Vector3 WorldPosition => CanvasSpace.CanvasToWorld(Position);
    /// <summary>The press position in world units.</summary>
    public Vector3 PressWorldPosition => CanvasSpace.CanvasToWorld(PressPosition);
    /// <summary>True when the last pointer event moved the pointer.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    /// <summary>Position, press, drag and hover receivers, for logs.</summary>
    public override string ToString() => $"pointer at {Position}, press {PointerPress?.Path ?? "-"}, drag {PointerDrag?.Path ?? "-"}, over {PointerCurrentRaycast.Node?.Path ?? "-"}";
}

using System.Numerics;

namespace Zephrin.Engine.UI;

/// <summary>Marker of every pointer-event receiver interface.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Raised on the drag receiver when the pointer goes down, before any drag begins.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
/// <summary>Raised on the receiver under the pointer when a drag ends over it.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData? eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? eventData); }

/// <summary>What a pointer ray-cast hit: the graphic, its node and canvas, and where.</summary>
public readonly record struct RaycastResult(Node? Node, Graphic? Graphic, Canvas? Canvas, int SortingOrder, int Depth, Vector2 ScreenPosition)
{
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
    public EventSystem? EventSystem { get; internal set; }
    public int PointerId { get; internal set; }
    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous pointer event.</summary>
    public Vector2 Delta { get; set; }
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
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    /// <summary>Hovered nodes, deepest first.</summary>
    public List<Node> Hovered { get; } = new();
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    /// <summary>The pointer position in world units.</summary>
    public Vector3 WorldPosition => CanvasSpace.CanvasToWorld(Position);
    /// <summary>The press position in world units.</summary>
    public Vector3 PressWorldPosition => CanvasSpace.CanvasToWorld(PressPosition);
    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public override string ToString() => $"pointer at {Position}, press {PointerPress?.Path ?? "-"}, drag {PointerDrag?.Path ?? "-"}, over {PointerCurrentRaycast.Node?.Path ?? "-"}";
}

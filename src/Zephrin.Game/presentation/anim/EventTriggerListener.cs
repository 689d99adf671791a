using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zyn;

/// <summary>
/// Relays the pointer events of its node to plain callbacks. Click, down, enter, exit, up, select
/// and update-select (every frame while the node is the selected control) pass the node; begin-drag,
/// drag and end-drag pass the pointer data. An event without a callback does nothing.
/// </summary>
public sealed class EventTriggerListener : Component,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler,
    ISelectHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [NoClone] public Action<Node>? Click, Down, Enter, Exit, Up, Select, UpdateSelect;
    [NoClone] public Action<PointerEventData>? BeginDrag, Drag, EndDrag;

    /// <summary>The node's listener, added when it has none.</summary>
    public static EventTriggerListener Get(Node node) => node.GetOrAddComponent<EventTriggerListener>();

    public void OnPointerClick(PointerEventData eventData) => Click?.Invoke(Node);
    public void OnPointerDown(PointerEventData eventData) => Down?.Invoke(Node);
    public void OnPointerEnter(PointerEventData eventData) => Enter?.Invoke(Node);
    public void OnPointerExit(PointerEventData eventData) => Exit?.Invoke(Node);
    public void OnPointerUp(PointerEventData eventData) => Up?.Invoke(Node);
    public void OnSelect(PointerEventData? eventData) => Select?.Invoke(Node);
    public void OnBeginDrag(PointerEventData eventData) => BeginDrag?.Invoke(eventData);
    public void OnDrag(PointerEventData eventData) => Drag?.Invoke(eventData);
    public void OnEndDrag(PointerEventData eventData) => EndDrag?.Invoke(eventData);

    protected override void Update()
    {
        if (UpdateSelect == null) return;
        if (EventSystem.Current?.CurrentSelectedGameObject == Node) UpdateSelect(Node);
    }
}

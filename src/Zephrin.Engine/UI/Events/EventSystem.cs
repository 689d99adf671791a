using System.Numerics;

namespace Zephrin.Engine.UI;

/// <summary>
/// The pointer's way into the UI (<c>world.GetSystem&lt;EventSystem&gt;()</c>, created with the first
/// canvas). At the input phase of every frame it replays the frame's input events in order
/// (canvas units, origin bottom-left): it ray-casts the pointer against the ray-cast targets,
/// topmost first by canvas sorting order and then drawing order, and raises enter, exit, down, up,
/// click, begin-drag (once the pointer moved <see cref="DragThreshold"/> canvas units from the
/// press), drag, end-drag, drop and scroll on the hit node or its nearest ancestor with a receiver.
/// One pointer only. A press on a selectable control selects it; a press elsewhere deselects.
/// An exception thrown by a receiver is logged with its node path; the frame goes on.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    /// <summary>Canvas units the pointer must move from the press before a drag begins
    /// (10).</summary>
    public const float DefaultDragThreshold = 10f;

    World? _world;
    readonly PointerEventData _data = new();
    readonly List<RaycastResult> _scratch = new();
    Node? _selected;
    bool _pressed, _hasPosition;
    Vector2 _last;

    /// <summary>Runs in the input phase, at the start of the frame before the components'
    /// updates.</summary>
    public FramePhase Phase => FramePhase.Input;
    /// <summary>Remembers the world and hands itself to the pointer data.</summary>
    public void Attach(World world) { _world = world; _data.EventSystem = this; }

    /// <summary>The current world's event system, or null when it has none.</summary>
    public static EventSystem? Current => World.Current?.TryGetSystem<EventSystem>();

    /// <summary>When false the pointer reaches no control.</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Canvas units the pointer must move from the press before a drag begins.</summary>
    public float DragThreshold { get; set; } = DefaultDragThreshold;
    /// <summary>The pointer's state (position, press and drag receivers, current hit).</summary>
    public PointerEventData PointerData => _data;
    /// <summary>True between a pointer-down and the matching pointer-up the event system
    /// saw.</summary>
    public bool IsPointerPressed => _pressed;

    /// <summary>The selected control's node (null when none, or when it was destroyed or hidden).</summary>
    public Node? CurrentSelectedGameObject => _selected is { IsDestroyed: false } s && s.ActiveInHierarchy ? s : null;

    /// <summary>True while the pointer is over a ray-cast target.</summary>
    public bool IsPointerOverGameObject() => _data.PointerCurrentRaycast.Node is { IsDestroyed: false };

    /// <summary>Selects <paramref name="node"/> (null: nothing), sending deselect to the old
    /// selection and select to the new one; the same node again does nothing.</summary>
    public void SetSelectedGameObject(Node? node, PointerEventData? data = null)
    {
        if (_selected == node) return;
        var old = _selected;
        _selected = node;
        if (old is { IsDestroyed: false }) Execute(old, DeselectFn, data);
        if (node != null) Execute(node, SelectFn, data);
    }

    // ---- ray-casting ---------------------------------------------------------------------

    /// <summary>Every ray-cast target under a canvas point, topmost first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 canvasPosition)
    {
        var list = new List<RaycastResult>();
        RaycastAll(canvasPosition, list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the targets under the point, topmost first.</summary>
    public void RaycastAll(Vector2 canvasPosition, List<RaycastResult> results)
    {
        results.Clear();
        Cast(canvasPosition, results, false);
    }

    /// <summary>The topmost ray-cast target under a canvas point (invalid when none).</summary>
    public RaycastResult Raycast(Vector2 canvasPosition)
    {
        _scratch.Clear();
        Cast(canvasPosition, _scratch, true);
        return _scratch.Count > 0 ? _scratch[0] : default;
    }

    void Cast(Vector2 pos, List<RaycastResult> results, bool firstOnly)
    {
        var world = _world ?? World.Current;
        var registry = world?.TryService<CanvasRegistry>();
        if (world == null || registry == null) return;
        var layers = registry.GetLayers(world);
        var wp = CanvasSpace.CanvasToWorld(pos);
        for (var li = layers.Count - 1; li >= 0; li--)
        {
            var layer = layers[li];
            var targets = registry.GetTargets(world, layer);
            if (targets.Blocked) continue;
            var entries = targets.Entries;
            for (var i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                var g = e.Graphic;
                if (g.IsDestroyed || !g.IsRaycastLocationValid(wp)) continue;
                if (e.Mask >= 0 && !CanvasRegistry.InsideMasks(targets.Masks, e.Mask, wp)) continue;
                results.Add(new RaycastResult(g.Node, g, layer, layer.SortingOrder, i, pos));
                if (firstOnly) return;
            }
        }
    }

    // ---- the frame -----------------------------------------------------------------------

    /// <summary>Replays this frame's pointer and wheel events against the ray-cast targets and
    /// raises the pointer events.</summary>
    public void Step(World world)
    {
        _world = world;
        if (!Enabled) return;
        var events = world.Input.FrameEvents;
        var sawPointer = false;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case InputEventKind.PointerMove: Move(e.Position); sawPointer = true; break;
                case InputEventKind.PointerDown: Move(e.Position); Press(); sawPointer = true; break;
                case InputEventKind.PointerUp: Move(e.Position); Release(); sawPointer = true; break;
                case InputEventKind.Wheel:
                    if (e.Position != default) { Move(e.Position); sawPointer = true; }
                    Scroll(e.Wheel);
                    break;
            }
        }
        // the UI may have moved under a still pointer
        if (!sawPointer && _hasPosition)
        {
            _data.PointerCurrentRaycast = Raycast(_data.Position);
            HandleEnterExit(_data.PointerCurrentRaycast.Node);
        }
    }

    void Move(Vector2 pos)
    {
        _data.Delta = _hasPosition ? pos - _last : Vector2.Zero;
        _last = pos;
        _hasPosition = true;
        _data.Position = pos;
        _data.PointerCurrentRaycast = Raycast(pos);
        HandleEnterExit(_data.PointerCurrentRaycast.Node);
        if (_pressed && _data.Delta != Vector2.Zero) ProcessDrag();
    }

    void Press()
    {
        if (_pressed) Release(); // a down without an up: finish the old press first
        _pressed = true;
        var d = _data;
        d.Reset();
        d.EligibleForClick = true;
        d.Delta = Vector2.Zero;
        d.Dragging = false;
        d.UseDragThreshold = true;
        d.PressPosition = d.Position;
        d.PointerPressRaycast = d.PointerCurrentRaycast;
        var over = d.PointerCurrentRaycast.Node;

        // pressing somewhere else drops the selection
        var selectHandler = GetEventHandler<ISelectHandler>(over);
        if (selectHandler != _selected) SetSelectedGameObject(null, d);

        var pressed = ExecuteHierarchy(over, DownFn, d) ?? GetEventHandler<IPointerClickHandler>(over);
        var now = (float)(_world?.Time.UnscaledTime ?? 0);
        if (pressed != null && pressed == d.PointerPress && now - d.ClickTime < 0.3f) d.ClickCount++;
        else d.ClickCount = 1;
        d.ClickTime = now;
        d.PointerPress = pressed;
        d.RawPointerPress = over;
        d.PointerDrag = GetEventHandler<IDragHandler>(over);
        if (d.PointerDrag != null) Execute(d.PointerDrag, InitDragFn, d);
    }

    void Release()
    {
        if (!_pressed) return;
        _pressed = false;
        var d = _data;
        var over = d.PointerCurrentRaycast.Node;
        if (d.PointerPress != null) Execute(d.PointerPress, UpFn, d);
        var clickHandler = GetEventHandler<IPointerClickHandler>(over);
        if (d.PointerPress != null && d.PointerPress == clickHandler && d.EligibleForClick) Execute(d.PointerPress, ClickFn, d);
        else if (d.PointerDrag != null && d.Dragging) ExecuteHierarchy(over, DropFn, d);
        d.EligibleForClick = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        if (d.PointerDrag != null && d.Dragging) Execute(d.PointerDrag, EndDragFn, d);
        d.Dragging = false;
        d.PointerDrag = null;
    }

    void ProcessDrag()
    {
        var d = _data;
        if (d.PointerDrag == null || d.PointerDrag.IsDestroyed) return;
        if (!d.Dragging && (!d.UseDragThreshold || (d.Position - d.PressPosition).LengthSquared() >= DragThreshold * DragThreshold))
        {
            Execute(d.PointerDrag, BeginDragFn, d);
            d.Dragging = true;
        }
        if (!d.Dragging) return;
        if (d.PointerPress != d.PointerDrag)
        {
            if (d.PointerPress != null) Execute(d.PointerPress, UpFn, d);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        if (d.PointerDrag != null) Execute(d.PointerDrag, DragFn, d);
    }

    void Scroll(float wheel)
    {
        var d = _data;
        d.ScrollDelta = new Vector2(0, wheel);
        ExecuteHierarchy(d.PointerCurrentRaycast.Node, ScrollFn, d);
        d.ScrollDelta = Vector2.Zero;
    }

    void HandleEnterExit(Node? target)
    {
        var d = _data;
        if (target == null || d.PointerEnter == null)
        {
            for (var i = 0; i < d.Hovered.Count; i++) Execute(d.Hovered[i], ExitFn, d);
            d.Hovered.Clear();
            if (target == null) { d.PointerEnter = null; return; }
        }
        if (d.PointerEnter == target) return;
        var common = CommonRoot(d.PointerEnter, target);
        if (d.PointerEnter != null)
        {
            for (var t = d.PointerEnter; t != null && t != common; t = t.Parent)
            {
                Execute(t, ExitFn, d);
                d.Hovered.Remove(t);
            }
        }
        d.PointerEnter = target;
        for (var t = target; t != null && t != common; t = t.Parent)
        {
            Execute(t, EnterFn, d);
            d.Hovered.Add(t);
        }
    }

    static Node? CommonRoot(Node? a, Node? b)
    {
        for (var x = a; x != null; x = x.Parent)
            for (var y = b; y != null; y = y.Parent)
                if (x == y) return x;
        return null;
    }

    // ---- delivery ------------------------------------------------------------------------

    static readonly Action<IPointerEnterHandler, PointerEventData?> EnterFn = (h, e) => h.OnPointerEnter(e!);
    static readonly Action<IPointerExitHandler, PointerEventData?> ExitFn = (h, e) => h.OnPointerExit(e!);
    static readonly Action<IPointerDownHandler, PointerEventData?> DownFn = (h, e) => h.OnPointerDown(e!);
    static readonly Action<IPointerUpHandler, PointerEventData?> UpFn = (h, e) => h.OnPointerUp(e!);
    static readonly Action<IPointerClickHandler, PointerEventData?> ClickFn = (h, e) => h.OnPointerClick(e!);
    static readonly Action<IInitializePotentialDragHandler, PointerEventData?> InitDragFn = (h, e) => h.OnInitializePotentialDrag(e!);
    static readonly Action<IBeginDragHandler, PointerEventData?> BeginDragFn = (h, e) => h.OnBeginDrag(e!);
    static readonly Action<IDragHandler, PointerEventData?> DragFn = (h, e) => h.OnDrag(e!);
    static readonly Action<IEndDragHandler, PointerEventData?> EndDragFn = (h, e) => h.OnEndDrag(e!);
    static readonly Action<IDropHandler, PointerEventData?> DropFn = (h, e) => h.OnDrop(e!);
    static readonly Action<IScrollHandler, PointerEventData?> ScrollFn = (h, e) => h.OnScroll(e!);
    static readonly Action<ISelectHandler, PointerEventData?> SelectFn = (h, e) => h.OnSelect(e);
    static readonly Action<IDeselectHandler, PointerEventData?> DeselectFn = (h, e) => h.OnDeselect(e);

    static bool HasHandler<T>(Node n) where T : class
    {
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The node itself or its nearest ancestor with an active receiver of <typeparamref name="T"/>.</summary>
    public static Node? GetEventHandler<T>(Node? node) where T : class, IEventSystemHandler
    {
        for (var n = node; n != null; n = n.Parent)
            if (!n.IsDestroyed && HasHandler<T>(n)) return n;
        return null;
    }

    /// <summary>Calls every active receiver of <typeparamref name="T"/> on the node; true when there was one.</summary>
    public static bool Execute<T>(Node? node, Action<T, PointerEventData?> call, PointerEventData? data) where T : class, IEventSystemHandler
    {
        if (node == null || node.IsDestroyed) return false;
        var comps = node.Components;
        var any = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            try { call(h, data); }
            catch (Exception ex) { World.ReportException(ex, $"{comps[i].GetType().Name}.{typeof(T).Name.TrimStart('I').Replace("Handler", "")} on {node.Path}"); }
        }
        return any;
    }

    /// <summary>Delivers to the node or its nearest ancestor with a receiver; returns that node.</summary>
    public static Node? ExecuteHierarchy<T>(Node? node, Action<T, PointerEventData?> call, PointerEventData? data) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(node);
        if (target != null) Execute(target, call, data);
        return target;
    }
}

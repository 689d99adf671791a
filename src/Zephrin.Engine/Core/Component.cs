namespace Zephrin.Engine;

/// <summary>
/// Behaviour attached to a node. Lifecycle, for a live node that is active in the hierarchy:
/// <see cref="Awake"/> once, <see cref="OnEnable"/> whenever it becomes enabled and active,
/// <see cref="Start"/> once before its first update, then <see cref="Update"/>,
/// <see cref="FixedUpdate"/> and <see cref="LateUpdate"/> every frame or fixed step,
/// <see cref="OnDisable"/> when it stops, <see cref="OnDestroy"/> when destroyed (after Awake).
/// An exception escaping a callback is logged with the node's path; the frame goes on.
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    /// <summary>The node this component belongs to.</summary>
    public Node Node { get; internal set; } = null!;
    /// <summary>The node's rect transform (every node has one).</summary>
    public RectTransform RectTransform => Node.RectTransform;
    /// <summary>True once the component was destroyed (with its node or on its own); it gets no
    /// more callbacks.</summary>
    public bool IsDestroyed { get; internal set; }

    internal bool _awoken, _enabledState, _started, _startQueued;
    internal int _updateSlot = -1, _fixedSlot = -1, _lateSlot = -1;

    /// <summary>Enabled components of running nodes receive callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var w = Node?.World;
            if (w == null || !Node!.IsRunning) return;
            if (value) w.EnableComponent(this); else w.DisableComponent(this);
        }
    }

    /// <summary>Enabled and its node running.</summary>
    public bool IsActiveAndEnabled => _enabled && Node != null && Node.IsRunning && !IsDestroyed;

    /// <summary>The node's name (empty without a node).</summary>
    public string Name => Node?.Name ?? "";
    /// <summary>The node's tag (empty without a node).</summary>
    public string Tag => Node?.Tag ?? "";
    /// <summary>Whether the node's tag is exactly <paramref name="tag"/> (ordinal).</summary>
    public bool CompareTag(string tag) => Node?.Tag == tag;

    /// <summary>The first component of type <typeparamref name="T"/> on this node, or
    /// null.</summary>
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    /// <summary>The first <typeparamref name="T"/> on this node or below it (depth first); inactive
    /// nodes only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    /// <summary>The first <typeparamref name="T"/> on this node or its ancestors, or
    /// null.</summary>
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();
    /// <summary>Every <typeparamref name="T"/> on this node and below it (depth first); inactive
    /// nodes only with <paramref name="includeInactive"/>.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called once, when the node first runs (or when the component is added to a running
    /// node), before <see cref="OnEnable"/>.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called whenever the component becomes enabled on a node active in a running
    /// scene.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called once, before the component's first fixed or frame update (at the next
    /// start point of the frame after it was enabled; not while it is disabled).</summary>
    protected internal virtual void Start() { }
    /// <summary>Called every frame while enabled, with scaled time in
    /// <see cref="Time.deltaTime"/>.</summary>
    protected internal virtual void Update() { }
    /// <summary>Called every fixed step (fixed time step, physics and triggers) while
    /// enabled.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>Called every frame after every <see cref="Update"/>, while enabled.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Called when the component stops being enabled and active (disabled, node
    /// deactivated, removed or destroyed).</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called once when the component or its node is destroyed, if it had
    /// awoken.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>Called on every running component when the application goes to the background
    /// (true) or returns (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>Called on every running component when the window gains (true) or loses (false)
    /// focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>Called on every running component once when the application ends, before pending
    /// writes are flushed.</summary>
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on the copy after <see cref="Node.Instantiate(Node, Node?, bool)"/> copied the fields,
    /// before any lifecycle callback. Override to deep-copy state that the cloner shares.</summary>
    protected internal virtual void OnCloned(Component original) { }

    /// <summary>"Type(node path)", for logs.</summary>
    public override string ToString() => $"{GetType().Name}({Node?.Path})";
}

/// <summary>Marks a field that instantiation must not copy (the copy keeps its fresh value).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCloneAttribute : Attribute { }

/// <summary>An object that copies itself when a node tree is instantiated.</summary>
public interface IDeepCloneable
{
    /// <summary>A copy of this object for the node tree being instantiated; use
    /// <paramref name="context"/> to point references into the template at their copies.</summary>
    object DeepClone(CloneContext context);
}

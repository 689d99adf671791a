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
    public RectTransform RectTransform => Node.RectTransform;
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

    public string Name => Node?.Name ?? "";
    public string Tag => Node?.Tag ?? "";
    public bool CompareTag(string tag) => Node?.Tag == tag;

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentsInChildren<T>(includeInactive);

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Called on the copy after <see cref="Node.Instantiate(Node, Node?, bool)"/> copied the fields,
    /// before any lifecycle callback. Override to deep-copy state that the cloner shares.</summary>
    protected internal virtual void OnCloned(Component original) { }

    public override string ToString() => $"{GetType().Name}({Node?.Path})";
}

/// <summary>Marks a field that instantiation must not copy (the copy keeps its fresh value).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoCloneAttribute : Attribute { }

/// <summary>An object that copies itself when a node tree is instantiated.</summary>
public interface IDeepCloneable
{
    object DeepClone(CloneContext context);
}

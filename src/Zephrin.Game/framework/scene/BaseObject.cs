using System.Runtime.CompilerServices;

namespace Vantor;

/// <summary>
/// A framework logic object living in a scene object. It joins the update list when it
/// implements <see cref="IUpdate"/> and the notify structure when it implements
/// <see cref="INotify"/>, records the tasks, event handlers, timers and tweens it starts, and
/// releases all of them when it is destroyed. A destroyed object compares equal to null.
/// </summary>
public abstract partial class BaseObject : IBaseObject
{
    List<(Type Type, Action<BaseEvent> Handler)>? m_events;
    List<ITimer>? m_timers;
    bool m_destroyed;

    /// <summary>Slot in the update list, −1 when not in it.</summary>
    protected internal int m_innerUpdateIndex = -1;
    /// <summary>Slot among the observers, −1 when not an observer.</summary>
    protected internal int m_innerObserverIndex = -1;
    /// <summary>The chain this object belongs to, or null.</summary>
    protected internal string? m_chainpoint;
    /// <summary>Its link in that chain.</summary>
    protected internal LinkNode<BaseObject>? m_node;

    protected BaseObject()
    {
        if (this is IUpdate) AddToUpdate();
        if (this is INotify) AddToNotify();
    }

    protected BaseObject(string chainPoint)
    {
        if (this is not INotify) throw new VantorFrameworkException();
        m_chainpoint = chainPoint;
        if (this is IUpdate) AddToUpdate();
        AddToNotify();
    }

    // ---- what a subclass supplies ------------------------------------------------------------

    protected abstract void AddToUpdate();
    protected abstract void RemoveFromUpdate();
    protected abstract void AddToNotify();
    protected abstract void RemoveFromNotify();
    /// <summary>The event interface this object registers its handlers with.</summary>
    protected abstract IEventOperation EventCtrl { get; }

    protected virtual void OnDestroy() { }

    // ---- state -------------------------------------------------------------------------------

    public bool IsDestroyed => m_destroyed;
    public bool IsUpdateMode => m_innerUpdateIndex != -1;
    public string? ChainPoint => m_chainpoint;

    public static void Destroy(BaseObject? obj)
    {
        if (obj is null || obj.m_destroyed) return;
        obj.Destroy();
    }

    /// <summary>Leaves the update list and the notify structure, stops its tasks, removes its
    /// event handlers, kills its timers and tweens, then runs <see cref="OnDestroy"/>.</summary>
    public virtual void Destroy()
    {
        if (m_destroyed) return;
        RemoveFromUpdate();
        RemoveFromNotify();
        ReleaseTasks();
        if (m_events != null)
        {
            var ctrl = EventCtrlOrNull();
            foreach (var (type, handler) in m_events) ctrl?.RemoveEvent(type, handler);
            m_events.Clear();
        }
        if (m_timers != null)
        {
            foreach (var t in m_timers.ToArray()) t.Kill();
            m_timers.Clear();
        }
        ReleaseTweens();
        OnDestroy();
        m_destroyed = true;
    }

    IEventOperation? EventCtrlOrNull()
    {
        try { return EventCtrl; } catch (VantorFrameworkException) { return null; }
    }

    partial void ReleaseTasks();
    partial void ReleaseTweens();

    // ---- update and notify membership --------------------------------------------------------

    public void SetUpdate()
    {
        if (IsUpdateMode) return;
        if (this is not IUpdate) throw new VantorFrameworkException();
        AddToUpdate();
    }

    public void ReleaseUpdate() => RemoveFromUpdate();

    public void SetNotify()
    {
        if (m_innerObserverIndex != -1 || m_chainpoint != null) return;
        if (this is not INotify) throw new VantorFrameworkException();
        AddToNotify();
    }

    public void SetNotify(string chainPoint)
    {
        if (m_innerObserverIndex != -1 || m_chainpoint != null) return;
        if (this is not INotify) throw new VantorFrameworkException();
        m_chainpoint = chainPoint;
        AddToNotify();
    }

    public void ReleaseNotify() => RemoveFromNotify();

    public void ChangeChainPoint(string chainPoint)
    {
        RemoveFromNotify();
        SetNotify(chainPoint);
    }

    // ---- events ------------------------------------------------------------------------------

    public void AddEvent(Type eventType, Action<BaseEvent> handler)
    {
        EventCtrl.AddEvent(eventType, handler);
        (m_events ??= new()).Add((eventType, handler));
    }

    public void RemoveEvent(Type eventType, Action<BaseEvent> handler)
    {
        EventCtrl.RemoveEvent(eventType, handler);
        if (m_events == null) return;
        var i = m_events.FindLastIndex(r => r.Type == eventType && r.Handler == handler);
        if (i >= 0) m_events.RemoveAt(i);
    }

    public void SendEvent(BaseEvent e) => EventCtrl.SendEvent(e);
    public void PostEvent(BaseEvent e) => EventCtrl.PostEvent(e);

    // ---- timers ------------------------------------------------------------------------------

    ITimer Record(ITimer t) { (m_timers ??= new()).Add(t); return t; }

    public ITimer CreateTimer(Action<ITimer>? callback, float duration, object? custom = null) => Record(TimerManager.Instance.CreateTimer(callback, duration, custom));
    public ITimer StartTimer(Action<ITimer>? callback, float duration, object? custom = null) => Record(TimerManager.Instance.StartTimer(callback, duration, custom));
    public ITimer StartOnceTimer(Action<ITimer>? callback, float duration, object? custom = null) => Record(TimerManager.Instance.StartOnceTimer(callback, duration, custom));

    // ---- equality: a destroyed object counts as none -----------------------------------------

    static bool IsNone(BaseObject? o) => o is null || o.m_destroyed;

    public static bool operator ==(BaseObject? a, BaseObject? b)
    {
        var an = IsNone(a);
        var bn = IsNone(b);
        if (an || bn) return an && bn;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(BaseObject? a, BaseObject? b) => !(a == b);

    public override bool Equals(object? obj)
    {
        if (obj is null) return m_destroyed;
        return obj is BaseObject other && this == other;
    }

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}

/// <summary>
/// A framework object of the current scene object: it joins that scene's update list and notify
/// structure, and uses the scene as its event interface and task runner. It always leaves the
/// lists of the scene it joined, even after a scene switch.
/// </summary>
public abstract partial class SceneObject : BaseObject, ISceneObject
{
    // initialised before the base constructor runs, which is where the object joins its scene
    readonly BaseScene? m_scene = SceneController.Instance.CurScene;

    protected SceneObject() { }
    protected SceneObject(string chainPoint) : base(chainPoint) { }

    /// <summary>The scene object this object was created in.</summary>
    public BaseScene? Scene => m_scene;

    BaseScene RequireScene() => m_scene ?? throw new VantorFrameworkException($"{GetType().Name} was created without a current scene");

    protected override void AddToUpdate() => RequireScene().AddToUpdateController(this);
    protected override void RemoveFromUpdate() => m_scene?.RemoveFromUpdateController(this);
    protected override void AddToNotify() => RequireScene().AddToNotifyController(this);
    protected override void RemoveFromNotify() => m_scene?.RemoveFromNotifyController(this);
    protected override IEventOperation EventCtrl => RequireScene();
}

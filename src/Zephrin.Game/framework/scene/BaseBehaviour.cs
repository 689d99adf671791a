/*
 * Ties what a component starts to the life of its node. AddEvent and the timer methods pass each
 * request on to the event controller or TimerManager and also record it in a list created on first
 * use. When the node is destroyed, OnDestroy walks those lists to undo what is still recorded,
 * then hands over to the subclass through OnDestroyed. Commands take a separate path, through one
 * adaptor at a time that SetNotify creates and ReleaseNotify destroys.
 */
using Zephrin.Engine;

namespace Vantor;

/// <summary>
/// A component with the framework's bookkeeping: the events, timers, tasks and tweens it starts
/// are recorded and released when its node is destroyed, and it can receive commands through a
/// <see cref="CmdAdaptor"/>. Subclasses put their own clean-up in <see cref="OnDestroyed"/>.
/// </summary>
public abstract partial class BaseBehaviour : Component, IBaseBehaviour
{
    /// <summary>
    /// Each entry keeps the controller it was registered with, so clean-up goes to that one and not
    /// to whatever GI.EventCtrl returns by then.
    /// </summary>
    List<(IEventOperation Ctrl, Type Type, Action<BaseEvent> Handler)>? m_events;
    List<ITimer>? m_timers;
    IBaseObject? m_cmdAdaptor;

    public virtual void OnNotify(ICommand cmd) { }

    /// <summary>Runs after the behaviour released what it recorded.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>
    /// Sealed so that a subclass cannot skip the release; by the time OnDestroyed runs, CmdAdaptor
    /// is null and both lists are empty.
    /// </summary>
    protected sealed override void OnDestroy()
    {
        ReleaseNotify();
        ReleaseTasks();
        if (m_events != null)
        {
            foreach (var (ctrl, type, handler) in m_events) ctrl.RemoveEvent(type, handler);
            m_events.Clear();
        }
        if (m_timers != null)
        {
            // Loops over a copy, because a change to m_timers during the enumeration would throw.
            foreach (var t in m_timers.ToArray()) t.Kill();
            m_timers.Clear();
        }
        ReleaseTweens();
        OnDestroyed();
    }

    partial void ReleaseTasks();
    partial void ReleaseTweens();

    // ---- notify ------------------------------------------------------------------------------

    public IBaseObject? CmdAdaptor => m_cmdAdaptor;

    public void SetNotify()
    {
        // A second call throws; to change the chain point, call ReleaseNotify first.
        if (m_cmdAdaptor != null) throw new VantorFrameworkException();
        m_cmdAdaptor = new CmdAdaptor(this);
    }

    public void SetNotify(string chainPoint)
    {
        if (m_cmdAdaptor != null) throw new VantorFrameworkException();
        m_cmdAdaptor = new CmdAdaptor(this, chainPoint);
    }

    public void ReleaseNotify()
    {
        if (m_cmdAdaptor == null) return;
        m_cmdAdaptor.Destroy();
        m_cmdAdaptor = null;
    }

    // ---- events (through the current scene object) -------------------------------------------

    public void AddEvent(Type eventType, Action<BaseEvent> handler)
    {
        var ctrl = GI.EventCtrl;
        ctrl.AddEvent(eventType, handler);
        (m_events ??= new()).Add((ctrl, eventType, handler));
    }

    public void RemoveEvent(Type eventType, Action<BaseEvent> handler)
    {
        GI.EventCtrl.RemoveEvent(eventType, handler);
        if (m_events == null) return;
        // Drops one record per call: a handler added twice and removed once keeps its earlier
        // entry for OnDestroy.
        var i = m_events.FindLastIndex(r => r.Type == eventType && r.Handler == handler);
        if (i >= 0) m_events.RemoveAt(i);
    }

    public void SendEvent(BaseEvent e) => GI.EventCtrl.SendEvent(e);
    public void PostEvent(BaseEvent e) => GI.EventCtrl.PostEvent(e);

    // ---- timers ------------------------------------------------------------------------------

    ITimer Record(ITimer t) { (m_timers ??= new()).Add(t); return t; }

    public ITimer CreateTimer(Action<ITimer>? callback, float duration, object? custom = null) => Record(TimerManager.Instance.CreateTimer(callback, duration, custom));
    public ITimer StartTimer(Action<ITimer>? callback, float duration, object? custom = null) => Record(TimerManager.Instance.StartTimer(callback, duration, custom));
    public ITimer StartOnceTimer(Action<ITimer>? callback, float duration, object? custom = null) => Record(TimerManager.Instance.StartOnceTimer(callback, duration, custom));
}

using Zephrin.Engine;

namespace Vantor;

/// <summary>The base class of all framework events; events are told apart by their exact class.</summary>
public abstract class BaseEvent { }

public interface IEventLoop
{
    void AddEvent(Type eventType, Action<BaseEvent> handler);
    void RemoveEvent(Type eventType, Action<BaseEvent> handler);
    void PostEvent(BaseEvent e);
    BaseEvent? GetEvent();
    void SendEvent(BaseEvent e);
}

/// <summary>
/// A typed event queue. Posting and taking are guarded by a lock, so events may be posted from
/// any thread; handlers run on the thread that sends (the main thread during the scene's frame).
/// </summary>
public sealed class EventLoop : IEventLoop
{
    public const int FullWarningCount = 100;

    readonly Queue<BaseEvent> queEvent = new();
    readonly Dictionary<Type, Action<BaseEvent>> m_funArr = new();
    readonly World? _world = World.Current;

    public int QueuedCount { get { lock (queEvent) return queEvent.Count; } }

    public void AddEvent(Type eventType, Action<BaseEvent> handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(handler);
        m_funArr[eventType] = m_funArr.TryGetValue(eventType, out var existing) ? existing + handler : handler;
    }

    public void RemoveEvent(Type eventType, Action<BaseEvent> handler)
    {
        if (eventType == null || handler == null || !m_funArr.TryGetValue(eventType, out var existing)) return;
        var rest = existing - handler;
        if (rest == null) m_funArr.Remove(eventType); else m_funArr[eventType] = rest;
    }

    public void PostEvent(BaseEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int count;
        lock (queEvent)
        {
            queEvent.Enqueue(e);
            count = queEvent.Count;
        }
        if (count < FullWarningCount) return;
        // a post from a worker thread still reaches the log of the game it belongs to
        if (World.Current == null && _world != null)
        {
            using var _ = _world.Enter();
            VantorFrameworkLog.Warning("EventQue is Full");
        }
        else VantorFrameworkLog.Warning("EventQue is Full");
    }

    public BaseEvent? GetEvent()
    {
        lock (queEvent) return queEvent.Count > 0 ? queEvent.Dequeue() : null;
    }

    public void SendEvent(BaseEvent e)
    {
        if (e == null || !m_funArr.TryGetValue(e.GetType(), out var handlers)) return;
        try
        {
            handlers(e);
        }
        catch (VantorFrameworkException)
        {
            throw;
        }
        catch (System.Exception ex)
        {
            throw new VantorFrameworkException("SendEvent Exception", ex);
        }
    }
}

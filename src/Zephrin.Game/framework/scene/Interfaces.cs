/*
 * Declares the contracts through which a scene steps its objects and hands them events and
 * commands. BaseScene implements IBaseScene by forwarding: the frame step goes to its
 * UpdateController, events to its EventLoop, commands and chain points to its NotifyController.
 * Chain points have to exist before objects join them, because a chain is looked up by name on
 * Add.
 */
namespace Vantor;

/// <summary>Stepped once per frame by the current scene's update list.</summary>
public interface IUpdate
{
    void OnUpdate();
}

public interface ICommand
{
    /// <summary>
    /// Runs last, once the chain members and then the observers have received the command through
    /// OnNotify.
    /// </summary>
    void Excute();
}

/// <summary>Receives every command of the scene it is registered with (as an observer or in a chain).</summary>
public interface INotify
{
    void OnNotify(ICommand cmd);
}

public interface IEventOperation
{
    void AddEvent(Type eventType, Action<BaseEvent> handler);
    void RemoveEvent(Type eventType, Action<BaseEvent> handler);
    void SendEvent(BaseEvent e);
    void PostEvent(BaseEvent e);
}

public interface ITimerManager
{
    ITimer CreateTimer(Action<ITimer>? callback, float duration, object? custom = null);
    ITimer StartTimer(Action<ITimer>? callback, float duration, object? custom = null);
    ITimer StartOnceTimer(Action<ITimer>? callback, float duration, object? custom = null);
}

public interface ICommandOperation
{
    void SendCmd(ICommand cmd);
    /// <summary>
    /// BaseScene.OnUpdate drains queued events but not commands, so this one waits until something
    /// calls SendCmd or DispatchCmd.
    /// </summary>
    void PostCmd(ICommand cmd);
    void DispatchCmd();
}

public interface IChainOperation
{
    void InitChainPoints(params string[] names);
}

public interface IBaseObjectContainer
{
    void Add(BaseObject obj);
    /// <summary>
    /// Leaving a chain also clears the object's m_chainpoint, so adding it again without a new one
    /// makes it an observer.
    /// </summary>
    void Remove(BaseObject obj);
}

public partial interface IBaseObject : IEventOperation, ITimerManager, ITaskRunner
{
    bool IsDestroyed { get; }
    void Destroy();
    bool IsUpdateMode { get; }
    void SetUpdate();
    void ReleaseUpdate();
    string? ChainPoint { get; }
    void SetNotify();
    void SetNotify(string chainPoint);
    void ReleaseNotify();
    void ChangeChainPoint(string chainPoint);
}

public interface ISceneObject : IBaseObject { }

public interface IUpdateController : IBaseObjectContainer, IUpdate { }

public interface INotifyController : IBaseObjectContainer
{
    void InitChainPoints(params string[] names);
    void SendCmd(ICommand cmd);
    void PostCmd(ICommand cmd);
    void DispatchCmd();
}

public interface IObserverController : IBaseObjectContainer
{
    void ObserverNotify(ICommand cmd);
}

public interface IChainController : IBaseObjectContainer
{
    /// <summary>
    /// A null or already known name is skipped, so a repeated name keeps its chain, members and
    /// notify position.
    /// </summary>
    void InitChainPoints(params string[] names);
    void ChainNotify(ICommand cmd);
}

public interface IBaseScene : IUpdate, IEventOperation, ICommandOperation, IChainOperation, ITaskRunner
{
    string SceneName { get; }
    UpdateController updateController { get; }
    NotifyController notifyController { get; }
    EventLoop loop { get; }
    SceneDispatcher? sceneDispatcher { get; }
    bool IsDestroyed { get; }
    void Init_OnSceneLoaded();
    void Init();
    /// <summary>
    /// BaseScene sets IsDestroyed first, so a repeated call returns at once and later frame steps
    /// do nothing.
    /// </summary>
    void Destroy();
}

public partial interface IBaseBehaviour : IEventOperation, ITimerManager, ITaskRunner, INotify
{
    void SetNotify();
    void SetNotify(string chainPoint);
    void ReleaseNotify();
}

/// <summary>An empty marker class.</summary>
public class GlobalObject { }

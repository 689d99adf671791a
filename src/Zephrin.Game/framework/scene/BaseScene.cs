using Zephrin.Engine;

namespace Vantor;

/// <summary>
/// The framework object paired with one engine scene (its class name is the scene's name). It
/// owns the scene's update list, notify structure, event queue and task runner; the
/// "SceneDispatcher" node steps it every frame.
/// </summary>
public partial class BaseScene : IBaseScene
{
    public BaseScene()
    {
        SceneName = GetType().Name;
        updateController = new UpdateController();
        notifyController = new NotifyController();
        loop = new EventLoop();
    }

    public string SceneName { get; }
    public UpdateController updateController { get; }
    public NotifyController notifyController { get; }
    public EventLoop loop { get; }
    public SceneDispatcher? sceneDispatcher { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Creates the "SceneDispatcher" node and its dispatcher component.</summary>
    public virtual void Init_OnSceneLoaded()
    {
        var node = new Node(SceneDispatcher.NodeName);
        sceneDispatcher = node.AddComponent<SceneDispatcher>();
        sceneDispatcher.Bind(this);
    }

    /// <summary>Runs when the engine reports the scene loaded.</summary>
    public virtual void Init() { }

    protected virtual void OnDestroy() { }

    /// <summary>The frame step: the update list, then every queued event (including events
    /// posted while handling).</summary>
    public virtual void OnUpdate()
    {
        if (IsDestroyed) return;
        updateController.OnUpdate();
        BaseEvent? e;
        while ((e = loop.GetEvent()) != null) loop.SendEvent(e);
    }

    public virtual void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        StopDispatcherTasks();
        OnDestroy();
    }

    partial void StopDispatcherTasks();

    /// <summary>Reserved for a memory report; the game keeps none.</summary>
    public void MemoryReport(string path) { }

    // ---- membership --------------------------------------------------------------------------

    public void AddToUpdateController(BaseObject obj) => updateController.Add(obj);
    public void RemoveFromUpdateController(BaseObject obj) => updateController.Remove(obj);
    public void AddToNotifyController(BaseObject obj) => notifyController.Add(obj);
    public void RemoveFromNotifyController(BaseObject obj) => notifyController.Remove(obj);

    // ---- events ------------------------------------------------------------------------------

    public void AddEvent(Type eventType, Action<BaseEvent> handler) => loop.AddEvent(eventType, handler);
    public void RemoveEvent(Type eventType, Action<BaseEvent> handler) => loop.RemoveEvent(eventType, handler);
    public void SendEvent(BaseEvent e) => loop.SendEvent(e);
    public void PostEvent(BaseEvent e) => loop.PostEvent(e);

    // ---- commands and chains -----------------------------------------------------------------

    public void SendCmd(ICommand cmd) => notifyController.SendCmd(cmd);
    public void PostCmd(ICommand cmd) => notifyController.PostCmd(cmd);
    public void DispatchCmd() => notifyController.DispatchCmd();
    public void InitChainPoints(params string[] names) => notifyController.InitChainPoints(names);
}

/// <summary>The component of the "SceneDispatcher" node: steps the scene object it was created
/// for every frame and hosts that scene's tasks.</summary>
[UpdateOrder(FrameDrives.SceneDispatcher)]
public sealed partial class SceneDispatcher : Component
{
    public const string NodeName = "SceneDispatcher";

    public BaseScene? Scene { get; private set; }

    internal void Bind(BaseScene scene) => Scene = scene;

    protected override void Awake()
    {
        // the scene that is current when the node is created
        Scene ??= SceneController.Instance.CurScene;
    }

    protected override void Update() => Scene?.OnUpdate();
}

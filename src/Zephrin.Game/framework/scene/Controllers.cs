namespace Vantor;

/// <summary>The update list's slots; each object stores its slot in <c>m_innerUpdateIndex</c>.</summary>
public sealed class UpdateContainer : IndexContainer<BaseObject>
{
    public UpdateContainer(int capacity = DefaultCapacity) : base(capacity) { }
    protected override void SetInnerIndex(BaseObject item, int index) => item.m_innerUpdateIndex = index;
    protected override int GetInnerIndex(BaseObject item) => item.m_innerUpdateIndex;
}

/// <summary>The observer slots; each object stores its slot in <c>m_innerObserverIndex</c>.</summary>
public sealed class ObserverContainer : IndexContainer<BaseObject>
{
    public ObserverContainer(int capacity = DefaultCapacity) : base(capacity) { }
    protected override void SetInnerIndex(BaseObject item, int index) => item.m_innerObserverIndex = index;
    protected override int GetInnerIndex(BaseObject item) => item.m_innerObserverIndex;
}

/// <summary>One named chain; each member keeps its link in <c>m_node</c>.</summary>
public sealed class ChainContainer : LinkContainer<BaseObject>
{
    public ChainContainer(string name) { Name = name; }
    public string Name { get; }
    protected override void SetInnerLinkNode(BaseObject item, LinkNode<BaseObject>? node) => item.m_node = node;
    protected override LinkNode<BaseObject>? GetInnerLinkNode(BaseObject item) => item.m_node;
}

/// <summary>
/// The per-frame list of a scene. Objects added during a frame wait in the pending list and are
/// first stepped at the next frame step; removal frees the slot at once, so an object destroyed
/// during the walk is skipped and the later objects are still stepped.
/// </summary>
public sealed class UpdateController : IUpdateController
{
    readonly List<BaseObject> _pending = new();
    readonly UpdateContainer _container = new(64);

    public int Count => _container.Count;
    public int PendingCount => _pending.Count;

    public void Add(BaseObject obj)
    {
        if (obj is null || obj.m_innerUpdateIndex != -1 || _pending.Contains(obj)) return;
        _pending.Add(obj);
    }

    public void Remove(BaseObject obj)
    {
        if (obj is null || obj.m_innerUpdateIndex == -1) return;
        _container.Remove(obj);
        obj.m_innerUpdateIndex = -1;
    }

    public void OnUpdate()
    {
        if (_pending.Count > 0)
        {
            foreach (var obj in _pending)
                if (!obj.IsDestroyed && obj.m_innerUpdateIndex == -1) _container.Add(obj);
            _pending.Clear();
        }
        foreach (var obj in _container)
            if (obj is IUpdate u) u.OnUpdate();
    }
}

public sealed class ObserverController : IObserverController
{
    readonly ObserverContainer _container = new(64);

    public int Count => _container.Count;

    public void Add(BaseObject obj)
    {
        if (obj is null || obj.m_innerObserverIndex != -1) return;
        _container.Add(obj);
    }

    public void Remove(BaseObject obj)
    {
        if (obj is null || obj.m_innerObserverIndex == -1) return;
        _container.Remove(obj);
        obj.m_innerObserverIndex = -1;
    }

    public void ObserverNotify(ICommand cmd)
    {
        foreach (var obj in _container)
            if (obj is INotify n) n.OnNotify(cmd);
    }
}

public sealed class ChainController : IChainController
{
    readonly List<ChainContainer> _chains = new();
    readonly Dictionary<string, ChainContainer> _byName = new(StringComparer.Ordinal);

    public IReadOnlyList<ChainContainer> Chains => _chains;

    public void InitChainPoints(params string[] names)
    {
        if (names == null) return;
        foreach (var name in names)
        {
            if (name == null || _byName.ContainsKey(name)) continue;
            var chain = new ChainContainer(name);
            _chains.Add(chain);
            _byName.Add(name, chain);
        }
    }

    public void Add(BaseObject obj)
    {
        if (obj is null || obj.m_chainpoint == null || obj.m_node != null) return;
        if (!_byName.TryGetValue(obj.m_chainpoint, out var chain))
        {
            VantorFrameworkLog.Error("添加节点错误 : 没有找到Chain挂载点");
            return;
        }
        chain.Add(obj);
    }

    public void Remove(BaseObject obj)
    {
        if (obj is null || obj.m_chainpoint == null) return;
        if (!_byName.TryGetValue(obj.m_chainpoint, out var chain)) VantorFrameworkLog.Error("删除节点错误 : 没有找到Chain挂载点");
        else if (obj.m_node != null) chain.Remove(obj);
        obj.m_chainpoint = null;
        obj.m_node = null;
    }

    public void ChainNotify(ICommand cmd)
    {
        foreach (var chain in _chains)
            foreach (var obj in chain)
                if (obj is INotify n) n.OnNotify(cmd);
    }
}

/// <summary>
/// Commands of a scene: every command is first handed to the chain members (chains in creation
/// order), then to the observers, then executed. Sent commands run at once; posted commands wait
/// for the next send or dispatch, and a dispatch never re-enters itself.
/// </summary>
public sealed class NotifyController : INotifyController
{
    readonly ObserverController _observers = new();
    readonly ChainController _chains = new();
    readonly Queue<ICommand> _queue = new(128);

    public bool IsDispatching { get; private set; }
    public ObserverController observerController => _observers;
    public ChainController chainController => _chains;
    public int QueuedCount => _queue.Count;

    public void InitChainPoints(params string[] names) => _chains.InitChainPoints(names);

    public void Add(BaseObject obj)
    {
        if (obj is null || obj is not INotify) return;
        if (obj.m_chainpoint != null) _chains.Add(obj);
        else _observers.Add(obj);
    }

    public void Remove(BaseObject obj)
    {
        if (obj is null) return;
        if (obj.m_chainpoint != null) _chains.Remove(obj);
        if (obj.m_innerObserverIndex != -1) _observers.Remove(obj);
    }

    void Call(ICommand cmd)
    {
        _chains.ChainNotify(cmd);
        _observers.ObserverNotify(cmd);
        cmd.Excute();
    }

    public void SendCmd(ICommand cmd)
    {
        if (cmd == null) return;
        Call(cmd);
        if (!IsDispatching) DispatchCmd();
    }

    public void PostCmd(ICommand cmd)
    {
        if (cmd != null) _queue.Enqueue(cmd);
    }

    public void DispatchCmd()
    {
        if (IsDispatching) return;
        IsDispatching = true;
        try
        {
            while (_queue.Count > 0) Call(_queue.Dequeue());
        }
        finally
        {
            IsDispatching = false;
        }
    }
}

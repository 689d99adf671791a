/*
 * Reuses copies of a template node instead of instantiating one per request, and keeps such pools
 * under unique names. Acquire hands out an idle copy or makes a new one, and Release takes it
 * back. A pool holds no record of nodes in use, so Clear and the manager's destroy methods reach
 * only idle ones; nodes still handed out remain the caller's to release or destroy.
 */
using Zephrin.Engine;

namespace Vantor;

public interface INodePool
{
    Node Acquire();
    Node Acquire(Node? parent, bool instantiateInWorldSpace = false);
    void Release(Node node);
    void Clear();
}

/// <summary>A pool of scene nodes made from a template. Released nodes are deactivated and kept
/// (up to <see cref="maxCacheSize"/>); the most recently released is handed out first.</summary>
public sealed class NodePool : INodePool
{
    readonly Node _template;
    readonly Node? _parent;
    readonly bool _instantiateInWorldSpace;
    readonly Stack<Node> _idle = new();
    public readonly int maxCacheSize;

    public NodePool(Node template, Node? parent = null, bool instantiateInWorldSpace = false, int maxCacheSize = NodePoolManager.DefaultMaxCacheSize)
    {
        _template = template ?? throw new ArgumentNullException(nameof(template));
        _parent = parent;
        _instantiateInWorldSpace = instantiateInWorldSpace;
        this.maxCacheSize = maxCacheSize;
    }

    public Node Template => _template;
    public int IdleCount => _idle.Count;

    public Node Acquire() => Acquire(_parent, _instantiateInWorldSpace);

    public Node Acquire(Node? parent, bool instantiateInWorldSpace = false)
    {
        while (_idle.Count > 0)
        {
            var node = _idle.Pop();
            if (node.IsDestroyed) continue; // destroyed behind the pool's back (e.g. with its scene)
            node.SetActive(true);
            return node;
        }
        var copy = Node.Instantiate(_template, parent, instantiateInWorldSpace);
        // The copy is activated explicitly, so an inactive template still yields an active node,
        // just like the reuse path above.
        copy.SetActive(true);
        return copy;
    }

    public void Release(Node node)
    {
        if (node == null || node.IsDestroyed) return;
        // The limit counts idle nodes only, not those in use: with maxCacheSize 2 and two idle, a
        // third release destroys its node, and with 0 every release does.
        if (_idle.Count >= maxCacheSize)
        {
            Node.Destroy(node);
            return;
        }
        node.SetActive(false);
        _idle.Push(node);
    }

    public void Clear()
    {
        while (_idle.Count > 0) Node.Destroy(_idle.Pop());
    }
}

public interface INodePoolManager
{
    NodePool CreatePool(string name, Node template, int maxCacheSize = NodePoolManager.DefaultMaxCacheSize);
    NodePool CreatePool(string name, Node template, Node? parent, bool instantiateInWorldSpace = false, int maxCacheSize = NodePoolManager.DefaultMaxCacheSize);
    NodePool? GetPool(string name);
    NodePool? this[string name] { get; }
    void DestroyPool(string name);
    void DestroyPool(NodePool pool);
    void DestroyAllPool();
}

/// <summary>The named registry of node pools; every scene object destroys all pools when it ends.</summary>
public sealed class NodePoolManager : INodePoolManager
{
    public const int DefaultMaxCacheSize = 1024;

    /// <summary>
    /// Ordinal comparison makes names case-sensitive, so "Item" and "item" are two pools.
    /// </summary>
    readonly Dictionary<string, NodePool> _pools = new(StringComparer.Ordinal);

    NodePoolManager() { }

    /// <summary>The current game's registry (also <c>GI.PoolMgr</c>).</summary>
    public static NodePoolManager Instance => WorldSingleton.Get(() => new NodePoolManager());

    public int Count => _pools.Count;

    public NodePool CreatePool(string name, Node template, int maxCacheSize = DefaultMaxCacheSize)
        => CreatePool(name, template, null, false, maxCacheSize);

    public NodePool CreatePool(string name, Node template, Node? parent, bool instantiateInWorldSpace = false, int maxCacheSize = DefaultMaxCacheSize)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Checked before anything is built, so a duplicate name leaves the existing pool and its
        // idle nodes untouched.
        if (_pools.ContainsKey(name)) throw new VantorFrameworkException($"NodePool '{name}' already exists");
        var pool = new NodePool(template, parent, instantiateInWorldSpace, maxCacheSize);
        _pools.Add(name, pool);
        return pool;
    }

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public NodePool? GetPool(string name) => name != null && _pools.TryGetValue(name, out var p) ? p : null;

    public NodePool? this[string name] => GetPool(name);

    public void DestroyPool(string name)
    {
        // The pool leaves the registry before its idle nodes are destroyed, which frees the name
        // for a new CreatePool; an unknown or null name does nothing.
        if (name == null || !_pools.Remove(name, out var pool)) return;
        pool.Clear();
    }

    public void DestroyPool(NodePool pool)
    {
        foreach (var (name, p) in _pools)
        {
            if (!ReferenceEquals(p, pool)) continue;
            DestroyPool(name);
            // Returning at once matters: the call above removed an entry from the dictionary being
            // enumerated, so the loop must not rely on going on. A pool that is not registered
            // falls through without effect.
            return;
        }
    }

    public void DestroyAllPool()
    {
        // Idle nodes must be destroyed before the registry is emptied, since afterwards the
        // manager has no reference left to reach them.
        foreach (var p in _pools.Values) p.Clear();
        _pools.Clear();
    }
}

using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text;
using Zephrin.Engine;

namespace Vantor;

/// <summary>
/// The game's pool of reusable objects (blocks, bullets, missiles, drops, store items, passing
/// airplanes, effects): one template node per <see cref="CacheObjType"/>, a bounded queue of idle
/// objects per type and a registry of the objects in use. It is a component on the node
/// "CahcePoolMgr" at world position (0, 0, −50), created by the first <see cref="GetInstance"/>
/// and kept across scene switches; idle objects and templates wait, inactive, under that node.
/// </summary>
public sealed class CachePoolMgr : Component
{
    public const string NodeName = "CahcePoolMgr";
    /// <summary>Idle objects kept per type: the queue accepts an object while it holds at most this many.</summary>
    public const int DefaultLimit = 100;

    sealed class Holder { public CachePoolMgr? Pool; }

    UsedCacheControl _usedCacheControl = new();
    UnUseCacheControl _unUseCacheControl = null!;
    readonly Dictionary<CacheObjType, Node> _cloneBackups = new();

    /// <summary>The pool of the current game world (created on first use).</summary>
    public static CachePoolMgr GetInstance()
    {
        var holder = WorldSingleton.Get(() => new Holder());
        if (holder.Pool is { } p && p.IsAlive() && !p.Node.IsDestroyed) return p;
        var node = new Node(NodeName);
        node.RectTransform.Position = new Vector3(0, 0, -50);
        Node.DontDestroyOnLoad(node);
        var pool = node.AddComponent<CachePoolMgr>();
        pool._unUseCacheControl = new UnUseCacheControl(node);
        holder.Pool = pool;
        return pool;
    }

    /// <summary>The pool of the current world if it was created, else null.</summary>
    public static CachePoolMgr? Peek() => WorldSingleton.Peek<Holder>()?.Pool is { } p && p.IsAlive() ? p : null;

    internal UsedCacheControl Used => _usedCacheControl;
    internal UnUseCacheControl Idle => _unUseCacheControl;

    /// <summary>Registers the template of <paramref name="type"/>: an inactive copy of
    /// <paramref name="template"/> under the pool node. A second template of a type is ignored
    /// with the warning "已经备份过了:".</summary>
    public void SetBackups(CacheObjType type, Node template)
    {
        if (_cloneBackups.ContainsKey(type))
        {
            Zephrin.Engine.Log.Warning("已经备份过了:" + type);
            return;
        }
        if (!template.IsAlive())
        {
            Zephrin.Engine.Log.Error($"CachePoolMgr.SetBackups: the template of {type} is missing");
            return;
        }
        var clone = Node.Instantiate(template, Node, false);
        clone.RectTransform.LocalPosition = Vector3.Zero;
        clone.RectTransform.LocalScale = Vector3.One;
        clone.SetActive(false);
        _cloneBackups[type] = clone;
    }

    /// <summary>The template of <paramref name="type"/>, or null after the error "没有该备份数据:".</summary>
    public Node? CheckBackups(CacheObjType type)
    {
        if (_cloneBackups.TryGetValue(type, out var n) && n.IsAlive()) return n;
        Zephrin.Engine.Log.Error("没有该备份数据:" + type);
        return null;
    }

    /// <summary>Takes out an object of class <typeparamref name="T"/> under <paramref name="parent"/>:
    /// the oldest idle one of the type (moved under the parent, keeping its world position), or a
    /// new one made from the type's template. The object is refreshed, shown and registered as in use.</summary>
    public T? GetOutCache<T>(CacheObjType type, Node? parent) where T : CacheObj => TakeOut<T>(type, parent ?? Node);

    /// <summary>Takes out an object of class <typeparamref name="T"/> that stays under the pool node.</summary>
    public T? GetOutCache<T>(CacheObjType type) where T : CacheObj => TakeOut<T>(type, Node);

    T? TakeOut<T>(CacheObjType type, Node parent) where T : CacheObj
    {
        T? obj = null;
        var idle = _unUseCacheControl.GetCache<CacheObj>(type);
        // an idle object whose node was destroyed meanwhile (with a scene or a form) is never handed out
        while (idle != null && !idle.gameObject.IsAlive()) idle = _unUseCacheControl.GetCache<CacheObj>(type);
        if (idle is T same)
        {
            obj = same;
            if (same.gameObject.Parent != parent) same.gameObject.SetParent(parent, true);
        }
        else if (idle != null)
        {
            // an idle object of the other class sharing the type (blocks and obstacles): its node
            // is never reused, so it is destroyed rather than left parked for ever
            Node.Destroy(idle.gameObject);
        }

        if (obj == null)
        {
            if (!_cloneBackups.TryGetValue(type, out var template) || !template.IsAlive())
            {
                Zephrin.Engine.Log.Error("需要提前进行备份好:" + type);
                return null;
            }
            var clone = Node.Instantiate(template, parent, false);
            clone.RectTransform.LocalPosition = Vector3.Zero;
            clone.RectTransform.LocalScale = Vector3.One;
            clone.SetActive(true);
            obj = Construct<T>(type, clone);
            obj.Init();
        }

        obj.RefreshData();
        obj.Display();
        _usedCacheControl.Add(type, obj);
        return obj;
    }

    /// <summary>Returns <paramref name="obj"/> to the pool. An object not registered as in use
    /// (already returned, or never taken out) is ignored.</summary>
    public void Recycling<T>(T obj, CacheObjType type) where T : CacheObj
    {
        if (obj == null) return;
        if (_usedCacheControl.SeekAndGetOutCache<CacheObj>(type, obj.GetGuid()) == null) return;
        var node = obj.gameObject;
        if (!node.IsAlive()) return; // nothing left to reuse
        node.SetActive(false);
        var kept = _unUseCacheControl.Add(type, obj, DefaultLimit);
        if (kept && node.IsAlive() && node.Parent != _unUseCacheControl.Parking)
            node.SetParent(_unUseCacheControl.Parking, true);
    }

    /// <summary>Writes the idle queues to the log.</summary>
    public void PrintUnUse() => _unUseCacheControl.Print();
    /// <summary>Writes the objects in use to the log.</summary>
    public void PrintUsed() => _usedCacheControl.Print();

    /// <summary>How many objects of a type are idle / in use (diagnostics and tests).</summary>
    public int IdleCount(CacheObjType type) => _unUseCacheControl.Count(type);
    public int UsedCount(CacheObjType type) => _usedCacheControl.Count(type);

    // ---- construction of pooled objects -----------------------------------------------------

    static readonly ConcurrentDictionary<Type, Func<CacheObjType, Node, CacheObj>> Constructors = new();

    static T Construct<T>(CacheObjType type, Node node) where T : CacheObj
    {
        var make = Constructors.GetOrAdd(typeof(T), static t =>
        {
            var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null,
                new[] { typeof(CacheObjType), typeof(Node) }, null)
                ?? throw new VantorFrameworkException($"{t.Name} needs a constructor ({nameof(CacheObjType)}, {nameof(Node)}) to be pooled");
            return (ty, n) => (CacheObj)ctor.Invoke(new object[] { ty, n });
        });
        return (T)make(type, node);
    }
}

/// <summary>A first-in first-out queue of idle objects that holds at most its limit plus one.</summary>
public sealed class QueueLengthLimit
{
    readonly Queue<CacheObj> _queue = new();
    int _limit;

    public QueueLengthLimit(int limit) { _limit = limit; }

    public int Limit => _limit;
    public int Count => _queue.Count;

    public void SetLimit(int limit) => _limit = limit;

    /// <summary>Enqueues <paramref name="obj"/> (after its <see cref="CacheObj.Recover"/>), or, when
    /// the queue already holds more than its limit, destroys the object's node and drops it.
    /// Returns true when the object was queued.</summary>
    public bool AddCacheObje<T>(T obj) where T : CacheObj
    {
        if (_queue.Count > _limit)
        {
            Node.Destroy(obj.gameObject);
            return false;
        }
        obj.Recover();
        _queue.Enqueue(obj);
        return true;
    }

    /// <summary>The oldest object, removed from the queue; null when empty or when it is not a <typeparamref name="T"/>
    /// (it is removed all the same).</summary>
    public T? GetCacheObj<T>() where T : CacheObj
    {
        if (_queue.Count == 0) return null;
        return _queue.Dequeue() as T;
    }

    /// <summary>One line per idle object: the node's name, two spaces, the guid.</summary>
    public string Print()
    {
        var sb = new StringBuilder();
        foreach (var o in _queue) sb.Append(o.gameObject.Name).Append("  ").Append(o.GetGuid()).Append('\n');
        return sb.ToString();
    }

    /// <summary>Empties the queue and destroys every idle object's node.</summary>
    public void Destory()
    {
        while (_queue.Count > 0) Node.Destroy(_queue.Dequeue().gameObject);
    }
}

/// <summary>The idle objects by type, and the node under which they wait.</summary>
public sealed class UnUseCacheControl
{
    readonly Dictionary<CacheObjType, QueueLengthLimit> _dic = new();

    public UnUseCacheControl(Node parking) { Parking = parking; }

    /// <summary>Where idle objects wait (the pool's own node).</summary>
    public Node Parking { get; }

    /// <summary>Adds an idle object; the type's queue is created with <paramref name="limit"/>, or
    /// takes it as its new limit. Returns true when the object was queued (false: its node was destroyed).</summary>
    public bool Add<T>(CacheObjType type, T obj, int limit = CachePoolMgr.DefaultLimit) where T : CacheObj
    {
        if (_dic.TryGetValue(type, out var q)) q.SetLimit(limit);
        else _dic[type] = q = new QueueLengthLimit(limit);
        return q.AddCacheObje(obj);
    }

    /// <summary>The oldest idle object of the type (removed from its queue), or null.</summary>
    public T? GetCache<T>(CacheObjType type) where T : CacheObj => _dic.TryGetValue(type, out var q) ? q.GetCacheObj<T>() : null;

    public int Count(CacheObjType type) => _dic.TryGetValue(type, out var q) ? q.Count : 0;

    /// <summary>Writes one log entry: per type, its name, ":" and its queue's lines.</summary>
    public void Print()
    {
        var sb = new StringBuilder();
        foreach (var (type, q) in _dic) sb.Append(type).Append(':').Append(q.Print());
        Zephrin.Engine.Log.Info(sb.ToString());
    }
}

/// <summary>The objects in use by type and guid.</summary>
public sealed class UsedCacheControl
{
    readonly Dictionary<CacheObjType, Dictionary<string, CacheObj>> _dic = new();

    public void Add<T>(CacheObjType type, T obj) where T : CacheObj
    {
        if (!_dic.TryGetValue(type, out var m)) _dic[type] = m = new Dictionary<string, CacheObj>(StringComparer.Ordinal);
        m[obj.GetGuid()] = obj;
    }

    /// <summary>The object in use under (type, guid), removed from the registry; null when it is not there.</summary>
    public T? SeekAndGetOutCache<T>(CacheObjType type, string guid) where T : CacheObj
    {
        if (!_dic.TryGetValue(type, out var m) || !m.Remove(guid, out var o)) return null;
        return o as T;
    }

    public int Count(CacheObjType type) => _dic.TryGetValue(type, out var m) ? m.Count : 0;

    /// <summary>Writes one log entry: per type, its name and ":", then one line per object in use:
    /// the node's name, three spaces, the guid.</summary>
    public void Print()
    {
        var sb = new StringBuilder();
        foreach (var (type, m) in _dic)
        {
            sb.Append(type).Append(':');
            foreach (var o in m.Values) sb.Append(o.gameObject.Name).Append("   ").Append(o.GetGuid()).Append('\n');
        }
        Zephrin.Engine.Log.Info(sb.ToString());
    }
}

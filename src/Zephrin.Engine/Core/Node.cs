using System.Text;

namespace Zephrin.Engine;

/// <summary>
/// A node of the scene tree: a name, a parent, ordered children, an active flag, a tag, a
/// <see cref="RectTransform"/> and components. A node is <em>live</em> when its root belongs to a
/// <see cref="World"/>; only live nodes receive lifecycle callbacks. Templates are detached trees.
/// </summary>
public sealed class Node
{
    readonly List<Node> _children = new();
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    internal World? _world;
    internal bool _persistent;
    internal bool _destroyQueued;
    string _name;

    /// <summary>Creates a node. When a world is current the node becomes a root of its scene
    /// (as a freshly created game object does); use <see cref="CreateDetached"/> for templates.</summary>
    public Node(string name = "Node") : this(name, World.Current) { }

    Node(string name, World? world)
    {
        _name = name;
        RectTransform = new RectTransform(this);
        world?.AddRoot(this);
    }

    /// <summary>A node that belongs to no world (a template or a tree being assembled).</summary>
    public static Node CreateDetached(string name = "Node") => new(name, null);

    /// <summary>The node's name, one step of <see cref="Path"/> (null is stored as empty); names
    /// need not be unique, <see cref="Find"/> takes the first.</summary>
    public string Name { get => _name; set => _name = value ?? ""; }
    /// <summary>A free label the game compares (<see cref="Component.CompareTag"/>); "Untagged" by
    /// default.</summary>
    public string Tag { get; set; } = "Untagged";
    /// <summary>The transform every node has (created with the node, never null).</summary>
    public RectTransform RectTransform { get; }
    /// <summary>The parent node, or null for a scene root or the top of a detached tree.</summary>
    public Node? Parent { get; private set; }
    /// <summary>The world the node's tree belongs to, or null for a detached tree (a
    /// template).</summary>
    public World? World => _world;
    /// <summary>True when the node's tree belongs to a world (see <see cref="IsRunning"/> for
    /// taking part in the frame).</summary>
    public bool IsLive => _world != null;
    /// <summary>True once the node was destroyed; a destroyed node is never used again.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>True when the node is not destroyed (handy in conditions: <c>node.IsAlive()</c>).</summary>
    public bool Alive => !IsDestroyed;
    /// <summary>True when the node's root was kept across scene loads
    /// (<see cref="DontDestroyOnLoad"/>).</summary>
    public bool IsPersistent => Root._persistent;

    /// <summary>The children in sibling order (drawing order: later ones draw over earlier
    /// ones).</summary>
    public IReadOnlyList<Node> Children => _children;
    internal List<Node> ChildList => _children;
    /// <summary>Number of children.</summary>
    public int ChildCount => _children.Count;
    /// <summary>The child at <paramref name="index"/> in sibling order; out of range
    /// throws.</summary>
    public Node GetChild(int index) => _children[index];
    /// <summary>The components in the order added (one queued for destruction stays until the end
    /// of the frame).</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The top of this node's tree (a scene root, or the top of a detached
    /// tree).</summary>
    public Node Root { get { var n = this; while (n.Parent != null) n = n.Parent; return n; } }

    /// <summary>The node's own active flag (its parents may still be inactive).</summary>
    public bool ActiveSelf => _activeSelf;
    /// <summary>True when this node and every parent are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent) if (!n._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Live, active in the hierarchy and not destroyed: the node takes part in the frame.</summary>
    public bool IsRunning => _world != null && !IsDestroyed && ActiveInHierarchy;

    /// <summary>Sets the own active flag; when that starts or stops the node running, its
    /// components get OnEnable (Awake first, the first time) or OnDisable at once. Ignored on a destroyed
    /// node.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        var wasRunning = IsRunning;
        _activeSelf = value;
        var isRunning = IsRunning;
        if (_world == null || wasRunning == isRunning) return;
        if (isRunning) _world.ActivateSubtree(this); else _world.DeactivateSubtree(this);
    }

    /// <summary>Path from the root, "Root/Child/Leaf".</summary>
    public string Path
    {
        get
        {
            var parts = new List<string>();
            for (var n = this; n != null; n = n.Parent) parts.Add(n._name);
            parts.Reverse();
            return string.Join('/', parts);
        }
    }

    /// <summary>"Node(path)", for logs.</summary>
    public override string ToString() => $"Node({Path})";

    // ---- hierarchy -------------------------------------------------------------------------

    /// <summary>Resolves "A/B/C" below this node: each step takes the first child of that name.
    /// An empty path is this node; ".." steps up.</summary>
    public Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var node = this;
        int start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var len = end - start;
            if (len > 0)
            {
                var seg = path.AsSpan(start, len);
                if (seg is "..") node = node.Parent;
                else if (seg is not ".") node = node.FindChild(seg);
                if (node == null) return null;
            }
            start = end + 1;
        }
        return node;
    }

    Node? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var c in _children) if (!c.IsDestroyed && name.SequenceEqual(c._name)) return c;
        return null;
    }

    /// <summary>Searches the whole subtree (breadth first) for a node of the name.</summary>
    public Node? FindDeep(string name)
    {
        var queue = new Queue<Node>();
        queue.Enqueue(this);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            if (n != this && n._name == name && !n.IsDestroyed) return n;
            foreach (var c in n._children) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>Position among the siblings (or among the scene roots for a root; 0 for a detached
    /// root); -1 when not found.</summary>
    public int GetSiblingIndex() => Parent == null ? (_world?.RootList.IndexOf(this) ?? 0) : Parent._children.IndexOf(this);

    /// <summary>Moves the node to <paramref name="index"/> among its siblings (or the scene roots),
    /// clamped to the valid range.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? _world?.RootList;
        if (list == null) return;
        var cur = list.IndexOf(this);
        if (cur < 0) return;
        index = Math.Clamp(index, 0, list.Count - 1);
        if (cur == index) return;
        list.RemoveAt(cur);
        list.Insert(index, this);
        _world?.HierarchyChanged();
    }

    /// <summary>Moves the node to the front of its siblings (drawn first, behind them).</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);
    /// <summary>Moves the node to the end of its siblings (drawn last, over them).</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves this node under a new parent (null: a scene root). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == Parent || IsDestroyed) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"cannot parent {Path} under its own descendant");

        System.Numerics.Vector3 worldPos = default, lossy = default;
        System.Numerics.Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = RectTransform.Position;
            worldRot = RectTransform.Rotation;
            lossy = RectTransform.LossyScale;
        }

        var wasRunning = IsRunning;
        var oldWorld = _world;
        if (Parent != null) Parent._children.Remove(this);
        else oldWorld?.RemoveRoot(this);
        Parent = parent;
        var newWorld = parent != null ? parent._world : oldWorld ?? World.Current;
        if (parent != null) parent._children.Add(this);
        else newWorld?.AddRootRaw(this);
        SetWorldRecursive(newWorld);
        RectTransform.ParentChanged();

        if (worldPositionStays)
        {
            RectTransform.Rotation = worldRot;
            var parentScale = parent?.RectTransform.LossyScale ?? System.Numerics.Vector3.One;
            RectTransform.LocalScale = new System.Numerics.Vector3(
                parentScale.X == 0 ? lossy.X : lossy.X / parentScale.X,
                parentScale.Y == 0 ? lossy.Y : lossy.Y / parentScale.Y,
                parentScale.Z == 0 ? lossy.Z : lossy.Z / parentScale.Z);
            RectTransform.Position = worldPos;
        }

        var isRunning = IsRunning;
        newWorld?.HierarchyChanged();
        if (wasRunning && !isRunning) (oldWorld ?? newWorld)?.DeactivateSubtree(this, true);
        else if (!wasRunning && isRunning) newWorld!.ActivateSubtree(this);
    }

    internal void SetWorldRecursive(World? world)
    {
        _world = world;
        foreach (var c in _children) c.SetWorldRecursive(world);
    }

    internal void AttachRootTo(World world) { Parent = null; SetWorldRecursive(world); }

    // ---- components ------------------------------------------------------------------------

    /// <summary>Adds a new <typeparamref name="T"/>; on a running node it gets Awake and OnEnable
    /// at once.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a new component of <paramref name="type"/> (which needs a public parameterless
    /// constructor); throws when it is not a component.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c, bool runLifecycle = true)
    {
        if (c.Node != null) throw new InvalidOperationException("component already belongs to a node");
        c.Node = this;
        _components.Add(c);
        if (runLifecycle && IsRunning) _world!.ActivateComponent(c);
        return c;
    }

    internal void RemoveComponentRaw(Component c) => _components.Remove(c);

    /// <summary>The first component that is a <typeparamref name="T"/> (a class or interface) and
    /// not destroyed, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of <paramref name="type"/> that is not destroyed, or
    /// null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary><see cref="GetComponent{T}"/> as a try pattern.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The first <typeparamref name="T"/>, added when there is none.</summary>
    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    /// <summary>Every component that is a <typeparamref name="T"/> and not destroyed, in the order
    /// added.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first <typeparamref name="T"/> on this node or below it (depth first, in
    /// sibling order); inactive nodes are skipped unless
    /// <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            if (!includeInactive && !child._activeSelf) continue;
            var r = child.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this node and below it (depth first); inactive
    /// nodes are skipped unless <paramref name="includeInactive"/>.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first <typeparamref name="T"/> on this node or its nearest ancestor that has
    /// one, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the visitor for this node and every descendant, depth first, parents before children.</summary>
    public void Walk(Action<Node> visit)
    {
        visit(this);
        for (var i = 0; i < _children.Count; i++) _children[i].Walk(visit);
    }

    // ---- creation and destruction ----------------------------------------------------------

    /// <summary>Deep-copies <paramref name="template"/> (its subtree and its components' fields)
    /// under <paramref name="parent"/>, or as a scene root of the current world when it is null.
    /// With <paramref name="worldPositionStays"/> the copy takes the template's world placement,
    /// otherwise its local values are kept relative to the new parent.</summary>
    public static Node Instantiate(Node template, Node? parent = null, bool worldPositionStays = false)
    {
        var copy = NodeCloner.Clone(template);
        AttachNew(copy, parent);
        if (worldPositionStays && template.IsLive)
        {
            copy.RectTransform.Rotation = template.RectTransform.Rotation;
            copy.RectTransform.Position = template.RectTransform.Position;
        }
        if (copy.IsRunning) copy._world!.ActivateSubtree(copy);
        return copy;
    }

    /// <summary>Instantiates at a world position.</summary>
    public static Node Instantiate(Node template, System.Numerics.Vector3 worldPosition, Node? parent)
    {
        var copy = NodeCloner.Clone(template);
        AttachNew(copy, parent);
        copy.RectTransform.Position = worldPosition;
        if (copy.IsRunning) copy._world!.ActivateSubtree(copy);
        return copy;
    }

    /// <summary>Typed form: instantiates the component's node and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T template, Node? parent = null, bool worldPositionStays = false) where T : Component
    {
        var node = Instantiate(template.Node!, parent, worldPositionStays);
        var index = template.Node!.Components.ToList().IndexOf(template);
        return (T)node.Components[index];
    }

    static void AttachNew(Node copy, Node? parent)
    {
        if (parent != null) copy.SetParentDetachedTree(parent);
        else World.Current?.AddRoot(copy);
    }

    void SetParentDetachedTree(Node parent)
    {
        Parent = parent;
        parent._children.Add(this);
        SetWorldRecursive(parent._world);
        RectTransform.ParentChanged();
        parent._world?.HierarchyChanged();
    }

    internal void AddChildRaw(Node child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    /// <summary>Destroys the node at the end of the frame (its components get OnDisable and OnDestroy then).</summary>
    public static void Destroy(Node? node)
    {
        if (node == null || node.IsDestroyed || node._destroyQueued) return;
        if (node._world == null) { DestroyImmediate(node); return; }
        node._destroyQueued = true;
        node._world.QueueDestroy(node);
    }

    /// <summary>Destroys a component at the end of the frame (at once on a detached node);
    /// OnDisable and OnDestroy run then.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        var w = component.Node?._world;
        if (w == null) { DestroyImmediate(component); return; }
        w.QueueDestroy(component);
    }

    /// <summary>Destroys a node and its subtree now (callbacks run at once); prefer
    /// <see cref="Destroy(Node?)"/> inside the frame.</summary>
    public static void DestroyImmediate(Node? node)
    {
        if (node == null || node.IsDestroyed) return;
        var w = node._world;
        if (w != null) w.DestroyNodeNow(node);
        else node.DestroyDetached();
    }

    /// <summary>Destroys a component now, running OnDisable and OnDestroy at once on a live
    /// node.</summary>
    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        var w = component.Node?._world;
        if (w != null) w.DestroyComponentNow(component);
        else { component.IsDestroyed = true; component.Node?.RemoveComponentRaw(component); }
    }

    internal void DestroyDetached()
    {
        foreach (var c in _children.ToArray()) c.DestroyDetached();
        foreach (var comp in _components) comp.IsDestroyed = true;
        IsDestroyed = true;
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent != null) Parent._children.Remove(this);
        else _world?.RemoveRoot(this);
    }

    /// <summary>Keeps the node's whole tree alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Node node)
    {
        var root = node.Root;
        root._persistent = true;
    }

    internal static string DescribePath(Node? n) => n == null ? "<no node>" : n.Path;

    internal string Dump(int depth = 0)
    {
        var sb = new StringBuilder();
        sb.Append(' ', depth * 2).Append(_name).Append(_activeSelf ? "" : " (inactive)").AppendLine();
        foreach (var c in _children) sb.Append(c.Dump(depth + 1));
        return sb.ToString();
    }
}

/// <summary>Null-safe liveness checks for nodes and components.</summary>
public static class NodeExtensions
{
    /// <summary>True for a node that exists and is not destroyed.</summary>
    public static bool IsAlive(this Node? node) => node != null && !node.IsDestroyed;
    /// <summary>True for a component that exists, is not destroyed and whose node is not
    /// destroyed.</summary>
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed && c.Node != null && !c.Node.IsDestroyed;
}

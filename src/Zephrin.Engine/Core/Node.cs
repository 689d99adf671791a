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

    public string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public RectTransform RectTransform { get; }
    public Node? Parent { get; private set; }
    public World? World => _world;
    public bool IsLive => _world != null;
    public bool IsDestroyed { get; internal set; }
    /// <summary>True when the node is not destroyed (handy in conditions: <c>node.IsAlive()</c>).</summary>
    public bool Alive => !IsDestroyed;
    public bool IsPersistent => Root._persistent;

    public IReadOnlyList<Node> Children => _children;
    internal List<Node> ChildList => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    public Node Root { get { var n = this; while (n.Parent != null) n = n.Parent; return n; } }

    public bool ActiveSelf => _activeSelf;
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

    public int GetSiblingIndex() => Parent == null ? (_world?.RootList.IndexOf(this) ?? 0) : Parent._children.IndexOf(this);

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

    public void SetAsFirstSibling() => SetSiblingIndex(0);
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

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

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

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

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

    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        var w = component.Node?._world;
        if (w == null) { DestroyImmediate(component); return; }
        w.QueueDestroy(component);
    }

    public static void DestroyImmediate(Node? node)
    {
        if (node == null || node.IsDestroyed) return;
        var w = node._world;
        if (w != null) w.DestroyNodeNow(node);
        else node.DestroyDetached();
    }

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

public static class NodeExtensions
{
    /// <summary>True for a node that exists and is not destroyed.</summary>
    public static bool IsAlive(this Node? node) => node != null && !node.IsDestroyed;
    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed && c.Node != null && !c.Node.IsDestroyed;
}

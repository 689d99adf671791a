namespace Zephrin.Engine;

/// <summary>
/// The lifecycle of a world's components: Awake once, OnEnable and joining the per-frame lists
/// of <see cref="FrameLoop"/> when a component starts running, Start before its first Update,
/// OnDisable and leaving the lists when it stops, OnDestroy when it or its node is destroyed.
/// Destruction requested during a frame waits in a queue until the frame's end.
/// </summary>
internal sealed class ComponentLifecycle(World world, FrameLoop loop)
{
    readonly List<Component> _startQueue = new();
    readonly List<object> _destroyQueue = new();

    internal void ActivateSubtree(Node node)
    {
        if (!node.IsRunning) return;
        // Snapshot: callbacks may add children or components. The snapshots are rented, so
        // showing and hiding pooled objects (bullets, blocks, effects) allocates nothing.
        var comps = Snapshot(node.Components, out var nc);
        try { for (var i = 0; i < nc; i++) ActivateComponent(comps[i]); }
        finally { Release(comps, nc); }
        var children = Snapshot(node.Children, out var nk);
        try
        {
            for (var i = 0; i < nk; i++)
            {
                var child = children[i];
                if (child.ActiveSelf && !child.IsDestroyed && child.Parent == node) ActivateSubtree(child);
            }
        }
        finally { Release(children, nk); }
    }

    static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return Array.Empty<T>();
        var a = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        for (var i = 0; i < count; i++) a[i] = list[i];
        return a;
    }

    static void Release<T>(T[] a, int count)
    {
        if (count == 0) return;
        Array.Clear(a, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(a);
    }

    internal void ActivateComponent(Component c)
    {
        if (c.IsDestroyed || c.Node == null || !c.Node.IsRunning) return;
        if (!c._awoken)
        {
            c._awoken = true;
            ComponentCallbacks.Call(c, ComponentCallbacks.Kind.Awake);
            if (c.IsDestroyed || !c.Node.IsRunning) return;
        }
        if (c.Enabled) EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        if (c._enabledState || c.IsDestroyed) return;
        if (!c._awoken) { ActivateComponent(c); return; }
        c._enabledState = true;
        ComponentCallbacks.Call(c, ComponentCallbacks.Kind.OnEnable);
        if (!c._enabledState) return;
        if (!c._started && !c._startQueued) { c._startQueued = true; _startQueue.Add(c); }
        loop.Join(c);
    }

    internal void DisableComponent(Component c)
    {
        if (!c._enabledState) return;
        c._enabledState = false;
        loop.Leave(c);
        ComponentCallbacks.Call(c, ComponentCallbacks.Kind.OnDisable);
    }

    internal void DeactivateSubtree(Node node, bool force = false)
    {
        var comps = Snapshot(node.Components, out var nc);
        try { for (var i = 0; i < nc; i++) DisableComponent(comps[i]); }
        finally { Release(comps, nc); }
        var children = Snapshot(node.Children, out var nk);
        try { for (var i = 0; i < nk; i++) DeactivateSubtree(children[i], force); }
        finally { Release(children, nk); }
    }

    /// <summary>Calls Start on the components enabled since the last call (unless they were
    /// disabled again meanwhile: they start when they are enabled again).</summary>
    internal void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var c in batch)
        {
            c._startQueued = false;
            if (c._started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // started when it is enabled again
            c._started = true;
            ComponentCallbacks.Call(c, ComponentCallbacks.Kind.Start);
        }
    }

    internal void QueueDestroy(object o) => _destroyQueue.Add(o);

    /// <summary>Destroys the nodes and components queued this frame, in request order.</summary>
    internal void DestroyQueued()
    {
        // Destruction requested during destruction callbacks runs in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case Node n: n._destroyQueued = false; DestroyNodeNow(n); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    internal void DestroyNodeNow(Node node)
    {
        if (node.IsDestroyed) return;
        DeactivateSubtree(node);
        DestroyRecursive(node);
        node.DetachFromParentForDestroy();
        world.HierarchyChanged();
    }

    void DestroyRecursive(Node node)
    {
        foreach (var child in node.Children.ToArray()) DestroyRecursive(child);
        foreach (var c in node.Components.ToArray()) FinishComponent(c);
        node.IsDestroyed = true;
    }

    void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        DisableComponent(c);
        if (c._awoken) ComponentCallbacks.Call(c, ComponentCallbacks.Kind.OnDestroy);
        c.IsDestroyed = true;
    }

    internal void DestroyComponentNow(Component c)
    {
        FinishComponent(c);
        c.Node?.RemoveComponentRaw(c);
    }
}

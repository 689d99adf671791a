using System.Numerics;

namespace Zephrin.Engine.UI;

/// <summary>
/// The canvases of one world (<c>world.Service&lt;CanvasRegistry&gt;()</c>): the layers in drawing
/// order (bottom first) and, per layer, a cached list of ray-cast targets in drawing order.
/// Components that change what is drawn or hit (graphics, canvases, groups, masks) call
/// <see cref="Touch"/>; tree changes are seen through <see cref="World.HierarchyVersion"/>.
/// </summary>
public sealed class CanvasRegistry
{
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _layers = new();
    readonly Dictionary<Canvas, LayerTargets> _targets = new(ReferenceEqualityComparer.Instance);
    bool _dirty = true;
    int _hierarchyVersion = -1;
    int _version;

    /// <summary>Bumps whenever something that affects drawing order or hit testing changed.</summary>
    public int Version => _version;

    /// <summary>Marks the layers and their hit-test lists stale (call after changing what is drawn
    /// or hit); bumps <see cref="Version"/>.</summary>
    public void Touch() { _version++; _dirty = true; }

    internal void Add(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); Touch(); }
    internal void Remove(Canvas c) { _canvases.Remove(c); _targets.Remove(c); Touch(); }

    /// <summary>Every enabled canvas of running nodes.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The layers (root canvases and nested canvases with override sorting), bottom first:
    /// camera-space canvases, then overlays; by sorting order; ties by tree order.</summary>
    public IReadOnlyList<Canvas> GetLayers(World world)
    {
        Refresh(world);
        return _layers;
    }

    void Refresh(World world)
    {
        if (!_dirty && world.HierarchyVersion == _hierarchyVersion) return;
        _dirty = false;
        _hierarchyVersion = world.HierarchyVersion;
        _layers.Clear();
        for (var i = _canvases.Count - 1; i >= 0; i--)
            if (_canvases[i].IsDestroyed || _canvases[i].Node == null || !_canvases[i].Node.IsRunning) _canvases.RemoveAt(i);
        foreach (var c in _canvases)
        {
            if (!c.IsLayer) continue;
            if (c.IsRootCanvas) c.ApplyRootLayout();
            _layers.Add(c);
        }
        _layers.Sort(LayerComparison);
        // forget target lists of canvases that are no longer layers
        if (_targets.Count > _layers.Count)
            foreach (var k in _targets.Keys.ToArray()) if (!_layers.Contains(k)) _targets.Remove(k);
    }

    static readonly Comparison<Canvas> LayerComparison = CompareLayers;

    static int CompareLayers(Canvas a, Canvas b)
    {
        if (ReferenceEquals(a, b)) return 0;
        var ta = a.IsOverlay ? 1 : 0;
        var tb = b.IsOverlay ? 1 : 0;
        if (ta != tb) return ta.CompareTo(tb);
        var oa = a.SortingOrder;
        var ob = b.SortingOrder;
        if (oa != ob) return oa.CompareTo(ob);
        return CompareTreeOrder(a.Node, b.Node);
    }

    /// <summary>Pre-order comparison of two nodes of one world (an ancestor comes first).</summary>
    public static int CompareTreeOrder(Node a, Node b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        Node x = a, y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return a == x ? -1 : 1; // one is the other's ancestor
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    static int Depth(Node n) { var d = 0; for (var p = n.Parent; p != null; p = p.Parent) d++; return d; }

    // ---- ray-cast targets ----------------------------------------------------------------

    internal struct TargetEntry
    {
        public Graphic Graphic;
        public int Mask; // index into Masks, -1 for none
    }

    internal struct MaskEntry
    {
        public RectMask2D Mask;
        public int Parent;
    }

    internal sealed class LayerTargets
    {
        public int Version = -1, HierarchyVersion = -1;
        public bool Blocked;
        public readonly List<TargetEntry> Entries = new();
        public readonly List<MaskEntry> Masks = new();
    }

    internal LayerTargets GetTargets(World world, Canvas layer)
    {
        if (!_targets.TryGetValue(layer, out var t)) { t = new LayerTargets(); _targets[layer] = t; }
        if (t.Version == _version && t.HierarchyVersion == world.HierarchyVersion) return t;
        t.Version = _version;
        t.HierarchyVersion = world.HierarchyVersion;
        t.Entries.Clear();
        t.Masks.Clear();
        t.Blocked = !AncestorsAllowRaycasts(layer.Node) || layer.Node.GetComponent<GraphicRaycaster>() is { Enabled: false };
        if (!t.Blocked) Collect(layer.Node, t, -1, true);
        return t;
    }

    static bool AncestorsAllowRaycasts(Node layerNode)
    {
        for (var p = layerNode.Parent; p != null; p = p.Parent)
        {
            var g = p.GetComponent<CanvasGroup>();
            if (g is { Enabled: true })
            {
                if (!g.BlocksRaycasts) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    static void Collect(Node n, LayerTargets t, int mask, bool isLayerRoot)
    {
        if (!n.ActiveSelf) return;
        var comps = n.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (!isLayerRoot && c is Canvas { OverrideSorting: true }) return;
            if (c is CanvasGroup { BlocksRaycasts: false }) return;
            if (c is RectMask2D m) { t.Masks.Add(new MaskEntry { Mask = m, Parent = mask }); mask = t.Masks.Count - 1; }
        }
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true, IsDestroyed: false, RaycastTarget: true } g)
                t.Entries.Add(new TargetEntry { Graphic = g, Mask = mask });
        var kids = n.Children;
        for (var i = 0; i < kids.Count; i++) Collect(kids[i], t, mask, false);
    }

    /// <summary>True when the canvas point lies inside the mask and every enclosing mask.</summary>
    internal static bool InsideMasks(List<MaskEntry> masks, int index, Vector3 world)
    {
        while (index >= 0)
        {
            var m = masks[index];
            if (!m.Mask.ContainsWorldPoint(world)) return false;
            index = m.Parent;
        }
        return true;
    }
}

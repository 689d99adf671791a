namespace Zephrin.Engine.UI;

/// <summary>
/// Builds the frame's <see cref="DrawList"/> from the UI (<c>world.Service&lt;UiRenderer&gt;()</c>):
/// canvases in sorting order (camera-space canvases, then overlays; by sorting order; ties in tree
/// order), each canvas's subtree in tree order, every enabled <see cref="IDrawable"/> component of
/// an active node. Canvas groups multiply <see cref="DrawContext.Alpha"/> down the tree; a
/// <see cref="RectMask2D"/> clips its subtree (PushClip/PopClip in canvas units); a selectable's
/// hover light and pressed shade reach its whole subtree. Nested canvases
/// with override sorting are drawn as their own layers, outside the masks of their parents.
/// The list and the context are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class UiRenderer
{
    readonly DrawContext _ctx = new();
    readonly HashSet<object> _failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>The draw list the last <see cref="Build"/> filled (reused by the next
    /// one).</summary>
    public DrawList List => _ctx.List;
    /// <summary>The state handed to drawables while building.</summary>
    public DrawContext Context => _ctx;

    /// <summary>Layers drawn by the last build.</summary>
    public int LayerCount { get; private set; }
    /// <summary>Drawables called by the last build.</summary>
    public int DrawableCount { get; private set; }

    /// <summary>Clears the draw list and fills it with the world's UI.</summary>
    public DrawList Build(World world)
    {
        var list = _ctx.List;
        list.Clear();
        DrawableCount = 0;
        var registry = world.TryService<CanvasRegistry>();
        if (registry == null) { LayerCount = 0; return list; }
        var layers = registry.GetLayers(world);
        LayerCount = layers.Count;
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (!layer.IsActiveAndEnabled) continue;
            var alpha = CanvasGroup.InheritedAlpha(layer.Node.Parent);
            Walk(layer.Node, alpha, 1f, 0f, true);
        }
        return list;
    }

    void Walk(Node n, float alpha, float shade, float glow, bool isLayerRoot)
    {
        if (!n.ActiveSelf) return;
        var comps = n.Components;
        RectMask2D? mask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas { OverrideSorting: true } when !isLayerRoot: return; // drawn as its own layer
                case CanvasGroup g: alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha; break;
                case RectMask2D m: mask = m; break;
                case Selectable sel:
                    shade *= sel.FeedbackShade;
                    glow = MathF.Max(glow, sel.FeedbackGlow);
                    break;
            }
        }
        if (alpha <= 0f) return;
        var list = _ctx.List;
        if (mask != null) list.PushClip(mask.CanvasRect(_ctx));
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IDrawable d) continue;
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            _ctx.Alpha = alpha;
            _ctx.Shade = shade;
            _ctx.Glow = glow;
            DrawableCount++;
            try { d.Draw(_ctx); }
            catch (Exception e)
            {
                if (_failed.Add(c)) World.ReportException(e, $"{c.GetType().Name}.Draw on {c.Node.Path}");
            }
        }
        var kids = n.Children;
        for (var i = 0; i < kids.Count; i++) Walk(kids[i], alpha, shade, glow, false);
        if (mask != null) list.PopClip();
    }
}

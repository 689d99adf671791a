using System.Numerics;

namespace Zephrin.Engine.UI;

/// <summary>
/// Base of the drawn UI controls (images, raw images, texts): a tint colour, whether the control
/// is a ray-cast target, and a cross-fade tint (used by button transitions and toggles) that
/// multiplies the colour without changing it. Graphics draw when they lie under a canvas.
/// </summary>
public abstract class Graphic : Component, IDrawable, IColorTarget
{
    Color _color = Color.White;
    bool _raycastTarget = true;

    // cross-fade state (not copied by instantiation)
    [NoClone] Color _tintFrom = Color.White, _tintTo = Color.White;
    [NoClone] double _tintStart;
    [NoClone] float _tintDuration;
    [NoClone] bool _tintUnscaled;
    [NoClone] float _alphaFrom = 1f, _alphaTo = 1f;
    [NoClone] double _alphaStart;
    [NoClone] float _alphaDuration;
    [NoClone] bool _alphaUnscaled;

    /// <summary>The tint colour (straight alpha); the cross-fade tint and canvas-group alpha
    /// multiply it when drawn, without changing it.</summary>
    public virtual Color Color { get => _color; set => _color = value; }

    /// <summary>Whether pointer ray-casts can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set { if (_raycastTarget == value) return; _raycastTarget = value; TouchRegistry(); }
    }

    /// <summary>The nearest enabled canvas above (or on) this node.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var n = Node; n != null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { Enabled: true } c) return c;
            return null;
        }
    }

    /// <summary>The cross-fade tint now (white when none is running).</summary>
    public Color CurrentTint
    {
        get
        {
            var t = Node?.World?.Time;
            Color c = _tintTo;
            if (_tintDuration > 0 && t != null)
            {
                var now = _tintUnscaled ? t.UnscaledTime : t.GameTime;
                var k = (float)((now - _tintStart) / _tintDuration);
                if (k < 1f) c = Color.Lerp(_tintFrom, _tintTo, k);
            }
            var a = _alphaTo;
            if (_alphaDuration > 0 && t != null)
            {
                var now = _alphaUnscaled ? t.UnscaledTime : t.GameTime;
                var k = (float)((now - _alphaStart) / _alphaDuration);
                if (k < 1f) a = _alphaFrom + (_alphaTo - _alphaFrom) * Math.Clamp(k, 0f, 1f);
            }
            return new Color(c.R, c.G, c.B, c.A * a);
        }
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        var cur = CurrentColorOnly();
        _tintFrom = cur;
        _tintTo = useAlpha ? target : new Color(target.R, target.G, target.B, cur.A);
        _tintUnscaled = ignoreTimeScale;
        _tintDuration = Node?.World == null ? 0 : Math.Max(0, duration);
        _tintStart = Now(ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true)
    {
        var t = Node?.World?.Time;
        var cur = _alphaTo;
        if (_alphaDuration > 0 && t != null)
        {
            var k = (float)((Now(_alphaUnscaled) - _alphaStart) / _alphaDuration);
            if (k < 1f) cur = _alphaFrom + (_alphaTo - _alphaFrom) * Math.Clamp(k, 0f, 1f);
        }
        _alphaFrom = cur;
        _alphaTo = alpha;
        _alphaUnscaled = ignoreTimeScale;
        _alphaDuration = t == null ? 0 : Math.Max(0, duration);
        _alphaStart = Now(ignoreTimeScale);
    }

    Color CurrentColorOnly()
    {
        var t = Node?.World?.Time;
        if (_tintDuration <= 0 || t == null) return _tintTo;
        var k = (float)((Now(_tintUnscaled) - _tintStart) / _tintDuration);
        return k >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, k);
    }

    double Now(bool unscaled)
    {
        var t = Node?.World?.Time;
        if (t == null) return 0;
        return unscaled ? t.UnscaledTime : t.GameTime;
    }

    /// <summary>The colour to draw with: colour × tint × inherited group alpha, darkened by the
    /// shade of a held control above.</summary>
    protected Color DrawColor(DrawContext ctx)
    {
        var c = _color;
        if (_tintDuration > 0 || _tintTo != Color.White || _alphaTo != 1f || _alphaDuration > 0) c *= CurrentTint;
        var k = ctx.Shade;
        return new Color(c.R * k, c.G * k, c.B * k, c.A * ctx.Alpha);
    }

    /// <summary>Adds the graphic to the draw list (called in drawing order while the frame's list
    /// is built).</summary>
    public abstract void Draw(DrawContext context);

    /// <summary>True when a point (in world units) lies on this graphic. By default: inside its rect.</summary>
    public virtual bool IsRaycastLocationValid(Vector3 worldPoint)
    {
        var local = RectTransform.InverseTransformPoint(worldPoint);
        return RectTransform.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Tells the canvas registry that what is drawn or hit changed.</summary>
    protected void TouchRegistry() => Node?.World?.TryService<CanvasRegistry>()?.Touch();

    /// <summary>Tells the canvas registry that the graphic can be drawn and hit now.</summary>
    protected internal override void OnEnable() => TouchRegistry();
    /// <summary>Tells the canvas registry that the graphic is no longer drawn or hit.</summary>
    protected internal override void OnDisable() => TouchRegistry();

    // ---- geometry helpers ----------------------------------------------------------------

    /// <summary>Adds an axis-aligned local rectangle (bottom-left <paramref name="p0"/>, top-right
    /// <paramref name="p1"/>) with the UVs at those corners.</summary>
    protected static void AddLocalQuad(DrawList list, in Matrix3x2 m, Texture2D? tex, Vector2 p0, Vector2 p1, Vector2 uv0, Vector2 uv1, Color color)
    {
        list.AddQuad(tex,
            new DrawVertex(Vector2.Transform(p0, m), uv0, color),
            new DrawVertex(Vector2.Transform(new Vector2(p0.X, p1.Y), m), new Vector2(uv0.X, uv1.Y), color),
            new DrawVertex(Vector2.Transform(p1, m), uv1, color),
            new DrawVertex(Vector2.Transform(new Vector2(p1.X, p0.Y), m), new Vector2(uv1.X, uv0.Y), color));
    }

    /// <summary>Adds a general quad of four local points (a triangle repeats its last point).</summary>
    protected static void AddLocalQuad(DrawList list, in Matrix3x2 m, Texture2D? tex,
        Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color color)
    {
        list.AddQuad(tex,
            new DrawVertex(Vector2.Transform(a, m), ua, color),
            new DrawVertex(Vector2.Transform(b, m), ub, color),
            new DrawVertex(Vector2.Transform(c, m), uc, color),
            new DrawVertex(Vector2.Transform(d, m), ud, color));
    }
}

/// <summary>Group alpha and input rules for a subtree: alpha multiplies down the tree (unless a
/// group ignores its parents), a non-interactable group disables the controls below it, and a
/// group that does not block ray-casts lets the pointer through its whole subtree.</summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    float _alpha = 1f;
    bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups;

    /// <summary>Alpha 0..1 (clamped) multiplied into everything below the group.</summary>
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>False makes every control below the group non-interactable (unless a group below
    /// ignores its parents).</summary>
    public bool Interactable { get => _interactable; set { _interactable = value; Touch(); } }
    /// <summary>False lets the pointer pass through the whole subtree.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts == value) return; _blocksRaycasts = value; Touch(); } }
    /// <summary>Stops the alpha and interactable rules of groups above at this group.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { _ignoreParentGroups = value; Touch(); } }

    void Touch() => Node?.World?.TryService<CanvasRegistry>()?.Touch();
    /// <summary>Tells the canvas registry that hit testing may have changed.</summary>
    protected internal override void OnEnable() => Touch();
    /// <summary>Tells the canvas registry that hit testing may have changed.</summary>
    protected internal override void OnDisable() => Touch();

    /// <summary>The alpha that groups above (and on) a node give it.</summary>
    public static float InheritedAlpha(Node? node)
    {
        var a = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g is not { Enabled: true }) continue;
            a *= g._alpha;
            if (g._ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>False when a group above (or on) the node is not interactable.</summary>
    public static bool AllowsInteraction(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup { Enabled: true } g) continue;
                if (!g._interactable) return false;
                if (g._ignoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips drawing and pointer hits of its node and subtree to the node's rect.</summary>
public sealed class RectMask2D : Component
{
    void Touch() => Node?.World?.TryService<CanvasRegistry>()?.Touch();
    /// <summary>Tells the canvas registry that clipping changed.</summary>
    protected internal override void OnEnable() => Touch();
    /// <summary>Tells the canvas registry that clipping changed.</summary>
    protected internal override void OnDisable() => Touch();

    /// <summary>Whether a world point lies inside the mask's rect (pointer hits outside are
    /// refused).</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = RectTransform.InverseTransformPoint(world);
        return RectTransform.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The clip rectangle in canvas units (the bounds of the rect's corners).</summary>
    public RectF CanvasRect(DrawContext ctx)
    {
        var r = RectTransform.Rect;
        var m = ctx.LocalToCanvas2D(RectTransform);
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return RectF.FromMinMax(min, max);
    }
}

/*
 * Supplies the fixtures that UI tests share: a text measurer with predictable widths, components
 * that log or count the pointer events they receive, and UiKit's helpers. A test typically makes a
 * canvas, hangs boxes, images or buttons under its node, then inspects the outcome through the
 * event system or a draw list. The geometry helpers reduce a draw list to values that can be
 * compared, such as rounded vertices, a centre or an area. The recorders keep their state per
 * component and do not clear it themselves.
 */
using System.Numerics;
using Zephrin.Engine.UI;

namespace Zephrin.Engine.Tests.UI;

/// <summary>Every character is half the font size wide (bold: 0.6), a line is the font size tall.</summary>
public sealed class FixedMeasurer : ITextMeasurer
{
    /// <summary>
    /// At size 20, "abcd" is 4 × 20 × 0.5 = 40 wide, or 48 in bold. Length counts UTF-16 units, so
    /// a surrogate pair is as wide as two characters.
    /// </summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.6f : 0.5f);
    public float LineHeight(float fontSize) => fontSize;
}

/// <summary>Records the pointer events a node receives.</summary>
public sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDropHandler
{
    public readonly List<string> Log = new();
    public bool Drags = true;
    /// <summary>
    /// Overwritten by every event, so it holds the X and Y of the last one logged, with Z dropped.
    /// </summary>
    public Vector2 LastWorld;
    void Add(string s, PointerEventData e) { Log.Add(s); LastWorld = new Vector2(e.WorldPosition.X, e.WorldPosition.Y); }
    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);
    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnInitializePotentialDrag(PointerEventData e) => Add("init", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("end", e);
    public void OnScroll(PointerEventData e) => Add("scroll", e);
    public void OnDrop(PointerEventData e) => Add("drop", e);
    /// <summary>
    /// Leaves out "drag", whose count depends on how many moves a test sends, and keeps only the
    /// first occurrence of other names. A log of down, begin, drag, drag, end, down reads "down
    /// begin end"; use Log itself to check repeats.
    /// </summary>
    public string Joined => string.Join(" ", Log.Where(s => s != "drag").Distinct());
}

/// <summary>Drag-only receiver (like a scroll view).</summary>
public sealed class DragRecorder : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Implements no pointer or click interface, so a test can place it where drags should find a
    /// handler but clicks should not.
    /// </summary>
    public readonly List<string> Log = new();
    public void OnInitializePotentialDrag(PointerEventData e) => Log.Add("init");
    public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
    public void OnDrag(PointerEventData e) => Log.Add("drag");
    public void OnEndDrag(PointerEventData e) => Log.Add("end");
    public string Joined => string.Join(" ", Log.Where(s => s != "drag").Distinct());
}

/// <summary>Click-only receiver.</summary>
public sealed class ClickCounter : Component, IPointerClickHandler
{
    public int Clicks;
    public void OnPointerClick(PointerEventData e) => Clicks++;
}

public static class UiKit
{
    /// <summary>
    /// The node is created without a parent. The camera is only handed on, and stays null unless
    /// the caller passes one.
    /// </summary>
    public static Canvas Canvas(string name, int order = 0, RenderMode mode = RenderMode.ScreenSpaceOverlay, Camera? camera = null)
    {
        var n = new Node(name);
        var c = n.AddComponent<Canvas>();
        c.RenderMode = mode;
        c.SortingOrder = order;
        c.WorldCamera = camera;
        return c;
    }

    /// <summary>A child placed by its bottom-left corner in its parent's rect (canvas units when the parent is a canvas).</summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var n = new Node(name);
        n.SetParent(parent, false);
        var rt = n.RectTransform;
        // With both anchors on the parent's corner and the pivot on the child's own,
        // AnchoredPosition is the plain offset between the corners and SizeDelta is the full size.
        // Separate anchors would make the size depend on the parent.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return n;
    }

    public static Image ImageBox(Node parent, string name, float x, float y, float w, float h)
        => Box(parent, name, x, y, w, h).AddComponent<Image>();

    /// <summary>
    /// The Image is added before the Button, so the node already has a graphic when the Button
    /// arrives.
    /// </summary>
    public static Button ButtonBox(Node parent, string name, float x, float y, float w, float h)
    {
        var n = Box(parent, name, x, y, w, h);
        n.AddComponent<Image>();
        return n.AddComponent<Button>();
    }

    public static EventSystem Events(this HeadlessHost host) => host.World.GetSystem<EventSystem>();

    /// <summary>
    /// Keeps the order in which RaycastAll returns its results, so tests can compare stacking as
    /// well as membership. Each hit must have a node.
    /// </summary>
    public static string[] Hits(this HeadlessHost host, float x, float y) =>
        host.Events().RaycastAll(new Vector2(x, y)).Select(r => r.Node!.Name).ToArray();

    public static Texture2D Texture(int w, int h) => new("tex", w, h);

    /// <summary>Vertices with positions rounded to 1/1000 unit (the world round trip costs a few 1e-5).</summary>
    public static DrawVertex[] Rounded(DrawList list) => list.Vertices.ToArray().Select(v =>
        new DrawVertex(new Vector2(MathF.Round(v.Position.X, 3), MathF.Round(v.Position.Y, 3)), v.UV, v.Color)).ToArray();

    /// <summary>
    /// Each of the four values must differ by less than eps; a difference equal to eps fails.
    /// </summary>
    public static void Near(RectF expected, RectF actual, float eps = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < eps && MathF.Abs(expected.Y - actual.Y) < eps
            && MathF.Abs(expected.Width - actual.Width) < eps && MathF.Abs(expected.Height - actual.Height) < eps, $"expected {expected}, found {actual}");
    }

    /// <summary>
    /// Averages vertices without weighting by area, so a small quad pulls as hard as a large one.
    /// An empty list gives zero instead of dividing by zero.
    /// </summary>
    public static Vector2 Centroid(DrawList list)
    {
        var sum = Vector2.Zero; var n = 0;
        foreach (var v in list.Vertices) { sum += v.Position; n++; }
        return n == 0 ? Vector2.Zero : sum / n;
    }

    /// <summary>Covered area of the draw list's quads (each split as two triangles 0-1-2 and 0-2-3).</summary>
    public static float Area(DrawList list)
    {
        // Half the absolute cross product, so winding does not matter: (0,0), (4,0), (4,3) gives
        // 12 / 2 = 6.
        static float Tri(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
        var v = list.Vertices;
        float area = 0;
        // Takes four vertices per quad and never reads indices. Overlapping quads count twice, and
        // one to three leftover vertices are skipped: with 6 vertices only the quad at 0 is added.
        for (var i = 0; i + 3 < v.Length; i += 4)
            area += Tri(v[i].Position, v[i + 1].Position, v[i + 2].Position) + Tri(v[i].Position, v[i + 2].Position, v[i + 3].Position);
        return area;
    }
}

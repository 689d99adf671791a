using System.Globalization;
using System.Numerics;

namespace Zephrin.Engine.UI;

/// <summary>
/// Whether a label shows whole inside the control it belongs to: the text as laid out (outline
/// included) stays inside its own rect, inside the button around it, and clear of the images
/// beside it (a coin icon next to a price). A label whose own rect lies outside the button that
/// carries it is judged by its own rect.
/// </summary>
public static class TextFit
{
    /// <summary>Null when <paramref name="text"/> fits; otherwise what it overlaps and by how much.</summary>
    public static string? Check(Text text)
    {
        var glyphs = LaidOutCanvasBox(text, false);
        var box = LaidOutCanvasBox(text, true);
        var name = $"\"{text.Content}\" (size {text.CurrentFontSize.ToString(CultureInfo.InvariantCulture)})";
        var own = CanvasBox(text.RectTransform);
        if (!Inside(glyphs, own, 1f)) return $"{name} runs out of its own rect: text {glyphs}, rect {own}";
        for (var n = text.Node.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<Selectable>() == null) continue;
            var button = CanvasBox(n.RectTransform);
            // a label laid out elsewhere (a panel carried by a button) is judged by its own rect only
            if (!Inside(own, button, 1f)) break;
            if (!Inside(box, button, 1f)) return $"{name} runs out of the button {n.Name}: text {box}, button {button}";
            break;
        }
        var parent = text.Node.Parent;
        if (parent != null)
        {
            foreach (var sib in parent.Children)
            {
                if (sib == text.Node || !sib.ActiveInHierarchy || sib.GetComponent<Image>() == null) continue;
                var r = CanvasBox(sib.RectTransform);
                var overlap = box.Intersect(r);
                if (overlap.Width > 2f && overlap.Height > 2f) return $"{name} covers {sib.Name}: text {box}, {sib.Name} {r}";
            }
        }
        return null;
    }

    static bool Inside(RectF inner, RectF outer, float slack) =>
        inner.XMin >= outer.XMin - slack && inner.XMax <= outer.XMax + slack
        && inner.YMin >= outer.YMin - slack && inner.YMax <= outer.YMax + slack;

    /// <summary>The rect of a node in canvas units (axis-aligned bounds of its corners).</summary>
    public static RectF CanvasBox(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in c)
        {
            var q = CanvasSpace.WorldToCanvas(p);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        return RectF.FromMinMax(min, max);
    }

    /// <summary>The laid-out text's bounds in canvas units, with or without its outline.</summary>
    public static RectF LaidOutCanvasBox(Text text, bool withOutline = true)
    {
        var rect = text.RectTransform.Rect;
        var size = text.LaidOutSize;
        var col = (int)text.Alignment % 3;
        var row = (int)text.Alignment / 3;
        var x = col switch { 0 => rect.XMin, 1 => rect.XMin + (rect.Width - size.X) / 2f, _ => rect.XMax - size.X };
        var top = row switch { 0 => rect.YMax, 1 => rect.YMax - (rect.Height - size.Y) / 2f, _ => rect.YMin + size.Y };
        var o = withOutline ? MathF.Max(0f, text.OutlineWidth) : 0f;
        var lo = new Vector3(x - o, top - size.Y - o, 0f);
        var hi = new Vector3(x + size.X + o, top + o, 0f);
        var m = text.RectTransform.LocalToWorldMatrix;
        var a = CanvasSpace.WorldToCanvas(Vector3.Transform(lo, m));
        var b = CanvasSpace.WorldToCanvas(Vector3.Transform(hi, m));
        return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }
}

/*
 * Walks a node tree depth first and appends indented YAML-like text for each node, leaving out
 * whatever still has the value assumed without it. WriteNode emits a node's own lines, then its
 * components, then recurses into its children. Component members go through Fields, which compares
 * each with a newly created instance of the same type and passes the differing ones to Value for
 * formatting. Value and Fields call each other for nested objects, and a null text from Value
 * means the member is left out. The root travels through these calls because references are
 * written as paths relative to it.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Zephrin.Engine;

/// <summary>
/// Writes a node tree back in the template format that <see cref="TemplateLoader"/> reads: names,
/// rect lines, active flags, tags, components with the fields that differ from a fresh instance,
/// and children. Node and component references become paths from the tree's root; assets become
/// their resource names. Reading the text back gives an equal tree.
/// </summary>
public static class TemplateWriter
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The template text of the tree under <paramref name="root"/> (the root included),
    /// with invariant numbers.</summary>
    public static string Write(Node root)
    {
        // The root is passed twice: once as the node to write, once as the fixed base for
        // reference paths.
        var sb = new StringBuilder();
        WriteNode(sb, root, root, 0, topLevel: true);
        return sb.ToString();
    }

    static void WriteNode(StringBuilder sb, Node node, Node root, int indent, bool topLevel)
    {
        // A child's first line carries the "- " marker and its later lines align two columns
        // further in. The root has no marker, so its keys start at column 0, its children's
        // markers at column 2 and their remaining keys at column 4.
        var pad = new string(' ', indent);
        var first = topLevel ? pad : pad + "- ";
        var rest = topLevel ? pad : pad + "  ";
        sb.Append(first).Append("name: ").AppendLine(Scalar(node.Name));
        var rect = RectLine(node.RectTransform);
        if (rect.Length > 0) sb.Append(rest).Append("rect: ").AppendLine(Scalar(rect));
        if (!node.ActiveSelf) sb.Append(rest).AppendLine("active: false");
        if (node.Tag != "Untagged") sb.Append(rest).Append("tag: ").AppendLine(Scalar(node.Tag));
        // Destroyed components are filtered before the count is tested, so a node with only
        // destroyed ones gets no empty "components:" header.
        var comps = node.Components.Where(c => !c.IsDestroyed).ToList();
        if (comps.Count > 0)
        {
            sb.Append(rest).AppendLine("components:");
            foreach (var c in comps)
            {
                var fields = Fields(c, root);
                sb.Append(rest).Append("  - ").Append(c.GetType().Name);
                if (fields.Count > 0) sb.Append(": { ").Append(string.Join(", ", fields)).Append(" }");
                sb.AppendLine();
            }
        }
        var kids = node.Children.Where(k => !k.IsDestroyed).ToList();
        if (kids.Count > 0)
        {
            sb.Append(rest).AppendLine("children:");
            foreach (var k in kids) WriteNode(sb, k, root, rest.Length + 2, topLevel: false);
        }
    }

    /// <summary>
    /// Builds space-separated key=value parts for the settings that differ from the defaults. An
    /// empty result tells WriteNode to omit the rect line altogether.
    /// </summary>
    static string RectLine(RectTransform rt)
    {
        var parts = new List<string>();
        // Equal anchors are written as one pair, differing ones as min then max, four numbers in a
        // row.
        if (rt.AnchorMin != new Vector2(0.5f) || rt.AnchorMax != new Vector2(0.5f))
            parts.Add(rt.AnchorMin == rt.AnchorMax ? $"anchor={V(rt.AnchorMin)}" : $"anchor={V(rt.AnchorMin)},{V(rt.AnchorMax)}");
        if (rt.Pivot != new Vector2(0.5f)) parts.Add($"pivot={V(rt.Pivot)}");
        var p = rt.AnchoredPosition3D;
        if (p != Vector3.Zero) parts.Add(p.Z == 0 ? $"pos={V(new Vector2(p.X, p.Y))}" : $"pos={F(p.X)},{F(p.Y)},{F(p.Z)}");
        // what the reader assumes without a size: 100 × 100, and 0 along a stretched axis
        var implied = new Vector2(rt.AnchorMin.X != rt.AnchorMax.X ? 0 : 100, rt.AnchorMin.Y != rt.AnchorMax.Y ? 0 : 100);
        // With anchors (0, 0.5) and (1, 0.5) the implied size is (0, 100), so a SizeDelta of (0,
        // 100) is omitted while (100, 100) is written.
        if (rt.SizeDelta != implied) parts.Add($"size={F(rt.SizeDelta.X)},{F(rt.SizeDelta.Y)}");
        var e = rt.LocalEulerAngles;
        // A single number means rotation about Z; three numbers appear once X or Y is non-zero.
        if (e != Vector3.Zero) parts.Add(e.X == 0 && e.Y == 0 ? $"rot={F(e.Z)}" : $"rot={F(e.X)},{F(e.Y)},{F(e.Z)}");
        var s = rt.LocalScale;
        if (s != Vector3.One) parts.Add($"scale={F(s.X)},{F(s.Y)},{F(s.Z)}");
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Returns "key: value" entries for the members of a component or nested object, in the order
    /// MemberAccess supplies them.
    /// </summary>
    static List<string> Fields(object target, Node root)
    {
        var list = new List<string>();
        object? fresh;
        // Non-public parameterless constructors are accepted too. When no instance can be made,
        // fresh stays null and nothing is compared, so each readable member with a text form is
        // written.
        try { fresh = Activator.CreateInstance(target.GetType(), nonPublic: true); }
        catch (Exception) { fresh = null; }
        if (target is Component comp && !comp.Enabled) list.Add("enabled: false");
        foreach (var m in MemberAccess.All(target.GetType()))
        {
            object? value, initial = null;
            try
            {
                value = m.Get(target);
                if (fresh != null) initial = m.Get(fresh);
            }
            catch (Exception) { continue; }
            if (fresh != null && SameValue(value, initial)) continue;
            var text = Value(value, m.Type, root);
            if (text != null) list.Add($"{Key(m.Name)}: {text}");
        }
        return list;
    }

    /// <summary>
    /// Lists match when their elements are equal in order, so two separate lists holding 1, 2 count
    /// as unchanged. Value types and strings compare by content, other objects by identity, so a
    /// nested object created per instance counts as different even with equal contents.
    /// </summary>
    static bool SameValue(object? a, object? b)
    {
        if (a == null || b == null) return a == null && b == null;
        if (a is IList la && b is IList lb)
        {
            if (la.Count != lb.Count) return false;
            for (var i = 0; i < la.Count; i++) if (!Equals(la[i], lb[i])) return false;
            return true;
        }
        if (a.GetType().IsValueType || a is string) return a.Equals(b);
        return ReferenceEquals(a, b);
    }

    /// <summary>The member name as templates write it: a leading "_" or "m_" dropped, first letter lower case.</summary>
    static string Key(string name)
    {
        // The prefix must go before the underscores are trimmed, as trimming alone would stop at
        // the "m". "m_Speed" becomes "speed" and "__maxHp" becomes "maxHp".
        if (name.StartsWith("m_", StringComparison.Ordinal)) name = name[2..];
        name = name.TrimStart('_');
        return name.Length == 0 ? name : char.ToLowerInvariant(name[0]) + name[1..];
    }

    /// <summary>
    /// Picks the text form from the runtime value; the declared type matters for nulls, for list
    /// elements and in the default case. The order of cases counts: assets, nodes and components
    /// are written as references before the list and nested-object cases can expand them.
    /// </summary>
    static string? Value(object? v, Type type, Node root)
    {
        switch (v)
        {
            // A cleared reference or string is written as "" so that it can override a non-null
            // initial value; other nulls have no text and are dropped.
            case null: return typeof(IAsset).IsAssignableFrom(type) || type == typeof(Node) || typeof(Component).IsAssignableFrom(type) || type == typeof(string) ? "\"\"" : null;
            case string s: return Scalar(s);
            case bool b: return b ? "true" : "false";
            case int or long or short or byte: return Convert.ToString(v, Inv);
            case float f: return F(f);
            case double d: return d.ToString("R", Inv);
            case Enum e: return e.ToString();
            case Vector2 v2: return $"[{F(v2.X)}, {F(v2.Y)}]";
            case Vector3 v3: return $"[{F(v3.X)}, {F(v3.Y)}, {F(v3.Z)}]";
            case Vector4 v4: return $"[{F(v4.X)}, {F(v4.Y)}, {F(v4.Z)}, {F(v4.W)}]";
            case RectF r: return $"[{F(r.X)}, {F(r.Y)}, {F(r.Width)}, {F(r.Height)}]";
            case Vector4Border bo: return $"[{F(bo.Left)}, {F(bo.Bottom)}, {F(bo.Right)}, {F(bo.Top)}]";
            case Color c: return $"[{F(c.R)}, {F(c.G)}, {F(c.B)}, {F(c.A)}]";
            case IAsset a: return Scalar(a.Name);
            case Node n: return Scalar(PathFrom(root, n));
            // Only the path of the owning node is written, not which component on it is meant.
            case Component c: return c.Node == null ? "\"\"" : Scalar(PathFrom(root, c.Node));
            case IList list:
            {
                // The element type decides how null items are treated: a null in a List<Node>
                // becomes "", while in an untyped list it makes the whole list return null and be
                // left out.
                var elem = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                var items = new List<string>();
                foreach (var item in list)
                {
                    var t = Value(item, elem, root);
                    if (t == null) return null;
                    items.Add(t);
                }
                return "[" + string.Join(", ", items) + "]";
            }
            default:
                if (type.IsPrimitive || type.IsPointer || v is Delegate) return null;
                // a nested settings object: its members as a mapping
                var fields = Fields(v, root);
                return "{ " + string.Join(", ", fields) + " }";
        }
    }

    /// <summary>
    /// Climbs from the node to the root, collecting names, then reverses them. The root's own name
    /// is excluded: a Button under Panel under the root gives "Panel/Button", and the root itself
    /// gives ".".
    /// </summary>
    static string PathFrom(Node root, Node n)
    {
        if (n == root) return ".";
        var parts = new List<string>();
        for (var cur = n; cur != null && cur != root; cur = cur.Parent) parts.Add(cur.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// "R" keeps enough digits to parse back to the same float, and the invariant culture keeps the
    /// decimal point from becoming a comma, which separates values here.
    /// </summary>
    static string F(float f) => f.ToString("R", Inv);
    static string V(Vector2 v) => $"{F(v.X)},{F(v.Y)}";

    /// <summary>A YAML scalar, quoted when plain text could be misread.</summary>
    static string Scalar(string s)
    {
        // Text starting with a digit, "-" or "." is quoted, so a node named "12" stays a string.
        // Words such as "true" and "null" are quoted for the same reason, as is the empty string.
        if (s.Length > 0 && s.All(ch => char.IsLetterOrDigit(ch) || ch is '/' or '_' or '.' or '-' || ch > 127)
            && !char.IsDigit(s[0]) && s[0] != '-' && s[0] != '.'
            && s is not ("true" or "false" or "null" or "yes" or "no" or "on" or "off" or "~"))
            return s;
        // Backslashes are doubled first; done later, the ones added for quotes and line breaks
        // would be doubled as well.
        return "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n").Replace("\t", "\\t") + "\"";
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Zephrin.Engine;

/// <summary>What a YAML file holds: one node tree (<c>Template</c>) or a scene, whose "nodes" list
/// becomes the children of a detached root named after the file (<c>Scene</c>).</summary>
public enum TemplateKind { Template, Scene }

/// <summary>A template or scene file that cannot be used, with where and what.</summary>
public sealed class TemplateException : Exception
{
    /// <summary>A fault at <paramref name="line"/> (1-based) of <paramref name="file"/>, in
    /// <paramref name="field"/> (empty: the node or file as a whole).</summary>
    public TemplateException(string file, long line, string field, string message)
        : base($"{file}:{line}: {(field.Length > 0 ? field + ": " : "")}{message}")
    {
        File = file; Line = line; Field = field; Reason = message;
    }

    /// <summary>The file's name as the loader was given it.</summary>
    public string File { get; }
    /// <summary>1-based line of the fault.</summary>
    public long Line { get; }
    /// <summary>The field at fault (empty when the fault is not in one field).</summary>
    public string Field { get; }
    /// <summary>What is wrong, without the place.</summary>
    public string Reason { get; }
}

/// <summary>Marks a non-public field that templates may set and that serialisation writes.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Converts a template value to a field type that the built-in rules don't know.</summary>
public interface ITemplateValueConverter
{
    /// <summary>Whether this converter handles fields of <paramref name="type"/>; asked only for
    /// types the built-in rules do not know, in the order converters were added.</summary>
    bool CanConvert(Type type);
    /// <summary>The value for a field of <paramref name="type"/> from its template text; an
    /// exception becomes a template error naming the file, line and field.</summary>
    object? Convert(string scalar, Type type);
}

/// <summary>
/// Reads the YAML node-tree format of templates and scenes (see content/README.md): a node is a
/// mapping with name, rect, active, tag, components and children; a component is
/// "TypeName: { field: value }". Node and component references are paths from the template's root.
/// </summary>
public static class TemplateLoader
{
    static readonly List<ITemplateValueConverter> Converters = new();
    /// <summary>Adds a converter for field types the built-in rules do not know (process-wide; the
    /// first that can convert a type wins).</summary>
    public static void AddConverter(ITemplateValueConverter c) { lock (Converters) Converters.Add(c); }

    /// <summary>YAML read ahead on a worker thread (<see cref="Prefetch"/>), by full path, with the
    /// file's time and length when it was read; each is used once.</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (DateTime Time, long Length, YamlStream Yaml)> Prefetched = new(StringComparer.Ordinal);

    /// <summary>Reads and parses template files ahead of their first load (any thread; start-up
    /// does it while the window opens). A file that fails here is left for the load to report;
    /// one that changes in between is read again.</summary>
    public static void Prefetch(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            try
            {
                var full = Path.GetFullPath(file);
                var info = new FileInfo(full);
                if (!info.Exists) continue;
                var text = File.ReadAllText(full);
                CheckDepth(text, full); // nesting too deep for the parser is left for the load to report
                var stream = new YamlStream();
                stream.Load(new StringReader(text));
                Prefetched[full] = (info.LastWriteTimeUtc, info.Length, stream);
            }
            // whatever fails here is read and reported by the load itself
            catch (Exception) { }
        }
    }

    static YamlStream? TakePrefetched(string file)
    {
        if (Prefetched.IsEmpty) return null;
        var full = Path.GetFullPath(file);
        if (!Prefetched.TryRemove(full, out var p)) return null;
        var info = new FileInfo(full);
        return info.Exists && info.LastWriteTimeUtc == p.Time && info.Length == p.Length ? p.Yaml : null;
    }

    /// <summary>Loads a file; on failure logs the problem (file, line, field) and returns null.</summary>
    public static Node? LoadFile(string file, TemplateKind kind, ResourceManager? resources = null)
    {
        try
        {
            if (TakePrefetched(file) is { } yaml) return Build(yaml, file, kind, resources);
            return Parse(File.ReadAllText(file), file, kind, resources);
        }
        catch (TemplateException e)
        {
            Log.Error($"template error: {e.Message}");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"template error: {file}: {e.Message}");
            return null;
        }
        catch (Exception e)
        {
            // whatever else goes wrong with one file: that file is missing, the game goes on
            Log.Error($"template error: {file}: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    /// <summary>The deepest nesting of mappings and lists a template may have (the shipped ones stay below 40).</summary>
    public const int MaxDepth = 200;

    /// <summary>Parses template text; throws <see cref="TemplateException"/> on any problem.
    /// A scene comes back as a detached node whose children are the scene's roots.</summary>
    public static Node Parse(string text, string fileName, TemplateKind kind, ResourceManager? resources = null)
    {
        CheckDepth(text, fileName);
        YamlStream stream = new();
        try { stream.Load(new StringReader(text)); }
        catch (YamlException e) { throw new TemplateException(fileName, e.Start.Line, "", $"not valid YAML: {e.Message}"); }
        catch (Exception e) when (e is not TemplateException)
        {
            // the parser's own faults on odd input (a key without a value at the start, and the like)
            throw new TemplateException(fileName, 1, "", $"not valid YAML: {e.Message}");
        }
        return Build(stream, fileName, kind, resources);
    }

    static Node Build(YamlStream stream, string fileName, TemplateKind kind, ResourceManager? resources)
    {
        var ctx = new Ctx(fileName, resources ?? World.Current?.Resources);
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode top)
            throw new TemplateException(fileName, 1, "", "the file must hold one mapping");

        Node result;
        if (kind == TemplateKind.Scene)
        {
            result = Node.CreateDetached(Path.GetFileNameWithoutExtension(fileName));
            var nodes = Get(top, "nodes");
            if (nodes is not YamlSequenceNode seq) throw ctx.Error(top, "nodes", "a scene needs a 'nodes' list");
            foreach (var item in seq)
            {
                var n = ReadNode(item, ctx, null);
                result.AddChildRaw(n);
                ctx.Roots.Add(n);
            }
            foreach (var k in top.Children.Keys) if (Str(k) is not ("nodes" or "scene")) throw ctx.Error(k, Str(k), "unknown key of a scene");
        }
        else
        {
            result = ReadNode(top, ctx, null);
            ctx.Roots.Add(result);
        }
        foreach (var f in ctx.Fixups) f(result);
        return result;
    }

    /// <summary>Walks the parser's events (no recursion) and refuses nesting beyond <see cref="MaxDepth"/>
    /// before the recursive reading could run out of stack.</summary>
    static void CheckDepth(string text, string fileName)
    {
        var parser = new Parser(new StringReader(text));
        var depth = 0;
        try
        {
            while (parser.MoveNext())
            {
                switch (parser.Current)
                {
                    case YamlDotNet.Core.Events.MappingStart or YamlDotNet.Core.Events.SequenceStart:
                        if (++depth > MaxDepth)
                            throw new TemplateException(fileName, parser.Current.Start.Line, "", $"nested deeper than {MaxDepth} levels");
                        break;
                    case YamlDotNet.Core.Events.MappingEnd or YamlDotNet.Core.Events.SequenceEnd:
                        depth--;
                        break;
                }
            }
        }
        catch (YamlException e) { throw new TemplateException(fileName, e.Start.Line, "", $"not valid YAML: {e.Message}"); }
        catch (Exception e) when (e is not TemplateException) { throw new TemplateException(fileName, 1, "", $"not valid YAML: {e.Message}"); }
    }

    sealed class Ctx(string file, ResourceManager? resources)
    {
        public readonly string File = file;
        public readonly ResourceManager? Resources = resources;
        public readonly List<Action<Node>> Fixups = new();
        public readonly List<Node> Roots = new();
        public TemplateException Error(YamlNode at, string field, string message) => new(File, at.Start.Line, field, message);
    }

    static YamlNode? Get(YamlMappingNode m, string key)
    {
        foreach (var (k, v) in m.Children) if (Str(k) == key) return v;
        return null;
    }

    static string Str(YamlNode n) => n is YamlScalarNode s ? s.Value ?? "" : "";

    static readonly HashSet<string> NodeKeys = new(StringComparer.Ordinal) { "name", "rect", "active", "tag", "components", "children", "use" };

    static Node ReadNode(YamlNode yn, Ctx ctx, Node? parent)
    {
        if (yn is not YamlMappingNode m) throw ctx.Error(yn, "node", "a node must be a mapping");
        foreach (var k in m.Children.Keys)
            if (!NodeKeys.Contains(Str(k))) throw ctx.Error(k, Str(k), "unknown key of a node (name, rect, active, tag, components, children, use)");

        Node node;
        if (Get(m, "use") is YamlScalarNode use)
        {
            var template = ctx.Resources?.Load<Node>(use.Value ?? "");
            if (template == null) throw ctx.Error(use, "use", $"template '{use.Value}' not found");
            node = NodeCloner.Clone(template);
        }
        else node = Node.CreateDetached("Node");

        if (Get(m, "name") is YamlScalarNode name) node.Name = name.Value ?? "";
        else if (Get(m, "use") == null) throw ctx.Error(m, "name", "a node needs a name");
        if (Get(m, "tag") is YamlScalarNode tag) node.Tag = tag.Value ?? "Untagged";
        if (Get(m, "active") is YamlScalarNode act)
        {
            if (!TryBool(act.Value, out var a)) throw ctx.Error(act, "active", $"'{act.Value}' is not true or false");
            node.SetActive(a);
        }
        if (Get(m, "rect") is { } rect) ReadRect(rect, node.RectTransform, ctx);

        if (Get(m, "components") is { } comps)
        {
            if (comps is not YamlSequenceNode cs) throw ctx.Error(comps, "components", "components must be a list");
            foreach (var c in cs) ReadComponent(c, node, ctx);
        }
        if (Get(m, "children") is { } kids)
        {
            if (kids is not YamlSequenceNode ks) throw ctx.Error(kids, "children", "children must be a list");
            foreach (var k in ks)
            {
                var child = ReadNode(k, ctx, node);
                node.AddChildRaw(child);
            }
        }
        return node;
    }

    static void ReadComponent(YamlNode yn, Node node, Ctx ctx)
    {
        string typeName;
        YamlMappingNode? fields = null;
        if (yn is YamlScalarNode s) typeName = s.Value ?? "";
        else if (yn is YamlMappingNode m && m.Children.Count == 1)
        {
            var (k, v) = m.Children.First();
            typeName = Str(k);
            if (v is YamlMappingNode fm) fields = fm;
            else if (!(v is YamlScalarNode sv && string.IsNullOrEmpty(sv.Value)))
                throw ctx.Error(v, typeName, "component fields must be a mapping");
        }
        else throw ctx.Error(yn, "components", "a component is 'TypeName' or 'TypeName: { fields }'");

        var type = ComponentRegistry.Find(typeName) ?? throw ctx.Error(yn, typeName, $"unknown component '{typeName}'");
        var comp = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        node.AddComponent(comp, runLifecycle: false);
        if (fields != null) SetMembers(comp, fields, ctx, typeName);
    }

    static void SetMembers(object target, YamlMappingNode fields, Ctx ctx, string owner)
    {
        foreach (var (k, v) in fields.Children)
        {
            var fieldName = Str(k);
            if (fieldName == "enabled" && target is Component cc)
            {
                if (!TryBool(Str(v), out var e)) throw ctx.Error(v, fieldName, $"'{Str(v)}' is not true or false");
                cc.Enabled = e;
                continue;
            }
            var member = MemberAccess.Find(target.GetType(), fieldName)
                ?? throw ctx.Error(k, $"{owner}.{fieldName}", $"{target.GetType().Name} has no field '{fieldName}'");
            SetValue(target, member, v, ctx, $"{owner}.{fieldName}");
        }
    }

    static void SetValue(object target, MemberAccess member, YamlNode v, Ctx ctx, string field)
    {
        var t = member.Type;
        if (t == typeof(Node) || typeof(Component).IsAssignableFrom(t))
        {
            var path = Str(v);
            var line = v.Start.Line;
            if (string.IsNullOrEmpty(path)) { member.Set(target, null); return; }
            ctx.Fixups.Add(root => member.Set(target, ResolveRef(root, path, t, ctx.File, line, field)));
            return;
        }
        if (IsListType(t, out var elem))
        {
            if (v is not YamlSequenceNode seq) throw ctx.Error(v, field, "expected a list");
            var items = new List<YamlNode>(seq.Children);
            if (elem == typeof(Node) || typeof(Component).IsAssignableFrom(elem))
            {
                var paths = items.Select(Str).ToArray();
                var line = v.Start.Line;
                ctx.Fixups.Add(root =>
                {
                    var arr = paths.Select(p => ResolveRef(root, p, elem, ctx.File, line, field)).ToArray();
                    member.Set(target, MakeList(t, elem, arr));
                });
                return;
            }
            var values = items.Select((item, i) => ConvertNode(item, elem, ctx, $"{field}[{i}]")).ToArray();
            member.Set(target, MakeList(t, elem, values));
            return;
        }
        var value = ConvertNode(v, t, ctx, field);
        member.Set(target, value);
        if (value == null && target is IMissingAssetTarget missing && typeof(IAsset).IsAssignableFrom(t) && Str(v).Length > 0)
            missing.OnAssetMissing(member.Name, Str(v));
    }

    static object? ResolveRef(Node root, string path, Type t, string file, long line, string field)
    {
        var n = path is "." or "/" ? root : root.Find(path.TrimStart('/'));
        if (n == null) throw new TemplateException(file, line, field, $"no node at '{path}'");
        if (t == typeof(Node)) return n;
        return n.GetComponent(t) ?? throw new TemplateException(file, line, field, $"node '{path}' has no {t.Name}");
    }

    static object MakeList(Type listType, Type elem, object?[] values)
    {
        if (listType.IsArray)
        {
            var arr = Array.CreateInstance(elem, values.Length);
            for (var i = 0; i < values.Length; i++) arr.SetValue(values[i], i);
            return arr;
        }
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var v in values) list.Add(v);
        return list;
    }

    static bool IsListType(Type t, out Type elem)
    {
        if (t.IsArray) { elem = t.GetElementType()!; return true; }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) { elem = t.GetGenericArguments()[0]; return true; }
        elem = typeof(object);
        return false;
    }

    static object? ConvertNode(YamlNode v, Type t, Ctx ctx, string field)
    {
        if (v is YamlSequenceNode seq && (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color) || t == typeof(RectF) || t == typeof(Vector4Border)))
            return ConvertScalar(string.Join(",", seq.Children.Select(Str)), t, ctx, v, field);
        if (v is YamlMappingNode map)
        {
            if (t.IsPrimitive || t == typeof(string) || t.IsEnum) throw ctx.Error(v, field, $"expected a {t.Name}, found a mapping");
            var obj = Activator.CreateInstance(t) ?? throw ctx.Error(v, field, $"cannot create {t.Name}");
            SetMembers(obj, map, ctx, field);
            return obj;
        }
        if (v is YamlSequenceNode) throw ctx.Error(v, field, $"expected a {t.Name}, found a list");
        return ConvertScalar(Str(v), t, ctx, v, field);
    }

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static object? ConvertScalar(string s, Type t, Ctx ctx, YamlNode at, string field)
    {
        TemplateException Bad(string what) => ctx.Error(at, field, $"'{s}' is not {what}");
        var nt = Nullable.GetUnderlyingType(t);
        if (nt != null) { if (s.Length == 0 || s == "null") return null; t = nt; }
        if (t == typeof(string)) return s;
        if (t == typeof(bool)) return TryBool(s, out var b) ? b : throw Bad("true or false");
        if (t == typeof(int)) return int.TryParse(s, NumberStyles.Integer, Inv, out var i) ? i : throw Bad("a whole number");
        if (t == typeof(long)) return long.TryParse(s, NumberStyles.Integer, Inv, out var l) ? l : throw Bad("a whole number");
        if (t == typeof(float)) return float.TryParse(s, NumberStyles.Float, Inv, out var f) ? f : throw Bad("a number");
        if (t == typeof(double)) return double.TryParse(s, NumberStyles.Float, Inv, out var d) ? d : throw Bad("a number");
        if (t.IsEnum)
        {
            var norm = s.Replace("-", "").Replace("_", "");
            foreach (var name in Enum.GetNames(t))
                if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase) || string.Equals(name.Replace("_", ""), norm, StringComparison.OrdinalIgnoreCase))
                    return Enum.Parse(t, name);
            if (int.TryParse(s, NumberStyles.Integer, Inv, out var ev)) return Enum.ToObject(t, ev);
            throw Bad($"one of {string.Join(", ", Enum.GetNames(t))}");
        }
        if (t == typeof(Vector2)) return Floats(s.Replace('x', ','), 1, 2) is { } v2 ? (v2.Length == 1 ? new Vector2(v2[0]) : new Vector2(v2[0], v2[1])) : throw Bad("x,y");
        if (t == typeof(Vector3))
            return Floats(s, 1, 3) is { } v3 ? v3.Length switch { 1 => new Vector3(v3[0]), 2 => new Vector3(v3[0], v3[1], 0), _ => new Vector3(v3[0], v3[1], v3[2]) } : throw Bad("x,y,z");
        if (t == typeof(Vector4)) return Floats(s, 4, 4) is { } v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : throw Bad("x,y,z,w");
        if (t == typeof(RectF)) return Floats(s, 4, 4) is { } r ? new RectF(r[0], r[1], r[2], r[3]) : throw Bad("x,y,w,h");
        if (t == typeof(Vector4Border))
            return Floats(s, 1, 4) is { } bo && bo.Length is 1 or 4 ? (bo.Length == 1 ? Vector4Border.All(bo[0]) : new Vector4Border(bo[0], bo[1], bo[2], bo[3])) : throw Bad("a border (all, or left,bottom,right,top)");
        if (t == typeof(Color)) return ParseColor(s) ?? throw Bad("a colour (#RRGGBB, #RRGGBBAA, a name or r,g,b[,a])");
        if (typeof(IAsset).IsAssignableFrom(t))
        {
            if (s.Length == 0) return null;
            if (ctx.Resources == null) return null;
            var asset = ctx.Resources.Load(s, t);
            if (asset == null) ctx.Resources.LoadOrReport<object>(s, $"{ctx.File}:{at.Start.Line} {field}");
            return asset;
        }
        lock (Converters)
            foreach (var c in Converters)
                if (c.CanConvert(t))
                {
                    try { return c.Convert(s, t); }
                    catch (Exception e) when (e is not TemplateException) { throw ctx.Error(at, field, e.Message); }
                }
        throw ctx.Error(at, field, $"fields of type {t.Name} cannot be set from a template");
    }

    static float[]? Floats(string s, int min, int max)
    {
        var parts = s.Split(new[] { ',', ' ' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < min || parts.Length > max) return null;
        var r = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, Inv, out r[i])) return null;
        return r;
    }

    static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["clear"] = Color.Clear, ["red"] = Color.Red,
        ["green"] = Color.Green, ["blue"] = Color.Blue, ["yellow"] = Color.Yellow, ["gray"] = Color.Gray, ["grey"] = Color.Gray,
    };

    /// <summary>A colour from a template value: a name (white, black, clear, red, green, blue,
    /// yellow, gray/grey), "#RRGGBB[AA]", or "r,g,b[,a]" with channels 0..1; null when it is none
    /// of those.</summary>
    public static Color? ParseColor(string s)
    {
        s = s.Trim();
        if (NamedColors.TryGetValue(s, out var named)) return named;
        if (s.StartsWith('#')) return Color.TryParseHex(s, out var c) ? c : null;
        var f = Floats(s, 3, 4);
        if (f == null) return null;
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    static bool TryBool(string? s, out bool b)
    {
        switch (s?.Trim().ToLowerInvariant())
        {
            case "true" or "yes" or "on" or "1": b = true; return true;
            case "false" or "no" or "off" or "0": b = false; return true;
            default: b = false; return false;
        }
    }

    // ---- rect line ------------------------------------------------------------------------

    static readonly Dictionary<string, (Vector2 Min, Vector2 Max)> AnchorPresets = new(StringComparer.OrdinalIgnoreCase)
    {
        ["center"] = (new(0.5f, 0.5f), new(0.5f, 0.5f)),
        ["top"] = (new(0.5f, 1), new(0.5f, 1)),
        ["bottom"] = (new(0.5f, 0), new(0.5f, 0)),
        ["left"] = (new(0, 0.5f), new(0, 0.5f)),
        ["right"] = (new(1, 0.5f), new(1, 0.5f)),
        ["top-left"] = (new(0, 1), new(0, 1)),
        ["top-right"] = (new(1, 1), new(1, 1)),
        ["bottom-left"] = (new(0, 0), new(0, 0)),
        ["bottom-right"] = (new(1, 0), new(1, 0)),
        ["stretch"] = (new(0, 0), new(1, 1)),
        ["stretch-h"] = (new(0, 0.5f), new(1, 0.5f)),
        ["stretch-v"] = (new(0.5f, 0), new(0.5f, 1)),
        ["top-stretch"] = (new(0, 1), new(1, 1)),
        ["bottom-stretch"] = (new(0, 0), new(1, 0)),
        ["left-stretch"] = (new(0, 0), new(0, 1)),
        ["right-stretch"] = (new(1, 0), new(1, 1)),
    };

    static void ReadRect(YamlNode yn, RectTransform rt, Ctx ctx)
    {
        var pairs = new List<(string Key, string Value)>();
        if (yn is YamlScalarNode s)
        {
            foreach (var tok in (s.Value ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = tok.IndexOf('=');
                if (eq < 0) pairs.Add(("anchor", tok));
                else pairs.Add((tok[..eq], tok[(eq + 1)..]));
            }
        }
        else if (yn is YamlMappingNode m)
        {
            foreach (var (k, v) in m.Children)
                pairs.Add((Str(k), v is YamlSequenceNode sq ? string.Join(",", sq.Children.Select(Str)) : Str(v)));
        }
        else throw ctx.Error(yn, "rect", "rect must be a line or a mapping");

        ApplyRect(rt, pairs, msg => ctx.Error(yn, "rect", msg));
    }

    /// <summary>Applies rect keys (anchor, min, max, pivot, pos, size, offsets, rot, scale) to a transform.</summary>
    public static void ApplyRect(RectTransform rt, IEnumerable<(string Key, string Value)> pairs, Func<string, Exception> error)
    {
        Vector4? offsets = null;
        bool anchorGiven = false, sizeGiven = false;
        foreach (var (key, value) in pairs)
        {
            if (key is "anchor" or "min" or "max") anchorGiven = true;
            if (key is "size" or "offsets") sizeGiven = true;
            float[] F(int min, int max) => Floats(value.Replace('x', ','), min, max) ?? throw error($"'{key}={value}' needs {min}{(max > min ? $" to {max}" : "")} numbers");
            switch (key)
            {
                case "anchor":
                    if (AnchorPresets.TryGetValue(value, out var preset)) rt.SetAnchors(preset.Min, preset.Max);
                    else
                    {
                        var a = F(2, 4);
                        if (a.Length == 2) rt.SetAnchors(new(a[0], a[1]), new(a[0], a[1]));
                        else if (a.Length == 4) rt.SetAnchors(new(a[0], a[1]), new(a[2], a[3]));
                        else throw error($"anchor '{value}' is not a preset, x,y or x0,y0,x1,y1 (presets: {string.Join(", ", AnchorPresets.Keys)})");
                    }
                    break;
                case "min": { var a = F(2, 2); rt.AnchorMin = new(a[0], a[1]); break; }
                case "max": { var a = F(2, 2); rt.AnchorMax = new(a[0], a[1]); break; }
                case "pivot": { var a = F(2, 2); rt.Pivot = new(a[0], a[1]); break; }
                case "pos": { var a = F(2, 3); rt.AnchoredPosition3D = new(a[0], a[1], a.Length > 2 ? a[2] : 0); break; }
                case "size": { var a = F(2, 2); rt.SizeDelta = new(a[0], a[1]); break; }
                case "offsets": { var a = F(1, 4); offsets = a.Length == 1 ? new Vector4(a[0]) : a.Length == 4 ? new Vector4(a[0], a[1], a[2], a[3]) : throw error("offsets needs 1 or 4 numbers (left,bottom,right,top)"); break; }
                case "rot": { var a = F(1, 3); rt.LocalEulerAngles = a.Length == 1 ? new Vector3(0, 0, a[0]) : a.Length == 3 ? new Vector3(a[0], a[1], a[2]) : throw error("rot needs z or x,y,z"); break; }
                case "scale": { var a = F(1, 3); rt.LocalScale = a.Length == 1 ? new Vector3(a[0]) : a.Length == 2 ? new Vector3(a[0], a[1], 1) : new Vector3(a[0], a[1], a[2]); break; }
                default: throw error($"unknown rect key '{key}' (anchor, min, max, pivot, pos, size, offsets, rot, scale)");
            }
        }
        if (anchorGiven && !sizeGiven)
        {
            // a stretched axis without a size fills its anchors exactly
            var sd = rt.SizeDelta;
            if (rt.AnchorMin.X != rt.AnchorMax.X) sd.X = 0;
            if (rt.AnchorMin.Y != rt.AnchorMax.Y) sd.Y = 0;
            rt.SizeDelta = sd;
        }
        if (offsets is { } o)
        {
            // insets from the anchor rect: left, bottom, right, top
            rt.OffsetMin = new Vector2(o.X, o.Y);
            rt.OffsetMax = new Vector2(-o.Z, -o.W);
        }
    }
}

/// <summary>A field or property that templates can set, found by name (case-insensitive, ignoring a leading "_" or "m_").</summary>
public sealed class MemberAccess
{
    readonly FieldInfo? _field;
    readonly PropertyInfo? _prop;
    MemberAccess(FieldInfo f) { _field = f; Name = f.Name; Type = f.FieldType; }
    MemberAccess(PropertyInfo p) { _prop = p; Name = p.Name; Type = p.PropertyType; }

    /// <summary>The member's declared name.</summary>
    public string Name { get; }
    /// <summary>The member's type.</summary>
    public Type Type { get; }
    /// <summary>Writes the member on <paramref name="target"/> (a property through its public
    /// setter).</summary>
    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _prop!.SetValue(target, value);
    }
    /// <summary>Reads the member on <paramref name="target"/>.</summary>
    public object? Get(object target) => _field != null ? _field.GetValue(target) : _prop!.GetValue(target);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, MemberAccess[]> Cache = new();

    static string Norm(string n)
    {
        if (n.StartsWith("m_", StringComparison.Ordinal)) n = n[2..];
        return n.TrimStart('_').ToLowerInvariant();
    }

    /// <summary>The settable member of <paramref name="t"/> matching <paramref name="name"/>
    /// (case-insensitive, a leading "_" or "m_" ignored; most derived first), or null.</summary>
    public static MemberAccess? Find(Type t, string name)
    {
        var key = Norm(name);
        foreach (var m in All(t)) if (Norm(m.Name) == key) return m;
        return null;
    }

    /// <summary>Every settable member of a type, most derived first.</summary>
    public static MemberAccess[] All(Type t) => Cache.GetOrAdd(t, static type =>
    {
        var list = new List<MemberAccess>();
        var seen = new HashSet<string>();
        for (var cur = type; cur != null && cur != typeof(object) && cur != typeof(Component); cur = cur.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var p in cur.GetProperties(flags))
                if (p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true && p.GetIndexParameters().Length == 0 && seen.Add(Norm(p.Name)))
                    list.Add(new MemberAccess(p));
            foreach (var f in cur.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() == null) continue;
                if (seen.Add(Norm(f.Name))) list.Add(new MemberAccess(f));
            }
        }
        return list.ToArray();
    });
}

/*
 * Copies a node tree in two phases, so that references inside it can be redirected whichever way
 * they point. CloneTree first builds the nodes and freshly constructed components, recording each
 * original and its copy in a CloneContext. CopyFields then fills the components' fields, asking
 * that context for the counterpart of each node or component it meets. How a field is treated is
 * worked out by reflection once per component type and cached in a static table. The finished tree
 * is still detached; Node.Instantiate attaches and activates it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zephrin.Engine;

/// <summary>Maps nodes and components of a template tree to their copies during instantiation.</summary>
public sealed class CloneContext
{
    internal readonly Dictionary<Node, Node> Nodes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by identity, so a component class that overrides Equals cannot make two components
    /// share one entry.
    /// </summary>
    internal readonly Dictionary<Component, Component> Components = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of a node inside the template, or the node itself when it lies outside.</summary>
    public Node? Map(Node? n) => n != null && Nodes.TryGetValue(n, out var c) ? c : n;
    /// <summary>The copy of a component inside the template, or the component itself when it lies
    /// outside.</summary>
    public T? Map<T>(T? comp) where T : Component => comp != null && Components.TryGetValue(comp, out var c) ? (T)c : comp;
}

/// <summary>
/// Deep copy of node trees. Per field: values and strings are copied; references to nodes and
/// components inside the template point at their copies; assets are shared; lists and arrays
/// are copied element by element; <see cref="IDeepCloneable"/> objects clone themselves;
/// delegates and other objects keep the copy's freshly constructed value.
/// </summary>
internal static class NodeCloner
{
    /// <summary>
    /// Skip never reaches a FieldPlan: GetPlan drops such fields, so CopyFields needs no case for
    /// it.
    /// </summary>
    enum Kind { Skip, Value, Node, Component, Asset, DeepCloneable, List, Array }

    sealed record FieldPlan(FieldInfo Field, Kind Kind);

    /// <summary>
    /// Keyed by the component's runtime type. Concurrent callers may build the same plan twice,
    /// which is harmless because only one is kept.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldPlan[]> Plans = new();

    public static Node Clone(Node template)
    {
        var ctx = new CloneContext();
        var copy = CloneTree(template, ctx);
        // Starts only when both maps are complete, since a field may refer to a node or component
        // that comes later in the tree.
        foreach (var (orig, clone) in ctx.Components) CopyFields(orig, clone, ctx);
        // A separate loop, so OnCloned sees the copied fields of the other components too, not
        // just its own.
        foreach (var (orig, clone) in ctx.Components) clone.OnCloned(orig);
        return copy;
    }

    static Node CloneTree(Node src, CloneContext ctx)
    {
        var n = Node.CreateDetached(src.Name);
        ctx.Nodes[src] = n;
        n.Tag = src.Tag;
        if (!src.ActiveSelf) n.SetActive(false);
        n.RectTransform.CopyFrom(src.RectTransform);
        foreach (var comp in src.Components)
        {
            if (comp.IsDestroyed) continue;
            // Field initialisers run here; fields left out of the plan keep the values they set. A
            // non-public parameterless constructor is enough.
            var c = (Component)Activator.CreateInstance(comp.GetType(), nonPublic: true)!;
            // Copied by hand because GetPlan stops before the fields declared in Component itself.
            c.Enabled = comp.Enabled;
            n.AddComponent(c, runLifecycle: false);
            ctx.Components[comp] = c;
        }
        foreach (var child in src.Children)
        {
            if (child.IsDestroyed) continue;
            var cc = CloneTree(child, ctx);
            // Linked directly: SetParent would by default recompute the local placement just
            // copied from the template.
            n.AddChildRaw(cc);
        }
        return n;
    }

    static void CopyFields(Component src, Component dst, CloneContext ctx)
    {
        foreach (var plan in GetPlan(src.GetType()))
        {
            var f = plan.Field;
            switch (plan.Kind)
            {
                // A struct is copied whole, so a node reference inside it is not mapped and still
                // points at the template's node.
                case Kind.Value:
                case Kind.Asset:
                    f.SetValue(dst, f.GetValue(src));
                    break;
                case Kind.Node:
                    f.SetValue(dst, ctx.Map((Node?)f.GetValue(src)));
                    break;
                case Kind.Component:
                    f.SetValue(dst, ctx.Map((Component?)f.GetValue(src)));
                    break;
                case Kind.DeepCloneable:
                    var dc = (IDeepCloneable?)f.GetValue(src);
                    f.SetValue(dst, dc?.DeepClone(ctx));
                    break;
                case Kind.List:
                    var list = (IList?)f.GetValue(src);
                    if (list == null) { f.SetValue(dst, null); break; }
                    var newList = (IList)Activator.CreateInstance(list.GetType())!;
                    foreach (var item in list) newList.Add(MapItem(item, ctx));
                    f.SetValue(dst, newList);
                    break;
                case Kind.Array:
                    var arr = (Array?)f.GetValue(src);
                    if (arr == null) { f.SetValue(dst, null); break; }
                    // Takes the element type from the array itself, so a Component[] field holding
                    // an array of a derived type gets that same array type back.
                    var newArr = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (var i = 0; i < arr.Length; i++) newArr.SetValue(MapItem(arr.GetValue(i), ctx), i);
                    f.SetValue(dst, newArr);
                    break;
            }
        }
    }

    /// <summary>
    /// Chooses by the item's runtime type; null matches no type pattern and is returned as it is.
    /// </summary>
    static object? MapItem(object? item, CloneContext ctx) => item switch
    {
        Node n => ctx.Map(n),
        Component c => ctx.Map(c),
        IDeepCloneable d => d.DeepClone(ctx),
        _ => item,
    };

    static FieldPlan[] GetPlan(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var plans = new List<FieldPlan>();
        // Climbs class by class because GetFields on a derived type does not return the private
        // fields of its bases.
        for (var cur = t; cur != null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A readonly List<int> keeps the copy's own constructed list, while a readonly int
                // or string is still copied.
                if (f.IsInitOnly && !f.FieldType.IsValueType && f.FieldType != typeof(string)) continue;
                if (f.GetCustomAttribute<NonSerializedAttribute>() != null || f.GetCustomAttribute<NoCloneAttribute>() != null) continue;
                var k = Classify(f.FieldType);
                if (k != Kind.Skip) plans.Add(new FieldPlan(f, k));
            }
        }
        return plans.ToArray();
    });

    /// <summary>
    /// The first match wins: a type that is both IAsset and IDeepCloneable is shared, not cloned.
    /// Nested collections such as List&lt;List&lt;int&gt;&gt; end as Skip, since List&lt;int&gt; is
    /// not a copyable element.
    /// </summary>
    static Kind Classify(Type ft)
    {
        if (ft.IsValueType || ft == typeof(string)) return Kind.Value;
        if (ft == typeof(Node)) return Kind.Node;
        if (typeof(Component).IsAssignableFrom(ft)) return Kind.Component;
        if (typeof(IAsset).IsAssignableFrom(ft)) return Kind.Asset;
        if (typeof(Delegate).IsAssignableFrom(ft)) return Kind.Skip;
        if (typeof(IDeepCloneable).IsAssignableFrom(ft)) return Kind.DeepCloneable;
        if (ft.IsArray && IsCopyableElement(ft.GetElementType()!)) return Kind.Array;
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>) && IsCopyableElement(ft.GetGenericArguments()[0])) return Kind.List;
        return Kind.Skip;
    }

    static bool IsCopyableElement(Type t) =>
        t.IsValueType || t == typeof(string) || t == typeof(Node) || typeof(Component).IsAssignableFrom(t)
        || typeof(IAsset).IsAssignableFrom(t) || typeof(IDeepCloneable).IsAssignableFrom(t);
}

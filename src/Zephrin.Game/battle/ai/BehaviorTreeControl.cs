using Zephrin.Engine;

namespace BehaviorTree;

/// <summary>
/// One behaviour tree: built from a description (node name → its children as (type, name,
/// extra data)) whose root is "root tree", a <see cref="NodeSelect"/>; each
/// <see cref="Updata"/> ticks the root once.
/// </summary>
public sealed class BehaviorTreeControl
{
    NodeRoot? _root;

    /// <summary>The root, or null before <see cref="Init"/>.</summary>
    public NodeRoot? Root => _root;

    /// <summary>Builds the tree acting on the object of id <paramref name="iId"/> (the id
    /// <see cref="AiObjManager{T}.AddObj"/> gave it) and keeps its root.
    /// <paramref name="registry"/> defaults to the current world's.</summary>
    public void Init(int iId, IReadOnlyDictionary<string, TupleList<NodeType, string, object?>> nodesGeneratorDict, NodeClassRegistry? registry = null)
    {
        _root = TreeConstructor(registry ?? NodeClassRegistry.Current, iId, nodesGeneratorDict, null, 0, new HashSet<string>(StringComparer.Ordinal));
    }

    /// <summary>One tick of the tree (nothing without a root).</summary>
    public void Updata() => _root?.Run();

    static NodeRoot? TreeConstructor(NodeClassRegistry registry, int iId, IReadOnlyDictionary<string, TupleList<NodeType, string, object?>> table,
        (NodeType Type, string Name)? entry, int layer, HashSet<string> ancestors)
    {
        var (type, name) = entry ?? (NodeType.Select, NodeNameConfig.BTree_Root_Str);
        if (!ancestors.Add(name))
        {
            // a description that names a node inside itself would never end
            Log.Error("behaviour tree: node " + name + " contains itself; the inner one is left out");
            return null;
        }
        var className = type switch
        {
            NodeType.Select => NodeNameConfig.NODE_CORRESPONDING_CLASS_NAME[NodeType.Select],
            NodeType.Sequence => NodeNameConfig.NODE_CORRESPONDING_CLASS_NAME[NodeType.Sequence],
            _ => registry.ActionClass(name) ?? name,
        };
        var node = registry.Create(className);
        var fits = type switch
        {
            NodeType.Action => node is NodeAction,
            NodeType.Sequence => node is NodeSequence,
            NodeType.Select => node is NodeSelect,
            _ => node != null,
        };
        if (node == null || !fits)
        {
            Log.Error("没有生成示例:" + type + "    类名称:" + className);
            ancestors.Remove(name);
            return null;
        }
        node.Name = name;
        node.RoleId = iId;
        if (layer == 0) Log.Info(" - " + name + " " + layer);
        Log.Info("创建的节点名称:" + name + "   层级:" + layer);
        if (table.TryGetValue(name, out var children))
        {
            foreach (var (childType, childName, _) in children)
            {
                Log.Info(" - " + childName + " " + (layer + 1));
                var child = TreeConstructor(registry, iId, table, (childType, childName), layer + 1, ancestors);
                if (child != null) node.AddChild(child);
            }
        }
        ancestors.Remove(name);
        return node;
    }
}

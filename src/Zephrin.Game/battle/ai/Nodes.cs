namespace BehaviorTree;

/// <summary>The kinds of node a tree description names.</summary>
public enum NodeType
{
    Select = 0,
    Sequence = 1,
    SequenceLoop = 2,
    Decorator = 3,
    Random = 4,
    Parallel = 5,
    Condition = 6,
    Action = 7,
}

/// <summary>What one tick of a node gives.</summary>
public enum NodeResultType
{
    Fail = 0,
    Success = 1,
    Running = 2,
}

/// <summary>
/// A node of a behaviour tree. <see cref="RoleId"/> is the id, in the object registry
/// (<see cref="AiObjManager{T}"/>), of the object the tree acts on.
/// </summary>
public abstract class NodeRoot
{
    protected readonly NodeType _nodeType;
    protected readonly List<NodeRoot> _nodeChildList = new();

    protected NodeRoot(NodeType nodeType) => _nodeType = nodeType;

    public NodeType NodeType => _nodeType;
    public int RoleId { get; set; }
    /// <summary>The number of children minus one once the node has children, 0 for a leaf:
    /// <see cref="AddChild"/> sets it to the number of children the node had before.</summary>
    public int NodeIndex { get; set; }
    public string Name { get; set; } = "";
    public IReadOnlyList<NodeRoot> Children => _nodeChildList;

    public void AddChild(NodeRoot child)
    {
        NodeIndex = _nodeChildList.Count;
        _nodeChildList.Add(child);
    }

    /// <summary>One tick.</summary>
    public NodeResultType Run() => Execute();

    public abstract NodeResultType Execute();

    public override string ToString() => $"{GetType().Name}({Name})";
}

/// <summary>
/// Ticks its children in order until one succeeds or runs. A running child is remembered, and the
/// next tick starts at that child's own <see cref="NodeRoot.NodeIndex"/> (its last child's index
/// in its own list), not at the child's place in this list. With a single child that has
/// children, this makes the tick after a running one do nothing and return
/// <see cref="NodeResultType.Fail"/>: the boss's timings are built on that cadence.
/// </summary>
public class NodeSelect : NodeRoot
{
    NodeRoot? _lastRunningNode;

    public NodeSelect() : base(NodeType.Select) { }

    /// <summary>The child remembered as running, or null.</summary>
    public NodeRoot? LastRunningNode => _lastRunningNode;

    public override NodeResultType Execute()
    {
        var i = _lastRunningNode?.NodeIndex ?? 0;
        _lastRunningNode = null;
        var result = NodeResultType.Fail;
        while (i < _nodeChildList.Count)
        {
            var child = _nodeChildList[i];
            result = child.Execute();
            if (result == NodeResultType.Success) return result;
            if (result == NodeResultType.Running)
            {
                _lastRunningNode = child;
                return result;
            }
            i++;
        }
        return result;
    }
}

/// <summary>
/// Ticks its children in order while they succeed; resumes at a running child in the next tick
/// (later children run in the same tick when earlier ones succeed) and starts again at child 0
/// after its last child.
/// </summary>
public class NodeSequence : NodeRoot
{
    int _index;

    public NodeSequence() : base(NodeType.Sequence) { }

    /// <summary>The child the next tick starts at.</summary>
    public int CurrentIndex => _index;

    public override NodeResultType Execute()
    {
        var result = NodeResultType.Fail;
        for (var i = _index; i < _nodeChildList.Count; i++)
        {
            if (i == _nodeChildList.Count - 1) _index = 0;
            result = _nodeChildList[i].Execute();
            if (result == NodeResultType.Fail) break;
            if (result == NodeResultType.Running)
            {
                _index = i;
                break;
            }
        }
        return result;
    }
}

/// <summary>
/// A sequence that resumes like <see cref="NodeSelect"/> (from the remembered running child's
/// <see cref="NodeRoot.NodeIndex"/>): a failing child fails it at once, a succeeding child moves on
/// to the next, and it succeeds when every child from the start index succeeded in one tick.
/// </summary>
public class NodeSequenceLoop : NodeRoot
{
    NodeRoot? _lastRunningNode;

    public NodeSequenceLoop() : base(NodeType.Sequence) { }

    public override NodeResultType Execute()
    {
        var i = _lastRunningNode?.NodeIndex ?? 0;
        _lastRunningNode = null;
        for (; i < _nodeChildList.Count; i++)
        {
            var child = _nodeChildList[i];
            var result = child.Execute();
            if (result == NodeResultType.Fail) return result;
            if (result == NodeResultType.Running)
            {
                _lastRunningNode = child;
                return result;
            }
        }
        return NodeResultType.Success;
    }
}

/// <summary>A leaf that runs one behaviour: <see cref="NodeResultType.Success"/> when the behaviour
/// finished in this tick, <see cref="NodeResultType.Running"/> otherwise.</summary>
public abstract class NodeAction : NodeRoot
{
    protected NodeAction() : base(NodeType.Action) { }
}

/// <summary>A list of 3-tuples.</summary>
public class TupleList<T1, T2, T3> : List<(T1, T2, T3)>
{
    public void Add(T1 item, T2 item2, T3 item3) => Add((item, item2, item3));
}

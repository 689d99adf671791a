using Vantor;

namespace BehaviorTree;

/// <summary>The name tables of tree building.</summary>
public static class NodeNameConfig
{
    /// <summary>The name of every tree's root.</summary>
    public const string BTree_Root_Str = "root tree";

    /// <summary>Action name → node class name (the shipped actions; a world's
    /// <see cref="NodeClassRegistry"/> starts with these and may add more).</summary>
    public static readonly IReadOnlyDictionary<string, string> nodesDict = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Patrol"] = "BehaviorTree.ActionNode_OnPatrol",
        ["Skill_1"] = "BehaviorTree.ActionNode_Skill_1",
        ["Skill_2"] = "BehaviorTree.ActionNode_Skill_2",
        ["Skill_3"] = "BehaviorTree.ActionNode_Skill_3",
    };

    /// <summary>Node type → class name. Only the select, sequence and action classes exist.</summary>
    public static readonly IReadOnlyDictionary<NodeType, string> NODE_CORRESPONDING_CLASS_NAME = new Dictionary<NodeType, string>
    {
        [NodeType.Action] = "BehaviorTree.NodeAction",
        [NodeType.Condition] = "BehaviorTree.NodeCondition",
        [NodeType.Decorator] = "BehaviorTree.NodeDecorator",
        [NodeType.Parallel] = "BehaviorTree.NodeParallel",
        [NodeType.Random] = "BehaviorTree.NodeRandom",
        [NodeType.Select] = "BehaviorTree.NodeSelect",
        [NodeType.Sequence] = "BehaviorTree.NodeSequence",
    };
}

/// <summary>
/// The class-name registry trees are built through: class name → constructor, and action name →
/// class name. One per game world (each test's world starts with the shipped classes and nothing
/// another world added).
/// </summary>
public sealed class NodeClassRegistry
{
    readonly Dictionary<string, Func<NodeRoot>> _classes = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _actions = new(StringComparer.Ordinal);

    /// <summary>The current world's registry (created with the shipped classes on first use).</summary>
    public static NodeClassRegistry Current => WorldSingleton.Get(() => new NodeClassRegistry());

    public NodeClassRegistry()
    {
        Register<NodeSelect>();
        Register<NodeSequence>();
        Register<NodeSequenceLoop>();
        Register<ActionNode_OnPatrol>();
        Register<ActionNode_Skill_1>();
        Register<ActionNode_Skill_2>();
        Register<ActionNode_Skill_3>();
        foreach (var (action, className) in NodeNameConfig.nodesDict) _actions[action] = className;
    }

    /// <summary>Registers a node class under its full name ("BehaviorTree.NodeSelect").</summary>
    public void Register<T>() where T : NodeRoot, new() => Register(typeof(T).FullName!, static () => new T());

    public void Register(string className, Func<NodeRoot> create) => _classes[className] = create;

    /// <summary>Makes an action name of a tree description stand for a class name.</summary>
    public void RegisterAction(string actionName, string className) => _actions[actionName] = className;

    /// <summary>The class name an action name stands for, or null.</summary>
    public string? ActionClass(string actionName) => _actions.GetValueOrDefault(actionName);

    /// <summary>A new node of the class, or null when no class has that name.</summary>
    public NodeRoot? Create(string className) => _classes.TryGetValue(className, out var create) ? create() : null;
}

/// <summary>
/// The registry of objects trees act on, one per object class and game world: <see cref="AddObj"/>
/// gives each object the next id (0 first), and action nodes find their object by the tree's
/// <see cref="NodeRoot.RoleId"/>.
/// </summary>
public sealed class AiObjManager<T> where T : class
{
    int _id;
    readonly Dictionary<int, T> _objs = new();

    static AiObjManager<T> Current => WorldSingleton.Get(() => new AiObjManager<T>());

    /// <summary>The id the next object gets.</summary>
    public static int ID => Current._id;

    /// <summary>The registered objects by id.</summary>
    public static IReadOnlyDictionary<int, T> AI_CONTROL_OBJS => Current._objs;

    /// <summary>Stores the object under the next id and returns that id.</summary>
    public static int AddObj(T obj)
    {
        var m = Current;
        var id = m._id++;
        m._objs[id] = obj;
        return id;
    }

    /// <summary>The object of the id, or null when none was added under it.</summary>
    public static T? GetObj(int id) => Current._objs.GetValueOrDefault(id);

    /// <summary>Forgets the object of the id (an object that is torn down for good).</summary>
    public static bool RemoveObj(int id) => Current._objs.Remove(id);
}

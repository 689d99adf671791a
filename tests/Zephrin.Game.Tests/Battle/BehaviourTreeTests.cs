/*
 * Tests behaviour trees on small tables that map a composite node's name to its children, and on
 * the boss's own tree from BossAiConfig. Script registers actions with fixed results,
 * BehaviorTreeControl.Init builds nodes from a table, and TickAll turns the log shared by the
 * actions into one string of names per tick. RecordingBoss notes what the boss's tree asks for and
 * in which frame, and TreeDriver ticks that tree from the frame loop where timing is measured.
 * Registration has to happen inside an open HeadlessHost and before Init, because the registry
 * belongs to the current world and Init leaves out nodes it finds no class for.
 */
using BehaviorTree;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Battle;

/// <summary>An action whose results follow a script (the last one repeats) and that writes its name to a shared log when ticked.</summary>
internal sealed class ScriptedAction : NodeAction
{
    readonly List<string> _log;
    readonly NodeResultType[] _results;
    /// <summary>
    /// Counts per instance and runs on past the end of the script; Execute clamps it when indexing.
    /// </summary>
    int _ticks;

    public ScriptedAction(List<string> log, params NodeResultType[] results)
    {
        _log = log;
        _results = results;
    }

    public override NodeResultType Execute()
    {
        _log.Add(Name);
        // With the script Running, Fail the ticks give Running, Fail, Fail. A script needs at
        // least one result, since an empty one would be indexed at -1 and throw.
        return _results[Math.Min(_ticks++, _results.Length - 1)];
    }
}

/// <summary>A boss that only records what its tree asks of it; a skill takes the given number of ticks.</summary>
internal sealed class RecordingBoss : IBossAi
{
    public readonly List<(int Frame, string What)> Calls = new();
    /// <summary>
    /// A skill number without an entry here makes ExecuteSkill throw after it has recorded the
    /// call.
    /// </summary>
    public readonly Dictionary<int, int> TicksPerSkill = new() { [1] = 1, [2] = 1, [3] = 1 };
    /// <summary>
    /// One counter serves all skills, which works as long as a skill is ticked to its end before
    /// another one starts.
    /// </summary>
    int _skillTicks;

    public void OnPatrol() => Calls.Add((Time.frameCount, "patrol"));

    public bool ExecuteSkill(int skill)
    {
        Calls.Add((Time.frameCount, "skill" + skill));
        // For a three-tick skill the counter goes 1, 2, 3 and the calls return false, false, true.
        // The reset below lets the next skill count from 1 again.
        if (++_skillTicks < TicksPerSkill[skill]) return false;
        _skillTicks = 0;
        return true;
    }
}

/// <summary>Ticks a tree once per frame, as the boss's frame step does.</summary>
internal sealed class TreeDriver : Component
{
    public BehaviorTreeControl? Tree;
    /// <summary>
    /// Tree is set after the component has been added, so an update before that does nothing.
    /// </summary>
    protected override void Update() => Tree?.Updata();
}

public class BehaviourTreeTests
{
    const NodeResultType S = NodeResultType.Success, R = NodeResultType.Running, F = NodeResultType.Fail;

    static TupleList<NodeType, string, object?> Actions(params string[] names)
    {
        var list = new TupleList<NodeType, string, object?>();
        foreach (var n in names) list.Add(NodeType.Action, n, null);
        return list;
    }

    /// <summary>Registers scripted actions "T.name" in the current world's registry.</summary>
    static void Script(List<string> log, string name, params NodeResultType[] results)
    {
        // Two links are needed: the class name leads to a factory, and the action name used in the
        // tables leads to that class name. The factory makes a new ScriptedAction per call, so two
        // trees don't share a tick count, though they do share the log.
        NodeClassRegistry.Current.Register("T." + name, () => new ScriptedAction(log, results));
        NodeClassRegistry.Current.RegisterAction(name, "T." + name);
    }

    /// <summary>
    /// Returns one string per tick with the names of the actions ticked, in order; an empty string
    /// means that no action was reached. The log must be the list given to Script, and the result
    /// of tick is ignored.
    /// </summary>
    static List<string> TickAll(Func<NodeResultType> tick, List<string> log, int ticks)
    {
        var perTick = new List<string>();
        for (var i = 0; i < ticks; i++)
        {
            log.Clear();
            tick();
            perTick.Add(string.Concat(log));
        }
        return perTick;
    }

    [Fact]
    public void A_sequence_resumes_at_its_running_child_and_under_the_root_it_is_ticked_every_second_tick()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Script(log, "A", S);
        Script(log, "B", R);
        var table = new Dictionary<string, TupleList<NodeType, string, object?>>
        {
            [NodeNameConfig.BTree_Root_Str] = new() { { NodeType.Sequence, "Seq", null } },
            ["Seq"] = Actions("A", "B"),
        };

        // ticked on its own: A then B, then only B
        var tree = new BehaviorTreeControl();
        // No object exists under id 0, which is fine here because scripted actions never look one
        // up.
        tree.Init(0, table);
        var seq = (NodeSequence)tree.Root!.Children[0];
        Assert.Equal(new[] { "AB", "B", "B" }, TickAll(seq.Run, log, 3));

        // under the root select, which resumes at the sequence's own NodeIndex (1) and finds nothing there
        var fresh = new BehaviorTreeControl();
        // A new tree is needed because the first one's sequence already remembers B as running and
        // would start with "B" instead of "AB".
        fresh.Init(0, table);
        Assert.IsType<NodeSelect>(fresh.Root);
        // The root's only child is at index 0, so resuming at 1 ticks nothing. That empty tick
        // also clears the root's memory, and the next one enters the sequence again, which goes on
        // at B.
        Assert.Equal(new[] { "AB", "", "B", "", "B" }, TickAll(() => { fresh.Updata(); return S; }, log, 5));
    }

    [Fact]
    public void A_select_resumes_at_the_remembered_childs_own_node_index()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Script(log, "X", S);
        Script(log, "Y", S);
        // Z keeps "Three" running on the first tick and fails it on the second tick that reaches
        // Z.
        Script(log, "Z", R, F);
        foreach (var n in new[] { "P", "Q", "R" }) Script(log, n, F);
        var table = new Dictionary<string, TupleList<NodeType, string, object?>>
        {
            [NodeNameConfig.BTree_Root_Str] = new() { { NodeType.Sequence, "Three", null }, { NodeType.Action, "P", null }, { NodeType.Action, "Q", null }, { NodeType.Action, "R", null } },
            ["Three"] = Actions("X", "Y", "Z"),
        };
        var tree = new BehaviorTreeControl();
        tree.Init(0, table);
        var root = (NodeSelect)tree.Root!;
        // Before the first tick NodeIndex is the index of the node's own last child: 2 for the
        // three children of "Three", 3 for the root's four. It is not the node's position in its
        // parent.
        Assert.Equal(2, root.Children[0].NodeIndex);
        Assert.Equal(3, root.NodeIndex);

        var results = new List<NodeResultType>();
        var perTick = TickAll(() => { var r = root.Run(); results.Add(r); return r; }, log, 3);
        // tick 2 starts at index 2 of the root's list (Q): neither "Three" nor P is ticked
        Assert.Equal(new[] { "XYZ", "QR", "ZPQR" }, perTick);
        // These are the result constants, not the action named "R". Tick 1 is Running because of
        // Z; tick 2 fails at Q and R, which makes the root start over; in tick 3 "Three" resumes
        // at Z, fails, and P, Q and R fail after it.
        Assert.Equal(new[] { R, F, F }, results);
    }

    [Fact]
    public void Building_logs_and_leaves_out_a_node_without_a_class_and_stops_at_a_node_that_contains_itself()
    {
        using var host = new HeadlessHost();
        var sink = new MemoryLogSink();
        host.World.AddLogSink(sink);
        var log = new List<string>();
        Script(log, "A", S);
        var table = new Dictionary<string, TupleList<NodeType, string, object?>>
        {
            [NodeNameConfig.BTree_Root_Str] = new() { { NodeType.Sequence, "Seq", null } },
            ["Seq"] = new() { { NodeType.Action, "A", null }, { NodeType.Action, "Dance", null }, { NodeType.Condition, "IsNear", null }, { NodeType.Sequence, "Seq", null } },
        };
        var tree = new BehaviorTreeControl();
        tree.Init(0, table);

        var seq = Assert.Single(tree.Root!.Children);
        // Three of the four entries are dropped: Dance and IsNear have no registered class, and
        // the inner "Seq" would make building recurse without end.
        Assert.Equal(new[] { "A" }, seq.Children.Select(c => c.Name));
        Assert.True(sink.Contains("没有生成示例:Action    类名称:Dance"));
        Assert.True(sink.Contains("没有生成示例:Condition    类名称:IsNear"));
        Assert.True(sink.Contains("contains itself"));
        // The dropped entries don't count as failures, so A alone decides the result.
        Assert.Equal(S, tree.Root.Run());
    }

    [Fact]
    public void The_boss_patrols_for_about_120_frames_between_skills_used_in_the_trees_order()
    {
        using var host = new HeadlessHost();
        var boss = new RecordingBoss();
        boss.TicksPerSkill[1] = 3; // a charge that takes three ticks is resumed, not restarted
        var tree = BossAiConfig.BuildTree(boss);
        var sel = Assert.IsType<NodeSequence>(Assert.Single(tree.Root!.Children));
        // Six children give a last index of 5, past the end of the root's one-entry list, so a
        // running sequence is reached only every second tick.
        Assert.Equal(5, sel.NodeIndex);
        Assert.Equal(new[] { "Patrol", "Skill_1", "Patrol", "Skill_2", "Patrol", "Skill_3" }, sel.Children.Select(c => c.Name));

        var start = Time.frameCount;
        new Node("Boss").AddComponent<TreeDriver>().Tree = tree;
        // Four patrols of about 120 frames come before the second round's charge, so 1000 frames
        // are enough for the six skill calls checked below.
        host.RunFrames(1000);

        var skills = boss.Calls.Where(c => c.What != "patrol").ToList();
        Assert.Equal(new[] { "skill1", "skill1", "skill1", "skill2", "skill3", "skill1" }, skills.Take(6).Select(c => c.What));
        // 1 s of ticked time, ticked every second frame: about two seconds of frames
        var firstSkill = skills[0].Frame - start;
        Assert.InRange(firstSkill, 116, 124);
        var patrols = boss.Calls.TakeWhile(c => c.What == "patrol").ToList();
        // One call every second frame over about 120 frames makes about 60 calls.
        Assert.InRange(patrols.Count, 58, 61);
        Assert.All(patrols.Zip(patrols.Skip(1)), p => Assert.Equal(2, p.Second.Frame - p.First.Frame));
        // the patrol after the three-tick charge lasts as long again
        var afterCharge = skills[3].Frame - skills[2].Frame;
        // Measured from the charge's third and last tick to the first tick of skill 2.
        Assert.InRange(afterCharge, 116, 126);
    }

    [Fact]
    public void Object_ids_are_per_world_and_the_tree_acts_on_the_object_of_the_id_it_was_given()
    {
        var decoy = new RecordingBoss();
        var boss = new RecordingBoss();
        using (var host = new HeadlessHost())
        {
            // The decoy takes id 0, so a tree that ignored its id and used the first object would
            // be caught.
            Assert.Equal(0, AiObjManager<IBossAi>.AddObj(decoy));
            var tree = BossAiConfig.BuildTree(boss);
            Assert.Equal(1, tree.Root!.RoleId);
            Assert.Same(boss, AiObjManager<IBossAi>.GetObj(1));
            Assert.Null(AiObjManager<IBossAi>.GetObj(2));
            // Registered only so that the second world can be checked for not having it.
            NodeClassRegistry.Current.RegisterAction("Dance", "BehaviorTree.ActionNode_OnPatrol");
            for (var i = 0; i < 10; i++) tree.Updata();
            Assert.NotEmpty(boss.Calls);
            Assert.Empty(decoy.Calls);
        }
        using (var other = new HeadlessHost())
        {
            // a fresh world: ids start at 0 again, and what the first world registered is not here
            Assert.Equal(0, AiObjManager<IBossAi>.ID);
            Assert.Equal(0, AiObjManager<IBossAi>.AddObj(boss));
            // An action name unknown to this world gives null rather than an exception.
            Assert.Null(NodeClassRegistry.Current.ActionClass("Dance"));
        }
    }

    [Fact]
    public void An_action_without_its_object_fails_and_says_so_once()
    {
        using var host = new HeadlessHost();
        var sink = new MemoryLogSink();
        host.World.AddLogSink(sink);
        var tree = new BehaviorTreeControl();
        // Nothing was added under id 7. Five ticks would show a message that is repeated per tick.
        tree.Init(7, BossAiConfig.AI_LOGIC_DIC);
        for (var i = 0; i < 5; i++) tree.Updata();
        Assert.Equal(1, sink.Count("has no boss under id 7"));
    }
}

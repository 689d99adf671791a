using Zephrin.Engine;

namespace BehaviorTree;

/// <summary>What the boss's tree asks of the boss: one patrol step, and one tick of a skill.</summary>
public interface IBossAi
{
    /// <summary>One patrol step (the boss walks its row).</summary>
    void OnPatrol();

    /// <summary>One tick of skill 1 (the charge), 2 (falling blocks) or 3 (missiles); true when
    /// this use of the skill is complete.</summary>
    bool ExecuteSkill(int skill);
}

/// <summary>The boss's tree: patrol, charge, patrol, blocks, patrol, missiles, and again.</summary>
public static class BossAiConfig
{
    public const string SEL_1 = "Sel_1";

    public static readonly IReadOnlyDictionary<string, TupleList<NodeType, string, object?>> AI_LOGIC_DIC =
        new Dictionary<string, TupleList<NodeType, string, object?>>(StringComparer.Ordinal)
        {
            [NodeNameConfig.BTree_Root_Str] = new() { { NodeType.Sequence, SEL_1, null } },
            [SEL_1] = new()
            {
                { NodeType.Action, "Patrol", null },
                { NodeType.Action, "Skill_1", null },
                { NodeType.Action, "Patrol", null },
                { NodeType.Action, "Skill_2", null },
                { NodeType.Action, "Patrol", null },
                { NodeType.Action, "Skill_3", null },
            },
        };

    /// <summary>Registers <paramref name="boss"/> with the world's boss registry and builds its tree
    /// with the id it got. The boss ticks the result (<see cref="BehaviorTreeControl.Updata"/>) in
    /// its frame step while it fights.</summary>
    public static BehaviorTreeControl BuildTree(IBossAi boss)
    {
        var id = AiObjManager<IBossAi>.AddObj(boss);
        var tree = new BehaviorTreeControl();
        tree.Init(id, AI_LOGIC_DIC);
        return tree;
    }
}

/// <summary>An action on the boss of the tree's <see cref="NodeRoot.RoleId"/>, found at its first tick.</summary>
public abstract class BossActionNode : NodeAction
{
    IBossAi? _boss;
    bool _missingLogged;

    protected IBossAi? Boss
    {
        get
        {
            _boss ??= AiObjManager<IBossAi>.GetObj(RoleId);
            if (_boss == null && !_missingLogged)
            {
                _missingLogged = true;
                Log.Error($"behaviour tree: {Name} has no boss under id {RoleId}; it cannot run");
            }
            return _boss;
        }
    }

    public sealed override NodeResultType Execute() => Boss is { } boss ? Tick(boss) : NodeResultType.Fail;

    protected abstract NodeResultType Tick(IBossAi boss);
}

/// <summary>The patrol: walks for 1 s of ticked time (<c>PlayerConfig.BOSS_SKILL_TIME</c>), then succeeds.</summary>
public sealed class ActionNode_OnPatrol : BossActionNode
{
    float _timer;

    protected override NodeResultType Tick(IBossAi boss)
    {
        _timer += Time.deltaTime;
        if (_timer >= Zephrin.Game.Hangar.PlayerConfig.BOSS_SKILL_TIME)
        {
            _timer = 0f;
            return NodeResultType.Success;
        }
        boss.OnPatrol();
        return NodeResultType.Running;
    }
}

/// <summary>Skill actions: succeed when the skill's use is complete.</summary>
public abstract class BossSkillAction : BossActionNode
{
    protected abstract int Skill { get; }
    protected override NodeResultType Tick(IBossAi boss) => boss.ExecuteSkill(Skill) ? NodeResultType.Success : NodeResultType.Running;
}

/// <summary>The charge down the airplane's column.</summary>
public sealed class ActionNode_Skill_1 : BossSkillAction { protected override int Skill => 1; }

/// <summary>The row of falling blocks.</summary>
public sealed class ActionNode_Skill_2 : BossSkillAction { protected override int Skill => 2; }

/// <summary>The volley of missiles.</summary>
public sealed class ActionNode_Skill_3 : BossSkillAction { protected override int Skill => 3; }

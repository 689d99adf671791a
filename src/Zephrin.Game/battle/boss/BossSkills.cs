using BehaviorTree;
using Vantor;
using Zephrin.Engine;
using Zyn;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Battle;

/// <summary>What the boss's skills do on the battlefield, besides the charge's moves.</summary>
public interface IBossStage : IChargeBody
{
    /// <summary>Shows the warning of a falling block in column <paramref name="slot"/> (0 to 4), blinking
    /// for <paramref name="seconds"/>; <see cref="PlaceBlock"/> or <see cref="ClearBlocks"/> replaces it.</summary>
    void ShowBlockWarning(int slot, float seconds);
    /// <summary>Puts a falling block of kind <paramref name="kind"/> (0 to 5: "Block_1" … "Block_6") with
    /// <paramref name="hp"/> hit points in the column, in place of its warning.</summary>
    void PlaceBlock(int slot, int kind, float hp);
    /// <summary>Removes the boss's falling blocks and block warnings (the fight is over).</summary>
    void ClearBlocks();
    /// <summary>Launches a normal missile from column <paramref name="slot"/>.</summary>
    void LaunchMissile(int slot);
}

/// <summary>
/// The boss's behaviours as its behaviour tree calls them (<see cref="IBossAi"/>): the patrol, the
/// charge (<see cref="BossCharge"/>), the falling blocks (<c>CubeNums</c> different columns blink
/// for <c>CubeDelay</c> s, then each gets a block with 4 % to 23 % of the boss's hit points) and the
/// missiles (<c>SprintNum</c> different columns). Built once per boss; <see cref="SetFight"/> gives it
/// each fight's skill row and hit points, <see cref="EndSkills"/> ends the charge and the blocks.
/// </summary>
public sealed class BossSkills : IBossAi
{
    static readonly int[] Slots = Enumerable.Range(0, BossSkillData.Slots).ToArray();

    readonly IBossStage _stage;
    readonly System.Numerics.Vector2 _moveLimit;
    readonly float _originY;
    readonly List<Sequence> _warnings = new();
    BossSkillData _skills = new(null);
    readonly BossCharge _charge;
    float _bossMaxHp;
    bool _blocksPending;

    public BossSkills(IBossStage stage, System.Numerics.Vector2 moveLimit, float originY)
    {
        _stage = stage;
        _moveLimit = moveLimit;
        _originY = originY;
        _charge = new BossCharge(stage, moveLimit, originY, _skills);
    }

    /// <summary>The skill row and the maximum hit points of the fight that starts.</summary>
    public void SetFight(BossSkillData skills, float bossMaxHp)
    {
        _skills = skills;
        _bossMaxHp = bossMaxHp;
        _charge.Skills = skills;
    }

    public BossSkillData Skills => _skills;

    /// <summary>Registers this boss and builds its tree (tick it once a frame while the boss fights).</summary>
    public BehaviorTreeControl BuildTree() => BossAiConfig.BuildTree(this);

    public void OnPatrol() => _stage.Patrol();

    public bool ExecuteSkill(int skill)
    {
        switch (skill)
        {
            case 1: return _charge.Execute();
            case 2:
                // the blocks come in the tick after the skill started
                if (!_blocksPending)
                {
                    _blocksPending = true;
                    return false;
                }
                _blocksPending = false;
                DropBlocks();
                return true;
            case 3: LaunchMissiles(); return true;
            default:
                Log.Error("boss: there is no skill " + skill);
                return true;
        }
    }

    void DropBlocks()
    {
        var chosen = Utility.Random.SelectRandomList(Slots, _skills.CubeNums) ?? new List<int>();
        if (chosen.Count > 0) HangarServices.PlayEffect(AudioConfig.BossCreateBlockSkill);
        var delay = _skills.CubeDelay;
        foreach (var slot in chosen)
        {
            _stage.ShowBlockWarning(slot, delay);
            Sequence? warning = null;
            warning = Tweens.Sequence().AppendInterval(delay).AppendCallback(() =>
            {
                _warnings.Remove(warning!);
                var (kind, hp) = BossSkillData.FallingBlock(Utility.Random.GetRandom(0, 10), _bossMaxHp);
                _stage.PlaceBlock(slot, kind, hp);
            });
            _warnings.Add(warning);
        }
    }

    void LaunchMissiles()
    {
        var chosen = Utility.Random.SelectRandomList(Slots, _skills.SprintNum) ?? new List<int>();
        foreach (var slot in chosen) _stage.LaunchMissile(slot);
    }

    /// <summary>Ends the charge and takes the falling blocks and their warnings away (the boss's death
    /// or the battle's teardown).</summary>
    public void EndSkills()
    {
        _charge.Destory();
        _blocksPending = false;
        foreach (var w in _warnings.ToArray()) w.Kill();
        _warnings.Clear();
        _stage.ClearBlocks();
    }
}

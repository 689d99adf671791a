using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Game.Battle;

/// <summary>What the charge moves and reads: the boss's position in the flight area, its patrol
/// step, the airplane's column and the warning over the boss.</summary>
public interface IChargeBody
{
    /// <summary>The boss's local position in the flight area (canvas units).</summary>
    Vector3 LocalPosition { get; set; }
    /// <summary>One patrol step (<c>BOSS_MOVE_SPEED</c> along the row, turning at the edges); the new position.</summary>
    Vector3 Patrol();
    /// <summary>The airplane's x in the flight area's local space.</summary>
    float AirplaneX { get; }
    /// <summary>Starts (blinking) or stops the charge warning; stopping a stopped warning does nothing.</summary>
    void SetWarning(bool on);
}

/// <summary>
/// The boss's first skill: patrol until the airplane's column is within 20 units, blink the warning
/// for <c>MoveDelay</c> seconds of ticked time, then dive at <c>MoveSpeed</c> × 10 units a tick to the
/// bottom of the area and climb back to the fighting row. <see cref="Execute"/> is one tick; it
/// returns true when the charge is over. A charge cut off by <see cref="Destory"/> during its dive
/// finishes the dive's remaining moves at the next charge's attack.
/// </summary>
public sealed class BossCharge
{
    /// <summary>How close (canvas units) the boss must pass over the airplane's column to charge.</summary>
    public const float SearchRange = 20f;

    readonly IChargeBody _body;
    readonly Vector2 _moveLimit;
    readonly float _originY;
    readonly Stack<Func<bool>> _skillSteps = new();
    readonly Stack<Func<bool>> _attackSteps = new();
    float _timer;

    /// <param name="moveLimit">half the room the boss has in x and y</param>
    /// <param name="originY">the fighting row's height</param>
    public BossCharge(IChargeBody body, Vector2 moveLimit, float originY, BossSkillData skills)
    {
        _body = body;
        _moveLimit = moveLimit;
        _originY = originY;
        Skills = skills;
    }

    /// <summary>The skill row in use (a new fight brings its own; a dive left over is kept).</summary>
    public BossSkillData Skills { get; set; }

    /// <summary>True while a charge is under way.</summary>
    public bool Busy => _skillSteps.Count > 0;

    public bool Execute()
    {
        if (_skillSteps.Count == 0)
        {
            _timer = 0f;
            _skillSteps.Push(Attack);
            _skillSteps.Push(Wait);
            _skillSteps.Push(Search);
            return false;
        }
        if (_skillSteps.Peek()()) _skillSteps.Pop();
        return _skillSteps.Count == 0;
    }

    bool Search()
    {
        var pos = _body.Patrol();
        if (MathF.Abs(pos.X - _body.AirplaneX) > SearchRange) return false;
        _body.SetWarning(true);
        return true;
    }

    bool Wait()
    {
        _timer += Time.deltaTime;
        return Skills.MoveDelay <= _timer;
    }

    bool Attack()
    {
        if (_attackSteps.Count == 0)
        {
            _attackSteps.Push(ComeBack);
            _attackSteps.Push(ToBottom);
            _body.SetWarning(false);
            return false;
        }
        // a dive left over from a cut-off charge: its warning must not blink on through the next patrols
        _body.SetWarning(false);
        if (_attackSteps.Peek()()) _attackSteps.Pop();
        return _attackSteps.Count == 0;
    }

    bool ToBottom()
    {
        var p = _body.LocalPosition;
        var y = MathF.Max(p.Y - Skills.MoveSpeed * 10f, -_moveLimit.Y);
        _body.LocalPosition = p with { Y = y };
        return MathF.Abs(y + _moveLimit.Y) <= 1f;
    }

    bool ComeBack()
    {
        var p = _body.LocalPosition;
        var y = MathF.Min(p.Y + Skills.MoveSpeed * 10f, _originY);
        if (y >= _originY) y = _originY;
        _body.LocalPosition = p with { Y = y };
        return y >= _originY;
    }

    /// <summary>Ends the charge (the battle's teardown or the boss's death): the warning stops and
    /// the next use starts with a new search.</summary>
    public void Destory()
    {
        Log.Info("移除当前技能");
        _skillSteps.Clear();
        _body.SetWarning(false);
        _timer = 0f;
    }
}

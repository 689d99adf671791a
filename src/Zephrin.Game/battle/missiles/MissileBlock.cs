using System.Numerics;
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Battle;

/// <summary>
/// A falling missile. It kills the airplane it touches (unless the airplane is invincible) and
/// goes at the recycling point below the field or after 10 s; bullets fly through it, and blasts
/// and the dash do nothing to it.
/// </summary>
public sealed class MissileBlock : BaseBlock
{
    Action<string>? _callback;
    float _time;

    public MissileBlock(CacheObjType type, Node node) : base(type, node) { }

    /// <summary>Seconds since launch.</summary>
    public float Age => _time;

    public void Init(Action<string> callback)
    {
        _callback = callback;
        _time = 0f;
        if (_collider != null) _collider.Enabled = true;
    }

    public override void RefreshData()
    {
        base.RefreshData();
        _callback = null;
        _time = 0f;
    }

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        switch (other.Tag)
        {
            case BattleTags.MonsterRecyclingPoint: Destory(); break;
            case BattleTags.Airplane: CollisionAirplane(); break;
        }
    }

    /// <summary>Ages the missile; at 10 s it goes.</summary>
    public void TimerDestory(float dt)
    {
        _time += dt;
        if (_time < MissileControl.MISSILE_DESTORY_TIME) return;
        _time = 0f;
        Destory();
    }

    public override void Destory()
    {
        _callback?.Invoke(_guid);
        base.Destory();
    }

    public override void SetMissile() { }
}

/// <summary>
/// An invisible layout cell that only carries a missile: it launches it when it has fully
/// entered the field from the top, and is otherwise inert (touching the airplane does nothing).
/// </summary>
public sealed class MissileMarkingsBlock : BaseBlock
{
    public MissileMarkingsBlock(CacheObjType type, Node node) : base(type, node) { }

    public void Init(MissileType missileType)
    {
        _missileType = missileType;
        if (_collider != null) _collider.Size = transform.Rect.Size;
    }

    public override void CollisionAirplane() { }
}

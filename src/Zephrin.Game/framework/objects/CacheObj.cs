using Zephrin.Engine;

namespace Vantor;

/// <summary>The kinds of pooled objects; each has one template in <see cref="CachePoolMgr"/>
/// and its own idle queue.</summary>
public enum CacheObjType
{
    NormalBlock = 0,
    MissileMarkingsBlock = 1,
    AirPlane = 2,
    AirPlaneBullet = 3,
    Missile = 4,
    MissileCoordinates = 5,
    Bomb = 6,
    UnKnownBlock = 7,
    SkillBlock = 8,
    Gold = 9,
    StoreAirplaneItem = 10,
    PassAirplane = 11,
    BlockDieEffect = 12,
    GoldBlock = 13,
    PPBlock = 14,
    InjureEffect = 15,
    TwentyFourItem = 16,
    NormalItem = 17,
    AM = 18,
    PP = 19,
    FlyPP = 20,
    BossSkillNormalBlock = 21,
    box = 22,
    BossBeInjredEffect = 23,
    /// <summary>The flash, fireball and sparks of a bomb's blast.</summary>
    BombBlastEffect = 24,
}

/// <summary>
/// A logic object that lives in <see cref="CachePoolMgr"/>: taken out with
/// <see cref="CachePoolMgr.GetOutCache{T}(CacheObjType, Node)"/> and returned with
/// <see cref="Destory"/> or <see cref="NoActionDestory"/>. Subclasses need a constructor
/// taking (<see cref="CacheObjType"/>, <see cref="Node"/>); the pool calls it with a fresh clone
/// of the type's template, then <see cref="Init"/> once. Every take-out calls
/// <see cref="RefreshData"/> and then <see cref="Display"/>.
/// </summary>
public abstract class CacheObj : BaseClass
{
    protected readonly CacheObjType _cacheObjType;
    protected readonly string _guid;

    /// <summary>Called with the object when it is destroyed (set by whoever took it out).</summary>
    public Action<CacheObj>? DestoryAction;

    protected CacheObj(CacheObjType cacheObjType, Node gameObject) : base(gameObject)
    {
        _cacheObjType = cacheObjType;
        _guid = Guid.NewGuid().ToString("D");
    }

    /// <summary>Called once, when the pool creates this object.</summary>
    public abstract void Init();

    /// <summary>Called at every take-out; resets the object (the base forgets <see cref="DestoryAction"/>).</summary>
    public virtual void RefreshData() => DestoryAction = null;

    /// <summary>Called at every take-out after <see cref="RefreshData"/>; the base shows the node.</summary>
    public virtual void Display() => _gameObject.SetActive(true);

    /// <summary>Hides the node.</summary>
    public virtual void Hide() => _gameObject.SetActive(false);

    /// <summary>Runs <see cref="DestoryAction"/> (when set), then <see cref="NoActionDestory"/>.</summary>
    public virtual void Destory()
    {
        DestoryAction?.Invoke(this);
        NoActionDestory();
    }

    /// <summary>Kills the object's tweens and returns it to the pool under its own type.</summary>
    public virtual void NoActionDestory()
    {
        KillAllTweens();
        CachePoolMgr.GetInstance().Recycling(this, _cacheObjType);
    }

    /// <summary>Called when the object enters an idle queue.</summary>
    public void Recover() => OnRecover();

    /// <summary>Hook of <see cref="Recover"/> for subclasses (empty).</summary>
    protected virtual void OnRecover() { }

    public string GetGuid() => _guid;
    public CacheObjType GetCacheObjType() => _cacheObjType;
}

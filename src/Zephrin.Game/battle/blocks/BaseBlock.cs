using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>
/// The base of everything that rides the layout and reacts to contacts: it holds the trigger,
/// the hit overlay and the hurt-sound throttle, and applies the common contact rules (the
/// recycling point below the field, blasts, the airplane, the dash). Kinds add the bullet rule.
/// </summary>
public abstract class BaseBlock : CacheObj
{
    public const string IMG_BE_INJURED = "ImgBeInjured";
    public const string RAG_MONSTER = "RagMonster";
    public const string TEX = "Tex";
    /// <summary>Seconds of the hit flash: up, then down.</summary>
    const float FlashUp = 0.2f, FlashDown = 0.1f;

    protected BoxCollider2D? _collider;
    protected MonsterItemType _monsterItemType;
    protected MissileType _missileType = MissileType.None;
    protected Image? _img;
    double _recoderTime;
    float _flashTime = -1f;

    protected BaseBlock(CacheObjType type, Node node) : base(type, node) { }

    public MonsterItemType GetMonsterItemType() => _monsterItemType;
    public MissileType GetMissileType() => _missileType;

    public override void Init()
    {
        _collider = _gameObject.GetComponent<BoxCollider2D>();
        var helper = _gameObject.GetOrAddComponent<Collider2dHelper>();
        helper.TriggerEnter2D = OnTriggerEnter;
        helper.TriggerStay2D = OnTriggerStay;
        helper.TriggerExit2D = OnTriggerExit;
        _img = _gameObject.Find(IMG_BE_INJURED)?.GetComponent<Image>();
        _recoderTime = Time.time;
    }

    public override void RefreshData()
    {
        base.RefreshData();
        _missileType = MissileType.None;
        _flashTime = -1f;
        if (_img != null) _img.Color = new Color(1, 1, 1, 0);
        // a block taken out far from where it was parked must not sweep through the field on its first step
        _collider?.ResetSweep();
    }

    public virtual void AddMissileType(MissileType missileType) => _missileType = missileType;

    protected virtual void OnTriggerEnter(BoxCollider2D other)
    {
        switch (other.Tag)
        {
            case BattleTags.MonsterRecyclingPoint: Destory(); break;
            case BattleTags.BombCheck: BombInjure(BattleConfig.BOMB_HARM); break;
            case BattleTags.Airplane: CollisionAirplane(); break;
            case BattleTags.DashSkill: BombInjure(BattleConfig.BOMB_HARM); break;
        }
    }

    protected virtual void OnTriggerStay(BoxCollider2D other) { }

    /// <summary>A block that has fully entered the field from the top launches the missile it carries.</summary>
    protected virtual void OnTriggerExit(BoxCollider2D other)
    {
        if (other.Tag == BattleTags.UpMonitoringPoint && _missileType != MissileType.None) SetMissile();
    }

    public virtual void CollisionAirplane() => AirplaneControl.AIRPLANE_DIE_ACTION?.Invoke();

    public virtual void BombInjure(float value) { }

    /// <summary>Launches the carried missile above the block's column (its warning blinks first).</summary>
    public virtual void SetMissile() =>
        MissileControl.INSTANCE?.AddMissle(new MissileInfo(transform.LocalPosition, _missileType), MissileControl.MIISSILE_GUIDING_ANIMA_TIME);

    /// <summary>The white flash over the block (no overlay: logged, the block keeps working).</summary>
    public void BeInjuredAnima()
    {
        if (_img == null)
        {
            Log.Info("该方块不需要受伤反馈");
            return;
        }
        var tracked = _flashTime >= 0f;
        _flashTime = 0f;
        _img.Color = new Color(1, 1, 1, 0);
        if (!tracked) BlockEffectMgr.INSTANCE.TrackFlash(this);
    }

    /// <summary>Advances the hit flash; false once it is over (the effect manager stops calling).</summary>
    internal bool StepFlash(float dt)
    {
        if (_flashTime < 0f || _img == null || !_gameObject.ActiveSelf) return false;
        _flashTime += dt;
        float a = _flashTime < FlashUp ? _flashTime / FlashUp
            : _flashTime < FlashUp + FlashDown ? 1f - (_flashTime - FlashUp) / FlashDown : 0f;
        _img.Color = new Color(1, 1, 1, a);
        if (_flashTime >= FlashUp + FlashDown) { _flashTime = -1f; return false; }
        return true;
    }

    public void InjureEffect(Vector3 pos) => BlockEffectMgr.INSTANCE.SteelInjureEffect(pos);

    public void PlayBeInjureSound(string soundPath = AudioConfig.BlockHarmSound)
    {
        var now = Time.time;
        if (now - _recoderTime < 0.1) return;
        _recoderTime = now;
        HangarServices.PlayFrequentEffect(soundPath);
    }

    public override void NoActionDestory()
    {
        _flashTime = -1f;
        base.NoActionDestory();
    }
}

/// <summary>The tags of the battle's trigger nodes.</summary>
public static class BattleTags
{
    public const string AirplaneBullet = "AirplaneBullet";
    public const string Airplane = "Airplane";
    public const string MonsterRecyclingPoint = "MonsterRecyclingPoint";
    public const string UpMonitoringPoint = "UpMonitoringPoint";
    public const string BombCheck = "BombCheck";
    public const string DashSkill = "DashSkill";
    public const string CompletionTask = "CompletionTask";
    public const string Bombs = "Bombs";
}

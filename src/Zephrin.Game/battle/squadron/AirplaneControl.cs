using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>
/// The squadron: it places the player's airplane in the flight area, steers it by drag and by
/// keys, fires it on its schedule, tracks whether it is alive or invincible and flies it off the
/// top when the level is complete. Blocks and pickups reach it through its static hooks.
/// </summary>
public sealed class AirplaneControl
{
    /// <summary>The hooks of the current game world (they always refer to its latest controller).</summary>
    sealed class Hooks
    {
        public Func<Vector3>? WorldPos;
        public Action<DropItemsType>? GetObj, RemoveSkill;
        public Action? Die;
        public Func<DropItemsType, float>? SkillState;
        public Action<BaseDropItem>? CacheDrop, RemoveCacheDrop;
        public Func<bool>? CanCollect;
    }

    static Hooks H => WorldSingleton.Get(static () => new Hooks());

    public static Func<Vector3>? AIRPLANE_WORLD_POS_FUNC { get => H.WorldPos; set => H.WorldPos = value; }
    public static Action<DropItemsType>? GET_OBJ_ACTION { get => H.GetObj; set => H.GetObj = value; }
    public static Action<DropItemsType>? REMOVE_SKILL_ACTION { get => H.RemoveSkill; set => H.RemoveSkill = value; }
    public static Action? AIRPLANE_DIE_ACTION { get => H.Die; set => H.Die = value; }
    public static Func<DropItemsType, float>? GET_AIRPLANE_SKILL_STATE_FUNC { get => H.SkillState; set => H.SkillState = value; }
    /// <summary>Drops join and leave the magnet's list through these.</summary>
    public static Action<BaseDropItem>? CACHE_DROP_ITEM_ACTION { get => H.CacheDrop; set => H.CacheDrop = value; }
    public static Action<BaseDropItem>? REMOVE_CACHE_DROP_ITEM_ACTION { get => H.RemoveCacheDrop; set => H.RemoveCacheDrop = value; }
    /// <summary>True while a touch collects a drop: the airplane flies (not paused, not lost, no dialog).</summary>
    public static Func<bool>? CAN_COLLECT_FUNC { get => H.CanCollect; set => H.CanCollect = value; }

    /// <summary>Seconds the keyboard needs to carry the airplane across the whole flight area.</summary>
    public const float KEY_CROSS_TIME = 0.6f;
    /// <summary>Seconds of the fly-off at the end of a level, and how far above the area it ends.</summary>
    public const float FLY_OFF_TIME = 0.5f, FLY_OFF_OVERSHOOT = 100f;

    readonly BattleForm _battleForm;
    readonly Node _flightAreaNode;
    readonly Vector2 _flightArea;
    readonly Vector2 _flightAreaMiusAirplaneSize;
    readonly Action _airPlaneDie, _completeLevel;
    readonly AirplaneGetDropItmes _airplaneGetDropItmes;
    PlayerAirplane? _airplane;
    BulletInfo? _bulletInfo;
    bool _firing;
    float _timer;
    int _bulletIndex;
    bool _dragEnabled;
    bool _flyingOff;
    AirplaneBulletInfo[] _records = new AirplaneBulletInfo[8];

    public AirplaneControl(BattleForm form, Action airPlaneDie, Action completeLevel)
    {
        _battleForm = form;
        _airPlaneDie = airPlaneDie;
        _completeLevel = completeLevel;
        AIRPLANE_WORLD_POS_FUNC = () => _airplane != null ? _airplane.transform.Position : Vector3.Zero;
        GET_OBJ_ACTION = GetObj;
        REMOVE_SKILL_ACTION = k => _airplaneGetDropItmes?.RemoveSkill(k);
        AIRPLANE_DIE_ACTION = AirplaneDie;
        GET_AIRPLANE_SKILL_STATE_FUNC = k => _airplaneGetDropItmes?.GetDropItemInfo(k) ?? -1f;
        CACHE_DROP_ITEM_ACTION = d => _airplaneGetDropItmes?.CacheDropItem(d);
        REMOVE_CACHE_DROP_ITEM_ACTION = d => _airplaneGetDropItmes?.RemoveDropItem(d);
        CAN_COLLECT_FUNC = CanCollect;

        _airplaneGetDropItmes = new AirplaneGetDropItmes(form);
        var template = form.GetNode(BattleForm.TEMP_AIRPLANE_PATH)!;
        CachePoolMgr.GetInstance().SetBackups(CacheObjType.AirPlane, template);
        _flightAreaNode = form.GetNode(BattleForm.AIRPLANE_FLIGHTAREA_PATH)!;
        _flightArea = _flightAreaNode.RectTransform.Rect.Size;
        var t = template.RectTransform.Rect.Size;
        _flightAreaMiusAirplaneSize = new Vector2(_flightArea.X / 2f - t.X / 2f, _flightArea.Y / 2f - t.Y / 2f);
        var relay = EventTriggerListener.Get(_flightAreaNode);
        relay.Drag += OnDrag;
        form.AddMsgListener(FormNameConfig.BATTLE_FORM, OnMessage);
    }

    public PlayerAirplane? Airplane => _airplane;
    public AirplaneGetDropItmes Skills => _airplaneGetDropItmes;
    public bool DragEnabled => _dragEnabled;
    public bool IsFiring => _firing;
    public bool IsFlyingOff => _flyingOff;
    public BulletInfo? Schedule => _bulletInfo;
    public Vector2 Limits => _flightAreaMiusAirplaneSize;

    void OnMessage(KeyValuesUpdate msg)
    {
        // a lost airplane flies again only through its revival, never on a stray "PLAY_GAME"
        if (msg.Key == BattleForm.PLAY_GAME) _dragEnabled = _airplane != null && _airplane.GetAirplaneLifeState() != AirplaneLifeState.Die;
        else if (msg.Key == BattleForm.STOP_GAME) _dragEnabled = false;
    }

    public void RefreshAirplane()
    {
        _airplaneGetDropItmes.Refresh();
        var (id, _, _, _) = _battleForm.GetPlayerInfo();
        _bulletInfo = StoreMgr.INSTANCE.GetPlayerMgr().GetAirplaneAttackInfo(id) is { } a
            ? BulletInfo.Build(a.Atk, a.AtkSpeed, a.Numbe)
            : null;
        _flyingOff = false;
        _airplane = CachePoolMgr.GetInstance().GetOutCache<PlayerAirplane>(CacheObjType.AirPlane, _flightAreaNode);
        if (_airplane == null) return;
        _airplane.gameObject.Tag = BattleTags.Airplane;
        _airplane.RefreshInit(_battleForm, _airplaneGetDropItmes.GetDropItemInfo, AirplaneDie, OnCompletionTask);
        _dragEnabled = true;
        _firing = true;
        var lp = _airplane.transform.LocalPosition;
        _airplane.transform.LocalPosition = new Vector3(0, 400f - _flightAreaMiusAirplaneSize.Y, lp.Z);
        _airplane.ResetSweep();
    }

    /// <summary>The layout's slide speed: ten times faster while the dash runs.</summary>
    public float GetAirplaneFlySpeed() =>
        _airplaneGetDropItmes.GetDropItemInfo(DropItemsType.SkillDash) >= 0f
            ? BattleConfig.AIRPLANE_FLY_SPEED * BattleConfig.SKILL_ADD_FLY_SPEED
            : BattleConfig.AIRPLANE_FLY_SPEED;

    public void Updata()
    {
        if (_firing) Fire();
        _airplaneGetDropItmes.Updata();
        _airplane?.Updata();
        SteerByKeys();
    }

    void Fire()
    {
        if (_airplane == null || _bulletInfo == null || _airplane.GetAirplaneLifeState() == AirplaneLifeState.Die) return;
        var entries = _bulletInfo.BulletArr.Length;
        if (entries == 0) return;
        _timer += Time.deltaTime;
        if (_timer >= _bulletInfo.TimeInterval)
        {
            _timer = 0f;
            HangarServices.PlayFrequentEffect(AudioConfig.BulletSound);
            var point = _airplane.FirePos().RectTransform.Position;
            var e = _bulletInfo.BulletArr[_bulletIndex];
            var n = _airplaneGetDropItmes.GetDropItemInfo(DropItemsType.SkillAttack) >= 0f
                ? BattleConfig.DOUBLE_SKILL_BULLET
                : (int)MathF.Floor(e.Count);
            if (_records.Length < n) _records = new AirplaneBulletInfo[n];
            for (var i = 0; i < n; i++) _records[i] = new AirplaneBulletInfo(e.Harm, point);
            BulletMgr.INSTANCE.Fire(_records.AsSpan(0, n));
        }
        _bulletIndex = (_bulletIndex + 1) % entries;
    }

    void OnDrag(PointerEventData e)
    {
        if (!_dragEnabled || _airplane == null) return;
        // the delta is in canvas units: the drag keeps its pace in any window shape
        MoveBy(e.Delta.X * _flightArea.X / BattleConfig.SCREEN_WIDTH, e.Delta.Y * _flightArea.Y / BattleConfig.SCREEN_HEIGHT);
    }

    /// <summary>Left/Right or A/D (or the gamepad's D-pad) carry the airplane across the flight
    /// area in about 0.6 s; the gamepad's stick steers at the speed of its tilt.</summary>
    void SteerByKeys()
    {
        if (!_dragEnabled || _airplane == null || _flyingOff) return;
        var dir = Input.GetAxis("Horizontal");
        if (dir == 0f) return;
        MoveBy(dir * 2f * _flightAreaMiusAirplaneSize.X / KEY_CROSS_TIME * Time.deltaTime, 0f);
    }

    void MoveBy(float dx, float dy)
    {
        var rt = _airplane!.transform;
        var lp = rt.LocalPosition;
        var lim = _flightAreaMiusAirplaneSize;
        rt.LocalPosition = new Vector3(Math.Clamp(lp.X + dx, -lim.X, lim.X), Math.Clamp(lp.Y + dy, -lim.Y, lim.Y), lp.Z);
    }

    /// <summary>Collecting needs a flying airplane in a running battle; paused, lost or finished, a drop stays where it is.</summary>
    public bool CanCollect() =>
        _dragEnabled && _airplane != null && _airplane.GetAirplaneLifeState() != AirplaneLifeState.Die
        && _battleForm.State is BattleState.Running or BattleState.Completing;

    public void GetObj(DropItemsType kind) => GetObj(kind, AirplaneGetDropItmes.DefaultTime(kind), true);

    public void GetObj(DropItemsType kind, float time, bool foceAdd)
    {
        if (_airplane == null || (foceAdd && !_dragEnabled)) return;
        _airplaneGetDropItmes.GetObj(kind, time);
    }

    /// <summary>Something deadly touched the airplane: once, and never while it is invincible,
    /// already lost, or flying off at the end of the level.</summary>
    public void AirplaneDie()
    {
        if (_airplane == null) return;
        var state = _airplane.GetAirplaneLifeState();
        if (state == AirplaneLifeState.Battle_invincible || state == AirplaneLifeState.Die || _flyingOff) return;
        Log.Info("飞机状态:" + state);
        _airplane.AirplaneDie();
        _airPlaneDie();
        _airplane.PlayDieEffect();
        _dragEnabled = false;
    }

    /// <summary>After a revival: a five-second shield, and the airplane flies and fires again.</summary>
    public void LunchInvincible()
    {
        if (_airplane == null) return;
        GetObj(DropItemsType.SkillShield, BattleConfig.INVINCIBLE_TIME, false);
        _airplane.CheckAirplaneState();
        _dragEnabled = true;
    }

    /// <summary>The banner reached the airplane: it stops firing and flies off the top, then the
    /// level is complete.</summary>
    void OnCompletionTask()
    {
        if (_flyingOff || _airplane == null || _airplane.GetAirplaneLifeState() == AirplaneLifeState.Die) return;
        _flyingOff = true;
        _dragEnabled = true;
        _firing = false;
        _battleForm.OnFlyOff();
        var rt = _airplane.transform;
        var lp = rt.LocalPosition;
        _airplane.AddTween("FlyOff", rt.TweenLocalMove(new Vector3(lp.X, _flightArea.Y / 2f + FLY_OFF_OVERSHOOT, lp.Z), FLY_OFF_TIME)
            .SetEase(Ease.InQuad)
            .OnComplete(() => _completeLevel()));
    }

    public void Destory()
    {
        if (_airplane != null)
        {
            _airplane.Destory();
            _airplane = null;
        }
        _firing = false;
        _flyingOff = false;
        _airplaneGetDropItmes.Destory();
    }
}

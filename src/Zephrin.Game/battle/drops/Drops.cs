using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Battle;

/// <summary>
/// The drops of the battle: coins, air-drop boxes and skill pickups that broken blocks, the boss
/// and the guaranteed-box schedule let fall into "Form/BattlePlane/SkillPlane". Every drop hops
/// across the field on a Catmull-Rom path (at most eleven hops of 2 s) and falls out below it
/// unless the airplane collects it first. Hops draw from their own generator, seeded from the
/// game world's seed, so a seeded battle replays exactly and never disturbs the shared generator.
/// </summary>
public sealed class DropItemsControl
{
    public static DropItemsControl INSTANCE => WorldSingleton.Get(static () => new DropItemsControl());

    /// <summary>The guaranteed boxes: (seconds after the previous one, kind, percent), in order.</summary>
    public static readonly IReadOnlyList<(float Wait, DropItemsType Kind, int Percent)> GUARANTEED_TREASURE_BOX = new[]
    {
        (15f, DropItemsType.NormalAirDrop, 100),
        (25f, DropItemsType.GoldAirDrop, 70),
        (45f, DropItemsType.GoldAirDrop, 100),
        (65f, DropItemsType.GoldAirDrop, 30),
    };

    /// <summary>The size of a drop in canvas units (boxes are also scaled by <see cref="AirDropBox.BOX_SCALE"/>).</summary>
    public static Vector2 SizeOf(DropItemsType kind) => kind switch
    {
        DropItemsType.Gold => new Vector2(80, 80),
        DropItemsType.NormalAirDrop or DropItemsType.GoldAirDrop => new Vector2(70, 70),
        _ => new Vector2(96, 96),
    };

    BattleForm? _battleForm;
    Node? _plane;
    readonly List<BaseDropItem> _allCacheObj = new();
    readonly List<(float Wait, DropItemsType Kind, int Percent)> _airBoxDropList = new();
    float _updateTime;
    SubtractiveRandom? _hops;
    readonly int[] _rolled = new int[9];

    public DropItemsControl() => ResetSchedule();

    /// <summary>How many drops of each kind were asked for in this battle (made or not).</summary>
    public int Rolled(DropItemsType kind) => _rolled[(int)kind];
    public int RolledTotal => _rolled.Sum();

    /// <summary>Drop rolls of broken normal blocks in this battle.</summary>
    public int RollCount { get; internal set; }

    /// <summary>The live drops.</summary>
    public IReadOnlyList<BaseDropItem> Drops => _allCacheObj;
    /// <summary>Seconds since the last guaranteed box (or the battle's start), and the boxes still to come.</summary>
    public float ScheduleClock => _updateTime;
    public int ScheduleLeft => _airBoxDropList.Count;
    internal BattleForm? Form => _battleForm;

    /// <summary>The hops' generator: the world's seed gives the same hops in every run.</summary>
    internal SubtractiveRandom Hops => _hops ??= new SubtractiveRandom(
        World.Current?.Options.Seed is int s ? unchecked(s * 7919 + 104729) : Environment.TickCount);

    public void Init(BattleForm battleForm)
    {
        _battleForm = battleForm;
        _plane = battleForm.GetNode(BattleForm.SKILL_PLANE_PATH);
        var pool = CachePoolMgr.GetInstance();
        if (battleForm.GetNode(BattleForm.TEMP_GOLD_PATH) is { } gold) pool.SetBackups(CacheObjType.Gold, gold);
        if (battleForm.GetNode(BattleForm.TEMPAIRDROPBOX_PATH) is { } box) pool.SetBackups(CacheObjType.box, box);
        if (pool.CheckBackups(CacheObjType.SkillBlock) == null && battleForm.GetNode(BattleForm.TEMP_SKILL_BLOCK_PATH) is { } skill)
            pool.SetBackups(CacheObjType.SkillBlock, skill);
        ResetSchedule();
    }

    void ResetSchedule()
    {
        _airBoxDropList.Clear();
        _airBoxDropList.AddRange(GUARANTEED_TREASURE_BOX);
        _updateTime = 0f;
    }

    /// <summary>A drop of <paramref name="kind"/> at a world position. PP, AM and unknown kinds create nothing.</summary>
    public BaseDropItem? AddSkill(Vector3 worldPos, DropItemsType kind)
    {
        if ((int)kind is < 0 or > 8) return null;
        _rolled[(int)kind]++;
        if (_plane == null) return null;
        var pool = CachePoolMgr.GetInstance();
        BaseDropItem? drop;
        CacheObjType type;
        switch (kind)
        {
            case >= DropItemsType.SkillAttack and <= DropItemsType.SkillShield:
                type = CacheObjType.SkillBlock;
                drop = pool.GetOutCache<SkillBlock>(type, _plane);
                break;
            case DropItemsType.NormalAirDrop or DropItemsType.GoldAirDrop:
                type = CacheObjType.box;
                drop = pool.GetOutCache<AirDropBox>(type, _plane);
                break;
            case DropItemsType.Gold:
                type = CacheObjType.Gold;
                drop = pool.GetOutCache<GoldItem>(type, _plane);
                break;
            default:
                return null;
        }
        if (drop == null) return null;
        var rt = drop.transform;
        var lp = _plane.RectTransform.InverseTransformPoint(new Vector3(worldPos.X, worldPos.Y, 0f));
        rt.LocalPosition = new Vector3(lp.X, lp.Y, 0f);
        var size = SizeOf(kind);
        rt.SizeDelta = size;
        drop.gameObject.Name = "Type:" + type;
        rt.SetAsLastSibling();
        _allCacheObj.Add(drop);
        drop.Init(_plane);
        switch (drop)
        {
            case GoldItem g: g.Init(_plane, size, RemoveItem); break;
            case AirDropBox b: b.Init(kind, size, RemoveItem); break;
            case SkillBlock s: s.Init(kind, size, RemoveItem); break;
        }
        drop.ResetSweep();
        drop.Play();
        return drop;
    }

    /// <summary>The running frame: the guaranteed boxes.</summary>
    public void Updata() => StepSchedule(Time.deltaTime);

    /// <summary>Advances the guaranteed-box clock; at most one box is due per step.</summary>
    internal void StepSchedule(float dt)
    {
        _updateTime += dt;
        // a plain search: a predicate reading the clock would allocate a closure every frame
        var i = 0;
        while (i < _airBoxDropList.Count && _airBoxDropList[i].Wait > _updateTime) i++;
        if (i == _airBoxDropList.Count) return;
        var entry = _airBoxDropList[i];
        _updateTime = 0f;
        _airBoxDropList.RemoveAt(i);
        var ok = Tools.CalculatesProbability(entry.Percent, 100);
        Log.Info("创建宝箱!!" + entry.Wait.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!ok) return;
        var side = Tools.CalculatesProbability(50, 100) ? BattleForm.SKILLLEFT_PATH : BattleForm.SKILLRIGHT_PATH;
        var at = _battleForm?.GetNode(side)?.RectTransform.Position ?? Vector3.Zero;
        AddSkill(at, entry.Kind);
    }

    public void RemoveItem(BaseDropItem drop) => _allCacheObj.Remove(drop);

    /// <summary>The battle paused: every hop stops where it is.</summary>
    public void StopDoTween()
    {
        foreach (var d in _allCacheObj) d.StopDoTween();
    }

    public void ResumeDoTween()
    {
        foreach (var d in _allCacheObj) d.ResumeDoTween();
    }

    /// <summary>The boss arrives: no dash pickup may be left on the field (the layout's own pickups stay).</summary>
    public void ClearDashPickups()
    {
        Log.Info("开始清除...");
        foreach (var d in _allCacheObj.ToArray())
            if (d is SkillBlock s && s.GetDropItemsType() == DropItemsType.SkillDash) s.Destory(true);
    }

    /// <summary>The battle ended: every drop goes back to its pool and the schedule starts over.</summary>
    public void Destory()
    {
        ResetSchedule();
        foreach (var d in _allCacheObj.ToArray()) d.Destory(false);
        _allCacheObj.Clear();
        Array.Clear(_rolled);
        RollCount = 0;
    }
}

/// <summary>
/// The base of every drop: it hops from one side of the drop area to the other, 40 units inside
/// the edge, and half the area's height lower each time, and it is collected when the airplane
/// touches it while the battle runs (never while paused, lost or under a dialog).
/// </summary>
public abstract class BaseDropItem : BaseBlock
{
    public const int JUMP_LIMIT = 10;
    public const float HOP_TIME = 2f;
    public const string HOP_TWEEN = "Hop";
    protected int _jumpAmount;
    protected Vector2 _planeRectt;
    protected Action<BaseDropItem>? _removeAction;
    protected DropItemsType _dropItemsType;
    bool _registered, _alive;

    protected BaseDropItem(CacheObjType type, Node node) : base(type, node) { }

    public DropItemsType GetDropItemsType() => _dropItemsType;
    public int JumpAmount => _jumpAmount;
    public bool IsAlive => _alive;
    public bool IsHopping => _tweenDic.ContainsKey(HOP_TWEEN);

    /// <summary>A drop placed far from where it was parked must not sweep across the field on its first step.</summary>
    public void ResetSweep() => _collider?.ResetSweep();

    public override void RefreshData()
    {
        base.RefreshData();
        _jumpAmount = 0;
        _removeAction = null;
        _registered = false;
        _alive = true;
        if (_collider != null) _collider.Enabled = true;
        transform.LocalScale = Vector3.One;
    }

    /// <summary>Hops start over in <paramref name="plane"/>; the drop joins the magnet's list.</summary>
    public void Init(Node plane)
    {
        _planeRectt = plane.RectTransform.Rect.Size;
        _jumpAmount = 0;
        Register();
    }

    protected void Register()
    {
        if (_registered) return;
        _registered = true;
        AirplaneControl.CACHE_DROP_ITEM_ACTION?.Invoke(this);
    }

    /// <summary>The next hop, or the end of the drop after its last one.</summary>
    public void Play()
    {
        if (!_alive) return;
        if (_jumpAmount >= JUMP_LIMIT + 1)
        {
            Destory();
            return;
        }
        _jumpAmount++;
        var p = transform.LocalPosition;
        var (w, h) = (_planeRectt.X, _planeRectt.Y);
        var r = DropItemsControl.INSTANCE.Hops.Next(400, 550);
        var mid = p.X < 0 ? new Vector3(p.X + 400f, p.Y - r, p.Z) : new Vector3(p.X - 400f, p.Y - r, p.Z);
        var end = p.X < 0 ? new Vector3(w / 2f - 40f, p.Y - h / 2f, p.Z) : new Vector3(40f - w / 2f, p.Y - h / 2f, p.Z);
        AddTween(HOP_TWEEN, transform.TweenLocalPath(new[] { mid, end }, HOP_TIME, PathType.CatmullRom, PathMode.Full3D, 10)
            .SetEase(Ease.Linear)
            .OnComplete(Play));
        if (DropItemsControl.INSTANCE.Form is { IsPaused: true }) StopDoTween();
    }

    public void KillAllDoT() => KillAllTweens();

    public void StopDoTween()
    {
        foreach (var t in _tweenDic.Values) t.Pause();
    }

    public void ResumeDoTween()
    {
        foreach (var t in _tweenDic.Values) t.Play();
    }

    protected override void OnTriggerEnter(BoxCollider2D other) => Touch(other);

    protected override void OnTriggerStay(BoxCollider2D other)
    {
        // a drop already touching the airplane when the battle resumes is collected then
        if (other.Tag == BattleTags.Airplane) Touch(other);
    }

    void Touch(BoxCollider2D other)
    {
        if (!_alive) return;
        switch (other.Tag)
        {
            case BattleTags.MonsterRecyclingPoint: Destory(); break;
            case BattleTags.Airplane:
                if (AirplaneControl.CAN_COLLECT_FUNC?.Invoke() == true) CollisionAirplane();
                break;
        }
    }

    public override void Destory() => Destory(true);

    /// <summary>Back to the pool; with <paramref name="isRecoverAction"/> the drop manager forgets it too.</summary>
    public virtual void Destory(bool isRecoverAction)
    {
        if (!_alive) return;
        if (isRecoverAction) _removeAction?.Invoke(this);
        base.Destory();
    }

    /// <summary>Back to the pool without any callback; the magnet forgets the drop either way.</summary>
    public override void NoActionDestory()
    {
        if (!_alive) return;
        _alive = false;
        _removeAction = null;
        AirplaneControl.REMOVE_CACHE_DROP_ITEM_ACTION?.Invoke(this);
        _registered = false;
        base.NoActionDestory();
    }
}

/// <summary>A coin: worth the coin value of the moment it is collected.</summary>
public sealed class GoldItem : BaseDropItem
{
    public GoldItem(CacheObjType type, Node node) : base(type, node) { _dropItemsType = DropItemsType.Gold; }

    public void Init(Node plane, Vector2 size, Action<BaseDropItem>? action)
    {
        Init(plane);
        transform.SizeDelta = size;
        _removeAction = action;
    }

    public override void CollisionAirplane()
    {
        AirplaneControl.GET_OBJ_ACTION?.Invoke(DropItemsType.Gold);
        Destory(true);
    }
}

/// <summary>An air-drop box, normal or gold: one box into the spoils.</summary>
public sealed class AirDropBox : BaseDropItem
{
    public const string NORMAL_BOX = "NormalBox";
    public const string GOLD_BOX = "GoldBox";
    public const float BOX_SCALE = 1.8f;
    Node? _normal, _gold;

    public AirDropBox(CacheObjType type, Node node) : base(type, node) { }

    public override void Init()
    {
        base.Init();
        _normal = _gameObject.Find(NORMAL_BOX);
        _gold = _gameObject.Find(GOLD_BOX);
    }

    public void Init(DropItemsType dropItemsType, Vector2 itemSize, Action<BaseDropItem>? action)
    {
        Register();
        transform.SizeDelta = itemSize;
        _dropItemsType = dropItemsType;
        _removeAction = action;
        _normal?.SetActive(dropItemsType == DropItemsType.NormalAirDrop);
        _gold?.SetActive(dropItemsType == DropItemsType.GoldAirDrop);
        if (_collider != null) _collider.Enabled = true;
        transform.LocalScale = new Vector3(BOX_SCALE, BOX_SCALE, 1f);
    }

    public override void CollisionAirplane()
    {
        AirplaneControl.GET_OBJ_ACTION?.Invoke(_dropItemsType);
        if (_collider != null) _collider.Enabled = false;
        _removeAction?.Invoke(this);
        // the battle only resumes when it was stopped by the pause panel or a revival
        DropItemsControl.INSTANCE.Form?.SendMessage(FormNameConfig.BATTLE_FORM, new KeyValuesUpdate(BattleForm.PLAY_GAME, null));
        Destory(true);
    }
}

/// <summary>A skill pickup: dropped by a question block, or placed by the layout (then it rides the
/// layout and has no removal callback). Touching it starts its skill.</summary>
public sealed class SkillBlock : BaseDropItem
{
    public const string RAG_SKILL_SKIN = "RagSkillSkin";
    public const string IMG_BG = "ImgBg";
    RawImage? _skin;
    Node? _bg;

    public SkillBlock(CacheObjType type, Node node) : base(type, node) { }

    public static DropItemsType SkillOf(MonsterItemType kind) => kind switch
    {
        MonsterItemType.SkillAttack => DropItemsType.SkillAttack,
        MonsterItemType.SkillDash => DropItemsType.SkillDash,
        MonsterItemType.SkillMagnet => DropItemsType.SkillMagnet,
        _ => DropItemsType.SkillShield,
    };

    public override void Init()
    {
        base.Init();
        _skin = _gameObject.Find(RAG_SKILL_SKIN)?.GetComponent<RawImage>();
        _bg = _gameObject.Find(IMG_BG);
        if (_gameObject.Find(TEX)?.GetComponent<Text>() is { } t) t.Content = "";
    }

    /// <param name="itemSize">a dropped pickup's size; for the layout's pickups (no callback) the cell's size, which it fills by half</param>
    public void Init(DropItemsType kind, Vector2 itemSize, Action<BaseDropItem>? removeAction)
    {
        Register();
        _dropItemsType = kind;
        _removeAction = removeAction;
        _monsterItemType = kind switch
        {
            DropItemsType.SkillAttack => MonsterItemType.SkillAttack,
            DropItemsType.SkillDash => MonsterItemType.SkillDash,
            DropItemsType.SkillMagnet => MonsterItemType.SkillMagnet,
            _ => MonsterItemType.SkillShield,
        };
        // a layout pickup sits in the middle of its cell at half the cell's size
        transform.SizeDelta = removeAction == null ? itemSize * 0.55f : itemSize;
        if (_collider != null) _collider.Enabled = true;
        var box = kind is DropItemsType.NormalAirDrop or DropItemsType.GoldAirDrop;
        _bg?.SetActive(!box);
        transform.LocalScale = box ? new Vector3(AirDropBox.BOX_SCALE, AirDropBox.BOX_SCALE, 1f) : Vector3.One;
        if (_skin != null) _skin.Texture = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.AirDrop, kind.ToString());
    }

    public override void CollisionAirplane()
    {
        AirplaneControl.GET_OBJ_ACTION?.Invoke(_dropItemsType);
        if (_collider != null) _collider.Enabled = false;
        Destory(true);
    }
}

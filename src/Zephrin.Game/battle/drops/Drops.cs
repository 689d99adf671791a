using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Battle;

/// <summary>
/// The drops of the battle: coins, air-drop boxes and skill pickups that broken blocks let fall.
/// Falling drops are not part of the battle yet: a roll that wins a drop is counted and logged
/// here, and creates nothing on the field. The layout's own skill pickups (<see cref="SkillBlock"/>)
/// are placed by the block creator and work.
/// </summary>
public sealed class DropItemsControl
{
    public static DropItemsControl INSTANCE => WorldSingleton.Get(static () => new DropItemsControl());

    BattleForm? _battleForm;
    readonly int[] _rolled = new int[9];

    /// <summary>How many drops of each kind the rolls of this battle asked for.</summary>
    public int Rolled(DropItemsType kind) => _rolled[(int)kind];
    public int RolledTotal => _rolled.Sum();

    /// <summary>Drop rolls of broken normal blocks in this battle.</summary>
    public int RollCount { get; internal set; }

    public void Init(BattleForm battleForm) => _battleForm = battleForm;

    /// <summary>A drop request at a world position: counted and logged.</summary>
    public void AddSkill(Vector3 worldPos, DropItemsType kind)
    {
        _rolled[(int)kind]++;
        Log.Info($"drop roll: {kind} at ({worldPos.X:0.##}, {worldPos.Y:0.##}) (falling drops are not part of the battle yet)");
    }

    public void Updata() { }
    public void StopDoTween() { }
    public void ResumeDoTween() { }

    /// <summary>Forgets the rolls of the battle that ended.</summary>
    public void Destory()
    {
        Array.Clear(_rolled);
        RollCount = 0;
    }
}

/// <summary>A skill pickup placed by the layout: touching it starts its skill.</summary>
public sealed class SkillBlock : BaseBlock
{
    public const string RAG_SKILL_SKIN = "RagSkillSkin";
    DropItemsType _dropItemsType;
    RawImage? _skin;
    Action<SkillBlock>? _removeAction;

    public SkillBlock(CacheObjType type, Node node) : base(type, node) { }

    public static DropItemsType SkillOf(MonsterItemType kind) => kind switch
    {
        MonsterItemType.SkillAttack => DropItemsType.SkillAttack,
        MonsterItemType.SkillDash => DropItemsType.SkillDash,
        MonsterItemType.SkillMagnet => DropItemsType.SkillMagnet,
        _ => DropItemsType.SkillShield,
    };

    public DropItemsType GetDropItemsType() => _dropItemsType;

    public override void Init()
    {
        base.Init();
        _skin = _gameObject.Find(RAG_SKILL_SKIN)?.GetComponent<RawImage>();
        if (_gameObject.Find(TEX)?.GetComponent<Text>() is { } t) t.Content = "";
    }

    public void Init(DropItemsType kind, Vector2 itemSize, Action<SkillBlock>? removeAction)
    {
        _dropItemsType = kind;
        _removeAction = removeAction;
        _monsterItemType = kind switch
        {
            DropItemsType.SkillAttack => MonsterItemType.SkillAttack,
            DropItemsType.SkillDash => MonsterItemType.SkillDash,
            DropItemsType.SkillMagnet => MonsterItemType.SkillMagnet,
            _ => MonsterItemType.SkillShield,
        };
        // a pickup sits in the middle of its cell at half the cell's size
        transform.SizeDelta = itemSize * 0.55f;
        if (_skin != null) _skin.Texture = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.AirDrop, _monsterItemType.ToString());
    }

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        switch (other.Tag)
        {
            case BattleTags.MonsterRecyclingPoint: Destory(); break;
            case BattleTags.Airplane: CollisionAirplane(); break;
        }
    }

    public override void CollisionAirplane()
    {
        AirplaneControl.GET_OBJ_ACTION?.Invoke(_dropItemsType);
        _removeAction?.Invoke(this);
        Destory();
    }
}

/// <summary>
/// The skills the airplane carries: each runs for its time, the skill icons show which, and a
/// skill ended early expires within its next tick.
/// </summary>
public sealed class AirplaneGetDropItmes
{
    public const float TIMER_LIMIT = 0.1f;
    readonly BattleForm _battleForm;
    readonly float[] _time = new float[9];
    readonly bool[] _running = new bool[9];
    float _timer;
    readonly Node?[] _icons = new Node?[9];

    public AirplaneGetDropItmes(BattleForm form)
    {
        _battleForm = form;
        _icons[(int)DropItemsType.SkillAttack] = form.GetNode(BattleForm.IMGDOUBLED_PATH);
        _icons[(int)DropItemsType.SkillDash] = form.GetNode(BattleForm.IMGSPRINT_PATH);
        _icons[(int)DropItemsType.SkillMagnet] = form.GetNode(BattleForm.IMGMAGNETS_PATH);
        _icons[(int)DropItemsType.SkillShield] = form.GetNode(BattleForm.IMGSHIELD_PATH);
    }

    public static float DefaultTime(DropItemsType kind) => kind switch
    {
        DropItemsType.SkillAttack => BattleConfig.SKILL_TIME,
        DropItemsType.SkillDash => BattleConfig.FLY_SPEED_TIME,
        DropItemsType.SkillMagnet => BattleConfig.MANGNET_TIME,
        _ => BattleConfig.SHIELD_TIME,
    };

    /// <summary>Ends every skill at once (a new battle).</summary>
    public void Refresh()
    {
        Array.Clear(_time);
        Array.Clear(_running);
        _timer = 0;
        foreach (var i in _icons) i?.SetActive(false);
        _battleForm.SetActive(BattleForm.RAGSPRITEFFECT_PATH, false);
    }

    public void Destory() => Refresh();

    /// <summary>Starts a skill for <paramref name="time"/> seconds (a running one is set to that time).</summary>
    public void GetObj(DropItemsType kind, float time)
    {
        if (kind is < DropItemsType.SkillAttack or > DropItemsType.SkillShield) return;
        var i = (int)kind;
        _time[i] = time;
        if (!_running[i]) Log.Info("获得技能:" + kind);
        _running[i] = true;
        _icons[i]?.SetActive(true);
        if (kind == DropItemsType.SkillShield) HangarServices.PlayEffect("ShieldSound.mp3");
        if (kind == DropItemsType.SkillAttack) HangarServices.PlayEffect("PowerFireSound.mp3");
        if (kind == DropItemsType.SkillDash) _battleForm.SetActive(BattleForm.RAGSPRITEFFECT_PATH, true);
    }

    /// <summary>Ends a running skill; it expires at the next tick.</summary>
    public void RemoveSkill(DropItemsType kind)
    {
        var i = (int)kind;
        if (_running[i]) _time[i] = 0f;
    }

    /// <summary>The seconds left of a skill, or −1 when it does not run.</summary>
    public float GetDropItemInfo(DropItemsType kind) => _running[(int)kind] ? MathF.Max(0f, _time[(int)kind]) : -1f;

    /// <summary>The running skills with their seconds left.</summary>
    public IEnumerable<(DropItemsType Kind, float Left)> Running()
    {
        for (var i = 0; i < _running.Length; i++)
            if (_running[i]) yield return ((DropItemsType)i, MathF.Max(0f, _time[i]));
    }

    public void Updata()
    {
        _timer += Time.deltaTime;
        if (_timer < TIMER_LIMIT) return;
        var step = _timer;
        _timer = 0f;
        for (var i = 0; i < _running.Length; i++)
        {
            if (!_running[i]) continue;
            _time[i] -= step;
            if (_time[i] > 0f) continue;
            _running[i] = false;
            _icons[i]?.SetActive(false);
            if (i == (int)DropItemsType.SkillDash) _battleForm.SetActive(BattleForm.RAGSPRITEFFECT_PATH, false);
            Log.Info("技能结束:" + (DropItemsType)i);
        }
    }
}

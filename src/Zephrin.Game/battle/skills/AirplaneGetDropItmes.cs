using System.Globalization;
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>One running skill: its kind and the seconds it has left.</summary>
public sealed class DropItemInfo
{
    public DropItemsType DropItemsType;
    public float Time;

    public DropItemInfo(DropItemsType kind, float time)
    {
        DropItemsType = kind;
        Time = time;
    }
}

/// <summary>
/// What the airplane collects and the skills it carries: coins and boxes go into the spoils,
/// skills run for their time (collecting one again sets it back to its full time), their icons
/// slide in at the left edge with a bar that empties, and the dash shows its speed lines over the
/// screen. Drops near the airplane stop hopping and are pulled in: within 100 units, or 600 while
/// the magnet runs.
/// </summary>
public sealed class AirplaneGetDropItmes
{
    public const float TIMER_LIMIT = 0.1f;
    public const float ICON_SLIDE_TIME = 0.5f;
    public const string IMG_PROGRESS = "ImgProgress";
    /// <summary>Pull radius in canvas units, and the magnet's pull in world units a frame.</summary>
    public const float DEFAULT_MAGNET_DISTANCE = 100f, SKILL_MAGNET_DISTANCE = 600f, MAGNET_POWER = 0.1f;

    static readonly DropItemsType[] SkillKinds = { DropItemsType.SkillAttack, DropItemsType.SkillDash, DropItemsType.SkillMagnet, DropItemsType.SkillShield };

    readonly BattleForm _battleForm;
    readonly Dictionary<DropItemsType, DropItemInfo> _skillTimeDic = new();
    readonly List<DropItemsType> _keyRecodeList = new();
    readonly List<BaseDropItem> _baseDropItems = new();
    readonly List<BaseDropItem> _absorbItems = new();
    readonly HashSet<BaseDropItem> _absorbSet = new();
    readonly Node? _flightArea;
    readonly Node?[] _icons = new Node?[9];
    readonly Image?[] _bars = new Image?[9];
    readonly bool[] _iconShown = new bool[9];
    readonly Node? _dashEffectNode, _showPoint, _hidePoint;
    readonly RawImage? _dashEffect;
    float _timer;
    int index;

    public AirplaneGetDropItmes(BattleForm form)
    {
        _battleForm = form;
        _flightArea = form.GetNode(BattleForm.AIRPLANE_FLIGHTAREA_PATH);
        _icons[(int)DropItemsType.SkillAttack] = form.GetNode(BattleForm.IMGDOUBLED_PATH);
        _icons[(int)DropItemsType.SkillDash] = form.GetNode(BattleForm.IMGSPRINT_PATH);
        _icons[(int)DropItemsType.SkillMagnet] = form.GetNode(BattleForm.IMGMAGNETS_PATH);
        _icons[(int)DropItemsType.SkillShield] = form.GetNode(BattleForm.IMGSHIELD_PATH);
        foreach (var k in SkillKinds) _bars[(int)k] = _icons[(int)k]?.Find(IMG_PROGRESS)?.GetComponent<Image>();
        _dashEffectNode = form.GetNode(BattleForm.RAGSPRITEFFECT_PATH);
        _dashEffect = _dashEffectNode?.GetComponent<RawImage>();
        _showPoint = form.GetNode(BattleForm.SKILLPOINTSHOWSCREEEN_PATH);
        _hidePoint = form.GetNode(BattleForm.SKILLPOINTHIDESCREEEN_PATH);
    }

    public static float DefaultTime(DropItemsType kind) => kind switch
    {
        DropItemsType.SkillAttack => BattleConfig.SKILL_TIME,
        DropItemsType.SkillDash => BattleConfig.FLY_SPEED_TIME,
        DropItemsType.SkillMagnet => BattleConfig.MANGNET_TIME,
        _ => BattleConfig.SHIELD_TIME,
    };

    /// <summary>A new battle: no skills, nothing pulled, every icon off the screen.</summary>
    public void Refresh()
    {
        Clear();
        foreach (var k in SkillKinds) PlaceIcon(k, false, 0f);
        _dashEffectNode?.SetActive(false);
    }

    /// <summary>The battle ended.</summary>
    public void Destory() => Refresh();

    void Clear()
    {
        _skillTimeDic.Clear();
        _keyRecodeList.Clear();
        _baseDropItems.Clear();
        _absorbItems.Clear();
        _absorbSet.Clear();
        _timer = 0f;
    }

    /// <summary>The airplane collected <paramref name="kind"/>; a skill runs for <paramref name="time"/> seconds.</summary>
    public void GetObj(DropItemsType kind, float time = 20f)
    {
        switch (kind)
        {
            case DropItemsType.Gold:
                HangarServices.PlayEffect(AudioConfig.GetGoldCoinSound);
                SpoilsMgr.INSTANCE.AddGold(StoreMgr.INSTANCE.GetPlayerMgr().GetGoldValue());
                break;
            case DropItemsType.NormalAirDrop or DropItemsType.GoldAirDrop:
                HangarServices.PlayEffect(AudioConfig.AirplaneDrugEnd);
                SpoilsMgr.INSTANCE.AddDropBox((int)kind);
                break;
            case >= DropItemsType.SkillAttack and <= DropItemsType.SkillShield:
                AddSkillTime(kind, time);
                break;
        }
    }

    void AddSkillTime(DropItemsType kind, float seconds)
    {
        if (_skillTimeDic.TryGetValue(kind, out var info))
        {
            info.Time = seconds;
            SetBar(kind, seconds);
            return;
        }
        _skillTimeDic[kind] = new DropItemInfo(kind, seconds);
        Log.Info("获得技能:" + kind);
        SetBar(kind, seconds);
        ShowIcon(kind, true);
        if (kind == DropItemsType.SkillShield) HangarServices.PlayEffect(AudioConfig.ShieldSound);
        else if (kind == DropItemsType.SkillAttack) HangarServices.PlayEffect(AudioConfig.PowerFireSound);
    }

    /// <summary>Ends a running skill within about a second.</summary>
    public void RemoveSkill(DropItemsType kind)
    {
        if (kind is >= DropItemsType.SkillAttack and <= DropItemsType.SkillShield && _skillTimeDic.TryGetValue(kind, out var info))
            info.Time = MathF.Min(info.Time, 1f);
    }

    /// <summary>The seconds left of a skill, or −1 when it does not run.</summary>
    public float GetDropItemInfo(DropItemsType kind) => _skillTimeDic.TryGetValue(kind, out var info) ? MathF.Max(0f, info.Time) : -1f;

    /// <summary>The running skills with their seconds left, in the order they were collected.</summary>
    public IEnumerable<(DropItemsType Kind, float Left)> Running()
    {
        foreach (var (k, info) in _skillTimeDic) yield return (k, MathF.Max(0f, info.Time));
    }

    /// <summary>Whether a skill's icon is in (or sliding in).</summary>
    public bool IconShown(DropItemsType kind) => _iconShown[(int)kind];

    /// <summary>The fill of a skill's bar (0 when it has none).</summary>
    public float BarFill(DropItemsType kind) => _bars[(int)kind]?.FillAmount ?? 0f;

    /// <summary>The frame of the dash's speed lines shown next.</summary>
    public int DashFrame => index;

    /// <summary>The drops that are being pulled to the airplane.</summary>
    public int PulledCount => _absorbItems.Count;
    public bool IsPulled(BaseDropItem drop) => _absorbSet.Contains(drop);

    public void CacheDropItem(BaseDropItem drop)
    {
        if (!_baseDropItems.Contains(drop)) _baseDropItems.Add(drop);
    }

    public void RemoveDropItem(BaseDropItem drop)
    {
        var guid = drop.GetGuid();
        var i = _baseDropItems.FindIndex(d => d.GetGuid() == guid);
        if (i >= 0) _baseDropItems.RemoveAt(i);
        if (_absorbSet.Remove(drop)) _absorbItems.Remove(drop);
    }

    /// <summary>The running frame: the skills' clocks every 0.1 s, then the magnet and the pull.</summary>
    public void Updata()
    {
        _timer += Time.deltaTime;
        if (_timer >= TIMER_LIMIT)
        {
            // the time that really passed, so a skill lasts its seconds at any frame rate
            var step = _timer;
            _timer = 0f;
            foreach (var (k, info) in _skillTimeDic)
            {
                var t = info.Time - step;
                if (t < 0f) _keyRecodeList.Add(k);
                else info.Time = t;
                SetBar(k, t);
            }
            foreach (var k in _keyRecodeList)
            {
                ShowIcon(k, false);
                _skillTimeDic.Remove(k);
                Log.Info("技能结束:" + k);
            }
            _keyRecodeList.Clear();
            StepDashEffect();
        }
        MagnetStep();
        PullStep();
    }

    void SetBar(DropItemsType kind, float t)
    {
        if (_bars[(int)kind] is not { } bar) return;
        bar.FillAmount = t <= 0f ? 0f
            : kind == DropItemsType.SkillDash ? MathF.Min(1f, t / BattleConfig.FLY_SPEED_TIME)
            : MathF.Min(1f, t / BattleConfig.SKILL_TIME);
    }

    void StepDashEffect()
    {
        if (_dashEffectNode is not { ActiveSelf: true } || _dashEffect == null) return;
        var set = ResourcesMgr.INSTANCE.GetResourcesDic(ResourcesType.RagSpritEffect);
        if (set is not { Count: > 0 }) return;
        index %= set.Count;
        if (set.TryGetValue(index.ToString(CultureInfo.InvariantCulture), out var tex)) _dashEffect.Texture = tex;
        index = (index + 1) % set.Count;
    }

    /// <summary>Slides a skill's icon in or out; the dash's icon brings its speed lines with it.</summary>
    void ShowIcon(DropItemsType kind, bool show)
    {
        PlaceIcon(kind, show, ICON_SLIDE_TIME);
        if (kind == DropItemsType.SkillDash) _dashEffectNode?.SetActive(show);
    }

    void PlaceIcon(DropItemsType kind, bool show, float time)
    {
        _iconShown[(int)kind] = show;
        if (_icons[(int)kind] is not { } icon) return;
        var rt = icon.RectTransform;
        rt.KillTweens();
        var target = (show ? _showPoint : _hidePoint)?.RectTransform.Position.X ?? rt.Position.X;
        if (show) icon.SetActive(true);
        if (time <= 0f)
        {
            rt.Position = new Vector3(target, rt.Position.Y, rt.Position.Z);
            if (!show) icon.SetActive(false);
            return;
        }
        var tween = rt.TweenMoveX(target, time).SetEase(show ? Ease.OutBack : Ease.InQuad);
        if (!show) tween.OnComplete(() => icon.SetActive(false));
    }

    Vector3 AirplaneWorld() => AirplaneControl.AIRPLANE_WORLD_POS_FUNC?.Invoke() ?? Vector3.Zero;

    void MagnetStep()
    {
        if (_flightArea == null || _baseDropItems.Count == 0) return;
        var area = _flightArea.RectTransform;
        var a = area.InverseTransformPoint(AirplaneWorld());
        var radius = GetDropItemInfo(DropItemsType.SkillMagnet) >= 0f ? SKILL_MAGNET_DISTANCE : DEFAULT_MAGNET_DISTANCE;
        foreach (var drop in _baseDropItems)
        {
            if (!drop.IsAlive || _absorbSet.Contains(drop)) continue;
            var d = area.InverseTransformPoint(drop.transform.Position);
            if (Vector2.Distance(new Vector2(d.X, d.Y), new Vector2(a.X, a.Y)) > radius) continue;
            drop.KillAllDoT();
            _absorbSet.Add(drop);
            _absorbItems.Add(drop);
        }
    }

    void PullStep()
    {
        if (_absorbItems.Count == 0) return;
        var target = AirplaneWorld();
        foreach (var drop in _absorbItems)
        {
            if (!drop.IsAlive || !drop.gameObject.ActiveInHierarchy) continue;
            var rt = drop.transform;
            var p = rt.Position;
            var to = new Vector3(target.X - p.X, target.Y - p.Y, 0f);
            var len = to.Length();
            if (len <= 1e-5f) continue;
            rt.Position = p + to / len * MathF.Min(MAGNET_POWER, len);
        }
    }
}

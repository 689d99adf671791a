using System.Globalization;
using System.Numerics;
using BehaviorTree;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>Where a boss fight stands.</summary>
public enum BossPhase { None, Intro, Descending, Fighting, Dying }

/// <summary>
/// The boss on the battlefield ("Form/BattlePlane/BoosPlane"): set up at the end of a boss level's
/// layout (<see cref="BossHpInit"/>), announced by the intro, it descends at 2 world units a second
/// to its fighting row, fights until its hit points run out and dies into the level's completion.
/// The battlefield calls <see cref="Updata"/> every running frame; the battle's pause freezes the
/// death's explosions through <see cref="BOSS_DIE_ACTION"/>; <see cref="Destroy"/> (leaving or losing
/// the battle) ends everything of a fight, so nothing of it can finish a later battle.
/// </summary>
public sealed class BossControl
{
    /// <summary>World units a second the boss comes down from above the field.</summary>
    public const float DESCENT_SPEED = 2f;

    sealed class Hooks
    {
        public Action? EnterBossFlightArea;
        public Action<bool>? BossDie;
    }

    static Hooks H => WorldSingleton.Get(static () => new Hooks());

    /// <summary>Raised when a boss is set up (the drops' cleanup listens).</summary>
    public static Action? ENTER_BOSS_FLIGHT_AREA_ACTION { get => H.EnterBossFlightArea; set => H.EnterBossFlightArea = value; }
    /// <summary>true resumes, false pauses the boss's death (the battle's "PLAY_GAME" and "STOP_GAME").</summary>
    public static Action<bool>? BOSS_DIE_ACTION { get => H.BossDie; set => H.BossDie = value; }

    readonly BattleForm _form;
    readonly Action _bossDie;
    readonly Node _node, _area;
    readonly Boss _boss;
    readonly Stack<Func<bool>> _actions = new();
    readonly Func<bool> _descentStep, _fightStep;
    readonly Vector3 _defaultPos, _bossPos;
    bool _introRunning;

    public BossControl(BattleForm form, Node node, Action bossDie)
    {
        _form = form;
        _node = node;
        _bossDie = bossDie;
        _area = form.GetNode(BattleForm.BOOS_PLANE_PATH)!;
        var lp = node.RectTransform.LocalPosition;
        var areaH = _area.RectTransform.Rect.Height;
        var bossH = node.RectTransform.Rect.Height;
        _defaultPos = new Vector3(lp.X, bossH / 2f + areaH / 2f + 400f, lp.Z);
        _bossPos = new Vector3(lp.X, areaH / 2f - PlayerConfig.BOSS_Y_POS, lp.Z);
        _boss = new Boss(node, _area);
        _boss.Init(_bossPos, form, Finish);
        _descentStep = Descend;
        _fightStep = Fight;
        BOSS_DIE_ACTION = _boss.BossDieAnima;
    }

    public Boss Boss => _boss;
    /// <summary>The waiting place above the field and the fighting place.</summary>
    public Vector3 DefaultPos => _defaultPos;
    public Vector3 BossPos => _bossPos;

    public BossPhase Phase =>
        _introRunning ? BossPhase.Intro
        : _boss.IsDying ? BossPhase.Dying
        : _actions.Count == 0 ? BossPhase.None
        : _actions.Peek() == _descentStep ? BossPhase.Descending
        : BossPhase.Fighting;

    /// <summary>The boss's hit points now (0 without a fight).</summary>
    public float GetBossHp() => _boss.Heath;

    /// <summary>Sets the fight up: false (logged) when the boss has no hit points to fight with, a
    /// level that is then played without its boss.</summary>
    public bool BossHpInit(string bossId, int airPlaneID, int level, float levelRota)
    {
        var bosses = StoreMgr.INSTANCE.GetBossMgr();
        var skills = BossSkillData.For(bosses, bossId);
        var hp = BossHp.ForFight(bosses, StoreMgr.INSTANCE.GetPlayerMgr(), airPlaneID, bossId, level);
        if (hp == null) return false;
        _boss.SetProperty(hp.Value, skills, airPlaneID, bosses.GetBossLook(bossId)?.Pic);
        ENTER_BOSS_FLIGHT_AREA_ACTION?.Invoke();
        return true;
    }

    /// <summary>Shows the intro; the fight starts when it closes.</summary>
    public void ShowIntro(string bossId, int airplaneId)
    {
        _introRunning = true;
        FormMgr.GetInstance().ShowForm(FormType.Loading, FormNameConfig.BOSS_POSTURE_FORM, false, (Action)StartFighting, _boss.MaxHeath, airplaneId, bossId);
        if (FormMgr.GetInstance().SeekForm(FormType.Loading, FormNameConfig.BOSS_POSTURE_FORM) is not BossPostureForm { IsPlaying: true })
        {
            // no intro to watch: the fight starts at once
            Log.Warning("boss: the intro could not be shown; the boss comes at once");
            if (_introRunning) StartFighting();
        }
    }

    /// <summary>Battle start: nothing of a fight, the boss waits above the field.</summary>
    public void Refresh()
    {
        _actions.Clear();
        _introRunning = false;
        _boss.Reset(_defaultPos);
    }

    /// <summary>The intro closed: the boss comes down, then fights.</summary>
    public void StartFighting()
    {
        if (!_introRunning) return;
        _introRunning = false;
        _actions.Clear();
        _actions.Push(_fightStep);
        _actions.Push(_descentStep);
    }

    /// <summary>The boss's frame (every running frame of the battle).</summary>
    public void Updata()
    {
        if (_actions.Count > 0 && _actions.Peek()()) _actions.Pop();
        _boss.StepBlocks(Time.deltaTime);
    }

    bool Descend()
    {
        var rt = _node.RectTransform;
        var lp = rt.LocalPosition;
        if (lp.Y > _bossPos.Y)
        {
            rt.LocalPosition = new Vector3(lp.X, MathF.Max(_bossPos.Y, lp.Y - DESCENT_SPEED * BattleConfig.UNITS * Time.deltaTime), lp.Z);
            return false;
        }
        _boss.StartFlighting();
        return true;
    }

    bool Fight()
    {
        if (_boss.Heath > 0f)
        {
            _boss.FrameStep();
            return false;
        }
        _boss.EndFlighting();
        return true;
    }

    void Finish() => _bossDie();

    /// <summary>The battle's teardown: the skills end, a running death is killed and forgotten with
    /// its coin showers, and a running intro closes without starting the fight.</summary>
    public void Destroy()
    {
        _introRunning = false;
        _actions.Clear();
        BossPostureForm.Abort();
        _boss.Destroy();
    }
}

/// <summary>
/// The boss itself: its hit points and bar, the contacts (bullets hurt it, touching it loses the
/// airplane), the hit flash, the fire at two thirds, the behaviour tree with its skills, the falling
/// blocks and their warnings, and the death with its explosions, coins and boxes.
/// </summary>
public sealed class Boss : IBossStage, IBossDeathStage
{
    public const string TEX_BOSS = "HpBar/TexBoss";
    public const string IMG_HP_FILL = "HpBar/ImgHpFill";
    public const string HP_BAR = "HpBar";
    public const string IMG_BE_INJURED = "ImgBeInjured";
    public const string IMG_BOSS_WARNING = "ImgBossWarning";
    public const string FIRE_FIELD_RED = "FireFieldRed";
    public const string IMG_BLAST_FLASH = "BlastPlane/ImgBlastFlash";
    public static readonly string[] SPIKY_FIRES =
    {
        "BlastPlane/SpikyExplosionFire_1", "BlastPlane/SpikyExplosionFire_2", "BlastPlane/SpikyExplosionFire_3",
        "BlastPlane/SpikyExplosionFire_4", "BlastPlane/SpikyExplosionFire_5",
    };
    /// <summary>Seconds between two vibrations of hits.</summary>
    public const double VIBRATE_GAP = 0.1;
    /// <summary>Seconds of the hit flash: up, then down; and how white it gets (a boss under a
    /// steady stream of bullets would otherwise stay a white shape).</summary>
    public const float FLASH_UP = 0.2f, FLASH_DOWN = 0.1f, FLASH_PEAK = 0.65f;
    /// <summary>How hard the field shakes at each explosion of the death and at the last one.</summary>
    public const float DEATH_SHAKE = 18f, LAST_SHAKE = 34f;

    readonly Node _node, _area;
    Image? _image, _overlay, _hpFill, _warning, _blastFlash;
    Text? _tex;
    Node? _fireFieldRed, _hpBar;
    BoxCollider2D? _collider;
    readonly ParticleSystem?[] _fires = new ParticleSystem?[SPIKY_FIRES.Length];
    BossSkills? _skills;
    BehaviorTreeControl? _tree;
    BossDeathSequence? _death;
    Action? _finish;
    BattleForm? _form;
    Vector2 _moveLimit;
    float _heath, _maxHeath, _airPlaneAttack, _blockW;
    int _airplaneId, _shownHeath = int.MinValue, _leftOrRight = 1;
    double _recoderTime = double.NegativeInfinity;
    Tween? _flash, _warningSeq, _blastFlashTween, _tremble;
    Vector3[] _blockPos = Array.Empty<Vector3>();
    readonly List<NormalBlock> _normalBlocks = new();
    readonly Dictionary<int, BossBlockWarning> _blockWarnings = new();

    public Boss(Node node, Node area)
    {
        _node = node;
        _area = area;
    }

    public float Heath => _heath;
    public float MaxHeath => _maxHeath;
    public bool IsDying => _death?.IsRunning == true;
    public bool FireStarted => _fireFieldRed?.ActiveSelf == true;
    public Node Node => _node;
    public bool CanBeHit => _collider?.Enabled == true;
    public IReadOnlyList<NormalBlock> FallingBlocks => _normalBlocks;
    public int BlockWarnings => _blockWarnings.Count;
    /// <summary>Coins and boxes the death of this fight has dropped.</summary>
    public int Coins { get; private set; }
    public int NormalBoxes { get; private set; }
    public int GoldBoxes { get; private set; }
    /// <summary>The charge warning over the boss blinks.</summary>
    public bool WarningOn => _warning != null && _warning.Node.ActiveSelf;

    /// <summary>Once per battle form: the children, the contacts, the tree and the skills.</summary>
    public void Init(Vector3 bossPos, BattleForm form, Action finish)
    {
        _form = form;
        _finish = finish;
        _image = _node.GetComponent<Image>();
        _overlay = _node.Find(IMG_BE_INJURED)?.GetComponent<Image>();
        _hpFill = _node.Find(IMG_HP_FILL)?.GetComponent<Image>();
        _tex = _node.Find(TEX_BOSS)?.GetComponent<Text>();
        _hpBar = _node.Find(HP_BAR);
        _warning = _node.Find(IMG_BOSS_WARNING)?.GetComponent<Image>();
        _warning?.Node.SetActive(false);
        _blastFlash = _node.Find(IMG_BLAST_FLASH)?.GetComponent<Image>();
        _fireFieldRed = _node.Find(FIRE_FIELD_RED);
        _collider = _node.GetComponent<BoxCollider2D>();
        if (_collider != null) _collider.Enabled = false;
        var helper = _node.GetOrAddComponent<Collider2dHelper>();
        helper.TriggerEnter2D = OnTriggerEnter;
        for (var i = 0; i < SPIKY_FIRES.Length; i++) _fires[i] = _node.Find(SPIKY_FIRES[i])?.GetComponent<ParticleSystem>();

        var areaRect = _area.RectTransform.Rect;
        var bossW = _node.RectTransform.Rect.Width;
        _moveLimit = new Vector2(areaRect.Width / 2f - bossW / 2f, areaRect.Height / 2f - bossW / 2f);
        _blockW = areaRect.Width / BossSkillData.Slots;
        _blockPos = Enumerable.Range(0, BossSkillData.Slots)
            .Select(i => new Vector3(_blockW * i - areaRect.Width / 2f + _blockW / 2f, bossPos.Y - _blockW / 2f - PlayerConfig.BOSS_CREATE_BLOCK_POS, 0f))
            .ToArray();
        if (form.GetNode(BattleForm.TMPEWARNING_PATH) is { } warning) CachePoolMgr.GetInstance().SetBackups(CacheObjType.BossSkillNormalBlock, warning);

        _skills = new BossSkills(this, _moveLimit, bossPos.Y);
        _tree = _skills.BuildTree();
        _death = new BossDeathSequence(this, FormMgr.GetInstance());
    }

    public Vector2 MoveLimit => _moveLimit;
    public IReadOnlyList<Vector3> BlockSlots => _blockPos;

    /// <summary>The boss waits, hidden, above the field.</summary>
    public void Reset(Vector3 defaultPos)
    {
        Destroy();
        _node.RectTransform.LocalPosition = defaultPos;
        _node.SetActive(false);
    }

    /// <summary>A new fight: full hit points, no fire, no flash, the boss shown but not yet hittable.</summary>
    public void SetProperty(float heath, BossSkillData skills, int airplaneId, string? pic)
    {
        _maxHeath = _heath = heath;
        _airplaneId = airplaneId;
        _airPlaneAttack = StoreMgr.INSTANCE.GetPlayerMgr().GetAirplaneAttack(airplaneId);
        _skills!.SetFight(skills, heath);
        Coins = NormalBoxes = GoldBoxes = 0;
        _leftOrRight = 1;
        _shownHeath = int.MinValue;
        RefreshHeath();
        if (!string.IsNullOrEmpty(pic))
        {
            var root = BossPostureForm.BOSS_PIC_ROOT;
            if (Resources.Load<Texture2D>(root + pic) is { } tex && _image != null) _image.Texture = tex;
            if (Resources.Load<Texture2D>(root + pic + "_Flash") is { } flash && _overlay != null) _overlay.Texture = flash;
        }
        _fireFieldRed?.SetActive(false);
        _hpBar?.SetActive(true);
        if (_image != null) _image.Color = Color.White;
        if (_overlay != null) _overlay.Color = new Color(1, 1, 1, 0);
        if (_blastFlash != null) _blastFlash.Color = new Color(1, 1, 1, 0);
        _node.SetActive(true);
        if (_collider != null) { _collider.Enabled = false; _collider.ResetSweep(); }
    }

    public void StartFlighting()
    {
        if (_collider == null) return;
        _collider.ResetSweep();
        _collider.Enabled = true;
    }

    /// <summary>The hit points ran out: the skills end and the death plays.</summary>
    public void EndFlighting()
    {
        if (_collider != null) _collider.Enabled = false;
        _hpBar?.SetActive(false);
        _skills!.EndSkills();
        _death!.Start();
    }

    /// <summary>Plays (true) or pauses (false) a running death.</summary>
    public void BossDieAnima(bool b)
    {
        if (b) _death?.Play();
        else _death?.Pause();
    }

    /// <summary>The fight's frame: the tree acts.</summary>
    public void FrameStep() => _tree?.Updata();

    /// <summary>The falling blocks move down (every running frame, so blocks left by a beaten boss fall on).</summary>
    public void StepBlocks(float dt)
    {
        if (_normalBlocks.Count == 0) return;
        var dy = _skills!.Skills.CubeSpeed * dt * BattleConfig.UNITS;
        for (var i = _normalBlocks.Count - 1; i >= 0; i--)
        {
            if (i >= _normalBlocks.Count) continue;
            var rt = _normalBlocks[i].transform;
            var lp = rt.LocalPosition;
            rt.LocalPosition = new Vector3(lp.X, lp.Y - dy, lp.Z);
        }
    }

    void OnTriggerEnter(BoxCollider2D other)
    {
        switch (other.Tag)
        {
            case BattleTags.AirplaneBullet:
                BlockEffectMgr.INSTANCE.PlayBossInjureEffect(other.RectTransform.Position, 7);
                BulletMgr.INSTANCE.SeekBullet(other.Node);
                BeInjured(_airPlaneAttack);
                break;
            case BattleTags.Airplane:
                AirplaneControl.AIRPLANE_DIE_ACTION?.Invoke();
                break;
        }
    }

    /// <summary>A hit: the last one leaves 0 (the fight ends in the next frame); any other leaves at
    /// least 1; the fire starts at two thirds, once; the boss flashes.</summary>
    public void BeInjured(float value)
    {
        if (_heath <= 0f) return;
        if (_heath - value <= 0f)
        {
            _heath = 0f;
            RefreshHeath();
            return;
        }
        var now = Time.time;
        if (now - _recoderTime >= VIBRATE_GAP)
        {
            _recoderTime = now;
            Visrator.Instance.SetVibrator(1);
        }
        _heath = MathF.Max(_heath - value, 1f);
        if (_heath / _maxHeath <= PlayerConfig.BOSS_HP_RATO && _fireFieldRed is { ActiveSelf: false } fire)
        {
            _fires[^1]?.Play();
            fire.SetActive(true);
            fire.GetComponent<ParticleSystem>()?.Play();
        }
        if (_overlay != null)
        {
            _flash?.Kill();
            _overlay.Color = new Color(1, 1, 1, 0);
            _flash = Tweens.Sequence().KillWith(_node)
                .Append(_overlay.TweenColor(new Color(1, 1, 1, FLASH_PEAK), FLASH_UP))
                .Append(_overlay.TweenColor(new Color(1, 1, 1, 0), FLASH_DOWN));
        }
        RefreshHeath();
    }

    void RefreshHeath()
    {
        if (_hpFill != null) _hpFill.FillAmount = _maxHeath > 0f ? _heath / _maxHeath : 0f;
        var shown = (int)_heath;
        if (shown == _shownHeath || _tex == null) return;
        _shownHeath = shown;
        _tex.Content = shown.ToString(CultureInfo.InvariantCulture);
    }

    // ---- the charge and the patrol (IChargeBody) -------------------------------------------

    public Vector3 LocalPosition
    {
        get => _node.RectTransform.LocalPosition;
        set => _node.RectTransform.LocalPosition = value;
    }

    /// <summary>One patrol step along the row, turning at the edges.</summary>
    public Vector3 Patrol()
    {
        var lp = LocalPosition;
        var x = lp.X + _leftOrRight * PlayerConfig.BOSS_MOVE_SPEED;
        if (x >= _moveLimit.X) { x = _moveLimit.X; _leftOrRight = -1; }
        else if (x <= -_moveLimit.X) { x = -_moveLimit.X; _leftOrRight = 1; }
        var p = new Vector3(x, lp.Y, lp.Z);
        LocalPosition = p;
        return p;
    }

    public float AirplaneX =>
        AirplaneControl.AIRPLANE_WORLD_POS_FUNC is { } f ? _area.RectTransform.InverseTransformPoint(f()).X : 0f;

    public void SetWarning(bool on)
    {
        if (_warning == null) return;
        _warningSeq?.Kill();
        _warningSeq = null;
        _warning.Node.SetActive(on);
        if (!on) return;
        _warning.Color = new Color(1, 1, 1, 0);
        _warningSeq = Tweens.Sequence().KillWith(_warning.Node)
            .Append(_warning.TweenFade(1f, 0.5f))
            .Append(_warning.TweenFade(0f, 0.5f))
            .SetLoops(-1);
    }

    // ---- the falling blocks and the missiles (IBossStage) ----------------------------------

    public void ShowBlockWarning(int slot, float seconds)
    {
        if (_blockWarnings.Remove(slot, out var old)) old.Destory();
        var w = CachePoolMgr.GetInstance().GetOutCache<BossBlockWarning>(CacheObjType.BossSkillNormalBlock, _area);
        if (w == null) return;
        var rt = w.transform;
        rt.LocalPosition = _blockPos[slot];
        rt.LocalScale = Vector3.One;
        rt.SizeDelta = new Vector2(_blockW - 5f, _blockW - 5f);
        w.Blink(seconds);
        _blockWarnings[slot] = w;
    }

    public void PlaceBlock(int slot, int kind, float hp)
    {
        if (_blockWarnings.Remove(slot, out var warning)) warning.Destory();
        var b = CachePoolMgr.GetInstance().GetOutCache<NormalBlock>(CacheObjType.NormalBlock, _area);
        if (b == null) return;
        var rt = b.transform;
        rt.LocalPosition = _blockPos[slot];
        rt.LocalScale = Vector3.One;
        rt.SizeDelta = new Vector2(_blockW - 5f, _blockW - 5f);
        b.gameObject.Name = "BossBlock:" + slot;
        b.Init((MonsterItemType)(kind + 1), MissileType.None, hp, _airplaneId, _ => _normalBlocks.Remove(b));
        _normalBlocks.Add(b);
    }

    public void ClearBlocks()
    {
        foreach (var b in _normalBlocks.ToArray()) b.Destory();
        _normalBlocks.Clear();
        foreach (var w in _blockWarnings.Values.ToArray()) w.Destory();
        _blockWarnings.Clear();
    }

    public void LaunchMissile(int slot)
    {
        var p = _blockPos[slot];
        MissileControl.INSTANCE?.AddMissle(new MissileInfo(new Vector3(p.X, 0f, 0f), MissileType.NormalMissile), MissileControl.MIISSILE_GUIDING_ANIMA_TIME);
    }

    // ---- the death (IBossDeathStage) -------------------------------------------------------

    public Vector3 BossWorldPosition => _node.RectTransform.Position;

    public void DropBox(AirDropType kind, Vector3 worldPosition)
    {
        if (kind == AirDropType.GoldAirDrop) GoldBoxes++;
        else NormalBoxes++;
        DropItemsControl.INSTANCE.AddSkill(worldPosition, kind == AirDropType.GoldAirDrop ? DropItemsType.GoldAirDrop : DropItemsType.NormalAirDrop);
    }

    public void DropCoin(Vector3 worldPosition)
    {
        Coins++;
        DropItemsControl.INSTANCE.AddSkill(worldPosition, DropItemsType.Gold);
    }

    public void PlayFire(int index)
    {
        if (index >= 0 && index < _fires.Length) _fires[index]?.Play();
        var last = index == _fires.Length - 1;
        BombBlasts.Shake(last ? LAST_SHAKE : DEATH_SHAKE);
        // the hull shudders at every blast and chars a little more
        _tremble?.Kill(true);
        _tremble = _node.RectTransform.TweenPunchPosition(new Vector3(26f, 14f, 0f), 0.35f, 18, 0.8f).KillWith(_node);
        if (_image != null)
        {
            var c = 1f - 0.09f * (index + 1);
            _image.Color = new Color(c, c * 0.9f, c * 0.9f, 1f);
        }
        if (_blastFlash == null) return;
        _blastFlashTween?.Kill();
        _blastFlash.Color = new Color(1, 0.95f, 0.75f, last ? 1f : 0.8f);
        _blastFlashTween = _blastFlash.TweenFade(0f, last ? 0.45f : 0.3f).KillWith(_node);
        if (_overlay != null)
        {
            _flash?.Kill();
            _overlay.Color = new Color(1, 1, 1, 0.9f);
            _flash = _overlay.TweenColor(new Color(1, 1, 1, 0), 0.25f).KillWith(_node);
        }
    }

    /// <summary>How much bigger than a block's the boss's break is.</summary>
    public const float BREAK_SCALE = 2.6f;

    public void PlayBreak(Vector3 worldPosition) => BlockEffectMgr.INSTANCE.PlayDieEffect(worldPosition, BossDeathSequence.BreakColour, BREAK_SCALE);

    public void Finish()
    {
        _node.SetActive(false);
        _finish?.Invoke();
    }

    /// <summary>The fight ends for good (the battle's teardown): the skills, the death with its
    /// showers, the warning and the flash stop; the boss is no longer hittable.</summary>
    public void Destroy()
    {
        _skills?.EndSkills();
        _death?.Kill();
        SetWarning(false);
        _flash?.Kill();
        _flash = null;
        _blastFlashTween?.Kill();
        _blastFlashTween = null;
        _tremble?.Kill(true);
        _tremble = null;
        if (_collider != null) _collider.Enabled = false;
        foreach (var f in _fires) f?.Stop(true, true);
        _fireFieldRed?.SetActive(false);
        _heath = 0f;
    }
}

/// <summary>The warning of a falling block: its "ImgGuiding" image blinks until the block comes.</summary>
public sealed class BossBlockWarning : CacheObj
{
    public const string IMG_GUIDING = "ImgGuiding";
    Image? _guiding;
    Sequence? _blink;

    public BossBlockWarning(CacheObjType type, Node node) : base(type, node) { }

    public override void Init() => _guiding = _gameObject.Find(IMG_GUIDING)?.GetComponent<Image>();

    /// <summary>Blinks on, off, on, off over <paramref name="seconds"/>.</summary>
    public void Blink(float seconds)
    {
        _blink?.Kill();
        if (_guiding == null) return;
        var q = MathF.Max(0f, seconds) / 4f;
        _guiding.Color = new Color(1, 1, 1, 0);
        _blink = Tweens.Sequence().KillWith(_gameObject)
            .Append(_guiding.TweenFade(1f, q)).Append(_guiding.TweenFade(0f, q))
            .Append(_guiding.TweenFade(1f, q)).Append(_guiding.TweenFade(0f, q));
    }

    public override void RefreshData()
    {
        base.RefreshData();
        _blink?.Kill();
        _blink = null;
    }

    public override void Destory()
    {
        _blink?.Kill();
        _blink = null;
        base.Destory();
    }
}

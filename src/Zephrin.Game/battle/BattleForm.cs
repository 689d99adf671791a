using System.Globalization;
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Guides;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>
/// The battle screen "Form/BattleForm": one attempt at one level. It builds the battlefield once
/// and starts it anew at every display, shows the level hint (the battle stays frozen under it),
/// the progress bar, the spoils and the level strip, and owns the pause protocol ("STOP_GAME" and
/// "PLAY_GAME" on its channel): the pause button, Esc and the window losing focus all pause.
/// </summary>
public sealed class BattleForm : BaseForm
{
    public const string IMGBG_PATH = "ImgBG";
    public const string BATTLE_PLANE_PATH = "Form/BattlePlane";
    public const string TEMP_LETEPLANE_PATH = "Form/TempletePlane";
    public const string TEMP_BATTLE_FIELD_PATH = "Form/TempletePlane/TempBattlefield";
    public const string TEMP_AIRPLANE_PATH = "Form/TempletePlane/TempAirPlane";
    public const string MONSTER_PLANE_PATH = "Form/BattlePlane/MonsterPlane";
    public const string TEMP_BLOCK_PATH = "Form/TempletePlane/TempBlock";
    public const string AIRPLANE_FLIGHTAREA_PATH = "Form/BattlePlane/AirplaneFlightArea";
    public const string UP_MONITORING_POINT_PATH = "Form/BattlePlane/UpMonitoringPoint";
    public const string BOTTOM_MONITORING_POINT_PATH = "Form/BattlePlane/BottomMonitoringPoint";
    public const string TEM_BULLET_PATH = "Form/TempletePlane/TemBullet";
    public const string BULLET_AREA_PATH = "Form/BattlePlane/BulletArea";
    public const string TEM_MISSILE_PATH = "Form/TempletePlane/TemMissile";
    public const string TEM_MISSILE_BLOCK_PATH = "Form/TempletePlane/TemMissileBlock";
    public const string TEMP_MISSILE_COORDINATES_PATH = "Form/TempletePlane/TempMissileCoordinates";
    public const string MISSILE_PLANE_PATH = "Form/BattlePlane/MissilePlane";
    public const string BOOS_PLANE_PATH = "Form/BattlePlane/BoosPlane";
    public const string TEMP_BOSS_PATH = "Form/BattlePlane/BoosPlane/BossFlight/TempBoss";
    public const string FIREFIELDRED_PATH = "Form/BattlePlane/BoosPlane/BossFlight/TempBoss/FireFieldRed";
    public const string LEVEL_COMPLETEPLANE_PATH = "Form/BattlePlane/LevelCompletePlane";
    public const string IMG_COMPLETE_PATH = "Form/BattlePlane/LevelCompletePlane/ImgComplete";
    public const string TEMP_BOMB_BLOCK_PATH = "Form/TempletePlane/TempBombBlock";
    public const string TEMP_BOMB_BLAST_PATH = "Form/TempletePlane/TempBombBlast";
    public const string TEMP_SKILL_BLOCK_PATH = "Form/TempletePlane/TempSkillBlock";
    public const string TEMP_GOLD_PATH = "Form/TempletePlane/TempGold";
    public const string TEMPAIRDROPBOX_PATH = "Form/TempletePlane/TempAirDropBox";
    public const string TMPEWARNING_PATH = "Form/TempletePlane/TmpeWarning";
    public const string SKILL_PLANE_PATH = "Form/BattlePlane/SkillPlane";
    public const string SKILLLEFT_PATH = "Form/BattlePlane/SkillPlane/SkillLeft";
    public const string SKILLRIGHT_PATH = "Form/BattlePlane/SkillPlane/SkillRight";
    public const string TEMPMONSTERDIEEFFECT_PATH = "Form/TempletePlane/TempMonsterDieEffect";
    public const string TEMP_INJUR_EFFECT_PATH = "Form/TempletePlane/TempInjurEffect";
    public const string BOSSBEINJUREDEFFECT_PATH = "Form/TempletePlane/BossBeInjuredEffect";
    public const string TEMPFLYPP_PATH = "Form/TempletePlane/TempFlyPP";
    public const string DISPLAYGAMELEVELINFO_PATH = "Form/UIPlane/TopPlane/OneRow/DisplayGameLevelInfo";
    public const string IMGLEFT_PATH = "Form/TempletePlane/ShowGameLevelInfo/ImgLeft";
    public const string IMGPLANE_PATH = "Form/TempletePlane/ShowGameLevelInfo/ImgPlane";
    public const string IMGMIDDLE_PATH = "Form/TempletePlane/ShowGameLevelInfo/ImgMiddle";
    public const string IMGRIGHT_PATH = "Form/TempletePlane/ShowGameLevelInfo/ImgRight";
    public const string BTNMENU_PATH = "Form/UIPlane/TopPlane/OneRow/BtnMenu";
    public const string IMGPROGRESSBAR_PATH = "Form/UIPlane/TopPlane/TwoRow/ImgProgressBg/ImgProgressBar";
    public const string IMGPROGRESSAIRPLANE_PATH = "Form/UIPlane/TopPlane/TwoRow/ImgProgressBg/ImgProgressAirplane";
    public const string TEXPROGRESS_PATH = "Form/UIPlane/TopPlane/TwoRow/ImgProgressBg/ImgProgressAirplane/TexProgress";
    public const string TEXGIFT_PATH = "Form/UIPlane/TopPlane/ThreeRow/ImgGift/TexGift";
    public const string TEXGOLD_PATH = "Form/UIPlane/TopPlane/ThreeRow/ImgGold/TexGold";
    public const string IMGSPRINT_PATH = "Form/UIPlane/MiddlePlane/SkillPlane/ImgSprint";
    public const string IMGDOUBLED_PATH = "Form/UIPlane/MiddlePlane/SkillPlane/ImgDoubled";
    public const string IMGSHIELD_PATH = "Form/UIPlane/MiddlePlane/SkillPlane/ImgShield";
    public const string IMGMAGNETS_PATH = "Form/UIPlane/MiddlePlane/SkillPlane/ImgMagnets";
    public const string SKILLPOINTHIDESCREEEN_PATH = "Form/UIPlane/MiddlePlane/SkillPointHideScreeen";
    public const string SKILLPOINTSHOWSCREEEN_PATH = "Form/UIPlane/MiddlePlane/SkillPointShowScreeen";
    public const string RAGSPRITEFFECT_PATH = "Form/UIPlane/MiddlePlane/RagSpritEffect";
    public const string PLANE_PATH = "Form/UIPlane/GameLevelHintPlane/Plane";
    public const string IMGNORMALLEVEL_PATH = "Form/UIPlane/GameLevelHintPlane/Plane/ImgNormalLevel";
    public const string IMGGOLDLEVEL_PATH = "Form/UIPlane/GameLevelHintPlane/Plane/ImgGoldLevel";
    public const string TEXLEVEL_PATH = "Form/UIPlane/GameLevelHintPlane/Plane/ImgNormalLevel/TexLevel";
    public const string STARTPOS_PATH = "Form/UIPlane/GameLevelHintPlane/StartPos";
    public const string ENDPOS_PATH = "Form/UIPlane/GameLevelHintPlane/EndPos";
    public const string PROGRESS_BG_PATH = "Form/UIPlane/TopPlane/TwoRow/ImgProgressBg";

    /// <summary>The keys of the battle's channel (every string constant of a form is a node path, so these live apart).</summary>
    public static readonly string STOP_GAME = BattleMessages.STOP_GAME;
    public static readonly string PLAY_GAME = BattleMessages.PLAY_GAME;
    public static readonly string GAME_SETTING_PANEL = "Prefabs/UIPanel/GameSettingPanel";
    /// <summary>Seconds the lost airplane's smoke shows before the failure notice.</summary>
    public const float FAILURE_DELAY = 1.2f;

    (int AirplaneId, int Level, float AttackSpeed, float Attack) _playerInfo;
    Dictionary<string, string>? _levelInof;
    BattlefieldInfo? _battlefieldInfo;
    ShowGameLevelInfo? _showGameLevelInfo;
    BattleNewPlayerGuide? _battleNewPlayerGuide;
    Action? _updateAction;
    Action? _frameStep;
    Action? _effectsStep;
    Sequence? _hintAnima;
    GameSettingPanel? _settingPanel;
    bool _paused, _hinting, _completing, _flyingOff, _failed, _won;
    float _failTimer = -1f;

    public BattlefieldInfo? Battlefield => _battlefieldInfo;
    public BattleNewPlayerGuide? Guide => _battleNewPlayerGuide;
    public bool IsPaused => _paused;
    /// <summary>The open pause panel, or null.</summary>
    public GameSettingPanel? SettingPanel => _settingPanel != null && _settingPanel.IsRunning() ? _settingPanel : null;

    public BattleState State =>
        _won ? BattleState.Won
        : _failed ? BattleState.Failed
        : _completing ? BattleState.Completing
        : _paused ? BattleState.Paused
        : _updateAction == null || _updateAction == _effectsStep ? BattleState.Frozen
        : _battlefieldInfo?.BossControl.Phase switch
        {
            BossPhase.Intro => BattleState.BossIntro,
            BossPhase.Descending or BossPhase.Fighting => BattleState.Boss,
            BossPhase.Dying => BattleState.Dying,
            _ => BattleState.Running,
        };

    public override void Init()
    {
        if (World.Current is { } world) BattleScriptHooks.Install(world);
        _battleNewPlayerGuide = new BattleNewPlayerGuide(this);
        GetNode(TEMP_LETEPLANE_PATH)?.SetActive(false);
        _battlefieldInfo = new BattlefieldInfo(this);
        _frameStep = _battlefieldInfo.Updata;
        _effectsStep = StepEffectsOnly;
        BulletMgr.INSTANCE.Init(GetNode(BULLET_AREA_PATH)!);
        var pool = CachePoolMgr.GetInstance();
        if (GetNode(TEM_BULLET_PATH) is { } bullet) pool.SetBackups(CacheObjType.AirPlaneBullet, bullet);
        if (GetNode(TEMP_INJUR_EFFECT_PATH) is { } injure) pool.SetBackups(CacheObjType.InjureEffect, injure);
        if (GetNode(TEMPFLYPP_PATH) is { } flypp) pool.SetBackups(CacheObjType.FlyPP, flypp);
        DropItemsControl.INSTANCE.Init(this);
        // the counters follow the spoils
        SpoilsMgr.INSTANCE.RefreshItemAction -= DisplayGoldAndGift;
        SpoilsMgr.INSTANCE.RefreshItemAction += DisplayGoldAndGift;
        _showGameLevelInfo = new ShowGameLevelInfo(GetNode(DISPLAYGAMELEVELINFO_PATH)!, GetNode(IMGPLANE_PATH), GetNode(IMGLEFT_PATH), GetNode(IMGMIDDLE_PATH), GetNode(IMGRIGHT_PATH));
        BlockEffectMgr.INSTANCE.Init(GetNode(TEMPMONSTERDIEEFFECT_PATH)!, GetNode(BOSSBEINJUREDEFFECT_PATH)!, GetNode(SKILL_PLANE_PATH)!);
        BombBlasts.Init(this);
        OnClick(BTNMENU_PATH, Pause);
        if (GetNode(PLANE_PATH) is { } plane && GetNode(ENDPOS_PATH) is { } end) plane.RectTransform.LocalPosition = end.RectTransform.LocalPosition;
        AddMsgListener(FormNameConfig.BATTLE_FORM, OnMessage);
        gameObject.GetOrAddComponent<BattleKeys>().Form = this;
    }

    public override void Display(params object?[] args)
    {
        base.Display(args);
        var airplaneId = args.Length > 0 && args[0] is int a ? a : 0;
        var level = args.Length > 1 && args[1] is int l ? l : 1;
        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        var record = player.GetAirplaneInfo(airplaneId);
        ResetState();
        if (record == null)
        {
            // an airplane the table does not know cannot fly: back to the hangar, nothing started
            Log.Error($"BattleForm.Display: no airplane {airplaneId} in the airplane table; back to the hangar");
            CloseForm(FormType.Normal, FormNameConfig.BATTLE_FORM);
            ShowForm(FormType.Normal, FormNameConfig.MAIN_FORM, true);
            return;
        }
        _playerInfo = (airplaneId, level, record.AttackSpeed, record.Attack);
        _levelInof = StoreMgr.INSTANCE.GetLevelDataMgr().GetLevelInfo(level);
        _battlefieldInfo!.RefreshBattlefield();
        _showGameLevelInfo?.RefreshCurrLevel(1);
        DisplayGoldAndGift();
        SetBackground(level);
        PlayMusic(level);
        TextSetContont(TEXLEVEL_PATH, level.ToString(CultureInfo.InvariantCulture));
        if (GetControl<RawImage>(IMGPROGRESSAIRPLANE_PATH) is { } marker)
            marker.Texture = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.BattleFormAirplaneSkin, BattleText.Number(airplaneId));
        LevelHint(level);
        _battleNewPlayerGuide?.OpenPlayerGuide();
    }

    void ResetState()
    {
        _updateAction = null;
        _paused = _completing = _flyingOff = _failed = _won = false;
        _failTimer = -1f;
        _hintAnima?.Kill();
        _hintAnima = null;
        _hinting = false;
        if (GetControl<Button>(BTNMENU_PATH) is { } b) b.Interactable = true;
    }

    public override void Updata()
    {
        _updateAction?.Invoke();
        if (_failTimer >= 0f)
        {
            _failTimer += Time.deltaTime;
            if (_failTimer >= FAILURE_DELAY) { _failTimer = -1f; BackToHangarAfterLoss(); }
        }
    }

    public override void LeaveForm()
    {
        _updateAction = null;
        _hintAnima?.Kill();
        _hintAnima = null;
        _hinting = false;
        _failTimer = -1f;
        _battleNewPlayerGuide?.Stop();
        if (SettingPanel is { } p) { p.InitCallback(null); p.Close(false); }
        _settingPanel = null;
        _battlefieldInfo?.Destory();
    }

    public (int AirplaneId, int Level, float AttackSpeed, float Attack) GetPlayerInfo() => _playerInfo;
    public Dictionary<string, string>? GetLevelInfo() => _levelInof;

    // ---- hint, progress, spoils, background, music ---------------------------------------

    void LevelHint(int level)
    {
        var gold = StoreMgr.INSTANCE.GetLevelDataMgr().GetIsGoldGameLevel(level);
        SetActive(IMGGOLDLEVEL_PATH, gold);
        SetActive(IMGNORMALLEVEL_PATH, !gold);
        _hintAnima?.Kill();
        var plane = GetNode(PLANE_PATH);
        var end = GetNode(ENDPOS_PATH);
        if (plane == null || end == null) { HintEnd(); return; }
        plane.SetActive(true);
        var rt = plane.RectTransform;
        var endPos = end.RectTransform.LocalPosition;
        _hinting = true;
        _hintAnima = Tweens.Sequence().KillWith(plane)
            .Append(rt.TweenScale(Vector3.One, 0f))
            .Append(rt.TweenLocalMove(endPos, 0f))
            .Append(rt.TweenLocalMove(endPos, BattleConfig.HINT_HOLD))
            .Append(rt.TweenScale(new Vector3(1, 0, 1), BattleConfig.HINT_FOLD))
            .OnComplete(() => { plane.SetActive(false); HintEnd(); });
    }

    /// <summary>The hint is over: the battle runs, unless the player paused meanwhile (then it
    /// starts when the pause ends).</summary>
    void HintEnd()
    {
        _hinting = false;
        _hintAnima = null;
        if (_paused || _failed || _won) return;
        _updateAction = _frameStep;
    }

    public bool IsHinting => _hinting;

    public void RefreshProgress(float ratio)
    {
        if (GetControl<Image>(IMGPROGRESSBAR_PATH) is { } bar) bar.FillAmount = ratio;
        TextSetContont(TEXPROGRESS_PATH, BattleText.Progress(ratio));
        if (GetNode(IMGPROGRESSAIRPLANE_PATH) is { } marker && GetNode(IMGPROGRESSBAR_PATH) is { } barNode)
        {
            var w = barNode.RectTransform.Rect.Width;
            var lp = marker.RectTransform.LocalPosition;
            marker.RectTransform.LocalPosition = new Vector3(w * ratio - w / 2f, lp.Y, lp.Z);
        }
    }

    public float ShownProgress => GetControl<Image>(IMGPROGRESSBAR_PATH)?.FillAmount ?? 0f;

    /// <summary>The spoils so far: boxes and gold collected (spoils kept from a battle left
    /// by the home button are still there: they are paid with the next dialog).</summary>
    public void DisplayGoldAndGift()
    {
        var spoils = SpoilsMgr.INSTANCE;
        TextSetContont(TEXGIFT_PATH, spoils.BoxCount.ToString(CultureInfo.InvariantCulture));
        TextSetContont(TEXGOLD_PATH, CoinInfo.INSTANCE.FormatCoin(spoils.SeeGold()));
    }

    void SetBackground(int level)
    {
        var set = ResourcesMgr.INSTANCE.GetResourcesDic(ResourcesType.BattleBg);
        var n = set?.Count ?? 0;
        var key = (n == 0 ? level : level % n).ToString(CultureInfo.InvariantCulture);
        var tex = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.BattleBg, key);
        if (tex != null && GetControl<Image>(IMGBG_PATH) is { } bg) bg.Texture = tex;
    }

    /// <summary>Levels 5–9 and 15–19 of every twenty play the second tune.</summary>
    public static string MusicFor(int level)
    {
        var v = (level / 5) % 4;
        return v == 1 || v == 3 ? AudioConfig.BattleBGM_3 : AudioConfig.BattleBGM_1;
    }

    void PlayMusic(int level)
    {
        var v = (level / 5) % 4;
        Log.Info("当前值:" + v);
        HangarServices.PlayBGM(MusicFor(level));
    }

    // ---- pause and resume ----------------------------------------------------------------

    /// <summary>True when a pause press would pause now.</summary>
    public bool CanPause => gameObject.ActiveInHierarchy && !_paused && !_flyingOff && !_failed && !_won && SettingPanel == null;

    /// <summary>The pause button, Esc and the window losing focus: stop the battle and open the
    /// settings panel (at most one).</summary>
    public void Pause()
    {
        if (!CanPause) return;
        HangarServices.Click();
        SendMessage(FormNameConfig.BATTLE_FORM, new KeyValuesUpdate(STOP_GAME, null));
        _settingPanel = UIManager.Instance.Create(GAME_SETTING_PANEL, null, PanelMaskMode.Block, OnPanelClosed) as GameSettingPanel;
        if (_settingPanel == null) Resume(); // no panel: never leave the battle stopped behind nothing
    }

    void OnPanelClosed(object? result)
    {
        _settingPanel = null;
        switch (result)
        {
            case 2:
                CloseForm(FormType.Normal, FormNameConfig.BATTLE_FORM);
                ShowForm(FormType.Normal, FormNameConfig.MAIN_FORM);
                break;
            case 0:
            case null:
                Resume();
                break;
        }
    }

    void Resume() => SendMessage(FormNameConfig.BATTLE_FORM, new KeyValuesUpdate(PLAY_GAME, null));

    void OnMessage(KeyValuesUpdate msg)
    {
        switch (msg.Key)
        {
            case BattleMessages.PLAY_GAME:
                _paused = false;
                _hintAnima?.Play();
                // only a battle stopped by the pause panel or by the lost airplane (now revived) resumes
                if ((_updateAction != null && _updateAction != _effectsStep) || _hinting || _failed || _won) return;
                DropItemsControl.INSTANCE.ResumeDoTween();
                BossControl.BOSS_DIE_ACTION?.Invoke(true);
                _updateAction = _frameStep;
                break;
            case BattleMessages.STOP_GAME:
                if (!_failed) _paused = true;
                _hintAnima?.Pause();
                DropItemsControl.INSTANCE.StopDoTween();
                BossControl.BOSS_DIE_ACTION?.Invoke(false);
                _updateAction = null;
                break;
        }
    }

    // ---- the end of a battle -------------------------------------------------------------

    /// <summary>The banner started down: the level is won unless the airplane is lost first.</summary>
    internal void Completing() => _completing = true;

    /// <summary>The airplane touched the banner: from here on nothing can stop the fly-off.</summary>
    internal void OnFlyOff()
    {
        _flyingOff = true;
        if (GetControl<Button>(BTNMENU_PATH) is { } b) b.Interactable = false;
    }

    /// <summary>The level is won: the hangar, with the win dialog over it (it raises the level
    /// and pays the spoils).</summary>
    internal void ShowWinResult()
    {
        _won = true;
        _updateAction = null;
        ShowForm(FormType.Normal, FormNameConfig.MAIN_FORM, true);
        if (StoreMgr.INSTANCE.GetPlayerMgr().GetGameLevel() > 5) HangarServices.ShowInterstitial();
        if (FormMgr.GetInstance().FindForm(FormNameConfig.WIN_FORM) != null)
        {
            WinForm.Open();
            if (StoreMgr.INSTANCE.GetPlayerMgr().GetGameLevel() > 5) HangarServices.ShowInterstitial();
            return;
        }
        // a game without its win dialog still counts the level
        Log.Error("BattleForm: no win dialog; the level is counted without it");
        StoreMgr.INSTANCE.GetPlayerMgr().AlterAddGameLevel(1);
    }

    /// <summary>The airplane is lost: the failure dialog over the stopped field offers the
    /// revival or pays the spoils; the smoke keeps playing under it.</summary>
    internal void ShowFailure(Action revive)
    {
        _failed = true;
        _paused = false;
        _updateAction = null;
        if (SettingPanel is { } p) { p.InitCallback(null); p.Close(false); _settingPanel = null; }
        var gold = StoreMgr.INSTANCE.GetLevelDataMgr().GetIsGoldGameLevel(_playerInfo.Level);
        _updateAction = _effectsStep;
        if (FormMgr.GetInstance().FindForm(FormNameConfig.FAILED_FORM) != null)
        {
            FailedForm.Open(revive, gold);
            return;
        }
        Log.Error("BattleForm: no failure dialog; back to the hangar");
        HangarServices.PlayEffect(AudioConfig.FailSound);
        _failTimer = 0f;
    }

    void StepEffectsOnly() => BlockEffectMgr.INSTANCE.Updata(Time.deltaTime);

    void BackToHangarAfterLoss()
    {
        var text = LanguageManager.Instance.GetText("battle_failed");
        HangarServices.Alert(string.IsNullOrEmpty(text) ? "Your airplane was shot down!" : text);
        CloseForm(FormType.Normal, FormNameConfig.BATTLE_FORM);
        ShowForm(FormType.Normal, FormNameConfig.MAIN_FORM, true);
    }

    /// <summary>The failure dialog revived the airplane.</summary>
    internal void Revived()
    {
        _failed = false;
        _failTimer = -1f;
    }

    /// <summary>Esc pauses a running battle; it does nothing at the end of a battle.</summary>
    internal void OnEscape()
    {
        if (CanPause) Pause();
    }
}

/// <summary>The keys of the battle's message channel "Form/BattleForm".</summary>
public static class BattleMessages
{
    public const string STOP_GAME = "STOP_GAME";
    public const string PLAY_GAME = "PLAY_GAME";
}

/// <summary>Esc (or the gamepad's B or Start) and the window losing focus pause a running
/// battle; a pause panel already open takes Esc itself (it closes and the battle resumes), and
/// Start closes it the same way.</summary>
public sealed class BattleKeys : Component
{
    [NoClone] public BattleForm? Form;

    protected override void Update()
    {
        var start = Input.GetPadButtonDown(PadButton.Start);
        if (Form == null || !(Input.GetKeyDown(Key.Escape) || start)) return;
        // the lost airplane's dialog and the boss's entrance are neither closed nor paused by Esc
        // (the battle runs on behind the entrance, so it would otherwise pause under it)
        if (Form.State is BattleState.Failed or BattleState.BossIntro)
        {
            Input.ConsumeKeyDown(Key.Escape);
            Input.ConsumePadButtonDown(PadButton.Start);
        }
        else if (Form.CanPause)
        {
            if (Input.ConsumePauseDown()) Form.OnEscape();
        }
        // Start again resumes: it closes what Esc would (the pause panel, or what is open over it)
        else if (start && Form.SettingPanel != null)
        {
            if (Input.ConsumePadButtonDown(PadButton.Start)) Zyn.EscapeToClose.CloseTopmost();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && Form != null && Form.CanPause) Form.Pause();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused && Form != null && Form.CanPause) Form.Pause();
    }
}

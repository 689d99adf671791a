/*
 * Runs one battle from layout to result by wiring controllers together through callbacks.
 * RefreshBattlefield resets everything and Play arms the step delegates that Updata invokes each
 * frame. When the layout has passed, CreateMonster calls DownShiftComplete, which brings in a boss
 * or goes straight to BossDie. BossDie starts the CompleteLevelControl banner, and AirplaneControl
 * later calls CompleteLevel, which clears the field and shows the win result. A lost airplane
 * takes the other path, AirPlaneDie, which leaves the field standing so that AirPlaneRevive can
 * resume it.
 */
using System.Globalization;
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>
/// The battlefield: it builds the battle's controllers once and drives them every running frame
/// in a fixed order (layout, squadron, missiles, boss, banner, then drops and bullets), and it
/// holds the hand-overs at the end of the layout, at the level's completion and at the
/// airplane's loss.
/// </summary>
public sealed class BattlefieldInfo
{
    readonly BattleForm _battleForm;
    readonly CreateMonster _createMonster;
    readonly AirplaneControl _airplaneControl;
    readonly CompleteLevelControl _completeLevelControl;
    readonly MissileControl _missileControl;
    readonly BossControl _bossControl;
    /// <summary>
    /// Null until Play first copies the step delegates in, so Updata skips these five steps before
    /// that.
    /// </summary>
    Action? _monsterUpdateAction, _airplaneUpdateAction, _missileUpdateAction, _bossAiUpdateAction, _completeLevelUpdateAction;
    /// <summary>
    /// Created once in the constructor, so arming a battle again reuses the same delegates.
    /// </summary>
    readonly Action _monsterStep, _airplaneStep, _bannerStep, _missileStep, _bossStep;

    public BattlefieldInfo(BattleForm form)
    {
        _battleForm = form;
        // Must exist before CreateMonster, which is handed this object's GetAirplaneFlySpeed to
        // set the pace of the layout.
        _airplaneControl = new AirplaneControl(form, AirPlaneDie, CompleteLevel);
        _createMonster = new CreateMonster(form, DownShiftComplete, form.RefreshProgress, _airplaneControl.GetAirplaneFlySpeed);
        _missileControl = new MissileControl(form);
        _completeLevelControl = new CompleteLevelControl(form);
        _bossControl = new BossControl(form, form.GetNode(BattleForm.TEMP_BOSS_PATH)!, BossDie);
        _bossStep = _bossControl.Updata;
        _missileStep = _missileControl.Updata;
        _monsterStep = _createMonster.Updata;
        _airplaneStep = _airplaneControl.Updata;
        _bannerStep = _completeLevelControl.Updata;

        // The airplane's bullets that touch the upper monitoring point are handed to BulletMgr by
        // node; other colliders are ignored here.
        if (form.GetNode(BattleForm.UP_MONITORING_POINT_PATH) is { } up)
            up.GetOrAddComponent<Collider2dHelper>().TriggerEnter2D = other =>
            {
                if (other.Tag == BattleTags.AirplaneBullet) BulletMgr.INSTANCE.SeekBullet(other.Node);
            };
        form.GetNode(BattleForm.BOTTOM_MONITORING_POINT_PATH)?.GetOrAddComponent<Collider2dHelper>();
    }

    public CreateMonster CreateMonster => _createMonster;
    public AirplaneControl AirplaneControl => _airplaneControl;
    public CompleteLevelControl CompleteLevelControl => _completeLevelControl;
    public MissileControl MissileControl => _missileControl;
    public BossControl BossControl => _bossControl;

    /// <summary>
    /// Starts a battle from any state. Destory must come first: it empties the lists of the
    /// previous layout, which RefreshMonster does not do itself, and Play comes last so that
    /// stepping starts on refreshed controllers.
    /// </summary>
    public void RefreshBattlefield()
    {
        Destory();
        _createMonster.RefreshMonster();
        _airplaneControl.RefreshAirplane();
        _completeLevelControl.Refresh();
        _bossControl.Refresh();
        Play();
    }

    /// <summary>
    /// Empties the field for a restart or after a win. The managers reached through INSTANCE
    /// outlive this object's battles, so their drops, bullets and effects have to be cleared here
    /// too. The step delegates stay armed.
    /// </summary>
    public void Destory()
    {
        _createMonster.Destory();
        _bossControl.Destroy();
        _airplaneControl.Destory();
        _missileControl.Destrory();
        BombBlasts.Clear();
        DropItemsControl.INSTANCE.Destory();
        BulletMgr.INSTANCE.ClearAllBullet();
        BlockEffectMgr.INSTANCE.Clear();
        RemoveSkills();
        _completeLevelControl.Refresh();
    }

    public void Play()
    {
        _monsterUpdateAction = _monsterStep;
        _bossAiUpdateAction = _bossStep;
        _completeLevelUpdateAction = _bannerStep;
        _missileUpdateAction = _missileStep;
        _airplaneUpdateAction = _airplaneStep;
    }

    /// <summary>The battle's frame.</summary>
    public void Updata()
    {
        _monsterUpdateAction?.Invoke();
        _airplaneUpdateAction?.Invoke();
        _missileUpdateAction?.Invoke();
        _bossAiUpdateAction?.Invoke();
        _completeLevelUpdateAction?.Invoke();
        DropItemsControl.INSTANCE.Updata();
        BulletMgr.INSTANCE.Updata();
        BlockEffectMgr.INSTANCE.Updata(Time.deltaTime);
    }

    /// <summary>
    /// Announces the end of all four skills, whether or not they are active, so listeners must
    /// accept a skill that is not running. With no listener nothing happens.
    /// </summary>
    void RemoveSkills()
    {
        foreach (var k in new[] { DropItemsType.SkillAttack, DropItemsType.SkillDash, DropItemsType.SkillMagnet, DropItemsType.SkillShield })
            AirplaneControl.REMOVE_SKILL_ACTION?.Invoke(k);
    }

    /// <summary>The airplane flew off the top after the banner reached it.</summary>
    public void CompleteLevel()
    {
        Destory();
        _battleForm.ShowWinResult();
    }

    /// <summary>
    /// Stops the game through a form message and passes AirPlaneRevive as the failure dialog's
    /// callback. Destory is not called, so layout, boss and drops keep their state for a revival;
    /// the skills are removed.
    /// </summary>
    public void AirPlaneDie()
    {
        Log.Info("飞机死亡!!");
        Log.Info("飞机死亡,停止游戏");
        _battleForm.SendMessage(FormNameConfig.BATTLE_FORM, new KeyValuesUpdate(BattleForm.STOP_GAME, null));
        _battleForm.ShowFailure(AirPlaneRevive);
        RemoveSkills();
    }

    /// <summary>
    /// Invincibility is started before the PLAY_GAME message, so the airplane is already covered
    /// when play resumes.
    /// </summary>
    public void AirPlaneRevive()
    {
        _airplaneControl.LunchInvincible();
        _battleForm.Revived();
        _battleForm.SendMessage(FormNameConfig.BATTLE_FORM, new KeyValuesUpdate(BattleForm.PLAY_GAME, null));
    }

    /// <summary>The layout's top edge passed the middle of the field.</summary>
    public void DownShiftComplete()
    {
        var level = _battleForm.GetPlayerInfo().Level;
        var info = StoreMgr.INSTANCE.GetLevelDataMgr().GetLevelInfo(level);
        if (info == null || info.Count == 0)
        {
            Log.Warning("没有返回数据的时候,说明没有关卡没有配置!!!");
            return;
        }
        // A BossID that is missing, not a whole number or 0 means a level without a boss, and
        // control falls through to BossDie.
        if (info.TryGetValue("BossID", out var bossText) && int.TryParse(bossText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bossId) && bossId != 0)
        {
            // no dash pickup may be left when the boss arrives
            DropItemsControl.INSTANCE.ClearDashPickups();
            // A missing or unreadable BossHpRate is passed on as 0.
            var rate = info.TryGetValue("BossHpRate", out var rateText) && float.TryParse(rateText, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0f;
            var bossKey = bossId.ToString(CultureInfo.InvariantCulture);
            var player = _battleForm.GetPlayerInfo();
            // When BossHpInit returns false the boss is skipped and the level completes as if it
            // had none.
            if (_bossControl.BossHpInit(bossKey, player.AirplaneId, level, rate))
            {
                _bossControl.ShowIntro(bossKey, player.AirplaneId);
                return;
            }
        }
        BossDie();
    }

    /// <summary>The level is over (no boss, or the boss is beaten): the banner sweeps down.</summary>
    public void BossDie()
    {
        // CreateMonster reports at most 0.99, so this call is what fills the bar.
        _battleForm.RefreshProgress(1f);
        _completeLevelControl.Start();
        BulletMgr.INSTANCE.ClearAllBullet();
        _battleForm.Completing();
    }
}

/// <summary>The level-complete banner: it waits above the field and sweeps down at 2 world units a
/// second when the level is over; the airplane flies off when it touches it.</summary>
public sealed class CompleteLevelControl
{
    readonly Node _plane, _banner;
    Vector3 _originPos;
    bool _shiftDown;

    public CompleteLevelControl(BattleForm form)
    {
        _plane = form.GetNode(BattleForm.LEVEL_COMPLETEPLANE_PATH)!;
        _banner = form.GetNode(BattleForm.IMG_COMPLETE_PATH)!;
    }

    public Vector3 OriginPos => _originPos;
    public bool IsMoving => _shiftDown;
    public Node Banner => _banner;

    /// <summary>
    /// Parks the banner 20 units above the plane's top edge, taking both as centred: with a plane
    /// 1000 high and a banner 200 high, Y is 500 + 100 + 20 = 620. The collider's sweep is reset
    /// after the move, so this order matters.
    /// </summary>
    public void Refresh()
    {
        var H = _plane.RectTransform.Rect.Height;
        var h = _banner.RectTransform.Rect.Height;
        _originPos = new Vector3(0, H / 2f + h / 2f + 20f, 0);
        _banner.RectTransform.LocalPosition = _originPos;
        _banner.GetComponent<BoxCollider2D>()?.ResetSweep();
        _shiftDown = false;
    }

    public void Start()
    {
        HangarServices.StopBGM();
        HangarServices.PlayBlockEffect(AudioConfig.WinAirplaneFly);
        _shiftDown = true;
    }

    /// <summary>
    /// Moves the banner until it is as far below the centre as it started above it, from 620 down
    /// to -620 in the example at Refresh. The last step may overshoot slightly, since the position
    /// is tested before moving.
    /// </summary>
    public void Updata()
    {
        if (!_shiftDown) return;
        var rt = _banner.RectTransform;
        var lp = rt.LocalPosition;
        if (lp.Y > -_originPos.Y) rt.LocalPosition = new Vector3(lp.X, lp.Y - 2f * BattleConfig.UNITS * Time.deltaTime, lp.Z);
        else _shiftDown = false;
    }
}

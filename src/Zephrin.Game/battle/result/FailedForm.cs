using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zephrin.Game.Services;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>
/// The failure dialog ("Form/FailedForm"). The battle opens it over the paused battle each time
/// the airplane is lost, as a dialog that closes the other dialogs, with the revive operation and
/// whether the level is a gold level:
/// <code>FormMgr.GetInstance().ShowForm(FormType.Dialog, FormNameConfig.FAILED_FORM, true, (Action)AirPlaneRevive, isGoldLevel);</code>
/// or, the same, <see cref="Open"/>.
/// Revive (a rewarded video watched to the end, any number of times) runs that operation, which
/// makes the airplane invincible for 5 s and resumes the battle, and closes the dialog; the
/// spoils stay and keep growing. Claim pays the spoils in full (a lost gold level also counts as
/// passed) and returns to the main screen.
/// </summary>
public sealed class FailedForm : BaseForm
{
    public const string GOLD_PLANE_PATH = "Form/MiddlePlane/GoldPlane";
    public const string GIFT_PLANE_PATH = "Form/MiddlePlane/GiftPlane";
    public const string GOLD_TEX_PATH = "Form/MiddlePlane/GoldPlane/ImgBg/Tex";
    public const string GIFT_TEX_PATH = "Form/MiddlePlane/GiftPlane/ImgBg/Tex";
    public const string NORMALGAMEFAIL_PATH = "Form/NormalGameFail";
    public const string GOLDGAMEFAIL_PATH = "Form/GoldGameFail";
    public const string BTN_AD_PATH = "Form/NormalGameFail/BtnAd";
    public const string BTN_GOLD_AD_PATH = "Form/GoldGameFail/BtnAd";
    public const string BTN_CLAIM_PATH = "Form/BtnClaim";

    Action? _recevieAction;
    bool _isGoldLevel;
    bool _closing;

    /// <summary>The battle's entry point when the airplane is lost (the battle already stopped):
    /// opens the failure dialog, closing the other dialogs, with the revive operation and whether
    /// the level is a gold level.</summary>
    public static AnimaSupport? Open(Action revive, bool isGoldLevel) =>
        FormMgr.GetInstance().ShowForm(FormType.Dialog, FormNameConfig.FAILED_FORM, true, revive, isGoldLevel);

    /// <summary>Whether the level shown is a gold level (the second argument of the last show).</summary>
    public bool IsGoldLevel => _isGoldLevel;

    public override void Init()
    {
        OnClick(BTN_AD_PATH, OnRevive);
        OnClick(BTN_GOLD_AD_PATH, OnRevive);
        OnClick(BTN_CLAIM_PATH, OnClaim);
    }

    /// <summary>args: [the revive operation (an <see cref="Action"/>), whether the level is a gold level (bool)].</summary>
    public override void Display(params object?[] args)
    {
        base.Display(args);
        _closing = false;
        SetButtons(true);
        HangarServices.StopBGM();
        _isGoldLevel = args is { Length: > 1 } && args[1] is true;
        HangarServices.PlayEffect(AudioConfig.FailSound);
        if (PointConfig.FailureEvent(StoreMgr.INSTANCE.GetPlayerMgr().GetGameLevel()) is { } failure) PointHelper.SendNullPoint(failure);
        _recevieAction = args is { Length: > 0 } && args[0] is Action revive ? revive : null;
        if (_recevieAction == null) Log.Warning("FailedForm: shown without a revive operation; reviving cannot resume the battle");

        SetActive(NORMALGAMEFAIL_PATH, !_isGoldLevel);
        SetActive(GOLDGAMEFAIL_PATH, _isGoldLevel);

        var spoils = SpoilsMgr.INSTANCE;
        SetActive(BTN_AD_PATH, true);
        TextSetContont(GOLD_TEX_PATH, ResultDialogs.GoldText(spoils));
        SetActive(GIFT_PLANE_PATH, true);
        TextSetContont(GIFT_TEX_PATH, ResultDialogs.BoxText(spoils));

        DialogPop.Open(this);
        ResultDialogs.Pulse(GetNode(GOLD_TEX_PATH), DialogPop.OpenTime);
        ResultDialogs.Pulse(GetNode(GIFT_TEX_PATH), DialogPop.OpenTime + 0.12f);
    }

    void SetButtons(bool on)
    {
        foreach (var path in new[] { BTN_AD_PATH, BTN_GOLD_AD_PATH, BTN_CLAIM_PATH })
            if (GetControl<Button>(path) is { } b) b.Interactable = on;
    }

    void OnRevive()
    {
        HangarServices.Click();
        if (_closing) return;
        HangarServices.ShowRewardAd(() =>
        {
            // the dialog may have been left while the video played
            if (_closing || !gameObject.ActiveSelf) return;
            HangarServices.RestartBGM();
            var count = StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterLookAdGetRevive();
            PointHelper.SendAdCounterPoint(PointConfig.watch_ad_resurrection, PointConfig.KeyName.watch_ad_get_double_tax, count);
            var revive = _recevieAction;
            Close();
            try { revive?.Invoke(); }
            catch (Exception e) { World.ReportException(e, "FailedForm revive"); }
        });
    }

    void OnClaim()
    {
        HangarServices.Click();
        if (_closing) return;
        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        if (_isGoldLevel)
        {
            // a lost gold level counts as passed
            player.AlterAddGameLevel(1);
            player.SaveArchive();
        }
        SpoilsMgr.INSTANCE.PayOut();
        var level = player.GetGameLevel();
        Log.Info("++++++++++level:" + level);
        if (level > 3) HangarServices.ShowInterstitial();
        HangarServices.PlayBGM(AudioConfig.MainFormBGM);
        Close();
        FormMgr.GetInstance().ShowForm(FormType.Normal, FormNameConfig.MAIN_FORM, true);
    }

    void Close()
    {
        if (_closing) return;
        _closing = true;
        SetButtons(false);
        DialogPop.Close(this);
    }
}

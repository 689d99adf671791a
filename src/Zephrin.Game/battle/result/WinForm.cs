using System.Globalization;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zephrin.Game.Services;
using Zyn;

namespace Zephrin.Game.Battle;

/// <summary>
/// The win dialog ("Form/WinForm"). The battle opens it over the main screen when the airplane
/// has flown off the top of a finished level, with no arguments:
/// <code>FormMgr.GetInstance().ShowForm(FormType.Dialog, FormNameConfig.WIN_FORM);</code>
/// or through <see cref="Open"/>. Showing it counts the level as won at once (<c>PlayerMgr.AlterAddGameLevel(1)</c>) and shows
/// the spoils of <see cref="SpoilsMgr.INSTANCE"/>. Claim pays them (boxes in first-pick-up order,
/// then the gold); Double pays them twice after a rewarded video watched to the end. Leaving the
/// dialog after the second won level opens the rating prompt. The spoils are never lost: a
/// dialog still open when the game quits pays them as Claim would, before the departure write.
/// </summary>
public sealed class WinForm : BaseForm
{
    public const string GOLD_PLANE_PATH = "Form/MiddlePlane/GoldPlane";
    public const string GIFT_PLANE_PATH = "Form/MiddlePlane/GiftPlane";
    public const string GOLD_TEX_PATH = "Form/MiddlePlane/GoldPlane/ImgBg/Tex";
    public const string GIFT_TEX_PATH = "Form/MiddlePlane/GiftPlane/ImgBg/Tex";
    public const string BTN_AD_PATH = "Form/BtnAd";
    public const string BTNCLAIM_PATH = "Form/BtnClaim";
    public const string TEX_LEVEL_PATH = "Form/ImgTitle/ImgLevel/TexLevel";
    public const string IMG_SHINE_PATH = "Form/ImgShine";
    public const string CONFETTI_PATH = "Form/Confetti";

    bool _paid;
    bool _closing;

    /// <summary>The battle's entry point after a won level (once the main screen is shown):
    /// opens the win dialog over it. Returns the dialog's animation support, or null when the
    /// dialog is not registered.</summary>
    public static AnimaSupport? Open() =>
        FormMgr.GetInstance().ShowForm(FormType.Dialog, FormNameConfig.WIN_FORM, false);

    /// <summary>True once this showing's spoils were paid (by a button or the quit).</summary>
    public bool IsPaid => _paid;

    public override void Init()
    {
        OnClick(BTN_AD_PATH, OnDouble);
        OnClick(BTNCLAIM_PATH, OnClaim);
        if (World.Current is { } world) world.Application.Quitting += OnQuit;
    }

    public override void Display(params object?[] args)
    {
        base.Display(args);
        _paid = false;
        _closing = false;
        SetButtons(true);
        var player = StoreMgr.INSTANCE.GetPlayerMgr();

        if (PointConfig.VictoryEvent(player.GetGameLevel()) is { } victory) PointHelper.SendNullPoint(victory);
        HangarServices.PlayBlockEffect(AudioConfig.WinGame);
        // the level counts as won from now on, whichever button closes the dialog
        player.AlterAddGameLevel(1);
        player.SaveArchive();

        var spoils = SpoilsMgr.INSTANCE;
        SetActive(GOLD_PLANE_PATH, true);
        TextSetContont(GOLD_TEX_PATH, ResultDialogs.GoldText(spoils));
        SetActive(GIFT_PLANE_PATH, true);
        TextSetContont(GIFT_TEX_PATH, ResultDialogs.BoxText(spoils));
        TextSetContont(TEX_LEVEL_PATH, LanguageText.Format("level_format", "Level {0}", player.GetGameLevel().ToString(CultureInfo.InvariantCulture)));

        DialogPop.Open(this);
        ResultDialogs.Spin(GetNode(IMG_SHINE_PATH));
        GetControl<ParticleSystem>(CONFETTI_PATH)?.Play();
        ResultDialogs.Pulse(GetNode(GOLD_TEX_PATH), DialogPop.OpenTime);
        ResultDialogs.Pulse(GetNode(GIFT_TEX_PATH), DialogPop.OpenTime + 0.12f);
    }

    public override void LeaveForm()
    {
        ResultDialogs.StopSpin(GetNode(IMG_SHINE_PATH));
        // closed some other way than its buttons: the spoils are paid all the same
        if (!_paid) Pay(doubled: false);
    }

    void SetButtons(bool on)
    {
        if (GetControl<Button>(BTN_AD_PATH) is { } ad) ad.Interactable = on;
        if (GetControl<Button>(BTNCLAIM_PATH) is { } claim) claim.Interactable = on;
    }

    void OnDouble()
    {
        HangarServices.Click();
        if (_paid || _closing) return;
        HangarServices.ShowRewardAd(() =>
        {
            // the game may have quit (and paid) while the video played
            if (_paid) return;
            Pay(doubled: true);
            Close();
            var count = StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterLookAdGetDoubleReward();
            PointHelper.SendAdCounterPoint(PointConfig.double_bonus_for_watching_ads, PointConfig.KeyName.watch_ad_get_double_tax, count);
        });
    }

    void OnClaim()
    {
        HangarServices.Click();
        if (_paid || _closing) return;
        Pay(doubled: false);
        Close();
        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        if (StoreMgr.INSTANCE.GetLevelDataMgr().GetIsGoldGameLevel(player.GetGameLevel())) HangarServices.ShowInterstitial();
    }

    /// <summary>The game quits with the dialog open: pay as Claim would, before the departure write.</summary>
    void OnQuit()
    {
        if (_paid || !gameObject.IsAlive() || !gameObject.ActiveSelf) return;
        Log.Info("WinForm: the game quits with the win dialog open; the spoils are paid");
        Pay(doubled: false);
    }

    void Pay(bool doubled)
    {
        _paid = true;
        var spoils = SpoilsMgr.INSTANCE;
        if (doubled) spoils.MultipleRewards();
        spoils.PayOut();
    }

    void Close()
    {
        if (_closing) return;
        _closing = true;
        SetButtons(false);
        DialogPop.Close(this, AfterLeaving);
    }

    static void AfterLeaving()
    {
        // the second level has just been won: ask for a rating
        if (StoreMgr.INSTANCE.GetPlayerMgr().GetGameLevel() == 2)
            FormMgr.GetInstance().ShowForm(FormType.Dialog, FormNameConfig.FIVE_STAR_FORM, false);
    }
}

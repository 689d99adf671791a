using System.Globalization;
using Vantor;
using Zephrin.Engine.UI;
using Zephrin.Game.Services;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The double-speed dialog ("Form/DoubleSpeedForm"): shows the boost time left as a bar and a
/// clock, and offers a rewarded video for 180 more seconds of twice-as-fast lap earnings.
/// </summary>
public sealed class DoubleSpeedForm : BaseForm
{
    public const string TEX = "Form/Plane/Tex";
    public const string IMG_PROGRESS_BAR = "Form/Plane/ImgProgressBarBg/ImgProgressBar";
    public const string TEX_PROGRESS_BAR = "Form/Plane/ImgProgressBarBg/TexProgressBar";
    public const string BTN_DOUBLE = "Form/Plane/BtnDouble";
    public const string BTN_EXIST = "Form/ImgTitle/BtnExist";

    static readonly string TextFormat = "Get <color=#E33C3F>{0}</color>s acceleration time";
    static readonly string ZeroTime = "00:00:00";

    bool _closing;

    static float AdSeconds => PlayerConfig.TUP_WATCH_AD_PRIZE_TAX.Seconds;

    public override void Init()
    {
        TextSetContont(TEX, LanguageText.Format("double_speed_get", TextFormat, AdSeconds));
        StoreMgr.INSTANCE.GetPlayerMgr().DoubleTaxTimeAction += RefreshTime;
        OnClick(BTN_DOUBLE, OnWatch);
        OnClick(BTN_EXIST, OnExist);
    }

    public override void Display(params object?[] args)
    {
        base.Display(args);
        _closing = false;
        RefreshTime(StoreMgr.INSTANCE.GetPlayerMgr().GetWatchAdTimer());
        // the opener plays the pop-in on the returned animation support (the main screen's income
        // button, the initial form); a pop-out still running from the last close stops here
        DialogPop.Stop(this);
    }

    /// <summary>Bar and clock for <paramref name="remaining"/> boost seconds.</summary>
    void RefreshTime(float remaining)
    {
        var bar = GetControl<Image>(IMG_PROGRESS_BAR);
        if (remaining > 0f)
        {
            // stacked videos give more than one full bar; the bar shows it full
            if (bar != null) bar.FillAmount = remaining / AdSeconds;
            TextSetContont(TEX_PROGRESS_BAR, FormatTime(remaining));
        }
        else
        {
            if (bar != null) bar.FillAmount = 0f;
            TextSetContont(TEX_PROGRESS_BAR, ZeroTime);
        }
    }

    /// <summary>Whole seconds as hours:minutes:seconds ("00:03:00"); a day or more as "d.hh:mm:ss".</summary>
    public static string FormatTime(float seconds) =>
        TimeSpan.FromSeconds(Math.Floor(Math.Max(0f, seconds))).ToString("c", CultureInfo.InvariantCulture);

    void OnWatch()
    {
        if (_closing) return;
        HangarServices.Click();
        HangarServices.ShowRewardAd(() =>
        {
            var count = StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterLookAdGetSpeedup();
            PointHelper.SendAdCounterPoint(PointConfig.watch_ad_acceleration, PointConfig.KeyName.watch_ad_get_double_tax, count);
            var player = StoreMgr.INSTANCE.GetPlayerMgr();
            player.AlterWatchADTime();
            RefreshTime(player.GetWatchAdTimer());
        });
    }

    void OnExist()
    {
        if (_closing) return;
        _closing = true;
        HangarServices.Click();
        DialogPop.Close(this);
    }
}

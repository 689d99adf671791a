using Vantor;
using Zephrin.Engine.UI;
using Zephrin.Game.Services;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The flying gift's dialog ("Form/AirDropForm"): a rewarded video grants 300 seconds of double
/// speed and four airplane drops, which the main screen delivers one a second while slots are free.
/// </summary>
public sealed class AirDropForm : BaseForm
{
    public const string BTN_CLOSE = "Form/BtnClose";
    public const string BTN_AIRPLANE_ACTIVITE = "Form/BtnAirplaneActivite";

    /// <summary>Seconds of double speed the gift gives.</summary>
    public static readonly float GiftBoostSeconds = 300f;
    /// <summary>Airplane drops the gift gives.</summary>
    public static readonly int GiftAirplanes = 4;

    bool _closing;

    public override void Init()
    {
        OnClick(BTN_CLOSE, OnClose);
        OnClick(BTN_AIRPLANE_ACTIVITE, OnTake);
    }

    public override void Display(params object?[] args)
    {
        base.Display(args);
        _closing = false;
        SetButtons(true);
        DialogPop.Open(this);
    }

    void SetButtons(bool on)
    {
        if (GetControl<Button>(BTN_CLOSE) is { } close) close.Interactable = on;
        if (GetControl<Button>(BTN_AIRPLANE_ACTIVITE) is { } take) take.Interactable = on;
    }

    void OnClose()
    {
        if (_closing) return;
        HangarServices.Click();
        Close();
    }

    void OnTake()
    {
        if (_closing) return;
        HangarServices.Click();
        HangarServices.ShowRewardAd(() =>
        {
            var player = StoreMgr.INSTANCE.GetPlayerMgr();
            player.AlterWatchADTime(GiftBoostSeconds);
            player.AddCacheBox(AirDropType.AirplaneAriDrop, GiftAirplanes);
            var count = StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterLookAdGetAriplane();
            PointHelper.SendAdCounterPoint(PointConfig.watch_ad_airplane_package, PointConfig.KeyName.watch_ad_get_airplane, count);
            // the video was watched to the end: the reward stands even if the dialog closed meanwhile
            if (!_closing) Close();
        });
    }

    void Close()
    {
        _closing = true;
        SetButtons(false);
        DialogPop.Close(this);
    }
}

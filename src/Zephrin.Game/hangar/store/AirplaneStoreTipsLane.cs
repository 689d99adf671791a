/*
 * Runs the one panel node through which the shop makes its three offers, showing a single button
 * at a time. The shop rows reach Display through the callback the form hands them, and Display
 * stores the airplane id in the field for that kind of offer and sets the other to -1. The button
 * listeners are added once, in the constructor, and read those ids when pressed, so Display must
 * run before a press can do anything. A press starts a rewarded video, and the unlock or the gold
 * is granted only in its completion callback.
 */
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Services;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The shop's offer panel ("Form/TipsPlane"): unlock an airplane for a rewarded video (the
/// one-video and the two-video offers; one completed video unlocks either), or, when gold is
/// short, a rewarded video that pays 1.2 times the airplane's price.
/// </summary>
public sealed class AirplaneStoreTipsLane
{
    public const string TIPS_PLANE = "Form/TipsPlane";
    public const string TIPS = "Form/TipsPlane/Tips";
    public const string BTN_OPEN_ONE_AD = "Form/TipsPlane/Tips/BtnOpenOneAd";
    public const string BTN_OPEN_TWO_AD = "Form/TipsPlane/Tips/BtnOpenTwoAd";
    public const string BTN_WATCH_AD_GET_MONEY = "Form/TipsPlane/Tips/BtnWatchAdGetMoney";
    public const string BTN_WATCH_AD_GET_MONEY_TEXT = "Form/TipsPlane/Tips/BtnWatchAdGetMoney/Text";
    public const string BTN_CLOSE = "Form/TipsPlane/Tips/ImgBg/BtnClose";
    public const string TEX = "Form/TipsPlane/Tips/Tex";
    public const string IMG_AIRPLANE = "Form/TipsPlane/Tips/ImgAirplane";
    public const string IMG_GOLD = "Form/TipsPlane/Tips/ImgGold";

    /// <summary>The text of the unlock offers.</summary>
    public const string GetAirplaneUnlock = "There are available airports to open Is it on?";
    /// <summary>The text of the gold offer.</summary>
    public const string GetGold = "Watch ads for gold coins";

    readonly Node _plane;
    readonly Node? _tips;
    readonly Button? _btnOneAd, _btnTwoAd, _btnGold, _btnClose;
    readonly Text? _tex, _goldText;
    readonly Image? _imgAirplane;
    readonly Node? _imgGold;
    /// <summary>
    /// After a Display at most one of these two ids is zero or above, and a negative id makes its
    /// button handler return early. ClosePlane leaves both untouched, so UnlockId still gives the
    /// last offer's airplane once the panel is hidden.
    /// </summary>
    int _unlockId = -1;
    int _goldId = -1;
    /// <summary>
    /// Kept so that closing or showing again can stop a running pop before it writes the scale once
    /// more.
    /// </summary>
    Tween? _pop;

    /// <param name="formRoot">the shop form's root node</param>
    public AirplaneStoreTipsLane(Node formRoot)
    {
        // Only this node is required. The lookups below may yield null, and each later use checks
        // for that and skips the missing piece.
        _plane = formRoot.Find(TIPS_PLANE) ?? throw new InvalidOperationException("the shop template has no " + TIPS_PLANE);
        _tips = formRoot.Find(TIPS);
        _btnOneAd = formRoot.Find(BTN_OPEN_ONE_AD)?.GetComponent<Button>();
        _btnTwoAd = formRoot.Find(BTN_OPEN_TWO_AD)?.GetComponent<Button>();
        _btnGold = formRoot.Find(BTN_WATCH_AD_GET_MONEY)?.GetComponent<Button>();
        _btnClose = formRoot.Find(BTN_CLOSE)?.GetComponent<Button>();
        _tex = formRoot.Find(TEX)?.GetComponent<Text>();
        _goldText = formRoot.Find(BTN_WATCH_AD_GET_MONEY_TEXT)?.GetComponent<Text>();
        _imgAirplane = formRoot.Find(IMG_AIRPLANE)?.GetComponent<Image>();
        _imgGold = formRoot.Find(IMG_GOLD);

        // one listener per button, acting on the id of the latest display: a new display
        // replaces the offer of an earlier one
        _btnOneAd?.OnClick.AddListener(UnlockByAd);
        _btnTwoAd?.OnClick.AddListener(UnlockByAd);
        _btnGold?.OnClick.AddListener(GoldForAd);
        _btnClose?.OnClick.AddListener(() =>
        {
            HangarServices.Click();
            ClosePlane();
        });
        _plane.SetActive(false);
    }

    /// <summary>True while the panel is shown.</summary>
    public bool IsShown => _plane.ActiveSelf;

    /// <summary>The airplane the current unlock offer is for (−1: none).</summary>
    public int UnlockId => _unlockId;

    /// <summary>Shows the offer <paramref name="adCount"/> for airplane <paramref name="id"/>.</summary>
    public void Display(AdCount adCount, int id)
    {
        // All three buttons are hidden first, because the panel may still carry the button of an
        // earlier offer; the branches below turn on just one.
        _btnOneAd?.Node.SetActive(false);
        _btnTwoAd?.Node.SetActive(false);
        _btnGold?.Node.SetActive(false);
        if (_btnOneAd != null) _btnOneAd.Interactable = true;
        if (_btnTwoAd != null) _btnTwoAd.Interactable = true;
        _plane.SetActive(true);
        Pop();

        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        if (adCount == AdCount.NoMoney)
        {
            _goldId = id;
            _unlockId = -1;
            _btnGold?.Node.SetActive(true);
            if (_tex != null) _tex.Content = LanguageManager.Instance.TextOr("store_offer_gold", GetGold);
            // This amount comes from the cost at display time; GoldForAd works it out again from
            // the cost when the video completes.
            if (_goldText != null) _goldText.Content = "+" + CoinInfo.INSTANCE.FormatCoin(GoldReward(player.GetAirplaneCost(id)));
            _imgAirplane?.Node.SetActive(false);
            _imgGold?.SetActive(true);
            return;
        }

        _unlockId = id;
        _goldId = -1;
        if (_tex != null) _tex.Content = LanguageManager.Instance.TextOr("store_offer_unlock", GetAirplaneUnlock);
        (adCount == AdCount.One ? _btnOneAd : _btnTwoAd)?.Node.SetActive(true);
        _imgGold?.SetActive(false);
        if (_imgAirplane != null)
        {
            _imgAirplane.Node.SetActive(true);
            // Airplane 3 loads "plane_3c"; if nothing loads, the image keeps its current texture.
            var skin = Resources.Load<Texture2D>("UIForm/MainForm/AirPlane/plane_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "c");
            if (skin != null) _imgAirplane.Texture = skin;
        }
    }

    /// <summary>Hides the panel.</summary>
    public void ClosePlane()
    {
        _pop?.Kill(false);
        _pop = null;
        // A pop stopped midway leaves the node partly scaled, so full size is restored by hand.
        if (_tips != null) _tips.RectTransform.LocalScale = Vector3.One;
        _plane.SetActive(false);
    }

    void Pop()
    {
        if (_tips == null) return;
        // Stops the previous pop so that two tweens never drive the same scale; the new one starts
        // at 0.7 and overshoots full size slightly before settling.
        _pop?.Kill(false);
        _tips.RectTransform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        _pop = _tips.RectTransform.TweenScale(Vector3.One, 0.25f).SetEase(Ease.OutBack);
    }

    /// <summary>trunc(1.2 × price).</summary>
    public static BigInteger GoldReward(BigInteger price) => price * 12 / 10;

    /// <summary>
    /// Serves both unlock buttons. The id is copied before the video starts, so a later Display
    /// cannot change which airplane the callback unlocks.
    /// </summary>
    void UnlockByAd()
    {
        HangarServices.Click();
        var id = _unlockId;
        if (id < 0) return;
        HangarServices.ShowRewardAd(() =>
        {
            StoreMgr.INSTANCE.GetPlayerMgr().AlterAirplaneUnLock(id);
            var counter = StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterLookAdGetHightLevel_1();
            PointHelper.SendAdCounterPoint(PointConfig.watch_ad_high_level_aircraft, PointConfig.KeyName.watch_ad_get_double_tax, counter);
            ClosePlane();
        });
    }

    void GoldForAd()
    {
        HangarServices.Click();
        var id = _goldId;
        if (id < 0) return;
        HangarServices.ShowRewardAd(() =>
        {
            var player = StoreMgr.INSTANCE.GetPlayerMgr();
            // Integer arithmetic, multiplying before dividing: a cost of 99 gives 1188 / 10 = 118.
            var reward = GoldReward(player.GetAirplaneCost(id));
            // The gold is added by the callback passed here, not by this method, so adding it here
            // as well would pay twice.
            GoldFlight.Claim(_plane.Find("Tips/ImgGold")?.RectTransform.Position, reward, () => player.AddGold(reward));
            var counter = StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterLookAdGetStoreGold();
            PointHelper.SendAdCounterPoint(PointConfig.watch_ad_store_revenue, PointConfig.KeyName.watch_ad_get_double_tax, counter);
        });
    }
}

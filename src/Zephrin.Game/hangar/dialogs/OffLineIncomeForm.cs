using System.Globalization;
using System.Numerics;
using Vantor;
using Zephrin.Engine.UI;
using Zephrin.Game.Services;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The welcome-back dialog ("Form/OffLineIncomeForm"), opened at start-up after two hours or
/// more away with the time away (a <see cref="TimeSpan"/>, at most 12 hours). It shows the gold
/// the board's airplanes earned meanwhile and pays it once: claimed, closed, or doubled (with
/// 180 seconds of double speed) after a rewarded video.
/// </summary>
public sealed class OffLineIncomeForm : BaseForm
{
    public const string BTN_CLAIM = "Form/Plane/BtnClaim";
    public const string BTN_DOUBLE = "Form/Plane/BtnDouble";
    public const string BTN_EXIST = "Form/ImgTitle/BtnExist";
    public const string TEX_OFF_LINE_TIME = "Form/Plane/ImgBg/TexOffLineTime";
    public const string TEX = "Form/Plane/Tex";

    static readonly string MessageFormat = "You have leave for <color=#FAD803>{0}</color> minutes";

    BigInteger _income;
    bool _isCollect;
    bool _closing;

    /// <summary>The income of this absence (doubled once the video was watched).</summary>
    public BigInteger Income => _income;
    public bool IsCollected => _isCollect;

    public override void Init()
    {
        OnClick(BTN_CLAIM, OnClaim);
        OnClick(BTN_DOUBLE, OnDouble);
        OnClick(BTN_EXIST, OnClaim);
    }

    public override void Display(params object?[] args)
    {
        base.Display(args);
        var away = args is { Length: > 0 } && args[0] is TimeSpan t ? t : TimeSpan.Zero;
        if (away < TimeSpan.Zero) away = TimeSpan.Zero;
        var holder = StoreMgr.INSTANCE.GetPlayerMgr();
        _income = ComputeIncome(holder, away);
        // until it is claimed the player manager holds it, and pays it should the game quit first
        holder.HoldOffLineIncome(_income);
        _isCollect = false;
        _closing = false;
        SetButtons(true);
        ShowDouble(!_income.IsZero);
        TextSetContont(TEX_OFF_LINE_TIME, CoinInfo.INSTANCE.FormatCoin(_income));
        TextSetContont(TEX, string.Format(CultureInfo.InvariantCulture, Vantor.LanguageManager.Instance.TextOr("offline_away", MessageFormat), away.TotalMinutes.ToString("f0", CultureInfo.InvariantCulture)));
        // the opener plays the pop-in on the returned animation support (the main screen's income
        // button, the initial form); a pop-out still running from the last close stops here
        DialogPop.Stop(this);
    }

    /// <summary>What the airplanes on the board earn in <paramref name="away"/>: per airplane, its
    /// finished laps times its gold per lap. Boxes, empty and locked slots earn nothing; the
    /// double-speed boost does not count.</summary>
    public static BigInteger ComputeIncome(PlayerMgr player, TimeSpan away)
    {
        var seconds = (float)away.TotalSeconds;
        var sum = BigInteger.Zero;
        foreach (var slot in player.GetAirFieldInfos())
        {
            if (!slot.IsAirPlane()) continue;
            if (player.GetAirplaneTaxRevenue(slot.AirPlaneId) is not { } row || row.EarningTime <= 0f) continue;
            var laps = MathF.Truncate(seconds / row.EarningTime);
            if (laps <= 0f) continue;
            sum += new BigInteger(laps) * row.Earning;
        }
        return sum;
    }

    /// <summary>A video doubles something only when there is something: on nothing earned the
    /// dialog offers Claim alone, in the middle of the space the two buttons share.</summary>
    void ShowDouble(bool on)
    {
        GetNode(BTN_DOUBLE)?.SetActive(on);
        if (GetNode(BTN_CLAIM) is not { } claim) return;
        _claimHome ??= claim.RectTransform.AnchoredPosition;
        claim.RectTransform.AnchoredPosition = on ? _claimHome.Value : _claimHome.Value + new Vector2(0f, CLAIM_ALONE_RISE);
    }

    /// <summary>How far Claim moves up when it stands alone (canvas units).</summary>
    public const float CLAIM_ALONE_RISE = 110f;
    Vector2? _claimHome;

    void SetButtons(bool on)
    {
        if (GetControl<Button>(BTN_CLAIM) is { } claim) claim.Interactable = on;
        if (GetControl<Button>(BTN_DOUBLE) is { } dbl) dbl.Interactable = on;
    }

    /// <summary>Claim, and the close button too: either pays the single amount once, then closes.</summary>
    void OnClaim()
    {
        HangarServices.Click();
        if (!_isCollect)
        {
            _isCollect = true;
            var income = _income;
            var player = StoreMgr.INSTANCE.GetPlayerMgr();
            player.ReleaseOffLineIncome();
            GoldFlight.Claim(CoinsWorld(), income, () => player.AddGold(income));
            SetButtons(false);
        }
        Close();
    }

    void OnDouble()
    {
        HangarServices.Click();
        if (_isCollect || _income.IsZero) return;
        HangarServices.ShowRewardAd(() =>
        {
            // the dialog may have been claimed or closed while the video played: pay only once
            if (_isCollect) return;
            _isCollect = true;
            var player = StoreMgr.INSTANCE.GetPlayerMgr();
            player.ReleaseOffLineIncome();
            player.AlterWatchADTime();
            _income *= PlayerConfig.MULTIPLE_REWARD;
            var income = _income;
            GoldFlight.Claim(CoinsWorld(), income, () => player.AddGold(income));
            var count = StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterLookAdGetDoubleOffOnlineReward();
            PointHelper.SendAdCounterPoint(PointConfig.watch_ad_revenue, PointConfig.KeyName.watch_ad_get_double_tax, count);
            SetButtons(false);
            Close();
        });
    }

    /// <summary>Where the claimed coins start: the dialog's coin stack.</summary>
    Vector3? CoinsWorld() => GetNode(IMG_COINS)?.RectTransform.Position;
    public const string IMG_COINS = "Form/Plane/ImgCoins";

    void Close()
    {
        if (_closing) return;
        _closing = true;
        DialogPop.Close(this);
    }
}

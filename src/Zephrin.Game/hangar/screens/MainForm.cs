using System.Globalization;
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zyn;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The hangar screen "Form/MainForm": gold and income labels, the level strip, the passing
/// strip, the board with its quick-buy button, the shop, income and settings buttons, the flying
/// gift and the battle button. It routes the hangar's messages, runs the one-second countdown
/// (boost time and pending air drops) and opens the new-level dialog.
/// </summary>
public sealed class MainForm : BaseForm
{
    public const string FORM_TEMPLATE = "Form/Template";
    public const string BTN_BATTLE_GAME = "Form/BtnBattleGame";
    public const string BTN_IN_COME = "Form/BottomPlane/BtnInCome";
    /// <summary>The boost's time left, over the income button while the boost runs.</summary>
    public const string BOOST_TIME = "Form/BottomPlane/BtnInCome/BoostTime";
    public const string BOOST_TIME_TEXT = "Form/BottomPlane/BtnInCome/BoostTime/Tex";
    public const string BTN_SHOP = "Form/BottomPlane/BtnShop";
    public const string BTN_SETTING = "Form/TopPlane/OneRow/BtnSetting";
    public const string TEX_ALL_PRICE = "Form/BottomPlane/BtnBuyAirplane/GoldPlane/Plane/ImgBG/TexAllPrice";
    public const string TEX_TAX_REVENUE = "Form/BottomPlane/BtnBuyAirplane/GoldPlane/Plane/ImgBG/TexTaxRevenue";
    public static readonly string HOME_SETTING_PANEL = "Prefabs/UIPanel/HomeSettingPanel";

    MainUIControl? _mainUIControl;
    FlyGift? _flyGift;
    float _oneSecond;
    Tween? _goldPulse;

    static PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();

    public MainUIControl? MainUIControl => _mainUIControl;
    public FlyGift? FlyGift => _flyGift;

    public override void Init()
    {
        var archive = StoreMgr.INSTANCE.GetStroePPOrAMMgr();
        if (archive.GetIsFirstLaunch())
        {
            archive.AlterIsFirstLaunchFalse();
            HangarServices.SendNullEvent(Zephrin.Game.Services.PointConfig.firstoffline);
            // the new-player guide opens once it is part of the game
            if (FormMgr.GetInstance().FindForm(FormNameConfig.NEW_PLAYER_GUIDE) != null)
                ShowForm(FormType.NewbieBoot, FormNameConfig.NEW_PLAYER_GUIDE, false, "SyntheticAirplaneGuide");
        }

        GetNode(FORM_TEMPLATE)?.SetActive(false);
        _mainUIControl = new MainUIControl(gameObject, this);
        _flyGift = new FlyGift(gameObject);

        OnClick(BTN_BATTLE_GAME, OnBattle);
        OnClick(BTN_IN_COME, ShowInCome);
        OnClick(BTN_SHOP, () =>
        {
            HangarServices.Click();
            ShowForm(FormType.Dialog, FormNameConfig.AIRPLANE_STORE_FORM);
        });
        OnClick(BTN_SETTING, () =>
        {
            HangarServices.Click();
            Zyn.UIManager.Instance.Create(HOME_SETTING_PANEL);
        });

        AddMsgListener(FormNameConfig.MAIN_FORM, OnMessage);

        Player.RefreshGoldAction += RefreshGold;
        Player.RefreshTaxRevenueAction += RefreshTaxRevenue;
        Player.RefreshGameLevelAction += OnGameLevel;
        Player.PlayerMaxAirplaneIdAction += ShowNewAirplane;
        Player.DoubleTaxTimeAction += RefreshBoostTime;

        _mainUIControl.RefreshUI();
        CheckAirDrop();
    }

    public override void Display(params object?[] args)
    {
        base.Display(args);
        HangarServices.PlayBGM(AudioConfig.MainFormBGM);
        _mainUIControl?.RefreshCurrLevel();
        Player.GetRefreshGoldAction();
        Player.GetTaxRevenue();
        _flyGift?.Fly();
        RefreshBoostTime(Player.GetWatchAdTimer());
    }

    public override void Updata()
    {
        _oneSecond += Time.deltaTime;
        // a float sum of frame times falls a hair short of a whole second; the tolerance keeps
        // the countdown on whole seconds instead of one frame late each time
        if (_oneSecond >= (float)PlayerConfig.ONE_SCOEND.TotalSeconds - 1e-4f)
        {
            _oneSecond = 0f;
            Player.SubtractionOneSecondTimer();
            CheckAirDrop();
        }
        // a video watched in a dialog adds time between two ticks
        if (Player.GetWatchAdTimer() != _shownBoost) RefreshBoostTime(Player.GetWatchAdTimer());
        _mainUIControl?.Updata();
        _flyGift?.Updata();
        StepCountUp();
    }

    /// <summary>Opens the double-speed dialog with its pop-in.</summary>
    public void ShowInCome()
    {
        var anima = ShowForm(FormType.Dialog, FormNameConfig.DOUBLE_SPEED_FORM);
        if (anima == null) return;
        anima.AlphaAnima(0.5f, 1f, 0.3f);
        anima.SizeAnima(new Vector3(0.3f, 0.3f, 1f), new Vector3(1.1f, 1.1f, 1f), 0.3f, Ease.OutExpo,
            () => anima.SizeAnima(new Vector3(1.1f, 1.1f, 1f), Vector3.One, 0.1f));
    }

    /// <summary>One pending air drop, when a slot is free.</summary>
    void CheckAirDrop()
    {
        if (Player.GetVoidAirFieldInfo() == null) return;
        var kind = Player.GetAirDropNoPPOrAm();
        var key = kind switch
        {
            AirDropType.NormalAirDrop or AirDropType.AirplaneAriDrop => EventNameConfig.AIR_DROP_AIRPLANE,
            AirDropType.GoldAirDrop => EventNameConfig.AIR_DROP_GOLD,
            AirDropType.AdAirDrop => EventNameConfig.AIR_DROP_AD,
            _ => null,
        };
        if (key != null) SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(key, null));
    }

    void OnMessage(KeyValuesUpdate msg)
    {
        var ui = _mainUIControl;
        if (ui == null) return;
        switch (msg.Key)
        {
            case EventNameConfig.AIR_DROP_AD: ui.AddAirDrop(AirDropType.AdAirDrop); break;
            case EventNameConfig.AIR_DROP_GOLD: ui.AddAirDrop(AirDropType.GoldAirDrop); break;
            case EventNameConfig.AIR_DROP_NORMAL: ui.AddAirDrop(AirDropType.NormalAirDrop); break;
            case EventNameConfig.AIR_DROP_AIRPLANE:
            {
                var r = HangarPlatform.Current.RandomRange(1, 3);
                ui.CreateAirplane((-1, Math.Max(1, Player.GetPlayerMaxAirplaneID() - r)));
                break;
            }
            case GoldFlight.GOLD_CLAIM:
                OnGoldClaim(msg.Values as Vector3?);
                break;
            case EventNameConfig.CREATE_AIRPLANE:
                if (AirplaneData(msg.Values) is { } data) ui.CreateAirplane(data);
                else Log.Error("CREATE_AIRPLANE: the value is not a (slot, level) pair: " + (msg.Values ?? "null"));
                break;
        }
    }

    static (int, int)? AirplaneData(object? v) => v switch
    {
        ValueTuple<int, int> t => t,
        KeyValuePair<int, int> p => (p.Key, p.Value),
        int[] { Length: 2 } a => (a[0], a[1]),
        _ => null,
    };

    // ---- the gold counter: a claim counts up with coins flying in --------------------------

    /// <summary>Seconds the counter takes to count up to a claimed balance.</summary>
    public const float COUNT_UP_SECONDS = 0.9f;
    /// <summary>Coins that fly to the counter for a claim.</summary>
    public const int CLAIM_COINS = 10;
    public const string GOLD_COIN_ICON = "Form/BottomPlane/BtnBuyAirplane/GoldPlane/Plane/ImgBG/ImgCoin";

    BigInteger _shownGold;
    bool _hasShownGold, _claimNext;
    BigInteger _countFrom, _countTo;
    float _countTime = -1f;
    Node? _coinLayer;

    /// <summary>True while the counter counts up to a claimed balance.</summary>
    public bool IsCountingUp => _countTime >= 0f;

    void OnGoldClaim(Vector3? from)
    {
        _claimNext = true;
        FlyCoins(from);
    }

    void FlyCoins(Vector3? from)
    {
        var target = GetNode(GOLD_COIN_ICON);
        if (target == null) return;
        if (!_coinLayer.IsAlive())
        {
            _coinLayer = new Node("ClaimCoins");
            _coinLayer.SetParent(gameObject, false);
            var rt = _coinLayer.RectTransform;
            rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
            // above the dialogs, so the coins are seen leaving a closing dialog
            var canvas = _coinLayer.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = 700;
        }
        _coinLayer!.SetAsLastSibling();
        var start = from ?? new Vector3(0f, 0f, target.RectTransform.Position.Z);
        var end = target.RectTransform.Position;
        var coinTexture = Resources.Load<Texture2D>("UIForm/Common/Coin");
        for (var i = 0; i < CLAIM_COINS; i++)
        {
            var coin = new Node("Coin");
            coin.SetParent(_coinLayer, false);
            var crt = coin.RectTransform;
            crt.SizeDelta = new Vector2(84f, 84f);
            var img = coin.AddComponent<Image>();
            img.Texture = coinTexture;
            img.RaycastTarget = false;
            var angle = i * MathF.PI * 2f / CLAIM_COINS;
            var spread = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f) * (0.35f + 0.1f * (i % 3));
            crt.Position = start;
            crt.LocalScale = new Vector3(0.3f);
            var delay = 0.035f * i;
            Tweens.Sequence().KillWith(coin)
                .Append(crt.TweenMove(start + spread, 0.22f).SetEase(Ease.OutQuad))
                .Join(crt.TweenScale(1f, 0.22f).SetEase(Ease.OutBack))
                .AppendInterval(delay)
                .Append(crt.TweenMove(end, 0.45f).SetEase(Ease.InQuad))
                .Join(crt.TweenScale(0.6f, 0.45f))
                .OnComplete(() => Node.Destroy(coin));
        }
    }

    void StepCountUp()
    {
        if (_countTime < 0f) return;
        _countTime += Time.deltaTime;
        var k = Math.Clamp(_countTime / COUNT_UP_SECONDS, 0f, 1f);
        if (k >= 1f) _countTime = -1f;
        var eased = 1f - (1f - k) * (1f - k);
        var shown = k >= 1f ? _countTo : _countFrom + (_countTo - _countFrom) * new BigInteger((int)(eased * 10000f)) / 10000;
        ShowGold(shown, pulse: k >= 1f);
    }

    void ShowGold(BigInteger gold, bool pulse)
    {
        _shownGold = gold;
        _hasShownGold = true;
        if (GetControl<Text>(TEX_ALL_PRICE) is not { } label) return;
        label.Content = CoinInfo.INSTANCE.FormatCoin(gold);
        if (pulse) Pulse(label);
    }

    void RefreshGold(BigInteger gold)
    {
        // a claim counts up from what the counter shows; any other change shows at once
        if ((_claimNext || IsCountingUp) && _hasShownGold && gold > _shownGold)
        {
            _claimNext = false;
            _countFrom = _shownGold;
            _countTo = gold;
            _countTime = 0f;
            return;
        }
        _claimNext = false;
        _countTime = -1f;
        ShowGold(gold, pulse: true);
    }

    void Pulse(Text label)
    {
        var rt = label.RectTransform;
        _goldPulse?.Kill();
        rt.LocalScale = Vector3.One;
        _goldPulse = Tweens.Sequence().KillWith(label.Node)
            .Append(rt.TweenScale(1.2f, 0.2f))
            .Append(rt.TweenScale(1f, 0.2f));
    }

    float _shownBoost = -1f;

    /// <summary>The badge over the income button: the boost's time left ("2:59", "1:00:00"),
    /// hidden while no boost runs.</summary>
    void RefreshBoostTime(float remaining)
    {
        _shownBoost = remaining;
        var badge = GetNode(BOOST_TIME);
        if (badge == null) return;
        var on = remaining >= 1f;
        badge.SetActive(on);
        if (on) TextSetContont(BOOST_TIME_TEXT, FormatBoostTime(remaining));
    }

    /// <summary>Whole seconds as m:ss below an hour, h:mm:ss from an hour on.</summary>
    public static string FormatBoostTime(float seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Floor(Math.Max(0f, seconds)));
        return t.TotalHours >= 1
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", (int)t.TotalHours, t.Minutes, t.Seconds)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}", t.Minutes, t.Seconds);
    }

    void RefreshTaxRevenue(decimal perSecond)
    {
        if (GetControl<Text>(TEX_TAX_REVENUE) is { } label) label.Content = FormatTaxRevenue(perSecond);
    }

    /// <summary>Above 1000 a second: the formatted whole number and "/s" (1.500K/s); else
    /// thousands with three decimals and "k/s" (0.250k/s).</summary>
    public static string FormatTaxRevenue(decimal t) =>
        t > 1000m
            ? CoinInfo.INSTANCE.FormatCoin(new BigInteger(decimal.Truncate(t))) + "/s"
            : string.Format(CultureInfo.InvariantCulture, "{0:f3}", t / 1000m) + "k/s";

    void OnGameLevel(int level) => _mainUIControl?.RefreshCurrLevel();

    void ShowNewAirplane(int level) => ShowForm(FormType.Dialog, FormNameConfig.NEW_AIRPLANE_FORM, true, level);

    void OnBattle()
    {
        HangarServices.Click();
        var best = Player.GetMaxPlane();
        if (best == null)
        {
            HangarServices.Alert("no airplane");
            return;
        }
        var item = _mainUIControl?.GetAirFiledMaxAirplane();
        ShowForm(FormType.Loading, FormNameConfig.LOADING_FORM, true, item, best.AirPlaneId, Player.GetGameLevel() + 1);
    }
}

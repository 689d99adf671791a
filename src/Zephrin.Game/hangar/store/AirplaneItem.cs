using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Color = Zephrin.Engine.Color;

namespace Zephrin.Game.Hangar;

/// <summary>What the shop's offer panel offers for an airplane.</summary>
public enum AdCount
{
    /// <summary>The unlock for one video.</summary>
    One = 0,
    /// <summary>The two-video unlock offer.</summary>
    Two = 1,
    /// <summary>Gold for a video (the price is more than the balance).</summary>
    NoMoney = 2,
}

/// <summary>
/// One row of the hangar shop: the airplane of one level with its name, its attack, power and
/// income bars, and one of four faces — not reached yet (a silhouette), buyable for gold, unlocked
/// by one video, or by the two-video offer. Pooled (<see cref="CacheObjType.StoreAirplaneItem"/>);
/// while taken out it follows gold changes (price colour) and store-state changes (face).
/// </summary>
public sealed class AirplaneItem : CacheObj
{
    public const string TEX_ID = "ImgAirplaneIdBg/TexID";
    public const string OTHER_STATE = "OtherState";
    public const string OTHER_SKIN = "OtherState/RagAirplaneSkin";
    public const string AIRPLANE_NAME = "OtherState/RagAirplaneSkin/AirplaneName";
    public const string ATTACK_BAR = "OtherState/Property/OneRow/Attack/ImgProgressBg/ImgProgress";
    public const string POWER_BAR = "OtherState/Property/TwoRow/Power/ImgProgressBg/ImgProgress";
    public const string INCOME_BAR = "OtherState/Property/ThreeRow/Income/ImgProgressBg/ImgProgress";
    /// <summary>The numbers beside the bars: attack, shots a second and gold per lap.</summary>
    public const string ATTACK_VALUE = "OtherState/Property/OneRow/Attack/Value";
    public const string POWER_VALUE = "OtherState/Property/TwoRow/Power/Value";
    public const string INCOME_VALUE = "OtherState/Property/ThreeRow/Income/Value";
    public const string BTN_BUY = "OtherState/BtnState/BtnBuyAirplane";
    public const string BTN_BUY_TEX = "OtherState/BtnState/BtnBuyAirplane/Tex";
    public const string BTN_ONE_AD = "OtherState/BtnState/BtnBuyAirplaneOneAd";
    public const string BTN_ONE_AD_TEX = "OtherState/BtnState/BtnBuyAirplaneOneAd/Tex";
    public const string BTN_TWO_AD = "OtherState/BtnState/BtnBuyAirplaneTwoAd";
    public const string BTN_TWO_AD_TEX = "OtherState/BtnState/BtnBuyAirplaneTwoAd/Tex";
    public const string NO_LEVEL_STATE = "NoLevelState";
    public const string NO_LEVEL_SKIN = "NoLevelState/RagAirplaneSkin";
    public const string NO_LEVEL_BTN_SKIN = "NoLevelState/BtnBuyAirplaneNoLevel/ImgAirplane";
    public const string NO_LEVEL_NAME = "NoLevelState/RagAirplaneSkin/Unknown";
    public const string NO_LEVEL_HINT = "NoLevelState/Hint";
    /// <summary>The name line of a locked row whose level the player has not reached yet.</summary>
    public const string UNKNOWN_NAME = "? ? ?";

    /// <summary>The price colour while the balance covers the price.</summary>
    public static readonly Color AffordableColor = Color.FromBytes(255, 255, 255, 255);
    /// <summary>The price colour while the balance is short.</summary>
    public static readonly Color ShortColor = Color.FromBytes(239, 77, 58, 255);

    int _airplaneID;
    AirplaneInfo? _airplaneInfo;
    AirplaneInfo? _maxAirplaneInfo;
    Action<AdCount, int>? _adRefresh;
    PlayerMgr? _subscribed;
    readonly Action<int> _onStoreState;
    readonly Action<BigInteger> _onGold;

    Text? _texId, _name, _price, _noLevelName, _noLevelHint;
    Image? _attack, _power, _income;
    Text? _attackValue, _powerValue, _incomeValue;
    Image? _otherSkin, _noLevelSkin, _noLevelBtnSkin;
    Node? _otherState, _noLevelState, _btnBuy, _btnOneAd, _btnTwoAd;

    public AirplaneItem(CacheObjType type, Node gameObject) : base(type, gameObject)
    {
        _onStoreState = OnStoreStateChanged;
        _onGold = _ => RefreshPriceColor();
    }

    /// <summary>The level this row shows.</summary>
    public int AirplaneID => _airplaneID;

    /// <summary>Finds the row's nodes and binds its buttons (once, when the pool makes it).</summary>
    public override void Init()
    {
        _texId = Find<Text>(TEX_ID);
        _name = Find<Text>(AIRPLANE_NAME);
        _price = Find<Text>(BTN_BUY_TEX);
        _noLevelName = Find<Text>(NO_LEVEL_NAME);
        _noLevelHint = Find<Text>(NO_LEVEL_HINT);
        _attack = Find<Image>(ATTACK_BAR);
        _power = Find<Image>(POWER_BAR);
        _income = Find<Image>(INCOME_BAR);
        _attackValue = Find<Text>(ATTACK_VALUE);
        _powerValue = Find<Text>(POWER_VALUE);
        _incomeValue = Find<Text>(INCOME_VALUE);
        _otherSkin = Find<Image>(OTHER_SKIN);
        _noLevelSkin = Find<Image>(NO_LEVEL_SKIN);
        _noLevelBtnSkin = Find<Image>(NO_LEVEL_BTN_SKIN);
        _otherState = _gameObject.Find(OTHER_STATE);
        _noLevelState = _gameObject.Find(NO_LEVEL_STATE);
        _btnBuy = _gameObject.Find(BTN_BUY);
        _btnOneAd = _gameObject.Find(BTN_ONE_AD);
        _btnTwoAd = _gameObject.Find(BTN_TWO_AD);
        _btnBuy?.GetComponent<Button>()?.OnClick.AddListener(BuyAirplane);
        _btnOneAd?.GetComponent<Button>()?.OnClick.AddListener(() => OpenTips(AdCount.One));
        _btnTwoAd?.GetComponent<Button>()?.OnClick.AddListener(() => OpenTips(AdCount.Two));
    }

    T? Find<T>(string path) where T : Component
    {
        var n = _gameObject.Find(path);
        if (n == null) Log.Error($"AirplaneItem: the entry template has no node {path}");
        return n?.GetComponent<T>();
    }

    /// <summary>Shows level <paramref name="airplaneID"/>; <paramref name="maxAirplaneInfo"/> is the
    /// record of the table's highest level (the bars' 100 %); <paramref name="adRefresh"/> opens
    /// the offer panel.</summary>
    public void Init(int airplaneID, AirplaneInfo? maxAirplaneInfo, Action<AdCount, int>? adRefresh)
    {
        _airplaneID = airplaneID;
        _maxAirplaneInfo = maxAirplaneInfo;
        _adRefresh = adRefresh;
        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        _airplaneInfo = player.GetAirplaneInfo(airplaneID);
        if (_airplaneInfo == null)
        {
            Log.Error("没有找到该飞机ID:" + airplaneID);
            return;
        }

        if (_texId != null) _texId.Content = airplaneID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var skin = Skin(airplaneID);
        foreach (var img in new[] { _otherSkin, _noLevelSkin, _noLevelBtnSkin })
            if (img != null && skin != null) img.Texture = skin;
        if (_name != null) _name.Content = _airplaneInfo.AirplaneName ?? "";

        SetBar(_attack, _airplaneInfo.Attack, _maxAirplaneInfo?.Attack ?? 0);
        SetBar(_power, _airplaneInfo.AttackSpeed, _maxAirplaneInfo?.AttackSpeed ?? 0);
        SetBar(_income, _airplaneInfo.AirplaneId, _maxAirplaneInfo?.AirplaneId ?? 0);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (_attackValue != null) _attackValue.Content = MathF.Round(_airplaneInfo.Attack).ToString("0", inv);
        if (_powerValue != null) _powerValue.Content = _airplaneInfo.AttackSpeed.ToString("0.0", inv);
        if (_incomeValue != null)
            _incomeValue.Content = StoreMgr.INSTANCE.GetPlayerMgr().GetAirplaneTaxRevenue(airplaneID) is { } pay ? CoinInfo.INSTANCE.FormatCoin(pay.Earning) : "0";

        RefreshPrice();

        Unsubscribe();
        player.UnlockStroeAirplaneAction += _onStoreState;
        player.RefreshGoldAction += _onGold;
        _subscribed = player;
        RefreshFace();
        RefreshPriceColor();
    }

    static Texture2D? Skin(int id)
    {
        var key = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rm = ResourcesMgr.INSTANCE;
        if (rm.IsInitialised) return rm.GetResoure(ResourcesType.MainFormAirplaneSkin, key);
        return Resources.Load<Texture2D>("UIForm/MainForm/AirPlane/plane_" + key + "c");
    }

    static void SetBar(Image? bar, float value, float max)
    {
        if (bar == null) return;
        bar.FillAmount = max > 0 && float.IsFinite(value) ? value / max : 0f;
    }

    void OnStoreStateChanged(int id)
    {
        if (id == _airplaneID) RefreshFace();
    }

    /// <summary>Shows the face of the row's store state: the silhouette for states 0 and 2, the
    /// one-video button for 3, the two-video button for 4, the buy button otherwise.</summary>
    public void RefreshFace()
    {
        if (_airplaneInfo == null) return;
        _btnBuy?.SetActive(false);
        _btnOneAd?.SetActive(false);
        _btnTwoAd?.SetActive(false);
        var state = _airplaneInfo.StoreState;
        if (state is AirplaneInfo.STATE_LOCK or AirplaneInfo.STATE_LOCK_LEVEL_HEIGH)
        {
            // a level already reached (the best one, or any while the best is 3 or less) is not
            // sold yet but is no secret: it keeps its name under the silhouette
            var reached = _airplaneID <= StoreMgr.INSTANCE.GetPlayerMgr().GetPlayerMaxAirplaneID();
            if (_noLevelName != null)
                _noLevelName.Content = reached ? _airplaneInfo.AirplaneName ?? UNKNOWN_NAME : UNKNOWN_NAME;
            if (_noLevelHint != null) _noLevelHint.Content = LockedHint(_airplaneID, reached);
            _noLevelState?.SetActive(true);
            _otherState?.SetActive(false);
            return;
        }
        _noLevelState?.SetActive(false);
        _otherState?.SetActive(true);
        if (state == AirplaneInfo.STATE_LOCK_ONE_AD) _btnOneAd?.SetActive(true);
        else if (state == AirplaneInfo.STATE_LOCK_TWO_AD) _btnTwoAd?.SetActive(true);
        else
        {
            RefreshPrice();
            _btnBuy?.SetActive(true);
        }
    }

    /// <summary>What a locked row says: a level not reached yet asks for more merging; a level the
    /// player already flies names the best level at which the shop first offers it (the two-video
    /// offer comes one level above it, and never below level 4).</summary>
    public static string LockedHint(int level, bool reached)
    {
        if (!reached) return LanguageManager.Instance.TextOr("store_undiscovered", UNDISCOVERED_HINT);
        var at = Math.Max(level + 1, PlayerConfig.STORE_RESTRICTIONS + 1);
        return string.Format(System.Globalization.CultureInfo.InvariantCulture,
            LanguageManager.Instance.TextOr("store_unlock_at", UNLOCK_AT_HINT), at);
    }

    public const string UNDISCOVERED_HINT = "Keep merging to unlock this one.";
    public const string UNLOCK_AT_HINT = "Merge a level {0} airplane to unlock it here.";

    void RefreshPrice()
    {
        if (_price == null || _airplaneInfo == null) return;
        _price.Content = CoinInfo.INSTANCE.FormatCoin(StoreMgr.INSTANCE.GetPlayerMgr().GetAirplaneCost(_airplaneID));
    }

    /// <summary>White while the balance covers the price, red otherwise.</summary>
    public void RefreshPriceColor()
    {
        if (_price == null || _airplaneInfo == null) return;
        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        _price.Color = player.GetGoldCount() >= player.GetAirplaneCost(_airplaneID) ? AffordableColor : ShortColor;
    }

    void OpenTips(AdCount count)
    {
        HangarServices.Click();
        Punch();
        _adRefresh?.Invoke(count, _airplaneID);
    }

    /// <summary>The buy button: short gold opens the gold-for-a-video offer; a full board alerts
    /// "No space."; otherwise the price is charged and the airplane goes to the lowest free slot.</summary>
    void BuyAirplane()
    {
        HangarServices.Click();
        Punch();
        if (_airplaneInfo == null) return;
        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        if (player.GetAirplaneCost(_airplaneID) > player.GetGoldCount())
        {
            _adRefresh?.Invoke(AdCount.NoMoney, _airplaneID);
            return;
        }
        var slot = player.GetVoidAirFieldInfo();
        if (slot == null)
        {
            HangarServices.Alert("No space.");
            return;
        }
        if (!player.BuyAirplane(_airplaneID)) return;
        MessageCenter.SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(EventNameConfig.CREATE_AIRPLANE, (slot.Num, _airplaneID)));
        RefreshPrice();
        RefreshPriceColor();
    }

    void Punch()
    {
        if (_btnBuy == null) return;
        var target = _btnBuy.ActiveSelf ? _btnBuy : _btnOneAd?.ActiveSelf == true ? _btnOneAd : _btnTwoAd;
        if (target == null) return;
        target.RectTransform.LocalScale = Vector3.One;
        AddTween("punch", target.RectTransform.TweenPunchScale(new Vector3(0.12f, 0.12f, 0), 0.25f, 6, 0.6f));
    }

    void Unsubscribe()
    {
        if (_subscribed == null) return;
        _subscribed.UnlockStroeAirplaneAction -= _onStoreState;
        _subscribed.RefreshGoldAction -= _onGold;
        _subscribed = null;
    }

    /// <summary>Back to the pool; the row stops following gold and store changes.</summary>
    public override void Destory()
    {
        Unsubscribe();
        base.Destory();
    }

    public override void NoActionDestory()
    {
        Unsubscribe();
        base.NoActionDestory();
    }
}

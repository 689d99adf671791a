using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The quick-buy button "Form/BottomPlane/BtnBuyAirplane": a tap buys the cheapest useful
/// airplane into the first free slot; while an airplane is dragged it shows the sell face and
/// is the sell target.
/// </summary>
public sealed class AirFieldStore : BaseClass
{
    public const string PRICE_PLANE = "PricePlane";
    public const string PRICE_TEXT = "PricePlane/TexPrice";
    public const string PRICE_AIRPLANE = "PricePlane/RagAirplane";
    public const string CANT_BUY_PLANE = "CantBuyPlane";
    public const string CANT_BUY_TEXT = "CantBuyPlane/TexPrice";
    public const string CANT_BUY_AIRPLANE = "CantBuyPlane/RagAirplane";
    public const string SELL_PLANE = "SellPlane";
    public const string SELL_TEXT = "SellPlane/TexSell";
    /// <summary>What the dragged airplane sells for, under SELL.</summary>
    public const string SELL_PRICE_TEXT = "SellPlane/TexSellPrice";
    /// <summary>World units per canvas unit, as the drop-distance correction uses it.</summary>
    public const float WORLD_PER_CANVAS = 0.004273504f;

    public static readonly Color AffordableColor = new(1f, 1f, 1f, 1f);
    public static readonly Color ShortColor = new(239 / 255f, 77 / 255f, 58 / 255f, 1f);

    readonly MainForm? _mainForm;
    readonly Action<int, int> _buyAirplane;
    readonly Node? _pricePlane, _cantBuyPlane, _sellPlane;
    readonly Text? _priceText, _cantBuyText;
    readonly Image? _priceAirplane, _cantBuyAirplane;
    bool _selling;

    public AirFieldStore(Node gameObject, MainForm? mainForm, Action<int, int> buyAirplane) : base(gameObject)
    {
        _mainForm = mainForm;
        _buyAirplane = buyAirplane;
        _pricePlane = gameObject.Find(PRICE_PLANE);
        _cantBuyPlane = gameObject.Find(CANT_BUY_PLANE);
        _sellPlane = gameObject.Find(SELL_PLANE);
        _priceText = gameObject.Find(PRICE_TEXT)?.GetComponent<Text>();
        _cantBuyText = gameObject.Find(CANT_BUY_TEXT)?.GetComponent<Text>();
        _priceAirplane = gameObject.Find(PRICE_AIRPLANE)?.GetComponent<Image>();
        _cantBuyAirplane = gameObject.Find(CANT_BUY_AIRPLANE)?.GetComponent<Image>();
        gameObject.GetComponent<Button>()?.OnClick.AddListener(OnClick);
        Player.RefreshGoldAction += OnGold;
        MessageCenter.AddMsgListener(FormNameConfig.MAIN_FORM, OnMessage);
        RefreshDisplay();
    }

    static PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();

    /// <summary>The level the quick buy buys: the best level minus 3, at least 1.</summary>
    public static int QuickBuyLevel() => Player.Board.QuickBuyLevel();

    /// <summary>As a drop target the button counts as touching the point while the point lies over
    /// it (distance 0); elsewhere its plain distance counts.</summary>
    public override float Distance(Vector3 worldPos)
    {
        var rt = gameObject.RectTransform;
        var local = rt.InverseTransformPoint(worldPos);
        if (rt.Rect.Contains(new Vector2(local.X, local.Y))) return 0f;
        return Vector3.Distance(rt.Position, worldPos);
    }

    void OnClick()
    {
        HangarServices.Click();
        var slot = Player.GetVoidAirFieldInfo();
        if (slot == null)
        {
            HangarServices.Alert("No space");
            return;
        }
        var level = QuickBuyLevel();
        if (Player.BuyAirplane(level)) _buyAirplane(slot.Num, level);
        else _mainForm?.ShowInCome();
        RefreshDisplay();
    }

    void OnGold(BigInteger _) => RefreshDisplay();

    void OnMessage(KeyValuesUpdate msg)
    {
        if (msg.Key != EventNameConfig.SELL_AIRPLANE_EVENT || msg.Values is not bool selling) return;
        _selling = selling;
        if (selling)
        {
            _pricePlane?.SetActive(false);
            _cantBuyPlane?.SetActive(false);
            _sellPlane?.SetActive(true);
        }
        else
        {
            _sellPlane?.SetActive(false);
            RefreshDisplay();
        }
    }

    /// <summary>Level, price, price colour and face of the button.</summary>
    public void RefreshDisplay()
    {
        var level = QuickBuyLevel();
        var price = Player.GetAirplaneCost(level);
        var affordable = Player.GetGoldCount() >= price;
        var text = CoinInfo.INSTANCE.FormatCoin(price);
        var skin = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.MainFormAirplaneSkin, level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (_priceText != null) { _priceText.Content = text; _priceText.Color = affordable ? AffordableColor : ShortColor; }
        if (_cantBuyText != null) { _cantBuyText.Content = text; _cantBuyText.Color = affordable ? AffordableColor : ShortColor; }
        if (skin != null)
        {
            if (_priceAirplane != null) _priceAirplane.Texture = skin;
            if (_cantBuyAirplane != null) _cantBuyAirplane.Texture = skin;
        }
        // while an airplane is dragged the sell face stays up
        if (_selling) return;
        _cantBuyPlane?.SetActive(!affordable);
        _pricePlane?.SetActive(affordable);
    }

    /// <summary>Shows what the airplane being dragged would sell for.</summary>
    public void ShowSellPrice(BigInteger price)
    {
        if (gameObject.Find(SELL_PRICE_TEXT)?.GetComponent<Text>() is { } label)
            label.Content = "+" + CoinInfo.INSTANCE.FormatCoin(price);
    }

    internal void Release()
    {
        Player.RefreshGoldAction -= OnGold;
        MessageCenter.RemoveMsgListener(FormNameConfig.MAIN_FORM, OnMessage);
    }
}

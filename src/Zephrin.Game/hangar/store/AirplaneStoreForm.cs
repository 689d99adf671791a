using System.Collections;
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The hangar shop (a dialog, "Form/AirplaneStoreForm"): one entry per airplane level of the
/// table, created one per frame from the pool at every opening, with the offer panel for the
/// video unlocks and gold for a video. Opened by the main screen's shop button.
/// </summary>
public sealed class AirplaneStoreForm : BaseForm
{
    public const string BTN_EXIST = "Form/TopPlane/BtnExist";
    public const string TEX_GOLD = "Form/TopPlane/Plane/ImgBG/TexGold";
    public const string TEMP_ITEM = "Form/AllPlane/Scroll View/TempItem";
    public const string CONTENT = "Form/AllPlane/Scroll View/Viewport/Content";
    public const string SCROLL_VIEW = "Form/AllPlane/Scroll View";
    /// <summary>Entries are named by level under the list content ("AirplaneItem_3").</summary>
    public static readonly string ITEM_NAME = "AirplaneItem_";

    readonly List<AirplaneItem> _airplaneItems = new();
    AirplaneStoreTipsLane? _tipsLane;
    TaskHandle? _createTask;
    Action<BigInteger>? _goldHandler;

    /// <summary>The entries created since the last opening, in level order.</summary>
    public IReadOnlyList<AirplaneItem> Items => _airplaneItems;

    /// <summary>The offer panel.</summary>
    public AirplaneStoreTipsLane? TipsLane => _tipsLane;

    public override void Init()
    {
        OnClick(BTN_EXIST, () =>
        {
            if (_closing) return;
            _closing = true;
            HangarServices.Click();
            // the shop pops out like the other dialogs, then closes
            DialogPop.Close(this);
        });
        _tipsLane = new AirplaneStoreTipsLane(gameObject);
        _tipsLane.ClosePlane();
        var template = GetNode(TEMP_ITEM);
        if (template != null) CachePoolMgr.GetInstance().SetBackups(CacheObjType.StoreAirplaneItem, template);

        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        _goldHandler = gold => TextSetContont(TEX_GOLD, CoinInfo.INSTANCE.FormatCoin(gold));
        player.RefreshGoldAction += _goldHandler;
        player.GetRefreshGoldAction();
    }

    bool _closing;

    public override void Display(params object?[] args)
    {
        base.Display(args);
        _closing = false;
        DialogPop.Stop(this);
        gameObject.RectTransform.LocalScale = Vector3.One;
        if (gameObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = 1f;
        _tipsLane?.ClosePlane();
        SizeContent();
        if (_createTask != null)
        {
            _createTask.Stop();
            ReturnItems();
        }
        var host = FormMgr.GetInstance().Node;
        _createTask = host.StartTask(CreateItems());
        PopIn();
    }

    /// <summary>Content height = (entry height + vertical spacing) × (highest id / columns) + top inset; y back to 0.</summary>
    void SizeContent()
    {
        var content = GetNode(CONTENT);
        var template = GetNode(TEMP_ITEM);
        if (content == null || template == null) return;
        var grid = content.GetComponent<GridLayoutGroup>();
        var columns = grid != null && grid.Constraint == GridConstraint.FixedColumnCount ? Math.Max(1, grid.ConstraintCount) : 1;
        var spacing = grid?.Spacing.Y ?? 0f;
        var top = grid?.Padding.Top ?? 0f;
        var maxId = StoreMgr.INSTANCE.GetPlayerMgr().GetMaxAirplaneID();
        var rt = content.RectTransform;
        var height = (template.RectTransform.SizeDelta.Y + spacing) * (maxId / (float)columns) + top;
        rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
        // back to the top of the list: the content hangs from the viewport's top edge, so its
        // anchored position (not its local position, which is measured from the viewport's
        // middle) goes to 0; the list starts at row 1 instead of sliding up there
        rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, 0f);
        GetNode(SCROLL_VIEW)?.GetComponent<ScrollRect>()?.StopMovement();
    }

    IEnumerator CreateItems()
    {
        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        var rows = player.GetAllAirplaneInfo();
        var max = player.GetAirplaneInfo(player.GetMaxAirplaneID()) ?? player.GetMaxAirplaneInfoList();
        var content = GetNode(CONTENT);
        for (var i = 1; i <= rows.Count; i++)
        {
            var item = CachePoolMgr.GetInstance().GetOutCache<AirplaneItem>(CacheObjType.StoreAirplaneItem, content);
            if (item != null)
            {
                item.gameObject.SetAsLastSibling();
                // named by level, so a script or a log can point at one entry
                item.gameObject.Name = ITEM_NAME + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                item.Init(i, max, (count, id) => _tipsLane?.Display(count, id));
                _airplaneItems.Add(item);
            }
            yield return null;
        }
    }

    void ReturnItems()
    {
        foreach (var item in _airplaneItems) item.Destory();
        _airplaneItems.Clear();
    }

    void PopIn()
    {
        var panel = gameObject.Find("Form");
        if (panel == null) return;
        panel.RectTransform.LocalScale = new Vector3(0.85f, 0.85f, 1f);
        panel.RectTransform.TweenScale(Vector3.One, 0.22f).SetEase(Ease.OutBack);
    }

    public override void LeaveForm()
    {
        _tipsLane?.ClosePlane();
        ReturnItems();
    }
}

using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Hangar;

/// <summary>
/// An air-drop box on a slot: it falls in from the air point, shakes for ever and, when tapped,
/// opens into an airplane a few levels below the player's best.
/// </summary>
public sealed class AirDrop : ItemInfo
{
    public const string RAG_AIRPLANE_COPY = "RagAirPlaneCopy";
    public const string BTN_OPEN_AIRDROP = "BtnOpenAirdrop";
    const string SHAKE_TWEEN = "Shake";
    const string ARRIVE_TWEEN = "Arrive";

    readonly AirDropType _kind;
    readonly Node? _airPoint;
    readonly Action<int, int> _addAirplane;
    readonly System.Random _shakeRandom;
    bool _opened;

    public AirDrop(Node gameObject, AirDropType kind, AirField slot, Node? airPoint, Action<int, int> addAirplane) : base(gameObject)
    {
        _kind = kind;
        _airField = slot;
        _airPoint = airPoint;
        _addAirplane = addAirplane;
        // a slot always gets the same shake rhythm
        _shakeRandom = new System.Random(slot.GetIndex());
        var skin = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.AirDrop, kind.ToString());
        if (skin != null && gameObject.Find(RAG_AIRPLANE_COPY)?.GetComponent<Image>() is { } img) img.Texture = skin;
        gameObject.Find(BTN_OPEN_AIRDROP)?.GetComponent<Button>()?.OnClick.AddListener(Open);
    }

    static PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();

    public AirDropType Kind => _kind;
    public override bool IsLeaving => _opened;

    /// <summary>Hidden at first; after 0.2 s it shows at the height of the air point and falls onto the anchor in 0.15 s, then shakes.</summary>
    public void Arrive()
    {
        var node = gameObject;
        node.SetActive(false);
        HangarServices.PlayEffect(Zyn.AudioConfig.AirplaneDown);
        var seq = Tweens.Sequence().KillWith(node);
        seq.AppendInterval(0.2f);
        seq.AppendCallback(() =>
        {
            node.SetActive(true);
            node.RectTransform.LocalPosition = Vector3.Zero;
            if (_airPoint != null)
            {
                var p = node.RectTransform.Position;
                node.RectTransform.Position = new Vector3(p.X, _airPoint.RectTransform.Position.Y, p.Z);
            }
        });
        seq.AppendCallback(() => AddTween(ARRIVE_TWEEN, node.RectTransform.TweenLocalMove(Vector3.Zero, 0.15f).KillWith(node).OnComplete(Shake)));
        AddTween(SHAKE_TWEEN, seq);
    }

    /// <summary>A random wait under a second, six rocks of 10 degrees, back to rest, four seconds, and again.</summary>
    void Shake()
    {
        if (_opened) return;
        // the finished cycle is dropped, not killed: this runs inside its completion
        _tweenDic.Remove(SHAKE_TWEEN);
        var rt = gameObject.RectTransform;
        var seq = Tweens.Sequence().KillWith(gameObject);
        seq.AppendInterval((float)_shakeRandom.NextDouble());
        for (var i = 0; i < 6; i++) seq.Append(rt.TweenLocalRotate(new Vector3(0, 0, i % 2 == 0 ? 10f : -10f), 0.15f));
        seq.Append(rt.TweenLocalRotate(Vector3.Zero, 0.2f));
        seq.AppendInterval(4f);
        seq.OnComplete(Shake);
        AddTween(SHAKE_TWEEN, seq);
    }

    /// <summary>The level a box of this kind opens into for the best level <paramref name="best"/>.</summary>
    public static int OpenLevel(AirDropType kind, int best)
    {
        if (best <= 4) return 1;
        var range = kind == AirDropType.NormalAirDrop ? PlayerConfig.NORMAL_AIRDROP_RANGE : PlayerConfig.GOLD_AIRDROP_RANGE;
        var b = HangarPlatform.Current.RandomRange(range[0], range[1]);
        var level = best - b;
        if (level <= 0)
        {
            Log.Warning("飞机ID出现问题：" + level + "  " + b);
            level = 1;
        }
        return level;
    }

    void Open()
    {
        if (_opened) return;
        var slot = _airField;
        Destory();
        HangarServices.PlayEffect(Zyn.AudioConfig.AirplaneDrugEnd);
        if (slot == null) return;
        if (_kind is AirDropType.NormalAirDrop or AirDropType.GoldAirDrop or AirDropType.AdAirDrop)
            _addAirplane(slot.GetIndex(), OpenLevel(_kind, Player.GetPlayerMaxAirplaneID()));
    }

    /// <summary>Stops the shake, empties the slot in the record, hides the node and removes it a second later.</summary>
    public override void Destory()
    {
        if (_opened) return;
        _opened = true;
        KillAllTweens();
        var slot = _airField;
        _airField = null;
        if (slot != null && slot.GetChildItemInfo() == this) slot.DeleteItemInfo();
        var node = gameObject;
        node.SetActive(false);
        Tweens.DelayedCall(1f, () => Node.Destroy(node)).KillWith(node);
    }

    /// <summary>Removes a box that never made it onto a slot.</summary>
    internal void DestroyNode()
    {
        _opened = true;
        KillAllTweens();
        Node.Destroy(gameObject);
    }
}

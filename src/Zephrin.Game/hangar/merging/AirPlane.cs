using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Hangar;

/// <summary>
/// An airplane on the board: its level, its slot, its earning pair and lap timer, and the drag
/// copy "RagAirPlaneCopy" the player moves around. Dropped on an airplane of its level it
/// merges, on another airplane it swaps, on an empty open slot it moves, on the quick-buy button
/// it is sold; anything else sends the copy gliding back.
/// </summary>
public sealed class AirPlane : ItemInfo
{
    public const string RAG_AIRPLANE_COPY = "RagAirPlaneCopy";
    public const string TEX_LEVEL = "AirplaneLevelBg/TexAirplaneLevelBg";
    public const string GOLD_COIN_EFFECT = "GoldCoinDirectional";
    public const string SYNTHETIC_EFFECT = "SoulExplosionOrange";

    /// <summary>Frames of a glide (back to the airplane, or to a new slot).</summary>
    public const int GLIDE_FRAMES = 5;
    /// <summary>Seconds of the merge slide.</summary>
    public const float MERGE_TIME = 0.3f;
    const string GROW_TWEEN = "Grow";
    const string BLINK_TWEEN = "Blink";
    const string MOVE_TWEEN = "Move";

    readonly int _airplaneId;
    readonly AirFieldControl _control;
    readonly MainFormPara _para;
    readonly Node _copy;
    readonly Image? _copyImage;
    readonly Node? _goldEffect;
    readonly Node? _syntheticEffect;
    readonly BigInteger _earning;
    readonly float _earningTime;
    float _timer;
    bool _grown;
    bool _dragging;
    bool _leaving;
    bool _destroyed;

    // a glide in progress: the node, where it started, the frames done, where it goes, what follows
    Node? _glideNode;
    Vector3 _glideStart;
    int _glideStep;
    Func<Vector3>? _glideTarget;
    Action? _glideDone;

    public AirPlane(Node gameObject, int airplaneId, AirField slot, AirFieldControl control) : base(gameObject)
    {
        _airplaneId = airplaneId;
        _control = control;
        _para = slot.Para;
        _copy = gameObject.Find(RAG_AIRPLANE_COPY) ?? gameObject;
        _copyImage = _copy.GetComponent<Image>();
        _goldEffect = gameObject.Find(GOLD_COIN_EFFECT);
        _syntheticEffect = gameObject.Find(SYNTHETIC_EFFECT);
        if (gameObject.Find(TEX_LEVEL)?.GetComponent<Text>() is { } level) level.Content = airplaneId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var skin = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.MainFormAirplaneSkin, airplaneId.ToString(System.Globalization.CultureInfo.InvariantCulture))
                   ?? Resources.Load<Texture2D>("UIForm/MainForm/AirPlane/plane_" + airplaneId + "c");
        if (gameObject.GetComponent<Image>() is { } own) own.Texture = skin;
        if (_copyImage != null) _copyImage.Texture = skin;

        var pair = Player.GetAirplaneTaxRevenue(airplaneId);
        _earning = pair?.Earning ?? BigInteger.Zero;
        _earningTime = pair?.EarningTime ?? 0f;
        if (_earningTime <= 0f) Log.Warning($"airplane level {airplaneId} has no lap time (EarningTime {_earningTime}); it earns nothing");

        var relay = Zyn.EventTriggerListener.Get(_copy);
        relay.BeginDrag = OnBeginDrag;
        relay.Drag = OnDrag;
        relay.EndDrag = OnEndDrag;

        _airField = slot;
        slot.SetChildPos(gameObject);
        gameObject.RectTransform.LocalScale = Vector3.One;
        gameObject.SetActive(true);

        // earning starts when the grow-in ends; its length is random so that the laps of the
        // airplanes on the board do not all fall on the same frame
        var grow = gameObject.RectTransform.TweenScale(1f, Utility.Random.GetRandom(0f, 5f)).KillWith(gameObject).OnComplete(() => _grown = true);
        AddTween(GROW_TWEEN, grow);
        // the visible pop of a new airplane
        _copy.RectTransform.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        _copy.RectTransform.TweenScale(1f, 0.35f).SetEase(Ease.OutBack).KillWith(_copy);
    }

    static PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();

    public int GetAirplaneID() => _airplaneId;
    public (BigInteger Earning, float EarningTime) TaxRevenueInfo() => (_earning, _earningTime);
    /// <summary>The image the player drags.</summary>
    public Node DragCopy => _copy;
    public bool IsEarning => _grown && !_dragging && !_leaving;
    public bool IsDragging => _dragging;
    public override bool IsLeaving => _leaving || _destroyed;

    public override void Updata()
    {
        StepGlide();
        // the lap timer runs also while earning is off, so a lap that fell due pays at once
        _timer += Time.deltaTime;
        if (!IsEarning || _earningTime <= 0f) return;
        var factor = Player.GetWatchAdTimer() > 0f ? PlayerConfig.TUP_WATCH_AD_PRIZE_TAX.Factor : 1;
        if (_timer >= _earningTime / factor)
        {
            _timer = 0f;
            HangarFx.Play(_goldEffect);
            Player.AddGold(_earning);
            HangarServices.PlayEffect(Zyn.AudioConfig.MainGetGoldCoinTax);
        }
    }

    // ---- the merge hint ----------------------------------------------------------------------

    /// <summary>Blinks the drag copy: alpha 0 at once, then 1, 0, 1, 0, 1 in steps of 0.3 s.</summary>
    public void RemindPlayer()
    {
        if (_copyImage == null || _destroyed) return;
        RemoveTween(BLINK_TWEEN);
        SetCopyAlpha(0f);
        var seq = Tweens.Sequence().KillWith(_copy);
        for (var i = 0; i < 5; i++) seq.Append(_copyImage.TweenFade(i % 2 == 0 ? 1f : 0f, 0.3f));
        AddTween(BLINK_TWEEN, seq);
    }

    public void StopPlayer()
    {
        RemoveTween(BLINK_TWEEN);
        SetCopyAlpha(1f);
    }

    void SetCopyAlpha(float a)
    {
        if (_copyImage == null) return;
        var c = _copyImage.Color;
        _copyImage.Color = new Color(c.R, c.G, c.B, a);
    }

    public void SynthetiEffects() => HangarFx.Play(_syntheticEffect);

    // ---- dragging ----------------------------------------------------------------------------

    void OnBeginDrag(PointerEventData e)
    {
        if (_leaving || _destroyed) return;
        _dragging = true;
        _glideNode = null;
        StopPlayer();
        MessageCenter.SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(EventNameConfig.SELL_AIRPLANE_EVENT, true));
        _control.Store.ShowSellPrice(Player.GetAirplaneOriginalPrice(_airplaneId));
        _copy.SetParent(_para.MovePlane, true);
        _copy.SetAsLastSibling();
        HangarServices.PlayEffect(Zyn.AudioConfig.AirplaneDrugStart);
    }

    void OnDrag(PointerEventData e)
    {
        if (!_dragging) return;
        var form = _para.FormRectt.Rect.Size;
        var sx = form.X / CanvasSpace.ReferenceWidth;
        var sy = form.Y / CanvasSpace.ReferenceHeight;
        _copy.RectTransform.LocalPosition += new Vector3(e.Delta.X * sx, e.Delta.Y * sy, 0f);
        _control.ShowMergeTarget(this, _copy.RectTransform.Position);
    }

    void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        _control.ClearMergeTarget();
        HangarServices.PlayEffect(Zyn.AudioConfig.AirplaneDrugEnd);
        MessageCenter.SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(EventNameConfig.SELL_AIRPLANE_EVENT, false));
        if (_destroyed) return;
        var own = _airField?.GetIndex() ?? -1;
        var target = _para.NearestAirFieldFunc(_copy.RectTransform.Position, own);
        if (target is AirFieldStore) { Sell(); return; }
        if (target is AirField slot && slot.TryBoxUpAirPlane(this)) { ResetCopy(); return; }
        BackCenter();
    }

    /// <summary>The copy goes back under the airplane as its first child at local position zero.</summary>
    void ResetCopy()
    {
        if (_copy == gameObject || _destroyed) return;
        _copy.SetParent(gameObject, false);
        _copy.SetAsFirstSibling();
        _copy.RectTransform.LocalPosition = Vector3.Zero;
        _copy.RectTransform.LocalScale = Vector3.One;
    }

    /// <summary>The copy glides back onto the airplane in five equal steps, one a frame.</summary>
    public override void BackCenter()
    {
        if (_copy == gameObject) return;
        StartGlide(_copy, () => gameObject.RectTransform.Position, ResetCopy);
    }

    void StartGlide(Node node, Func<Vector3> target, Action done)
    {
        _glideNode = node;
        _glideStart = node.RectTransform.Position;
        _glideStep = 0;
        _glideTarget = target;
        _glideDone = done;
    }

    void StepGlide()
    {
        if (_glideNode == null || _glideTarget == null) return;
        _glideStep++;
        if (_glideStep < GLIDE_FRAMES)
        {
            _glideNode.RectTransform.Position = Vector3.Lerp(_glideStart, _glideTarget(), _glideStep / (float)GLIDE_FRAMES);
            return;
        }
        _glideNode.RectTransform.Position = _glideTarget();
        var done = _glideDone;
        _glideNode = null;
        _glideTarget = null;
        _glideDone = null;
        done?.Invoke();
    }

    // ---- moves on the board --------------------------------------------------------------------

    /// <summary>Swap half: empties <paramref name="slot"/> in the record, holds it, glides there in
    /// five frames and records this airplane on it.</summary>
    public override void SetNewAirFiled(AirField slot)
    {
        _airField = slot;
        slot.DeleteItemInfo();
        slot.Hold(this);
        gameObject.SetParent(_para.MovePlane, true);
        StartGlide(gameObject, () => slot.GetAirFieldGo().RectTransform.Position, () =>
        {
            if (!_destroyed && _airField == slot) slot.SetChildPos(gameObject);
        });
        Player.AddAirplane(slot.GetIndex(), _airplaneId);
    }

    /// <summary>Moves onto an empty open slot (the old slot is emptied in the record first).</summary>
    internal void MoveTo(AirField slot)
    {
        RestartSetAirField(slot);
        slot.Hold(this);
        slot.SetChildPos(gameObject);
        Player.AddAirplane(slot.GetIndex(), _airplaneId);
    }

    /// <summary>Merges with <paramref name="resident"/> on <paramref name="slot"/>: both slide onto the
    /// anchor in 0.3 s, then both go and the next level appears there.</summary>
    internal void MergeInto(AirField slot, AirPlane resident)
    {
        _leaving = true;
        resident._leaving = true;
        StopPlayer();
        resident.StopPlayer();
        var anchor = slot.GetAirFieldGo().RectTransform.Position;
        var plane = _para.MovePlane;
        gameObject.SetParent(plane, true);
        resident.gameObject.SetParent(plane, true);
        gameObject.RectTransform.Position = anchor - new Vector3(slot._xInterval, 0f, 0f);
        resident.gameObject.RectTransform.Position = anchor + new Vector3(slot._xInterval, 0f, 0f);
        AddTween(MOVE_TWEEN, gameObject.RectTransform.TweenMove(anchor, MERGE_TIME).KillWith(gameObject));
        var level = _airplaneId;
        resident.AddTween(MOVE_TWEEN, resident.gameObject.RectTransform.TweenMove(anchor, MERGE_TIME).KillWith(resident.gameObject).OnComplete(() =>
        {
            Destory();
            resident.Destory();
            HangarServices.PlayBlockEffect(Zyn.AudioConfig.SyntheticAircraft);
            _control.CreateMergeResult(slot, level + 1);
        }));
    }

    // ---- selling and removal -------------------------------------------------------------------

    void Sell()
    {
        var decision = Player.Board.Drop(_airField?.GetIndex() ?? Board.NO_TARGET, Board.SELL_TARGET);
        if (decision.Kind != DropKind.Sell)
        {
            if (decision.Refusal == DropRefusal.NoAirplanes) Log.Error("没有飞机?!怎么卖!");
            BackCenter();
            if (decision.Refusal == DropRefusal.LastOfBest) HangarServices.Alert("This plane is precious and can not be for sale.");
            return;
        }
        var price = Player.GetAirplaneOriginalPrice(_airplaneId);
        // the coins fly from where the airplane was let go to the gold counter, which counts up
        GoldFlight.Claim(_copy.RectTransform.Position, price, () => Player.AddGold(price));
        if (decision.OfBestLevel) Log.Info("当前的飞机,及其价格:" + _airplaneId + "  " + price);
        Destory();
    }

    /// <summary>Stops the blink, kills the tweens, empties the slot in the record and removes the node.</summary>
    public override void Destory()
    {
        if (_destroyed) return;
        _destroyed = true;
        _leaving = true;
        if (_dragging) _control.ClearMergeTarget();
        _dragging = false;
        _glideNode = null;
        StopPlayer();
        KillAllTweens();
        var slot = _airField;
        _airField = null;
        if (slot != null && slot.GetChildItemInfo() == this) slot.DeleteItemInfo();
        _control.Forget(this);
        if (_copy != gameObject && _copy.Parent != gameObject) Node.Destroy(_copy);
        Node.Destroy(gameObject);
    }

    /// <summary>The drop-in of an air-dropped airplane: from the height of the air point down to the anchor in 0.2 s.</summary>
    internal void DropIn(Node? airPoint)
    {
        if (airPoint == null) return;
        var p = gameObject.RectTransform.Position;
        gameObject.RectTransform.Position = new Vector3(p.X, airPoint.RectTransform.Position.Y, p.Z);
        AddTween(MOVE_TWEEN, gameObject.RectTransform.TweenLocalMove(Vector3.Zero, 0.2f).KillWith(gameObject));
    }

    public override string ToString() => $"AirPlane(level {_airplaneId}, slot {_airField?.GetIndex() ?? -1})";
}

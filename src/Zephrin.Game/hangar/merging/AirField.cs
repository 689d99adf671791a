using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Hangar;

/// <summary>
/// One airfield slot of the board: its index (0 to 11), the anchor items stand on, the lock
/// button (shown exactly while the slot is locked in the record) and the landing effect.
/// </summary>
public sealed class AirField : BaseClass
{
    public const string AIR_FIELD = "AirField";
    public const string BTN_LOCK = "StatePlane/BtnLock";
    public const string LANDING_EFFECT = "Effect/CartoonyBodySlam";
    public const string MERGE_GLOW = "MergeGlow";
    public const string UNLOCK_POP = "Effect/UnlockPop";
    /// <summary>The notice of a slot that has just opened.</summary>
    public const string SLOT_OPEN = "A new slot is open!";

    readonly int _index;
    readonly Node _airField;
    readonly Node? _btnLock;
    readonly Node? _landingEffect;
    readonly Node? _mergeGlow;
    readonly Node? _unlockPop;
    Tween? _glowPulse, _popTween;
    readonly Node _templateAirplane;
    readonly MainFormPara _para;
    /// <summary>Spacing of the merge animation, in world units.</summary>
    public readonly float _xInterval = 1f;
    ItemInfo? _itemInfo;

    public AirField(int index, Node gameObject, Node templateAirplane, MainFormPara para) : base(gameObject)
    {
        _index = index;
        _templateAirplane = templateAirplane;
        _para = para;
        _airField = gameObject.Find(AIR_FIELD) ?? gameObject;
        _btnLock = gameObject.Find(BTN_LOCK);
        _landingEffect = gameObject.Find(LANDING_EFFECT);
        _mergeGlow = gameObject.Find(MERGE_GLOW);
        _unlockPop = gameObject.Find(UNLOCK_POP);
        var button = _btnLock?.GetComponent<Button>();
        button?.OnClick.AddListener(OnLockClick);
    }

    static PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();

    public int GetIndex() => _index;
    public Node GetAirFieldGo() => _airField;
    public ItemInfo? GetChildItemInfo() => _itemInfo;
    public bool IsNull() => _itemInfo == null;
    public MainFormPara Para => _para;
    public Node TemplateAirplane => _templateAirplane;

    AirFieldInfo? Record => _index >= 0 && _index < Player.GetAirFieldInfos().Count ? Player.GetAirFieldInfos()[_index] : null;

    public override void Updata()
    {
        _itemInfo?.Updata();
    }

    /// <summary>Parents <paramref name="node"/> to the anchor at local position zero.</summary>
    public void SetChildPos(Node node)
    {
        node.SetParent(_airField, false);
        node.RectTransform.LocalPosition = Vector3.Zero;
    }

    /// <summary>Places an item on the slot without touching the record.</summary>
    public void RefreshAirField(ItemInfo item)
    {
        if (_itemInfo != null && _itemInfo != item)
        {
            Log.Error("已经有数据,不能直接装入:" + _itemInfo.GetType().Name);
            return;
        }
        _itemInfo = item;
        SetChildPos(item.gameObject);
        item.gameObject.RectTransform.LocalScale = Vector3.One;
    }

    /// <summary>Makes the slot hold <paramref name="item"/> (record untouched); false when it holds another.</summary>
    internal bool Hold(ItemInfo item)
    {
        if (_itemInfo != null && _itemInfo != item)
        {
            Log.Error("已经有数据,不能直接装入:" + _itemInfo.GetType().Name);
            return false;
        }
        _itemInfo = item;
        return true;
    }

    /// <summary>Empties the slot in the record and forgets its item.</summary>
    public void DeleteItemInfo()
    {
        _itemInfo = null;
        Player.DelAirplane(_index);
    }

    /// <summary>Forgets the item without touching the record (the item leaves for another slot).</summary>
    internal void Forget(ItemInfo item)
    {
        if (_itemInfo == item) _itemInfo = null;
    }

    public void DisplayState(bool show)
    {
        if (_btnLock != null && _btnLock.ActiveSelf != show) _btnLock.SetActive(show);
    }

    public void PlayLandingEffect() => HangarFx.Play(_landingEffect);

    /// <summary>Whether the slot is lit as the place a dragged airplane would merge.</summary>
    public bool IsMergeLit => _mergeGlow?.ActiveSelf == true;

    /// <summary>Lights the slot (a soft pulse) while a dragged airplane would merge here.</summary>
    public void ShowMergeGlow(bool on)
    {
        if (_mergeGlow == null || _mergeGlow.ActiveSelf == on) return;
        _glowPulse?.Kill();
        _glowPulse = null;
        _mergeGlow.SetActive(on);
        var rt = _mergeGlow.RectTransform;
        rt.LocalScale = Vector3.One;
        if (on)
            _glowPulse = rt.TweenScale(1.08f, 0.35f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).KillWith(_mergeGlow);
    }

    /// <summary>The slot has just opened (by level or by video): the lock bursts open with a puff
    /// of dust and the player is told.</summary>
    public void PlayUnlocked()
    {
        DisplayState(false);
        PlayLandingEffect();
        HangarServices.PlayEffect(Zyn.AudioConfig.AirplaneDown);
        HangarServices.Alert(SLOT_OPEN);
        if (_unlockPop == null) return;
        _popTween?.Kill();
        _unlockPop.SetActive(true);
        var rt = _unlockPop.RectTransform;
        rt.LocalScale = Vector3.One;
        var img = _unlockPop.GetComponent<Image>();
        if (img != null) img.Color = new Color(img.Color.R, img.Color.G, img.Color.B, 1f);
        var seq = Tweens.Sequence().KillWith(_unlockPop)
            .Append(rt.TweenScale(1.3f, 0.18f).SetEase(Ease.OutBack));
        if (img != null) seq.Join(img.TweenFade(0f, 0.45f));
        seq.Append(rt.TweenScale(0.2f, 0.2f).SetEase(Ease.InBack))
            .OnComplete(() => { if (_unlockPop.IsAlive()) { _unlockPop.SetActive(false); rt.LocalScale = Vector3.One; } });
        _popTween = seq;
    }

    /// <summary>Lets go of <paramref name="addAirPlane"/> over this slot: the board decides (merge,
    /// swap, move or refuse, see <see cref="Board.Drop"/>) and the slot plays it out. False when refused.</summary>
    public bool TryBoxUpAirPlane(AirPlane addAirPlane)
    {
        // a merge under way keeps both airplanes until it completes
        if (_itemInfo is AirPlane busy && (busy == addAirPlane || busy.IsLeaving || addAirPlane.IsLeaving)) return false;
        var old = addAirPlane.GetAirField();
        var decision = Player.Board.Drop(old?.GetIndex() ?? Board.NO_TARGET, _index);
        switch (decision.Kind)
        {
            case DropKind.Merge when _itemInfo is AirPlane resident:
                addAirPlane.MergeInto(this, resident);
                return true;
            case DropKind.Swap when _itemInfo is AirPlane resident && old != null:
                // the dragged airplane takes this slot, the resident takes its old slot
                addAirPlane.SetNewAirFiled(this);
                resident.SetNewAirFiled(old);
                return true;
            case DropKind.Move when _itemInfo == null:
                LogLanding();
                PlayLandingEffect();
                addAirPlane.MoveTo(this);
                return true;
        }
        switch (decision.Refusal)
        {
            case DropRefusal.TopLevel:
                HangarServices.Alert("The aircraft has reached the highest level");
                break;
            case DropRefusal.Locked:
                LogLanding();
                Log.Info("该机场还未解锁:" + _index + "   数组大小:" + Player.GetAirFieldInfos().Count);
                break;
        }
        return false;
    }

    void LogLanding() => Log.Info("添加飞机:" + _index + "   数组大小:" + Player.GetAirFieldInfos().Count);

    /// <summary>Puts an air-drop box on this slot and records it; false (box destroyed) when the slot holds something.</summary>
    public bool TryBoxupAirDorp(AirDrop box, AirDropType kind)
    {
        if (_itemInfo != null || Record is not { } info || info.CurrentState != AirFieldInfo.STATE_ALLOW)
        {
            box.DestroyNode();
            Log.Error("当前数据不为空,不能添加!!!");
            return false;
        }
        _itemInfo = box;
        SetChildPos(box.gameObject);
        Player.AddAirdrop(_index, kind);
        return true;
    }

    void OnLockClick()
    {
        HangarServices.Click();
        HangarServices.ShowRewardAd(() =>
        {
            Player.UnlockAirField(_index);
            PlayUnlocked();
        });
    }
}

/// <summary>Plays the particle effects of a node and its children.</summary>
public static class HangarFx
{
    public static void Play(Node? effect)
    {
        if (effect == null) return;
        if (!effect.ActiveSelf) effect.SetActive(true);
        var ps = effect.GetComponent<ParticleSystem>() ?? effect.GetComponentInChildren<ParticleSystem>();
        ps?.Restart();
    }
}

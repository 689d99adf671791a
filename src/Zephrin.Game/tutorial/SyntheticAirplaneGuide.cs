using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;
using Zephrin.Game.Services;

namespace Zephrin.Game.Guides;

/// <summary>
/// The merge tutorial: press the buy button (a copy over the real one) until the first two slots
/// both hold an airplane, then a hand slides between them until the board changes (the merge).
/// </summary>
public sealed class SyntheticAirplaneGuide : BaseGuide
{
    public const string BTN_BUY_AIRPLANE = "Form/BottomPlane/BtnBuyAirplane";
    public const string BUY_HINT = "Purchase of a new aircraft";
    public const string MERGE_HINT = "Synthesize higher levels";
    /// <summary>The level badge of an airplane on the board.</summary>
    public const string LEVEL_BADGE = "AirplaneLevelBg";
    /// <summary>The gold panel the buy button carries; the tutorial's copy leaves it to the live one.</summary>
    public const string GOLD_PANEL = "GoldPlane";
    /// <summary>The hand's path stands this far below each airplane (world units).</summary>
    public const float PATH_OFFSET = 0.7f;

    Tween? _tween;
    PlayerMgr? _subscribed;
    readonly List<Node> _lifted = new();
    readonly Action<int, int> _onBoardChanged;

    public SyntheticAirplaneGuide(NewPlayerGuide newPlayerGuide) : base(newPlayerGuide, NewPlayerGuide.SYNTHETICAIRPLANEGUIDE_PATH)
    {
        _onBoardChanged = CreateAirplane;
    }

    /// <summary>The step the tutorial is at.</summary>
    public enum Step { Idle, Buy, Merge, Ended }

    public Step Current { get; private set; } = Step.Idle;

    /// <summary>The hand's looping slide of the merge step (null outside it).</summary>
    public Tween? HandTween => _tween;

    /// <summary>Starts the tutorial. With airplanes already on the board there is nothing to teach:
    /// the guide form closes at once, so no invisible layer is left over the hangar.</summary>
    public void Start()
    {
        if (StoreMgr.INSTANCE.GetPlayerMgr().GetAirFiledMaxAirplaneID() != null)
        {
            Current = Step.Ended;
            _newPlayerGuide.GuideEnd(GuideType.SyntheticAirplaneGuide);
            return;
        }
        StepOneBuyAirplane();
        PointHelper.SendNullPoint(PointConfig.enter_the_game);
    }

    /// <summary>Press the buy button.</summary>
    public void StepOneBuyAirplane()
    {
        Current = Step.Buy;
        var copy = PlaceControlCopy(BTN_BUY_AIRPLANE, LanguageText.Get("guide_buy_hint", BUY_HINT), c =>
        {
            _newPlayerGuide.HideHandle();
            StepTwoCombination();
            Node.Destroy(c);
        });
        if (copy == null) { End(false); return; }
        // the copy is the button only: a copy of the gold panel it carries would stand frozen over
        // the live gold and income labels
        copy.Find(GOLD_PANEL)?.SetActive(false);
    }

    /// <summary>Point from the first airplane to the second, or back to buying while the first two slots are not both filled.</summary>
    public void StepTwoCombination()
    {
        _newPlayerGuide.ShowHandle();
        var first = GuideBoard.AirplaneOn(0);
        var second = GuideBoard.AirplaneOn(1);
        if (first == null || second == null)
        {
            StepOneBuyAirplane();
            return;
        }
        Current = Step.Merge;
        PointHelper.SendNullPoint(PointConfig.purchase_of_aircraft);
        foreach (var copy in new[] { first.Value.DragCopy, second.Value.DragCopy })
        {
            AddCanvas(copy, LIFT_LAYER);
            _lifted.Add(copy);
        }
        // their level badges come up with them: the player compares the two numbers
        foreach (var airplane in new[] { first.Value.Airplane, second.Value.Airplane })
        {
            if (airplane.Find(LEVEL_BADGE) is not { } badge) continue;
            AddCanvas(badge, LIFT_LAYER + 1);
            _lifted.Add(badge);
        }
        var z = _plane?.RectTransform.Position.Z ?? 0f;
        var path = new[] { first.Value.Airplane, second.Value.Airplane }
            .Select(n => n.RectTransform.Position)
            .Select(p => new Vector3(p.X, p.Y - PATH_OFFSET, z))
            .ToArray();
        var hand = _newPlayerGuide.GetNode(NewPlayerGuide.HANDERPLANE_PATH);
        if (hand != null)
        {
            hand.RectTransform.Position = path[0];
            _tween?.Kill(false);
            _tween = hand.RectTransform.TweenPath(path, 1f, PathType.Linear, PathMode.Full3D, 10)
                .SetEase(Ease.Linear).SetLoops(-1);
        }
        var player = StoreMgr.INSTANCE.GetPlayerMgr();
        player.RefreshAirplaneAction -= _onBoardChanged;
        player.RefreshAirplaneAction += _onBoardChanged;
        _subscribed = player;
        _newPlayerGuide.SetHint(LanguageText.Get("guide_merge_hint", MERGE_HINT));
    }

    /// <summary>The first change of the board after the merge step began ends the tutorial.</summary>
    void CreateAirplane(int slot, int airplaneId)
    {
        PointHelper.SendDefaultPoint(PointConfig.synthetic_aircraft);
        End(true);
    }

    void End(bool close)
    {
        Current = Step.Ended;
        _newPlayerGuide.HideHandle();
        if (_subscribed != null)
        {
            _subscribed.RefreshAirplaneAction -= _onBoardChanged;
            _subscribed = null;
        }
        _tween?.Kill(false);
        _tween = null;
        // the lifted drag copies go back to the board's own drawing order, so they never stand
        // above the dialogs afterwards
        foreach (var n in _lifted) RemoveCanvas(n);
        _lifted.Clear();
        _newPlayerGuide.GuideEnd(GuideType.SyntheticAirplaneGuide);
    }
}

using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Hangar;

/// <summary>The stations of the passing-airplane strip, left to right.</summary>
public enum AirplaneState
{
    Left = 1,
    PosOne = 2,
    PosThree = 3,
    PosFour = 4,
    Right = 5,
}

/// <summary>One airplane of the strip's source list: its level and the slot it stands on.</summary>
public readonly record struct PassAirplaneInfo(int AirplaneId, int AirfiledNum);

/// <summary>
/// The strip at the top of the hangar where the player's best airplanes (up to three) taxi past
/// stations in turn, towing a dollar banner: a tick every four seconds moves each one on to the
/// next free station and brings in the next airplane.
/// </summary>
public sealed class AirplanePassAnima
{
    public const string SHOP_AIRPLANE = "Form/ShopAirplane";
    public const string TEMPLATE = "Form/Template/RagPassAirplane";
    public const string BRAKE_MARKS = "Form/Template/ImgBrakeMarks";
    public const string LEFT = "Form/ShopAirplane/AirpoineLeft";
    public const string POS_ONE = "Form/ShopAirplane/PosPlane/AirpoineOnePos";
    public const string POS_TWO = "Form/ShopAirplane/PosPlane/AirpoineTwoPos";
    public const string POS_THREE = "Form/ShopAirplane/PosPlane/AirpoineThreePos";
    public const string POS_FOUR = "Form/ShopAirplane/PosPlane/AirpoineFourPos";
    public const string RIGHT = "Form/ShopAirplane/AirpoineRight";
    /// <summary>At most this many airplanes fly at once.</summary>
    public const int _airplaneCountMaxLimit = 3;
    /// <summary>The first tick comes 1.2 s after the strip is built.</summary>
    public const float START_TIMER = 2.8f;

    readonly Node _parent;
    readonly Node? _brakeMarks;
    readonly Dictionary<AirplaneState, Node> _stations = new();
    readonly List<PassAirplaneInfo> _source = new();
    readonly List<PassAirplane> _flying = new();
    float _timer = START_TIMER;

    public AirplanePassAnima(Node root)
    {
        _parent = root.Find(SHOP_AIRPLANE) ?? root;
        _brakeMarks = root.Find(BRAKE_MARKS);
        void Station(AirplaneState s, string path)
        {
            if (root.Find(path) is { } n) _stations[s] = n;
            else Log.Error("没有找到该路径:" + path);
        }
        Station(AirplaneState.Left, LEFT);
        Station(AirplaneState.PosOne, POS_ONE);
        Station(AirplaneState.PosThree, POS_THREE);
        Station(AirplaneState.PosFour, POS_FOUR);
        Station(AirplaneState.Right, RIGHT);
        _ = root.Find(POS_TWO);
        if (root.Find(TEMPLATE) is { } template) CachePoolMgr.GetInstance().SetBackups(CacheObjType.PassAirplane, template);
        else Log.Error("没有找到该路径:" + TEMPLATE);
        RefreshSource();
        Player.RefreshAirplaneAction += OnAirplane;
    }

    static PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();

    public IReadOnlyList<PassAirplaneInfo> Source => _source;
    public IReadOnlyList<PassAirplane> Flying => _flying;
    internal Node Parent => _parent;
    internal Node? BrakeMarksTemplate => _brakeMarks;
    internal Node? StationNode(AirplaneState s) => _stations.GetValueOrDefault(s);

    void OnAirplane(int index, int value) => RefreshSource();

    /// <summary>Airplanes on the board by level, highest first (slot order among equals), the first three.</summary>
    public void RefreshSource()
    {
        var list = Player.GetAirFieldInfos().Where(i => i.IsAirPlane()).Select(i => new PassAirplaneInfo(i.AirPlaneId, i.Num))
            .OrderByDescending(p => p.AirplaneId).Take(_airplaneCountMaxLimit).ToList();
        _source.Clear();
        _source.AddRange(list);
    }

    public void Updata()
    {
        _timer += Time.deltaTime;
        if (_timer < (float)PlayerConfig.PASS_EXECUTE_ANIME_TIME.TotalSeconds) return;
        _timer = 0f;
        Advance();
        Spawn();
    }

    bool Holds(AirplaneState s, PassAirplane? except = null) => _flying.Any(p => p != except && p.State == s);

    void Advance()
    {
        foreach (var plane in _flying.ToList())
        {
            var s = plane.State;
            if (s < AirplaneState.Right)
            {
                var next = s + 1;
                if (!Holds(next, plane)) plane.MoveTo(next);
                continue;
            }
            if (!_source.Any(i => i.AirfiledNum == plane.Info.AirfiledNum))
            {
                _flying.Remove(plane);
                plane.Destory();
                continue;
            }
            plane.MoveTo(AirplaneState.Left);
            if (!Holds(AirplaneState.PosOne, plane)) plane.MoveTo(AirplaneState.PosOne);
        }
    }

    void Spawn()
    {
        if (_source.Count == 0 || _flying.Count >= _airplaneCountMaxLimit) return;
        PassAirplaneInfo? entry = null;
        foreach (var i in _source)
            if (!_flying.Any(p => p.Info.AirfiledNum == i.AirfiledNum)) { entry = i; break; }
        if (entry is not { } info) return;
        var plane = CachePoolMgr.GetInstance().GetOutCache<PassAirplane>(CacheObjType.PassAirplane, _parent);
        if (plane == null) return;
        plane.Setup(this, info);
        plane.MoveTo(AirplaneState.Left);
        if (!Holds(AirplaneState.PosOne, plane)) plane.MoveTo(AirplaneState.PosOne);
        _flying.Add(plane);
    }

    internal void Release()
    {
        Player.RefreshAirplaneAction -= OnAirplane;
        foreach (var p in _flying) p.Destory();
        _flying.Clear();
    }
}

/// <summary>One airplane of the strip (pooled): its source entry, its station and its running animation.</summary>
public sealed class PassAirplane : CacheObj
{
    public const string RAG_PASS_AIRPLANE = "RagPassAirplane";
    public const string DUST_EFFECT = "DustDirtyPoof";
    public const string SMOKE_EFFECT = "SmokeBurstWhite";
    public const string DOLLAR_SKIN = "DollarSkin";
    const string ANIM = "Anim";
    const float MOVE_TIME = 1.5f;
    static readonly string[] DollarSkins = { "c1", "c2", "c3", "c4", "c5" };
    static readonly int[] DollarWeights = { 5, 5, 5, 5, 80 };

    Image? _image;
    Node? _imageNode;
    Node? _dust, _smoke;
    Image? _dollar;
    AirplanePassAnima? _owner;
    const float HOVER_LEG = 0.5f;
    const float LOOP_TIME = 5 * HOVER_LEG;
    const float BRAKE_SLIDE_TIME = 1f;
    const float BRAKE_LOOP_TIME = BRAKE_SLIDE_TIME + 4 * HOVER_LEG;
    Tweener? _hover, _hoverPlain, _hoverBraking;
    Action<float>? _hoverStep;
    Action? _hoverLoop;
    AirplaneState _hoverState;
    Vector3 _hoverHome;
    readonly Vector3[] _hoverPoints = new Vector3[6];
    float _hoverImageX;
    bool _hoverBraked;

    public PassAirplane(CacheObjType type, Node gameObject) : base(type, gameObject) { }

    public PassAirplaneInfo Info { get; private set; }
    public AirplaneState State { get; private set; }
    /// <summary>The dollar skin shown ("c1" … "c5").</summary>
    public string DollarSkin { get; private set; } = "c5";

    public override void Init()
    {
        _imageNode = gameObject.Find(RAG_PASS_AIRPLANE);
        _image = _imageNode?.GetComponent<Image>();
        _dust = gameObject.Find(DUST_EFFECT);
        _smoke = gameObject.Find(SMOKE_EFFECT);
        _dollar = gameObject.Find(DOLLAR_SKIN)?.GetComponent<Image>();
    }

    public override void RefreshData()
    {
        base.RefreshData();
        State = 0;
        gameObject.RectTransform.LocalScale = Vector3.One;
        if (_imageNode != null) _imageNode.RectTransform.LocalPosition = Vector3.Zero;
    }

    internal void Setup(AirplanePassAnima owner, PassAirplaneInfo info)
    {
        _owner = owner;
        Info = info;
        var skin = ResourcesMgr.INSTANCE.GetResoure(ResourcesType.BattleFormAirplaneSkin, info.AirplaneId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (_image != null && skin != null) _image.Texture = skin;
        RollDollarSkin();
    }

    void RollDollarSkin()
    {
        DollarSkin = DollarSkins[Math.Clamp(Utility.Random.GetWeight(DollarWeights), 0, DollarSkins.Length - 1)];
        if (_dollar != null && Resources.Load<Texture2D>("UIForm/MainForm/PassAirplane/" + DollarSkin) is { } t) _dollar.Texture = t;
    }

    Vector3 LocalOf(AirplaneState s)
    {
        var node = _owner?.StationNode(s);
        if (node == null || gameObject.Parent == null) return Vector3.Zero;
        var p = gameObject.Parent.RectTransform.InverseTransformPoint(node.RectTransform.Position);
        return new Vector3(p.X, p.Y, 0f);
    }

    /// <summary>Moves on to station <paramref name="s"/> (nothing when already there).</summary>
    public void MoveTo(AirplaneState s)
    {
        if (State == s) return;
        RemoveTween(ANIM);
        StopHover();
        State = s;
        var rt = gameObject.RectTransform;
        var target = LocalOf(s);
        switch (s)
        {
            case AirplaneState.Left:
                rt.LocalPosition = target;
                if (_imageNode != null) _imageNode.RectTransform.LocalPosition = Vector3.Zero;
                RollDollarSkin();
                break;
            case AirplaneState.Right:
                HangarFx.Play(_smoke);
                AddTween(ANIM, rt.TweenLocalMove(target, MOVE_TIME).SetEase(Ease.InQuad).KillWith(gameObject));
                break;
            default:
                var seq = Tweens.Sequence().KillWith(gameObject);
                seq.Append(rt.TweenLocalMove(target, MOVE_TIME).SetEase(Ease.OutQuad));
                seq.AppendCallback(() => Hover(s, target));
                AddTween(ANIM, seq);
                break;
        }
    }

    /// <summary>The idle loop at a station: four little moves near it, a braking slide at the
    /// third station, and back; then again with new moves. The loop is a tween made once per
    /// airplane and length (2.5 s; 3 s at the third station, where the moves wait for the
    /// slide's second) and restarted, so the idle strip allocates nothing, also while the
    /// hangar sits behind a battle. Each loop draws its eight numbers from the game's generator
    /// at its start, on the frame a freshly made loop would have drawn them.</summary>
    void Hover(AirplaneState s, Vector3 home)
    {
        if (State != s) return;
        _tweenDic.Remove(ANIM);
        _hoverState = s;
        _hoverHome = home;
        NextHoverMoves();
        var braking = s == AirplaneState.PosThree && _imageNode != null;
        ref var loop = ref braking ? ref _hoverBraking : ref _hoverPlain;
        if (loop == null || !loop.IsActive())
        {
            var length = braking ? BRAKE_LOOP_TIME : LOOP_TIME;
            loop = Tweens.To(() => 0f, _hoverStep ??= HoverAt, length, length).SetEase(Ease.Linear)
                .SetAutoKill(false).KillWith(gameObject).OnComplete(_hoverLoop ??= HoverLoop);
        }
        else loop.Restart();
        _hover = loop;
    }

    /// <summary>One loop ended: new moves from the same station, played from the start.</summary>
    void HoverLoop()
    {
        if (State != _hoverState || _hover == null) return;
        NextHoverMoves();
        _hover.Restart();
    }

    /// <summary>Stops the idle loop where it is (a move, the pool or the strip takes over).</summary>
    void StopHover()
    {
        if (_hover != null && _hover.IsActive()) _hover.Pause();
        _hover = null;
    }

    void NextHoverMoves()
    {
        _hoverPoints[0] = gameObject.RectTransform.LocalPosition;
        for (var i = 1; i <= 4; i++)
        {
            var r = Utility.Random.GetRandom(-20f, 40f);
            _hoverPoints[i] = Utility.Random.GetRandom(0, 2) == 0 ? _hoverHome + new Vector3(r, 0, 0) : _hoverHome + new Vector3(0, r, 0);
        }
        _hoverPoints[5] = _hoverHome;
        _hoverImageX = _imageNode?.RectTransform.LocalPosition.X ?? 0f;
        _hoverBraked = false;
    }

    /// <summary>The loop at <paramref name="t"/> seconds: five half-second eased moves through the
    /// drawn points and home. At the third station the airplane's picture slides back 100 units
    /// in the first second (brake marks behind it), the second move waits for the slide, and the
    /// picture returns with the move home.</summary>
    void HoverAt(float t)
    {
        var braking = _hoverState == AirplaneState.PosThree && _imageNode != null;
        // where each move starts on the loop's time line
        var legTime = braking && t >= HOVER_LEG ? Math.Max(t - HOVER_LEG, HOVER_LEG) : t;
        var leg = Math.Clamp((int)(legTime / HOVER_LEG), 0, 4);
        var f = Math.Clamp((legTime - leg * HOVER_LEG) / HOVER_LEG, 0f, 1f);
        gameObject.RectTransform.LocalPosition = Vector3.Lerp(_hoverPoints[leg], _hoverPoints[leg + 1], EaseCurves.Evaluate(Ease.InOutSine, f));
        if (!braking || t <= 0f) return;
        if (!_hoverBraked)
        {
            _hoverBraked = true;
            // nobody sees the marks while the hangar is hidden (a battle in front of it)
            if (gameObject.ActiveInHierarchy) BrakeMarks();
        }
        var irt = _imageNode!.RectTransform;
        var p = irt.LocalPosition;
        const float back = BRAKE_LOOP_TIME - HOVER_LEG;
        var x = t <= BRAKE_SLIDE_TIME ? _hoverImageX + (-100f - _hoverImageX) * EaseCurves.Evaluate(Ease.OutQuad, t / BRAKE_SLIDE_TIME)
            : t < back ? -100f
            : -100f + 100f * EaseCurves.Evaluate(Ease.OutQuad, Math.Clamp((t - back) / HOVER_LEG, 0f, 1f));
        irt.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>Brake marks: they grow behind the airplane for a second, then drift off to the left and go.</summary>
    void BrakeMarks()
    {
        var template = _owner?.BrakeMarksTemplate;
        if (template == null || _imageNode == null || _owner == null) return;
        var marks = Node.Instantiate(template, gameObject, false);
        marks.SetAsFirstSibling();
        marks.SetActive(true);
        var rt = marks.RectTransform;
        var full = template.RectTransform.SizeDelta;
        rt.LocalEulerAngles = Vector3.Zero;
        rt.LocalPosition = new Vector3(0f, 33.5f, 0f);
        rt.SizeDelta = new Vector2(0f, full.Y);
        HangarFx.Play(_dust);
        var strip = _owner.Parent;
        var left = _owner.StationNode(AirplaneState.Left);
        var seq = Tweens.Sequence().KillWith(marks);
        seq.Append(rt.TweenSizeDelta(full, 1f));
        seq.AppendCallback(() => marks.SetParent(strip, true));
        if (left != null) seq.Append(rt.TweenMoveX(left.RectTransform.Position.X, 2f).SetEase(Ease.Linear));
        seq.AppendCallback(() => Node.Destroy(marks));
    }

    public override void NoActionDestory()
    {
        StopHover();
        State = 0;
        base.NoActionDestory();
    }
}

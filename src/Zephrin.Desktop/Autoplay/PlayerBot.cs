using System.Globalization;
using System.Numerics;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Battle;

namespace Zephrin.Desktop.Autoplay;

/// <summary>
/// A player made of code. It looks at what is on the screen (the open forms, the labels and node
/// positions of the board, the blocks, missiles, warnings and pickups of the battle) and answers
/// with the gestures a player makes: clicks, drags and held keys, injected through the host like a
/// script's. It never calls the game to make something happen.
/// </summary>
public sealed class PlayerBot
{
    public const string Main = "Form/MainForm";
    public const string Battle = "Form/BattleForm";
    const string Board = "Form/AriFieldPlane/DisplayAirFieldPlane";
    const string BuyButton = "Form/BottomPlane/BtnBuyAirplane";
    const string BuyAffordable = "Form/BottomPlane/BtnBuyAirplane/PricePlane";
    const string BoostButton = "Form/BottomPlane/BtnInCome";
    const string BoostLeft = "Form/BottomPlane/BtnInCome/BoostTime";
    const string PlayButton = "Form/BtnBattleGame";
    const string GiftButton = "Form/AirDropPlane/AirDrop/BtnOpenAirDrop";
    static readonly string[] Rows = { "OneRow", "TwoRow", "ThreeRow" };

    /// <summary>Dialogs the bot answers, with the buttons it prefers in order (videos first: they
    /// are instant in headless runs). A lost battle is taken as lost (no revival), so the win rate
    /// says how hard the levels are.</summary>
    static readonly (string Form, string[] Buttons)[] Dialogs =
    {
        ("Form/OffLineIncomeForm", new[] { "Form/Plane/BtnDouble", "BtnDouble", "BtnClaim", "BtnExist" }),
        ("Form/DoubleSpeedForm", new[] { "BtnDouble", "BtnExist" }),
        ("Form/AirDropForm", new[] { "BtnAirplaneActivite", "BtnClose" }),
        ("Form/NewAirplaneForm", new[] { "BtnExist" }),
        ("Form/WinForm", new[] { "BtnAd", "BtnClaim" }),
        ("Form/FailedForm", new[] { "BtnClaim" }),
        ("Form/GoldFailedForm", new[] { "BtnClaim", "BtnExist", "BtnClose" }),
        ("Form/FiveStarForm", new[] { "BtnCancel", "BtnOk" }),
        ("Form/AirplaneStoreForm", new[] { "BtnExist", "BtnClose" }),
    };

    readonly HashSet<string> _videoTaken = new();
    readonly HashSet<string> _seenResult = new();
    /// <summary>A win or failure dialog has opened with the spoils on it.</summary>
    public Action? ResultShown;
    /// <summary>Levels whose last merge did not happen, and when to try again: the top level never
    /// merges (the game says so), but a drag can also miss when a dialog opens under it.</summary>
    readonly Dictionary<int, double> _noMerge = new();
    /// <summary>How long a level whose merge did not happen is left alone, seconds.</summary>
    public const double MergeRetry = 30.0;
    IGameHost _host;
    ScriptRunner _resolver;
    readonly bool _videos;
    double _nextHangarLook;
    double _nextDialogLook;
    Key? _held;
    string? _lastBattleState;
    // true until the first look of a battle at its airplane in play (the state may be Frozen first)
    bool _battleFresh = true;

    public PlayerBot(IGameHost host, bool videos)
    {
        _host = host;
        _resolver = new ScriptRunner(host);
        _videos = videos;
    }

    /// <summary>The player is back in a game started again (a new world, its clock from zero):
    /// what the bot remembered of the screen is gone.</summary>
    public void ComeBack(IGameHost host)
    {
        _host = host;
        _resolver = new ScriptRunner(host);
        _nextHangarLook = _nextDialogLook = 0;
        _held = null;
        _lastBattleState = null;
        _battleFresh = true;
        _videoTaken.Clear();
        _seenResult.Clear();
        InBattle = false;
    }

    World W => _host.World;
    static readonly bool Trace = Environment.GetEnvironmentVariable("ZEPHRIN_AUTOPLAY_TRACE") == "1";

    /// <summary>Raised before a gesture that may spend gold (buying an airplane, unlocking a slot).</summary>
    public Action<bool>? Spending;
    /// <summary>A battle has ended: its level and whether it was won.</summary>
    public Action<int, bool>? BattleEnded;
    public int BattleLevel { get; private set; }
    public bool InBattle { get; private set; }
    public int Buys { get; private set; }
    public int Merges { get; private set; }
    public int Videos { get; private set; }
    public int Gifts { get; private set; }
    public int Sells { get; private set; }

    static Zephrin.Game.Services.VideoBreakPlugin? Video => Zephrin.Game.Services.RewardedVideoPlugin.Current as Zephrin.Game.Services.VideoBreakPlugin;

    /// <summary>The next video is still loading (the offer's button shows it): worth a short wait.</summary>
    static bool VideoLoading => Video?.SecondsUntilReady is > 0f;

    Node? Form(string name) => W.TryService<ScriptHooks>()?.ResolveForm?.Invoke(name);

    /// <summary>One look at the screen and at most one gesture; the gesture runs its own frames,
    /// otherwise one frame is run.</summary>
    public void Act()
    {
        var now = W.Time.GameTime;
        // a video break covers the screen for its length and closes itself: the player watches
        if (Video?.View != null) { Release(); _host.Step(); return; }
        var battle = Form(Battle);
        InBattle = battle != null;
        if (battle != null)
        {
            Fly(battle);
            if (AnswerDialog(now)) return;
            _host.Step();
            return;
        }
        Release();
        if (_lastBattleState != null)
        {
            // the battle form has closed: the dialog over the hangar tells how it went
            var won = _lastBattleState == "Won" || Form("Form/WinForm") != null;
            if (Form("Form/WinForm") != null && _seenResult.Add("Form/WinForm")) ResultShown?.Invoke();
            BattleEnded?.Invoke(BattleLevel, won);
            _lastBattleState = null;
            _battleFresh = true;
        }
        if (AnswerDialog(now)) return;
        if (Form("Form/LoadingForm") != null || Form("Form/BossPostureForm") != null) { _host.Step(); return; }
        var main = Form(Main);
        if (main == null || now < _nextHangarLook) { _host.Step(); return; }
        _nextHangarLook = now + 0.25;
        if (Trace) Console.Error.WriteLine($"{now:0.00} hangar look");
        if (!PlayHangar(main)) _host.Step();
    }

    // ---- dialogs ------------------------------------------------------------------------

    bool AnswerDialog(double now)
    {
        if (now < _nextDialogLook) return false;
        _nextDialogLook = now + 0.2;
        // the tutorial dims the hangar and shows its own copies of the buttons to press
        if (Form("Form/NewPlayerGuide") is { } guide)
            foreach (var button in guide.GetComponentsInChildren<Button>())
            {
                var n = button.Node;
                if (Trace) Console.Error.WriteLine($"guide button {n.Path}: {HostActions.WhereClickLands(_host, n)}");
                if (!n.ActiveInHierarchy || HostActions.WhereClickLands(_host, n) != null) continue;
                var spends = n.Name == "BtnBuyAirplane";
                if (spends) Spending?.Invoke(true);
                HostActions.Click(_host, n);
                if (spends) { Spending?.Invoke(false); Buys++; }
                return true;
            }
        foreach (var (name, buttons) in Dialogs)
        {
            var form = Form(name);
            if (form == null) { _videoTaken.Remove(name); _seenResult.Remove(name); continue; }
            if (name is "Form/WinForm" or "Form/FailedForm" && _seenResult.Add(name)) ResultShown?.Invoke();
            if (Trace) Console.Error.WriteLine($"dialog {name} open");
            foreach (var b in buttons)
            {
                var video = b is "BtnDouble" or "BtnAd" or "BtnAirplaneActivite";
                // one video per showing of a dialog: a player does not stack them without end
                if (video && (!_videos || _videoTaken.Contains(name))) continue;
                var n = form.Find(b) ?? form.FindDeep(b);
                if (Trace && n != null) Console.Error.WriteLine($"  {b}: {HostActions.WhereClickLands(_host, n)}");
                if (n == null || !n.ActiveInHierarchy || HostActions.WhereClickLands(_host, n) != null) continue;
                // the next video is a few seconds from ready: wait for it rather than give the offer up
                if (video && VideoLoading) { _host.Step(); return true; }
                if (video) { Videos++; _videoTaken.Add(name); }
                HostActions.Click(_host, n);
                return true;
            }
            // a dialog still opening (its pop-in) takes the press a moment later
        }
        return false;
    }

    // ---- hangar -------------------------------------------------------------------------

    readonly record struct Slot(int Index, Node Node, bool Locked, bool VideoLock, int Level, Node? Drag, Node? Box);

    List<Slot> ReadBoard(Node main)
    {
        var slots = new List<Slot>(12);
        var i = 0;
        foreach (var row in Rows)
        {
            var r = main.Find(Board + "/" + row);
            if (r == null) continue;
            foreach (var slot in r.Children)
            {
                i++;
                var lockBtn = slot.Find("StatePlane/BtnLock");
                var locked = lockBtn?.ActiveInHierarchy == true;
                var video = locked && lockBtn!.Find("ImgAd")?.ActiveInHierarchy == true;
                var level = 0;
                Node? drag = null, box = null;
                var anchor = slot.Find("AirField");
                if (anchor != null)
                    foreach (var item in anchor.Children)
                    {
                        if (!item.ActiveInHierarchy) continue;
                        if (item.Find("AirplaneLevelBg/TexAirplaneLevelBg")?.GetComponent<ITextDisplay>() is { } t
                            && int.TryParse(t.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
                        {
                            level = l;
                            drag = item.Find("RagAirPlaneCopy");
                        }
                        else if (item.Find("BtnOpenAirdrop") is { ActiveInHierarchy: true } open) box = open;
                    }
                slots.Add(new Slot(i, slot, locked, video, level, drag, box));
            }
        }
        return slots;
    }

    bool Pressable(Node? n) => n != null && n.ActiveInHierarchy && HostActions.WhereClickLands(_host, n) == null;

    /// <summary>The hangar's choices in order: open boxes, merge a pair, catch the flying gift,
    /// buy, unlock a slot, take the boost, and fly when nothing else is left to do.</summary>
    bool PlayHangar(Node main)
    {
        var now = W.Time.GameTime;
        var board = ReadBoard(main);
        foreach (var s in board)
            if (s.Box != null && Pressable(s.Box)) { HostActions.Click(_host, s.Box); return true; }

        // merge the lowest pair first: it frees a slot soonest
        var best = board.Where(s => s.Level > 0).Select(s => s.Level).DefaultIfEmpty(0).Max();
        foreach (var group in board.Where(s => s.Level > 0 && s.Drag != null && !(_noMerge.TryGetValue(s.Level, out var retry) && now < retry)).GroupBy(s => s.Level).OrderBy(g => g.Key))
        {
            var pair = group.Take(2).ToArray();
            if (pair.Length < 2 || !Pressable(pair[1].Drag)) continue;
            HostActions.Drag(_host, HostActions.CenterOf(pair[1].Drag!), HostActions.CenterOf(pair[0].Node), 10);
            RunFor(0.4); // the merge animation
            // the top level does not merge (the game says so), and a drag that a dialog opening
            // under it took misses: both airplanes are still there (tried again later)
            var after = ReadBoard(main);
            if (after.Count(s => s.Level == group.Key) >= group.Count())
            {
                _noMerge[group.Key] = now + MergeRetry;
                if (Trace) Console.Error.WriteLine($"{now:0.00} merge of two {group.Key} did not happen: " + string.Join(" ", after.Select(s => $"{s.Index}:{s.Level}")));
            }
            else Merges++;
            return true;
        }

        // a full board of odd levels: the lowest airplane goes back to the store for its price,
        // making room for a purchase or a waiting box
        var open = board.Count(s => !s.Locked);
        var planes = board.Where(s => s.Level > 0 && s.Drag != null).OrderBy(s => s.Level).ToList();
        if (open > 0 && planes.Count == open && planes.Count >= 2 && planes[0].Level <= best - 4
            && main.Find(BuyButton) is { } store && Pressable(planes[0].Drag))
        {
            HostActions.Drag(_host, HostActions.CenterOf(planes[0].Drag!), HostActions.CenterOf(store), 10);
            Sells++;
            return true;
        }

        if (main.Find(GiftButton) is { } gift && Pressable(gift)) { HostActions.Tap(_host, gift); Gifts++; return true; }

        var free = board.Count(s => !s.Locked && s.Level == 0 && s.Box == null);
        if (free > 0 && main.Find(BuyAffordable)?.ActiveInHierarchy == true && main.Find(BuyButton) is { } buy && Pressable(buy))
        {
            Spending?.Invoke(true);
            HostActions.Click(_host, buy);
            Spending?.Invoke(false);
            Buys++;
            return true;
        }

        if (_videos)
        {
            var locked = board.FirstOrDefault(s => s.VideoLock);
            if (!VideoLoading && locked.Node != null && locked.Node.Find("StatePlane/BtnLock") is { } lockBtn && Pressable(lockBtn))
            {
                Videos++;
                HostActions.Click(_host, lockBtn);
                return true;
            }
            if (!VideoLoading && main.Find(BoostLeft)?.ActiveInHierarchy != true && main.Find(BoostButton) is { } boost && Pressable(boost))
            {
                HostActions.Click(_host, boost);
                return true;
            }
        }

        // nothing better to do: fly (the board is full, or gold is short of the next airplane)
        if (best > 0 && main.Find(PlayButton) is { } play && Pressable(play))
        {
            HostActions.Click(_host, play);
            return true;
        }
        return false;
    }

    void RunFor(double seconds) => HostActions.RunFor(_host, seconds);

    // ---- battle -------------------------------------------------------------------------

    /// <summary>Column width of the five-column field in canvas units.</summary>
    public const float Column = CanvasSpace.ReferenceWidth / 5f;

    public static int ColumnOf(float canvasX) => Math.Clamp((int)(canvasX / Column), 0, 4);

    /// <summary>The layout's slide in canvas units a second (what blocks, steel and pickups fall at).</summary>
    public const float LayoutFall = 1.2f * CanvasSpace.UnitsPerWorldUnit;
    /// <summary>A missile's fall in canvas units a second.</summary>
    public const float MissileFall = 10f * CanvasSpace.UnitsPerWorldUnit;
    /// <summary>Half a block's size in canvas units (the default extent of a thing seen by its column).</summary>
    public const float BlockHalf = 100f;

    /// <summary>What the bot sees of one thing on the field: where it is (the column of its centre,
    /// its centre's height above the airplane), what it means (a weight: seconds of fire x 60 for a
    /// block, <see cref="MissileWeight"/> and above for what cannot be shot), how far it reaches
    /// (its centre's x and half size, canvas units) and how it moves (canvas units a second,
    /// <c>Vy</c> downwards), as two looks at the screen tell. Given only a column, it fills the
    /// column's middle and falls with the layout (a missile with a missile's speed).</summary>
    public readonly record struct Seen(int Column, float Above, float Weight)
    {
        public float X { get; init; } = (Column + 0.5f) * PlayerBot.Column;
        public float HalfWidth { get; init; } = BlockHalf;
        public float HalfHeight { get; init; } = BlockHalf;
        public float Vx { get; init; }
        public float Vy { get; init; } = Weight == MissileWeight ? MissileFall : LayoutFall;
        /// <summary>A missile seen where it is (by its extent, for the look-ahead only; the column
        /// scores weigh missiles by their columns).</summary>
        public bool Missile { get; init; }
    }

    /// <summary>The airplane as the bot sees it: its centre's x, its half size and how fast the keys move it.</summary>
    public readonly record struct Plane(float X, float HalfWidth = 100f, float HalfHeight = 100f, float Speed = 1470f);

    /// <summary>A block this hard (seconds of fire x 60) is not shot through in passing.</summary>
    public const float TrapWeight = 60f;
    /// <summary>How far above the sides are watched for a closing trap, canvas units.</summary>
    public const float TrapReach = 700f;
    public const float TrapCost = 2f;
    /// <summary>A block this far below the airplane has passed it (half a block and half the airplane).</summary>
    public const float WallBelow = 210f;
    /// <summary>How much faster a missile falls than the layout slides.</summary>
    public const float MissileSpeedUp = 8f;
    /// <summary>The danger of a missile or a missile's warning.</summary>
    public const float MissileWeight = 1e5f;
    /// <summary>Half a missile's reach in the look-ahead, canvas units.</summary>
    public const float MissileHalf = 70f;
    /// <summary>A missile this close to a column's edge also hits the airplane in the column beside.</summary>
    public const float MissileReach = 60f;

    /// <summary>How far ahead the bot looks for steel or a block's side in its way, seconds.</summary>
    public const float Horizon = 1.5f;
    const float Step = 1f / 60f;
    /// <summary>The cost of a contact at the start of the horizon (a fifth of it at the end).</summary>
    public const float Crash = 1e7f;
    /// <summary>How much of two rects' overlap is forgiven (the colliders are smaller than the art).</summary>
    public const float Slack = 12f;
    /// <summary>Steel: what no fire breaks.</summary>
    public const float SteelWeight = 1e6f;

    /// <summary>The column to fly in. First, steel in the way: for each column the bot plays the
    /// next second forward (the airplane flying there at key speed, each piece of steel by its
    /// extent and the way it was seen to move, sliding ones turning at the edges), and a contact
    /// costs the more the sooner it comes. Then, by the columns of their centres,
    /// the least danger close above (hard blocks weighed by their hit points against the time
    /// left to break them, missiles and their warnings, a block level with the airplane as a
    /// wall), a trap closing on both sides, the most pickups, and the nearest.</summary>
    public static int ChooseColumn(int current, IEnumerable<Seen> dangers, IEnumerable<Seen> pickups, Plane? plane = null)
    {
        var me = plane ?? new Plane((current + 0.5f) * Column);
        var all = dangers as IReadOnlyList<Seen> ?? dangers.ToList();
        dangers = all;
        // steel, missiles by their extent and blocks from the side (the boss and warnings are
        // weighed by their columns)
        var solid = all.Where(d => d.Weight >= SteelWeight || d.Weight < MissileWeight).ToList();
        Span<float> score = stackalloc float[5];
        foreach (var d in dangers)
        {
            if (d.Missile) continue;
            // a block level with the airplane in another column is a wall: flying into it is a loss
            // (a missile only once it is about to pass: it falls by before the airplane is across)
            if (d.Column != current && d.Above > -WallBelow && d.Above < (d.Weight == MissileWeight ? 45f : 240f)) { score[d.Column] += 1e7f; continue; }
            if (d.Above < -60f || d.Above > 1100f) continue;
            score[d.Column] += d.Weight / MathF.Max(80f, d.Above);
        }
        foreach (var p in pickups)
            if (p.Above > -150f && p.Above < 900f) score[p.Column] -= 2f / MathF.Max(100f, p.Above + 150f);
        // a column whose sides are both closed by blocks coming level with the airplane is a
        // trap should a missile be announced in it: keep a way out open
        Span<bool> sideClosed = stackalloc bool[5];
        foreach (var d in dangers)
            if (!d.Missile && d.Weight >= TrapWeight && d.Above > -240f && d.Above < TrapReach) sideClosed[d.Column] = true;
        for (var c = 0; c < 5; c++)
        {
            var leftClosed = c == 0 || sideClosed[c - 1];
            var rightClosed = c == 4 || sideClosed[c + 1];
            if (leftClosed && rightClosed) score[c] += TrapCost;
        }
        // steel first (equal contacts within a thousandth), then the rest: a crash's size would
        // swallow the small costs in single precision
        var best = current;
        var bestCrash = float.MaxValue;
        var bestScore = float.MaxValue;
        for (var c = 0; c < 5; c++)
        {
            var crash = Collision(me, (c + 0.5f) * Column, solid, out var headOn);
            // moving costs a little; passing through a dangerous column on the way costs its danger
            var s = score[c] + headOn + 0.002f * Math.Abs(c - current);
            for (var k = Math.Min(c, current) + 1; k < Math.Max(c, current); k++) s += score[k] >= 1e7f ? 1e7f : score[k] * 0.5f;
            var same = MathF.Abs(crash - bestCrash) <= 1e-3f * MathF.Max(crash, bestCrash);
            if ((same && s < bestScore - 1e-6f) || (!same && crash < bestCrash)) { bestCrash = crash; bestScore = s; best = c; }
        }
        return best;
    }

    /// <summary>How long a block lasts under fire, against what was measured: a little more than
    /// the hit points say (the shots are on their way, the reading is smoothed).</summary>
    public const float FireMargin = 1.25f;
    /// <summary>How far ahead a block straight above is followed (time to clear against time to
    /// contact), seconds.</summary>
    public const float HeadOnHorizon = 4f;
    /// <summary>What running into a block from below that will not break in time costs (at the
    /// start of the horizon; less the later it comes): weighed with the column scores, not as a
    /// wall, since there is time to leave a column from below (blocks fall slowly).</summary>
    public const float HeadOn = 200f;

    /// <summary>How soon the airplane flying to <paramref name="goal"/> (and staying there) touches
    /// each of the given things over the horizon: a contact costs the more the sooner it comes.
    /// The airplane shoots the lowest thing above it: a block it is under loses a block's worth of
    /// fire (its weight, seconds x 60) while it is shot and breaks when that is spent; steel never
    /// breaks. What is still straight above at the end of the horizon is followed on: the fire the
    /// blocks in the way still need against the time until the lowest of them comes down.</summary>
    static float Collision(Plane me, float goal, IReadOnlyList<Seen> things) => Collision(me, goal, things, out _);

    static float Collision(Plane me, float goal, IReadOnlyList<Seen> things, out float headOn)
    {
        headOn = HeadOnCost(me, goal, things);
        var cost = 0f;
        foreach (var d in things)
        {
            if (d.Above - d.HalfHeight - me.HalfHeight > d.Vy * Horizon + Slack) continue; // out of reach
            for (var t = 0f; t <= Horizon; t += Step)
            {
                var dy = d.Above - d.Vy * t;
                if (dy < -(d.HalfHeight + me.HalfHeight)) { if (d.Vy >= 0f) break; continue; }
                var px = goal > me.X ? MathF.Min(goal, me.X + me.Speed * t) : MathF.Max(goal, me.X - me.Speed * t);
                var ox = d.Vx == 0f ? d.X : Bounce(d.X + d.Vx * t, d.HalfWidth);
                var dx = MathF.Abs(ox - px);
                // a block is shot at once the airplane is under it: only its side is a wall
                // (whether it breaks in time is weighed by HeadOnCost)
                var side = d.Weight >= SteelWeight || dx >= d.HalfWidth;
                if (side && dx < d.HalfWidth + me.HalfWidth - Slack && MathF.Abs(dy) < d.HalfHeight + me.HalfHeight - Slack)
                {
                    // any contact is the end of the flight: what counts is how soon it comes
                    cost += Crash * (1f - 0.8f * t / Horizon);
                    break;
                }
            }
        }
        return cost;
    }

    /// <summary>Time to clear against time to contact for the blocks straight above the airplane
    /// flying to <paramref name="goal"/>: the airplane shoots the lowest thing over it, a block
    /// loses a block's worth of fire (its weight, seconds x 60, with <see cref="FireMargin"/>)
    /// while it is shot and breaks when that is spent, steel never breaks. A block that comes down
    /// on the airplane before it breaks costs <see cref="HeadOn"/>, the less the later it comes;
    /// what is still above at the end of the horizon is followed on to <see cref="HeadOnHorizon"/>.</summary>
    public static float HeadOnCost(Plane me, float goal, IReadOnlyList<Seen> things)
    {
        var n = things.Count;
        if (n == 0) return 0f;
        Span<float> fired = n <= 64 ? stackalloc float[n] : new float[n];
        Span<bool> gone = n <= 64 ? stackalloc bool[n] : new bool[n];
        fired.Clear();
        gone.Clear();
        var cost = 0f;
        var px = me.X;
        for (var t = 0f; t <= Horizon; t += Step)
        {
            px = goal > me.X ? MathF.Min(goal, me.X + me.Speed * t) : MathF.Max(goal, me.X - me.Speed * t);
            var shot = -1;
            var shotDy = float.MaxValue;
            for (var i = 0; i < n; i++)
            {
                var d = things[i];
                if (gone[i] || d.Missile) continue;
                var dy = d.Above - d.Vy * t;
                var ox = d.Vx == 0f ? d.X : Bounce(d.X + d.Vx * t, d.HalfWidth);
                if (MathF.Abs(ox - px) >= d.HalfWidth || dy <= 0f) continue;
                if (d.Weight < SteelWeight && dy < d.HalfHeight + me.HalfHeight - Slack)
                {
                    cost += HeadOn * (1f - 0.8f * t / Horizon);
                    gone[i] = true;
                    continue;
                }
                if (dy < shotDy) { shot = i; shotDy = dy; }
            }
            if (shot >= 0 && things[shot].Weight < SteelWeight)
            {
                fired[shot] += Step;
                if (fired[shot] * 60f >= things[shot].Weight * FireMargin) gone[shot] = true;
            }
        }
        // straight above at the end: the blocks in the way, lowest first, each needs its fire
        // before it comes down (steel in the way stops the fire for all above it)
        var ids = new List<int>();
        for (var i = 0; i < n; i++)
        {
            var d = things[i];
            if (gone[i] || d.Missile || d.Vx != 0f || d.Vy <= 0f || MathF.Abs(d.X - px) >= d.HalfWidth) continue;
            ids.Add(i);
        }
        if (ids.Count == 0) return cost;
        ids.Sort((a, b) => things[a].Above.CompareTo(things[b].Above));
        var need = 0f;
        foreach (var i in ids)
        {
            var d = things[i];
            if (d.Weight >= SteelWeight) break;
            var reach = (d.Above - d.Vy * Horizon - d.HalfHeight - me.HalfHeight + Slack) / d.Vy;
            if (reach < 0f || Horizon + reach > HeadOnHorizon) break;
            need += MathF.Max(0f, d.Weight * FireMargin / 60f - fired[i]);
            if (need > reach)
            {
                cost += HeadOn * 0.2f * Horizon / (Horizon + reach);
                break;
            }
        }
        return cost;
    }

    /// <summary>A sliding thing turns at the field's edges.</summary>
    static float Bounce(float x, float half)
    {
        float lo = half, hi = CanvasSpace.ReferenceWidth - half;
        if (hi <= lo) return x;
        var span = hi - lo;
        var u = (x - lo) % (2f * span);
        if (u < 0) u += 2f * span;
        return lo + (u <= span ? u : 2f * span - u);
    }

    static float HitPoints(Node block)
    {
        var t = block.FindDeep("Tex")?.GetComponent<ITextDisplay>()?.Text;
        if (string.IsNullOrEmpty(t)) return 1f;
        var mult = 1f;
        var s = t.Trim();
        if (s.EndsWith('K') || s.EndsWith('k')) { mult = 1e3f; s = s[..^1]; }
        else if (s.EndsWith('M')) { mult = 1e6f; s = s[..^1]; }
        else if (s.EndsWith('B')) { mult = 1e9f; s = s[..^1]; }
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v * mult : 1f;
    }

    float _firepower = 1f;
    /// <summary>The damage seen dealt and the time it was seen over, both fading with
    /// <see cref="FireMemory"/> (a pickup or a new airplane changes the fire).</summary>
    float _damageSeen, _timeSeen;
    /// <summary>The block being shot at the last look (the lowest one over the airplane) and its hit points then.</summary>
    Node? _shotBlock;
    float _shotHitPoints, _priorFire = 1f;
    double _shotTime;
    /// <summary>Seconds over which a reading of the fire fades.</summary>
    public const float FireMemory = 3f;
    /// <summary>Seconds of reading that the estimate carried into a battle counts as.</summary>
    public const float FirePrior = 0.5f;
    /// <summary>The damage per second the bot believes in, as the breaking blocks show it.</summary>
    public float FirePower => _firepower;
    readonly Dictionary<Node, (Vector2 At, double Time)> _looks = new();

    /// <summary>Half the size of a node's rect on the canvas.</summary>
    static (float HalfWidth, float HalfHeight) Box(Node n)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        n.RectTransform.GetWorldCorners(c);
        var a = CanvasSpace.WorldToCanvas(c[0]);
        var b = CanvasSpace.WorldToCanvas(c[2]);
        return (MathF.Abs(b.X - a.X) / 2f, MathF.Abs(b.Y - a.Y) / 2f);
    }

    /// <summary>Canvas units per local unit of a node (its world scale).</summary>
    static float CanvasScale(Node n) =>
        CanvasSpace.WorldToCanvas(n.RectTransform.TransformPoint(new Vector3(1f, 0f, 0f))).X - CanvasSpace.WorldToCanvas(n.RectTransform.TransformPoint(Vector3.Zero)).X;

    /// <summary>A thing on the field as seen now, its velocity from the last look at the same node
    /// (or the given fall when it is new or jumped).</summary>
    Seen Look(Node n, Vector2 me, double now, float weight, float fall)
    {
        var p = CanvasSpace.WorldToCanvas(n.RectTransform.WorldCenter);
        var (hw, hh) = Box(n);
        float vx = 0f, vy = fall;
        if (_looks.TryGetValue(n, out var last) && now > last.Time)
        {
            var dt = (float)(now - last.Time);
            var v = (p - last.At) / dt;
            if (dt < 0.5f && MathF.Abs(v.X) < 1000f && v.Y < 500f && v.Y > -4000f) { vx = v.X; vy = -v.Y; }
        }
        _looks[n] = (p, now + 1e-9);
        return new Seen(ColumnOf(p.X), p.Y - me.Y, weight) { X = p.X, HalfWidth = hw, HalfHeight = hh, Vx = vx, Vy = vy };
    }
    int _lookFrame;
    int _target = 2;
    string _lastSeen = "";
    readonly Queue<string> _recent = new();

    void Fly(Node battleNode)
    {
        if (FormMgrView.Battle() is not { } form) { Release(); return; }
        if (Trace && _lastBattleState != form.State.ToString())
        {
            var pl = form.Battlefield?.AirplaneControl.Airplane;
            var at = pl == null ? default : CanvasSpace.WorldToCanvas(pl.gameObject.RectTransform.WorldCenter);
            if (form.State == BattleState.Failed) foreach (var r in _recent) Console.Error.WriteLine("  before: " + r);
            Console.Error.WriteLine($"{W.Time.GameTime:0.00} battle {form.GetPlayerInfo().Level} {_lastBattleState} -> {form.State}; airplane at {at}, target column {_target}, {_lastSeen}");
        }
        _lastBattleState = form.State.ToString();
        BattleLevel = form.GetPlayerInfo().Level;
        var field = form.Battlefield;
        var plane = field?.AirplaneControl.Airplane;
        if (field == null || plane == null || form.State is not (BattleState.Running or BattleState.Boss)) { Release(); return; }
        var me = CanvasSpace.WorldToCanvas(plane.gameObject.RectTransform.WorldCenter);
        if (_battleFresh)
        {
            _battleFresh = false;
            // a new battle starts from what the last one showed (the first from a beginner's guess)
            if (_firepower <= 1f) _firepower = MathF.Max(1f, 12f * MathF.Pow(1.25f, BattleLevel));
            _priorFire = _firepower;
            _damageSeen = _timeSeen = 0f;
            _shotBlock = null;
        }
        if (++_lookFrame % 3 == 0)
        {
            var now = W.Time.GameTime;
            var planeBox = Box(plane.gameObject);
            var mePlane = new Plane(me.X, planeBox.HalfWidth, planeBox.HalfHeight, field.AirplaneControl.Limits.X * 2f * CanvasScale(plane.gameObject) / AirplaneControl.KEY_CROSS_TIME);
            var dangers = new List<Seen>();
            var pickups = new List<Seen>();
            foreach (var o in field.CreateMonster.CacheObjs)
            {
                var n = o.gameObject;
                if (!n.ActiveInHierarchy) continue;
                var kind = o.GetType().Name;
                if (kind.Contains("Skill", StringComparison.Ordinal)) { pickups.Add(Look(n, me, now, 1f, LayoutFall)); continue; }
                var weight = kind.Contains("Handicap", StringComparison.Ordinal) ? 1e6f : HitPoints(n) / _firepower * 60f;
                dangers.Add(Look(n, me, now, weight, LayoutFall));
            }
            foreach (var m in field.MissileControl.Missiles)
            {
                // a missile falls about eight times faster than the blocks slide: its distance
                // counts for an eighth; one launched near a column's edge threatens both sides
                var p = CanvasSpace.WorldToCanvas(m.gameObject.RectTransform.WorldCenter);
                var above = p.Y - me.Y;
                if (above < -150f) continue;
                var near = MathF.Max(0f, above) / MissileSpeedUp;
                dangers.Add(new Seen(ColumnOf(p.X), above, SteelWeight) { X = p.X, HalfWidth = MissileHalf, HalfHeight = MissileHalf, Vy = MissileFall, Missile = true });
                var c = ColumnOf(p.X);
                dangers.Add(new Seen(c, near, MissileWeight));
                var inColumn = p.X - c * Column;
                if (inColumn < MissileReach && c > 0) dangers.Add(new Seen(c - 1, near, MissileWeight));
                if (inColumn > Column - MissileReach && c < 4) dangers.Add(new Seen(c + 1, near, MissileWeight));
            }
            foreach (var w in field.MissileControl.Warnings)
            {
                var p = CanvasSpace.WorldToCanvas(w.gameObject.RectTransform.WorldCenter);
                dangers.Add(new Seen(ColumnOf(p.X), 200f, 1e5f));
            }
            if (form.State == BattleState.Boss && field.BossControl.Boss is { } boss)
            {
                // the boss's falling blocks are blocks; the boss is shot from below, and left
                // alone when it comes down on the airplane
                foreach (var b in boss.FallingBlocks)
                {
                    var n = b.gameObject;
                    if (!n.ActiveInHierarchy) continue;
                    dangers.Add(Look(n, me, now, HitPoints(n) / _firepower * 60f, LayoutFall));
                }
                if (boss.Node.ActiveInHierarchy)
                {
                    var p = CanvasSpace.WorldToCanvas(boss.Node.RectTransform.WorldCenter);
                    var above = p.Y - me.Y;
                    // the boss is wider than a column: when it comes down, its neighbours are no place to be
                    if (above < 900f)
                        for (var c = Math.Max(0, ColumnOf(p.X) - 1); c <= Math.Min(4, ColumnOf(p.X) + 1); c++)
                            dangers.Add(new Seen(c, MathF.Max(250f, above), 1e5f));
                    else for (var k = 0; k < 4; k++) pickups.Add(new Seen(ColumnOf(p.X), 0f, 1f));
                }
            }
            foreach (var d in DropItemsControl.INSTANCE.Drops)
                pickups.Add(Look(d.gameObject, me, now, 1f, LayoutFall));
            ReadFire(field, me, now);
            // forget what is gone (pooled nodes come back elsewhere)
            if (_looks.Count > 0)
                foreach (var k in _looks.Where(kv => kv.Value.Time < now).Select(kv => kv.Key).ToList()) _looks.Remove(k);
            _target = ChooseColumn(ColumnOf(me.X), dangers, pickups, mePlane);
            if (Trace) _lastSeen = $"fire {_firepower:0} crash {string.Join(",", Enumerable.Range(0, 5).Select(c => Collision(mePlane, (c + 0.5f) * Column, dangers.Where(d => d.Weight >= SteelWeight || d.Weight < MissileWeight).ToList()).ToString("0")))} plane {mePlane} " + string.Join(" ", dangers.Where(d => d.Above < 900).Select(d => $"[{d.Column} x{d.X:0}±{d.HalfWidth:0} {d.Above:0}±{d.HalfHeight:0} v({d.Vx:0},{d.Vy:0}) {d.Weight:0.#}]"));
            if (Trace) { _recent.Enqueue($"{now:0.00} me {me.X:0} target {_target} {_lastSeen}"); while (_recent.Count > 12) _recent.Dequeue(); }
        }
        var goal = (_target + 0.5f) * Column;
        var dx = goal - me.X;
        Hold(Math.Abs(dx) < 18f ? null : dx < 0 ? Key.Left : Key.Right);
    }

    /// <summary>The airplane's damage per second as the player reads it off the blocks it shoots:
    /// the hit-point label of the block that was lowest over it at the last look, then and now
    /// (all of it when the block has broken), over the time between, smoothed over the battle.
    /// Only time spent shooting at a block counts (shots into the empty sky say nothing).</summary>
    void ReadFire(BattlefieldInfo field, Vector2 me, double now)
    {
        if (_shotBlock != null && now > _shotTime)
        {
            var dt = (float)(now - _shotTime);
            var lost = _shotBlock.ActiveInHierarchy ? MathF.Max(0f, _shotHitPoints - HitPoints(_shotBlock)) : _shotHitPoints;
            var fade = MathF.Exp(-dt / FireMemory);
            _damageSeen = _damageSeen * fade + lost;
            _timeSeen = _timeSeen * fade + dt;
            // what was carried in counts for a moment, then the readings of this battle take over
            _firepower = MathF.Max(1f, (_damageSeen + _priorFire * FirePrior) / (_timeSeen + FirePrior));
        }
        _shotBlock = null;
        var lowest = float.MaxValue;
        foreach (var o in field.CreateMonster.CacheObjs)
        {
            var n = o.gameObject;
            if (!n.ActiveInHierarchy) continue;
            var p = CanvasSpace.WorldToCanvas(n.RectTransform.WorldCenter);
            var (hw, _) = Box(n);
            var above = p.Y - me.Y;
            if (above <= 0f || above >= lowest || MathF.Abs(p.X - me.X) >= hw) continue;
            lowest = above;
            var kind = o.GetType().Name;
            _shotBlock = kind.Contains("Skill", StringComparison.Ordinal) || kind.Contains("Handicap", StringComparison.Ordinal) ? null : n;
        }
        if (_shotBlock != null) { _shotHitPoints = HitPoints(_shotBlock); _shotTime = now; }
        // a block showing no hit points says nothing about the fire
        if (_shotBlock != null && _shotHitPoints < 1f) _shotBlock = null;
    }

    void Hold(Key? key)
    {
        if (_held == key) return;
        if (_held is { } up) _host.Inject(new InputEvent(InputEventKind.KeyUp, Key: up));
        if (key is { } down) _host.Inject(new InputEvent(InputEventKind.KeyDown, Key: down));
        _held = key;
    }

    void Release() => Hold(null);
}

/// <summary>The open battle form as the screen shows it.</summary>
internal static class FormMgrView
{
    public static BattleForm? Battle() =>
        Vantor.FormMgr.Peek()?.FindForm(Vantor.FormNameConfig.BATTLE_FORM) is BattleForm f && f.gameObject.ActiveInHierarchy ? f : null;
}

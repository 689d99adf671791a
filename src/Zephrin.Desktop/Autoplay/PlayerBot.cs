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
    readonly HashSet<int> _noMerge = new();
    IGameHost _host;
    ScriptRunner _resolver;
    readonly bool _videos;
    double _nextHangarLook;
    double _nextDialogLook;
    Key? _held;
    string? _lastBattleState;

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
        var board = ReadBoard(main);
        foreach (var s in board)
            if (s.Box != null && Pressable(s.Box)) { HostActions.Click(_host, s.Box); return true; }

        // merge the lowest pair first: it frees a slot soonest
        var best = board.Where(s => s.Level > 0).Select(s => s.Level).DefaultIfEmpty(0).Max();
        foreach (var group in board.Where(s => s.Level > 0 && s.Drag != null && !_noMerge.Contains(s.Level)).GroupBy(s => s.Level).OrderBy(g => g.Key))
        {
            var pair = group.Take(2).ToArray();
            if (pair.Length < 2 || !Pressable(pair[1].Drag)) continue;
            HostActions.Drag(_host, HostActions.CenterOf(pair[1].Drag!), HostActions.CenterOf(pair[0].Node), 10);
            RunFor(0.4); // the merge animation
            // the top level does not merge (the game says so): both airplanes are still there
            var after = ReadBoard(main);
            if (after.Count(s => s.Level == group.Key) >= group.Count()) _noMerge.Add(group.Key);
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

    /// <summary>What the bot sees of one thing on the field: where it is and what it means.</summary>
    public readonly record struct Seen(int Column, float Above, float Weight);

    /// <summary>The column to fly in: the one with the least danger close above (hard blocks
    /// weighed by their hit points against the time left to break them, steel and missiles and
    /// their warnings as walls), then the most pickups, then the nearest.</summary>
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
    /// <summary>A missile this close to a column's edge also hits the airplane in the column beside.</summary>
    public const float MissileReach = 60f;

    public static int ChooseColumn(int current, IEnumerable<Seen> dangers, IEnumerable<Seen> pickups)
    {
        Span<float> score = stackalloc float[5];
        foreach (var d in dangers)
        {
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
            if (d.Weight >= TrapWeight && d.Above > -240f && d.Above < TrapReach) sideClosed[d.Column] = true;
        for (var c = 0; c < 5; c++)
        {
            var leftClosed = c == 0 || sideClosed[c - 1];
            var rightClosed = c == 4 || sideClosed[c + 1];
            if (leftClosed && rightClosed) score[c] += TrapCost;
        }
        var best = current;
        var bestScore = float.MaxValue;
        for (var c = 0; c < 5; c++)
        {
            // moving costs a little; passing through a dangerous column on the way costs its danger
            var s = score[c] + 0.002f * Math.Abs(c - current);
            for (var k = Math.Min(c, current) + 1; k < Math.Max(c, current); k++) s += score[k] >= 1e7f ? 1e7f : score[k] * 0.5f;
            if (s < bestScore - 1e-6f) { bestScore = s; best = c; }
        }
        return best;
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
    int _lookFrame;
    int _target = 2;
    string _lastSeen = "";

    void Fly(Node battleNode)
    {
        if (FormMgrView.Battle() is not { } form) { Release(); return; }
        if (Trace && _lastBattleState != form.State.ToString())
        {
            var pl = form.Battlefield?.AirplaneControl.Airplane;
            var at = pl == null ? default : CanvasSpace.WorldToCanvas(pl.gameObject.RectTransform.WorldCenter);
            Console.Error.WriteLine($"{W.Time.GameTime:0.00} battle {form.GetPlayerInfo().Level} {_lastBattleState} -> {form.State}; airplane at {at}, target column {_target}, {_lastSeen}");
        }
        _lastBattleState = form.State.ToString();
        BattleLevel = form.GetPlayerInfo().Level;
        var field = form.Battlefield;
        var plane = field?.AirplaneControl.Airplane;
        if (field == null || plane == null || form.State is not (BattleState.Running or BattleState.Boss)) { Release(); return; }
        var me = CanvasSpace.WorldToCanvas(plane.gameObject.RectTransform.WorldCenter);
        // the airplane's damage per second as the player reads it off the breaking blocks: the
        // airplane table's numbers would be a peek, so a rough constant per level does
        _firepower = MathF.Max(1f, 12f * MathF.Pow(1.25f, BattleLevel));
        if (++_lookFrame % 3 == 0)
        {
            var dangers = new List<Seen>();
            var pickups = new List<Seen>();
            foreach (var o in field.CreateMonster.CacheObjs)
            {
                var n = o.gameObject;
                if (!n.ActiveInHierarchy) continue;
                var p = CanvasSpace.WorldToCanvas(n.RectTransform.WorldCenter);
                var above = p.Y - me.Y;
                var kind = o.GetType().Name;
                if (kind.Contains("Skill", StringComparison.Ordinal)) { pickups.Add(new Seen(ColumnOf(p.X), above, 1f)); continue; }
                var weight = kind.Contains("Handicap", StringComparison.Ordinal) ? 1e6f : HitPoints(n) / _firepower * 60f;
                dangers.Add(new Seen(ColumnOf(p.X), above, weight));
            }
            foreach (var m in field.MissileControl.Missiles)
            {
                // a missile falls about eight times faster than the blocks slide: its distance
                // counts for an eighth; one launched near a column's edge threatens both sides
                var p = CanvasSpace.WorldToCanvas(m.gameObject.RectTransform.WorldCenter);
                var above = p.Y - me.Y;
                if (above < -150f) continue;
                var near = MathF.Max(0f, above) / MissileSpeedUp;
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
                    var p = CanvasSpace.WorldToCanvas(n.RectTransform.WorldCenter);
                    dangers.Add(new Seen(ColumnOf(p.X), p.Y - me.Y, HitPoints(n) / _firepower * 60f));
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
            {
                var p = CanvasSpace.WorldToCanvas(d.gameObject.RectTransform.WorldCenter);
                pickups.Add(new Seen(ColumnOf(p.X), p.Y - me.Y, 1f));
            }
            _target = ChooseColumn(ColumnOf(me.X), dangers, pickups);
            if (Trace) _lastSeen = string.Join(" ", dangers.Where(d => d.Above < 600).Select(d => $"[{d.Column} {d.Above:0} {d.Weight:0.#}]"));
            if (Trace && field.MissileControl.Missiles.Any()) Console.Error.WriteLine($"{W.Time.GameTime:0.00} missile look: me {me}, target {_target}, {string.Join(" ", field.MissileControl.Missiles.Select(m => CanvasSpace.WorldToCanvas(m.gameObject.RectTransform.WorldCenter).ToString()))}");
        }
        var goal = (_target + 0.5f) * Column;
        var dx = goal - me.X;
        Hold(Math.Abs(dx) < 18f ? null : dx < 0 ? Key.Left : Key.Right);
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

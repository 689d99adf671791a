/*
 * Turns a level record into a moving wall of blocks. RefreshMonster reads three area ids, sizes
 * the plane and starts Spawn, which passes each placement to Produce; Produce picks the object and
 * its hit points, and Take fetches it from the pool and registers it. Meanwhile Updata runs the
 * top function of a stack: ProgressStep until the layout's top edge passes the middle, then
 * SlideStep until it has left the field. Spawned objects are children of the plane, so filling and
 * sliding can overlap. Destory must run before the next RefreshMonster, because it empties the
 * object lists.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Battle;

/// <summary>
/// The block creator: stacks the level's three layout components bottom to top into one tall
/// plane above the field, fills it one placement per frame, slides it down through the field at
/// the squadron's flight speed, reports the progress, sends the first levels' area events and
/// tells the battlefield when the layout has passed.
/// </summary>
public sealed class CreateMonster
{
    readonly BattleForm _battleForm;
    readonly Action _downShiftComplete;
    readonly Action<float> _progress;
    readonly Func<float> _speed;
    readonly Node _monsterPlane;
    readonly Vector2 _fieldSize;
    readonly List<CacheObj> _cacheObjs = new();
    /// <summary>
    /// Obstacles that need a step of their own each frame; they are also in _cacheObjs, and
    /// RemoveCacheObj keeps both lists in step.
    /// </summary>
    readonly List<HandicapBlock> _movers = new();
    /// <summary>
    /// The top function runs once a frame and is popped when it returns true.
    /// </summary>
    readonly Stack<Func<bool>> _stopShiftdowningFunc = new();
    readonly Action<CacheObj> _removeCacheObj;
    readonly Func<bool> _progressStep, _slideStep;
    TaskHandle? _spawning;
    float _ylimit;
    /// <summary>
    /// Four values from GetMC: the first three divided by the fourth give the progress at which
    /// each area event is due. Null turns the events off.
    /// </summary>
    float[]? _airPlaneIntoArea;
    readonly bool[] _areaFired = new bool[3];
    bool _ended;

    /// <summary>Cell size, the plane's size and the components of the current layout (tests, dump).</summary>
    public int CellSize { get; private set; }
    public Vector2 PlaneSize { get; private set; }
    public IReadOnlyList<MC> Components => _components;
    readonly List<MC> _components = new();
    /// <summary>Placements still to be made.</summary>
    public bool IsSpawning => _spawning is { IsRunning: true };
    public bool LayoutEnded => _ended;

    /// <summary>How much of its way the layout has slid, 0 to 1: from its start just above the
    /// field to its end (its top edge past the field's middle). The bar shows the game's own
    /// measure, which starts only when the layout reaches the middle of the field.</summary>
    public float Travelled
    {
        get
        {
            var start = PlaneSize.Y / 2f + _fieldSize.Y / 2f;
            var end = -PlaneSize.Y / 2f;
            // An empty plane and field leave no distance to divide by, so the answer comes from
            // _ended alone.
            if (start <= end) return _ended ? 1f : 0f;
            // With a plane 2000 high and a field 1000 high, start is 1500 and end is -1000, so a
            // plane at Y 250 gives 1250 / 2500 = 0.5.
            return Math.Clamp((start - _monsterPlane.RectTransform.LocalPosition.Y) / (start - end), 0f, 1f);
        }
    }

    public CreateMonster(BattleForm form, Action downShiftComplete, Action<float> progress, Func<float> speed)
    {
        _battleForm = form;
        _downShiftComplete = downShiftComplete;
        _progress = progress;
        _speed = speed;
        _removeCacheObj = RemoveCacheObj;
        _progressStep = ProgressStep;
        _slideStep = SlideStep;
        var field = form.GetNode(BattleForm.BATTLE_PLANE_PATH)!;
        _fieldSize = field.RectTransform.Rect.Size;
        _monsterPlane = form.GetNode(BattleForm.MONSTER_PLANE_PATH)!;
        var pool = CachePoolMgr.GetInstance();
        // The four block types share one template node. A template missing from the form registers
        // nothing for its types.
        if (form.GetNode(BattleForm.TEMP_BLOCK_PATH) is { } block)
            foreach (var t in new[] { CacheObjType.NormalBlock, CacheObjType.GoldBlock, CacheObjType.UnKnownBlock, CacheObjType.PPBlock })
                pool.SetBackups(t, block);
        if (form.GetNode(BattleForm.TEM_MISSILE_BLOCK_PATH) is { } missile) pool.SetBackups(CacheObjType.MissileMarkingsBlock, missile);
        if (form.GetNode(BattleForm.TEMP_BOMB_BLOCK_PATH) is { } bomb) pool.SetBackups(CacheObjType.Bomb, bomb);
        if (form.GetNode(BattleForm.TEMP_SKILL_BLOCK_PATH) is { } skill) pool.SetBackups(CacheObjType.SkillBlock, skill);
    }

    /// <summary>Every object spawned from the layout and still alive.</summary>
    public IReadOnlyList<CacheObj> CacheObjs => _cacheObjs;

    public void RefreshMonster()
    {
        _stopShiftdowningFunc.Clear();
        // Pushed in reverse order of use: the progress step lies on top and runs first, the slide
        // out follows.
        _stopShiftdowningFunc.Push(_slideStep);
        _stopShiftdowningFunc.Push(_progressStep);
        _ended = false;
        Array.Clear(_areaFired);
        _progress(0f);

        var info = _battleForm.GetLevelInfo();
        var ids = new int[3];
        for (var k = 0; k < 3; k++)
        {
            var column = "Area" + (k + 1);
            if (info == null || !info.TryGetValue(column, out var text) || !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out ids[k]))
            {
                Log.Error($"CreateMonster: the level record has no whole number in {column} ({(info != null && info.TryGetValue(column, out var t2) ? t2 : "missing")}); the area counts as empty");
                // TryParse leaves 0 on failure, so -1 is written to keep an unreadable area from
                // being looked up as id 0.
                ids[k] = -1;
            }
        }
        Log.Info("游戏区域内数据:" + ids[0] + "   " + ids[1] + "  " + ids[2]);
        var found = StoreMgr.INSTANCE.GetLevelDataMgr().GetMC(ids, out var rates);
        _airPlaneIntoArea = rates;
        _components.Clear();
        for (var k = 0; k < 3; k++)
        {
            // a component that cannot be found counts as no rows, so the rest of the level still plays
            if (found[k] is { } mc) _components.Add(mc);
            else Log.Info($"CreateMonster: area {k + 1} has no component {ids[k]}; it adds no rows");
        }

        var maxC = _components.Count == 0 ? 0 : _components.Max(c => c.C);
        var rows = _components.Sum(c => c.R);
        // The width is cut to a whole number and the division drops the remainder: a field 1080
        // wide with a largest C of 7 gives cells of 154 and a plane of 1078. The zero test avoids
        // dividing by zero when no component was found.
        var w = maxC == 0 ? 0 : (int)_fieldSize.X / maxC;
        CellSize = w;
        PlaneSize = new Vector2(w * maxC, w * rows);
        var rt = _monsterPlane.RectTransform;
        rt.SizeDelta = PlaneSize;
        // Puts the plane's bottom edge on the field's top edge, so the layout starts just out of
        // view.
        rt.LocalPosition = new Vector3(0, PlaneSize.Y / 2f + _fieldSize.Y / 2f, 0);
        _ylimit = PlaneSize.Y / 2f;

        // A spawner still running would go on placing the old components, so it is stopped before
        // a new one starts.
        _spawning?.Stop();
        _spawning = FormMgr.GetInstance().Node.StartTask(Spawn());
    }

    /// <summary>
    /// Makes one placement per frame to spread the cost; a layout of 200 placements takes about 200
    /// frames to fill, while the plane is already sliding.
    /// </summary>
    IEnumerator Spawn()
    {
        var w = CellSize;
        var planeW = PlaneSize.X;
        var planeH = PlaneSize.Y;
        float h = 0;
        for (var k = 0; k < _components.Count; k++)
        {
            // Lifts this component by the height of the one below it, so h sums up all earlier
            // components.
            if (k > 0) h += w * _components[k - 1].R;
            var mc = _components[k];
            foreach (var mp in mc.MPS)
            {
                // Converts a zero-based cell to the centre of that cell, measured from the plane's
                // centre. With cells of 100 and a plane 700 wide, X 0 gives -300 and X 6 gives
                // 300. The offset uses the plane's width, so a narrower component lines up on the
                // left. For odd cell sizes w / 2 drops the half.
                var pos = new Vector3(w * mp.X - (planeW / 2f - (w / 2)), w * mp.Y - planeH / 2f + (w / 2) + h, 0);
                Produce(mc, mp, pos);
                yield return null;
            }
        }
    }

    /// <summary>
    /// Chooses the pooled type by mp.MT and initialises it with hit points based on the player's
    /// attack values at this moment. If the pool yields nothing, the placement is skipped.
    /// </summary>
    void Produce(MC mc, MP mp, Vector3 pos)
    {
        var w = CellSize;
        var kind = (MonsterItemType)mp.MT;
        var missile = (MissileType)mp.MIT;
        var (airplaneId, _, attackSpeed, attack) = _battleForm.GetPlayerInfo();
        int mt = mp.MT, mit = mp.MIT, px = mp.X, py = mp.Y;
        // Recasts the block as GoldBlock_6 without a missile. This changes the name and the Init
        // arguments; the switch below still tests the untouched mp.MT.
        if (kind == MonsterItemType.PPBlock) { mt = 24; mit = 0; px = 0; py = 0; kind = MonsterItemType.GoldBlock_6; missile = MissileType.None; }

        CacheObj? made;
        // A key without a row counts as 1 hit point.
        float Hp(int key) => BlockHPRatoConfig.HitPoints(key, mc.N, attackSpeed, attack) ?? 1f;
        switch (mp.MT)
        {
            case >= 1 and <= 6:
            {
                var b = Take<NormalBlock>(CacheObjType.NormalBlock, mc, pos, mt, mit, px, py);
                b?.Init(kind, missile, Hp(mp.MT), airplaneId);
                made = b;
                break;
            }
            case >= 7 and <= 9:
            {
                // All three kinds take their hit points from row 7 of the table.
                var b = Take<Bombs>(CacheObjType.Bomb, mc, pos, mt, mit, px, py);
                b?.AddMissileType(missile);
                b?.Init(kind, Hp(7), airplaneId, new Vector2(w, w));
                if (b != null) b.gameObject.Tag = BattleTags.Bombs;
                made = b;
                break;
            }
            case 10 or 11:
            {
                // Drawn from the NormalBlock pool type but wrapped as a HandicapBlock. It gets no
                // hit points; it receives half the plane's width and joins _movers to be stepped
                // each frame.
                var b = Take<HandicapBlock>(CacheObjType.NormalBlock, mc, pos, mt, mit, px, py);
                b?.Init(kind, _monsterPlane.RectTransform.Rect.Width / 2f);
                if (b != null) _movers.Add(b);
                made = b;
                break;
            }
            case 12:
            {
                var b = Take<UnKnownBlock>(CacheObjType.UnKnownBlock, mc, pos, mt, mit, px, py);
                b?.AddMissileType(missile);
                b?.Init(Hp(12), airplaneId, new Vector2(w, w));
                made = b;
                break;
            }
            case >= 13 and <= 16:
            {
                var b = Take<SkillBlock>(CacheObjType.SkillBlock, mc, pos, mt, mit, px, py);
                b?.AddMissileType(missile);
                b?.Init(SkillBlock.SkillOf(kind), new Vector2(w, w), null);
                made = b;
                break;
            }
            case >= 19 and <= 25:
            {
                // Type 25 uses row 24: in area 1 with attackSpeed × attack = 10, that is 0.7 ×
                // (1.6 × 10) = 11.2, rounded up to 12.
                var key = mp.MT == 25 ? 24 : mp.MT;
                var b = Take<GoldBlock>(mp.MT == 25 ? CacheObjType.GoldBlock : CacheObjType.GoldBlock, mc, pos, mt, mit, px, py);
                b?.AddMissileType(missile);
                b?.Init(kind, missile, Hp(key), airplaneId);
                made = b;
                break;
            }
            // An otherwise empty cell that carries a missile gets just the marking.
            case 0 when missile != MissileType.None:
            {
                var b = Take<MissileMarkingsBlock>(CacheObjType.MissileMarkingsBlock, mc, pos, mt, mit, px, py);
                b?.Init(missile);
                made = b;
                break;
            }
            default:
                // Reached by 0 without a missile, 17, 18 and values outside 0 to 25; nothing is
                // placed, though the spawner still spends a frame.
                made = null;
                break;
        }
        _ = made;
    }

    /// <summary>
    /// Sets position, scale, size, name and removal callback on every take, because a reused object
    /// may still carry values from its last use. The size is the cell less mc.X and mc.Y, so a cell
    /// of 100 with mc.X 4 gives a width of 96.
    /// </summary>
    T? Take<T>(CacheObjType type, MC mc, Vector3 pos, int mt, int mit, int px, int py) where T : CacheObj
    {
        var obj = CachePoolMgr.GetInstance().GetOutCache<T>(type, _monsterPlane);
        if (obj == null) return null;
        var rt = obj.transform;
        rt.LocalPosition = pos;
        rt.LocalScale = Vector3.One;
        rt.SizeDelta = new Vector2(CellSize - mc.X, CellSize - mc.Y);
        obj.gameObject.Name = "Type:" + mt + "(" + mit + ")  Pos:" + px + "  " + py;
        obj.DestoryAction = _removeCacheObj;
        _cacheObjs.Add(obj);
        return obj;
    }

    /// <summary>
    /// Installed as each object's DestoryAction, so an object that leaves play drops out of both
    /// lists.
    /// </summary>
    public void RemoveCacheObj(CacheObj obj)
    {
        _cacheObjs.Remove(obj);
        if (obj is HandicapBlock h) _movers.Remove(h);
    }

    /// <summary>The frame step: the top step of the stack (progress, then the slide out), then
    /// the moving obstacles.</summary>
    public void Updata()
    {
        // The pop follows the step's return, so a callback run inside a step must not clear or
        // refill the stack.
        if (_stopShiftdowningFunc.Count > 0 && _stopShiftdowningFunc.Peek()()) _stopShiftdowningFunc.Pop();
        // Walks backwards and checks the index again because a mover's step may remove one or more
        // movers from the list.
        for (var i = _movers.Count - 1; i >= 0; i--)
            if (i < _movers.Count) _movers[i].Updata();
    }

    /// <summary>
    /// Moves the layout and reports progress until its top edge is below the field's middle. An
    /// empty plane ends at once, which also keeps the division below from meeting a zero _ylimit.
    /// _ended is set before the callback, so the callback already sees LayoutEnded as true.
    /// </summary>
    bool ProgressStep()
    {
        var rt = _monsterPlane.RectTransform;
        var y = rt.LocalPosition.Y;
        if (y < -PlaneSize.Y / 2f || PlaneSize.Y <= 0f)
        {
            _airPlaneIntoArea = null;
            _ended = true;
            _downShiftComplete();
            return true;
        }
        Move(rt);
        // Runs from 0 with the plane's bottom edge at the middle to 1 with its top edge there. For
        // a plane 2000 high, Y 1000 gives 0, Y 0 gives 0.5 and Y -1000 gives 1; higher positions
        // come out negative and are reported as 0.
        var rate = (y + _ylimit) / (-2f * _ylimit) + 1f;
        // Anything above 0.98 is shown as 0.99, leaving the full bar to the battlefield's BossDie.
        if (rate < 0f) rate = 0f;
        else if (rate > 0.98f) rate = 0.99f;
        _progress(rate);
        AreaEvents(rate);
        return false;
    }

    /// <summary>
    /// Carries the passed layout on until its top edge is below the field's bottom edge; after that
    /// the stack is empty and the plane rests.
    /// </summary>
    bool SlideStep()
    {
        var rt = _monsterPlane.RectTransform;
        var y = rt.LocalPosition.Y;
        if (y < -PlaneSize.Y / 2f - _fieldSize.Y / 2f) return true;
        Move(rt);
        return false;
    }

    /// <summary>
    /// Asks for the speed anew each frame, so a change of flight speed takes effect at once. UNITS
    /// scales it to the plane's local coordinates.
    /// </summary>
    void Move(RectTransform rt)
    {
        var lp = rt.LocalPosition;
        rt.LocalPosition = new Vector3(lp.X, lp.Y - Time.deltaTime * _speed() * BattleConfig.UNITS, lp.Z);
    }

    static readonly string[][] AreaEventNames =
    {
        new[] { "first_level_area_1", "first_level_area_2", "first_level_area_3" },
        new[] { "second_level_area_1", "second_level_area_2", "second_level_area_3" },
        new[] { "third_level_area_1", "third_level_area_2", "third_level_area_3" },
    };

    /// <summary>
    /// Sends each area's event once per layout, when the progress reaches its share: with values 0,
    /// 20, 50 and 80 the third is due at 50 / 80 = 0.625. From level 4 on the values are dropped,
    /// so later frames return at the first test; levels 1 to 3 index the name table.
    /// </summary>
    void AreaEvents(float rate)
    {
        if (_airPlaneIntoArea == null) return;
        var g = StoreMgr.INSTANCE.GetPlayerMgr().GetGameLevel();
        if (g >= 4) { _airPlaneIntoArea = null; return; }
        if (g <= 0) return;
        for (var i = 0; i < 3; i++)
        {
            if (_areaFired[i] || rate < _airPlaneIntoArea[i] / _airPlaneIntoArea[3]) continue;
            _areaFired[i] = true;
            HangarServices.SendEvent(AreaEventNames[g - 1][i]);
        }
    }

    /// <summary>
    /// Stops the spawner first, so nothing is added after the lists are emptied. The loop walks a
    /// copy, which keeps it valid if an object is removed from _cacheObjs meanwhile. With the stack
    /// empty, Updata no longer moves the plane.
    /// </summary>
    public void Destory()
    {
        _spawning?.Stop();
        _spawning = null;
        foreach (var o in _cacheObjs.ToArray()) o.NoActionDestory();
        _cacheObjs.Clear();
        _movers.Clear();
        _stopShiftdowningFunc.Clear();
    }
}

using System.Globalization;
using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>What letting go of a dragged airplane does.</summary>
public enum DropKind
{
    /// <summary>Nothing changes; the drag copy glides back (<see cref="DropDecision.Refusal"/> says why).</summary>
    Refuse,
    /// <summary>Onto an empty open slot.</summary>
    Move,
    /// <summary>Onto an airplane of another level: the two change places.</summary>
    Swap,
    /// <summary>Onto an airplane of the same level: both become one airplane of the next level on the target.</summary>
    Merge,
    /// <summary>Onto the quick-buy button: sold for the level's base price.</summary>
    Sell,
}

/// <summary>Why a drop changes nothing.</summary>
public enum DropRefusal
{
    None,
    /// <summary>Let go far from every target.</summary>
    NoTarget,
    /// <summary>The airplane's own slot.</summary>
    OwnSlot,
    /// <summary>The source slot holds no airplane.</summary>
    NothingDragged,
    /// <summary>The target slot holds an air-drop box.</summary>
    Box,
    /// <summary>The target slot is still locked (logged).</summary>
    Locked,
    /// <summary>A top-level airplane dropped on an airplane: alert "The aircraft has reached the highest level".</summary>
    TopLevel,
    /// <summary>The only airplane of the board's highest level offered for sale: alert "This plane is precious and can not be for sale.".</summary>
    LastOfBest,
    /// <summary>Selling with no airplane on the board (logged as an error).</summary>
    NoAirplanes,
}

/// <summary>The board's answer to a drop: what happens, why not, the dragged level, and for a
/// sale whether it is of the board's highest level.</summary>
public readonly record struct DropDecision(DropKind Kind, DropRefusal Refusal, int Level, bool OfBestLevel = false)
{
    /// <summary>The level a merge produces: always the next one.</summary>
    public int MergedLevel => Level + 1;

    internal static DropDecision Refused(DropRefusal why, int level = 0) => new(DropKind.Refuse, why, level);
}

/// <summary>
/// The twelve airfield slots of the player record and the rules of the board: what a drop does
/// (<see cref="Drop"/>: merge, swap, move, sell or refuse), placing and removing airplanes and
/// air-drop boxes, opening locked slots, and the sums over the board (income, battle gold value).
/// The views animate what it decides; every change here is a change of the record.
/// </summary>
public sealed class Board
{
    /// <summary>The drop target key of the quick-buy button (slots are 0 to 11).</summary>
    public const int SELL_TARGET = 12;
    /// <summary>No target near enough.</summary>
    public const int NO_TARGET = -1;

    readonly PlayerInfoEnityClass _record;
    readonly AirplaneTable _table;

    internal Board(PlayerInfoEnityClass record, AirplaneTable table)
    {
        _record = record;
        _table = table;
    }

    /// <summary>A new highest airplane level (raised by <see cref="Place"/>).</summary>
    public event Action<int>? HighestReached;
    /// <summary>Slot index and a value: the new level for <see cref="Place"/>, the slot's previous state for <see cref="Clear"/>.</summary>
    public event Action<int, int>? SlotChanged;

    /// <summary>The slot list (live).</summary>
    public List<AirFieldInfo> Slots => _record.AirFieldInfos;

    /// <summary>The slot at <paramref name="index"/>, or null outside the list.</summary>
    public AirFieldInfo? Slot(int index) => index >= 0 && index < _record.AirFieldInfos.Count ? _record.AirFieldInfos[index] : null;

    // ---- the drop rules ---------------------------------------------------------------------

    /// <summary>What dropping the airplane of slot <paramref name="from"/> onto target
    /// <paramref name="to"/> (a slot 0 to 11, <see cref="SELL_TARGET"/> or <see cref="NO_TARGET"/>)
    /// does. Changes nothing.</summary>
    public DropDecision Drop(int from, int to)
    {
        if (Slot(from) is not { } source || !source.IsAirPlane()) return DropDecision.Refused(DropRefusal.NothingDragged);
        var level = source.AirPlaneId;
        if (to == from) return DropDecision.Refused(DropRefusal.OwnSlot, level);
        if (to == SELL_TARGET) return Sale(level);
        if (Slot(to) is not { } target) return DropDecision.Refused(DropRefusal.NoTarget, level);
        if (target.IsAirDrop()) return DropDecision.Refused(DropRefusal.Box, level);
        if (target.IsAirPlane())
        {
            // also refuses swapping a top-level airplane with another one
            if (level == _table.MaxId) return DropDecision.Refused(DropRefusal.TopLevel, level);
            return new(target.AirPlaneId == level ? DropKind.Merge : DropKind.Swap, DropRefusal.None, level);
        }
        if (!target.IsAllow()) return DropDecision.Refused(DropRefusal.Locked, level);
        return new(DropKind.Move, DropRefusal.None, level);
    }

    DropDecision Sale(int level)
    {
        var best = int.MinValue;
        var ofBest = 0;
        foreach (var s in _record.AirFieldInfos)
        {
            if (!s.IsAirPlane()) continue;
            if (s.AirPlaneId > best) { best = s.AirPlaneId; ofBest = 0; }
            if (s.AirPlaneId == best) ofBest++;
        }
        if (ofBest == 0) return DropDecision.Refused(DropRefusal.NoAirplanes, level);
        if (level == best && ofBest <= 1) return DropDecision.Refused(DropRefusal.LastOfBest, level);
        return new(DropKind.Sell, DropRefusal.None, level, level == best);
    }

    // ---- changes ----------------------------------------------------------------------------

    /// <summary>Puts an airplane on an open empty slot. Null when refused (logged); otherwise whether
    /// it is a new highest level (<see cref="HighestReached"/> is raised before <see cref="SlotChanged"/>).</summary>
    internal bool? Place(int index, int id)
    {
        var slot = Slot(index);
        if (slot == null) { Log.Warning("添加飞机失败,下标溢出:" + index); return null; }
        if (!slot.IsAllow()) { Log.Warning("机场不为空,无法添加:" + index + "  其类型:" + slot.CurrentState); return null; }
        if (id < 1 || (_table.Count > 0 && !_table.Contains(id)))
        {
            Log.Warning($"添加飞机失败: airplane {id} is not in the airplane table (slot {index})");
            return null;
        }
        slot.CurrentState = AirFieldInfo.STATE_AIRPLANE;
        slot.AirPlaneId = id;
        var newHighest = false;
        if (id > _record.PlayerMaxAirplaneId)
        {
            _record.PlayerMaxAirplaneId = id;
            newHighest = true;
            ModelEvents.Raise(HighestReached, id);
        }
        ModelEvents.Raise(SlotChanged, index, id);
        return newHighest;
    }

    /// <summary>Puts an air-drop box (2, 3 or 5) on an open empty slot; the slot, or null (logged).</summary>
    internal AirFieldInfo? PlaceBox(int index, int kind)
    {
        var slot = Slot(index);
        if (slot == null) { Log.Warning("添加飞机失败,下标溢出:" + index); return null; }
        if (!slot.IsAllow()) { Log.Warning("机场不为空,无法添加:" + index + "  其类型:" + slot.CurrentState); return null; }
        if (kind is not ((int)AirDropType.NormalAirDrop or (int)AirDropType.GoldAirDrop or (int)AirDropType.AdAirDrop))
        {
            Log.Warning($"空投类型错误: {kind} cannot stand on slot {index}");
            return null;
        }
        slot.CurrentState = kind;
        slot.AirPlaneId = -1;
        return slot;
    }

    /// <summary>Empties a slot whatever it held; raises <see cref="SlotChanged"/>(index, previous state, -1 outside the list).</summary>
    internal void Clear(int index)
    {
        var slot = Slot(index);
        var previous = -1;
        if (slot != null)
        {
            previous = slot.CurrentState;
            slot.CurrentState = AirFieldInfo.STATE_ALLOW;
            slot.AirPlaneId = -1;
        }
        ModelEvents.Raise(SlotChanged, index, previous);
    }

    /// <summary>Opens a locked slot; a slot in any other state keeps its content. False outside the list (logged).</summary>
    internal bool Unlock(int index)
    {
        var slot = Slot(index);
        if (slot == null) { Log.Warning("解锁失败,下标溢出:" + index); return false; }
        if (slot.IsLock()) { slot.CurrentState = AirFieldInfo.STATE_ALLOW; slot.AirPlaneId = -1; }
        return true;
    }

    // ---- questions --------------------------------------------------------------------------

    /// <summary>The level the quick-buy button buys: the best level reached minus 3, at least 1.</summary>
    public int QuickBuyLevel()
    {
        var level = _record.PlayerMaxAirplaneId - PlayerConfig.STORE_RESTRICTIONS;
        return level > 1 ? level : 1;
    }

    /// <summary>The slot that first reaching <paramref name="level"/> opens (3 opens 5, 4 opens 6,
    /// 5 opens 7), or null.</summary>
    public static int? SlotOpenedAt(int level)
    {
        var pairs = PlayerConfig.UNLOCK_AIRFILED;
        for (var i = 0; i < pairs.GetLength(0); i++)
            if (pairs[i, 0] == level) return pairs[i, 1];
        return null;
    }

    /// <summary>The open empty slot with the lowest index, or null.</summary>
    public AirFieldInfo? FirstFree() => _record.AirFieldInfos.FirstOrDefault(s => s.IsAllow());

    /// <summary>The slot with the highest-level airplane (lowest index among equals), or null.</summary>
    public AirFieldInfo? HighestSlot() => HighestSlot(_record);

    internal static AirFieldInfo? HighestSlot(PlayerInfoEnityClass record)
    {
        AirFieldInfo? best = null;
        foreach (var s in record.AirFieldInfos)
            if (s.IsAirPlane() && (best == null || s.AirPlaneId > best.AirPlaneId)) best = s;
        return best;
    }

    /// <summary>Level → number of airplanes of that level on the board.</summary>
    public Dictionary<int, int> CountByLevel()
    {
        var map = new Dictionary<int, int>();
        foreach (var s in _record.AirFieldInfos)
            if (s.IsAirPlane()) map[s.AirPlaneId] = map.GetValueOrDefault(s.AirPlaneId) + 1;
        return map;
    }

    /// <summary>Gold per second of the board (boost not included), in decimal; false when it saturated.</summary>
    public bool Income(out decimal sum)
    {
        sum = 0;
        var exact = true;
        foreach (var s in _record.AirFieldInfos)
        {
            if (!s.IsAirPlane()) continue;
            var row = _table.Find(s.AirPlaneId);
            if (row == null) continue;
            var earning = GoldMath.ParseInteger(row.GetValueOrDefault(AirplaneTable.Earning));
            var lap = float.TryParse(row.GetValueOrDefault(AirplaneTable.EarningTime), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
            exact &= GoldMath.IncomePerSecond(earning, lap, out var term);
            exact &= GoldMath.SaturatingAdd(ref sum, term);
        }
        return exact;
    }

    /// <summary>The battle's gold reference value: Σ Earning / LevelGoldAcquisition over the board, each term truncated.</summary>
    public BigInteger GoldValue()
    {
        var sum = BigInteger.Zero;
        foreach (var s in _record.AirFieldInfos)
        {
            if (!s.IsAirPlane()) continue;
            var info = _record.AirplaneGoldRecords.FirstOrDefault(a => a.AirplaneId == s.AirPlaneId);
            if (info == null) continue;
            sum += GoldMath.DividedTruncated(info.GetEarning(), info.LevelGoldAcquisition);
        }
        return sum;
    }
}

using System.Globalization;
using System.Numerics;

namespace Zephrin.Game.Hangar;

/// <summary>Record edits without state: the new record, slot entries, table lookups, the income sum,
/// the highest airplane. <see cref="PlayerMgr"/> calls it and then raises its events and saves.</summary>
public static class PlayerControlMgr
{
    /// <summary>A new game: 1000 gold, slots 0 to 4 open and 5 to 11 locked, one store record per table row.</summary>
    public static PlayerInfoEnityClass CreateNewRecord(AirplaneTable table)
    {
        var record = new PlayerInfoEnityClass
        {
            GameLevel = 0,
            GoldCount = PlayerConfig.DEFAULT_GOLDS.ToString(CultureInfo.InvariantCulture),
            PlayerMaxAirplaneId = 1,
            Timer = 0,
            OffLineIncomeTime = null,
        };
        for (var i = 0; i < PlayerConfig.ALL_AIRFIELD; i++) record.AirFieldInfos.Add(NewGameSlot(i));
        record.AirplaneGoldRecords.AddRange(CreateAirplaneRecords(table));
        return record;
    }

    /// <summary>The slot <paramref name="index"/> as a new game has it.</summary>
    public static AirFieldInfo NewGameSlot(int index)
        => new(index, index < PlayerConfig.DEFAULT_PLACE ? AirFieldInfo.STATE_ALLOW : AirFieldInfo.STATE_LOCK);

    /// <summary>One store record per table row whose ID is an integer, in table order.</summary>
    public static List<AirplaneInfo> CreateAirplaneRecords(AirplaneTable table)
    {
        var list = new List<AirplaneInfo>();
        foreach (var row in table.Rows)
        {
            if (!row.TryGetValue(AirplaneTable.ID, out var idText) || !int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) continue;
            list.Add(CreateAirplaneRecord(row));
        }
        return list;
    }

    public static AirplaneInfo CreateAirplaneRecord(Dictionary<string, string> row) => new()
    {
        StoreState = AirplaneInfo.STATE_LOCK,
        AirplaneId = AirplaneTable.ParseId(row),
        AirplaneName = row.GetValueOrDefault(AirplaneTable.Name, "null"),
        Gold = row.GetValueOrDefault(AirplaneTable.GoldCost, "0"),
        GoldRato = row.GetValueOrDefault(AirplaneTable.GoldRate, "0"),
        NumberOfPurchases = 1,
        Attack = AirplaneTable.CellFloat(row, AirplaneTable.Atk),
        AttackSpeed = AirplaneTable.CellFloat(row, AirplaneTable.AtkSpeed),
        LevelGoldAcquisition = 0.1f,
        Earning = row.GetValueOrDefault(AirplaneTable.Earning, "0"),
    };

    /// <summary>The slot at <paramref name="index"/>, or null outside the list.</summary>
    public static AirFieldInfo? Slot(PlayerInfoEnityClass record, int index)
        => index >= 0 && index < record.AirFieldInfos.Count ? record.AirFieldInfos[index] : null;

    /// <summary>Puts an airplane on an open empty slot.</summary>
    public static void PlaceAirplane(AirFieldInfo slot, int id) { slot.CurrentState = AirFieldInfo.STATE_AIRPLANE; slot.AirPlaneId = id; }

    /// <summary>Puts an air-drop box of <paramref name="kind"/> on an open empty slot.</summary>
    public static void PlaceAirdrop(AirFieldInfo slot, int kind) { slot.CurrentState = kind; slot.AirPlaneId = -1; }

    /// <summary>Empties a slot whatever it held; returns the previous state.</summary>
    public static int Clear(AirFieldInfo slot)
    {
        var previous = slot.CurrentState;
        slot.CurrentState = AirFieldInfo.STATE_ALLOW;
        slot.AirPlaneId = -1;
        return previous;
    }

    /// <summary>Opens a locked slot; a slot in any other state keeps its content.</summary>
    public static void Unlock(AirFieldInfo slot)
    {
        if (slot.IsLock()) { slot.CurrentState = AirFieldInfo.STATE_ALLOW; slot.AirPlaneId = -1; }
    }

    /// <summary>The open empty slot with the lowest index, or null.</summary>
    public static AirFieldInfo? FirstVoid(PlayerInfoEnityClass record) => record.AirFieldInfos.FirstOrDefault(s => s.IsAllow());

    /// <summary>The slot with the highest-level airplane (lowest index among equals), or null.</summary>
    public static AirFieldInfo? MaxPlane(PlayerInfoEnityClass record)
    {
        AirFieldInfo? best = null;
        foreach (var s in record.AirFieldInfos)
            if (s.IsAirPlane() && (best == null || s.AirPlaneId > best.AirPlaneId)) best = s;
        return best;
    }

    /// <summary>Level → number of airplanes of that level on the board.</summary>
    public static Dictionary<int, int> CountByLevel(PlayerInfoEnityClass record)
    {
        var map = new Dictionary<int, int>();
        foreach (var s in record.AirFieldInfos)
            if (s.IsAirPlane()) map[s.AirPlaneId] = map.GetValueOrDefault(s.AirPlaneId) + 1;
        return map;
    }

    /// <summary>Gold per second of the board (boost not included), in decimal; false when it saturated.</summary>
    public static bool SumTaxRevenue(PlayerInfoEnityClass record, AirplaneTable table, out decimal sum)
    {
        sum = 0;
        var exact = true;
        foreach (var s in record.AirFieldInfos)
        {
            if (!s.IsAirPlane()) continue;
            var row = table.Find(s.AirPlaneId);
            if (row == null) continue;
            var earning = GoldMath.ParseInteger(row.GetValueOrDefault(AirplaneTable.Earning));
            var lap = float.TryParse(row.GetValueOrDefault(AirplaneTable.EarningTime), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 0f;
            exact &= GoldMath.IncomePerSecond(earning, lap, out var term);
            exact &= GoldMath.SaturatingAdd(ref sum, term);
        }
        return exact;
    }

    /// <summary>The battle's gold reference value: Σ Earning / LevelGoldAcquisition, each term truncated.</summary>
    public static BigInteger SumGoldValue(PlayerInfoEnityClass record)
    {
        var sum = BigInteger.Zero;
        foreach (var s in record.AirFieldInfos)
        {
            if (!s.IsAirPlane()) continue;
            var info = record.AirplaneGoldRecords.FirstOrDefault(a => a.AirplaneId == s.AirPlaneId);
            if (info == null) continue;
            sum += GoldMath.DividedTruncated(info.GetEarning(), info.LevelGoldAcquisition);
        }
        return sum;
    }
}

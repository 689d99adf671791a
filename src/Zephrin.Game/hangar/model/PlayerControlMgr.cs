using System.Globalization;

namespace Zephrin.Game.Hangar;

/// <summary>The record of a new game and the store records made from the airplane table.</summary>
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
}

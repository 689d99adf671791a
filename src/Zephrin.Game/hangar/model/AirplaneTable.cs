using System.Globalization;
using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>The airplane table "PlanesInfo" as rows of column title → cell, with a lookup by id.</summary>
public sealed class AirplaneTable
{
    public const string ID = "ID", Name = "Name", Earning = "Earning", EarningTime = "EarningTime",
        Atk = "Atk", AtkSpeed = "AtkSpeed", Numbe = "Numbe", GoldCost = "GoldCost", GoldRate = "GoldRate", Desc = "Desc";

    readonly Dictionary<string, Dictionary<string, string>> _byId = new(StringComparer.Ordinal);

    public AirplaneTable(List<Dictionary<string, string>> rows)
    {
        Rows = rows;
        foreach (var row in rows)
        {
            if (row.TryGetValue(ID, out var id)) _byId.TryAdd(id, row);
            var n = ParseId(row);
            if (n > MaxId) MaxId = n;
        }
    }

    /// <summary>The rows in table order.</summary>
    public IReadOnlyList<Dictionary<string, string>> Rows { get; }
    public int Count => Rows.Count;
    /// <summary>The largest integer in the ID column (a row whose ID does not parse counts as 0).</summary>
    public int MaxId { get; }

    /// <summary>The first row whose ID text is the decimal form of <paramref name="id"/>, or null.</summary>
    public Dictionary<string, string>? Find(int id) => _byId.TryGetValue(id.ToString(CultureInfo.InvariantCulture), out var r) ? r : null;

    public bool Contains(int id) => Find(id) != null;

    /// <summary>The row's ID as an integer; 0 when it does not parse.</summary>
    public static int ParseId(Dictionary<string, string> row)
        => row.TryGetValue(ID, out var t) && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>A cell, or null with the log line "没有找到该Key:" + column when the row lacks it.</summary>
    public static string? Cell(Dictionary<string, string> row, string column)
    {
        if (row.TryGetValue(column, out var v)) return v;
        Log.Error("没有找到该Key:" + column);
        return null;
    }

    public static float CellFloat(Dictionary<string, string> row, string column)
        => float.TryParse(Cell(row, column), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : 0f;

    public static BigInteger CellInteger(Dictionary<string, string> row, string column) => GoldMath.ParseInteger(Cell(row, column));
}

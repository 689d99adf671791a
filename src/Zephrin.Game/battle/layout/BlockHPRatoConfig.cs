using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Battle;

/// <summary>
/// The block hit-point table: per hit-point key a type factor and one area factor for each of
/// the three hit-point areas. Key 1 stands for a key drawn from {2, 3, 4} and key 19 for one of
/// {20, 21, 22}, drawn anew at every lookup. Hit points are computed in single precision, as
/// the game has always done: ceil(area × (type × (attackSpeed × attack))).
/// </summary>
public static class BlockHPRatoConfig
{
    public readonly record struct Row(float Type, float Area1, float Area2, float Area3);

    static readonly Dictionary<int, Row> Table = new()
    {
        [2] = new(0.2f, 0.7f, 0.75f, 0.8f),
        [3] = new(0.4f, 0.6f, 0.65f, 0.7f),
        [4] = new(0.7f, 0.9f, 0.95f, 1f),
        [5] = new(1.1f, 0.8f, 0.85f, 0.9f),
        [6] = new(1.6f, 0.7f, 0.75f, 0.8f),
        [7] = new(1.1f, 0.9f, 0.95f, 1f),
        [8] = new(1.1f, 0.9f, 0.95f, 1f),
        [9] = new(1.6f, 0.8f, 0.85f, 0.9f),
        [12] = new(1.1f, 0.8f, 0.85f, 0.9f),
        [20] = new(0.2f, 0.7f, 0.75f, 0.8f),
        [21] = new(0.4f, 0.6f, 0.65f, 0.7f),
        [22] = new(0.7f, 0.9f, 0.95f, 1f),
        [23] = new(1.1f, 0.8f, 0.85f, 0.9f),
        [24] = new(1.6f, 0.7f, 0.75f, 0.8f),
        [25] = new(5f, 0.7f, 0.75f, 0.8f),
    };

    /// <summary>The row of a key (1 and 19 draw their stand-in), or null after the error "没有该数据!!".</summary>
    public static Row? GetRow(int key)
    {
        if (key == 1) key = Utility.Random.GetRandom(2, 5);
        else if (key == 19) key = Utility.Random.GetRandom(20, 23);
        if (Table.TryGetValue(key, out var row)) return row;
        Log.Error("没有该数据!!" + key);
        return null;
    }

    /// <summary>The area factor of a component name ("2-Drift-A" is area 2); any other name
    /// logs "数据异常,无法解析数据:" and counts as 1.</summary>
    public static float AreaFactor(Row row, string? componentName)
    {
        var name = componentName ?? "";
        var dash = name.IndexOf('-');
        var area = dash >= 0 ? name[..dash] : name;
        switch (area)
        {
            case "1": return row.Area1;
            case "2": return row.Area2;
            case "3": return row.Area3;
            default:
                Log.Warning("数据异常,无法解析数据:" + name);
                return 1f;
        }
    }

    /// <summary>The hit points of a key in a component for an airplane's attack values, or null
    /// when the key has no row.</summary>
    public static float? HitPoints(int key, string? componentName, float attackSpeed, float attack)
    {
        if (GetRow(key) is not { } row) return null;
        return Compute(AreaFactor(row, componentName), row.Type, attackSpeed, attack);
    }

    /// <summary>ceil(area × (type × (attackSpeed × attack))), every step in single precision.</summary>
    public static float Compute(float areaFactor, float typeFactor, float attackSpeed, float attack)
    {
        float power = attackSpeed * attack;
        float typed = typeFactor * power;
        float scaled = areaFactor * typed;
        return MathF.Ceiling(scaled);
    }
}

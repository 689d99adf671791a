using System.Globalization;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>The air drops the player has earned and that have not landed yet, by kind, in the
/// order they were first earned (kept in the player record).</summary>
public sealed class AirDropQueue
{
    readonly PlayerInfoEnityClass _record;
    readonly SaveScheduler _saving;

    /// <param name="saving">asked for a write after drops were added</param>
    internal AirDropQueue(PlayerInfoEnityClass record, SaveScheduler saving)
    {
        _record = record;
        _saving = saving;
    }

    /// <summary>Adds drops (a count below 1 counts as 1; PP and Am are capped at 50) and asks for a save.</summary>
    public void Add(int kind, int count)
    {
        if (count < 1)
        {
            Log.Info("数量不能小于1,小于1自动设置成1" + kind + "  " + count);
            count = 1;
        }
        var capped = kind is (int)AirDropType.PP or (int)AirDropType.Am;
        var map = _record.CacheAirplaneDic;
        if (map.TryGetValue(kind, out var old))
        {
            var sum = (long)old + count;
            map[kind] = capped ? (int)Math.Min(sum, PlayerConfig.PP_OR_AM_MAX_COUNT) : (int)Math.Min(sum, int.MaxValue);
        }
        else map.Add(kind, capped ? Math.Min(count, PlayerConfig.PP_OR_AM_MAX_COUNT) : count);
        _saving.Request();
    }

    /// <summary>Takes the first pending drop that lands on the board (never PP or Am), or
    /// <see cref="AirDropType.None"/>. Saved with the next write.</summary>
    public AirDropType TakeLandable()
    {
        var map = _record.CacheAirplaneDic;
        int? found = null;
        foreach (var (kind, _) in map)
        {
            if (kind is (int)AirDropType.PP or (int)AirDropType.Am) continue;
            found = kind;
            break;
        }
        if (found is not int k) return AirDropType.None;
        Log.Info("添加空投:" + KindName(k));
        var count = map[k];
        Log.Info("空投数量:" + count);
        if (count <= 1)
        {
            map.Remove(k);
            Log.Info("对空投缓存移除:" + KindName(k));
        }
        else map[k] = count - 1;
        return (AirDropType)k;
    }

    /// <summary>Pending drops of a kind.</summary>
    public int Count(int kind) => _record.CacheAirplaneDic.TryGetValue(kind, out var c) ? c : 0;

    static string KindName(int kind) => Enum.IsDefined(typeof(AirDropType), kind) ? ((AirDropType)kind).ToString() : kind.ToString(CultureInfo.InvariantCulture);
}

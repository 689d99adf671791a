using System.Globalization;
using System.Text.Json;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The level table "LevelInfo" and the layout components "LevelComponent". Levels of the table
/// are given as they are; levels beyond it are composed at random from its rows, with a boss
/// every fifth level and a gold level after each boss level.
/// </summary>
public sealed class LevelDataMgr
{
    public const string LEVEL_INFO = "LevelInfo";
    /// <summary>The layout asset of the "config" bundle.</summary>
    public const string NO_SUFFIX_LEVEL_COMPONENT_NAME = Vantor.PathConfig.NO_SUFFIX_LEVEL_COMPONENT_NAME;

    readonly List<Dictionary<string, string>> _levelInfo;
    readonly LevelComponentEnityClass? _levelComponent;

    internal LevelDataMgr()
    {
        var platform = HangarPlatform.Current;
        _levelInfo = platform.ReadTable(LEVEL_INFO);
        var text = platform.ReadConfigText(NO_SUFFIX_LEVEL_COMPONENT_NAME);
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("关卡数据丢失!!!!" + NO_SUFFIX_LEVEL_COMPONENT_NAME);
            return;
        }
        try
        {
            _levelComponent = HangarFiles.Deserialize<LevelComponentEnityClass>(text);
            if (_levelComponent == null) Log.Error("关卡数据丢失!!!!" + NO_SUFFIX_LEVEL_COMPONENT_NAME + " (the file holds null)");
            else
            {
                _levelComponent.Area_1 ??= new();
                _levelComponent.Area_2 ??= new();
                _levelComponent.Area_3 ??= new();
            }
        }
        catch (JsonException e)
        {
            Log.Error($"关卡数据丢失!!!!{NO_SUFFIX_LEVEL_COMPONENT_NAME}: not a layout at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1} ({e.Path}): {e.Message}");
            _levelComponent = null;
        }
    }

    /// <summary>The rows of the level table.</summary>
    public IReadOnlyList<Dictionary<string, string>> LevelRows => _levelInfo;

    /// <summary>True for the level after a boss level (6, 11, 16 …).</summary>
    public static bool IsGoldGameLevel(int level) => level > 1 && (level - 1) % PlayerConfig.APPEAR_BOSS == 0;

    public bool GetIsGoldGameLevel(int level) => IsGoldGameLevel(level);

    /// <summary>The record of a level: the table row (a copy), or a row composed from the table.</summary>
    public Dictionary<string, string> GetLevelInfo(int level)
    {
        Log.Info("等级:" + level);
        var idText = level.ToString(CultureInfo.InvariantCulture);
        foreach (var row in _levelInfo)
            if (row.TryGetValue("ID", out var id) && id == idText) return new Dictionary<string, string>(row, StringComparer.Ordinal);
        return Compose(level);
    }

    Dictionary<string, string> Compose(int level)
    {
        var platform = HangarPlatform.Current;
        var n = _levelInfo.Count;
        var composed = new Dictionary<string, string>(StringComparer.Ordinal);
        if (n < 3)
        {
            Log.Error($"关卡数据丢失!!!!{LEVEL_INFO}: level {level} is not in the table and {n} row(s) are too few to compose it");
            if (!IsGoldGameLevel(level)) composed["ID"] = level.ToString(CultureInfo.InvariantCulture);
            return composed;
        }
        var picks = new int[3];
        if (IsGoldGameLevel(level))
        {
            Log.Info("黄金关卡判断:" + level + "   " + (level % 6));
            var m = n / 5 - 1;
            Log.Info("获取最小和最大:" + 1 + "  " + m);
            for (var k = 0; k < 3; k++)
            {
                var r = m <= 1 ? 1 : platform.RandomRange(1, m);
                picks[k] = Math.Min(5 * r + 1, n - 1);
                CopyArea(composed, k + 1, _levelInfo[picks[k]]);
            }
            Log.Info("随机处理的数据:" + picks[0] + "  " + picks[1] + "  " + picks[2] + "  " + n);
            return composed;
        }

        Log.Warning("随机当前关卡:" + level);
        composed["ID"] = level.ToString(CultureInfo.InvariantCulture);
        for (var k = 0; k < 3; k++)
        {
            var p = platform.RandomRange(2, n);
            if ((p - 1) % 5 == 0 && p != 1) p -= 1;
            picks[k] = p;
            CopyArea(composed, k + 1, _levelInfo[p]);
        }
        Log.Info(level + " 出现boss!!  " + "5" + "   " + (level % 5));
        if (level % PlayerConfig.APPEAR_BOSS == 0)
        {
            var rate = PlayerConfig.ADD_BOSS_HP_RATE;
            float hpRate = ((level / PlayerConfig.APPEAR_BOSS) - PlayerConfig.FACT_LEVEL) * rate.Step + rate.Base;
            composed["BossHpRate"] = hpRate.ToString(CultureInfo.InvariantCulture);
            var ids = PlayerConfig.SELECT_BOSS_ID_RANGE;
            composed["BossID"] = platform.RandomRange(ids.From, ids.To).ToString(CultureInfo.InvariantCulture);
        }
        return composed;
    }

    static void CopyArea(Dictionary<string, string> into, int area, Dictionary<string, string> from)
    {
        foreach (var key in new[] { "Area" + area, "Area" + area + "HPRate" })
            if (from.TryGetValue(key, out var v)) into[key] = v;
    }

    /// <summary>The component <paramref name="id"/> of area 1, 2 or 3 (any other number means 3), or null
    /// (logged). Components of areas 1 and 2 come with one extra row; the stored layout never changes.</summary>
    public MC? GetMC(int area, int id)
    {
        var list = AreaList(area);
        if (list == null)
        {
            Log.Error("关卡数据丢失!!!!" + NO_SUFFIX_LEVEL_COMPONENT_NAME);
            return null;
        }
        if (id < 0 || id > list.Count)
        {
            Log.Error("下标错误:" + id + " 区域:" + area + "   数组大小:" + list.Count);
            return null;
        }
        var found = list.FirstOrDefault(c => c != null && c.ID == id);
        if (found == null)
        {
            Log.Error("关卡组件信息为空: -------------------------- " + id);
            return null;
        }
        Log.Info("关卡组件信息:" + found.N + " -------------------------- " + id);
        var copy = found.Clone();
        if (area is 1 or 2) copy.R += PlayerConfig.COMPONENT_INTERVAL_ROW;
        return copy;
    }

    /// <summary>The components for the ids of areas 1, 2 and 3 (null where an id fails), and the
    /// counts [0, 1, 2, 3] of components collected before the first and after each one.</summary>
    public MC?[] GetMC(int[] index, out float[] AreaRate)
    {
        var result = new MC?[3];
        AreaRate = new float[4];
        for (var k = 0; k < 3; k++)
        {
            result[k] = k < index.Length ? GetMC(k + 1, index[k]) : null;
            AreaRate[k + 1] = k + 1;
        }
        return result;
    }

    /// <summary>The components of area 1 (empty without a layout).</summary>
    public List<MC> GetMC() => _levelComponent?.Area_1 ?? new List<MC>();

    /// <summary>The whole layout, or null when it could not be read.</summary>
    public LevelComponentEnityClass? GetLevelComponentEnityClass() => _levelComponent;

    List<MC>? AreaList(int area) => _levelComponent == null ? null : area switch
    {
        1 => _levelComponent.Area_1,
        2 => _levelComponent.Area_2,
        _ => _levelComponent.Area_3,
    };
}

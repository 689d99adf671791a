using System.Globalization;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>A boss of the table: its id, hit-point rate and skill names.</summary>
public sealed record BossInfo(string Id, float HPRate, string[] Skills);

/// <summary>The boss tables "BossInfo" and "BossSkill", read at creation (the fight itself belongs to the battle).</summary>
public sealed class BossMgr
{
    public const string BOSS_INFO = "BossInfo", BOSS_SKILL = "BossSkill";
    /// <summary>Columns of "BossSkill" in table order.</summary>
    public static readonly string[] SkillColumns =
    {
        "ID", "SkillType", "MoveDelay", "MoveSpeed", "CubeDelay", "CubeRow", "CubeNums", "CubeHpRate", "CubeSpeed", "SprintNum", "SprintDelay", "SprintSpeed",
    };

    readonly List<Dictionary<string, string>> _bossInfo;
    readonly List<Dictionary<string, string>> _bossSkill;
    readonly Dictionary<string, BossInfo> _bossInfoCache = new(StringComparer.Ordinal);

    internal BossMgr()
    {
        Log.Info("文件名:" + BOSS_INFO);
        _bossInfo = HangarPlatform.Current.ReadTable(BOSS_INFO);
        Log.Info("文件名:" + BOSS_SKILL);
        _bossSkill = HangarPlatform.Current.ReadTable(BOSS_SKILL);
    }

    /// <summary>(id, HPRate, skill names) of a boss, or null with an error line.</summary>
    public BossInfo? GetBossInfo(string bossId)
    {
        var row = _bossInfo.FirstOrDefault(r => r.TryGetValue("ID", out var id) && id == bossId);
        if (row == null)
        {
            Log.Error("没有从表中读取到Boos信息:" + bossId);
            return null;
        }
        var info = new BossInfo(row["ID"], ParseFloat(row.GetValueOrDefault("HPRate")), (row.GetValueOrDefault("BossBehavior") ?? "").Split('|'));
        if (!_bossInfoCache.TryAdd(info.Id, info)) Log.Info("已经缓存过了:" + info.Id);
        return info;
    }

    /// <summary>The picture ("Boss_1" …) and the name of a boss, from its "BossInfo" row; null without a row (not logged).</summary>
    public (string Pic, string Name)? GetBossLook(string bossId)
    {
        var row = _bossInfo.FirstOrDefault(r => r.TryGetValue("ID", out var id) && id == bossId);
        return row == null ? null : (row.GetValueOrDefault("Pic") ?? "", row.GetValueOrDefault("Name") ?? "");
    }

    /// <summary>The skill row of a boss as column → value, or null with an error line.</summary>
    public Dictionary<string, float>? GetSkillData(string bossId)
    {
        var row = _bossSkill.FirstOrDefault(r => r.TryGetValue("ID", out var id) && id == bossId);
        if (row == null)
        {
            Log.Error("没有从表中读取到技能信息:" + bossId);
            return null;
        }
        var map = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var column in SkillColumns)
        {
            Log.Info("获取技能表名字：" + column);
            map[column] = ParseFloat(row.GetValueOrDefault(column));
        }
        return map;
    }

    public Dictionary<string, float>? GetBossSkillInfo(string bossId) => GetSkillData(bossId);

    /// <summary>The boss's hit points for the airplane flown: Attack × AttackSpeed × (HPRate + level bonus) × 0.8;
    /// 0 when there is no boss to fight (<see cref="Battle.BossHp.ForFight"/> says why).</summary>
    public float GetBossHp(int airplane, string bossId, int level, float levelRato) =>
        Battle.BossHp.ForFight(this, StoreMgr.INSTANCE.GetPlayerMgr(), airplane, bossId, level) ?? 0f;

    static float ParseFloat(string? s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : 0f;
}

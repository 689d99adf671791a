using System.Numerics;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Battle;

/// <summary>
/// A boss's "BossSkill" row as its skills read it. A missing row or column reads as 1 with the
/// warning "boss技能为获取到数据"; the block and missile counts are whole numbers of the five
/// columns (a count outside 0 to 5 is brought inside, logged once).
/// </summary>
public sealed class BossSkillData
{
    /// <summary>The number of columns the boss's skills aim at.</summary>
    public const int Slots = 5;

    readonly Dictionary<string, float>? _row;
    readonly HashSet<string> _countsLogged = new(StringComparer.Ordinal);

    public BossSkillData(Dictionary<string, float>? row) => _row = row;

    /// <summary>The row of the boss from the boss tables (a missing row is logged there).</summary>
    public static BossSkillData For(BossMgr bosses, string bossId) => new(bosses.GetSkillData(bossId));

    public bool HasRow => _row != null;

    /// <summary>The value of a column, or 1 (warned) without a row or column.</summary>
    public float GetBossSpeed(string key)
    {
        if (_row != null && _row.TryGetValue(key, out var v)) return v;
        Log.Warning("boss技能为获取到数据");
        return 1f;
    }

    /// <summary>Seconds the charge warning blinks before the boss charges.</summary>
    public float MoveDelay => GetBossSpeed("MoveDelay");
    /// <summary>Charge speed: the boss moves MoveSpeed × 10 canvas units per tick.</summary>
    public float MoveSpeed => GetBossSpeed("MoveSpeed");
    /// <summary>Seconds a block warning blinks before its block is placed.</summary>
    public float CubeDelay => GetBossSpeed("CubeDelay");
    /// <summary>Fall speed of the boss's blocks, world units per second.</summary>
    public float CubeSpeed => GetBossSpeed("CubeSpeed");
    /// <summary>Blocks per use of the blocks skill, 0 to 5.</summary>
    public int CubeNums => Count("CubeNums");
    /// <summary>Missiles per use of the missile skill, 0 to 5.</summary>
    public int SprintNum => Count("SprintNum");

    int Count(string key)
    {
        var v = GetBossSpeed(key);
        var whole = float.IsFinite(v) ? MathF.Truncate(v) : -1f;
        var n = (int)Math.Clamp(whole, 0f, Slots);
        if (whole != n && _countsLogged.Add(key))
            Log.Error($"BossSkill {key} = {v} is not a number of columns from 0 to {Slots}; {n} is used");
        return n;
    }

    /// <summary>The kind (0 to 5: "Block_1" … "Block_6") and hit points of a falling block, from a
    /// roll uniform in [0, 10): the rows of <see cref="PlayerConfig.BOSS_BLOCK_RATIO"/> weigh 2, 3,
    /// 2, 1, 1, 1, and the block has the row's share of the boss's maximum hit points.</summary>
    public static (int Kind, float Hp) FallingBlock(int roll, float bossMaxHp)
    {
        var rows = PlayerConfig.BOSS_BLOCK_RATIO;
        var sum = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            sum += (int)MathF.Floor(rows[i].Weight * 10f);
            if (roll < sum) return (i, rows[i].HpShare * bossMaxHp);
        }
        return (rows.Count - 1, rows[^1].HpShare * bossMaxHp);
    }

    /// <summary>The five column centres of the flight area (width <paramref name="areaWidth"/>) at
    /// height <paramref name="y"/>, left first.</summary>
    public static Vector3[] Columns(float areaWidth, float y)
    {
        var w = areaWidth / Slots;
        var slots = new Vector3[Slots];
        for (var i = 0; i < Slots; i++) slots[i] = new Vector3(w * i - areaWidth / 2f + w / 2f, y, 0f);
        return slots;
    }

    /// <summary>Where the blocks skill's warnings and blocks appear: the columns just below the
    /// boss's fighting row.</summary>
    public static Vector3[] BlockSlots(float areaWidth, float bossY) =>
        Columns(areaWidth, bossY - areaWidth / Slots / 2f - PlayerConfig.BOSS_CREATE_BLOCK_POS);

    /// <summary>Where the missile skill's missiles start: the columns at the area's middle height.</summary>
    public static Vector3[] MissileSlots(float areaWidth) => Columns(areaWidth, 0f);
}

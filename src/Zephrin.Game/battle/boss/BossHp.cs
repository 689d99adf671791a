using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Battle;

/// <summary>The boss's hit points: they scale with the airplane flown and, from level 105 on, with the level.</summary>
public static class BossHp
{
    /// <summary>The level bonus to the boss's rate: 0 up to level 104, then 1 more every five
    /// levels up to 5 from level 130 on.</summary>
    public static int LevelBonus(int level)
    {
        var a = level / 5;
        return a >= 26 ? 5 : a >= 21 ? a - 20 : 0;
    }

    /// <summary>Attack × attack speed × (HPRate + level bonus) × 0.8, in single precision.</summary>
    public static float Compute(float attack, float attackSpeed, float hpRate, int level) =>
        attack * attackSpeed * (hpRate + LevelBonus(level)) * 0.8f;

    /// <summary>The hit points of boss <paramref name="bossId"/> against <paramref name="airplane"/> at
    /// <paramref name="level"/>; null (logged) when the boss has no row, the airplane no store
    /// record, or the figures give no hit points: such a level is played without its boss, which
    /// would otherwise die on arrival and pay its rewards.</summary>
    public static float? ForFight(BossMgr bosses, PlayerMgr player, int airplane, string bossId, int level)
    {
        var boss = bosses.GetBossInfo(bossId);
        var info = player.GetAirplaneInfo(airplane);
        var a = level / 5;
        Log.Info("boss实际等级:" + a);
        if (boss == null || info == null)
        {
            Log.Error($"boss {bossId}: " + (boss == null ? "no row in " + BossMgr.BOSS_INFO : "no store record of airplane " + airplane) +
                      $"; level {level} is played without its boss");
            return null;
        }
        Log.Info("数据:" + info.Attack + "  " + info.AttackSpeed + "  " + boss.HPRate + "  " + LevelBonus(level) + "  " + "0.8" + "   bossID:" + bossId);
        var hp = Compute(info.Attack, info.AttackSpeed, boss.HPRate, level);
        if (!(hp > 0f) || !float.IsFinite(hp))
        {
            Log.Error($"boss {bossId}: airplane {airplane} at level {level} gives {hp} hit points; level {level} is played without its boss");
            return null;
        }
        return hp;
    }
}

/*
 * Tests how boss figures come out of the game's tables: hit points for a fight, the values of a
 * skill row, and the draw of falling blocks. Game() puts three small tables in place of the
 * default ones and starts a HangarGame on them; the tests then read through StoreMgr.INSTANCE and
 * check the log for what was missing or cut down. Boss 7 is the only boss in these tables, so "8"
 * serves as the missing one.
 */
using Zephrin.Game.Battle;
using Zephrin.Game.Hangar;
using Zephrin.Game.Tests.Hangar;

namespace Zephrin.Game.Tests.Battle;

public class BossDataTests
{
    /// <summary>
    /// Airplane 2 has attack 0, which is the case where the boss would get 0 hit points.
    /// </summary>
    const string Planes =
        "ID,Name,MergeID,Earning,EarningTime,Atk,AtkSpeed,Numbe,GoldCost,GoldRate,Desc\n" +
        "1,Cub,2,10,5,10,2,1,100,1.15,A little propeller plane\n" +
        "2,Robin,,25,5,0,1.2,1,400,1.16,Unarmed\n";
    const string Bosses =
        "ID,Pic,HPRate,BossBehavior,BossHpRate,Name\n" +
        "7,Boss_5,50,Charge|Blocks|Missiles,0.95,Thorncloud\n";
    const string Skills =
        "ID,SkillType,MoveDelay,MoveSpeed,CubeDelay,CubeRow,CubeNums,CubeHpRate,CubeSpeed,SprintNum,SprintDelay,SprintSpeed\n" +
        "7,1,1.4,5.5,1.2,1,3.9,0.1,1.25,9,0.5,1\n";

    /// <summary>
    /// The tables are replaced before HangarGame is created with the platform. The caller disposes
    /// the game.
    /// </summary>
    static HangarGame Game()
    {
        var platform = HangarGame.Default();
        platform.Tables["PlanesInfo"] = Planes;
        platform.Tables["BossInfo"] = Bosses;
        platform.Tables["BossSkill"] = Skills;
        return new HangarGame(platform: platform);
    }

    /// <summary>
    /// A bonus step adds 16 to the base of 800: two steps give 832 and five, the most there are,
    /// give 880.
    /// </summary>
    [Theory]
    [InlineData(1, "7", 10, 800f)]
    [InlineData(1, "7", 104, 800f)]   // bonus starts at level 105
    [InlineData(1, "7", 110, 832f)]   // bonus 2
    [InlineData(1, "7", 129, 880f)]   // bonus 5
    [InlineData(1, "7", 900, 880f)]   // and stays there
    [InlineData(1, "8", 10, null)]    // no boss row
    [InlineData(42, "7", 10, null)]   // no airplane record
    [InlineData(2, "7", 10, null)]    // an unarmed airplane would meet a boss of 0 hit points
    public void Boss_hit_points_follow_the_airplane_and_the_level_and_a_missing_boss_means_no_boss(int airplane, string boss, int level, float? expected)
    {
        using var game = Game();
        // Null means that the fight has no boss, while GetBossHp below reports the same case as 0.
        var hp = BossHp.ForFight(StoreMgr.INSTANCE.GetBossMgr(), game.Player, airplane, boss, level);
        Assert.Equal(expected, hp);
        if (expected == null) Assert.True(game.Log.Contains("is played without its boss"));
        // the table manager's own entry point gives the same figure, 0 for no boss
        Assert.Equal(expected ?? 0f, StoreMgr.INSTANCE.GetBossMgr().GetBossHp(airplane, boss, level, 1f));
    }

    [Fact]
    public void The_skill_row_gives_the_skills_values_whole_column_counts_and_1_for_what_it_lacks()
    {
        using var game = Game();
        var skills = BossSkillData.For(StoreMgr.INSTANCE.GetBossMgr(), "7");
        Assert.Equal((1.4f, 5.5f, 1.2f, 1.25f), (skills.MoveDelay, skills.MoveSpeed, skills.CubeDelay, skills.CubeSpeed));
        Assert.Equal(3, skills.CubeNums);   // 3.9 blocks: three
        Assert.Equal(5, skills.SprintNum);  // 9 missiles cannot find 9 different columns of 5
        Assert.True(game.Log.Contains("SprintNum = 9"));

        // A missing row still gives a usable object: HasRow is false and the values read below are
        // 1.
        var none = BossSkillData.For(StoreMgr.INSTANCE.GetBossMgr(), "8");
        Assert.False(none.HasRow);
        Assert.True(game.Log.Contains("没有从表中读取到技能信息:8"));
        Assert.Equal((1f, 1, 1), (none.MoveSpeed, none.CubeNums, none.SprintNum));
        Assert.True(game.Log.Contains("boss技能为获取到数据"));
    }

    [Fact]
    public void Falling_blocks_are_drawn_two_three_two_one_one_one_in_ten_with_their_share_of_the_bosss_hit_points()
    {
        // Rolls 0 to 9 cover the whole draw, so the list shows the odds directly: rolls 2, 3 and
        // 4, for example, give kind 1.
        var kinds = Enumerable.Range(0, 10).Select(roll => BossSkillData.FallingBlock(roll, 1000f)).ToList();
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2, 2, 3, 4, 5 }, kinds.Select(k => k.Kind));
        // With 1000 hit points the shares read as 4, 8, 12, 16, 20 and 23 percent. DistinctBy
        // keeps the first roll of a kind, and rounding removes float noise.
        Assert.Equal(new[] { 40f, 80f, 120f, 160f, 200f, 230f }, kinds.DistinctBy(k => k.Kind).Select(k => MathF.Round(k.Hp, 3)));
    }
}

/*
 * Checks the level, layout and boss lookups of a running game against a small made-up table.
 * Platform builds the CSV rows and a JSON layout; a test may change tables, texts or queued random
 * picks before it hands the platform to HangarGame, which is then asked through game.Levels or
 * StoreMgr. Levels inside the table come from their own row and later ones are composed from
 * several rows, so the cell texts name the row they came from. Log messages are asserted too,
 * which makes their wording part of the tested behaviour.
 */
using System.Globalization;
using System.Text;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.Hangar;

public class LevelTableTests
{
    /// <summary>Levels 1 to 30; area ids name their row ("a1-7" is area 1 of level 7); boss columns on every fifth level.</summary>
    static FixturePlatform Platform()
    {
        var p = HangarGame.Default();
        var sb = new StringBuilder("ID,Area1,Area1HPRate,Area2,Area2HPRate,Area3,Area3HPRate,BossID,BossHpRate\n");
        // Each rate carries its row number as digits, so level 7 has 1.7, 2.7 and 3.7. The boss id
        // is "1" followed by id % 3, because % binds before +: level 10 gets 11 and level 15 gets
        // 10.
        for (var id = 1; id <= 30; id++)
            sb.Append(CultureInfo.InvariantCulture, $"{id},a1-{id},1.{id},a2-{id},2.{id},a3-{id},3.{id},{(id % 5 == 0 ? "1" + id % 3 : "")},{(id % 5 == 0 ? "0.9" : "")}\n");
        p.Tables["LevelInfo"] = sb.ToString();
        // The row counts R are all different (4, 6, 8, 10), so a returned R tells which component
        // came back and whether a row was added. Area_1 holds two entries and the others one,
        // which sets the valid ids per area.
        p.Texts["LevelComponent"] =
            "{\"Area_1\":[{\"N\":\"1-start\",\"ID\":0,\"MPS\":[{\"MT\":1,\"MIT\":0,\"X\":2,\"Y\":0}],\"R\":4,\"C\":5,\"X\":10,\"Y\":10}," +
            "{\"N\":\"1-wall\",\"ID\":1,\"MPS\":[],\"R\":6,\"C\":5,\"X\":10,\"Y\":10}]," +
            "\"Area_2\":[{\"N\":\"2-mid\",\"ID\":0,\"MPS\":[],\"R\":8,\"C\":5,\"X\":12,\"Y\":12}]," +
            "\"Area_3\":[{\"N\":\"3-top\",\"ID\":0,\"MPS\":[{\"MT\":12,\"MIT\":17,\"X\":4,\"Y\":3}],\"R\":10,\"C\":5,\"X\":14,\"Y\":14}]}";
        return p;
    }

    [Fact]
    public void ALevelOfTheTableComesAsItIs()
    {
        using var game = new HangarGame(platform: Platform());
        var row = game.Levels.GetLevelInfo(10);
        Assert.Equal(("10", "a1-10", "a3-10", "11", "0.9"), (row["ID"], row["Area1"], row["Area3"], row["BossID"], row["BossHpRate"]));
        // Changing the returned row and asking again proves that the caller got its own copy; with
        // a shared row the second lookup would read "changed".
        row["Area1"] = "changed";
        Assert.Equal("a1-10", game.Levels.GetLevelInfo(10)["Area1"]);
        Assert.True(game.Log.Contains("等级:10"));
    }

    /// <summary>
    /// The gold cases leave 1 when divided by 5, so 506 = 5 × 101 + 1 is gold and 507 is not. Level
    /// 1 leaves 1 as well but has no boss level before it, so it must stay false.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(11, true)]
    [InlineData(506, true)]
    [InlineData(507, false)]
    public void GoldLevelsFollowTheBossLevels(int level, bool gold)
    {
        using var game = new HangarGame(platform: Platform());
        Assert.Equal(gold, game.Levels.GetIsGoldGameLevel(level));
    }

    /// <summary>
    /// Picks are used in order: one for each area, then one for the boss if the level divides by 5.
    /// Picks 6, 11 and 21 end up one position lower (5, 10, 20), while 2, 3 and 29 are kept. The
    /// fourth pick of level 505, 17, becomes the boss id as it is.
    /// </summary>
    [Theory]
    // level, scripted random picks, expected source levels of the three areas, boss
    [InlineData(505, new[] { 6, 3, 11, 17 }, new[] { 5, 3, 10 }, "17")]
    [InlineData(507, new[] { 2, 29, 21 }, new[] { 2, 29, 20 }, null)]
    public void LevelsBeyondTheTableAreComposedFromItsRows(int level, int[] randoms, int[] sourcePositions, string? boss)
    {
        var platform = Platform();
        foreach (var r in randoms) platform.Randoms.Enqueue(r);
        using var game = new HangarGame(platform: platform);
        var row = game.Levels.GetLevelInfo(level);
        Assert.Equal(level.ToString(CultureInfo.InvariantCulture), row["ID"]);
        for (var k = 0; k < 3; k++)
        {
            var sourceLevel = sourcePositions[k] + 1; // the row at position i is level i + 1 of this table
            Assert.Equal($"a{k + 1}-{sourceLevel}", row[$"Area{k + 1}"]);
            Assert.Equal($"{k + 1}.{sourceLevel}", row[$"Area{k + 1}HPRate"]);
        }
        // On a composed level without a boss the keys themselves are absent, so code that reads
        // such a row has to test for them first.
        if (boss == null)
        {
            Assert.False(row.ContainsKey("BossID"));
            Assert.False(row.ContainsKey("BossHpRate"));
        }
        else
        {
            Assert.Equal(boss, row["BossID"]);
            Assert.Equal("0.991", row["BossHpRate"]);
        }
        Assert.True(game.Log.Contains("随机当前关卡:" + level));
        Assert.True(game.Log.Contains(level + " 出现boss!!  5   " + level % 5));
    }

    /// <summary>
    /// No picks are queued, so the ids vary. With 200 draws over ten ids, more than five different
    /// ones are practically certain, while a constant or very narrow draw fails.
    /// </summary>
    [Fact]
    public void ComposedBossLevelsDrawBossesTenToNineteen()
    {
        using var game = new HangarGame(platform: Platform());
        var bosses = Enumerable.Range(0, 200).Select(_ => int.Parse(game.Levels.GetLevelInfo(505)["BossID"], CultureInfo.InvariantCulture)).ToHashSet();
        Assert.True(bosses.All(b => b is >= 10 and < 20));
        Assert.True(bosses.Count > 5);
    }

    /// <summary>
    /// A pick r becomes position 5r + 1, which is level 5r + 2 in this table: 1 gives position 6
    /// and "a1-7", 4 gives 21 and "a2-22", 2 gives 11 and "a3-12".
    /// </summary>
    [Fact]
    public void AComposedGoldLevelDrawsEachAreaFromLevelsAfterABoss()
    {
        var platform = Platform();
        foreach (var r in new[] { 1, 4, 2 }) platform.Randoms.Enqueue(r);
        using var game = new HangarGame(platform: platform);
        var row = game.Levels.GetLevelInfo(506);
        Assert.Equal(new[] { "Area1", "Area1HPRate", "Area2", "Area2HPRate", "Area3", "Area3HPRate" }, row.Keys);
        Assert.Equal(("a1-7", "a2-22", "a3-12"), (row["Area1"], row["Area2"], row["Area3"]));
        Assert.True(game.Log.Contains("获取最小和最大:1  5"));
        Assert.True(game.Log.Contains("随机处理的数据:6  21  11  30"));
    }

    [Fact]
    public void AreaComponentsOfAreasOneAndTwoComeWithAnExtraRowEveryTime()
    {
        using var game = new HangarGame(platform: Platform());
        var levels = game.Levels;
        // The stored component has 6 rows. Two calls must both give 7: if the row were added to
        // the stored object, the second call would give 8 and the unmodified list read below would
        // no longer show 6.
        Assert.Equal(7, levels.GetMC(1, 1)!.R);
        Assert.Equal(7, levels.GetMC(1, 1)!.R);
        Assert.Equal(9, levels.GetMC(2, 0)!.R);
        Assert.Equal(10, levels.GetMC(3, 0)!.R);
        Assert.Equal(10, levels.GetMC(9, 0)!.R); // any other area number means area 3
        Assert.Equal(6, levels.GetMC()[1].R);
        var three = levels.GetMC(new[] { 0, 0, 0 }, out var rate);
        Assert.Equal(new[] { "1-start", "2-mid", "3-top" }, three.Select(c => c!.N));
        // Three components come with four rates, so the two arrays can't be assumed to have the
        // same length.
        Assert.Equal(new[] { 0f, 1f, 2f, 3f }, rate);
        Assert.Equal(17, three[2]!.MPS[0].MIT);
        Assert.True(game.Log.Contains("关卡组件信息:1-wall -------------------------- 1"));
    }

    /// <summary>
    /// Areas 1 and 2 report a bad index with the array size, area 3 reports an empty component
    /// instead. A negative id takes the same logged path as one past the end and must not throw.
    /// </summary>
    [Theory]
    [InlineData(1, 5, "下标错误:5 区域:1   数组大小:2")]
    [InlineData(2, -1, "下标错误:-1 区域:2   数组大小:1")]
    [InlineData(3, 1, "关卡组件信息为空: -------------------------- 1")]
    public void AMissingComponentIsLoggedAndGivesNothing(int area, int id, string logged)
    {
        using var game = new HangarGame(platform: Platform());
        Assert.Null(game.Levels.GetMC(area, id));
        Assert.True(game.Log.Contains(logged));
    }

    /// <summary>
    /// One case is JSON cut off inside a value. The layout lookups then answer with null or an
    /// empty list, and the level rows stay readable because they come from a separate table.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Area_1\": [ {\"ID\": ")]
    public void AMissingOrDamagedLayoutLeavesTheTableWithoutComponents(string layout)
    {
        var platform = Platform();
        platform.Texts["LevelComponent"] = layout;
        using var game = new HangarGame(platform: platform);
        Assert.Null(game.Levels.GetLevelComponentEnityClass());
        Assert.Null(game.Levels.GetMC(1, 0));
        Assert.Empty(game.Levels.GetMC());
        Assert.True(game.Log.Contains("关卡数据丢失!!!!LevelComponent"));
        Assert.Equal("a1-3", game.Levels.GetLevelInfo(3)["Area1"]);
    }

    /// <summary>
    /// The behaviour text is split at "|" and keeps its order. The expected hit points are 5 × 1.6
    /// × 4.5 × 0.8 = 28.8, compared to four decimals. An unknown boss gives null and a log line,
    /// and a repeated request for boss 11 is answered from the cache.
    /// </summary>
    [Fact]
    public void BossTablesGiveTheBossAndItsHitPoints()
    {
        var platform = Platform();
        platform.Tables["BossInfo"] = "ID,Pic,HPRate,BossBehavior\n11,boss_a,2.5,Sprint|Cube|Missile\n";
        platform.Tables["BossSkill"] = "ID,SkillType,MoveDelay,MoveSpeed,CubeDelay,CubeRow,CubeNums,CubeHpRate,CubeSpeed,SprintNum,SprintDelay,SprintSpeed\n11,1,0.5,3,1,2,3,0.1,2,4,0,0\n";
        using var game = new HangarGame(platform: platform);
        var bosses = StoreMgr.INSTANCE.GetBossMgr();
        Assert.Equal(new[] { "Sprint", "Cube", "Missile" }, bosses.GetBossInfo("11")!.Skills);
        Assert.Equal(4f, bosses.GetSkillData("11")!["SprintNum"]);
        // airplane 4: attack 5, attack speed 1.6; level 110 → boss step 22 → bonus 2
        Assert.Equal(5f * 1.6f * (2.5f + 2) * 0.8f, bosses.GetBossHp(4, "11", 110, 0.9f), 4);
        Assert.Null(bosses.GetBossInfo("12"));
        Assert.True(game.Log.Contains("没有从表中读取到Boos信息:12"));
        Assert.True(game.Log.Contains("已经缓存过了:11"));
    }
}

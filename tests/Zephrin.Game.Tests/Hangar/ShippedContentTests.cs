/*
 * Loads the tables the game ships, rather than fixture tables, into a new game and checks that
 * airplane prices, level components and boss lookups work on them, so that a content edit which
 * breaks a reference fails here.
 */
using System.Globalization;
using System.Numerics;
using Zephrin.Engine;
using Zephrin.Game.Hangar;
using Zephrin.Game.Tests.Config;

namespace Zephrin.Game.Tests.Hangar;

/// <summary>The hangar's managers on the tables the game ships.</summary>
public class ShippedContentTests
{
    [Fact]
    public void TheShippedTablesLoadIntoANewGameAndEveryTableLevelHasItsComponents()
    {
        using var game = new HangarGame(contentDir: TempContent.Shipped);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level == LogLevel.Error);
        var p = game.Player;
        Assert.Equal(50, p.GetMaxAirplaneID());
        Assert.Equal(50, p.Record.AirplaneGoldRecords.Count);
        Assert.True(p.GetAirplaneCost(1) > BigInteger.Zero);
        // a long game of the top airplane prices beyond the decimal range, and keeps rising
        var top = p.GetAirplaneInfo(50)!;
        var first = p.GetAirplaneCost(50);
        // The purchase count is set directly instead of buying 300 times. The price is then too
        // large for a decimal, and one more purchase must still raise it, which a capped price
        // would not do.
        top.NumberOfPurchases = 300;
        var later = p.GetAirplaneCost(50);
        Assert.True(later > first && !GoldMath.FitsDecimal(later));
        top.NumberOfPurchases = 301;
        Assert.True(p.GetAirplaneCost(50) > later);

        var levels = game.Levels;
        Assert.True(levels.LevelRows.Count >= 50);
        foreach (var row in levels.LevelRows)
        {
            // A component id without a match would show up as a null entry in the result, so each
            // of the three areas must resolve.
            var ids = new[] { "Area1", "Area2", "Area3" }.Select(k => int.Parse(row[k], CultureInfo.InvariantCulture)).ToArray();
            Assert.All(levels.GetMC(ids, out _), c => Assert.NotNull(c));
        }
        var composed = levels.GetLevelInfo(505);
        Assert.Equal("0.991", composed["BossHpRate"]);
        // The composed level must name a boss that both lookups know, the info and the skill data.
        Assert.NotNull(StoreMgr.INSTANCE.GetBossMgr().GetBossInfo(composed["BossID"]));
        Assert.NotNull(StoreMgr.INSTANCE.GetBossMgr().GetSkillData(composed["BossID"]));
    }
}

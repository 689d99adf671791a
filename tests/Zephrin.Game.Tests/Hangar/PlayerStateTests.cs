/*
 * Checks the player's state: gold, the twelve board slots, the store records, queued drops, income
 * and the timers. Tests start a HangarGame, change the state through game.Player and then compare
 * the record, the return values, the log and the events. Subscribers are usually added after the
 * setup calls, so that the recorded list holds just what the tested call raised. Gold is a
 * BigInteger in memory and decimal text in the record, and several tests go past the range of
 * ulong, decimal or double to prove that nothing is lost or thrown there.
 */
using System.Globalization;
using System.Numerics;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.Hangar;

public class PlayerStateTests
{
    /// <summary>
    /// Slot states used throughout: 0 is open, 1 holds an airplane, 3 holds a gold drop and 4 is
    /// locked. A new board has slots 0 to 4 open and 5 to 11 locked, with airplane id -1 meaning
    /// none.
    /// </summary>
    [Fact]
    public void ANewGameHasTheStartingGoldFiveOpenSlotsAndOneStoreRecordPerAirplane()
    {
        using var game = new HangarGame();
        var p = game.Player;
        Assert.Equal(new BigInteger(1000), p.GetGoldCount());
        Assert.Equal("1000", p.Record.GoldCount);
        Assert.Equal(0, p.GetGameLevel());
        Assert.Equal(1, p.GetPlayerMaxAirplaneID());
        Assert.Equal(0f, p.GetWatchAdTimer());
        Assert.Null(p.Record.OffLineIncomeTime);
        Assert.Equal(Enumerable.Range(0, 12), p.GetAirFieldInfos().Select(s => s.Num));
        Assert.Equal(Enumerable.Repeat(0, 5).Concat(Enumerable.Repeat(4, 7)), p.GetAirFieldInfos().Select(s => s.CurrentState));
        Assert.All(p.GetAirFieldInfos(), s => Assert.Equal(-1, s.AirPlaneId));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, p.Record.AirplaneGoldRecords.Select(a => a.AirplaneId));
        // NumberOfPurchases starts at 1 rather than 0, and the price formula depends on it: the
        // first price already contains the rate twice.
        Assert.All(p.Record.AirplaneGoldRecords, a => { Assert.Equal(0, a.StoreState); Assert.Equal(1, a.NumberOfPurchases); Assert.Equal(0.1f, a.LevelGoldAcquisition); });
        var cub = p.GetAirplaneInfo(1)!;
        Assert.Equal(("Cub", "100", "1.15", "10", 1f, 1f), (cub.AirplaneName, cub.Gold, cub.GoldRato, cub.Earning, cub.Attack, cub.AttackSpeed));
    }

    /// <summary>
    /// Saves are read back by these names, so renaming a property of the record would lose the
    /// value in existing saves. The lists are compared in sequence, so a moved property fails too.
    /// </summary>
    [Fact]
    public void TheSavedRecordKeepsTheFieldNamesAndOrder()
    {
        using var game = new HangarGame();
        // Queuing a drop gives CacheAirplaneDic an entry to look at: its key is stored as the
        // number 3 in text form, not as the name GoldAirDrop.
        game.Player.AddCacheBox(AirDropType.GoldAirDrop, 2);
        game.Player.WriteNow();
        var rec = game.SavedRecord()!;
        Assert.Equal(new[] { "GameLevel", "GoldCount", "AirFieldInfos", "AirplaneGoldRecords", "CacheAirplaneDic", "PlayerMaxAirplaneId", "Timer", "OffLineIncomeTime" }, rec.Select(kv => kv.Key));
        Assert.Equal(new[] { "Num", "CurrentState", "AirPlaneId" }, rec["AirFieldInfos"]![0]!.AsObject().Select(kv => kv.Key));
        Assert.Equal(new[] { "StoreState", "AirplaneId", "AirplaneName", "Gold", "GoldRato", "NumberOfPurchases", "Attack", "AttackSpeed", "LevelGoldAcquisition", "Earning" },
            rec["AirplaneGoldRecords"]![0]!.AsObject().Select(kv => kv.Key));
        Assert.Equal("1000", rec["GoldCount"]!.GetValue<string>());
        Assert.Equal(2, rec["CacheAirplaneDic"]!["3"]!.GetValue<int>());
    }

    /// <summary>
    /// The whole balance may be spent, one more may not. Zero succeeds and still raises the gold
    /// event, while a negative amount is refused, since subtracting it would add gold. A refusal
    /// raises no event.
    /// </summary>
    [Theory]
    [InlineData("1000", true, "0")]
    [InlineData("1001", false, "1000")]
    [InlineData("0", true, "1000")]
    [InlineData("-5", false, "1000")]
    public void SubtractionGoldTakesOnlyWhatTheBalanceCovers(string amount, bool ok, string left)
    {
        using var game = new HangarGame();
        var seen = new List<BigInteger>();
        game.Player.RefreshGoldAction += g => seen.Add(g);
        Assert.Equal(ok, game.Player.SubtractionGold(BigInteger.Parse(amount)));
        Assert.Equal(left, game.Player.Record.GoldCount);
        Assert.Equal(ok ? new[] { BigInteger.Parse(left) } : Array.Empty<BigInteger>(), seen);
    }

    /// <summary>
    /// The sum 10^40 + 18446744073709551615 + 1000 needs far more than 64 bits. Taking the 10^40
    /// away again must leave every low digit intact, which a floating-point detour would lose.
    /// </summary>
    [Fact]
    public void GoldBeyondSixtyFourBitsAddsAndSubtractsExactly()
    {
        using var game = new HangarGame();
        var big = BigInteger.Pow(10, 40);
        game.Player.AddGold(big);
        game.Player.AddGold(ulong.MaxValue);
        Assert.Equal(big + ulong.MaxValue + 1000, game.Player.GetGoldCount());
        Assert.True(game.Player.SubtractionGold(big));
        Assert.Equal((new BigInteger(ulong.MaxValue) + 1000).ToString(), game.Player.Record.GoldCount);
    }

    /// <summary>
    /// The price is base × rate^(purchases + 1), rounded down: 100 × 1.15² = 132.25 gives 132, and
    /// the fourth is 100 × 1.15⁵ = 201.13, giving 201. The price must be read before buying,
    /// because each purchase raises the count. The original price stays at 100.
    /// </summary>
    [Fact]
    public void PricesRiseWithEveryPurchaseInDecimalArithmetic()
    {
        using var game = new HangarGame();
        var p = game.Player;
        p.AddGold(10_000);
        var prices = new List<BigInteger>();
        for (var i = 0; i < 4; i++)
        {
            prices.Add(p.GetAirplaneCost(1));
            Assert.True(p.BuyAirplane(1));
        }
        Assert.Equal(new BigInteger[] { 132, 152, 174, 201 }, prices);
        Assert.Equal(5, p.GetAirplaneInfo(1)!.NumberOfPurchases);
        Assert.Equal(new BigInteger(11_000 - 132 - 152 - 174 - 201), p.GetGoldCount());
        Assert.Equal(new BigInteger(100), p.GetAirplaneOriginalPrice(1));
    }

    /// <summary>
    /// An airplane too expensive and an unknown id are refused alike: gold, the purchase count and
    /// the event list must all stay as they were, so no price step is lost on a failed purchase.
    /// </summary>
    [Fact]
    public void APurchaseThatCannotBePaidChangesNothing()
    {
        using var game = new HangarGame();
        var bought = new List<int>();
        game.Player.RefreshAiplaneGoldAction += id => bought.Add(id);
        Assert.False(game.Player.BuyAirplane(6)); // 100000 × 1.2² = 144000 > 1000
        Assert.False(game.Player.BuyAirplane(42)); // no such airplane
        Assert.Equal("1000", game.Player.Record.GoldCount);
        Assert.Equal(1, game.Player.GetAirplaneInfo(6)!.NumberOfPurchases);
        Assert.Empty(bought);
    }

    /// <summary>
    /// The rows step over the limits one by one: a decimal ends near 7.9 × 10^28, a double near 1.8
    /// × 10^308. With purchases 1 the rate is squared, so 5 × 10^28 × 2² = 2 × 10^29 no longer fits
    /// a decimal, and 400 purchases at rate 10 give 10^401. A rate that is no number gives price 0
    /// instead of an exception.
    /// </summary>
    public static TheoryData<string, string, int, string> PricesBeyondDecimal => new()
    {
        // base, rate, purchases, expected price
        { "1000000000000000000000000000", "1.15", 1, "1322500000000000000000000000" },        // fits a decimal
        { "100000000000000000000000000000", "1.15", 1, "132250000000000000000000000000" },    // base beyond a decimal: same digits, exact
        { "50000000000000000000000000000", "2", 1, "200000000000000000000000000000" },        // product beyond a decimal
        { "1", "10", 400, "1" + new string('0', 401) },                                      // the power beyond a double
        { "100", "0", 1, "0" },
        { "100", "abc", 1, "0" },
    };

    [Theory]
    [MemberData(nameof(PricesBeyondDecimal))]
    public void PricesOutsideTheDecimalRangeAreComputedWithBigIntegers(string basePrice, string rate, int purchases, string expected)
        => Assert.Equal(BigInteger.Parse(expected), GoldMath.Price(BigInteger.Parse(basePrice), rate, purchases));

    /// <summary>
    /// Three decimals are cut, not rounded, so 1234567 shows 1.234M and 999999 stays 999.999K
    /// instead of turning into 1000.000K. Beyond the last unit, BT, the whole part simply grows:
    /// 10^24 shows 1000.000BT. The zeros after the point must be kept, as in 1.005K.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1000", "1.000K")]
    [InlineData("1005", "1.005K")]
    [InlineData("1234", "1.234K")]
    [InlineData("123456", "123.456K")]
    [InlineData("999999", "999.999K")]
    [InlineData("1000000", "1.000M")]
    [InlineData("1234567", "1.234M")]
    [InlineData("1000000000", "1.000B")]
    [InlineData("1000000000000", "1.000T")]
    [InlineData("1000000000000000", "1.000KT")]
    [InlineData("1000000000000000000", "1.000MT")]
    [InlineData("1000000000000000000000", "1.000BT")]
    [InlineData("999999999999999999999999", "999.999BT")]
    [InlineData("1000000000000000000000000", "1000.000BT")]
    [InlineData("", "null")]
    [InlineData(null, "null")]
    public void FormatCoinPicksTheUnitByDigitCount(string? gold, string shown)
    {
        using var game = new HangarGame(start: false);
        Assert.Equal(shown, CoinInfo.INSTANCE.FormatCoin(gold));
        if (gold is { Length: > 0 }) Assert.Equal(shown, CoinInfo.INSTANCE.FormatCoin(BigInteger.Parse(gold)));
    }

    /// <summary>
    /// The return value says whether the airplane is a new highest level, not whether it was
    /// placed: the second level 5 gives false, yet its board event is raised. Of the two slots that
    /// hold level 5, the maximum lookup reports the first.
    /// </summary>
    [Fact]
    public void AddAirplaneRaisesTheNewHighestLevelBeforeTheBoardEvent()
    {
        using var game = new HangarGame();
        var p = game.Player;
        Assert.True(p.AddAirplane(0, 4));
        var order = new List<string>();
        p.PlayerMaxAirplaneIdAction += id => order.Add("max " + id);
        p.RefreshAirplaneAction += (i, id) => order.Add($"board {i} {id}");
        Assert.True(p.AddAirplane(1, 5));
        Assert.False(p.AddAirplane(2, 5));
        Assert.Equal(new[] { "max 5", "board 1 5", "board 2 5" }, order);
        Assert.Equal(5, p.GetPlayerMaxAirplaneID());
        Assert.Equal((1, 5), p.GetAirFiledMaxAirplaneID());
        Assert.Equal(new Dictionary<int, int> { [4] = 1, [5] = 2 }, p.GetAiprlaneIdAndCount());
    }

    /// <summary>
    /// Slot 0 is taken by the setup and slot 7 is locked; the log prints the state found there, 1
    /// or 4. Indexes just outside 0 to 11 take a separate logged path instead of throwing. The
    /// subscriber is added after the setup so that its event isn't counted.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "机场不为空,无法添加:0  其类型:1")]
    [InlineData(7, 2, "机场不为空,无法添加:7  其类型:4")]
    [InlineData(12, 2, "添加飞机失败,下标溢出:12")]
    [InlineData(-1, 2, "添加飞机失败,下标溢出:-1")]
    public void AddAirplaneOnAWrongSlotChangesNothing(int index, int id, string warning)
    {
        using var game = new HangarGame();
        game.Player.AddAirplane(0, 1);
        var events = 0;
        game.Player.RefreshAirplaneAction += (_, _) => events++;
        Assert.False(game.Player.AddAirplane(index, id));
        Assert.True(game.Log.Contains(warning));
        Assert.Equal(0, events);
        Assert.Equal(1, game.Player.GetAirFieldInfos()[0].AirPlaneId);
    }

    /// <summary>
    /// Levels up to best - 3 become buyable (1), best - 2 gets state 3 and best - 1 state 4; the
    /// best itself keeps 0. With best 5 that is 1, 1, 3, 4, 0, 0. The announcements run downwards
    /// from the best and include it although its state doesn't change. Best 3 leaves nothing to
    /// unlock.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 0, 0, 0, 0, 0 }, new int[0])]
    [InlineData(4, new[] { 1, 3, 4, 0, 0, 0 }, new[] { 4, 3, 2, 1 })]
    [InlineData(5, new[] { 1, 1, 3, 4, 0, 0 }, new[] { 5, 4, 3, 2, 1 })]
    public void ANewHighestLevelUnlocksTheStore(int best, int[] states, int[] announced)
    {
        using var game = new HangarGame();
        var ids = new List<int>();
        game.Player.UnlockStroeAirplaneAction += id => ids.Add(id);
        game.Player.AddAirplane(0, best);
        Assert.Equal(states, game.Player.Record.AirplaneGoldRecords.Select(a => a.StoreState));
        Assert.Equal(announced, ids);
    }

    /// <summary>
    /// Going from best 4 to 6 moves the window by two: levels 2 and 3 turn from states 3 and 4 into
    /// buyable, and 4 and 5 take over those states. A level already at 1 must neither fall back nor
    /// be announced again.
    /// </summary>
    [Fact]
    public void TheStoreUnlockKeepsBuyableLevelsAndMovesOnWithTheBest()
    {
        using var game = new HangarGame();
        var p = game.Player;
        p.AddAirplane(0, 4);
        var seen = new List<int>();
        p.UnlockStroeAirplaneAction += id => seen.Add(id);
        p.AddAirplane(1, 6);
        Assert.Equal(new[] { 1, 1, 1, 3, 4, 0 }, p.Record.AirplaneGoldRecords.Select(a => a.StoreState));
        Assert.Equal(new[] { 6, 5, 4, 3, 2 }, seen); // level 1 was already buyable
    }

    /// <summary>
    /// The unknown id 99 must pass without an exception and without an event, so subscribers can
    /// rely on receiving ids that exist.
    /// </summary>
    [Fact]
    public void AlterAirplaneUnLockMakesAnAirplaneBuyableAndLogsIt()
    {
        using var game = new HangarGame();
        var seen = new List<int>();
        game.Player.UnlockStroeAirplaneAction += id => seen.Add(id);
        game.Player.AlterAirplaneUnLock(3);
        game.Player.AlterAirplaneUnLock(99);
        Assert.Equal(1, game.Player.GetAirplaneInfo(3)!.StoreState);
        Assert.Equal(new[] { 3 }, seen);
        Assert.True(game.Log.Contains("解锁:3  1"));
    }

    /// <summary>
    /// Just the locked slot changes; an open slot stays open, and an occupied one keeps its
    /// airplane, which a careless reset to state 0 would lose. The same single platform event is
    /// expected in all three cases, whether or not the slot changed.
    /// </summary>
    [Theory]
    [InlineData(0, "open", 0, -1)]
    [InlineData(1, "airplane", 1, 2)]
    [InlineData(6, "locked", 0, -1)]
    public void UnlockAirFieldOpensOnlyLockedSlots(int index, string what, int state, int airplane)
    {
        using var game = new HangarGame();
        game.Player.AddAirplane(1, 2);
        game.Player.UnlockAirField(index);
        var slot = game.Player.GetAirFieldInfos()[index];
        Assert.True((slot.CurrentState, slot.AirPlaneId) == (state, airplane), what);
        Assert.Equal(new[] { "newda" }, game.Platform.Events);
    }

    [Fact]
    public void UnlockAirFieldOutsideTheBoardIsLogged()
    {
        using var game = new HangarGame();
        game.Player.UnlockAirField(12);
        Assert.True(game.Log.Contains("解锁失败,下标溢出:12"));
        Assert.Empty(game.Platform.Events);
    }

    /// <summary>
    /// For a removal the second event argument is the state the slot had before (1 airplane, 3 gold
    /// drop, -1 outside the board), whereas AddAirplane passes the airplane id there. Subscribers
    /// have to cope with both meanings. An index outside the board still raises the event.
    /// </summary>
    [Fact]
    public void DelAirplaneEmptiesTheSlotAndReportsItsPreviousState()
    {
        using var game = new HangarGame();
        var p = game.Player;
        p.AddAirplane(0, 2);
        p.AddAirdrop(1, AirDropType.GoldAirDrop);
        var seen = new List<(int, int)>();
        p.RefreshAirplaneAction += (i, v) => seen.Add((i, v));
        p.DelAirplane(0);
        p.DelAirplane(1);
        p.DelAirplane(20);
        Assert.Equal(new[] { (0, 1), (1, 3), (20, -1) }, seen);
        Assert.True(p.GetAirFieldInfos().Take(2).All(s => s.IsAllow() && s.AirPlaneId == -1));
        Assert.Equal(0, p.GetVoidAirFieldInfo()!.Num);
    }

    /// <summary>
    /// Counts add up per kind, and each count is raised to at least 1 before adding: -4 and 1 give
    /// 1 + 1 = 2. The cap applies to the sum as well as to one large count, so 45 + 10 and a single
    /// 60 both end at 50.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0 }, 1, true)]       // a count below 1 counts as 1
    [InlineData(2, new[] { 3, 2 }, 5, false)]
    [InlineData(7, new[] { 45, 10 }, 50, false)] // PP capped at 50
    [InlineData(8, new[] { 60 }, 50, false)]     // Am capped at 50
    [InlineData(3, new[] { -4, 1 }, 2, true)]
    public void AddCacheBoxQueuesPendingDrops(int kind, int[] counts, int pending, bool logged)
    {
        using var game = new HangarGame();
        foreach (var c in counts) game.Player.AddCacheBox(kind, c);
        Assert.Equal(pending, game.Player.GetAirDropCount(kind));
        Assert.Equal(logged, game.Log.Contains("数量不能小于1,小于1自动设置成1" + kind));
        Assert.True(game.Player.IsSavePending);
    }

    /// <summary>
    /// PP is queued first yet must be skipped and left at 3. Each call takes one drop from the
    /// first remaining kind, and a kind that reaches 0 leaves the dictionary, so in the end its one
    /// key is 7, the number of PP.
    /// </summary>
    [Fact]
    public void GetAirDropNoPPOrAmTakesTheFirstLandableKindInTheOrderWon()
    {
        using var game = new HangarGame();
        var p = game.Player;
        p.AddCacheBox(AirDropType.PP, 3);
        p.AddCacheBox(AirDropType.GoldAirDrop, 1);
        p.AddCacheBox(AirDropType.NormalAirDrop, 2);
        Assert.Equal(AirDropType.GoldAirDrop, p.GetAirDropNoPPOrAm());
        Assert.Equal(0, p.GetAirDropCount(AirDropType.GoldAirDrop));
        Assert.True(game.Log.Contains("对空投缓存移除:GoldAirDrop"));
        Assert.Equal(AirDropType.NormalAirDrop, p.GetAirDropNoPPOrAm());
        Assert.Equal(1, p.GetAirDropCount(AirDropType.NormalAirDrop));
        Assert.Equal(AirDropType.NormalAirDrop, p.GetAirDropNoPPOrAm());
        Assert.Equal(AirDropType.None, p.GetAirDropNoPPOrAm());
        Assert.Equal(3, p.GetAirDropCount(AirDropType.PP));
        Assert.Equal(new[] { 7 }, p.Record.CacheAirplaneDic.Keys);
    }

    /// <summary>
    /// Five airplanes fill the five open slots, so a drop has nowhere to land. Taking it from the
    /// queue at this point would lose it for the player, hence the count must still be 1.
    /// </summary>
    [Fact]
    public void GetAirDropNoPPOrAmWithAFullBoardKeepsTheQueue()
    {
        using var game = new HangarGame();
        var p = game.Player;
        for (var i = 0; i < 5; i++) p.AddAirplane(i, 1);
        p.AddCacheBox(AirDropType.NormalAirDrop, 1);
        Assert.Equal(AirDropType.None, p.GetAirDropNoPPOrAm());
        Assert.Equal(1, p.GetAirDropCount(AirDropType.NormalAirDrop));
    }

    /// <summary>
    /// The income event carries the total per second, not the change: 10 / 5 = 2, then 4, then 4 +
    /// 60 / 6 = 14. GetGoldValue instead adds the earnings without their times and multiplies by
    /// 10, giving 800. An unknown airplane has attack 0 and is logged with the table size.
    /// </summary>
    [Fact]
    public void IncomeAndBattleGoldFollowTheBoard()
    {
        using var game = new HangarGame();
        var p = game.Player;
        var shown = new List<decimal>();
        p.RefreshTaxRevenueAction += v => shown.Add(v);
        p.AddAirplane(0, 1);  // 10 per 5 s
        p.AddAirplane(1, 1);
        p.AddAirplane(2, 3);  // 60 per 6 s
        Assert.Equal(new[] { 2m, 4m, 14m }, shown.Select(v => decimal.Round(v, 4)));
        Assert.Equal(new BigInteger(10 * (10 + 10 + 60)), p.GetGoldValue());
        Assert.Equal((new BigInteger(60), 6f), p.GetAirplaneTaxRevenue(3));
        Assert.Equal(("Swift", "Twin engines"), p.GetAirplaneNameAndDesc(3));
        Assert.Equal((5f, 1.6f, 2f), p.GetAirplaneAttackInfo(4));
        Assert.Equal(0f, p.GetAirplaneAttack(9));
        Assert.True(game.Log.Contains("没有找到该编号的飞机:9     csv大小:6"));
    }

    /// <summary>
    /// Each airplane earns 10^35 a second, above the decimal limit, so the rate stops at
    /// decimal.MaxValue. The gold value is a BigInteger and stays exact at 2 × 10^36. Although the
    /// rate is computed more than once, the warning may appear a single time.
    /// </summary>
    [Fact]
    public void IncomeBeyondTheDecimalRangeSaturatesInsteadOfFailing()
    {
        var platform = new FixturePlatform();
        platform.Tables["PlanesInfo"] = "ID,Name,Earning,EarningTime,GoldCost,GoldRate\n1,Giant,1" + new string('0', 35) + ",1,100,1.15\n";
        using var game = new HangarGame(platform: platform);
        game.Player.AddAirplane(0, 1);
        game.Player.AddAirplane(1, 1);
        Assert.Equal(decimal.MaxValue, game.Player.GetTaxRevenue());
        Assert.Equal(BigInteger.Pow(10, 36) * 2, game.Player.GetGoldValue());
        Assert.Equal(1, game.Log.Count("gold per second is beyond the decimal range"));
    }

    /// <summary>
    /// The cases fit 0.5 minus 0.01 for each full ten of level + 1: level 8 gives 9 and no step,
    /// level 9 gives 10 and one step. Level 99 reaches ten steps and 0.4, and level 500 must not go
    /// below that.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(8, 0.5f)]
    [InlineData(9, 0.49f)]
    [InlineData(18, 0.49f)]
    [InlineData(19, 0.48f)]
    [InlineData(99, 0.4f)]
    [InlineData(500, 0.4f)]
    public void TheGoldDropRatingFallsWithTheLevelToAFloor(int passed, float rating)
    {
        using var game = new HangarGame();
        game.Player.AlterAddGameLevel(passed);
        Assert.Equal(rating, game.Player.GetGoldKnockRating(), 5);
    }

    /// <summary>
    /// The default call adds 180 seconds, and -179.5 leaves 0.5. The next second would give -0.5
    /// but is held at 0, and a further tick announces 0 again. The list has two entries, so
    /// changing the time directly raises no event of this kind.
    /// </summary>
    [Fact]
    public void DoubleSpeedTimeCountsDownToZeroAndAnnouncesEachSecond()
    {
        using var game = new HangarGame();
        var p = game.Player;
        var left = new List<float>();
        p.DoubleTaxTimeAction += t => left.Add(t);
        p.AlterWatchADTime();
        Assert.Equal(180f, p.GetWatchAdTimer());
        p.AlterWatchADTime(-179.5f);
        p.SubtractionOneSecondTimer();
        p.SubtractionOneSecondTimer();
        Assert.Equal(new[] { 0f, 0f }, left);
        var levels = new List<int>();
        p.RefreshGameLevelAction += l => levels.Add(l);
        p.AlterAddGameLevel();
        p.AlterAddGameLevel(2);
        Assert.Equal(new[] { 1, 3 }, levels);
    }

    /// <summary>
    /// The throwing subscriber is added first on purpose: a plain delegate call would end there,
    /// and neither the second subscriber nor the code after the event would run. The gold and the
    /// pending save must not depend on what a listener does.
    /// </summary>
    [Fact]
    public void AFailingSubscriberDoesNotStopTheOthersNorTheSave()
    {
        using var game = new HangarGame();
        var reached = false;
        game.Player.RefreshGoldAction += _ => throw new InvalidOperationException("label gone");
        game.Player.RefreshGoldAction += _ => reached = true;
        game.Player.AddGold(5);
        Assert.True(reached);
        Assert.Equal("1005", game.Player.Record.GoldCount);
        Assert.True(game.Player.IsSavePending);
    }
}

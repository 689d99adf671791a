using System.Numerics;
using Zephrin.Game.Battle;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.Results;

public class SpoilsTests
{
    const int Normal = SpoilsMgr.DROP_NORMAL_AIR_DROP, Gold = SpoilsMgr.DROP_GOLD_AIR_DROP;

    public static TheoryData<string, int[], (int Kind, int Count)[]> Boxes => new()
    {
        // the battle's kinds 7 and 8 land as the record's normal (2) and gold (3) boxes, in the
        // order their kind was first picked up; in the record 7 and 8 are PP and Am
        { "normal first", new[] { Normal, Gold, Normal, Normal }, new[] { (2, 3), (3, 1) } },
        { "gold first", new[] { Gold, Normal, Gold }, new[] { (3, 2), (2, 1) } },
        { "other battle kinds are no boxes", new[] { 2, 3, 5, 6, -1, Normal }, new[] { (2, 1) } },
        { "nothing picked up", new int[0], new (int, int)[0] },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void BattleBoxesAreQueuedAsTheRecordsBoxKindsInFirstPickOrder(string @case, int[] picked, (int Kind, int Count)[] queued)
    {
        using var r = new ResultGame();
        Assert.Empty(r.Pending);
        r.Collect(0, 0, picked);
        r.Spoils.HoldAirDrop();
        Assert.True(queued.SequenceEqual(r.Pending), $"{@case}: queued {string.Join(", ", r.Pending)}");
        Assert.Equal(0, r.Spoils.BoxCount);
        // the queued boxes are ones the board can land
        if (queued.Length > 0) Assert.Equal((AirDropType)queued[0].Kind, r.Player.GetAirDropNoPPOrAm());
    }

    [Fact]
    public void OnlyNormalAndGoldBoxesAreSpoils()
    {
        using var r = new ResultGame();
        var refreshed = 0;
        r.Spoils.RefreshItemAction += () => refreshed++;
        r.Spoils.AddDic(AirDropType.PP, 1);
        r.Spoils.AddDic(AirDropType.Am, 2);
        r.Spoils.AddDic(AirDropType.NormalAirDrop, 0);
        r.Spoils.AddGold(-5);
        Assert.Equal(0, refreshed);
        Assert.Empty(r.Spoils.Boxes);
        Assert.Equal(BigInteger.Zero, r.Spoils.SeeGold());

        r.Spoils.AddDic(AirDropType.GoldAirDrop, 2);
        r.Spoils.AddGold(40);
        Assert.Equal(2, refreshed);
    }

    [Fact]
    public void DoublingDoublesEveryCountAndTheGoldWithoutARefresh()
    {
        using var r = new ResultGame();
        r.Collect(15, 100, Normal, Gold, Normal, Normal);
        var refreshed = 0;
        r.Spoils.RefreshItemAction += () => refreshed++;

        r.Spoils.MultipleRewards();

        Assert.Equal(0, refreshed);
        Assert.Equal(new[] { new KeyValuePair<AirDropType, int>(AirDropType.NormalAirDrop, 6), new(AirDropType.GoldAirDrop, 2) }, r.Spoils.Boxes);
        Assert.Equal(new BigInteger(3000), r.Spoils.SeeGold());
        // a scripted run's dump reports them as they stand
        var dump = new System.Text.Json.Nodes.JsonObject();
        r.Host.World.TryService<Zephrin.Engine.ScriptHooks>()!.FillDump!(dump);
        Assert.Equal("""{"gold":"3000","boxes":[{"kind":2,"count":6},{"kind":3,"count":2}]}""", dump["spoils"]!.ToJsonString());
        // reading does not empty; taking the gold does, and leaves the boxes
        Assert.Equal(new BigInteger(3000), r.Spoils.GetGold());
        Assert.Equal(BigInteger.Zero, r.Spoils.SeeGold());
        Assert.Equal(8, r.Spoils.BoxCount);
    }
}

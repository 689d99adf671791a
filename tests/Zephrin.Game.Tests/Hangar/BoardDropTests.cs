/*
 * Checks what a Board decides for a drop, a sale, a quick buy or a newly reached level, without
 * starting a game. MakeBoard turns a layout string into a player record and returns the board
 * together with that record, since the tests also read or change the record directly. Drop answers
 * with a kind and a reason for refusal and must leave the slots as they were, so carrying out the
 * decision is up to its caller.
 */
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.Hangar;

/// <summary>The board's drop rules on a bare record, no screen: a layout per case, one token per
/// slot from slot 0 ("3" an airplane of level 3, "." empty, "b" an air-drop box, "L" locked;
/// slots not written are empty), six airplane levels in the table.</summary>
public class BoardDropTests
{
    /// <summary>
    /// Short names keep the case table narrow; as constants they can also stand in the InlineData
    /// attributes, which accept nothing else.
    /// </summary>
    const int Sell = Board.SELL_TARGET, None = Board.NO_TARGET;

    static Board MakeBoard(string layout, out PlayerInfoEnityClass record)
    {
        // The rows hold an ID and no other column, which is enough for these rules. Six rows make
        // level 6 the top level, on which the refusal cases depend.
        var rows = Enumerable.Range(1, 6).Select(i => new Dictionary<string, string> { [AirplaneTable.ID] = i.ToString() }).ToList();
        var table = new AirplaneTable(rows);
        record = PlayerControlMgr.CreateNewRecord(table);
        // An empty layout gives no tokens at all, and so a board of empty slots.
        var tokens = layout.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Walks the record's slots rather than the tokens, so whatever a new record starts with is
        // overwritten, and tokens beyond the last slot are ignored.
        for (var i = 0; i < record.AirFieldInfos.Count; i++)
        {
            var slot = record.AirFieldInfos[i];
            var t = i < tokens.Length ? tokens[i] : ".";
            (slot.CurrentState, slot.AirPlaneId) = t switch
            {
                "." => (AirFieldInfo.STATE_ALLOW, -1),
                "b" => ((int)AirDropType.GoldAirDrop, -1),
                "L" => (AirFieldInfo.STATE_LOCK, -1),
                _ => (AirFieldInfo.STATE_AIRPLANE, int.Parse(t)),
            };
        }
        return new Board(record, table);
    }

    /// <summary>
    /// The sale cases turn on what would remain: in "5 5" another 5 stays behind, so one may go,
    /// but in "2 5" the 5 is alone and is refused. A drop on the own slot is refused even though
    /// the levels are equal, so it does not count as a merge.
    /// </summary>
    public static TheoryData<string, int, int, DropKind, DropRefusal> Cases => new()
    {
        // layout                  from  to    what              why not
        { "3 3",                   0,    1,    DropKind.Merge,   DropRefusal.None },
        { "2 5",                   0,    1,    DropKind.Swap,    DropRefusal.None },
        { "5 2",                   0,    1,    DropKind.Swap,    DropRefusal.None },
        { "3 6",                   0,    1,    DropKind.Swap,    DropRefusal.None },       // a lower level may go onto the top level
        { "3 .",                   0,    1,    DropKind.Move,    DropRefusal.None },
        { "6 .",                   0,    1,    DropKind.Move,    DropRefusal.None },       // the top level still moves
        { "6 6",                   0,    1,    DropKind.Refuse,  DropRefusal.TopLevel },   // two top-level airplanes never merge
        { "6 2",                   0,    1,    DropKind.Refuse,  DropRefusal.TopLevel },   // nor swap
        { "3 b",                   0,    1,    DropKind.Refuse,  DropRefusal.Box },
        { "3 L",                   0,    1,    DropKind.Refuse,  DropRefusal.Locked },
        { "3 3",                   0,    0,    DropKind.Refuse,  DropRefusal.OwnSlot },
        { ". 3",                   0,    1,    DropKind.Refuse,  DropRefusal.NothingDragged },
        { "b 3",                   0,    1,    DropKind.Refuse,  DropRefusal.NothingDragged },
        { "3 3",                   0,    None, DropKind.Refuse,  DropRefusal.NoTarget },
        { "3 3",                   0,    13,   DropKind.Refuse,  DropRefusal.NoTarget },
        { "2 5",                   0,    Sell, DropKind.Sell,    DropRefusal.None },       // a lower level always sells
        { "5 5",                   0,    Sell, DropKind.Sell,    DropRefusal.None },       // one of two of the best level
        { "2 5",                   1,    Sell, DropKind.Refuse,  DropRefusal.LastOfBest }, // the only one of the best level
        { "6",                     0,    Sell, DropKind.Refuse,  DropRefusal.LastOfBest },
        { ". . . . . . . . . . . 3", 11, 4,   DropKind.Move,    DropRefusal.None },
        { "L L L L L L L L L L L 3", 11, 10,  DropKind.Refuse,  DropRefusal.Locked },
    };

    [Theory, MemberData(nameof(Cases))]
    public void ADropIsDecidedByWhatTheTwoSlotsHold(string layout, int from, int to, DropKind kind, DropRefusal why)
    {
        var board = MakeBoard(layout, out var record);
        // ToList takes the values now. Without it the query would run after the drop and compare
        // the record with itself.
        var before = record.AirFieldInfos.Select(s => (s.CurrentState, s.AirPlaneId)).ToList();

        var d = board.Drop(from, to);

        Assert.Equal((kind, why), (d.Kind, d.Refusal));
        Assert.Equal(before, record.AirFieldInfos.Select(s => (s.CurrentState, s.AirPlaneId)).ToList());
    }

    /// <summary>
    /// The merge result is the dragged level plus one even when the drop is a sale: 2 gives 3 and 5
    /// gives 6. In the first case 3 is the best level on the board, yet the flag is false because
    /// the drop is a merge.
    /// </summary>
    [Theory]
    [InlineData("3 3", 0, 1, 3, 4, false)]
    [InlineData("2 5", 0, Sell, 2, 3, false)]
    [InlineData("5 2 5", 0, Sell, 5, 6, true)]
    public void TheDecisionCarriesTheDraggedLevelTheMergeResultAndWhetherASaleIsOfTheBest(string layout, int from, int to, int level, int merged, bool ofBest)
    {
        var d = MakeBoard(layout, out _).Drop(from, to);
        Assert.Equal((level, merged, ofBest), (d.Level, d.MergedLevel, d.OfBestLevel));
    }

    /// <summary>
    /// Best level minus three, but at least 1: 10 gives 7, 5 gives 2, and 1 would give -2 and is
    /// raised to 1. The result is not held to the six levels of the table.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(10, 7)]
    public void TheQuickBuyBuysThreeLevelsBelowTheBestAndNeverBelowOne(int best, int bought)
    {
        var board = MakeBoard("", out var record);
        // Changed after the board was built, so the board has to read the record at the time of
        // the call and not keep an earlier value.
        record.PlayerMaxAirplaneId = best;
        Assert.Equal(bought, board.QuickBuyLevel());
    }

    /// <summary>
    /// The slot is the level plus two for levels 3 to 5; the neighbours 2 and 6 open nothing and
    /// give null.
    /// </summary>
    [Theory]
    [InlineData(2, null)]
    [InlineData(3, 5)]
    [InlineData(4, 6)]
    [InlineData(5, 7)]
    [InlineData(6, null)]
    public void ReachingLevelsThreeToFiveOpensSlotsFiveToSeven(int level, int? slot)
        => Assert.Equal(slot, Board.SlotOpenedAt(level));
}

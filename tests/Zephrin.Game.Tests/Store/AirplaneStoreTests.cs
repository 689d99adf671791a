/*
 * Exercises the airplane shop by clicking it in a headless world built by StoreGame. The setup
 * callback fixes the best level, the unlocks and the gold before the shop opens; the tests then
 * click entries or the tips panel and read back the player, the nodes, the videos shown and the
 * analytics. The best level decides what is offered: one below it is the two-video offer, two
 * below the one-video offer, and three or more below is sold for gold. A purchase only sends a
 * message to the main form, so tests that buy register PlaceOnBoard first.
 */
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Tests.Store;

public class AirplaneStoreTests
{
    /// <summary>Stands in for the main screen: puts the airplane of "CREATE_AIRPLANE" on its slot.</summary>
    static List<(int Slot, int Id)> PlaceOnBoard(StoreGame g)
    {
        // The list is returned empty and fills as messages arrive, so call this before the first
        // purchase. Adding the airplane to the player matters as much as recording it: it occupies
        // the slot, which is why a second purchase goes to slot 1.
        var sent = new List<(int, int)>();
        MessageCenter.AddMsgListener(FormNameConfig.MAIN_FORM, m =>
        {
            if (m.Key != EventNameConfig.CREATE_AIRPLANE) return;
            var (slot, id) = ((int, int))m.Values!;
            sent.Add((slot, id));
            g.Player.AddAirplane(slot, id);
        });
        return sent;
    }

    static bool Shown(Node n) => n.ActiveInHierarchy;

    /// <summary>
    /// Opening is spread over frames, so closing can interrupt it. The test covers a full opening,
    /// one cut short, and a fresh one after that.
    /// </summary>
    [Fact]
    public void EntriesAreMadeOnePerFrameAndReopeningStartsAgainFromLevelOne()
    {
        using var g = new StoreGame(types: 40);
        var store = g.OpenStore(waitForEntries: false);
        var counts = new List<int>();
        // The count is taken before each step, so the first sample already sees the entry made on
        // opening and the fortieth sees 40.
        for (var f = 0; f < 40; f++) { counts.Add(store.Items.Count); g.Host.Step(); }
        Assert.Equal(Enumerable.Range(1, 40), counts); // the first in the opening frame, one more each frame
        // Extra frames would expose a creation loop that runs past the last level.
        g.Host.RunFrames(3);
        Assert.Equal(Enumerable.Range(1, 40), store.Items.Select(i => i.AirplaneID));
        var content = g.StoreNode(AirplaneStoreForm.CONTENT);
        Assert.Equal(40, content.Children.Count(c => c.ActiveSelf));
        // (276 + 20) × 40 / 1 + 14
        Assert.Equal(296f * 40 + 14, content.RectTransform.SizeDelta.Y, 3);

        // closed half-way through a second opening, then opened again
        g.CloseStore();
        Assert.Empty(store.Items);
        g.OpenStore(waitForEntries: false);
        // Ten frames leave this opening at about 11 of 40 entries. The next one must start at
        // level 1 again, not carry on at 12 or mix in leftovers.
        g.Host.RunFrames(10);
        g.CloseStore();
        g.OpenStore();
        Assert.Equal(Enumerable.Range(1, 40), store.Items.Select(i => i.AirplaneID));
        Assert.Equal(40, content.Children.Count(c => c.ActiveSelf));
        // Exactly 40 entries in use means that those of the interrupted opening went back to the
        // pool.
        Assert.Equal(40, CachePoolMgr.GetInstance().UsedCount(CacheObjType.StoreAirplaneItem));
        // Reads the level texts in child order, because reused nodes could hold the right levels
        // and still stand in the wrong rows.
        Assert.Equal(Enumerable.Range(1, 40).Select(i => i.ToString()), content.Children.Where(c => c.ActiveSelf)
            .Select(c => c.Find(AirplaneItem.TEX_ID)!.GetComponent<Text>()!.Content));
    }

    /// <summary>
    /// Level 1 has base 100 and rate 1.15, and the prices follow the powers of the rate: 100 ×
    /// 1.15² = 132.25 shows as 132, and 100 × 1.15³ = 152.09 as 152.
    /// </summary>
    [Fact]
    public void BuyingLevelOneTwiceCosts132Then152AndTheAirplanesGoToTheFirstFreeSlots()
    {
        // a new game sells nothing in the shop yet (levels come up to three below the best); open level 1
        using var g = new StoreGame(types: 6, setup: p => p.AlterAirplaneUnLock(1));
        var sent = PlaceOnBoard(g);
        g.OpenStore();
        Assert.Equal("132", g.EntryText(1, AirplaneItem.BTN_BUY_TEX));
        var gold = g.Player.GetGoldCount();

        g.ClickEntry(1, AirplaneItem.BTN_BUY);
        Assert.Equal(gold - 132, g.Player.GetGoldCount());
        Assert.Equal("152", g.EntryText(1, AirplaneItem.BTN_BUY_TEX));
        g.ClickEntry(1, AirplaneItem.BTN_BUY);
        Assert.Equal(gold - 132 - 152, g.Player.GetGoldCount());
        // The purchase counter starts at 1, not 0, so two purchases leave it at 3.
        Assert.Equal(3, g.Player.GetAirplaneInfo(1)!.NumberOfPurchases);
        Assert.Equal(new[] { (0, 1), (1, 1) }, sent);
        // Compares the label with the formatted balance; on a mismatch the left side becomes
        // "stale", which is the word the failure report shows.
        Assert.Equal("TexGold shows the balance", g.StoreNode(AirplaneStoreForm.TEX_GOLD).GetComponent<Text>()!.Content == CoinInfo.INSTANCE.FormatCoin(g.Player.GetGoldCount()) ? "TexGold shows the balance" : "stale");
    }

    /// <summary>
    /// Five airplanes in slots 0 to 4 fill the board. The purchase must stop before it touches
    /// gold, message or counter; a moved counter would raise the next price although nothing was
    /// bought.
    /// </summary>
    [Fact]
    public void AFullBoardAlertsNoSpaceAndChargesNothing()
    {
        using var g = new StoreGame(types: 6, setup: p => { for (var i = 0; i < 5; i++) p.AddAirplane(i, 1); p.AlterAirplaneUnLock(1); });
        var sent = PlaceOnBoard(g);
        g.OpenStore();
        var gold = g.Player.GetGoldCount();
        g.ClickEntry(1, AirplaneItem.BTN_BUY);
        g.Host.Step();
        Assert.Equal(gold, g.Player.GetGoldCount());
        Assert.Empty(sent);
        Assert.Equal(1, g.Player.GetAirplaneInfo(1)!.NumberOfPurchases);
        Assert.Contains(g.Host.World.FindAll<Alert>(), a => a.Message == "No free slot! Merge or sell an airplane first.");
        Assert.True(g.Log.Contains("alert: No space.")); // logged like every other alert
    }

    /// <summary>
    /// The player keeps exactly 100 gold against a price of 132, so the entry is for sale but
    /// cannot be paid.
    /// </summary>
    [Fact]
    public void ShortGoldTurnsThePriceRedAndOffersGoldForAVideoInsteadOfBuying()
    {
        using var g = new StoreGame(types: 6, setup: p => { p.AlterAirplaneUnLock(1); p.SubtractionGold(p.GetGoldCount() - 100); });
        var sent = PlaceOnBoard(g);
        g.OpenStore();
        var price = g.EntryNode(1, AirplaneItem.BTN_BUY_TEX).GetComponent<Text>()!;
        Assert.Equal(AirplaneItem.ShortColor, price.Color);

        g.ClickEntry(1, AirplaneItem.BTN_BUY);
        Assert.Empty(sent);
        Assert.Equal(100, (int)g.Player.GetGoldCount());
        // The three offers share one tips panel, so the two other buttons must be hidden whenever
        // one is shown.
        Assert.True(Shown(g.StoreNode(AirplaneStoreTipsLane.BTN_WATCH_AD_GET_MONEY)));
        Assert.False(Shown(g.StoreNode(AirplaneStoreTipsLane.BTN_OPEN_ONE_AD)));
        Assert.False(Shown(g.StoreNode(AirplaneStoreTipsLane.BTN_OPEN_TWO_AD)));
        Assert.Equal("Watch a video for gold coins!", g.StoreNode(AirplaneStoreTipsLane.TEX).GetComponent<Text>()!.Content);
        // Clicking the price only opens the offer; a video starts from the panel's own button.
        Assert.Equal(0, g.Videos.Shown);

        // the colour follows the balance live
        g.Player.AddGold(32);
        Assert.Equal(AirplaneItem.AffordableColor, price.Color);
    }

    /// <summary>
    /// Rate 1 keeps the price at 1000 however many were bought, so the reward is 1000 × 1.2 = 1200.
    /// Level 2 is one below the best level 3 and would be a video offer, so the setup unlocks it to
    /// make it a gold purchase.
    /// </summary>
    [Fact]
    public void GoldForAVideoOnAPriceOf1000Adds1200AndKeepsThePanelOpen()
    {
        // level 2 costs exactly 1000 (base 1000 at rate 1)
        var table = "ID,Name,MergeID,Earning,EarningTime,Atk,AtkSpeed,Numbe,GoldCost,GoldRate,Desc\n" +
                    "1,Cub,2,10,5,1,1,1,100,1.15,a\n2,Robin,3,25,5,2,1.2,1,1000,1,b\n3,Swift,0,60,6,3,1.4,1,5000,1.17,c\n";
        using var g = new StoreGame(table, setup: p => { p.AddAirplane(0, 3); p.AlterAirplaneUnLock(2); p.SubtractionGold(p.GetGoldCount()); });
        g.OpenStore();
        Assert.Equal(1000, (int)g.Player.GetAirplaneCost(2));
        g.ClickEntry(2, AirplaneItem.BTN_BUY);
        Assert.True(Shown(g.StoreNode(AirplaneStoreTipsLane.BTN_WATCH_AD_GET_MONEY)));
        // Taken before both videos. The later check for one more therefore also shows that the
        // abandoned video was not counted.
        var before = g.Archive.GetLookAdGetStoreGold();

        // a video that is not watched to the end pays nothing
        g.Videos.WatchToTheEnd = false;
        g.Click(AirplaneStoreTipsLane.BTN_WATCH_AD_GET_MONEY);
        Assert.Equal(0, (int)g.Player.GetGoldCount());

        g.Videos.WatchToTheEnd = true;
        g.Click(AirplaneStoreTipsLane.BTN_WATCH_AD_GET_MONEY);
        Assert.Equal(1200, (int)g.Player.GetGoldCount());
        Assert.True(Shown(g.StoreNode(AirplaneStoreTipsLane.TIPS_PLANE)));
        Assert.Equal(before + 1, g.Archive.GetLookAdGetStoreGold());
        // Single covers both clicks, so the abandoned video may not send the event either. The
        // parameter carries the count after this video.
        var e = Assert.Single(g.Analytics.Events, e => e.Name == "watch_ad_store_revenue");
        Assert.Equal(before + 1, e.Params["watch_ad_get_double_tax"]);
        Assert.Single(e.Params);
        Assert.Equal(AirplaneItem.AffordableColor, g.EntryNode(2, AirplaneItem.BTN_BUY_TEX).GetComponent<Text>()!.Color);
    }

    [Theory]
    // best level 6: level 5 is the two-video offer, 4 the one-video offer, 1 to 3 are for gold, 7 and 8 not reached
    [InlineData(5, AirplaneItem.BTN_TWO_AD)]
    [InlineData(4, AirplaneItem.BTN_ONE_AD)]
    [InlineData(3, AirplaneItem.BTN_BUY)]
    [InlineData(7, null)]
    public void EachStoreStateShowsItsFace(int level, string? button)
    {
        // A single level 6 airplane is enough to make 6 the best level; the states of all the
        // other rows follow from it.
        using var g = new StoreGame(types: 8, setup: p => p.AddAirplane(0, 6));
        g.OpenStore();
        var other = g.EntryNode(level, AirplaneItem.OTHER_STATE);
        var noLevel = g.EntryNode(level, AirplaneItem.NO_LEVEL_STATE);
        Assert.Equal(button != null, other.ActiveSelf);
        Assert.Equal(button == null, noLevel.ActiveSelf);
        // A null button equals none of the three, so for a level not reached all of them must be
        // off in themselves, not merely hidden by their parent.
        foreach (var b in new[] { AirplaneItem.BTN_BUY, AirplaneItem.BTN_ONE_AD, AirplaneItem.BTN_TWO_AD })
            Assert.Equal(b == button, g.EntryNode(level, b).ActiveSelf);
        // bars: the level's share of the table's highest level
        Assert.Equal(level / 8f, g.EntryNode(level, AirplaneItem.INCOME_BAR).GetComponent<Image>()!.FillAmount, 3);
        // Attack in the fixture table is twice the level, so level 5 gives 10 of 16, or 0.625.
        Assert.Equal(level * 2 / 16f, g.EntryNode(level, AirplaneItem.ATTACK_BAR).GetComponent<Image>()!.FillAmount, 3);
        // and the value itself beside the bar, so a short bar still says something
        Assert.Equal((level * 2).ToString(), g.EntryText(level, AirplaneItem.ATTACK_VALUE));
        Assert.Equal("Plane " + level, g.EntryText(level, AirplaneItem.AIRPLANE_NAME));
    }

    /// <summary>
    /// The hint names the best level that puts the row on offer. That is normally one above the
    /// row, so level 6 needs a 7, but never less than 4 here: with best level 2, rows 1 and 2 both
    /// name level 4.
    /// </summary>
    [Theory]
    // best level 6: level 6 is locked but reached, 7 and 8 are not reached
    [InlineData(6, 6, "Plane 6", "Merge a level 7 airplane to unlock it here.")]
    [InlineData(6, 7, AirplaneItem.UNKNOWN_NAME, "Keep merging to unlock this one.")]
    [InlineData(6, 8, AirplaneItem.UNKNOWN_NAME, "Keep merging to unlock this one.")]
    // best level 2: nothing is sold yet, the two levels reached keep their names; the shop opens at level 4
    [InlineData(2, 1, "Plane 1", "Merge a level 4 airplane to unlock it here.")]
    [InlineData(2, 2, "Plane 2", "Merge a level 4 airplane to unlock it here.")]
    [InlineData(2, 3, AirplaneItem.UNKNOWN_NAME, "Keep merging to unlock this one.")]
    public void ALockedLevelShowsItsNameOnlyOnceReachedAndSaysWhatUnlocksIt(int best, int level, string name, string hint)
    {
        using var g = new StoreGame(types: 8, setup: p => p.AddAirplane(0, best));
        g.OpenStore();
        Assert.True(g.EntryNode(level, AirplaneItem.NO_LEVEL_STATE).ActiveSelf);
        Assert.Equal(name, g.EntryText(level, AirplaneItem.NO_LEVEL_NAME));
        Assert.Equal(hint, g.EntryText(level, AirplaneItem.NO_LEVEL_HINT));
    }

    [Fact]
    public void ANewBestLevelWhileTheShopIsOpenNamesItsLockedRow()
    {
        using var g = new StoreGame(types: 8, setup: p => p.AddAirplane(0, 4));
        g.OpenStore();
        Assert.Equal(AirplaneItem.UNKNOWN_NAME, g.EntryText(5, AirplaneItem.NO_LEVEL_NAME));
        // No frame runs between this call and the checks, so the rows must react to the player's
        // change at once.
        g.Player.AddAirplane(1, 5);
        Assert.Equal("Plane 5", g.EntryText(5, AirplaneItem.NO_LEVEL_NAME));
        Assert.True(g.EntryNode(4, AirplaneItem.OTHER_STATE).ActiveSelf); // the old best is now the two-video offer
    }

    /// <summary>
    /// Despite its two-video face, the offer needs one completed video to reach STATE_UNLOCK. The
    /// row then switches to its gold price without the shop being reopened.
    /// </summary>
    [Fact]
    public void TheTwoVideoOfferBecomesBuyableAfterOneCompletedVideo()
    {
        using var g = new StoreGame(types: 8, setup: p => p.AddAirplane(0, 6));
        g.OpenStore();
        g.ClickEntry(5, AirplaneItem.BTN_TWO_AD);
        Assert.True(Shown(g.StoreNode(AirplaneStoreTipsLane.BTN_OPEN_TWO_AD)));
        Assert.False(Shown(g.StoreNode(AirplaneStoreTipsLane.BTN_OPEN_ONE_AD)));
        Assert.Equal("This airplane is ready to unlock. Unlock it now?", g.StoreNode(AirplaneStoreTipsLane.TEX).GetComponent<Text>()!.Content);

        g.Click(AirplaneStoreTipsLane.BTN_OPEN_TWO_AD);
        Assert.Equal(1, g.Videos.Shown);
        Assert.Equal(AirplaneInfo.STATE_UNLOCK, g.Player.GetAirplaneInfo(5)!.StoreState);
        Assert.False(Shown(g.StoreNode(AirplaneStoreTipsLane.TIPS_PLANE)));
        Assert.True(g.EntryNode(5, AirplaneItem.BTN_BUY).ActiveSelf);
        Assert.False(g.EntryNode(5, AirplaneItem.BTN_TWO_AD).ActiveSelf);
        Assert.Equal(CoinInfo.INSTANCE.FormatCoin(g.Player.GetAirplaneCost(5)), g.EntryText(5, AirplaneItem.BTN_BUY_TEX));
        // In a new game this is the first such video, so the event's parameter and the archive's
        // counter are both 1.
        var e = Assert.Single(g.Analytics.Events, e => e.Name == "watch_ad_high_level_aircraft_+1");
        Assert.Equal(1, e.Params["watch_ad_get_double_tax"]);
        Assert.Equal(1, g.Archive.GetLookAdGetHightLevel_1());
    }

    /// <summary>
    /// Shows one offer, closes it unused and shows another. If the first display left its action
    /// behind, the video for level 7 would unlock level 6 as well.
    /// </summary>
    [Fact]
    public void TheOfferPanelUnlocksOnlyTheAirplaneOfItsLatestDisplay()
    {
        // best level 8: level 7 is the two-video offer, 6 the one-video offer
        using var g = new StoreGame(types: 10, setup: p => p.AddAirplane(0, 8));
        g.OpenStore();
        g.ClickEntry(6, AirplaneItem.BTN_ONE_AD);
        Assert.True(Shown(g.StoreNode(AirplaneStoreTipsLane.BTN_OPEN_ONE_AD)));
        g.Click(AirplaneStoreTipsLane.BTN_CLOSE);
        Assert.False(Shown(g.StoreNode(AirplaneStoreTipsLane.TIPS_PLANE)));

        g.ClickEntry(7, AirplaneItem.BTN_TWO_AD);
        Assert.False(Shown(g.StoreNode(AirplaneStoreTipsLane.BTN_OPEN_ONE_AD)));
        g.Click(AirplaneStoreTipsLane.BTN_OPEN_TWO_AD);
        Assert.Equal(AirplaneInfo.STATE_UNLOCK, g.Player.GetAirplaneInfo(7)!.StoreState);
        Assert.Equal(AirplaneInfo.STATE_LOCK_ONE_AD, g.Player.GetAirplaneInfo(6)!.StoreState);
        Assert.True(g.EntryNode(6, AirplaneItem.BTN_ONE_AD).ActiveSelf);
    }

    /// <summary>
    /// Tries two separate failures on one open panel: no video available, then a video closed
    /// before its end. Ready is set back in between so that only the second cause is left for the
    /// second click.
    /// </summary>
    [Fact]
    public void AVideoThatIsNotReadyOrNotFinishedUnlocksNothing()
    {
        using var g = new StoreGame(types: 8, setup: p => p.AddAirplane(0, 6));
        g.OpenStore();
        g.ClickEntry(4, AirplaneItem.BTN_ONE_AD);
        g.Videos.Ready = false;
        g.Click(AirplaneStoreTipsLane.BTN_OPEN_ONE_AD);
        g.Videos.Ready = true;
        g.Videos.WatchToTheEnd = false;
        g.Click(AirplaneStoreTipsLane.BTN_OPEN_ONE_AD);
        Assert.Equal(AirplaneInfo.STATE_LOCK_ONE_AD, g.Player.GetAirplaneInfo(4)!.StoreState);
        // The panel stays open after a failure, so the player can try again without going back to
        // the row.
        Assert.True(Shown(g.StoreNode(AirplaneStoreTipsLane.TIPS_PLANE)));
        Assert.DoesNotContain("watch_ad_high_level_aircraft_+1", g.Analytics.Names);
    }

    [Fact]
    public void EntriesStopFollowingThePlayerOnceBackInThePool()
    {
        using var g = new StoreGame(types: 8, setup: p => p.AddAirplane(0, 6));
        g.OpenStore();
        // The reference has to be taken before closing, because closing empties the store's item
        // list.
        var entry = g.Entry(5);
        g.CloseStore();
        // a change while the shop is closed touches no returned entry
        g.Player.AlterAirplaneUnLock(5);
        // Level 5 is now unlocked, so an entry still listening to the player would have switched
        // its buy button on.
        Assert.False(entry.gameObject.Find(AirplaneItem.BTN_BUY)!.ActiveSelf);
        // Reopening builds the rows from the player's present state, so the change made while the
        // shop was closed shows up now.
        g.OpenStore();
        Assert.True(g.EntryNode(5, AirplaneItem.BTN_BUY).ActiveSelf);
    }

    [Fact]
    public void TheListScrollsWithTheWheelAndWithADrag()
    {
        // Thirty rows of 296 units are far taller than the view, which leaves room for both
        // movements.
        using var g = new StoreGame(types: 30);
        g.OpenStore();
        var content = g.StoreNode(AirplaneStoreForm.CONTENT).RectTransform;
        var view = HostActions.CenterOf(g.StoreNode(AirplaneStoreForm.SCROLL_VIEW));
        var y0 = content.LocalPosition.Y;
        g.Host.Wheel(-3, view);
        g.Host.RunFrames(2);
        var y1 = content.LocalPosition.Y;
        // A growing Y means the list moves up and shows later rows. The limits here and below are
        // deliberately loose: they ask for clear movement, not an exact distance.
        Assert.True(y1 > y0 + 100, $"the wheel moved the list from {y0} to {y1}");
        g.Host.Drag(view, view + new Vector2(0, 500), 10);
        g.Host.RunFrames(30);
        Assert.True(content.LocalPosition.Y > y1 + 300, $"the drag moved the list from {y1} to {content.LocalPosition.Y}");
    }

    [Fact]
    public void TheListOpensAtItsFirstRowAndStaysThere()
    {
        using var g = new StoreGame(types: 30);
        g.OpenStore(waitForEntries: false);
        var content = g.StoreNode(AirplaneStoreForm.CONTENT).RectTransform;
        var seen = new List<float>();
        // Samples 40 frames for 30 rows, so the position is checked while rows are still being
        // added and for some frames afterwards.
        for (var i = 0; i < 40; i++) { g.Host.Step(); seen.Add(content.AnchoredPosition.Y); }
        Assert.All(seen, y => Assert.Equal(0f, y, 1));
    }

    [Fact]
    public void TheCloseButtonClosesTheShop()
    {
        using var g = new StoreGame(types: 4);
        g.OpenStore();
        g.Click(AirplaneStoreForm.BTN_EXIST);
        // it pops out like the other dialogs first
        Assert.True(FormMgr.GetInstance().FormIsShow(FormType.Dialog, FormNameConfig.AIRPLANE_STORE_FORM));
        // The form still counts as shown while it pops out; its entries are checked only after
        // that time, when closing has finished.
        g.Host.RunSeconds(0.4);
        Assert.False(FormMgr.GetInstance().FormIsShow(FormType.Dialog, FormNameConfig.AIRPLANE_STORE_FORM));
        Assert.Equal(0, CachePoolMgr.GetInstance().UsedCount(CacheObjType.StoreAirplaneItem));
    }
}

/*
 * Checks the visual feedback of the board: merge glow, sell price, flying coins with the counting
 * gold text, and the burst on a newly opened slot. The tests drag airplanes on a seeded
 * HangarScreen and compare nodes with the player record at chosen moments. The record and the
 * display move at different speeds, so the checks look at both right after an action and again
 * once the animation has had time to end.
 */
using System.Numerics;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.HangarScreens;

/// <summary>What the board shows while the player drags, sells and opens slots.</summary>
public class BoardFeedbackTests
{
    const string Gold = MainForm.TEX_ALL_PRICE;

    static bool Lit(HangarScreen s, int slot) => s.Slot(slot).Find(AirField.MERGE_GLOW)!.ActiveSelf;

    [Fact]
    public void A_drag_lights_only_the_slot_where_it_would_merge_and_the_sell_face_shows_the_price()
    {
        // slot 0: level 2 (dragged), slot 1: level 2, slot 2: level 1
        using var s = new HangarScreen(HangarScreen.Seed(best: 3, levels: new[] { 2, 2, 1 }));
        s.Host.RunFrames(2);
        var from = HostActions.CenterOf(s.Copy(0));
        s.Host.PointerMove(from);
        s.Host.PointerDown(from);
        s.Host.Step();
        // Glides the pointer from its last position in six steps with one frame each, so the drag
        // is processed along the way. The last step has a factor of 6/6 and lands exactly on the
        // target, and storing it in from lets the next call, and the final release, continue
        // there.
        void MoveTo(Node n)
        {
            var to = CanvasSpace.WorldToCanvas(n.RectTransform.Position);
            for (var i = 1; i <= 6; i++) { s.Host.PointerMove(Vector2.Lerp(from, to, i / 6f)); s.Host.Step(); }
            from = to;
        }
        MoveTo(s.Slot(1));
        Assert.True(Lit(s, 1));
        // The sell face shows the base price of the dragged level 2 airplane.
        Assert.Equal("+" + CoinInfo.INSTANCE.FormatCoin(s.Player.GetAirplaneOriginalPrice(2)), s.Text(AirFieldControl.BTN_BUY_AIRPLANE + "/" + AirFieldStore.SELL_PRICE_TEXT));
        MoveTo(s.Slot(2)); // a different level: a swap, not a merge
        Assert.False(Lit(s, 1));
        Assert.False(Lit(s, 2));
        MoveTo(s.Slot(1));
        Assert.True(Lit(s, 1));
        s.Host.PointerUp(from);
        s.Host.Step();
        // All twelve slots are checked one frame after the release, so the glow goes out before
        // the merge itself has finished.
        Assert.All(Enumerable.Range(0, 12), i => Assert.False(Lit(s, i)));
        // Gives the two airplanes time to slide together; only then does slot 1 hold level 3.
        s.Host.RunSeconds(0.5);
        Assert.Equal((1, 3), s.Board[1]);
    }

    [Fact]
    public void A_sold_airplane_sends_its_coins_to_the_counter_which_counts_up_to_the_new_balance()
    {
        using var s = new HangarScreen(HangarScreen.Seed(best: 3, levels: new[] { 3, 2 }, gold: 1000));
        s.Host.RunFrames(2);
        var before = s.Player.GetGoldCount();
        s.DragTo(1, s.Find(AirFieldControl.BTN_BUY_AIRPLANE));
        // The record already holds the full price here, whereas the text on screen is still
        // counting towards it.
        var after = s.Player.GetGoldCount();
        Assert.Equal(before + s.Player.GetAirplaneOriginalPrice(2), after); // paid at once
        Assert.True(s.Main.IsCountingUp);
        Assert.NotEmpty(s.Root.Find("ClaimCoins")!.Children);
        s.Host.RunSeconds(0.3);
        var midway = s.Text(Gold);
        // At 0.3 s the counter must be short of the final balance; a text that jumped there at
        // once would fail.
        Assert.NotEqual(CoinInfo.INSTANCE.FormatCoin(after), midway);
        // After 1.5 s in all, the count has ended and the coin nodes are gone from their
        // container.
        s.Host.RunSeconds(1.2);
        Assert.False(s.Main.IsCountingUp);
        Assert.Equal(CoinInfo.INSTANCE.FormatCoin(after), s.Text(Gold));
        Assert.Empty(s.Root.Find("ClaimCoins")!.Children);
    }

    [Fact]
    public void Reaching_level_three_opens_slot_five_with_a_burst_and_a_notice()
    {
        // Two airplanes of level 2 with a best level of 2 mean that the merge is what first
        // reaches level 3.
        using var s = new HangarScreen(HangarScreen.Seed(best: 2, levels: new[] { 2, 2 }));
        s.Host.RunFrames(2);
        Assert.True(s.Slot(5).Find(AirField.BTN_LOCK)!.ActiveSelf);
        s.DragTo(0, s.Slot(1));
        // Long enough for the merge to complete and open the slot, yet short enough to catch the
        // burst while it is still visible.
        s.Host.RunSeconds(0.4);
        Assert.Equal(AirFieldInfo.STATE_ALLOW, s.Field(5).CurrentState);
        Assert.False(s.Slot(5).Find(AirField.BTN_LOCK)!.ActiveSelf);
        Assert.True(s.Slot(5).Find(AirField.UNLOCK_POP)!.ActiveSelf);
        Assert.True(s.Log.Contains("alert: " + AirField.SLOT_OPEN));
        s.Host.RunSeconds(1);
        Assert.False(s.Slot(5).Find(AirField.UNLOCK_POP)!.ActiveSelf);
    }
}

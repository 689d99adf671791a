using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.HangarScreens;

/// <summary>Dragging, merging, swapping, moving and selling airplanes on the real hangar board.</summary>
public class BoardTests
{
    const float Unit = 1f; // one world unit

    [Theory]
    [InlineData(0.79f, true)]
    [InlineData(0.81f, false)]
    public void A_drop_counts_only_within_the_drop_radius(float distance, bool lands)
    {
        // an airplane on slot 2, released straight above the empty slot 0
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 0, 0, 1 }));
        var target = s.Slot(0).RectTransform.Position + new Vector3(0, distance * Unit, 0);
        s.DragTo(2, target);
        if (lands)
        {
            Assert.Equal((1, 1), s.Board[0]);
            Assert.Equal((0, -1), s.Board[2]);
            Assert.NotNull(s.Airplane(0));
            return;
        }
        Assert.Equal((1, 1), s.Board[2]);
        Assert.Equal((0, -1), s.Board[0]);
        // the copy glides back: the release frame and four more
        var copy = s.Slot(2).Find("AirField/RagAirplane/RagAirPlaneCopy");
        Assert.Null(copy);
        s.Host.RunFrames(3);
        Assert.Null(s.Slot(2).Find("AirField/RagAirplane/RagAirPlaneCopy"));
        s.Host.RunFrames(1);
        var home = s.Copy(2);
        Assert.Equal(0, home.GetSiblingIndex());
        Assert.Equal(Vector3.Zero, home.RectTransform.LocalPosition);
    }

    [Fact]
    public void The_own_slot_is_never_the_target()
    {
        // released half a unit from its own slot towards slot 1: slot 1 (0.58 units away) takes it
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 1 }));
        var own = s.Slot(0).RectTransform.Position;
        s.DragTo(0, own + new Vector3(0.5f, 0, 0));
        Assert.Equal((0, -1), s.Board[0]);
        Assert.Equal((1, 1), s.Board[1]);
    }

    public static TheoryData<int, int, (int, int), (int, int), bool> Drops => new()
    {
        // dragged level, resident level → slot 0 after, slot 1 after, alert
        { 3, 3, (0, -1), (1, 4), false },   // merge into the next level on the target slot
        { 2, 5, (1, 5), (1, 2), false },    // swap
        { 12, 3, (1, 12), (1, 3), true },   // the top level refuses to swap
        { 12, 12, (1, 12), (1, 12), true }, // ... and to merge
        { 3, 12, (1, 12), (1, 3), false },  // a lower airplane may swap with the top one
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Dropping_on_an_airplane_merges_swaps_or_is_refused(int dragged, int resident, (int, int) slot0, (int, int) slot1, bool alert)
    {
        using var s = new HangarScreen(HangarScreen.Seed(best: 12, levels: new[] { dragged, resident }));
        s.Host.RunFrames(2);
        s.DragTo(0, s.Slot(1));
        s.Host.RunSeconds(0.5);
        Assert.Equal(slot0, s.Board[0]);
        Assert.Equal(slot1, s.Board[1]);
        Assert.Equal(alert, s.Log.Contains("alert: The aircraft has reached the highest level"));
        // the board shows what the record says
        for (var i = 0; i < 2; i++)
        {
            var plane = s.Airplane(i);
            var (state, level) = s.Board[i];
            Assert.Equal(state == 1, plane != null);
            if (plane != null) Assert.Equal(level.ToString(), plane.Find(AirPlane.TEX_LEVEL)!.GetComponent<ITextDisplay>()!.Text);
        }
    }

    [Fact]
    public void A_merge_slides_both_onto_the_anchor_before_the_next_level_appears()
    {
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 2, 2 }));
        s.DragTo(0, s.Slot(1));
        // both still on the record while they slide (0.3 s)
        s.Host.RunSeconds(0.2);
        Assert.Equal((1, 2), s.Board[0]);
        Assert.Equal((1, 2), s.Board[1]);
        s.Host.RunSeconds(0.2);
        Assert.Equal((0, -1), s.Board[0]);
        Assert.Equal((1, 3), s.Board[1]);
        Assert.Single(s.Slot(1).Find("AirField")!.Children);
    }

    [Fact]
    public void The_top_level_moves_to_an_empty_open_slot()
    {
        using var s = new HangarScreen(HangarScreen.Seed(best: 12, levels: new[] { 12 }));
        s.DragTo(0, s.Slot(3));
        Assert.Equal((0, -1), s.Board[0]);
        Assert.Equal((1, 12), s.Board[3]);
    }

    [Fact]
    public void A_locked_slot_takes_nothing()
    {
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 0, 0, 0, 0, 1 }));
        s.DragTo(4, s.Slot(5));
        s.Host.RunFrames(5);
        Assert.Equal((1, 1), s.Board[4]);
        Assert.Equal(4, s.Board[5].Item1);
        Assert.True(s.Log.Contains("该机场还未解锁:5"));
    }

    public static TheoryData<int[], int, bool, int> Sales => new()
    {
        // board, slot sold, sold?, gold after (1000 at the start)
        { new[] { 3 }, 0, false, 1000 },          // the only airplane of the highest level is precious
        { new[] { 3, 3 }, 0, true, 1000 + 1500 }, // one of two sells for the base price, not the purchase price
        { new[] { 3, 1 }, 1, true, 1000 + 100 },  // a lower level always sells
    };

    [Theory]
    [MemberData(nameof(Sales))]
    public void Selling_on_the_quick_buy_button(int[] board, int slot, bool sold, int gold)
    {
        using var s = new HangarScreen(HangarScreen.Seed(best: 3, levels: board));
        var before = s.Board[slot];
        s.DragTo(slot, s.Find(AirFieldControl.BTN_BUY_AIRPLANE));
        s.Host.RunFrames(6);
        Assert.Equal(sold ? (0, -1) : before, s.Board[slot]);
        Assert.Equal(gold, (int)s.Player.GetGoldCount());
        Assert.Equal(!sold, s.Log.Contains("alert: This plane is precious and can not be for sale."));
    }

    [Theory]
    [InlineData(190f, 0f, true)]    // over the button's right end: 0.81 units from its centre, still over it
    [InlineData(0f, 150f, true)]    // just above it, within the drop radius of its centre
    [InlineData(0f, 200f, false)]   // farther above: nothing is near, the airplane glides back
    public void The_quick_buy_button_counts_as_near_while_the_copy_is_over_it(float dx, float dy, bool sold)
    {
        using var s = new HangarScreen(HangarScreen.Seed(best: 3, levels: new[] { 1, 3 }));
        var button = s.Find(AirFieldControl.BTN_BUY_AIRPLANE).RectTransform.Position;
        s.DragTo(0, button + new Vector3(dx, dy, 0) / CanvasSpace.UnitsPerWorldUnit);
        s.Host.RunFrames(6);
        Assert.Equal(sold ? (0, -1) : (1, 1), s.Board[0]);
        Assert.Equal(sold ? 1100 : 1000, (int)s.Player.GetGoldCount());
    }

    [Fact]
    public void An_airplane_dropped_on_a_box_glides_back()
    {
        using var s = new HangarScreen(p => { HangarScreen.Seed(levels: new[] { 1 })(p); p.AddAirdrop(1, AirDropType.GoldAirDrop); });
        s.DragTo(0, s.Slot(1));
        s.Host.RunFrames(5);
        Assert.Equal((1, 1), s.Board[0]);
        Assert.Equal(((int)AirDropType.GoldAirDrop, -1), s.Board[1]);
        Assert.Equal(Vector3.Zero, s.Copy(0).RectTransform.LocalPosition);
    }

    [Fact]
    public void The_quick_buy_button_shows_the_sell_face_while_an_airplane_is_dragged()
    {
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 1 }));
        var from = HostActions.CenterOf(s.Copy(0));
        s.Host.PointerMove(from);
        s.Host.PointerDown(from);
        s.Host.Step();
        s.Host.PointerMove(from + new Vector2(0, -60));
        s.Host.Step();
        Assert.True(s.Find("Form/BottomPlane/BtnBuyAirplane/SellPlane").ActiveSelf);
        Assert.False(s.Find("Form/BottomPlane/BtnBuyAirplane/PricePlane").ActiveSelf);
        s.Host.PointerUp(from + new Vector2(0, -60));
        s.Host.Step();
        Assert.False(s.Find("Form/BottomPlane/BtnBuyAirplane/SellPlane").ActiveSelf);
        Assert.True(s.Find("Form/BottomPlane/BtnBuyAirplane/PricePlane").ActiveSelf);
    }
}

/// <summary>The merge hint: every six seconds two airplanes of one level blink.</summary>
public class MergeHintTests
{
    static float Alpha(HangarScreen s, int slot) => s.Copy(slot).GetComponent<Zephrin.Engine.UI.Image>()!.Color.A;

    [Fact]
    public void Two_airplanes_that_could_merge_blink_every_six_seconds()
    {
        // levels 1, 1 and a lone 2: only the pair of ones can be hinted
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 1, 2, 1 }));
        s.Host.RunSeconds(5.9);
        Assert.Equal(1f, Alpha(s, 0));
        s.Host.RunSeconds(0.15);
        var hint = s.Main.MainUIControl!.AirFieldControl.Remind;
        Assert.Equal(new[] { 0, 2 }, hint.LastHinted.OrderBy(x => x));
        Assert.True(Alpha(s, 0) < 0.6f);
        Assert.True(Alpha(s, 2) < 0.6f);
        Assert.Equal(1f, Alpha(s, 1));
        // 0 → 1 → 0 → 1 → 0 → 1 in steps of 0.3 s
        s.Host.RunSeconds(0.45);
        Assert.True(Alpha(s, 0) < 0.6f);
        s.Host.RunSeconds(1.2);
        Assert.Equal(1f, Alpha(s, 0), 3);
    }

    [Fact]
    public void Without_a_pair_nothing_blinks_until_one_forms()
    {
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 1, 2 }, gold: 100_000));
        s.Host.RunSeconds(6.5);
        Assert.Empty(s.Main.MainUIControl!.AirFieldControl.Remind.LastHinted);
        // a second level 1 rebuilds the groups and starts the six seconds again
        s.Click(AirFieldControl.BTN_BUY_AIRPLANE);
        s.Host.RunSeconds(5.5);
        Assert.Empty(s.Main.MainUIControl!.AirFieldControl.Remind.LastHinted);
        s.Host.RunSeconds(0.6);
        Assert.Equal(new[] { 0, 2 }, s.Main.MainUIControl!.AirFieldControl.Remind.LastHinted.OrderBy(x => x));
    }
}

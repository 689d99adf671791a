/*
 * Plays the hangar's buying, merging and slot unlocking through clicks and drags, then checks the
 * board, the gold and the nodes on screen. Each test seeds a HangarScreen with the levels and gold
 * its case needs. Board entries are (state, level) pairs: (0, -1) is an open, empty slot, state 1
 * holds an airplane and state 4 is locked. Tests that unlock by advertisement install a fake video
 * before they click the lock.
 */
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.HangarScreens;

/// <summary>The quick-buy button, slot unlocks and the new-level event.</summary>
public class QuickBuyTests
{
    const string Buy = AirFieldControl.BTN_BUY_AIRPLANE;

    sealed class Video(bool completes) : IRewardedVideo
    {
        /// <summary>
        /// Completion is reported inside Show itself, so the unlock can be checked right after the
        /// click. A video that does not complete never calls back.
        /// </summary>
        public void Show(Action onCompleted) { if (completes) onCompleted(); }
    }

    /// <summary>
    /// The level bought is best - 3 but never below 1: best 4 and lower give 1, 5 gives 2, 10 gives
    /// 7.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(10, 7)]
    public void The_quick_buy_buys_three_levels_below_the_best(int best, int bought)
    {
        using var s = new HangarScreen(HangarScreen.Seed(best: best, gold: 1_000_000_000));
        // Read before the click, so that the label and the charge are both checked against the
        // price on offer at that moment.
        var price = s.Player.GetAirplaneCost(bought);
        Assert.Equal(CoinInfo.INSTANCE.FormatCoin(price), s.Text(Buy + "/PricePlane/TexPrice"));
        s.Click(Buy);
        Assert.Equal((1, bought), s.Board[0]);
        Assert.Equal(1_000_000_000 - price, s.Player.GetGoldCount());
        Assert.NotNull(s.Airplane(0));
    }

    [Fact]
    public void A_full_board_alerts_no_space_and_charges_nothing()
    {
        // Five airplanes fill slots 0 to 4, and the slots after them are still locked, so the
        // board counts as full.
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 1, 1, 1, 1, 1 }));
        var before = s.Player.GetGoldCount();
        s.Click(Buy);
        Assert.True(s.Log.Contains("alert: No space"));
        Assert.Equal(before, s.Player.GetGoldCount());
        Assert.All(s.Board.Take(5), f => Assert.Equal((1, 1), f));
    }

    [Fact]
    public void Short_gold_shows_the_cant_buy_face_and_buys_nothing()
    {
        // 50 is below the 100 that a level 1 airplane costs in the fixture's table.
        using var s = new HangarScreen(HangarScreen.Seed(gold: 50));
        Assert.True(s.Find(Buy + "/CantBuyPlane").ActiveSelf);
        Assert.False(s.Find(Buy + "/PricePlane").ActiveSelf);
        Assert.Equal(AirFieldStore.ShortColor, s.Find(Buy + "/CantBuyPlane/TexPrice").GetComponent<Zephrin.Engine.UI.Text>()!.Color);
        s.Click(Buy);
        Assert.Equal((0, -1), s.Board[0]);
        Assert.Equal(50, (int)s.Player.GetGoldCount());
        // gold arriving turns the face
        s.Player.AddGold(1000);
        // No frame is run between the gold and this check, so the face must turn as soon as the
        // gold changes.
        Assert.True(s.Find(Buy + "/PricePlane").ActiveSelf);
        Assert.False(s.Find(Buy + "/CantBuyPlane").ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reaching_level_3_opens_slot_5_unless_an_ad_opened_it(bool byAd)
    {
        // Two level 2 airplanes are one merge away from level 3. The 100,000 gold covers the four
        // level 1 purchases of the advertisement case.
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 2, 2 }, gold: 100_000));
        var lockButton = AirFieldControl.SlotPath(5) + "/StatePlane/BtnLock";
        Assert.True(s.Find(lockButton).ActiveSelf);
        if (byAd)
        {
            HangarServices.UseRewardedVideo(new Video(completes: true));
            s.Click(lockButton);
            Assert.False(s.Find(lockButton).ActiveSelf);
            // fill the free slots so the next purchase lands on slot 5
            for (var i = 0; i < 4; i++) s.Click(Buy);
            // Slots 0 and 1 are taken, so the four purchases go to slots 2, 3, 4 and 5.
            Assert.Equal((1, 1), s.Board[5]);
        }
        s.DragTo(0, s.Slot(1));
        s.Host.RunSeconds(0.5);
        Assert.Equal((1, 3), s.Board[1]);
        // Reaching level 3 must not reset a slot that is already open: the airplane bought there
        // stays, while without the advertisement the slot opens empty.
        Assert.Equal(byAd ? (1, 1) : (0, -1), s.Board[5]);
        Assert.False(s.Find(lockButton).ActiveSelf);
        // Slot 6 is still locked, so level 3 opened no slot beyond 5.
        Assert.Equal(4, s.Board[6].Item1);
    }

    [Fact]
    public void An_ad_that_does_not_complete_keeps_the_slot_locked()
    {
        using var s = new HangarScreen();
        HangarServices.UseRewardedVideo(new Video(completes: false));
        var lockButton = AirFieldControl.SlotPath(7) + "/StatePlane/BtnLock";
        s.Click(lockButton);
        Assert.True(s.Find(lockButton).ActiveSelf);
        Assert.Equal(4, s.Board[7].Item1);
    }

    [Fact]
    public void Each_new_highest_level_raises_one_event()
    {
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 1, 1, 1, 1 }));
        var forms = FormMgr.GetInstance();
        // Run after each new level. It also proves that the dialog opened, and it clears the
        // screen for the next drag.
        void CloseNewLevelDialog()
        {
            // the player closes it once its animation has let go of the button
            Assert.True(forms.FormIsShow(FormType.Dialog, FormNameConfig.NEW_AIRPLANE_FORM));
            s.Host.RunSeconds(1.5);
            s.Host.Click(forms.SeekFormControl(FormType.Dialog, FormNameConfig.NEW_AIRPLANE_FORM, NewAirplaneForm.BTN_EXIST)!);
            s.Host.RunSeconds(0.5);
            Assert.False(forms.FormIsShow(FormType.Dialog, FormNameConfig.NEW_AIRPLANE_FORM));
            // the battle tutorial that follows the first level 2 is not what this test looks at
            if (forms.FormIsShow(FormType.NewbieBoot, FormNameConfig.NEW_PLAYER_GUIDE)) forms.CloseForm(FormType.NewbieBoot, FormNameConfig.NEW_PLAYER_GUIDE);
        }
        // The four level 1 airplanes merge in pairs onto slots 1 and 3, and then those two merge
        // into a level 3 on slot 3. NewLevels should grow on the first and last merge only.
        s.DragTo(0, s.Slot(1));
        s.Host.RunSeconds(0.5);
        Assert.Equal(new[] { 2 }, s.NewLevels);
        CloseNewLevelDialog();
        // a second level 2 is no new level
        s.DragTo(2, s.Slot(3));
        s.Host.RunSeconds(0.5);
        Assert.Equal(new[] { (1, 2), (1, 2) }, new[] { s.Board[1], s.Board[3] });
        Assert.Equal(new[] { 2 }, s.NewLevels);
        Assert.False(forms.FormIsShow(FormType.Dialog, FormNameConfig.NEW_AIRPLANE_FORM));
        s.DragTo(1, s.Slot(3));
        s.Host.RunSeconds(0.5);
        Assert.Equal((1, 3), s.Board[3]);
        Assert.Equal(new[] { 2, 3 }, s.NewLevels);
        CloseNewLevelDialog();
    }
}

/*
 * Checks what arrives on the hangar board without being bought, along with the level strip and the
 * battle button. The tests seed a HangarScreen, trigger arrivals through the player's pending-drop
 * count or a MessageCenter message to the main form, run the clock and read the result. Board
 * entries are pairs: (1, level) for an airplane, (0, -1) for an empty slot and (kind, -1) for a
 * box. Random level offsets are queued in Platform.Randoms beforehand, so the resulting levels are
 * exact. The record often changes before the nodes do, which is why many checks come in two
 * stages.
 */
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.HangarScreens;

/// <summary>Pending drops, boxes, the flying gift, the level strip and the battle button.</summary>
public class AirDropTests
{
    [Fact]
    public void Pending_drops_wait_for_a_free_slot_and_land_within_a_second()
    {
        // Five airplanes fill slots 0 to 4, leaving no open slot for the drop.
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 1, 1, 1, 1, 1 }));
        s.Player.AddCacheBox(AirDropType.AirplaneAriDrop, 1);
        s.Host.RunSeconds(3);
        Assert.Equal(1, s.Player.GetAirDropCount(AirDropType.AirplaneAriDrop));
        // Dropping an airplane on the quick-buy button sells it, which frees slot 4. Selling a
        // level 1 is allowed because others of that level remain.
        s.DragTo(4, s.Find(AirFieldControl.BTN_BUY_AIRPLANE));
        Assert.Equal((0, -1), s.Board[4]);
        s.Host.RunSeconds(1.0);
        Assert.Equal((1, 1), s.Board[4]);
        Assert.Equal(0, s.Player.GetAirDropCount(AirDropType.AirplaneAriDrop));
        Assert.NotNull(s.Airplane(4));
    }

    [Fact]
    public void Airplane_drops_arrive_a_second_apart_a_level_or_two_below_the_best()
    {
        using var s = new HangarScreen(HangarScreen.Seed(best: 10));
        // The queued numbers are the offsets below the best level: 10 - 1 = 9 for the first drop
        // and 10 - 2 = 8 for the second.
        s.Platform.Randoms.Enqueue(1);
        s.Platform.Randoms.Enqueue(2);
        s.Player.AddCacheBox(AirDropType.AirplaneAriDrop, 2);
        s.Host.RunSeconds(1.0);
        Assert.Equal((1, 9), s.Board[0]);
        // The second drop must still be waiting here; if both landed together, this would fail.
        Assert.Equal((0, -1), s.Board[1]);
        s.Host.RunSeconds(1.0);
        Assert.Equal((1, 8), s.Board[1]);
    }

    /// <summary>
    /// With a best level of 9 the result is best minus offset, for example 9 - 3 = 6. The first row
    /// covers a low best level: 4 with an offset of 2 is expected to open into level 1, not 2.
    /// </summary>
    public static TheoryData<AirDropType, int, int, int> Boxes => new()
    {
        // kind, best level, the random level offset drawn, level opened into
        { AirDropType.GoldAirDrop, 4, 2, 1 },
        { AirDropType.GoldAirDrop, 9, 2, 7 },
        { AirDropType.AdAirDrop, 9, 2, 7 },
        { AirDropType.NormalAirDrop, 9, 3, 6 },
        { AirDropType.NormalAirDrop, 9, 4, 5 },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_lands_shakes_and_opens_into_an_airplane(AirDropType kind, int best, int offset, int level)
    {
        using var s = new HangarScreen(HangarScreen.Seed(best: best));
        // Each kind of box is requested by its own message key; the default arm serves
        // NormalAirDrop.
        var key = kind switch
        {
            AirDropType.GoldAirDrop => EventNameConfig.AIR_DROP_GOLD,
            AirDropType.AdAirDrop => EventNameConfig.AIR_DROP_AD,
            _ => EventNameConfig.AIR_DROP_NORMAL,
        };
        MessageCenter.SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(key, null));
        // The slot is taken in the record as soon as the message is handled, while the box node
        // stays hidden until it lands within the next 0.4 s.
        Assert.Equal(((int)kind, -1), s.Board[0]);
        var box = s.Slot(0).Find("AirField/Airdorp")!;
        Assert.False(box.ActiveSelf);
        s.Host.RunSeconds(0.4);
        Assert.True(box.ActiveSelf);
        // Has to be queued before the click, since opening the box draws the offset.
        s.Platform.Randoms.Enqueue(offset);
        s.Click(AirFieldControl.SlotPath(0) + "/AirField/Airdorp/BtnOpenAirdrop");
        Assert.Equal((1, level), s.Board[0]);
        Assert.False(box.ActiveSelf);
        // Opening only hides the box at first; the node is destroyed later, within this 1.1 s.
        s.Host.RunSeconds(1.1);
        Assert.True(box.IsDestroyed);
    }

    [Fact]
    public void A_box_keeps_shaking_until_opened()
    {
        using var s = new HangarScreen();
        MessageCenter.SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(EventNameConfig.AIR_DROP_GOLD, null));
        var box = s.Slot(0).Find("AirField/Airdorp")!;
        var angles = new HashSet<int>();
        // 960 frames are 16 s at 60 frames a second, which is more than two cycles of 6.1 s.
        for (var i = 0; i < 60 * 16; i++)
        {
            s.Host.Step();
            angles.Add((int)MathF.Round(box.RectTransform.LocalEulerAngles.Z));
        }
        // it rocked to both sides in more than one cycle of 6.1 s
        Assert.Contains(10, angles.Select(a => a > 180 ? a - 360 : a));
        // A tilt to the negative side reads as 350, so values above 180 are shifted by 360 to give
        // -10.
        Assert.Contains(-10, angles.Select(a => a > 180 ? a - 360 : a));
    }

    [Fact]
    public void A_box_restored_from_the_record_comes_back_on_its_slot()
    {
        // The box is added to the record by the setup callback and no message is sent, so the node
        // checked below can only come from building the screen out of the record.
        using var s = new HangarScreen(p => p.AddAirdrop(2, AirDropType.AdAirDrop));
        Assert.NotNull(s.Slot(2).Find("AirField/Airdorp"));
        Assert.Equal(((int)AirDropType.AdAirDrop, -1), s.Board[2]);
    }

    [Fact]
    public void A_drop_onto_a_taken_slot_is_refused_with_the_error()
    {
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 1 }));
        // The payload is the slot followed by the level. Slot 0 holds an airplane (state 1), and
        // the expected log line names the slot, the airplane id and that state.
        MessageCenter.SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(EventNameConfig.CREATE_AIRPLANE, (0, 3)));
        Assert.True(s.Log.Contains("飞机创建错误!!  机场编号:0   飞机id:3  飞机场状态:1"));
        // The same message aimed at the free slot 3 succeeds, so the refusal came from the taken
        // slot and not from the message itself.
        MessageCenter.SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(EventNameConfig.CREATE_AIRPLANE, (3, 3)));
        Assert.Equal((1, 3), s.Board[3]);
        Assert.Equal((1, 1), s.Board[0]);
    }

    [Fact]
    public void The_gift_flies_hides_when_tapped_and_comes_back_within_30_seconds()
    {
        using var s = new HangarScreen();
        var gift = s.Find(FlyGift.AIR_DROP);
        Assert.True(gift.ActiveSelf);
        var start = gift.RectTransform.LocalPosition;
        s.Host.RunSeconds(5);
        Assert.NotEqual(start, gift.RectTransform.LocalPosition);
        s.Click(FlyGift.BTN_OPEN_AIR_DROP);
        Assert.False(gift.ActiveSelf);
        // The opening of the air-drop dialog is observed through its form name in the log.
        Assert.True(s.Log.Contains(FormNameConfig.AIR_DROP_FORM));
        // Thirty seconds is the upper limit for the return; the gift may be back sooner.
        s.Host.RunSeconds(30);
        Assert.True(gift.ActiveSelf);
    }

    /// <summary>
    /// The strip reaches two levels either side of the next battle and leaves out numbers below 1.
    /// With 8 levels won the next is 9, so the cells run from 7 to 11, with 10 as the boss; with
    /// none won only 1, 2 and 3 remain.
    /// </summary>
    [Theory]
    [InlineData(0, "1 - 2 - 3")]
    [InlineData(8, "7 - 8 - 9 - boss - gold")]
    [InlineData(3, "2 - 3 - 4 - boss - gold")]
    public void The_level_strip_shows_the_levels_around_the_next_battle(int gameLevel, string cells)
    {
        using var s = new HangarScreen(p => p.AlterAddGameLevel(gameLevel));
        Assert.Equal(cells, Strip(s));
    }

    [Fact]
    public void The_level_strip_follows_a_won_level()
    {
        using var s = new HangarScreen();
        s.Player.AlterAddGameLevel();
        // No time is run after the win, so the strip has to rebuild as part of the level change.
        Assert.Equal("1 - 2 - 3 - 4", Strip(s));
    }

    /// <summary>
    /// Turns the strip into one readable line and checks its layout on the way. Destroyed and
    /// inactive children are left out first, so cells from before a rebuild do not count.
    /// </summary>
    static string Strip(HangarScreen s)
    {
        var plane = s.Find(ShowGameLevelInfo.PARENT);
        var shown = plane.Children.Where(c => !c.IsDestroyed && c.ActiveSelf).ToList();
        var parts = new List<string>();
        var ordered = shown.OrderBy(c => c.RectTransform.AnchoredPosition.X).ToList();
        Assert.Equal(shown, ordered); // drawn left to right in sibling order
        foreach (var c in shown)
        {
            // These are the connectors between cells; they are skipped here but still counted in
            // the total below.
            if (c.Name == "ImgPlane") continue;
            var icon = c.Find(ShowGameLevelInfo.RAG_LEVEL_STATE)!;
            var text = c.Find(ShowGameLevelInfo.TEX_LEVEL)!;
            if (icon.ActiveSelf)
            {
                Assert.False(text.ActiveSelf);
                // The icon carries no text, so the level is judged by the last digit of the node
                // name: 10 and 15 are bosses, 11 is gold.
                parts.Add(c.Name.EndsWith("0") || c.Name.EndsWith("5") ? "boss" : "gold");
            }
            else parts.Add(text.GetComponent<ITextDisplay>()!.Text);
        }
        // a connector between every two cells
        Assert.Equal(parts.Count * 2 - 1, shown.Count);
        // The middle cell belongs to the next battle, so with 8 levels won it must be named
        // ImgMiddle_9.
        Assert.Equal("ImgMiddle_" + (s.Player.GetGameLevel() + 1), shown.First(c => c.Name.StartsWith("ImgMiddle")).Name);
        return string.Join(" - ", parts);
    }

    [Fact]
    public void The_battle_button_needs_an_airplane()
    {
        using var s = new HangarScreen();
        s.Click(MainForm.BTN_BATTLE_GAME);
        Assert.True(s.Log.Contains("alert: no airplane"));
        Assert.False(s.Log.Contains(FormNameConfig.LOADING_FORM));
    }

    [Fact]
    public void The_battle_button_takes_off_with_the_best_airplane()
    {
        // Level 3 stands on slots 1 and 3. The expected log line names slot 1, so a tie goes to
        // the lower slot.
        using var s = new HangarScreen(HangarScreen.Seed(best: 3, levels: new[] { 1, 3, 2, 3 }));
        s.Click(MainForm.BTN_BATTLE_GAME);
        Assert.True(s.Log.Contains("获取到最大的飞机:1  3"));
        Assert.True(s.Log.Contains(FormNameConfig.LOADING_FORM));
    }
}

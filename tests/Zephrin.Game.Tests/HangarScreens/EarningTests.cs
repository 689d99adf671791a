/*
 * Checks what airplanes earn and what the hangar shows of it, by running the whole hangar headless
 * on simulated time. Each test that needs a screen builds its own HangarScreen, whose seed edits
 * the player record before the hangar opens. It then advances frames or seconds and compares the
 * record with the label texts, node states or strip airplanes. Timed checks therefore depend on
 * frames run, not on the wall clock. The badge tests at the end follow the same path, apart from a
 * pure check of the time format.
 */
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.HangarScreens;

/// <summary>Lap earnings, the boost countdown, the labels and the passing-airplane strip.</summary>
public class EarningTests
{
    const string Gold = MainForm.TEX_ALL_PRICE;
    const string Income = MainForm.TEX_TAX_REVENUE;

    /// <summary>Runs until the gold changes; the game time at which it did.</summary>
    static double NextPayment(HangarScreen s, int maxSeconds = 12)
    {
        // Compares with the balance at the call, so any change of gold ends the wait, a purchase
        // or sale included. The limit is in frames at 60 a second: 12 seconds gives 720 frames,
        // room for a four-second lap.
        var before = s.Player.GetGoldCount();
        Assert.True(s.Host.RunUntil(() => s.Player.GetGoldCount() != before, maxSeconds * 60), "no lap was paid");
        return s.Host.World.Time.GameTime;
    }

    [Theory]
    [InlineData(0f, 4.0)]
    [InlineData(100f, 2.0)]
    public void An_airplane_pays_a_lap_every_lap_time_and_twice_as_often_with_boost(float boost, double lap)
    {
        // The seed runs the board setup and then the boost on the same record, so both are in
        // place when the hangar opens.
        using var s = new HangarScreen(p => { HangarScreen.Seed(levels: new[] { 1 })(p); p.AlterWatchADTime(boost); });
        var first = NextPayment(s);
        var gold = s.Player.GetGoldCount();
        var second = NextPayment(s);
        // The period is taken between two payments, because the first one also includes the
        // start-up time. The 0.02 s margin is just over one frame of 1/60 s.
        Assert.InRange(second - first, lap - 0.02, lap + 0.02);
        // Boost shortens the lap but leaves the pay alone: a level 1 airplane brings 10 in both
        // cases.
        Assert.Equal(gold + 10, s.Player.GetGoldCount());
        Assert.Equal(CoinInfo.INSTANCE.FormatCoin(s.Player.GetGoldCount()), s.Text(Gold));
    }

    [Fact]
    public void A_twenty_second_drag_pays_one_lap_on_release()
    {
        using var s = new HangarScreen(HangarScreen.Seed(levels: new[] { 1 }));
        // Waiting for a payment puts the start of the drag at the start of a lap.
        NextPayment(s);
        var from = HostActions.CenterOf(s.Copy(0));
        var away = from + new Vector2(0, 300);
        // The pointer is driven by hand because DragTo would also release it, and this test needs
        // the airplane held. The steps in between let a frame see each stage.
        s.Host.PointerMove(from);
        s.Host.PointerDown(from);
        s.Host.Step();
        s.Host.PointerMove(away);
        s.Host.Step();
        var held = s.Player.GetGoldCount();
        // Five lap times pass while the airplane is held and nothing is paid; the release then
        // pays 10, not 50.
        s.Host.RunSeconds(20);
        Assert.Equal(held, s.Player.GetGoldCount());
        s.Host.PointerUp(away);
        s.Host.Step();
        Assert.Equal(held + 10, s.Player.GetGoldCount());
        // The next lap counts from the release: nothing after 3.9 s, and 10 more by 4.1 s.
        s.Host.RunSeconds(3.9);
        Assert.Equal(held + 10, s.Player.GetGoldCount());
        s.Host.RunSeconds(0.2);
        Assert.Equal(held + 20, s.Player.GetGoldCount());
    }

    [Theory]
    [InlineData(11, "1.000k/s")]
    [InlineData(12, "1.001K/s")]
    [InlineData(1, "0.003k/s")]
    [InlineData(0, "0.000k/s")]
    public void The_income_label_shows_gold_per_second(int level, string label)
    {
        // Income is Earning divided by EarningTime, shown in thousands: level 1 gives 10 / 4 =
        // 2.5, rounded to 0.003. Level 0 makes Seed skip the slot, so that case is an empty board.
        using var s = new HangarScreen(HangarScreen.Seed(best: 12, levels: new[] { level }));
        Assert.Equal(label, s.Text(Income));
    }

    [Fact]
    public void The_gold_label_pulses_on_every_change()
    {
        using var s = new HangarScreen();
        var label = s.Find(Gold);
        // The expected 1.234K means the record started with 1000 gold. The text is read before any
        // frame runs, so it must change with the gold itself; only the pulse needs time.
        s.Player.AddGold(234);
        Assert.Equal("1.234K", s.Text(Gold));
        s.Host.RunSeconds(0.2);
        Assert.InRange(label.RectTransform.LocalScale.X, 1.15f, 1.2f);
        s.Host.RunSeconds(0.25);
        Assert.Equal(1f, label.RectTransform.LocalScale.X, 3);
    }

    [Fact]
    public void The_boost_counts_down_a_second_at_a_time_only_while_the_hangar_runs()
    {
        // Five ticks fit in 5.05 s. They report 2, 1, 0 and then 0 again, so the action is still
        // raised after the boost ends and the time stays at zero.
        using var s = new HangarScreen(p => p.AlterWatchADTime(3));
        var seen = new List<float>();
        s.Player.DoubleTaxTimeAction += seen.Add;
        s.Host.RunSeconds(5.05);
        Assert.Equal(new[] { 2f, 1f, 0f, 0f, 0f }, seen.Take(5));
        Assert.Equal(0f, s.Player.GetWatchAdTimer());
    }

    [Fact]
    public void The_strip_flies_the_three_best_airplanes()
    {
        using var s = new HangarScreen(HangarScreen.Seed(best: 9, levels: new[] { 2, 7, 7, 3, 9 }));
        var strip = s.Main.MainUIControl!.PassAnima;
        // Best level first, and on equal levels the lower slot first: the 9 on slot 4, then the 7s
        // on slots 1 and 2.
        Assert.Equal(new[] { new PassAirplaneInfo(9, 4), new PassAirplaneInfo(7, 1), new PassAirplaneInfo(7, 2) }, strip.Source);
        // the first tick comes 1.2 s after the hangar is built, then one every 4 s
        s.Host.RunSeconds(1.3);
        Assert.Single(strip.Flying);
        // This reaches 9.4 s, just past the ticks at 1.2, 5.2 and 9.2 s, so all three airplanes
        // have started, in the order of Source.
        s.Host.RunSeconds(8.1);
        Assert.Equal(new[] { 4, 1, 2 }, strip.Flying.Select(p => p.Info.AirfiledNum));
        Assert.Equal(3, strip.Flying.Select(p => p.State).Distinct().Count());
        Assert.All(strip.Flying, p => Assert.Equal(s.Find(AirplanePassAnima.SHOP_AIRPLANE), p.gameObject.Parent));
        Assert.All(strip.Flying, p => Assert.Contains(p.DollarSkin, new[] { "c1", "c2", "c3", "c4", "c5" }));
    }

    [Fact]
    public void A_strip_airplane_idles_near_each_station_and_brakes_at_the_third()
    {
        using var s = new HangarScreen(HangarScreen.Seed(best: 9, levels: new[] { 9 }));
        var strip = s.Main.MainUIControl!.PassAnima;
        s.Host.RunSeconds(1.3);
        var plane = Assert.Single(strip.Flying);
        var picture = plane.gameObject.Find(PassAirplane.RAG_PASS_AIRPLANE)!.RectTransform;
        // For each station, the smallest and largest distance from it, measured as |dx| + |dy|.
        var spread = new Dictionary<AirplaneState, (float Min, float Max)>();
        var pictureX = new List<(AirplaneState State, float X)>();
        // the airplane visits every station twice: the idle loop is played again at each one
        var last = plane.State;
        var since = 0;
        for (var frame = 0; frame < 60 * 40; frame++)
        {
            s.Host.Step();
            var st = plane.State;
            // Counts frames since the state last changed. At 60 frames a second the 91-frame limit
            // used below is just over 1.5 s.
            since = st == last ? since + 1 : 0;
            last = st;
            // the 1.5 s taxi to a station comes first
            if (since < 91) continue;
            if (st is not (AirplaneState.PosOne or AirplaneState.PosThree or AirplaneState.PosFour)) continue;
            // The station is brought into the space of the airplane's parent, since LocalPosition
            // is measured there.
            var home = plane.gameObject.Parent!.RectTransform.InverseTransformPoint(strip.StationNode(st)!.RectTransform.Position);
            var at = plane.gameObject.RectTransform.LocalPosition;
            var off = Math.Abs(at.X - home.X) + Math.Abs(at.Y - home.Y);
            // A station not seen yet starts from the largest float and 0, so its first sample sets
            // both ends.
            var (min, max) = spread.GetValueOrDefault(st, (float.MaxValue, 0f));
            spread[st] = (Math.Min(min, off), Math.Max(max, off));
            pictureX.Add((st, picture.LocalPosition.X));
        }
        foreach (var st in new[] { AirplaneState.PosOne, AirplaneState.PosThree, AirplaneState.PosFour })
        {
            // it arrives, then wanders a little (up to 40 units) and comes back; never off to a stale station
            Assert.True(spread[st].Min < 1f, $"{st}: never at its station");
            // A maximum of at least 1 proves that the airplane moved at all. Reading spread also
            // fails with a missing key if the station was never visited.
            Assert.InRange(spread[st].Max, 1f, 40.5f);
        }
        // the picture slides back 100 units at the third station, and only there
        Assert.Contains(pictureX, p => p.State == AirplaneState.PosThree && p.X < -99f);
        Assert.All(pictureX.Where(p => p.State == AirplaneState.PosOne), p => Assert.Equal(0f, p.X, 0.01f));
    }

    [Fact]
    public void A_strip_airplane_whose_slot_left_the_top_three_goes_back_to_the_pool()
    {
        using var s = new HangarScreen(HangarScreen.Seed(best: 9, levels: new[] { 9 }));
        var strip = s.Main.MainUIControl!.PassAnima;
        s.Host.RunSeconds(1.3);
        Assert.Single(strip.Flying);
        // sold: the airplane finishes its run to the right, then leaves the strip
        s.Player.AddAirplane(1, 9);
        // Dropping an airplane on the buy button sells it. The one added to slot 1 has the same
        // level, so only the slot number tells the two apart on the strip.
        s.DragTo(0, s.Find(AirFieldControl.BTN_BUY_AIRPLANE));
        // Five strip ticks, time enough for the sold airplane to leave and the other to start.
        s.Host.RunSeconds(4 * 5);
        Assert.DoesNotContain(strip.Flying, p => p.Info.AirfiledNum == 0);
        Assert.Contains(strip.Flying, p => p.Info.AirfiledNum == 1);
    }
}

/// <summary>The badge over the income button that shows the boost's time left.</summary>
public class BoostBadgeTests
{
    [Fact]
    public void The_badge_shows_the_boost_counting_down_and_hides_when_it_runs_out()
    {
        using var s = new HangarScreen(p => { HangarScreen.Seed(levels: new[] { 1 })(p); p.AlterWatchADTime(3); });
        var badge = s.Find(MainForm.BOOST_TIME);
        Assert.True(badge.ActiveInHierarchy);
        Assert.Equal("0:03", s.Text(MainForm.BOOST_TIME_TEXT));
        s.Host.RunSeconds(1.05);
        Assert.Equal("0:02", s.Text(MainForm.BOOST_TIME_TEXT));
        // By now 4.05 s have passed, more than the 3 s of boost.
        s.Host.RunSeconds(3);
        Assert.False(badge.ActiveSelf);

        // a video watched elsewhere brings it back by the next frame
        s.Player.AlterWatchADTime(180);
        s.Host.Step();
        Assert.True(badge.ActiveSelf);
        Assert.Equal("3:00", s.Text(MainForm.BOOST_TIME_TEXT));
    }

    /// <summary>
    /// Fractions are cut, not rounded (59.9 gives 0:59). Hours appear from 3600 s and do not roll
    /// over into days: 90061 = 25 * 3600 + 60 + 1.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.9f, "0:59")]
    [InlineData(180f, "3:00")]
    [InlineData(3599f, "59:59")]
    [InlineData(3600f, "1:00:00")]
    [InlineData(90061f, "25:01:01")]
    public void Boost_time_is_written_as_minutes_and_seconds_then_hours(float seconds, string text) =>
        Assert.Equal(text, MainForm.FormatBoostTime(seconds));
}

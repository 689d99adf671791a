/*
 * Tests the battle itself in three parts: the layout built from components, the hit points and
 * progress it shows, and the airplane's firing, steering, death, revival and win. A test describes
 * its level as small components, and where needed as its own level and airplane tables, then opens
 * the battle and steps it through the hint to the running state. Positions, bullet counts, log
 * lines and forms are compared with values worked out from those tables. Waits are capped in
 * frames at 60 a second, so a battle that hangs fails its test.
 */
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Battle;
using Zephrin.Game.Guides;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.Battle;

/// <summary>The layout: where the components land, their hit points, the slide and its progress.</summary>
public class LayoutTests
{
    /// <summary>
    /// A component is area, number, rows, then blocks as key, column and row, counted from the
    /// bottom left. Areas are stacked from the bottom up.
    /// </summary>
    [Fact]
    public void Three_components_stack_into_one_plane_of_square_cells()
    {
        // 10, 12 and 8 rows: the first two areas get one empty row on top each
        using var b = new BattleScreen(new[]
        {
            new Comp(1, 1, 10, (1, 0, 0), (4, 4, 9)),
            new Comp(2, 1, 12, (2, 0, 0)),
            new Comp(3, 1, 8, (3, 2, 7)),
        });
        b.Open();
        b.RunUntilSpawned();
        var layout = b.Field.CreateMonster;
        // Five columns share the width of 1080, so a cell is 216. The height is (10 + 1) + (12 +
        // 1) + 8 = 32 rows of 216, which is 6912.
        Assert.Equal(216, layout.CellSize);
        Assert.Equal(new Vector2(1080, 6912), layout.PlaneSize);
        var pos = b.Blocks.Select(o => o.transform.LocalPosition).ToArray();
        // Positions are measured from the plane's centre: column 0 lies two cells left of the
        // middle column, at -432, and row 0 sits half a cell, 108, above the bottom edge.
        Assert.Equal(new Vector3(-432, -6912 / 2f + 108, 0), pos[0]);
        Assert.Equal(new Vector3(432, -6912 / 2f + 108 + 9 * 216, 0), pos[1]);
        // area 2 starts 11 cells above the bottom, area 3 another 13 cells up
        Assert.Equal(-6912 / 2f + 108 + 11 * 216, pos[2].Y);
        Assert.Equal(-6912 / 2f + 108 + (11 + 13 + 7) * 216, pos[3].Y);
        // each block is its cell less the component's gaps
        Assert.All(b.Blocks, o => Assert.Equal(new Vector2(204, 204), o.transform.SizeDelta));
        // the plane starts just above the field and does not move under the level hint
        var field = b.Node(BattleForm.BATTLE_PLANE_PATH).RectTransform.Rect.Height;
        // Half the plane plus half the field puts the plane's bottom edge exactly on the field's
        // top edge.
        Assert.Equal(6912 / 2f + field / 2f, b.Node(BattleForm.MONSTER_PLANE_PATH).RectTransform.LocalPosition.Y);
    }

    [Theory]
    // key, component name, attack speed, attack → hit points (every step in single precision)
    [InlineData(2, "1-A", 1, 10, 2)]      // 0.7 × 0.2 × 10 = 1.4
    [InlineData(6, "3-A", 2, 10, 26)]     // 0.8 × 1.6 × 20 = 25.6
    [InlineData(24, "2-A", 1, 100, 120)]  // gold block 6: 0.75 × 1.6 × 100
    [InlineData(2, "2-A", 2, 10, 3)]      // 0.75 × 0.2 × 20: exactly 3 in single precision (4 in double)
    [InlineData(3, "1-A", 5, 50, 61)]     // 0.6 × 0.4 × 250: a hair above 60 in single precision
    [InlineData(7, "x", 1, 10, 11)]       // a name without area counts as factor 1: 1.1 × 10
    public void Hit_points_follow_the_table_in_single_precision(int key, string name, float speed, float attack, float expected)
    {
        using var b = new BattleScreen();
        // The product of area factor, key factor, speed and attack is rounded up to a whole
        // number: 1.4 gives 2 and 25.6 gives 26. Computing in double would change the rows marked
        // as lying on the edge.
        Assert.Equal(expected, BlockHPRatoConfig.HitPoints(key, name, speed, attack));
    }

    [Fact]
    public void A_block_shows_its_hit_points_and_block_1_draws_its_stand_in_keys()
    {
        // airplane 2: speed 20, attack 5 → key 2..4 in area 1: 0.7·0.2·100, 0.6·0.4·100, 0.9·0.7·100
        using var b = new BattleScreen(new[] { new Comp(1, 1, 2, (1, 0, 1), (1, 1, 1), (1, 2, 1), (1, 3, 1), (1, 4, 1), (1, 0, 0), (1, 1, 0), (1, 2, 0)) , new Comp(2, 1, 1), new Comp(3, 1, 1) });
        b.Open(2);
        b.RunUntilSpawned();
        var shown = b.Blocks.Select(o => o.gameObject.Find("Tex")!.GetComponent<Text>()!.Content).ToHashSet();
        // Assert.Subset takes the allowed set first: each shown value must be one of the three,
        // but not all three have to turn up.
        Assert.Subset(new HashSet<string> { "14", "24", "63" }, shown);
        Assert.True(shown.Count >= 2, "eight draws from three keys should show more than one value");
    }

    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.985f, "98%")]
    [InlineData(0.99f, "99%")]
    public void The_progress_label_shows_the_whole_percent(float ratio, string text)
    {
        using var b = new BattleScreen();
        b.Open();
        b.Form.RefreshProgress(ratio);
        // The percentage is cut off and not rounded, so 0.985 shows 98%.
        Assert.Equal(text, b.Node(BattleForm.TEXPROGRESS_PATH).GetComponent<Text>()!.Content);
        var w = b.Node(BattleForm.IMGPROGRESSBAR_PATH).RectTransform.Rect.Width;
        // The marker travels from the bar's left end to its right end around the centre: at ratio
        // 0 it stands at -w/2, at 0.5 in the middle.
        Assert.Equal(w * ratio - w / 2f, b.Node(BattleForm.IMGPROGRESSAIRPLANE_PATH).RectTransform.LocalPosition.X, 3);
    }

    [Fact]
    public void Progress_rises_while_the_layout_slides_and_never_shows_100_before_its_end()
    {
        using var b = new BattleScreen(new[] { new Comp(1, 1, 2), new Comp(2, 1, 2), new Comp(3, 1, 2) });
        b.Open(3);
        b.RunUntilRunning();
        var seen = new List<string>();
        var ended = false;
        for (var i = 0; i < 60 * 20 && !ended; i++)
        {
            b.Host.Step();
            // Read after the step, so the label of the ending frame stays out of the list: there
            // 100% is correct, in any earlier frame it is a fault.
            ended = b.Field.CreateMonster.LayoutEnded;
            if (!ended) seen.Add(b.Node(BattleForm.TEXPROGRESS_PATH).GetComponent<Text>()!.Content);
        }
        Assert.True(ended);
        Assert.DoesNotContain("100%", seen);
        // The label must come as close as 99%, so a bar that stalls and then jumps to the end does
        // not pass.
        Assert.Contains("99%", seen);
        Assert.Equal("100%", b.Node(BattleForm.TEXPROGRESS_PATH).GetComponent<Text>()!.Content);
        Assert.Equal(BattleState.Completing, b.State);
    }

    [Theory]
    [InlineData(1, "first_level_area_")]
    [InlineData(3, "third_level_area_")]
    [InlineData(4, null)]
    public void The_first_levels_report_each_area_once_as_the_layout_passes(int levelsPassed, string? prefix)
    {
        // The seed sets how many levels are already passed and the battle opens the one after.
        // With 1 or 3 passed each area is reported; with 4 passed, level 5 reports nothing.
        using var b = new BattleScreen(new[] { new Comp(1, 1, 2), new Comp(2, 1, 2), new Comp(3, 1, 2) },
            seed: p => { p.AddAirplane(0, 3); p.AlterAddGameLevel(levelsPassed); });
        b.Open(3, levelsPassed + 1);
        b.RunUntilRunning();
        var seen = new List<(string Event, string Bar)>();
        for (var i = 0; i < 60 * 20 && !b.Field.CreateMonster.LayoutEnded; i++)
        {
            // The event count before the step marks where this frame's events start, so each event
            // is paired with the progress label of the frame that sent it.
            var before = b.Screen.Platform.Events.Count;
            b.Host.Step();
            foreach (var e in b.Screen.Platform.Events.Skip(before).Where(e => e.Contains("_level_area_", StringComparison.Ordinal)))
                seen.Add((e, b.Node(BattleForm.TEXPROGRESS_PATH).GetComponent<Text>()!.Content));
        }
        if (prefix == null) { Assert.Empty(seen); return; }
        Assert.Equal(new[] { prefix + "1", prefix + "2", prefix + "3" }, seen.Select(s => s.Event));
        Assert.Equal("0%", seen[0].Bar);
        // The second area is reported at a third of the bar and the third at two thirds; whole
        // percents and frame steps allow one point of play.
        Assert.InRange(int.Parse(seen[1].Bar.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture), 33, 34);
        Assert.InRange(int.Parse(seen[2].Bar.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture), 66, 67);
    }

    [Fact]
    public void Missing_components_add_no_rows_and_a_level_without_any_ends_at_once()
    {
        // Components with number 9 do not exist. Level 1 therefore keeps only its 4-row area plus
        // the empty row on top, 5 rows, and level 2 keeps nothing.
        using var b = new BattleScreen(new[] { new Comp(1, 1, 4, (1, 2, 0)), new Comp(2, 1, 1), new Comp(3, 1, 1) },
            levels: new[] { "0,1,1,1", "1,1,9,9", "2,9,9,9" });
        b.Open(3, 1);
        Assert.Equal(5 * 216, b.Field.CreateMonster.PlaneSize.Y);
        b.Open(3, 2);
        Assert.Equal(0, b.Field.CreateMonster.PlaneSize.Y);
        b.RunUntilRunning();
        b.Host.Step();
        // A plane without height has no way to slide, so one step after the hint the layout has
        // ended and the level is completing.
        Assert.True(b.Field.CreateMonster.LayoutEnded);
        Assert.Equal(BattleState.Completing, b.State);
    }
}

/// <summary>The airplane: its fire schedule, its bullets, steering, death and the end of a level.</summary>
public class SquadronTests
{
    [Fact]
    public void Four_shots_a_second_of_three_bullets_fan_out_at_12_degrees()
    {
        using var b = new BattleScreen();
        b.Open(1);
        b.RunUntilRunning();
        var before = BulletMgr.INSTANCE.FiredCount;
        // At 4 shots a second a shot falls every 0.25 s, which is 15 frames, so this window holds
        // one shot of three bullets.
        b.Host.RunFrames(15);
        Assert.Equal(before + 3, BulletMgr.INSTANCE.FiredCount);
        // Takes the three newest bullets. Euler angles are read from 0 to 360, so 348 is turned
        // into -12 before sorting.
        var angles = BulletMgr.INSTANCE.Live.OrderByDescending(x => x.FiredOrder).Take(3).Select(x => MathF.Round(x.transform.LocalEulerAngles.Z)).Select(a => a > 180 ? a - 360 : a).OrderBy(a => a);
        Assert.Equal(new float[] { -12, 0, 12 }, angles);
        Assert.Equal(0.25f, b.Squadron.Schedule!.TimeInterval);
    }

    [Fact]
    public void Above_15_shots_a_second_the_extra_shots_become_extra_bullets()
    {
        // Harm 5, speed 20, one bullet a shot. The interval stops at 1/15 s, and the first 20 - 15
        // = 5 of the twenty entries carry two bullets instead of one.
        var s = BulletInfo.Build(5, 20, 1);
        Assert.Equal(1f / 15f, s.TimeInterval);
        Assert.Equal(new float[] { 2, 2, 2, 2, 2 }.Concat(Enumerable.Repeat(1f, 15)), s.BulletArr.Select(e => e.Count));
        Assert.All(s.BulletArr, e => Assert.Equal(5f, e.Harm));
    }

    [Theory]
    [InlineData(1, 40)]   // speed 4: a shot every 15 frames
    [InlineData(2, 150)]  // speed 20 is capped at 15: a shot every 4 frames (60 / ⌈60 / 15⌉ = 15 a second)
    public void Over_600_frames_the_airplane_fires_60_over_the_frames_per_shot_times_a_second(int airplane, int shots)
    {
        using var b = new BattleScreen();
        b.Open(airplane);
        b.RunUntilRunning();
        // Counts frames in which the total rose, not bullets, so a fan of three counts as one
        // shot.
        var fired = 0;
        var last = BulletMgr.INSTANCE.FiredCount;
        for (var i = 0; i < 600; i++)
        {
            b.Host.Step();
            if (BulletMgr.INSTANCE.FiredCount != last) fired++;
            last = BulletMgr.INSTANCE.FiredCount;
        }
        // One shot fewer is accepted because the 600 frames need not begin in step with the firing
        // rhythm.
        Assert.InRange(fired, shots - 1, shots);
    }

    [Fact]
    public void Two_bullets_on_a_one_point_block_break_it_once_and_roll_once()
    {
        // attack 1 at speed 1, two bullets a shot; block 2 in area 1 has ceil(0.7 × 0.2) = 1 hit point
        var planes = "ID,Name,MergeID,Earning,EarningTime,Atk,AtkSpeed,Numbe,GoldCost,GoldRate,Desc\n1,Pair,,10,4,1,1,2,100,1.15,One\n";
        using var b = new BattleScreen(new[] { new Comp(1, 1, 1, (2, 2, 0)), new Comp(2, 1, 1), new Comp(3, 1, 1) }, planes: planes);
        b.Open(1);
        b.RunUntilSpawned();
        // Single also checks that the level holds exactly one block; the cast fails if key 2 did
        // not build a block with hit points.
        var block = (HealthBlock)b.Blocks.Single();
        Assert.Equal(1f, block.GetHeath());
        // let the block come down close over the airplane, then fire once
        b.RunUntilRunning();
        Assert.True(b.Host.RunUntil(() => !b.Blocks.Any(), 60 * 30));
        // Both bullets can strike in the same frame. The second must not break the block again,
        // which would roll for a drop twice.
        Assert.Equal(1, DropItemsControl.INSTANCE.RollCount);
        // The block was broken by bullets and not by a collision that cost the airplane its life.
        Assert.Equal(AirplaneLifeState.Battle, b.Airplane.GetAirplaneLifeState());
    }

    [Fact]
    public void A_shielded_contact_is_harmless_and_two_contacts_at_once_are_one_loss()
    {
        // a shield pickup, then an obstacle in the airplane's column; the next level has two obstacles in one cell
        var planes = "ID,Name,MergeID,Earning,EarningTime,Atk,AtkSpeed,Numbe,GoldCost,GoldRate,Desc\n1,Cub,,10,4,1,1,1,100,1.15,One\n";
        // Level 1 has the pickup at row 0 and the obstacle at row 3 of the middle column, so the
        // shield is on before the obstacle arrives. Level 2 uses area 1's component 2, with both
        // obstacles at row 0.
        using var b = new BattleScreen(new[]
        {
            new Comp(1, 1, 4, (16, 2, 0), (10, 2, 3)), new Comp(2, 1, 1), new Comp(3, 1, 1),
            new Comp(1, 2, 1, (10, 2, 0), (10, 2, 0)),
        }, planes: planes, levels: new[] { "0,1,1,1", "1,1,1,1", "2,2,1,1" });
        b.Open(1, 1);
        b.RunUntilRunning();
        Assert.True(b.Host.RunUntil(() => b.Squadron.Skills.GetDropItemInfo(DropItemsType.SkillShield) > 0, 60 * 15));
        Assert.Equal(AirplaneLifeState.Battle_invincible, b.Airplane.GetAirplaneLifeState());
        var obstacle = b.Blocks.OfType<HandicapBlock>().Single();
        // Either outcome is fine: the obstacle is switched off by the contact or has passed more
        // than one unit below the airplane. What matters is that no death follows.
        Assert.True(b.Host.RunUntil(() => !obstacle.gameObject.ActiveSelf || obstacle.transform.Position.Y < b.Airplane.transform.Position.Y - 1, 60 * 10));
        Assert.NotEqual(BattleState.Failed, b.State);
        Assert.Equal(0, b.Log.Lines.Count(l => l.Message == "飞机死亡!!"));

        b.Open(1, 2);
        b.RunUntilRunning();
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Failed, 60 * 15));
        // A few more frames give the second contact time to report a loss of its own, which the
        // count of one would reveal.
        b.Host.RunFrames(5);
        // The log covers both battles, and the shielded one added no death, so this single line
        // belongs to the second level.
        Assert.Equal(1, b.Log.Lines.Count(l => l.Message == "飞机死亡!!"));
        Assert.Equal(AirplaneLifeState.Die, b.Airplane.GetAirplaneLifeState());
        // one failure dialog; its claim goes home and the battle leaves nothing behind
        var forms = FormMgr.GetInstance();
        Assert.True(forms.FormIsShow(FormType.Dialog, FormNameConfig.FAILED_FORM));
        Assert.Single(forms.PlacedForms(FormType.Dialog), f => f.gameObject.ActiveSelf);
        b.Host.RunSeconds(0.8); // the dialog pops in
        // Esc does not close the failure dialog, nor pause the lost battle
        b.Host.PressKey(Key.Escape);
        b.Host.RunSeconds(0.3);
        Assert.True(forms.FormIsShow(FormType.Dialog, FormNameConfig.FAILED_FORM));
        Assert.Equal(BattleState.Failed, b.State);
        b.Host.Click(forms.SeekFormControl(FormType.Dialog, FormNameConfig.FAILED_FORM, FailedForm.BTN_CLAIM_PATH)!);
        Assert.True(b.Host.RunUntil(() => forms.FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM), 120));
        Assert.False(b.Form.gameObject.ActiveSelf);
        Assert.Equal(0, b.UsedInBattlePools());
    }

    [Fact]
    public void A_revived_airplane_flies_on_invincible_for_five_seconds_and_fires_at_once()
    {
        // an obstacle in the airplane's column, and a second one just behind it
        var planes = "ID,Name,MergeID,Earning,EarningTime,Atk,AtkSpeed,Numbe,GoldCost,GoldRate,Desc\n1,Cub,,10,4,1,4,1,100,1.15,One\n";
        // The second obstacle lies two rows behind the first, near enough to reach the airplane
        // while the revival's shield is still up.
        using var b = new BattleScreen(new[] { new Comp(1, 1, 3, (10, 2, 0), (10, 2, 2)), new Comp(2, 1, 1), new Comp(3, 1, 1) }, planes: planes);
        b.Open(1, 1);
        b.RunUntilRunning();
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Failed, 60 * 15));
        var plane = b.Node(BattleForm.MONSTER_PLANE_PATH).RectTransform.LocalPosition;
        b.Host.RunSeconds(0.8);
        // After a loss the layout stands still behind the dialog, so the second obstacle keeps its
        // distance until the revival.
        Assert.Equal(plane, b.Node(BattleForm.MONSTER_PLANE_PATH).RectTransform.LocalPosition); // stopped
        var forms = FormMgr.GetInstance();
        b.Host.Click(forms.SeekFormControl(FormType.Dialog, FormNameConfig.FAILED_FORM, FailedForm.BTN_AD_PATH)!);
        // The revival comes when the rewarded video has finished, hence the generous limit of 40
        // seconds.
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Running, 60 * 40), "the rewarded video did not revive: " + b.State);
        Assert.Equal(AirplaneLifeState.Battle_invincible, b.Airplane.GetAirplaneLifeState());
        var fired = BulletMgr.INSTANCE.FiredCount;
        b.Host.RunSeconds(0.3);
        // The airplane fires 4 shots a second, so 0.3 s is enough for one shot if firing resumes
        // at once.
        Assert.True(BulletMgr.INSTANCE.FiredCount > fired);
        // the second obstacle passes harmlessly; after five seconds the shield is gone
        b.Host.RunSeconds(4.9);
        // Still the one death from before the revival, so contact with the second obstacle cost
        // nothing. The shield's end may come a little later, within the 60 frames allowed next.
        Assert.Equal(1, b.Log.Lines.Count(l => l.Message == "飞机死亡!!"));
        Assert.True(b.Host.RunUntil(() => b.Airplane.GetAirplaneLifeState() == AirplaneLifeState.Battle, 60));
    }

    [Fact]
    public void Steering_by_drag_and_keys_stays_inside_the_flight_area()
    {
        using var b = new BattleScreen();
        b.Open(1);
        b.RunUntilRunning();
        var start = b.Airplane.transform.LocalPosition;
        var at = HostActions.CenterOf(b.Node(BattleForm.AIRPLANE_FLIGHTAREA_PATH));
        // the drag is counted in canvas units: 150 units right, 80 up
        b.Host.Drag(at, at + new Vector2(150, 80), 6);
        b.Host.Step();
        Assert.Equal(start.X + 150, b.Airplane.transform.LocalPosition.X, 0);
        // upwards the drag is scaled by the flight area's share of the screen's height
        var area = b.Node(BattleForm.AIRPLANE_FLIGHTAREA_PATH).RectTransform.Rect.Size;
        // Sideways the drag counts one to one, but upwards 80 units shrink by the flight area's
        // height over the canvas height of 2340.
        Assert.Equal(start.Y + 80 * area.Y / 2340f, b.Airplane.transform.LocalPosition.Y, 0);
        // the keys cross the whole field in about 0.6 s and stop at its edge
        b.Host.KeyDown(Key.Left);
        b.Host.RunSeconds(0.3);
        // Taken halfway through the crossing time of 0.6 s: half of the full width 2 × Limits.X is
        // Limits.X, so the airplane should be that far left of its start, within 5%.
        var mid = b.Airplane.transform.LocalPosition.X;
        b.Host.RunSeconds(0.6);
        b.Host.KeyUp(Key.Left);
        b.Host.Step();
        // 0.9 s of holding the key is longer than a full crossing, so the airplane must have been
        // stopped at the left limit.
        Assert.Equal(-b.Squadron.Limits.X, b.Airplane.transform.LocalPosition.X, 1);
        Assert.Equal(start.X + 150 - b.Squadron.Limits.X, mid, 0.05f * b.Squadron.Limits.X);
        // A drag far beyond the field checks that the lower limit holds as well.
        b.Host.Drag(at, at + new Vector2(-3000, -3000), 6);
        b.Host.Step();
        Assert.Equal(-b.Squadron.Limits.Y, b.Airplane.transform.LocalPosition.Y, 1);
    }

    /// <summary>
    /// Plays one level from opening to the hangar with ordinary blocks, obstacles and pickups in
    /// the way, and asks for a win, empty pools, no bullets and a log without warnings.
    /// </summary>
    [Fact]
    public void With_the_dash_level_1_is_won_and_the_hangar_is_back_with_every_pool_empty()
    {
        using var b = new BattleScreen(new[]
        {
            new Comp(1, 1, 10, (1, 0, 2), (2, 1, 3), (3, 2, 4), (10, 3, 5), (11, 4, 6), (12, 2, 8), (19, 1, 9)),
            new Comp(2, 1, 8, (4, 0, 1), (5, 2, 2), (6, 4, 3), (7, 1, 4), (25, 3, 5)),
            new Comp(3, 1, 6, (1, 0, 0), (1, 1, 0), (1, 2, 0), (1, 3, 0), (1, 4, 0)),
        }, art: true);
        b.Open(1, 1);
        var t0 = b.Host.World.Time.GameTime;
        b.RunUntilRunning();
        // the developer form's dash
        FormMgr.GetInstance().ShowForm(FormType.Test, FormNameConfig.TEST_FORM);
        b.Host.Click(FormMgr.GetInstance().SeekFormControl(FormType.Test, FormNameConfig.TEST_FORM, TestForm.BTN_DASH)!);
        // A positive value is the dash time left. If the button did nothing, the last 15 log lines
        // are printed as the message.
        Assert.True(b.Squadron.Skills.GetDropItemInfo(DropItemsType.SkillDash) > 0, string.Join("\n", b.Log.Lines.TakeLast(15).Select(l => l.Message)));
        FormMgr.GetInstance().CloseForm(FormType.Test, FormNameConfig.TEST_FORM);
        var trace = new List<string>();
        // The trace gets a line each 60 frames with state, progress, dash time and positions,
        // printed if the hangar does not return in time. The airplane may be gone by then, so it
        // is read with a null check.
        var back = b.Host.RunUntil(() =>
        {
            if (b.Host.FramesRun % 60 == 0) trace.Add($"{b.State} {b.Node(BattleForm.TEXPROGRESS_PATH).GetComponent<Text>()!.Content} dash {b.Squadron.Skills.GetDropItemInfo(DropItemsType.SkillDash):0.0} banner {b.Field.CompleteLevelControl.Banner.RectTransform.LocalPosition.Y:0} plane {b.Airplane?.transform.LocalPosition.Y:0}");
            return FormMgr.GetInstance().FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM);
        }, 60 * 15);
        Assert.True(back, string.Join("\n", trace));
        // Counts from the opening, so the level hint is included in the 15 seconds of game time.
        Assert.True(b.Host.World.Time.GameTime - t0 < 15);
        Assert.False(b.Form.gameObject.ActiveSelf);
        Assert.Equal(1, b.Screen.Player.GetGameLevel());
        Assert.Equal(0, b.UsedInBattlePools());
        Assert.Equal(0, BulletMgr.INSTANCE.Count);
        // Warnings count as failures too, so trouble that does not stop the battle still fails the
        // test, with its messages shown.
        var bad = b.Log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }
}

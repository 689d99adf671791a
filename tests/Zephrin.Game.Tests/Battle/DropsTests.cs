using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Battle;
using Zephrin.Game.Hangar;
using Zephrin.Game.Tests.HangarDialogs;

namespace Zephrin.Game.Tests.Battle;

/// <summary>Drops, pickups and skills in a running battle of the real game scene.</summary>
public class DropsTests
{
    /// <summary>A battle on an empty layout long enough to last about a minute.</summary>
    static BattleScreen LongEmptyBattle(int level = 1, bool art = false)
    {
        var b = new BattleScreen(new[] { new Comp(1, 1, 60), new Comp(2, 1, 1), new Comp(3, 1, 1) }, art: art);
        b.Open(1, level);
        b.RunUntilRunning();
        return b;
    }

    static DropItemsControl Drops => DropItemsControl.INSTANCE;

    static Vector2 LocalInDropArea(BaseDropItem d) => new(d.transform.LocalPosition.X, d.transform.LocalPosition.Y);

    /// <summary>A drop in the drop area at canvas position (x, y) of that area.</summary>
    static BaseDropItem DropAt(BattleScreen b, DropItemsType kind, float x, float y)
    {
        var area = b.Node(BattleForm.SKILL_PLANE_PATH).RectTransform;
        return Drops.AddSkill(area.TransformPoint(new Vector3(x, y, 0)), kind)!;
    }

    /// <summary>Esc closes the pause panel; the battle runs again once it has gone.</summary>
    static void Unpause(BattleScreen b)
    {
        b.Host.PressKey(Key.Escape);
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Running, 120));
    }

    static BaseDropItem DropOnAirplane(BattleScreen b, DropItemsType kind) => Drops.AddSkill(b.Airplane.transform.Position, kind)!;

    /// <summary>Steers the airplane to the left edge of the flight area with the keys.</summary>
    static void SteerLeft(BattleScreen b)
    {
        b.Host.KeyDown(Key.Left);
        b.Host.RunSeconds(0.8);
        b.Host.KeyUp(Key.Left);
        b.Host.Step();
    }

    [Theory]
    [InlineData("gold block", 0.752, 0.01)]
    [InlineData("normal block", 0.419, 0.012)]
    [InlineData("question block", 1.0, 0.0)]
    public void Drop_rolls_over_ten_thousand_seeded_breaks(string block, double expected, double tolerance)
    {
        using var b = new BattleScreen();
        using var _ = b.Host.World.Enter();
        Assert.Equal(0, b.Screen.Player.GetGameLevel()); // the next battle is level 1
        Utility.Random.SetSeed(20261224);
        const int N = 10_000;
        Drops.Destory();
        for (var i = 0; i < N; i++)
        {
            switch (block)
            {
                case "gold block": GoldBlock.DropRoll(Vector3.Zero); break;
                case "normal block": NormalBlock.DropRoll(Vector3.Zero); break;
                default: UnKnownBlock.DropRoll(Vector3.Zero); break;
            }
        }
        if (block == "question block")
        {
            var skills = new[] { DropItemsType.SkillAttack, DropItemsType.SkillDash, DropItemsType.SkillMagnet, DropItemsType.SkillShield };
            Assert.Equal(N, skills.Sum(Drops.Rolled));
            Assert.All(skills, k => Assert.InRange(Drops.Rolled(k), N / 4 - 300, N / 4 + 300));
            Assert.Equal(0, Drops.Rolled(DropItemsType.Gold));
            return;
        }
        Assert.Equal(Drops.RolledTotal, Drops.Rolled(DropItemsType.Gold));
        Assert.InRange(Drops.Rolled(DropItemsType.Gold) / (double)N, expected - tolerance, expected + tolerance);
    }

    [Fact]
    public void Guaranteed_boxes_follow_their_schedule_and_odds_over_ten_thousand_rolls()
    {
        using var b = new BattleScreen();
        using var _ = b.Host.World.Enter();
        Utility.Random.SetSeed(77);
        var drops = new DropItemsControl(); // no battle form: the rolls are counted, nothing is placed
        // in 1/60 s frames each box is due on the frame its clock reaches its wait
        var arrivals = new List<double>();
        var left = drops.ScheduleLeft;
        for (var frame = 1; frame <= 60 * 200 && drops.ScheduleLeft > 0; frame++)
        {
            drops.StepSchedule(1f / 60f);
            if (drops.ScheduleLeft != left) { arrivals.Add(frame / 60.0); left = drops.ScheduleLeft; }
        }
        Assert.Equal(4, arrivals.Count);
        foreach (var (at, expected) in arrivals.Zip(new[] { 15.0, 40.0, 85.0, 150.0 }))
            Assert.InRange(at, expected, expected + 4 / 60.0); // a frame late at most for each box before it

        const int Runs = 2_500; // four rolls each
        var normal = 0;
        var gold = 0;
        for (var i = 0; i < Runs; i++)
        {
            drops.Destory();
            foreach (var wait in new[] { 15f, 25f, 45f, 65f }) drops.StepSchedule(wait);
            Assert.Equal(0, drops.ScheduleLeft);
            normal += drops.Rolled(DropItemsType.NormalAirDrop);
            gold += drops.Rolled(DropItemsType.GoldAirDrop);
        }
        Assert.Equal(Runs, normal); // the first box always comes
        // gold: 71/101 + 1 + 31/101 a battle
        Assert.InRange(gold / (double)Runs, 203.0 / 101 - 0.03, 203.0 / 101 + 0.03);
    }

    [Fact]
    public void The_first_box_falls_after_fifteen_seconds_of_running_battle_and_paused_time_does_not_count()
    {
        using var b = LongEmptyBattle();
        using var _ = b.Host.World.Enter();
        b.Host.RunSeconds(10);
        b.Form.Pause();
        b.Host.RunSeconds(6);
        Assert.Empty(Drops.Drops);
        Unpause(b);
        Assert.False(b.Host.RunUntil(() => Drops.Drops.Count > 0, (int)(4.5 * 60)));
        Assert.True(b.Host.RunUntil(() => Drops.Drops.Count > 0, 60));
        var box = Assert.Single(Drops.Drops);
        Assert.IsType<AirDropBox>(box);
        Assert.Equal(DropItemsType.NormalAirDrop, box.GetDropItemsType());
        // at one of the two launch points
        Assert.Equal(600f, MathF.Abs(LocalInDropArea(box).X), 15f);
        Assert.Contains(b.Log.Lines, l => l.Message == "创建宝箱!!15");
    }

    [Fact]
    public void A_drop_hops_from_side_to_side_stops_while_paused_and_falls_out_below_the_field()
    {
        using var b = LongEmptyBattle();
        using var _ = b.Host.World.Enter();
        SteerLeft(b); // out of the hops' way
        var area = b.Node(BattleForm.SKILL_PLANE_PATH).RectTransform.Rect.Size;
        var coin = DropAt(b, DropItemsType.Gold, -200, 900);
        Assert.Equal(1, b.Form.GetPlayerInfo().Level);
        b.Host.RunSeconds(1.0);
        b.Form.Pause();
        var held = LocalInDropArea(coin);
        b.Host.RunSeconds(1.5);
        Assert.Equal(held, LocalInDropArea(coin));
        Unpause(b);
        b.Host.RunSeconds(1.0 + 0.05);
        // the first hop ends 40 units inside the right edge, half the area lower
        Assert.Equal(area.X / 2 - 40, LocalInDropArea(coin).X, 30f);
        Assert.Equal(900 - area.Y / 2, LocalInDropArea(coin).Y, 40f);
        Assert.Equal(2, coin.JumpAmount);
        b.Host.RunSeconds(1.95);
        Assert.Equal(40 - area.X / 2, LocalInDropArea(coin).X, 30f);
        // the next hop takes it below the field, where the recycling point returns it to its pool
        Assert.True(b.Host.RunUntil(() => !coin.IsAlive, 60 * 3));
        Assert.Empty(Drops.Drops);
        Assert.Equal(0, CachePoolMgr.GetInstance().UsedCount(CacheObjType.Gold));
        Assert.Equal("0", b.Node(BattleForm.TEXGOLD_PATH).GetComponent<Text>()!.Content);
    }

    [Fact]
    public void The_magnet_pulls_coins_from_six_hundred_units_at_a_tenth_of_a_world_unit_a_frame()
    {
        using var b = LongEmptyBattle();
        using var _ = b.Host.World.Enter();
        var flight = b.Node(BattleForm.AIRPLANE_FLIGHTAREA_PATH).RectTransform;
        var plane = b.Airplane.transform.Position;
        var above = flight.TransformPoint(flight.InverseTransformPoint(plane) + new Vector3(0, 400, 0));

        // without the magnet a coin 400 units away keeps hopping
        var far = Drops.AddSkill(above, DropItemsType.Gold)!;
        b.Host.Step();
        Assert.True(far.IsHopping);
        Assert.False(b.Squadron.Skills.IsPulled(far));
        far.Destory();

        DropOnAirplane(b, DropItemsType.SkillMagnet);
        b.Host.RunFrames(2);
        Assert.Equal(BattleConfig.MANGNET_TIME, b.Squadron.Skills.GetDropItemInfo(DropItemsType.SkillMagnet), 0.2f);
        var coin = Drops.AddSkill(above, DropItemsType.Gold)!;
        b.Host.Step();
        Assert.False(coin.IsHopping);
        Assert.True(b.Squadron.Skills.IsPulled(coin));
        var before = coin.transform.Position;
        b.Host.Step();
        Assert.Equal(AirplaneGetDropItmes.MAGNET_POWER, Vector3.Distance(before, coin.transform.Position), 0.002f);
        var value = b.Screen.Player.GetGoldValue();
        Assert.True(b.Host.RunUntil(() => !coin.IsAlive, 60));
        Assert.Equal(value, SpoilsMgr.INSTANCE.SeeGold());
        Assert.Equal(CoinInfo.INSTANCE.FormatCoin(value), b.Node(BattleForm.TEXGOLD_PATH).GetComponent<Text>()!.Content);
    }

    [Fact]
    public void Nothing_is_collected_while_paused_and_a_drop_on_the_airplane_is_taken_when_the_battle_resumes()
    {
        using var b = LongEmptyBattle();
        using var _ = b.Host.World.Enter();
        b.Form.Pause();
        var coin = DropOnAirplane(b, DropItemsType.Gold);
        var box = DropOnAirplane(b, DropItemsType.GoldAirDrop);
        b.Host.RunSeconds(1);
        Assert.True(coin.IsAlive && box.IsAlive);
        Assert.Equal(0, SpoilsMgr.INSTANCE.BoxCount);
        Assert.Equal(BattleState.Paused, b.State); // the box did not resume the battle under the panel
        Unpause(b);
        b.Host.RunFrames(3);
        Assert.False(coin.IsAlive || box.IsAlive);
        Assert.Equal(1, SpoilsMgr.INSTANCE.SeeItem(AirDropType.GoldAirDrop));
        Assert.Equal("1", b.Node(BattleForm.TEXGIFT_PATH).GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_box_touched_as_the_airplane_is_lost_never_resumes_the_battle_under_the_failure_dialog()
    {
        using var b = LongEmptyBattle(2);
        using var _ = b.Host.World.Enter();
        var video = new FakeVideo();
        HangarServices.UseRewardedVideo(video);
        // the box lands on the airplane in the same step in which the airplane is lost
        var box = DropOnAirplane(b, DropItemsType.NormalAirDrop);
        AirplaneControl.AIRPLANE_DIE_ACTION!();
        b.Host.RunFrames(10);
        Assert.Equal(BattleState.Failed, b.State);
        Assert.True(box.IsAlive);
        // a stray "PLAY_GAME" does not fly a lost airplane either
        b.Form.SendMessage(FormNameConfig.BATTLE_FORM, new KeyValuesUpdate(BattleForm.PLAY_GAME, null));
        b.Host.RunFrames(5);
        Assert.Equal(BattleState.Failed, b.State);
        Assert.False(b.Squadron.DragEnabled);
        Assert.True(FormMgr.GetInstance().FormIsShow(FormType.Dialog, FormNameConfig.FAILED_FORM));

        // the revival: five seconds of shield, the battle runs, and the box is collected now
        b.Host.RunSeconds(0.5);
        b.Host.Click(FormMgr.GetInstance().SeekFormControl(FormType.Dialog, FormNameConfig.FAILED_FORM, FailedForm.BTN_AD_PATH)!);
        b.Host.RunFrames(3);
        Assert.Equal(BattleState.Running, b.State);
        Assert.Equal(BattleConfig.INVINCIBLE_TIME, b.Squadron.Skills.GetDropItemInfo(DropItemsType.SkillShield), 0.15f);
        Assert.False(box.IsAlive);
        Assert.Equal(1, SpoilsMgr.INSTANCE.SeeItem(AirDropType.NormalAirDrop));
    }

    [Fact]
    public void Skills_refresh_to_their_full_time_show_their_bars_and_slide_their_icons_in_and_out()
    {
        using var b = LongEmptyBattle(art: true);
        using var _ = b.Host.World.Enter();
        ResourcesMgr.INSTANCE.Init(); // the start scene loads the texture sets in the game
        var skills = b.Squadron.Skills;
        var showX = b.Node(BattleForm.SKILLPOINTSHOWSCREEEN_PATH).RectTransform.Position.X;
        var hideX = b.Node(BattleForm.SKILLPOINTHIDESCREEEN_PATH).RectTransform.Position.X;

        // a second shield with 3 s left starts again at 15 s, it does not add up
        DropOnAirplane(b, DropItemsType.SkillShield);
        b.Host.RunSeconds(12);
        Assert.Equal(3f, skills.GetDropItemInfo(DropItemsType.SkillShield), 0.2f);
        DropOnAirplane(b, DropItemsType.SkillShield);
        b.Host.RunFrames(2);
        Assert.Equal(15f, skills.GetDropItemInfo(DropItemsType.SkillShield), 0.15f);
        Assert.Equal(AirplaneLifeState.Battle_invincible, b.Airplane.GetAirplaneLifeState());

        // a 20 s magnet shows a full bar for its first 5 s, then it empties with the time left
        DropOnAirplane(b, DropItemsType.SkillMagnet);
        b.Host.RunSeconds(0.7);
        var icon = b.Node(BattleForm.IMGMAGNETS_PATH);
        Assert.True(icon.ActiveSelf);
        Assert.Equal(showX, icon.RectTransform.Position.X, 0.01f);
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(1f, skills.BarFill(DropItemsType.SkillMagnet));
            b.Host.RunSeconds(1);
        }
        b.Host.RunSeconds(1.5);
        Assert.InRange(skills.BarFill(DropItemsType.SkillMagnet), 0.85f, 0.99f);

        // the dash: its speed lines run over the screen while it lasts
        DropOnAirplane(b, DropItemsType.SkillDash);
        b.Host.RunFrames(2);
        var lines = b.Node(BattleForm.RAGSPRITEFFECT_PATH);
        Assert.True(lines.ActiveSelf);
        var frame = skills.DashFrame;
        b.Host.RunSeconds(0.25);
        Assert.NotEqual(frame, skills.DashFrame);
        Assert.NotNull(lines.GetComponent<RawImage>()!.Texture);
        Assert.InRange(skills.BarFill(DropItemsType.SkillDash), 0.85f, 0.97f);

        // a skill ended early stays about one second more, then its icon slides out
        b.Squadron.Skills.RemoveSkill(DropItemsType.SkillMagnet);
        b.Host.RunSeconds(0.8);
        Assert.True(skills.IconShown(DropItemsType.SkillMagnet));
        b.Host.RunSeconds(0.4);
        Assert.Equal(-1f, skills.GetDropItemInfo(DropItemsType.SkillMagnet));
        Assert.False(skills.IconShown(DropItemsType.SkillMagnet));
        b.Host.RunSeconds(0.6);
        Assert.False(icon.ActiveSelf);
        Assert.Equal(hideX, icon.RectTransform.Position.X, 0.01f);

        // the dash ends after 5 s and takes its speed lines with it
        b.Host.RunSeconds(4);
        Assert.False(lines.ActiveSelf);
    }

    [Fact]
    public void The_boss_arriving_clears_dropped_dash_pickups_only()
    {
        using var b = new BattleScreen(new[] { new Comp(1, 1, 2), new Comp(2, 1, 1), new Comp(3, 1, 1) },
            levels: Enumerable.Range(0, 31).Select(i => i == 5 ? "5,1,1,1,1" : $"{i},1,1,1"));
        b.Open(1, 5);
        b.RunUntilRunning();
        using var _ = b.Host.World.Enter();
        SteerLeft(b);
        BaseDropItem? dash = null, attack = null;
        var cleared = b.Host.RunUntil(() =>
        {
            if (b.Log.Lines.Any(l => l.Message == "开始清除...")) return true;
            if (dash is not { IsAlive: true })
            {
                dash = DropAt(b, DropItemsType.SkillDash, 300, 1000);
                attack = DropAt(b, DropItemsType.SkillAttack, 300, 1000);
            }
            return false;
        }, 60 * 30);
        Assert.True(cleared);
        Assert.False(dash!.IsAlive);
        Assert.True(attack!.IsAlive);
        Assert.DoesNotContain(Drops.Drops, d => d.GetDropItemsType() == DropItemsType.SkillDash);
    }
}

using System.Globalization;
using System.Text.Json.Nodes;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Battle;
using Zephrin.Game.Guides;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Tests.Battle;

/// <summary>The boss on the battlefield: the end of a boss level's layout, the intro, the descent,
/// the fight, the skills on the field, the death and its coins, the pause, and the teardown.</summary>
public class BossFightTests
{
    const string BossHead = "ID,Pic,HPRate,BossBehavior,BossHpRate,Name\n";
    const string SkillHead = "ID,SkillType,MoveDelay,MoveSpeed,CubeDelay,CubeRow,CubeNums,CubeHpRate,CubeSpeed,SprintNum,SprintDelay,SprintSpeed\n";

    /// <summary>Level 5 names boss 1 (the other levels none); boss 1 has <paramref name="hpRate"/> and the given skill row.</summary>
    static BattleScreen Screen(float hpRate, string skillRow = "1,1,1.6,4,1.6,1,2,0.1,1,1,0.5,1", string? bossTable = null) =>
        new(levels: Enumerable.Range(0, 31).Select(i => i == 5 ? "5,1,1,1,1" : $"{i},1,1,1"),
            tables: new Dictionary<string, string>
            {
                ["BossInfo"] = bossTable ?? BossHead + "1,Boss_1," + hpRate.ToString(CultureInfo.InvariantCulture) + ",Charge|Blocks|Missiles,0.91,Rustjaw\n",
                ["BossSkill"] = SkillHead + skillRow + "\n",
            });

    static BossControl Control(BattleScreen b) => b.Field.BossControl;
    static Boss TheBoss(BattleScreen b) => b.Field.BossControl.Boss;
    static JsonObject BattleDump(BattleScreen b) => BattleScriptHooks.Describe(b.Form);

    static void RunUntilIntro(BattleScreen b)
    {
        b.RunUntilRunning();
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.BossIntro, 3000), "no intro: " + b.State);
    }

    static void RunUntilFighting(BattleScreen b)
    {
        RunUntilIntro(b);
        Assert.True(b.Host.RunUntil(() => Control(b).Phase == BossPhase.Fighting, 900), "the boss did not arrive: " + Control(b).Phase);
    }

    static GameSettingPanel? Panel() => UIManager.Peek()?.GetAllPanel().Values.OfType<GameSettingPanel>().SingleOrDefault(p => p.IsRunning());

    [Fact]
    public void A_boss_level_plays_the_intro_the_descent_the_fight_and_the_death_into_the_win()
    {
        using var b = Screen(hpRate: 6); // 1000 × 15 × 6 × 0.8 = 72 000 against 1000 a bullet
        b.Open(3, 5);
        RunUntilIntro(b);
        var boss = TheBoss(b);
        Assert.Equal(72000f, boss.MaxHeath);
        Assert.True(boss.Node.ActiveSelf);
        Assert.False(boss.CanBeHit);
        // the intro lasts 4.5 s; the battle keeps running behind it with the boss waiting above the field
        var t0 = b.Host.World.Time.GameTime;
        Assert.True(b.Host.RunUntil(() => b.State != BattleState.BossIntro, 400));
        Assert.InRange(b.Host.World.Time.GameTime - t0, 4.4, 4.6);
        Assert.False(FormMgr.GetInstance().FormIsShow(FormType.Loading, FormNameConfig.BOSS_POSTURE_FORM));

        // the descent: 2 world units a second, not hittable until the fighting row
        Assert.Equal(BattleState.Boss, b.State);
        var y0 = boss.LocalPosition.Y;
        b.Host.RunSeconds(0.5);
        Assert.InRange(y0 - boss.LocalPosition.Y, 0.5 * 2 * 234 - 10, 0.5 * 2 * 234 + 10);
        Assert.False(boss.CanBeHit);
        Assert.Equal(72000f, boss.Heath);
        Assert.True(b.Host.RunUntil(() => Control(b).Phase == BossPhase.Fighting, 400));
        Assert.Equal(Control(b).BossPos.Y, boss.LocalPosition.Y);
        Assert.True(boss.CanBeHit);

        // the airplane's bullets bring the hit points down, as the dump shows
        var hp0 = (double)BattleDump(b)["bossHp"]!;
        Assert.True(b.Host.RunUntil(() => (double)BattleDump(b)["bossHp"]! < hp0, 120));
        var drops = DropItemsControl.INSTANCE;
        var before = (drops.Rolled(DropItemsType.Gold), drops.Rolled(DropItemsType.NormalAirDrop), drops.Rolled(DropItemsType.GoldAirDrop));
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Dying, 1200), "the boss did not die: " + boss.Heath);
        Assert.Equal(0f, boss.Heath);
        Assert.False(boss.CanBeHit);
        Assert.True(boss.FireStarted);

        // the death: 2.55 s, 36 coins, a normal and a gold box, then the banner and the win
        var tDeath = b.Host.World.Time.GameTime;
        Assert.True(b.Host.RunUntil(() => b.State != BattleState.Dying, 300));
        Assert.InRange(b.Host.World.Time.GameTime - tDeath, 2.5, 2.62);
        Assert.Equal(BattleState.Completing, b.State);
        Assert.False(boss.Node.ActiveSelf);
        b.Host.RunSeconds(0.5); // the last shower's coins
        Assert.Equal((36, 1, 1), (boss.Coins, boss.NormalBoxes, boss.GoldBoxes));
        // each of them falls on the field as a drop of its kind (the guaranteed boxes of the battle may add to the boxes)
        Assert.Equal(before.Item1 + 36, drops.Rolled(DropItemsType.Gold));
        Assert.True(drops.Rolled(DropItemsType.NormalAirDrop) >= before.Item2 + 1);
        Assert.True(drops.Rolled(DropItemsType.GoldAirDrop) >= before.Item3 + 1);
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Won, 1200), "no win: " + b.State);
    }

    [Fact]
    public void Esc_during_the_intro_neither_pauses_nor_closes_it_and_pauses_the_fight_after_it()
    {
        using var b = Screen(hpRate: 6);
        b.Open(3, 5);
        RunUntilIntro(b);
        b.Host.RunSeconds(1);
        b.Host.PressKey(Key.Escape);
        b.Host.RunSeconds(0.3);
        Assert.Null(Panel());
        Assert.Equal(BattleState.BossIntro, b.State);
        Assert.True(FormMgr.GetInstance().FormIsShow(FormType.Loading, FormNameConfig.BOSS_POSTURE_FORM));
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Boss, 400));
        b.Host.PressKey(Key.Escape);
        b.Host.RunSeconds(0.3);
        Assert.NotNull(Panel());
        Assert.Equal(BattleState.Paused, b.State);
    }

    [Fact]
    public void Pausing_during_the_death_freezes_its_explosions_and_resuming_finishes_it()
    {
        using var b = Screen(hpRate: 2);
        b.Open(3, 5);
        RunUntilFighting(b);
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Dying, 600));
        b.Host.RunSeconds(0.7); // two blasts: the box, the extra coin and two showers under way
        var boss = TheBoss(b);
        b.Click(BattleForm.BTNMENU_PATH);
        b.Host.Step();
        Assert.Equal(BattleState.Paused, b.State);
        var coinsAtPause = boss.Coins;
        b.Host.RunSeconds(4);
        // the showers already falling finish (7 each of the two blasts and the extra coin), no new blast comes
        Assert.Equal(15, boss.Coins);
        Assert.True(coinsAtPause <= 15);
        Assert.Equal((1, 0), (boss.NormalBoxes, boss.GoldBoxes));
        Assert.Equal(BossPhase.Dying, Control(b).Phase);
        Assert.Equal(0, b.Screen.Player.GetGameLevel());

        b.Host.PressKey(Key.Escape); // closes the panel: the battle resumes
        Assert.True(b.Host.RunUntil(() => b.State is BattleState.Completing or BattleState.Won, 300), "not resumed: " + b.State);
        b.Host.RunSeconds(0.5);
        Assert.Equal((36, 1, 1), (boss.Coins, boss.NormalBoxes, boss.GoldBoxes));
    }

    public static TheoryData<string> WaysOut => new() { "lose in the death", "home in the death", "home in the intro" };

    /// <summary>Whatever ends a battle while its boss dies (or is announced) ends that for good: the
    /// next battle's pause and resume neither completes a level nor drops the boss's coins.</summary>
    [Theory]
    [MemberData(nameof(WaysOut))]
    public void Leaving_during_the_death_or_the_intro_leaves_nothing_that_a_later_resume_could_finish(string way)
    {
        using var b = Screen(hpRate: 2);
        b.Open(3, 5);
        if (way.EndsWith("intro", StringComparison.Ordinal)) RunUntilIntro(b);
        else
        {
            RunUntilFighting(b);
            Assert.True(b.Host.RunUntil(() => b.State == BattleState.Dying, 600));
            b.Host.RunSeconds(0.3);
        }
        if (way.StartsWith("lose", StringComparison.Ordinal))
        {
            AirplaneControl.AIRPLANE_DIE_ACTION!(); // a falling block reaches the airplane
            Assert.Equal(BattleState.Failed, b.State);
            Assert.True(b.Host.RunUntil(() => FormMgr.GetInstance().FormIsShow(FormType.Dialog, FormNameConfig.FAILED_FORM), 120));
            b.Host.RunSeconds(0.6);
            b.Host.Click(FormMgr.GetInstance().FindForm(FormNameConfig.FAILED_FORM)!.GetNode(Zephrin.Game.Battle.FailedForm.BTN_CLAIM_PATH)!);
        }
        else
        {
            b.Click(BattleForm.BTNMENU_PATH);
            b.Host.RunSeconds(0.4);
            b.Host.Click(Panel()!.homeBtn!.Node);
        }
        Assert.True(b.Host.RunUntil(() => FormMgr.GetInstance().FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM) && !b.Form.gameObject.ActiveSelf, 240));
        Assert.False(FormMgr.GetInstance().FormIsShow(FormType.Loading, FormNameConfig.BOSS_POSTURE_FORM));
        var level = b.Screen.Player.GetGameLevel();
        var boss = TheBoss(b);
        var coins = boss.Coins;
        b.Host.RunSeconds(5); // longer than any death or intro
        Assert.Equal(coins, boss.Coins);

        // the next battle (level 1, no boss): pause and resume
        FormMgr.GetInstance().CloseForm(FormType.Dialog, FormNameConfig.WIN_FORM);
        b.Open(3, 1);
        b.RunUntilRunning();
        b.Host.RunSeconds(0.3);
        b.Click(BattleForm.BTNMENU_PATH);
        b.Host.RunSeconds(0.4);
        b.Host.PressKey(Key.Escape);
        b.Host.RunSeconds(3);
        Assert.Equal(BattleState.Running, b.State);
        Assert.Equal(BossPhase.None, Control(b).Phase);
        Assert.False(boss.Node.ActiveSelf);
        Assert.Equal(coins, boss.Coins);
        Assert.Equal(0, boss.GoldBoxes);
        Assert.Equal(0, DropItemsControl.INSTANCE.Rolled(DropItemsType.Gold));
        Assert.Equal(0, DropItemsControl.INSTANCE.Rolled(DropItemsType.GoldAirDrop));
        Assert.Equal(level, b.Screen.Player.GetGameLevel());
    }

    [Theory]
    [InlineData("no boss row", "ID,Pic,HPRate,BossBehavior,BossHpRate,Name\n2,Boss_2,30,Charge,0.9,Other\n")]
    [InlineData("a rate of 0", "ID,Pic,HPRate,BossBehavior,BossHpRate,Name\n1,Boss_1,0,Charge,0.9,Zero\n")]
    public void A_boss_without_hit_points_makes_a_level_without_boss(string why, string bosses)
    {
        using var b = Screen(hpRate: 0, bossTable: bosses);
        b.Open(3, 5);
        b.RunUntilRunning();
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Completing, 3000), why + ": " + b.State);
        Assert.False(FormMgr.GetInstance().FormIsShow(FormType.Loading, FormNameConfig.BOSS_POSTURE_FORM));
        Assert.False(TheBoss(b).Node.ActiveSelf);
        Assert.Equal(0, TheBoss(b).Coins);
        Assert.Contains(b.Log.Lines, e => e.Message.Contains("without its boss", StringComparison.Ordinal));
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Won, 1200));
    }

    [Theory]
    // hit points, hit → left; a hit that leaves less than 1 without killing leaves 1
    [InlineData(1500f, 1499.5f, 1f)]
    [InlineData(1500f, 1500f, 0f)]
    [InlineData(1500f, 4000f, 0f)]
    [InlineData(1500f, 500f, 1000f)]
    public void A_hit_leaves_at_least_one_hit_point_unless_it_kills(float max, float hit, float left)
    {
        using var b = Screen(hpRate: max / 12000f);
        b.Open(3, 5);
        RunUntilIntro(b);
        var boss = TheBoss(b);
        Assert.Equal(max, boss.MaxHeath, 3);
        boss.BeInjured(hit);
        Assert.Equal(left, boss.Heath, 3);
    }

    [Fact]
    public void The_fire_starts_on_the_first_hit_at_two_thirds_and_stays_once()
    {
        using var b = Screen(hpRate: 0.25f); // 3000
        b.Open(3, 5);
        RunUntilIntro(b);
        var boss = TheBoss(b);
        var fire = boss.Node.Find(Boss.FIRE_FIELD_RED)!;
        Assert.Equal(3000f, boss.MaxHeath);
        boss.BeInjured(999f); // 2001 / 3000: not yet
        Assert.False(fire.ActiveSelf);
        boss.BeInjured(1f); // exactly two thirds
        Assert.True(fire.ActiveSelf);
        var burst = boss.Node.Find(Boss.SPIKY_FIRES[^1])!.GetComponent<ParticleSystem>()!;
        Assert.True(burst.IsPlaying);
        burst.Stop(true, true);
        boss.BeInjured(500f);
        Assert.False(burst.IsPlaying); // once per fight
        Assert.True(fire.ActiveSelf);
        // the hit flash: up over 0.2 s, down over 0.1 s
        var overlay = boss.Node.Find(Boss.IMG_BE_INJURED)!.GetComponent<Zephrin.Engine.UI.Image>()!;
        b.Host.RunSeconds(0.18);
        Assert.True(overlay.Color.A > 0.45f);
        b.Host.RunSeconds(0.2);
        Assert.Equal(0f, overlay.Color.A, 3);
    }

    [Fact]
    public void The_skills_put_falling_blocks_and_missiles_on_the_field_and_the_charge_reaches_the_airplane()
    {
        // 3 blocks after 0.4 s falling at 1 unit a second, 2 missiles; a charge that waits 0.2 s
        using var b = Screen(hpRate: 10000, skillRow: "1,1,0.2,4,0.4,1,3,0.1,1,2,0.5,1");
        b.Open(1, 5); // a weak airplane: the boss outlives its skills
        RunUntilFighting(b);
        var boss = TheBoss(b);
        var x = b.Airplane.transform.LocalPosition.X;
        // the charge: the boss finds the airplane's column, blinks its warning, dives onto it
        Assert.True(b.Host.RunUntil(() => boss.WarningOn, 300));
        Assert.InRange(boss.LocalPosition.X, x - 20, x + 20);
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Failed, 300), "the dive missed: " + b.State);
        Assert.Equal(AirplaneLifeState.Die, b.Airplane.GetAirplaneLifeState());
        // revived, the fight goes on: the blocks come after their warnings, the missiles after theirs
        b.Host.RunSeconds(0.6);
        b.Field.AirPlaneRevive();
        FormMgr.GetInstance().CloseForm(FormType.Dialog, FormNameConfig.FAILED_FORM);
        Assert.True(b.Host.RunUntil(() => boss.BlockWarnings == 3, 600), "no block warnings");
        var slots = boss.BlockSlots;
        Assert.True(b.Host.RunUntil(() => boss.FallingBlocks.Count == 3, 60));
        Assert.Equal(0, boss.BlockWarnings);
        foreach (var block in boss.FallingBlocks)
        {
            Assert.InRange(block.GetHeath(), 0.04f * boss.MaxHeath, 0.23f * boss.MaxHeath);
            Assert.Contains(slots, s => MathF.Abs(s.X - block.transform.LocalPosition.X) < 0.01f);
        }
        Assert.Equal(3, boss.FallingBlocks.Select(k => k.transform.LocalPosition.X).Distinct().Count());
        var y0 = boss.FallingBlocks[0].transform.LocalPosition.Y;
        var first = boss.FallingBlocks[0];
        b.Host.RunSeconds(0.5);
        Assert.InRange(y0 - first.transform.LocalPosition.Y, 0.5 * 234 - 6, 0.5 * 234 + 6);
        Assert.True(b.Host.RunUntil(() => b.Field.MissileControl.WarningCount + b.Field.MissileControl.MissileCount >= 2, 600), "no missiles");
        Assert.Equal(2, ((JsonArray)BattleDump(b)["warningColumns"]!).Concat((JsonArray)BattleDump(b)["missileColumns"]!).Select(n => (int)n!).Distinct().Count());

        // the teardown takes the boss's blocks and warnings away with everything else
        b.Click(BattleForm.BTNMENU_PATH);
        b.Host.RunSeconds(0.4);
        b.Host.Click(Panel()!.homeBtn!.Node);
        Assert.True(b.Host.RunUntil(() => !b.Form.gameObject.ActiveSelf, 120));
        Assert.Empty(boss.FallingBlocks);
        Assert.Equal(0, boss.BlockWarnings);
        Assert.Equal(0, b.UsedInBattlePools());
    }
}

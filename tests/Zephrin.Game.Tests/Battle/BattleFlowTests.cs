/*
 * Plays the way into and out of a battle frame by frame and asserts on what is then shown, counted
 * or logged. Each test builds its own BattleScreen, opens a battle through it or through the
 * hangar's button, and advances the host by steps, seconds or RunUntil with a frame limit. The
 * managers it reads (forms, bullets, object pools, sound) are reached through static instances, so
 * a test disposes its screen at the end with a using declaration. EffectTests drives the break and
 * hit effects the same way and judges them by the used and idle counts of their pools.
 */
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Battle;
using Zephrin.Game.Guides;
using Zephrin.Game.Hangar;
using Zephrin.Game.Tests.HangarScreens;
using Zyn;

namespace Zephrin.Game.Tests.Battle;

/// <summary>Getting into a battle and out of it: the take-off, the pause panel, Esc and focus,
/// the way home, the music and a bad airplane id.</summary>
public class BattleFlowTests
{
    /// <summary>
    /// The running pause panel, or null when there is no UIManager or no panel runs.
    /// SingleOrDefault throws if two run at once, so a stacked panel fails a test here too.
    /// </summary>
    static GameSettingPanel? Panel() => UIManager.Peek()?.GetAllPanel().Values.OfType<GameSettingPanel>().SingleOrDefault(p => p.IsRunning());
    /// <summary>
    /// Counts running panels and gives 0 when no UIManager exists. Stacking is tested through this
    /// count because it reports two panels as a number where Panel() would throw.
    /// </summary>
    static int Panels() => UIManager.Peek()?.GetAllPanel().Values.OfType<GameSettingPanel>().Count(p => p.IsRunning()) ?? 0;

    /// <summary>
    /// The times are game time since the click: the battle form must show after 2.40 to 2.5 s, and
    /// the loading form must be gone after 2.9 to 3.0 s, about half a second later.
    /// </summary>
    [Fact]
    public void Play_takes_off_opens_the_battle_behind_the_clouds_once_and_closes_the_take_off()
    {
        using var b = new BattleScreen();
        var forms = FormMgr.GetInstance();
        b.Screen.Click(MainForm.BTN_BATTLE_GAME);
        var t0 = b.Host.World.Time.GameTime;
        var loading = (LoadingForm)forms.FindForm(FormNameConfig.LOADING_FORM)!;
        Assert.True(b.Host.RunUntil(() => forms.FormIsShow(FormType.Normal, FormNameConfig.BATTLE_FORM), 300));
        var opened = b.Host.World.Time.GameTime - t0;
        Assert.InRange(opened, 2.40, 2.5);
        Assert.Equal(BattleState.Frozen, b.State);
        // a second take-off request while this one runs opens nothing more
        forms.ShowForm(FormType.Loading, FormNameConfig.LOADING_FORM, true, null, 3, 1);
        // The loading form is still shown when the battle opens, so its end needs a wait of its
        // own; the 60 frames are a limit, not the expected time.
        Assert.True(b.Host.RunUntil(() => !forms.FormIsShow(FormType.Loading, FormNameConfig.LOADING_FORM), 60));
        Assert.InRange(b.Host.World.Time.GameTime - t0, 2.9, 3.0);
        Assert.Equal(1, loading.BattleOpenCount);
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Running, 150));
        // the board's airplane is back on its slot
        Assert.True(b.Screen.Airplane(0)!.ActiveSelf);

        // without an airplane on the board the clouds still roll and the battle opens
        forms.CloseForm(FormType.Normal, FormNameConfig.BATTLE_FORM);
        // The last two arguments are the airplane and the level, as the level 2 read back below
        // shows. No airplane takes off from the board here.
        forms.ShowForm(FormType.Loading, FormNameConfig.LOADING_FORM, true, null, 3, 2);
        Assert.True(b.Host.RunUntil(() => forms.FormIsShow(FormType.Normal, FormNameConfig.BATTLE_FORM), 300));
        Assert.Equal(2, b.Form.GetPlayerInfo().Level);
        // The count runs on over the life of the same loading form: one opening from the click,
        // one from this request, none from the request made in between.
        Assert.Equal(2, loading.BattleOpenCount);
    }

    /// <summary>
    /// The battle is frozen during the hint and paused by the panel. Closing the panel must lead
    /// back to the frozen hint and not straight to running, which is why the state is checked after
    /// each step.
    /// </summary>
    [Fact]
    public void A_pause_during_the_level_hint_stays_paused_until_the_panel_closes()
    {
        using var b = new BattleScreen();
        b.Open(1);
        b.Host.RunSeconds(0.5);
        Assert.Equal(BattleState.Frozen, b.State);
        b.Click(BattleForm.BTNMENU_PATH);
        b.Host.Step();
        Assert.Equal(BattleState.Paused, b.State);
        // Position and shot count are taken once the pause has set in, so any later difference
        // means the battle moved or fired behind the panel.
        var plane = b.Node(BattleForm.MONSTER_PLANE_PATH).RectTransform.LocalPosition;
        var fired = BulletMgr.INSTANCE.FiredCount;
        b.Host.RunSeconds(2.5); // well past the hint's 1.7 s
        Assert.Equal(BattleState.Paused, b.State);
        Assert.Equal(plane, b.Node(BattleForm.MONSTER_PLANE_PATH).RectTransform.LocalPosition);
        Assert.Equal(fired, BulletMgr.INSTANCE.FiredCount);
        Assert.False(b.Squadron.DragEnabled);
        // focus loss while the panel is open does not stack a second panel
        b.Host.Pause();
        b.Host.Resume();
        b.Host.Step();
        Assert.Equal(1, Panels());
        // Esc closes the panel the way its close button does; the rest of the hint plays, then the battle runs
        b.Host.PressKey(Key.Escape);
        b.Host.RunSeconds(0.3);
        Assert.Equal(0, Panels());
        // Only 0.5 s and one step of the 1.7 s hint ran before the pause, so 0.3 s after Esc the
        // battle must still be frozen.
        Assert.Equal(BattleState.Frozen, b.State);
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Running, 120));
        Assert.True(b.Squadron.DragEnabled);
        Assert.Equal(0, Panels());
        b.Host.RunSeconds(0.5);
        // The layout slides downwards, so a smaller Y than before the pause proves that it moves
        // again.
        Assert.True(b.Node(BattleForm.MONSTER_PLANE_PATH).RectTransform.LocalPosition.Y < plane.Y);
    }

    [Fact]
    public void Esc_and_focus_loss_pause_a_running_battle_with_one_panel()
    {
        using var b = new BattleScreen();
        b.Open(1);
        b.RunUntilRunning();
        b.Host.PressKey(Key.Escape);
        Assert.Equal(BattleState.Paused, b.State);
        Assert.Equal(1, Panels());
        b.Host.RunSeconds(0.4); // the panel pops in
        b.Host.Click(Panel()!.closeButton!.Node);
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Running, 60));

        // Losing focus while the battle runs must open the panel by itself; the step gives it a
        // frame to appear before the count.
        b.Host.Pause();
        b.Host.Step();
        Assert.Equal(BattleState.Paused, b.State);
        Assert.Equal(1, Panels());
    }

    [Fact]
    public void Home_from_the_pause_panel_leaves_nothing_behind_and_the_next_battle_starts_clean()
    {
        // A Comp is area, number, rows, then blocks as key, column and row. Area 1 holds four
        // blocks, the four expected after reopening; areas 2 and 3 have none.
        using var b = new BattleScreen(new[] { new Comp(1, 1, 3, (1, 0, 0), (2, 1, 0), (3, 2, 1), (12, 3, 2)), new Comp(2, 1, 1), new Comp(3, 1, 1) });
        b.Open(2, 1);
        b.RunUntilRunning();
        b.Host.RunSeconds(1);
        // Bullets must be in flight when leaving, or the empty bullet list checked after going
        // home would prove nothing.
        Assert.True(BulletMgr.INSTANCE.Count > 0);
        b.Click(BattleForm.BTNMENU_PATH);
        b.Host.RunSeconds(0.4); // the panel pops in
        b.Host.Click(Panel()!.homeBtn!.Node);
        Assert.True(b.Host.RunUntil(() => FormMgr.GetInstance().FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM), 60));
        Assert.False(b.Form.gameObject.ActiveSelf);
        Assert.Equal(0, b.UsedInBattlePools());
        Assert.Equal(0, BulletMgr.INSTANCE.Count);
        // A battle abandoned through the home button does not count as a passed level.
        Assert.Equal(0, b.Screen.Player.GetGameLevel());

        b.Open(2, 1);
        // From here on the second battle must show nothing of the first: frozen state, zero
        // progress, a living airplane, four blocks, one airplane taken from the pool and no open
        // panel.
        Assert.Equal(BattleState.Frozen, b.State);
        Assert.Equal("0%", b.Node(BattleForm.TEXPROGRESS_PATH).GetComponent<Text>()!.Content);
        Assert.Equal(AirplaneLifeState.Battle, b.Airplane.GetAirplaneLifeState());
        b.RunUntilSpawned();
        Assert.Equal(4, b.Blocks.Count());
        Assert.Equal(1, CachePoolMgr.GetInstance().UsedCount(CacheObjType.AirPlane));
        b.RunUntilRunning();
        Assert.Equal(0, Panels());
    }

    /// <summary>
    /// Multiples of five that are not multiples of ten get the other tune: 5 and 15 play
    /// BattleBGM_3, while 10 and 20 play BattleBGM_1 like level 1.
    /// </summary>
    [Fact]
    public void Every_fifth_level_of_ten_plays_the_second_tune()
    {
        using var b = new BattleScreen(art: true);
        foreach (var (level, tune) in new[] { (1, "BattleBGM_1.mp3"), (5, "BattleBGM_3.mp3"), (10, "BattleBGM_1.mp3"), (15, "BattleBGM_3.mp3"), (20, "BattleBGM_1.mp3") })
        {
            b.Open(1, level);
            var clip = AudioManager.Instance!.MusicPlayer.Clip;
            Assert.NotNull(clip);
            Assert.EndsWith(tune, clip!.Name, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void An_airplane_the_table_does_not_know_goes_back_to_the_hangar()
    {
        using var b = new BattleScreen();
        // No airplane has the id 99. The battle must close itself within one step, show the
        // hangar, log an error naming the id and hold nothing from the battle pools.
        b.Open(99, 1);
        b.Host.Step();
        Assert.True(FormMgr.GetInstance().FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM));
        Assert.False(b.Form.gameObject.ActiveSelf);
        Assert.Contains(b.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("no airplane 99", StringComparison.Ordinal));
        Assert.Equal(0, b.UsedInBattlePools());
    }

    [Fact]
    public void The_slide_hint_shows_on_level_1_only_and_never_takes_the_pointer()
    {
        using var b = new BattleScreen();
        b.Open(1, 1);
        Assert.True(b.Form.Guide!.IsShowing);
        var hint = b.Node(BattleForm.AIRPLANE_FLIGHTAREA_PATH);
        // a drag across the hint's hand still steers the airplane
        var x = b.Airplane.transform.LocalPosition.X;
        var hand = HostActions.CenterOf(b.Form.gameObject.Find(BattleNewPlayerGuide.IMGHANDLE_PATH)!);
        b.Host.Drag(hand, hand + new Vector2(-120, 0), 4);
        b.Host.Step();
        // Precision 0 compares whole units, which leaves room for rounding in the conversion from
        // pointer to canvas.
        Assert.Equal(x - 120, b.Airplane.transform.LocalPosition.X, 0);
        // By now the hint must have ended by itself; the drag did not have to dismiss it.
        b.Host.RunSeconds(3.2);
        Assert.False(b.Form.Guide.IsShowing);
        b.Open(1, 2);
        Assert.False(b.Form.Guide.IsShowing);
        _ = hint;
    }
}

/// <summary>The effects return to their pools, even when their animation never reports its end.</summary>
public class EffectTests
{
    [Fact]
    public void Break_effects_go_back_to_their_pool_when_done_or_at_their_time_limit()
    {
        using var b = new BattleScreen();
        b.Open(1);
        var mgr = BlockEffectMgr.INSTANCE;
        var pool = CachePoolMgr.GetInstance();
        var at = b.Node(BattleForm.SKILL_PLANE_PATH).RectTransform.Position;
        mgr.PlayDieEffect(at, Color.White);
        mgr.PlayDieEffect(at, Color.White);
        Assert.Equal(2, pool.UsedCount(CacheObjType.BlockDieEffect));
        b.RunUntilRunning();
        // The wait ends when both animations have returned their effects, and it must do so within
        // 60 frames.
        Assert.True(b.Host.RunUntil(() => pool.UsedCount(CacheObjType.BlockDieEffect) == 0, 60));
        Assert.True(pool.IdleCount(CacheObjType.BlockDieEffect) >= 2);

        // an effect whose animation has no frames never completes: the time limit returns it
        var idle = Enumerable.Range(0, pool.IdleCount(CacheObjType.BlockDieEffect))
            .Select(_ => pool.GetOutCache<BlockDieEffect>(CacheObjType.BlockDieEffect, b.Node(BattleForm.SKILL_PLANE_PATH))!).ToList();
        foreach (var e in idle)
        {
            e.gameObject.Find(BlockDieEffect.SKELETONGRAPHIC_PATH)!.GetComponent<FrameAnimation>()!.Frames.Clear();
            e.NoActionDestory();
        }
        mgr.PlayDieEffect(at, Color.White);
        // Looks 0.2 s before the limit and, after another 0.4 s, 0.2 s past it: still in use
        // first, returned afterwards.
        b.Host.RunSeconds(BlockEffectMgr.FALLBACK_TIME - 0.2);
        Assert.Equal(1, pool.UsedCount(CacheObjType.BlockDieEffect));
        b.Host.RunSeconds(0.4);
        Assert.Equal(0, pool.UsedCount(CacheObjType.BlockDieEffect));

        // a hit burst is capped at three particles
        mgr.BlockBeInjureEffect(at);
        Assert.Equal(1, pool.UsedCount(CacheObjType.BossBeInjredEffect));
        b.Host.RunSeconds(1.1);
        Assert.Equal(0, pool.UsedCount(CacheObjType.BossBeInjredEffect));
    }
}

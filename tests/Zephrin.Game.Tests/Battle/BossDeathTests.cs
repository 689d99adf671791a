/*
 * Tests the timed sequence that plays when a boss dies: its blasts, coin showers, boxes and end,
 * and how it reacts to Pause, Play and Kill. Death() opens a headless world and connects a
 * BossDeathSequence to a Stage, which records calls with their frame. The tests start the
 * sequence, run the world for a set time and compare the recorded frames and counts.
 */
using System.Numerics;
using Zephrin.Engine;
using Zephrin.Game.Battle;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.Battle;

public class BossDeathTests
{
    /// <summary>
    /// Has no behaviour of its own; the sequence is given a component on a node of the test world.
    /// </summary>
    sealed class Host : Component { }

    /// <summary>A battlefield that notes what the death drops and plays, with the frame it happened in.</summary>
    sealed class Stage : IBossDeathStage
    {
        /// <summary>
        /// Settable, so that a test can move the boss while its death is playing.
        /// </summary>
        public Vector3 BossWorldPosition { get; set; } = new(0.5f, 2f, 0f);
        public readonly List<(int Frame, Vector3 At)> Coins = new();
        public readonly List<(int Frame, AirDropType Kind)> Boxes = new();
        public readonly List<(int Frame, int Fire)> Fires = new();
        public readonly List<int> Breaks = new(), Ends = new();
        public void DropBox(AirDropType kind, Vector3 at) => Boxes.Add((Time.frameCount, kind));
        public void DropCoin(Vector3 at) => Coins.Add((Time.frameCount, at));
        public void PlayFire(int index) => Fires.Add((Time.frameCount, index));
        public void PlayBreak(Vector3 at) => Breaks.Add(Time.frameCount);
        public void Finish() => Ends.Add(Time.frameCount);
    }

    /// <summary>
    /// The world is created first because the node and the frame counter belong to it. The caller
    /// has to dispose the returned host.
    /// </summary>
    static (HeadlessHost, Stage, BossDeathSequence) Death()
    {
        var host = new HeadlessHost();
        var stage = new Stage();
        var death = new BossDeathSequence(stage, new Node("Showers").AddComponent<Host>());
        return (host, stage, death);
    }

    [Fact]
    public void The_death_blasts_five_times_drops_36_coins_and_two_boxes_and_ends_after_255_seconds()
    {
        var (host, stage, death) = Death();
        using var _ = host;
        var t0 = Time.frameCount;
        death.Start();
        host.RunFrames(60);
        // One second has passed, so only some of the blasts have gone off and the later ones must
        // read the new position.
        stage.BossWorldPosition = new Vector3(-3f, 1f, 0f); // the showers keep the place they started at; later ones follow the boss
        host.RunSeconds(3);

        double Sec(int frame) => (frame - t0) / 60.0;
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, stage.Fires.Select(f => f.Fire));
        Assert.All(stage.Fires.Zip(BossDeathSequence.BlastTimes), p => Assert.Equal(p.Second, Sec(p.First.Frame), 0.05));
        Assert.Equal(new[] { AirDropType.NormalAirDrop, AirDropType.GoldAirDrop }, stage.Boxes.Select(b => b.Kind));
        var end = Assert.Single(stage.Ends);
        // 2.55 seconds are 153 frames at 60 a second; the tolerance of 0.05 allows three frames
        // either way.
        Assert.Equal(2.55, Sec(end), 0.05);
        // The break plays once, in the same frame as the end.
        Assert.Equal(new[] { end }, stage.Breaks);
        Assert.Equal(36, stage.Coins.Count);
        Assert.All(stage.Coins.Where(c => Sec(c.Frame) < 1.0), c => Assert.InRange(c.At.X, -0.5f, 1.5f));
        // Coins between 1.0 and 1.25 seconds are left unchecked, as a shower begun at the old
        // place may still be falling then.
        Assert.All(stage.Coins.Where(c => Sec(c.Frame) > 1.25), c => Assert.InRange(c.At.X, -4f, -2f));
        Assert.False(death.IsRunning);
    }

    [Fact]
    public void A_paused_death_freezes_its_blasts_while_falling_coins_go_on_and_resumes_to_its_end()
    {
        var (host, stage, death) = Death();
        using var _ = host;
        death.Start();
        host.RunSeconds(0.7);
        death.Pause();
        // With the 0.7 seconds before it, this passes the normal end at 2.55, so an end that
        // ignored the pause would show up.
        host.RunSeconds(2);
        Assert.Equal(2, stage.Fires.Count);
        Assert.Equal(7 + 1 + 7, stage.Coins.Count); // the second shower finished falling during the pause
        Assert.Empty(stage.Ends);
        death.Play();
        // 1.85 seconds of the sequence are left, so three are enough. The total of 36 coins shows
        // that the pause neither lost nor repeated a shower.
        host.RunSeconds(3);
        Assert.Single(stage.Ends);
        Assert.Equal(36, stage.Coins.Count);
    }

    [Fact]
    public void A_killed_death_never_ends_the_fight_even_when_a_later_battle_resumes_it()
    {
        var (host, stage, death) = Death();
        using var _ = host;
        death.Start();
        host.RunSeconds(1.0);
        death.Pause();   // the player loses or goes home during the death
        death.Kill();    // the battle's teardown
        // Counted after Kill, so that any coin dropped later makes the last comparison fail.
        var coins = stage.Coins.Count;
        death.Play();    // the next battle's resume
        // Well beyond the 1.55 seconds that were left, so a sequence revived by Play would have
        // reached its end.
        host.RunSeconds(5);
        Assert.Empty(stage.Ends);
        Assert.Single(stage.Boxes);
        Assert.Equal(coins, stage.Coins.Count); // the falling shower stopped too
        Assert.False(death.IsRunning);
    }
}

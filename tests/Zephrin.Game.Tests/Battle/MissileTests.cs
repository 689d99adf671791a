/*
 * Plays small hand-built levels to follow missiles from warning to launch, fall, hit or recycling.
 * The tests place a marker cell in a component, wait on the warning and missile counts of
 * MissileControl, and then compare positions, battle state and log lines. Scripted input and state
 * snapshots go through ScriptRunner, while pausing and leaving use key presses and clicks. Order
 * matters throughout: the battle must be running before anything is counted, and a warning must
 * exist before its missile can.
 */
using System.Text.Json.Nodes;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Battle;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.Battle;

/// <summary>Missiles: their warnings, where they fall, the airplane they kill, and the end of a battle.</summary>
public class MissileTests
{
    /// <summary>
    /// Values the tests store in a component's Missiles map, keyed by column and row, to choose
    /// between a missile that keeps its cell's column and one that takes the airplane's.
    /// </summary>
    const int Normal = 17, Tracking = 18;

    static MissileControl Missiles(BattleScreen b) => b.Field.MissileControl;

    /// <summary>
    /// Runs the script to its end before taking the snapshot, so a script with holds and waits
    /// moves the battle on first. With the default empty script it only reads the state. A failing
    /// script fails the test with its own message.
    /// </summary>
    static JsonObject Dump(BattleScreen b, string script = "")
    {
        var runner = new ScriptRunner(b.Host);
        var run = runner.Run(ScriptParser.Parse(script));
        Assert.True(run.Success, run.Message);
        return (JsonObject)runner.Dump()["battle"]!;
    }

    static int[] Ints(JsonNode? n) => n!.AsArray().Select(x => (int)x!).ToArray();

    /// <summary>
    /// The third case separates the final position from earlier ones: holding Left for 1 s reaches
    /// column 0, as the second case shows, and the short move Right then ends in column 1, where
    /// the missile must fall.
    /// </summary>
    [Theory]
    // missile, its cell's column, what the player does during the warning, the column it falls in
    [InlineData(Normal, 3, "hold Left 1", 3)]
    [InlineData(Tracking, 3, "hold Left 1", 0)]
    [InlineData(Tracking, 3, "hold Left 1\nwait 0.6\nhold Right 0.15", 1)]
    [InlineData(Tracking, 0, "hold Right 1", 4)]
    public void A_missile_falls_in_its_column_or_in_the_one_the_airplane_held_when_the_warning_ended(int missile, int column, string script, int lands)
    {
        // A cell is written as type, column, row, and the Missiles key repeats that column and
        // row, so both have to name the same place.
        using var b = new BattleScreen(new[]
        {
            new Comp(1, 1, 1, (0, column, 0)) { Missiles = new Dictionary<(int, int), int> { [(column, 0)] = missile } },
            new Comp(2, 1, 1), new Comp(3, 1, 1),
        }, planes: BombTests.Plane(1, 1, 1));
        b.Open(1);
        b.RunUntilRunning();
        Assert.True(b.Host.RunUntil(() => Missiles(b).WarningCount == 1, 60 * 3), "the marker did not launch a warning");
        var warningAt = b.Host.World.Time.GameTime;
        Assert.Equal(new[] { column }, Ints(Dump(b)["warningColumns"]));

        // The script has to finish inside the warning: the longest one takes 1 + 0.6 + 0.15 = 1.75
        // s, which leaves the warning still pending at 2.5 s total.
        var during = Dump(b, script);
        Assert.Equal(1, (int)during["warnings"]!);
        Assert.Equal(0, (int)during["missiles"]!);
        Assert.True(b.Host.RunUntil(() => Missiles(b).MissileCount == 1, 60 * 3));
        // five blinks of 0.5 s each way
        Assert.Equal(2.5, b.Host.World.Time.GameTime - warningAt, 1);
        var launched = Dump(b);
        Assert.Equal(0, (int)launched["warnings"]!);
        Assert.Equal(new[] { lands }, Ints(launched["missileColumns"]));
        // The airplane's column comes from the same snapshot as the missile's column, so both
        // describe the moment of launch.
        var airplaneColumn = Missiles(b).ColumnOf((float)(double)launched["airplane"]!["x"]!);
        var m = Missiles(b).Missiles.Single();
        var x = m.transform.LocalPosition.X;
        Assert.True(m.transform.LocalPosition.Y > Missiles(b).MissilePlane.RectTransform.Rect.Height / 2f, "a missile starts above the field");

        // it falls straight down; the airplane stood in its column only when it was tracked
        var straight = true;
        var hit = b.Host.RunUntil(() =>
        {
            // The position is read only while the missile is counted, and one frame off its column
            // leaves the flag false for good.
            if (Missiles(b).MissileCount == 1) straight &= m.transform.LocalPosition.X == x;
            return b.State == BattleState.Failed || Missiles(b).MissileCount == 0;
        }, 60 * 3);
        Assert.True(hit);
        Assert.True(straight);
        // In the normal case the player has moved from the marker's column, so the columns must
        // differ and the airplane survives. In the tracking cases they must match and the battle
        // must fail.
        Assert.Equal(missile == Tracking, airplaneColumn == lands);
        Assert.Equal(missile == Tracking, b.State == BattleState.Failed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_missile_passes_a_shielded_airplane_and_kills_an_unshielded_one_once(bool shielded)
    {
        // a shield pickup comes down the airplane's column first when shielded; then a normal missile
        var cells = shielded ? new[] { (16, 2, 0), (0, 2, 7) } : new[] { (0, 2, 7) };
        using var b = new BattleScreen(new[]
        {
            new Comp(1, 1, 8, cells) { Missiles = new Dictionary<(int, int), int> { [(2, 7)] = Normal } },
            new Comp(2, 1, 1), new Comp(3, 1, 1),
        }, planes: BombTests.Plane(1, 1, 1));
        b.Open(1);
        b.RunUntilRunning();
        Assert.True(b.Host.RunUntil(() => Missiles(b).MissileCount == 1, 60 * 12));
        // The shield has to be active still when the missile launches, otherwise the shielded case
        // would prove nothing.
        if (shielded) Assert.True(b.Squadron.Skills.GetDropItemInfo(DropItemsType.SkillShield) > 0, "no shield");
        var m = Missiles(b).Missiles.Single();
        var airplaneY = b.Airplane.transform.Position.Y;
        var passed = false;
        // The outcome of the wait is not asserted here; the checks below decide. The flag records
        // that the missile was still alive more than 1 unit below the airplane, which a missile
        // used up by the hit could not be.
        b.Host.RunUntil(() =>
        {
            passed |= m.transform.Position.Y < airplaneY - 1f && Missiles(b).MissileCount == 1;
            return Missiles(b).MissileCount == 0 || b.State == BattleState.Failed;
        }, 60 * 3);
        // Extra frames give a repeated death time to show up in the log before the lines are
        // counted.
        b.Host.RunFrames(10);
        // Matches the whole log message exactly, so rewording it in the game breaks this count.
        var deaths = b.Log.Lines.Count(l => l.Message == "飞机死亡!!");
        if (shielded)
        {
            Assert.True(passed, $"the missile did not fall past the shielded airplane: {m.transform.Position.Y} vs {airplaneY}, {Missiles(b).MissileCount}");
            Assert.Equal(0, deaths);
            Assert.Equal(0, Missiles(b).MissileCount); // gone at the recycling point below the field
            Assert.NotEqual(BattleState.Failed, b.State);
        }
        else
        {
            Assert.Equal(1, deaths);
            Assert.Equal(BattleState.Failed, b.State);
            Assert.Equal(AirplaneLifeState.Die, b.Airplane.GetAirplaneLifeState());
        }
    }

    [Fact]
    public void A_pause_lets_a_warning_end_but_holds_its_missile_and_leaving_takes_pending_warnings_away()
    {
        // level 1: two normal missiles far apart; level 2: nothing
        using var b = new BattleScreen(new[]
        {
            new Comp(1, 1, 9, (0, 0, 0), (0, 4, 8)) { Missiles = new Dictionary<(int, int), int> { [(0, 0)] = Normal, [(4, 8)] = Normal } },
            new Comp(2, 1, 1), new Comp(3, 1, 1), new Comp(1, 2, 1),
        }, planes: BombTests.Plane(1, 1, 1), levels: new[] { "0,1,1,1", "1,1,1,1", "2,2,1,1" });
        b.Open(1, 1);
        b.RunUntilRunning();
        Assert.True(b.Host.RunUntil(() => Missiles(b).WarningCount == 1, 60 * 3));

        // paused, the warning still runs out and launches its missile, which waits
        b.Host.PressKey(Key.Escape);
        Assert.Equal(BattleState.Paused, b.State);
        // Longer than the 2.5 s warning, so the missile must have launched during the pause.
        b.Host.RunSeconds(3);
        Assert.Equal(1, Missiles(b).MissileCount);
        var m = Missiles(b).Missiles.Single();
        var y = m.transform.LocalPosition.Y;
        b.Host.RunSeconds(0.5);
        Assert.Equal(y, m.transform.LocalPosition.Y);
        b.Host.Click(b.Form.SettingPanel!.resumeBtn!.Node);
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Running, 60), "resume: " + b.State);
        b.Host.RunFrames(2);
        Assert.True(m.transform.LocalPosition.Y < y, "the missile falls again");

        // the second warning is running when the player goes home
        Assert.True(b.Host.RunUntil(() => Missiles(b).WarningCount == 1, 60 * 8));
        b.Host.PressKey(Key.Escape);
        b.Host.RunSeconds(0.5); // the panel pops in
        Assert.Equal(1, Missiles(b).WarningCount);
        b.Host.Click(b.Form.SettingPanel!.homeBtn!.Node);
        // The failure text is an ordinary argument and is built even when the wait succeeds, so
        // everything it reads must still be reachable after the form has changed.
        Assert.True(b.Host.RunUntil(() => FormMgr.GetInstance().FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM), 60), $"{b.State} {b.Form.gameObject.ActiveSelf} " + new ScriptRunner(b.Host).Dump()["forms"]!.ToJsonString() + string.Join("\n", b.Log.Lines.TakeLast(10).Select(l => l.Message)));
        Assert.Equal(0, CachePoolMgr.GetInstance().UsedCount(CacheObjType.MissileCoordinates));

        b.Open(1, 2);
        b.RunUntilRunning();
        // Again longer than a warning: one left over from the first level would have launched a
        // missile by now, and the counts below would show it.
        b.Host.RunSeconds(3);
        var next = Dump(b);
        Assert.Equal(0, (int)next["missiles"]!);
        Assert.Equal(0, (int)next["warnings"]!);
        Assert.Equal(0, (int)next["pools"]!["Missile"]!);
        Assert.Equal(0, (int)next["pools"]!["MissileCoordinates"]!);
    }
}

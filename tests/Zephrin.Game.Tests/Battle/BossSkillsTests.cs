/*
 * Runs the boss's skill tree against a stage that records calls instead of showing anything, and
 * checks their order, slots and timing. Boss gives the skills their row and hit points, builds the
 * tree and hands it to a TreeDriver on a node, which the host then runs. The tests read only the
 * stage's log, where each entry carries its frame.
 */
using System.Numerics;
using Zephrin.Engine;
using Zephrin.Game.Battle;

namespace Zephrin.Game.Tests.Battle;

public class BossSkillsTests
{
    /// <summary>A battlefield that notes what the boss's skills do, with the frame of each.</summary>
    sealed class Stage : IBossStage
    {
        public Vector3 LocalPosition { get; set; } = new(0, 600, 0);
        public float AirplaneX => 0;
        public readonly List<(int Frame, string What, int Slot, float Value)> Log = new();
        int _dir = 1;
        /// <summary>
        /// Moves 10 units a call and turns at the edges: from 0 the 40th call reaches 400 and flips
        /// the direction, so the next gives 390. The clamp keeps x within -400 to 400.
        /// </summary>
        public Vector3 Patrol()
        {
            var x = Math.Clamp(LocalPosition.X + _dir * 10, -400, 400);
            if (Math.Abs(x) >= 400) _dir = -_dir;
            LocalPosition = LocalPosition with { X = x };
            return LocalPosition;
        }
        public void SetWarning(bool on) { }
        public void ShowBlockWarning(int slot, float seconds) => Log.Add((Time.frameCount, "warn", slot, seconds));
        /// <summary>
        /// The kind becomes part of the name, as in "block1", so the tests match on the prefix.
        /// </summary>
        public void PlaceBlock(int slot, int kind, float hp) => Log.Add((Time.frameCount, "block" + kind, slot, hp));
        public void ClearBlocks() => Log.Add((Time.frameCount, "clear", -1, 0));
        public void LaunchMissile(int slot) => Log.Add((Time.frameCount, "missile", slot, 0));
    }

    static readonly Dictionary<string, float> Row = new()
    {
        ["MoveDelay"] = 0.2f, ["MoveSpeed"] = 50f, ["CubeDelay"] = 1.2f, ["CubeNums"] = 3, ["CubeSpeed"] = 1f, ["SprintNum"] = 2,
    };

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    static (HeadlessHost Host, Stage Stage, BossSkills Skills) Boss()
    {
        var host = new HeadlessHost();
        var stage = new Stage();
        var skills = new BossSkills(stage, new Vector2(400, 900), 600);
        skills.SetFight(new BossSkillData(Row), 1000f);
        new Node("Boss").AddComponent<TreeDriver>().Tree = skills.BuildTree();
        return (host, stage, skills);
    }

    [Fact]
    public void After_the_charge_three_different_columns_blink_then_hold_blocks_and_two_missiles_follow()
    {
        var (host, stage, _) = Boss();
        using var _h = host;
        host.RunSeconds(12);

        var warnings = stage.Log.Where(l => l.What == "warn").Take(3).ToList();
        Assert.Equal(3, warnings.Select(w => w.Slot).Distinct().Count());
        Assert.All(warnings, w => Assert.Equal(1.2f, w.Value));
        var blocks = stage.Log.Where(l => l.What.StartsWith("block")).Take(3).ToList();
        // Both sides are sorted because only the set of columns must match, not the order of
        // placing.
        Assert.Equal(warnings.Select(w => w.Slot).Order(), blocks.Select(b => b.Slot).Order());
        // With 1000 hit points for the boss, this is 4 to 23 percent of them.
        Assert.All(blocks, b => Assert.InRange(b.Value, 40f, 230f));
        // The 1.2 s warning is 72 frames, with one frame allowed either way.
        Assert.All(blocks, b => Assert.InRange(b.Frame - warnings[0].Frame, 71, 73));
        var missiles = stage.Log.Where(l => l.What == "missile").Take(2).ToList();
        Assert.Equal(2, missiles.Select(m => m.Slot).Distinct().Count());
        // patrol (about 2 s of frames) separates the blocks from the missiles
        Assert.InRange(missiles[0].Frame - warnings[0].Frame, 110, 130);
    }

    [Fact]
    public void Ending_the_skills_takes_the_warnings_away_before_they_become_blocks()
    {
        var (host, stage, skills) = Boss();
        using var _h = host;
        Assert.True(host.RunUntil(() => stage.Log.Any(l => l.What == "warn"), 2000));
        skills.EndSkills();
        // Longer than the 1.2 s warning, so a block still pending would have been placed by now.
        host.RunSeconds(1.5);
        Assert.Contains(stage.Log, l => l.What == "clear");
        Assert.DoesNotContain(stage.Log, l => l.What.StartsWith("block"));
    }
}

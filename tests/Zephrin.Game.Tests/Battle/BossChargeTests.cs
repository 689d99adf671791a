using System.Numerics;
using Zephrin.Engine;
using Zephrin.Game.Battle;

namespace Zephrin.Game.Tests.Battle;

public class BossChargeTests
{
    /// <summary>A boss walking its row 10 units a step between ±400, with the airplane's column and the warning recorded.</summary>
    sealed class Body : IChargeBody
    {
        public Vector3 LocalPosition { get; set; } = new(0, 600, 0);
        public float AirplaneX { get; set; }
        public bool Warning;
        public int WarningStarts;
        int _dir = 1;
        public Vector3 Patrol()
        {
            var x = LocalPosition.X + _dir * 10;
            if (x >= 400) { x = 400; _dir = -1; } else if (x <= -400) { x = -400; _dir = 1; }
            LocalPosition = LocalPosition with { X = x };
            return LocalPosition;
        }
        public void SetWarning(bool on) { if (on && !Warning) WarningStarts++; Warning = on; }
    }

    static readonly BossSkillData Skills = new(new Dictionary<string, float> { ["MoveDelay"] = 0.5f, ["MoveSpeed"] = 8f });
    static readonly Vector2 Limit = new(400, 900);

    /// <summary>Ticks the charge once a frame until it is over (or <paramref name="maxTicks"/>), noting each tick's position and warning.</summary>
    static List<(Vector3 Pos, bool Warning)> Run(HeadlessHost host, BossCharge charge, Body body, int maxTicks = 2000, Func<int, bool>? stopAt = null)
    {
        var ticks = new List<(Vector3, bool)>();
        for (var i = 0; i < maxTicks; i++)
        {
            host.Step();
            var done = charge.Execute();
            ticks.Add((body.LocalPosition, body.Warning));
            if (done || stopAt?.Invoke(i) == true) break;
        }
        return ticks;
    }

    [Fact]
    public void The_boss_patrols_to_the_airplanes_column_blinks_dives_to_the_bottom_and_climbs_back()
    {
        using var host = new HeadlessHost();
        var body = new Body { AirplaneX = -250 };
        var charge = new BossCharge(body, Limit, 600, Skills);
        var ticks = Run(host, charge, body);

        // it walks right to the edge, turns, and only stops over the airplane at the far side
        var searchEnd = ticks.FindIndex(t => t.Warning);
        Assert.Equal(400f, ticks.Max(t => t.Pos.X));
        Assert.InRange(ticks[searchEnd].Pos.X, -270f, -230f);
        // then it waits 0.5 s of ticked time, warning on, without moving
        var diveStart = ticks.FindIndex(searchEnd, t => t.Pos.Y < 600);
        Assert.InRange(diveStart - searchEnd, 29, 32);
        Assert.All(ticks.Skip(searchEnd).Take(diveStart - searchEnd - 1), t => Assert.True(t.Warning));
        Assert.False(ticks[diveStart].Warning);
        // the dive goes 80 units a tick down to the bottom and back up to exactly the row, in one column
        Assert.Equal(-900f, ticks.Min(t => t.Pos.Y));
        Assert.Equal(new Vector3(ticks[searchEnd].Pos.X, 600, 0), ticks[^1].Pos);
        Assert.All(ticks.Skip(searchEnd), t => Assert.Equal(ticks[searchEnd].Pos.X, t.Pos.X));
        Assert.Equal(1, body.WarningStarts);
        Assert.False(charge.Busy);
    }

    [Fact]
    public void A_charge_cut_off_in_its_dive_finishes_that_dive_in_the_next_charge_without_leaving_the_warning_on()
    {
        using var host = new HeadlessHost();
        var body = new Body { AirplaneX = 0 };
        var charge = new BossCharge(body, Limit, 600, Skills);
        Run(host, charge, body, stopAt: _ => body.LocalPosition.Y < 0);
        charge.Destory();
        Assert.False(body.Warning);
        var cutAt = body.LocalPosition.Y;

        body.AirplaneX = body.LocalPosition.X + 100; // the next search walks over to the airplane
        var next = Run(host, charge, body);
        // the leftover dive resumes where it stopped, with no second trip to the bottom after it
        var resumed = next.FindIndex(t => t.Pos.Y != cutAt);
        Assert.True(next[resumed].Pos.Y < cutAt);
        Assert.Equal(1, next.Zip(next.Skip(1)).Count(p => p.First.Pos.Y == -900 && p.Second.Pos.Y > -900));
        Assert.False(next[^1].Warning);
        Assert.Equal(600f, next[^1].Pos.Y);
    }
}

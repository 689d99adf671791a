/*
 * Drives a battle through simulated gamepad input and checks the airplane, the battle state and
 * the settings panel that a pause brings up. Each test opens level 1 on its own BattleScreen and
 * waits until the battle runs, because input is only measured from there. Steering is judged by
 * how far the airplane's local X moves in a fixed time, pausing by the state together with the
 * number of running panels.
 */
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Battle;
using Zephrin.Game.Guides;
using Zyn;

namespace Zephrin.Game.Tests.Battle;

/// <summary>The gamepad in a battle: the stick and the D-pad steer like the keys, Start pauses and resumes, and an unplugged pad lets go.</summary>
public class GamepadBattleTests
{
    /// <summary>
    /// Counts running settings panels only, and gives 0 when no UIManager exists yet.
    /// </summary>
    static int Panels() => UIManager.Peek()?.GetAllPanel().Values.OfType<GameSettingPanel>().Count(p => p.IsRunning()) ?? 0;

    [Fact]
    public void The_stick_steers_at_the_speed_of_its_tilt_and_the_d_pad_like_the_keys()
    {
        using var b = new BattleScreen();
        b.Open(1);
        b.RunUntilRunning();
        float X() => b.Airplane.transform.LocalPosition.X;

        var x0 = X();
        b.Host.HoldStick(new Vector2(0.5f, 0), 0.2);
        var byStick = X() - x0;
        x0 = X();
        b.Host.HoldKey(Key.Left, 0.2);
        var byKey = X() - x0;
        x0 = X();
        b.Host.PadButtonDown(PadButton.DPadRight);
        b.Host.RunSeconds(0.2);
        b.Host.PadButtonUp(PadButton.DPadRight);
        b.Host.Step();
        var byDPad = X() - x0;

        Assert.True(byKey < 0 && byStick > 0, $"key {byKey}, stick {byStick}");
        // The tolerance is absolute, so a ratio of about 0.44 to 0.56 passes.
        Assert.Equal(0.5f, byStick / -byKey, 0.06f);   // half the tilt, half the speed
        Assert.Equal(-byKey, byDPad, 0.06f * -byKey);  // the D-pad is the arrow keys
        // A move cut short at an edge would spoil the distance ratios above.
        Assert.True(Math.Abs(X()) < b.Squadron.Limits.X, "the moves stayed clear of the edges");
    }

    [Fact]
    public void Unplugging_the_pad_mid_steer_stops_the_airplane_and_nothing_else()
    {
        using var b = new BattleScreen();
        b.Open(1);
        b.RunUntilRunning();
        b.Host.PadStick(new Vector2(-1, 0));
        b.Host.RunSeconds(0.1);
        // The stick is still held fully left here, so only the disconnect can end the steering.
        b.Host.PadDisconnected();
        b.Host.Step();
        var x = b.Airplane.transform.LocalPosition.X;
        b.Host.RunSeconds(0.3);
        Assert.Equal(x, b.Airplane.transform.LocalPosition.X);
        Assert.Equal(BattleState.Running, b.State);
        Assert.Equal(0, Panels());
    }

    [Theory]
    [InlineData(PadButton.Start, PadButton.Start)]
    [InlineData(PadButton.B, PadButton.B)]
    [InlineData(PadButton.Start, PadButton.B)]
    public void Start_or_B_pauses_and_either_resumes(PadButton pause, PadButton resume)
    {
        using var b = new BattleScreen();
        b.Open(1);
        b.RunUntilRunning();
        b.Host.PressPadButton(pause);
        Assert.Equal(BattleState.Paused, b.State);
        Assert.Equal(1, Panels());
        b.Host.RunSeconds(0.4); // the panel pops in
        b.Host.PressPadButton(resume);
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Running, 60), b.State.ToString());
        Assert.Equal(0, Panels());
    }
}

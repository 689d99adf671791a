/*
 * Drives keys, pad buttons and the stick through a HeadlessHost and reads the result from the
 * world's InputState after a Step. Most tests call the host directly; the unplugging test instead
 * feeds polled pad states to a GamepadTracker, which turns changes into InputEvents that are
 * injected before the step. The tracker is also tested alone for its dead zone and its button
 * events. The last class runs the same input from a parsed script and watches it with a component.
 */
using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Engine.Tests.Core;

/// <summary>The gamepad through the host's input path: steering, B as Esc, Start as pause, and a pad that goes away.</summary>
public class GamepadInputTests
{
    static InputState Input(HeadlessHost h) => h.World.Input;

    /// <summary>
    /// The axis is the sum of keys, D-pad and stick, clamped to -1..1: 1 + 0.6 ends at 1, while 1 -
    /// 0.25 gives 0.75. A stick at 0.5 comes out as 0.5 because PadStick does not go through the
    /// tracker's dead zone.
    /// </summary>
    public static TheoryData<string, Key[], PadButton[], float, float> Steering => new()
    {
        // case, keys held, pad buttons held, stick x, axis
        { "nothing", new Key[0], new PadButton[0], 0f, 0f },
        { "right arrow", new[] { Key.Right }, new PadButton[0], 0f, 1f },
        { "A key", new[] { Key.A }, new PadButton[0], 0f, -1f },
        { "both arrows cancel", new[] { Key.Left, Key.Right }, new PadButton[0], 0f, 0f },
        { "D-pad left", new Key[0], new[] { PadButton.DPadLeft }, 0f, -1f },
        { "stick half right is half speed", new Key[0], new PadButton[0], 0.5f, 0.5f },
        { "stick and key the same way stay at full", new[] { Key.D }, new PadButton[0], 0.6f, 1f },
        { "stick against the key", new[] { Key.Right }, new PadButton[0], -0.25f, 0.75f },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void TheHorizontalAxisCombinesKeysDPadAndStick(string @case, Key[] keys, PadButton[] pad, float stick, float axis)
    {
        using var h = new HeadlessHost();
        foreach (var k in keys) h.KeyDown(k);
        foreach (var b in pad) h.PadButtonDown(b);
        h.PadStick(new Vector2(stick, 0));
        h.Step();
        Assert.True(Math.Abs(Input(h).HorizontalAxis - axis) < 1e-5, $"{@case}: {Input(h).HorizontalAxis}");
        // The static Input must be read with the world entered, and must agree with the world's
        // own InputState.
        using (h.World.Enter()) Assert.Equal(Input(h).HorizontalAxis, Zephrin.Engine.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void BIsEscAndOnePressIsConsumedOnce()
    {
        using var h = new HeadlessHost();
        h.PadButtonDown(PadButton.B);
        h.Step();
        var s = Input(h);
        Assert.True(s.GetKeyDown(Key.Escape) && s.GetKey(Key.Escape));
        // B shows up as a press of Escape, so taking the press under one name has to take it under
        // the other as well.
        Assert.True(s.ConsumeKeyDown(Key.Escape));
        Assert.False(s.ConsumeKeyDown(Key.Escape));          // a second reader in the frame sees nothing
        Assert.False(s.ConsumePadButtonDown(PadButton.B));    // nor through the button itself
        h.Step();
        Assert.False(s.GetKeyDown(Key.Escape));               // held, no longer pressed
        h.PadButtonUp(PadButton.B);
        h.Step();
        Assert.True(s.GetKeyUp(Key.Escape) && !s.GetKey(Key.Escape));

        // Esc and B pressed in one frame still close one thing
        h.KeyDown(Key.Escape);
        h.PadButtonDown(PadButton.B);
        h.Step();
        // The same rule from the other side: consuming B also uses up the real Esc press of that
        // frame, so one frame cannot close two things.
        Assert.True(s.ConsumePadButtonDown(PadButton.B));
        Assert.False(s.ConsumeKeyDown(Key.Escape));
    }

    [Theory]
    [InlineData(PadButton.Start, true)]
    [InlineData(PadButton.B, true)]
    [InlineData(PadButton.A, false)]
    [InlineData(PadButton.Back, false)]
    public void PauseIsEscBOrStart(PadButton button, bool pauses)
    {
        using var h = new HeadlessHost();
        h.PadButtonDown(button);
        h.Step();
        // The first call uses the press up, so the second is false even for the buttons that
        // pause.
        Assert.Equal(pauses, Input(h).ConsumePauseDown());
        Assert.False(Input(h).ConsumePauseDown());
    }

    [Fact]
    public void UnpluggingThePadMidSteerCentresTheAxisAndReleasesItsButtonsOnly()
    {
        using var h = new HeadlessHost();
        // One tracker lives through all frames, since it finds changes by comparing each state
        // with the one before.
        var tracker = new GamepadTracker();
        var events = new List<InputEvent>();
        // Plays one frame: a null pad means none is connected. The list is cleared first, so
        // afterwards it holds only this frame's events, and they are injected before the step so
        // that the step sees them.
        void Frame(GamepadTracker.State? pad)
        {
            events.Clear();
            tracker.Update(pad, events);
            foreach (var e in events) h.Inject(e);
            h.Step();
        }

        h.KeyDown(Key.Space);
        // The D-pad's 1 and the tilted stick add up to more than 1, so the axis reads exactly 1;
        // both must be dropped for it to fall to 0 on unplugging.
        Frame(new GamepadTracker.State(new HashSet<PadButton> { PadButton.DPadRight, PadButton.X }, new Vector2(0.9f, 0)));
        Assert.Equal(1f, Input(h).HorizontalAxis);
        Frame(null); // unplugged
        // A single event stands for the whole loss: no PadButtonUp comes for X or the D-pad, so
        // the input state itself must release them when it handles the disconnect.
        Assert.Equal(new[] { InputEventKind.PadDisconnected }, events.Select(e => e.Kind));
        Assert.Equal(0f, Input(h).HorizontalAxis);
        Assert.True(Input(h).GetPadButtonUp(PadButton.X) && !Input(h).GetPadButton(PadButton.X));
        Assert.True(Input(h).GetKey(Key.Space), "the keyboard is untouched");
        Frame(null);
        Assert.Empty(events); // nothing more while it stays away

        // plugged back in with the stick tilted: it steers again, nothing else happens
        Frame(new GamepadTracker.State(new HashSet<PadButton>(), new Vector2(-0.6f, 0)));
        Assert.Equal(new[] { InputEventKind.PadStick }, events.Select(e => e.Kind));
        // With a dead zone of 0.2 the tilt of -0.6 becomes -(0.6 - 0.2) / 0.8 = -0.5.
        Assert.Equal(GamepadTracker.ApplyDeadZone(new Vector2(-0.6f, 0)).X, Input(h).HorizontalAxis);
    }

    [Theory]
    [InlineData(0.15f, 0f, 0f)]     // inside the dead zone
    [InlineData(0.2f, 0f, 0f)]      // its edge
    [InlineData(0.6f, 0f, 0.5f)]    // half way out of it
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1.2f, 0f, -1f)]    // a pad that reads past full tilt
    [InlineData(float.NaN, 0f, 0f)]
    public void TheStickDeadZoneIsTakenOut(float x, float y, float expectedX)
    {
        // What lies beyond the 0.2 edge is stretched back over 0..1, so the axis starts from 0
        // without a jump: (0.6 - 0.2) / (1 - 0.2) = 0.5. Readings past full tilt stop at 1, and
        // NaN counts as centred.
        Assert.Equal(expectedX, GamepadTracker.ApplyDeadZone(new Vector2(x, y)).X, 4);
    }

    [Fact]
    public void ButtonChangesBecomeEventsOnce()
    {
        var tracker = new GamepadTracker();
        var events = new List<InputEvent>();
        var held = new HashSet<PadButton> { PadButton.A };
        tracker.Update(new GamepadTracker.State(held, Vector2.Zero), events);
        tracker.Update(new GamepadTracker.State(held, Vector2.Zero), events); // still held: nothing new
        // A new empty set is passed instead of clearing the held one, so the result does not
        // depend on whether the tracker copies the set it was given.
        tracker.Update(new GamepadTracker.State(new HashSet<PadButton>(), Vector2.Zero), events);
        Assert.Equal(new[] { (InputEventKind.PadButtonDown, PadButton.A), (InputEventKind.PadButtonUp, PadButton.A) }, events.Select(e => (e.Kind, e.Pad)));
    }
}

/// <summary>The script commands for the gamepad drive the same input as the host's calls.</summary>
public class GamepadScriptTests
{
    /// <summary>
    /// Keeps the highest axis value and the number of Start presses seen over the run, because both
    /// are back at rest when the script ends. MaxAxis begins at 0, so only tilts to the right
    /// register.
    /// </summary>
    sealed class Recorder : Component
    {
        public float MaxAxis;
        public int Pressed;
        protected internal override void Update()
        {
            MaxAxis = Math.Max(MaxAxis, Zephrin.Engine.Input.GetAxis("Horizontal"));
            if (Zephrin.Engine.Input.GetPadButtonDown(PadButton.Start)) Pressed++;
        }
    }

    [Fact]
    public void PadAndStickCommandsPressAndTiltThenLetGo()
    {
        using var h = new HeadlessHost();
        Recorder rec;
        using (h.World.Enter()) rec = new Node("Recorder").AddComponent<Recorder>();
        // Run returns after both commands have let go: Start was seen pressed in one frame only,
        // and the tilt survives only in the recorded maximum.
        var r = new ScriptRunner(h).Run(ScriptParser.Parse("pad start\nstick 0.75 0 0.5\n"));
        Assert.True(r.Success, r.Message);
        Assert.Equal(1, rec.Pressed);
        Assert.Equal(0.75f, rec.MaxAxis, 4);
        Assert.Equal(0f, h.World.Input.HorizontalAxis); // centred again
    }
}

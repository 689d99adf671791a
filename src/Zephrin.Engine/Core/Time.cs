namespace Zephrin.Engine;

/// <summary>The clock of one world. Game time is scaled by <see cref="TimeScale"/> and a frame
/// counts at most <see cref="MaximumDeltaTime"/> of it (a stall does not fast-forward the game).</summary>
public sealed class TimeState
{
    /// <summary>The default fixed step: 0.02 s (50 steps a second).</summary>
    public const float DefaultFixedDeltaTime = 0.02f;
    /// <summary>The default cap on the game time one frame counts: 0.1 s.</summary>
    public const float DefaultMaximumDeltaTime = 0.1f;
    internal const int MaxFixedStepsPerFrame = 8;

    double _fixedAccumulator;

    /// <summary>Multiplies game time (1: real time, 0: paused); unscaled time goes on. Negative
    /// values are not checked here (<see cref="Time.timeScale"/> clamps them).</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Seconds of game time per fixed step; at most 8 steps run per frame and the backlog
    /// is capped there.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    /// <summary>The most wall seconds one frame counts, before scaling; a longer stall counts as
    /// this much.</summary>
    public float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Wall seconds of this frame, clamped like <see cref="DeltaTime"/> but not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since the world started (scaled).</summary>
    public double GameTime { get; private set; }
    /// <summary>Wall seconds since the world started, each frame clamped like
    /// <see cref="UnscaledDeltaTime"/>.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Game time at the start of the last fixed step.</summary>
    public double FixedTime { get; private set; }
    /// <summary>Wall seconds since start, not clamped and not scaled.</summary>
    public double RealtimeSinceStartup { get; private set; }
    /// <summary>Frames completed since the world started (the first frame sees 0).</summary>
    public int FrameCount { get; private set; }
    internal bool InFixed { get; private set; }
    float _frameDelta;

    internal void BeginFrame(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        RealtimeSinceStartup += realDelta;
        var clamped = (float)Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        _frameDelta = clamped * TimeScale;
        DeltaTime = _frameDelta;
        GameTime += _frameDelta;
        UnscaledTime += clamped;
    }

    internal void AccumulateFixed() => _fixedAccumulator += _frameDelta;

    internal bool TakeFixedStep()
    {
        if (InFixed) { InFixed = false; DeltaTime = _frameDelta; }
        if (_fixedAccumulator + 1e-9 < FixedDeltaTime) return false;
        _fixedAccumulator -= FixedDeltaTime;
        FixedTime += FixedDeltaTime;
        InFixed = true;
        DeltaTime = FixedDeltaTime;
        return true;
    }

    /// <summary>Restores the frame's delta after the fixed steps (also when the per-frame cap ended them).</summary>
    internal void LeaveFixedSteps()
    {
        if (InFixed) { InFixed = false; DeltaTime = _frameDelta; }
    }

    internal void EndFrame()
    {
        if (InFixed) { InFixed = false; DeltaTime = _frameDelta; }
        // never let a backlog of fixed steps build up beyond what one frame may run
        var cap = FixedDeltaTime * MaxFixedStepsPerFrame;
        if (_fixedAccumulator > cap) _fixedAccumulator = cap;
        FrameCount++;
    }
}

/// <summary>The current world's clock, as game code reads it.</summary>
public static class Time
{
    static TimeState S => World.Current?.Time ?? Fallback;
    static readonly TimeState Fallback = new();

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate); 0 without a
    /// world.</summary>
    public static float deltaTime => S.DeltaTime;
    /// <summary>Wall seconds of this frame, clamped but not scaled.</summary>
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>Seconds of game time per fixed step of the current world.</summary>
    public static float fixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    /// <summary>The current world's time scale; negative values are stored as 0.</summary>
    public static float timeScale { get => S.TimeScale; set => S.TimeScale = Math.Max(0f, value); }
    /// <summary>Scaled game seconds since the world started.</summary>
    public static float time => (float)S.GameTime;
    /// <summary>Clamped, unscaled seconds since the world started.</summary>
    public static float unscaledTime => (float)S.UnscaledTime;
    /// <summary>Game time at the start of the last fixed step.</summary>
    public static float fixedTime => (float)S.FixedTime;
    /// <summary>Wall seconds since the world started, neither clamped nor scaled.</summary>
    public static float realtimeSinceStartup => (float)S.RealtimeSinceStartup;
    /// <summary>Frames completed since the world started.</summary>
    public static int frameCount => S.FrameCount;
}

namespace Zephrin.Engine;

/// <summary>Yield from a task to wait <see cref="Seconds"/> of game time (scaled by the time scale).
/// The task resumes in the first frame whose game time is at least the game time at the yield plus
/// <see cref="Seconds"/>: on the headless host's fixed 1/60 s clock, <c>new WaitForSeconds(1)</c> yielded
/// in frame N resumes in frame N + 60 (and <c>WaitForSeconds(0)</c> in frame N + 1).</summary>
public sealed class WaitForSeconds
{
    /// <summary>Waits <paramref name="seconds"/> of game time; NaN and infinities count as
    /// 0.</summary>
    public WaitForSeconds(float seconds) => Seconds = float.IsFinite(seconds) ? seconds : 0f;
    /// <summary>Game seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Yield from a task to wait <see cref="Seconds"/> of real time (not scaled, not clamped after a stall).</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Waits <paramref name="seconds"/> of real time; NaN and infinities count as
    /// 0.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = float.IsFinite(seconds) ? seconds : 0f;
    /// <summary>Real seconds to wait.</summary>
    public float Seconds { get; }
}

/// <summary>Yield from a task to wait until the condition holds; it is checked once per frame, first in the next frame.</summary>
public sealed class WaitUntil
{
    /// <summary>Waits until <paramref name="predicate"/> returns true (null throws).</summary>
    public WaitUntil(Func<bool> predicate) => Predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    /// <summary>The condition, checked on the main thread once per frame.</summary>
    public Func<bool> Predicate { get; }
}

/// <summary>Yield from a task to wait while the condition holds; it is checked once per frame, first in the next frame.</summary>
public sealed class WaitWhile
{
    /// <summary>Waits while <paramref name="predicate"/> returns true (null throws).</summary>
    public WaitWhile(Func<bool> predicate) => Predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
    /// <summary>The condition, checked on the main thread once per frame.</summary>
    public Func<bool> Predicate { get; }
}

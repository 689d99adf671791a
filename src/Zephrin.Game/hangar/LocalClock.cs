using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The device's local date and time as the hangar reads it (departure times, the sign-in week).
/// One per world; a test or a scripted run may set <see cref="Source"/> to move the clock.
/// </summary>
public sealed class LocalClock
{
    /// <summary>The current world's clock.</summary>
    public static LocalClock Current => WorldSingleton.Get(static () => new LocalClock());

    LocalClock() { }

    /// <summary>Where the time comes from (the device clock by default).</summary>
    public Func<DateTime> Source { get; set; } = () => DateTime.Now;

    public DateTime Now => Source();
    public DateTime Today => Now.Date;
}

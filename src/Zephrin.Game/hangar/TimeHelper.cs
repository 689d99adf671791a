using System.Globalization;
using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>Where <see cref="TimeHelper"/> takes the time from.</summary>
public enum TimeType
{
    /// <summary>Ask the game server.</summary>
    OlineTime = 0,
    /// <summary>The device clock.</summary>
    LocalTime = 1,
}

/// <summary>The current date and time, from the game server or the device clock.</summary>
public sealed class TimeHelper
{
    public static TimeHelper INSTANCE => WorldSingleton.Get(static () => new TimeHelper());

    TimeHelper() { }

    public TimeType TimeType { get; set; } = TimeType.OlineTime;

    /// <summary>Calls back with the current time: the server's answer, or, with the device clock (and
    /// when no server answers or the answer is not a date), the local time in whole seconds.</summary>
    public void GetTime(Action<DateTime> callback)
    {
        if (TimeType == TimeType.LocalTime)
        {
            callback(LocalNow());
            return;
        }
        HangarPlatform.Current.RequestServerTime(text =>
        {
            if (text == null) { callback(LocalNow()); return; }
            Log.Info("服务器时间:" + text);
            // the text is written in the device's format: read it that way first ("05/12" is
            // 5 December in a day-first culture, and must not be taken as 12 May)
            if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.AllowWhiteSpaces, out var t)
                || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out t))
                callback(t);
            else
            {
                Log.Warning($"server time \"{text}\" is not a date; used the device clock");
                callback(LocalNow());
            }
        });
    }

    static DateTime LocalNow()
    {
        var n = LocalClock.Current.Now;
        return new DateTime(n.Ticks - n.Ticks % TimeSpan.TicksPerSecond, n.Kind);
    }
}

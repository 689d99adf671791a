using System.Collections;
using System.Globalization;
using System.Text.Json;
using Vantor;
using Zephrin.Engine;
using Zyn;

namespace PPSDK;

/// <summary>The server time: asked from the time service, the device clock when it does not answer.</summary>
public static class PPUtility
{
    public const string TIMESTAMP_PATH = "/timestamp";
    public const float TIMEOUT = 5f;
    /// <summary>The largest time-service reply taken (1 KiB).</summary>
    public const int MAX_REPLY_BYTES = 1024;
    /// <summary>A server time further than this from the device clock is not believed.</summary>
    public static readonly TimeSpan MaxSkew = TimeSpan.FromDays(1);

    /// <summary>The device clock, as the hangar reads it.</summary>
    static DateTime LocalNow() => Zephrin.Game.Hangar.LocalClock.Current.Now;

    /// <summary>Asks the time service (a task on the current scene; between scenes on the world's
    /// own runner) and calls back with the local date and time as text in the device's default
    /// date-time format, to the second.</summary>
    public static void GetSeverDate(Action<string>? callback)
    {
        // on the world's own runner: a scene change while the request is out does not lose the answer
        var routine = GetSeverTime(t => callback?.Invoke(Format(t)));
        World.Current!.GetSystem<TaskRunner>().StartTask(null, routine);
    }

    /// <summary>The text <see cref="GetSeverDate"/> passes on.</summary>
    public static string Format(DateTime time) => time.ToString("G", CultureInfo.CurrentCulture);

    /// <summary>
    /// GETs "/timestamp" of the time service with a 5-second time-out and calls back with its time
    /// in the device's time zone. The request never fails towards the caller: no answer, an empty
    /// answer or an answer without a readable "timestamp" gives the device's local time.
    /// </summary>
    public static IEnumerator GetSeverTime(Action<DateTime>? callback)
    {
        var url = ServiceSettings.Current.TimeServiceHost + TIMESTAMP_PATH;
        var request = WebRequest.Get(url);
        request.Timeout = TIMEOUT;
        request.MaxResponseBytes = MAX_REPLY_BYTES;
        request.Send();
        yield return request;
        callback?.Invoke(Result(request));
    }

    static DateTime Result(WebRequest request)
    {
        if (!request.IsSuccess)
        {
            Log.Warning(request.Error + "\n" + HttpManager.Clip(request.Text));
            return LocalNow();
        }
        var text = request.Text;
        if (string.IsNullOrEmpty(text)) return LocalNow();
        if (!TryRead(text, out var time))
        {
            Log.Warning("the time service's answer has no readable timestamp; using the device clock");
            return LocalNow();
        }
        var now = LocalNow();
        if ((time - now).Duration() > MaxSkew)
        {
            Log.Warning($"the time service's answer ({time:u}) is more than a day away from the device clock ({now:u}); using the device clock");
            return now;
        }
        return time;
    }

    /// <summary>Reads a time-service answer {"timestamp": "MILLISECONDS"} (milliseconds since
    /// 1970-01-01 00:00 UTC, a number as text or a number) as a local time.</summary>
    public static bool TryRead(string text, out DateTime local)
    {
        local = default;
        double ms;
        try
        {
            using var doc = JsonDocument.Parse(text.TrimStart('\uFEFF'));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("timestamp", out var v)) return false;
            if (v.ValueKind == JsonValueKind.String)
            {
                if (!double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out ms)) return false;
            }
            else if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out ms)) return false;
        }
        catch (JsonException) { return false; }
        // within the range of dates (and never before 1970)
        if (!double.IsFinite(ms) || ms < 0 || ms > 253402300799000d) return false;
        // the instant converted with the time zone rules of that instant (summer time included)
        local = DateTimeOffset.FromUnixTimeMilliseconds((long)ms).LocalDateTime;
        return true;
    }
}

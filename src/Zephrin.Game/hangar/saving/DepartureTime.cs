using System.Globalization;

namespace Zephrin.Game.Hangar;

/// <summary>The departure time of the player record (pause or quit), which the offline income
/// counts from: written as ISO 8601, read also in the culture-dependent forms of older saves.</summary>
internal static class DepartureTime
{
    /// <summary>The departure as round-trip ISO 8601 text with the local offset, which reads the
    /// same in every culture.</summary>
    public static string Format(DateTime local)
        => new DateTimeOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), TimeZoneInfo.Local.GetUtcOffset(local)).ToString("o", CultureInfo.InvariantCulture);

    /// <summary>Reads a departure time: the ISO 8601 text the game writes, or the culture-dependent
    /// text older saves hold. An old text can read differently in different cultures (day and
    /// month swapped); a departure lies in the past, and of the readings that do the latest one
    /// wins, so a doubtful text never pays more time away than it may mean.</summary>
    public static bool TryParse(string text, DateTime now, out DateTime value)
    {
        if (DateTimeOffset.TryParseExact(text.Trim(), "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out var iso)
            || DateTimeOffset.TryParse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out iso) && LooksIso(text))
        {
            value = iso.LocalDateTime;
            return true;
        }
        DateTime? best = null, future = null;
        foreach (var culture in OldDepartureCultures())
        {
            if (!DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces, out var t)) continue;
            if (t.Kind == DateTimeKind.Utc) t = t.ToLocalTime();
            if (t <= now) { if (best == null || t > best) best = t; }
            else future ??= t;
        }
        value = best ?? future ?? default;
        return best != null || future != null;
    }

    static bool LooksIso(string text) => text.Length >= 10 && text[4] == '-' && text[7] == '-';

    static IEnumerable<CultureInfo> OldDepartureCultures()
    {
        yield return CultureInfo.CurrentCulture;
        yield return CultureInfo.InvariantCulture;
        foreach (var name in new[] { "en-US", "en-GB", "de-DE", "fr-FR", "ja-JP", "zh-CN" })
        {
            CultureInfo? c = null;
            try { c = CultureInfo.GetCultureInfo(name); } catch (CultureNotFoundException) { }
            if (c != null) yield return c;
        }
    }
}

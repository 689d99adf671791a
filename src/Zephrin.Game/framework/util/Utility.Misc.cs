/*
 * Turns text and engine values into plain ones and back, without depending on the machine's
 * culture: paths, numbers, timestamps, an MD5 digest, node sizes and colours. The path methods cut
 * their input with GetUnits and rejoin it with BuildString, so results use "/" and carry no
 * leading, trailing or doubled separators. The three number parsers read empty text as zero and
 * hand other failures to ParseFailure, which logs and builds the exception they throw. Nothing
 * here keeps mutable state, so calls need no order.
 */
using System.Globalization;
using System.Text;
using Zephrin.Engine;

namespace Vantor;

public static partial class Utility
{
    /// <summary>Paths as lists of units cut at "/" and "\"; empty units are dropped.</summary>
    public static class Path
    {
        static readonly char[] Separators = { '/', '\\' };

        /// <summary>
        /// Null stays null, while "" or "//" gives an empty list. A leading separator leaves no
        /// trace: "/a\b/" becomes a, b.
        /// </summary>
        public static List<string>? GetUnits(string? path)
            => path?.Split(Separators, StringSplitOptions.RemoveEmptyEntries).ToList();

        /// <summary>
        /// Skips null lists, and gives "" when no units remain.
        /// </summary>
        public static string BuildString(params IEnumerable<string>[] unitLists)
            => string.Join("/", unitLists.Where(u => u != null).SelectMany(u => u));

        public static string? RegularPath(string? path) => path == null ? null : BuildString(GetUnits(path)!);

        /// <summary>
        /// A null part makes the whole result null, and the longer overloads pass that on.
        /// Separators at the seam collapse: "a/" and "/b" give "a/b".
        /// </summary>
        public static string? Combine(string? a, string? b) => a == null || b == null ? null : BuildString(GetUnits(a)!, GetUnits(b)!);
        public static string? Combine(string? a, string? b, string? c) => Combine(Combine(a, b), c);
        public static string? Combine(string? a, string? b, string? c, string? d) => Combine(Combine(a, b, c), d);

        /// <summary>The last unit ("" when there is none).</summary>
        public static string? Last(string? path)
        {
            var units = GetUnits(path);
            return units == null ? null : units.Count == 0 ? "" : units[^1];
        }

        public static string? Back(string? path) => Back(path, 1);

        /// <summary>The path without its last <paramref name="count"/> units (down to "").</summary>
        public static string? Back(string? path, int count)
        {
            var units = GetUnits(path);
            if (units == null) return null;
            // Clamped at both ends: a negative count removes nothing, and one beyond the length
            // leaves "". For "a/b/c", count 2 keeps 3 - 2 = 1 unit, "a".
            var keep = Math.Max(0, units.Count - Math.Max(0, count));
            return BuildString(units.Take(keep));
        }
    }

    public static class Float
    {
        /// <summary>
        /// Null or "" gives 0. Text of only spaces is not empty, so it reaches the parser and
        /// fails. The decimal point is "." on every machine, and group separators are rejected.
        /// </summary>
        public static float Parse(string? text)
        {
            if (string.IsNullOrEmpty(text)) return 0f;
            try { return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture); }
            catch (System.Exception e) { throw ParseFailure(e, "Float.Parse异常", "FloatText", text); }
        }
    }

    public static class Double
    {
        public static double Parse(string? text)
        {
            if (string.IsNullOrEmpty(text)) return 0d;
            try { return double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture); }
            catch (System.Exception e) { throw ParseFailure(e, "Double.Parse异常", "DoubleText", text); }
        }
    }

    public static class Decimal
    {
        public static decimal Parse(string? text)
        {
            if (string.IsNullOrEmpty(text)) return 0m;
            // Number also admits group separators and a trailing sign, unlike the float and double
            // parsers: "1,234.5" reads as 1234.5. AllowExponent is added because Number lacks it.
            try { return decimal.Parse(text, NumberStyles.Number | NumberStyles.AllowExponent, CultureInfo.InvariantCulture); }
            catch (System.Exception e) { throw ParseFailure(e, "Decimal.Parse异常", "DecimalText", text); }
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing, so that each catch block ends in a visible throw.
    /// The cause's message and trace go to the log because the returned exception carries only the
    /// fixed text.
    /// </summary>
    static VantorFrameworkException ParseFailure(System.Exception e, string what, string field, string text)
    {
        VantorFrameworkLog.Error(e.Message + "\n" + e.StackTrace);
        VantorFrameworkLog.Error(what + ", " + field + ":" + text);
        return new VantorFrameworkException(what);
    }

    public static class Date
    {
        static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        /// <summary>The local time <paramref name="timestamp"/> milliseconds after 1970-01-01 UTC.</summary>
        public static DateTime GetDateTimeByTimestamp(string timestamp)
        {
            var ms = long.Parse(timestamp, NumberStyles.Integer, CultureInfo.InvariantCulture);
            return Epoch.ToLocalTime().AddMilliseconds(ms);
        }

        /// <summary>Whole milliseconds from 1970-01-01 00:00:00 to now (UTC).</summary>
        public static string GetTimeStamp() => GetTimeStamp(DateTime.UtcNow);

        public static string GetTimeStamp(DateTime time)
        {
            // Subtracting DateTime values ignores their Kind, so local time must be converted
            // first. Utc and Unspecified values are both taken as UTC. The cast then drops
            // fractions of a millisecond: 1.5 s after the epoch gives "1500".
            var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : time;
            return ((long)(utc - Epoch).TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
        }

        /// <summary>Days between the two calendar dates (time of day ignored).</summary>
        public static int DateDiff(DateTime start, DateTime end) => (int)(end.Date - start.Date).TotalDays;
    }

    public static class Ecryption
    {
        /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 upper-case hex digits.</summary>
        public static string MD5(string text)
            => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));
    }

    public static partial class UI
    {
        public static float GetWidth(Node node) => node.RectTransform.SizeDelta.X;
        public static float GetHeight(Node node) => node.RectTransform.SizeDelta.Y;
        public static System.Numerics.Vector2 GetSize(Node node) => node.RectTransform.SizeDelta;

        public static void SetWidth(Node node, float width)
        {
            // SizeDelta is assigned as a whole vector, so the current value is read first to carry
            // the height over.
            var s = node.RectTransform.SizeDelta;
            node.RectTransform.SizeDelta = new(width, s.Y);
        }

        public static void SetHeight(Node node, float height)
        {
            var s = node.RectTransform.SizeDelta;
            node.RectTransform.SizeDelta = new(s.X, height);
        }

        public static void SetSize(Node node, float width, float height) => node.RectTransform.SizeDelta = new(width, height);

        /// <summary>
        /// Channels, alpha included, are given on a 0 to 255 scale and divided to 0 to 1 without
        /// clamping: 51 becomes 0.2.
        /// </summary>
        public static Color NewColor(float r, float g, float b, float a = 255f) => new(r / 255f, g / 255f, b / 255f, a / 255f);
    }
}

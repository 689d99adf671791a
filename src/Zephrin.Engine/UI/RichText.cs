using System.Globalization;

namespace Zephrin.Engine.UI;

/// <summary>A run of plain text with one style, as the rich-text parser produces it.</summary>
public readonly record struct StyledSpan(int Start, int Length, Color? Color, bool Bold, int Size);

/// <summary>
/// The rich-text subset of labels: <c>&lt;color=#RRGGBB&gt;</c> (or #RRGGBBAA) … <c>&lt;/color&gt;</c>,
/// <c>&lt;b&gt;</c> … <c>&lt;/b&gt;</c> and <c>&lt;size=N&gt;</c> … <c>&lt;/size&gt;</c>, nested freely.
/// Anything else that looks like a tag (an unknown name, a bad colour, a stray closing tag) stays
/// in the text as written. Tags left open run to the end.
/// </summary>
public static class RichText
{
    /// <summary>Parses <paramref name="source"/> into its plain text and styled spans (in order,
    /// covering the plain text). <paramref name="baseSize"/> and <paramref name="baseBold"/>
    /// are the label's own style.</summary>
    public static string Parse(string source, int baseSize, bool baseBold, List<StyledSpan> spans)
    {
        spans.Clear();
        if (source.IndexOf('<') < 0)
        {
            if (source.Length > 0) spans.Add(new StyledSpan(0, source.Length, null, baseBold, baseSize));
            return source;
        }
        var sb = new System.Text.StringBuilder(source.Length);
        // style stacks: each open tag pushes; a closing tag pops the innermost of its kind
        var colors = new List<Color>();
        var sizes = new List<int>();
        var bold = 0;
        var runStart = 0;

        void Flush()
        {
            if (sb.Length > runStart)
                spans.Add(new StyledSpan(runStart, sb.Length - runStart, colors.Count > 0 ? colors[^1] : null, baseBold || bold > 0, sizes.Count > 0 ? sizes[^1] : baseSize));
            runStart = sb.Length;
        }

        var i = 0;
        while (i < source.Length)
        {
            var ch = source[i];
            if (ch == '<')
            {
                var close = source.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (TryTag(tag, out var kind, out var opening, out var color, out var size)
                        && (opening || kind switch { 'c' => colors.Count > 0, 's' => sizes.Count > 0, _ => bold > 0 }))
                    {
                        Flush();
                        switch (kind)
                        {
                            case 'c': if (opening) colors.Add(color); else colors.RemoveAt(colors.Count - 1); break;
                            case 's': if (opening) sizes.Add(size); else sizes.RemoveAt(sizes.Count - 1); break;
                            default: bold += opening ? 1 : -1; break;
                        }
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return sb.ToString();
    }

    static bool TryTag(ReadOnlySpan<char> tag, out char kind, out bool opening, out Color color, out int size)
    {
        kind = ' '; opening = true; color = Color.White; size = 0;
        if (tag.Length == 0) return false;
        if (tag[0] == '/') { opening = false; tag = tag[1..]; }
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = 'b'; return true; }
        if (!opening)
        {
            if (tag.Equals("color", StringComparison.OrdinalIgnoreCase)) { kind = 'c'; return true; }
            if (tag.Equals("size", StringComparison.OrdinalIgnoreCase)) { kind = 's'; return true; }
            return false;
        }
        var eq = tag.IndexOf('=');
        if (eq < 0) return false;
        var name = tag[..eq];
        var value = tag[(eq + 1)..].Trim().Trim('"');
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            kind = 'c';
            return value.Length > 0 && value[0] == '#' && Color.TryParseHex(value.ToString(), out color);
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            kind = 's';
            return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out size) && size > 0 && size <= 1000;
        }
        return false;
    }

    /// <summary>The text without its recognised tags.</summary>
    public static string Strip(string source, int baseSize = 14) => Parse(source, baseSize, false, new List<StyledSpan>());
}

namespace Zephrin.Engine;

/// <summary>
/// Measures text for layout. The headless host and the window use the same measurer so that
/// wrapping and preferred sizes agree everywhere. Sizes are canvas units.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a single line of text.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
    /// <summary>Distance between the tops of two lines at spacing 1.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A measurer without any font file: an even advance per character class. Used when no
/// font could be found, so layout still works (and is the same headless and windowed).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0;
        foreach (var c in text)
            w += c switch
            {
                ' ' => 0.30f,
                'i' or 'l' or 'j' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.30f,
                'm' or 'w' or 'M' or 'W' => 0.90f,
                >= 'A' and <= 'Z' => 0.70f,
                >= '0' and <= '9' => 0.62f,
                > (char)0x2E80 => 1.0f,
                _ => 0.58f,
            };
        return w * fontSize * (bold ? 1.05f : 1f);
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;
}

/// <summary>Finds the game's font file: a font in the content folder wins, then well-known
/// system fonts of each platform.</summary>
public static class FontLocator
{
    static readonly string[] SystemCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        @"C:\Windows\Fonts\seguisb.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Helvetica.ttc",
    };

    /// <summary>The font file to use, or null when none exists (the approximate measurer applies).</summary>
    public static string? Find(string? contentDir)
    {
        if (contentDir != null)
        {
            var dir = Path.Combine(contentDir, "Fonts");
            if (Directory.Exists(dir))
            {
                var f = Directory.EnumerateFiles(dir).Where(p => p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)).OrderBy(p => p, StringComparer.Ordinal).FirstOrDefault();
                if (f != null) return f;
            }
        }
        return SystemCandidates.FirstOrDefault(File.Exists);
    }
}

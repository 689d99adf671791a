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
    /// <summary>Width as the sum of fixed per-character advances (narrow, wide, capitals, digits,
    /// CJK), 5% wider for bold.</summary>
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

    /// <summary>1.17 times the font size.</summary>
    public float LineHeight(float fontSize) => fontSize * 1.17f;
}

/// <summary>Finds the game's font files. The game ships its own faces in content/Fonts (a Latin face
/// and a CJK face); well-known system fonts of each platform are a last resort only.</summary>
public static class FontLocator
{
    /// <summary>Latin system faces, in order of preference.</summary>
    public static readonly string[] SystemCandidates =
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

    /// <summary>System faces with Chinese glyphs, in order of preference.</summary>
    public static readonly string[] SystemCjkCandidates =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts-droid-fallback/truetype/DroidSansFallback.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc",
        @"C:\Windows\Fonts\msyhbd.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        "/System/Library/Fonts/PingFang.ttc",
    };

    /// <summary>The font files of the content folder (content/Fonts, *.ttf and *.otf), by name.</summary>
    public static IReadOnlyList<string> ContentFonts(string? contentDir)
    {
        if (contentDir == null) return Array.Empty<string>();
        var dir = Path.Combine(contentDir, "Fonts");
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.EnumerateFiles(dir)
            .Where(p => p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || p.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
            .OrderBy(p => p, StringComparer.Ordinal).ToArray();
    }

    /// <summary>The first font file to use (a content font, else a Latin system font), or null when none exists.</summary>
    public static string? Find(string? contentDir) => ContentFonts(contentDir).FirstOrDefault() ?? SystemCandidates.FirstOrDefault(File.Exists);
}

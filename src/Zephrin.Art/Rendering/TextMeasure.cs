using SkiaSharp;
using Zephrin.Engine;

namespace Zephrin.Art;

/// <summary>
/// Measures text with the game's font file (as found by <see cref="FontLocator.Find"/>), so the
/// headless host and the window lay text out identically. Without a font file it measures like
/// <see cref="ApproximateTextMeasurer"/>. Safe to use from several threads.
/// </summary>
public sealed class FontTextMeasurer : ITextMeasurer, IDisposable
{
    const float ReferenceSize = 100f;
    readonly SKTypeface? _typeface;
    readonly SKFont? _regular, _bold;
    readonly ApproximateTextMeasurer _fallback = new();
    readonly object _gate = new();
    readonly float _lineHeight;

    public FontTextMeasurer(string? contentDir) : this(FontLocator.Find(contentDir), true) { }

    FontTextMeasurer(string? fontFile, bool _)
    {
        FontFile = fontFile;
        if (fontFile == null) return;
        try { _typeface = SKTypeface.FromFile(fontFile); }
        catch (Exception e) when (e is IOException or ArgumentException) { _typeface = null; }
        if (_typeface == null)
        {
            Log.Warning($"font {fontFile} cannot be read; measuring text approximately");
            FontFile = null;
            return;
        }
        _regular = new SKFont(_typeface, ReferenceSize);
        _bold = new SKFont(_typeface, ReferenceSize) { Embolden = !_typeface.IsBold };
        var m = _regular.Metrics;
        _lineHeight = (m.Descent - m.Ascent + m.Leading) / ReferenceSize;
        if (_lineHeight <= 0) _lineHeight = 1.17f;
    }

    /// <summary>A measurer for a specific font file (null: approximate).</summary>
    public static FontTextMeasurer ForFile(string? fontFile) => new(fontFile, true);

    /// <summary>The font file in use, or null when measuring approximately.</summary>
    public string? FontFile { get; }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        if (_regular == null || text.IsEmpty) return _regular == null ? _fallback.MeasureWidth(text, fontSize, bold) : 0;
        float w;
        lock (_gate) w = (bold ? _bold! : _regular).MeasureText(text);
        return w * fontSize / ReferenceSize;
    }

    public float LineHeight(float fontSize) => _regular == null ? _fallback.LineHeight(fontSize) : _lineHeight * fontSize;

    public void Dispose()
    {
        _regular?.Dispose();
        _bold?.Dispose();
        _typeface?.Dispose();
    }
}

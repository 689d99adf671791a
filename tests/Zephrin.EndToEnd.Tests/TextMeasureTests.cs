using Zephrin.Engine;
using Zephrin.Engine.Raylib.Text;

namespace Zephrin.EndToEnd.Tests;

/// <summary>The font-file measurer that the window and the headless runs share.</summary>
public class TextMeasureTests
{
    const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    [Fact]
    public void Dejavu_bold_advances_come_from_the_font_file()
    {
        if (!File.Exists(DejaVuBold)) return; // the font is installed by .ci/run; nothing to check without it
        var m = FontMetrics.Load(DejaVuBold)!;
        Assert.Equal(2048, m.UnitsPerEm);
        var t = new FontTextMeasurer(m);
        // at an em of 2048 units a width is the sum of the glyphs' advances in font units
        var digits = t.MeasureWidth("1234", 2048, true);
        Assert.Equal(4 * m.AdvanceUnits('1'), digits);
        Assert.True(m.AdvanceUnits('W') > m.AdvanceUnits('i') * 2, "W is far wider than i");
        Assert.Equal(t.MeasureWidth("ab", 37, true) + t.MeasureWidth("cd", 37, true), t.MeasureWidth("abcd", 37, true), 3);
        Assert.Equal(0, t.MeasureWidth("", 50, true));
        // line height: ascender - descender + gap, for DejaVu about 1.16 em
        Assert.InRange(t.LineHeight(100), 110, 125);
        // a character the font lacks takes the missing glyph's advance instead of breaking layout
        Assert.True(t.MeasureWidth("\uE000", 100, true) > 0);
    }

    [Fact]
    public void A_damaged_font_in_the_content_falls_back_to_a_system_font_with_a_log_line()
    {
        var dir = GameProcess.TempDir();
        Directory.CreateDirectory(Path.Combine(dir, "Fonts"));
        var bytes = File.Exists(DejaVuBold) ? File.ReadAllBytes(DejaVuBold)[..300] : new byte[] { 0, 1, 0, 0, 0, 9 };
        File.WriteAllBytes(Path.Combine(dir, "Fonts", "Broken.ttf"), bytes);
        var sink = new MemoryLogSink();
        Log.AddGlobalSink(sink);
        try
        {
            var measurer = FontTextMeasurer.ForContent(dir);
            Assert.True(sink.Contains("Broken.ttf"), "the damaged font is named in the log");
            if (FontLocator.Find(null) != null) Assert.IsType<FontTextMeasurer>(measurer);
            else Assert.IsType<ApproximateTextMeasurer>(measurer);
            Assert.True(measurer.MeasureWidth("Gold", 40, true) > 0);
        }
        finally { Log.RemoveGlobalSink(sink); }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(64)]
    public void Truncated_font_data_is_rejected_as_invalid(int length)
    {
        if (!File.Exists(DejaVuBold)) return;
        var data = File.ReadAllBytes(DejaVuBold)[..length];
        Assert.Throws<InvalidDataException>(() => FontMetrics.Parse(data));
    }
}

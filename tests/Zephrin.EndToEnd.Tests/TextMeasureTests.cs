using Zephrin.Engine;
using Zephrin.Engine.Fonts;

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

    [Fact]
    public void The_shipped_fonts_take_latin_from_dejavu_chinese_from_the_cjk_face_and_box_the_rest()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var chain = FontChain.ForContent(content)!;
        Assert.Equal("DejaVuSans-Bold.ttf", Path.GetFileName(chain.Primary.Path));
        Assert.Equal("DroidSansFallback.ttf", Path.GetFileName(chain.Faces[1].Path));
        var measurer = new FontTextMeasurer(chain);
        var cjk = chain.Faces[1];
        var cases = new (string Text, int Face, float Width)[]
        {
            ("A", 0, chain.Primary.Advance('A', 100)),
            ("商", 1, cjk.Advance('商', 100)),
            ("，", 1, cjk.Advance('，', 100)),
            ("\uE000", 0, chain.Primary.Advance(FontChain.ReplacementBox, 100)), // no face has it: the box
        };
        foreach (var c in cases)
        {
            Assert.Equal(c.Face, chain.Resolve(char.ConvertToUtf32(c.Text, 0)).Face);
            Assert.Equal(c.Width, measurer.MeasureWidth(c.Text, 100, true), 3);
        }
        Assert.True(FontChain.WasReported(0xE000), "the missing character is logged");
        // a mixed line is the sum of its parts, whichever face each comes from
        Assert.Equal(measurer.MeasureWidth("Lv", 50, true) + measurer.MeasureWidth("关卡", 50, true), measurer.MeasureWidth("Lv关卡", 50, true), 3);
        // every text of the Chinese table is drawn from the fonts, not as boxes
        var table = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "Resources/Languages/ChineseSimplified/ChineseSimplified.json")));
        var missing = table.RootElement.EnumerateObject().SelectMany(p => p.Value.GetString()!)
            .Where(ch => ch >= ' ' && chain.Faces.All(f => !f.HasGlyph(ch))).Distinct().ToArray();
        Assert.True(missing.Length == 0, "no shipped font has: " + new string(missing));
    }
}

using Zephrin.Art;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Art;

public class ArtToolTests
{
    [Fact]
    public void The_review_command_writes_a_sheet_and_every_sound_as_wav()
    {
        var dir = ArtFixture.TempDir("command");
        var sheet = Path.Combine(dir, "sheet.png");
        var sounds = Path.Combine(dir, "sounds");
        var output = new StringWriter();
        Assert.Equal(0, ArtCommand.Run(sheet, sounds, output, ArtFixture.Library));
        var decoded = TextureRenderer.Decode(File.ReadAllBytes(sheet));
        Assert.NotNull(decoded);
        Assert.True(decoded!.Value.Width > 1000 && decoded.Value.Height > 1000);
        foreach (var e in ArtCatalog.Sounds)
        {
            var wav = Path.Combine(sounds, Path.GetFileName(e.Path) + ".wav");
            Assert.True(File.Exists(wav), wav);
            var bytes = File.ReadAllBytes(wav);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(44 + ArtFixture.Library.Sound(e).Samples.Length * 2, bytes.Length);
        }
        Assert.True(File.Exists(Path.Combine(sounds, "SyntheticAircraft .mp3.wav")));
    }

    [Fact]
    public void The_review_command_without_options_says_what_it_needs()
    {
        var output = new StringWriter();
        Assert.Equal(2, ArtCommand.Run(null, null, output, ArtFixture.Library));
        Assert.Contains("--sheet", output.ToString());
    }

    [Fact]
    public void An_unwritable_sheet_location_fails_with_a_message()
    {
        var dir = ArtFixture.TempDir("blocked");
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        var output = new StringWriter();
        Assert.Equal(1, ArtCommand.Run(Path.Combine(blocker, "sheet.png"), null, output, ArtFixture.Library));
        Assert.StartsWith("art: ", output.ToString());
    }

    [Fact]
    public void The_font_measurer_measures_with_the_font_file_and_falls_back_without_one()
    {
        var approx = new ApproximateTextMeasurer();
        using var none = FontTextMeasurer.ForFile(null);
        Assert.Null(none.FontFile);
        Assert.Equal(approx.MeasureWidth("Hello 123", 40, false), none.MeasureWidth("Hello 123", 40, false));
        Assert.Equal(approx.LineHeight(40), none.LineHeight(40));

        var font = FontLocator.Find(null);
        if (font == null) return; // no system font on this machine: the fallback above is what runs
        using var m = new FontTextMeasurer(null);
        Assert.Equal(font, m.FontFile);
        float w = m.MeasureWidth("Merge airplanes", 40, false);
        Assert.True(w > 100 && w < 600, $"width {w}");
        Assert.Equal(w * 2, m.MeasureWidth("Merge airplanes", 80, false), 2);
        Assert.True(m.MeasureWidth("iiii", 40, false) < m.MeasureWidth("WWWW", 40, false));
        Assert.True(m.MeasureWidth("Gold", 40, true) >= m.MeasureWidth("Gold", 40, false));
        Assert.Equal(0, m.MeasureWidth("", 40, false));
        Assert.InRange(m.LineHeight(40), 40, 60);
        // the same measure from many threads
        var widths = new float[32];
        Parallel.For(0, 32, i => widths[i] = m.MeasureWidth("Merge airplanes", 40, false));
        Assert.All(widths, x => Assert.Equal(w, x));
    }

    [Fact]
    public void A_broken_font_file_falls_back_to_approximate_measuring()
    {
        var dir = ArtFixture.TempDir("font");
        var fonts = Path.Combine(dir, "Fonts");
        Directory.CreateDirectory(fonts);
        File.WriteAllText(Path.Combine(fonts, "Broken.ttf"), "not a font");
        using var m = new FontTextMeasurer(dir);
        Assert.Null(m.FontFile);
        Assert.Equal(new ApproximateTextMeasurer().MeasureWidth("abc", 30, false), m.MeasureWidth("abc", 30, false));
    }
}

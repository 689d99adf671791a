/*
 * Runs the art command in-process and checks its exit code, its messages and the files it leaves.
 * The three tests cover the three outcomes: 0 when the output is written, 2 when no output was
 * asked for, and 1 when writing fails.
 */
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
            // The sound keeps its own extension and gains .wav, so BombSound.wav becomes
            // BombSound.wav.wav.
            var wav = Path.Combine(sounds, Path.GetFileName(e.Path) + ".wav");
            Assert.True(File.Exists(wav), wav);
            var bytes = File.ReadAllBytes(wav);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            // A WAV header of 44 bytes plus two bytes per 16-bit mono sample: 22050 samples give
            // 44144 bytes.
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
        // An ordinary file stands where the sheet's folder would have to be, so creating the sheet
        // fails on any platform and whatever the user's rights.
        var blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        var output = new StringWriter();
        Assert.Equal(1, ArtCommand.Run(Path.Combine(blocker, "sheet.png"), null, output, ArtFixture.Library));
        Assert.StartsWith("art: ", output.ToString());
    }
}

/*
 * Measures the generated sounds as sample arrays, with no audio device involved. Clips come from
 * the shared library in ArtFixture, so the long tunes are synthesised once for all tests; only the
 * determinism test makes some again. Levels are judged by peak and root mean square, loops by the
 * jump across their seam, and tunes by the two helpers at the end, which measure the strength of a
 * frequency band and the likeness of two signals.
 */
using Zephrin.Art;

namespace Zephrin.Game.Tests.Art;

public class ArtSoundTests
{
    /// <summary>
    /// Turns the catalogue into one test case per sound, so a new entry is checked without editing
    /// this class and a failure names its path.
    /// </summary>
    public static IEnumerable<object[]> SoundPaths() => ArtCatalog.Sounds.Select(e => new object[] { e.Path });

    [Theory]
    [MemberData(nameof(SoundPaths))]
    public void Every_sound_is_audible_unclipped_and_finite(string path)
    {
        var clip = ArtFixture.Library.Sound(ArtCatalog.Get(path));
        var s = clip.Samples;
        Assert.True(clip.SampleRate is 44100 or 22050);
        // A fiftieth of a second is 882 samples at 44100 Hz and 441 at 22050 Hz.
        Assert.True(s.Length > clip.SampleRate / 50, "too short");
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        double peak = s.Max(v => Math.Abs(v)), rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(peak <= 0.95, $"peak {peak:F3} is at the edge of clipping");
        Assert.True(rms > 0.02, $"rms {rms:F4}: nearly silent");
        if (!clip.Loop)
        {
            // one-shots start and end at rest: no click
            Assert.True(Math.Abs(s[0]) < 0.01 && Math.Abs(s[^1]) < 0.01, $"starts at {s[0]:F3}, ends at {s[^1]:F3}");
        }
    }

    [Theory]
    [InlineData("MainFormBGM.mp3")]
    [InlineData("BattleBGM_1.mp3")]
    [InlineData("BattleBGM_3.mp3")]
    public void Music_loops_last_at_least_half_a_minute_and_meet_seamlessly(string file)
    {
        var clip = ArtFixture.Library.Sound(ArtCatalog.Get(ArtCatalog.Sound(file)));
        var s = clip.Samples;
        Assert.True(clip.Loop);
        Assert.True(clip.Seconds >= 30, $"{clip.Seconds:F1} s");
        // the step from the last sample back to the first is no bigger than ordinary steps inside the tune
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The step that 99% of neighbouring samples do not exceed. Using the maximum would let one
        // sharp drum hit excuse an audible click at the seam.
        float typical = steps[(int)(steps.Length * 0.99)];
        float seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= typical, $"seam {seam:F4} against a typical step of {typical:F4}");
        // melody, bass and drums: energy in the low band, the middle and the top
        Assert.True(BandEnergy(s, clip.SampleRate, 40, 160) > 0.01, "no bass");
        Assert.True(BandEnergy(s, clip.SampleRate, 400, 1800) > 0.01, "no melody");
        Assert.True(BandEnergy(s, clip.SampleRate, 6000, 12000) > 0.0005, "no cymbals");
    }

    [Fact]
    public void The_three_tunes_are_different_music()
    {
        var a = ArtFixture.Library.Sound(ArtCatalog.Get(ArtCatalog.Sound("MainFormBGM.mp3"))).Samples;
        var b = ArtFixture.Library.Sound(ArtCatalog.Get(ArtCatalog.Sound("BattleBGM_1.mp3"))).Samples;
        var c = ArtFixture.Library.Sound(ArtCatalog.Get(ArtCatalog.Sound("BattleBGM_3.mp3"))).Samples;
        Assert.True(Correlation(a, b) < 0.5 && Correlation(b, c) < 0.5 && Correlation(a, c) < 0.5);
    }

    [Fact]
    public void Frequent_sounds_stay_lighter_than_the_events_they_accompany()
    {
        // The largest absolute sample, so a negative swing counts as much as a positive one.
        float Peak(string f) => ArtFixture.Library.Sound(ArtCatalog.Get(ArtCatalog.Sound(f))).Samples.Max(Math.Abs);
        foreach (var light in new[] { "BulletSound.mp3", "BlockHarmSound.mp3", "GetGoldCoinSound.mp3", "MainGetGoldCoinTax.mp3" })
        {
            Assert.True(Peak(light) <= 0.35f, light);
            // A light sound peaking at 0.3 needs a bomb above 0.6, so this ties the two together
            // where the line above sets a fixed ceiling.
            Assert.True(Peak(light) < Peak("BombSound.wav") / 2, light);
        }
        Assert.True(ArtFixture.Library.Sound(ArtCatalog.Get(ArtCatalog.Sound("BulletSound.mp3"))).Seconds < 0.15);
    }

    [Fact]
    public void Sounds_are_deterministic()
    {
        foreach (var f in new[] { "BombSound.wav", "SyntheticAircraft .mp3", "BattleBGM_1.mp3" })
            Assert.Equal(SoundRecipes.Make(f).Samples, ArtFixture.Library.Sound(ArtCatalog.Get(ArtCatalog.Sound(f))).Samples);
    }

    /// <summary>
    /// Returns the root mean square of what remains between lo and hi, in the units of the samples.
    /// The slopes are gentle, so strong sound just outside the band still adds a little.
    /// </summary>
    static double BandEnergy(float[] s, int rate, double lo, double hi)
    {
        // a two-pole band-pass made from two one-pole filters, over the first ten seconds
        double aLo = 1 - Math.Exp(-2 * Math.PI * lo / rate), aHi = 1 - Math.Exp(-2 * Math.PI * hi / rate);
        double l1 = 0, l2 = 0, h1 = 0, h2 = 0, sum = 0;
        int n = Math.Min(s.Length, rate * 10);
        for (int i = 0; i < n; i++)
        {
            // Two smoothing steps keep what lies below hi. The next line smooths that result again
            // down to lo, and subtracting it leaves the band between.
            h1 += aHi * (s[i] - h1); h2 += aHi * (h1 - h2);
            l1 += aLo * (h2 - l1); l2 += aLo * (l1 - l2);
            double band = h2 - l2;
            sum += band * band;
        }
        return Math.Sqrt(sum / n);
    }

    /// <summary>
    /// Compares the signals sample by sample from their starts, over the shorter length: 1 means
    /// the same shape at any volume, near 0 means unrelated. The sign is dropped, so an inverted
    /// copy counts as the same, while a shifted copy may not be recognised.
    /// </summary>
    static double Correlation(float[] a, float[] b)
    {
        int n = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return Math.Abs(ab) / Math.Sqrt(aa * bb);
    }
}

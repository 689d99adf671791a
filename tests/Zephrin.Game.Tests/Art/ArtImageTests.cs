/*
 * Checks the pixels of the generated images: size, visibility, shading, repeatability, animation,
 * colour and tiling. Nearly every test takes RGBA bytes from the shared library in ArtFixture, so
 * an image is drawn once however many tests look at it, and reduces them to a few numbers held
 * against a threshold. The first test goes through a headless host and the resource lookup
 * instead, and the determinism test draws its sample a second time. The arrays belong to the
 * shared library, so tests must only read them.
 */
using Zephrin.Art;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Art;

public class ArtImageTests
{
    /// <summary>
    /// Walks the RGBA bytes four at a time and returns the share of visible pixels (0 to 1) and a
    /// count of distinct colours. The count stops at 64, so it tells few from many and is no exact
    /// total.
    /// </summary>
    static (double Opaque, int Colours) Content(byte[] px)
    {
        int opaque = 0;
        var colours = new HashSet<int>();
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] > 24) opaque++;
            // Keeps the top four bits of each channel, so tiny differences do not count as new
            // colours: (200, 100, 50) becomes 12, 6, 3 and is stored as 0xC63.
            if (colours.Count < 64 && px[i + 3] > 24) colours.Add((px[i] >> 4) << 8 | (px[i + 1] >> 4) << 4 | (px[i + 2] >> 4));
        }
        return (opaque / (double)(px.Length / 4), colours.Count);
    }

    [Fact]
    public void Every_image_loads_through_the_resources_with_a_sensible_size_and_visible_content()
    {
        using var host = new HeadlessHost();
        host.World.Resources.AddProvider(new ArtResourceProvider(null, ArtFixture.Library));
        // Problems are gathered and asserted once at the end, so a single run names every bad
        // image.
        var failures = new List<string>();
        foreach (var e in ArtCatalog.Images)
        {
            var tex = Resources.Load<Texture2D>(e.Path);
            if (tex == null) { failures.Add(e.Path + ": not loaded"); continue; }
            if (tex.Width < 16 || tex.Height < 16 || tex.Width > 1200 || tex.Height > 2400) failures.Add($"{e.Path}: size {tex.Width}x{tex.Height}");
            var (opaque, colours) = Content(tex.Pixels);
            // effects may be mostly clear, but everything shows something
            if (opaque < 0.01) failures.Add($"{e.Path}: only {opaque:P1} visible");
            if (colours < 1) failures.Add($"{e.Path}: no colour");
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void Solid_pieces_are_shapes_with_shading_not_flat_squares()
    {
        foreach (var path in new[] { ArtCatalog.HangarSkin(1), ArtCatalog.BattleSkin(50), ArtCatalog.Monster("Block_3"), ArtPaths.Coin, ArtPaths.Panel, ArtCatalog.BattleBackground(4) })
        {
            var px = ArtFixture.Library.Pixels(ArtCatalog.Get(path));
            var (opaque, colours) = Content(px);
            Assert.True(colours >= 12, $"{path}: only {colours} colours");
            // Battle backgrounds are exempt because they must be opaque all over, which the tiling
            // test demands.
            if (!path.Contains("BattleBg")) Assert.True(opaque < 0.97, $"{path}: no transparent surround");
        }
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        // redraw a spread of the catalogue (one of every kind of painter) and compare byte for byte
        var sample = ArtCatalog.Images.Where((e, i) => i % 9 == 0).Concat(ArtCatalog.Images.GroupBy(e => e.Group).Select(g => g.Last())).Distinct().ToList();
        // Render draws afresh while the library returns its earlier result, so unseeded randomness
        // or state shared between painters running in parallel would show up as a difference.
        Parallel.ForEach(sample, e => Assert.Equal(ArtFixture.Library.Pixels(e), TextureRenderer.Render(e)));
    }

    [Theory]
    [InlineData("UIForm/MainForm/AirplaneFrame/Airplane_", 0, 43)]
    [InlineData("UIForm/BattleForm/Shield/fanghu", 1, 8)]
    [InlineData("UIForm/NewAirplaneForm/shandian", 0, 3)]
    [InlineData("UIForm/BattleForm/RagSpritEffect/DashEffect", 0, 9)]
    [InlineData("UIForm/BattleForm/SkillDashFrame/cc", 1, 3)]
    public void Animation_frames_change_from_one_frame_to_the_next(string prefix, int first, int last)
    {
        // The bound is exclusive because each step also reads frame i + 1: 0 to 43 compares 43
        // pairs across 44 frames.
        for (int i = first; i < last; i++)
        {
            var a = ArtFixture.Library.Pixels(ArtCatalog.Get(prefix + i));
            var b = ArtFixture.Library.Pixels(ArtCatalog.Get(prefix + (i + 1)));
            Assert.False(a.AsSpan().SequenceEqual(b), $"{prefix}{i} and {prefix}{i + 1} are the same picture");
        }
    }

    [Fact]
    public void The_take_off_clouds_cover_the_screen_when_the_battle_opens()
    {
        // the battle form opens on frame 30 behind the clouds
        var px = ArtFixture.Library.Pixels(ArtCatalog.Get(ArtCatalog.CloudFrame(30)));
        int covered = 0;
        // Starts at 3 and steps by 4 to visit alpha bytes only. A 256x256 frame has 65536 of them,
        // so passing 98% takes at least 64226 nearly opaque pixels.
        for (int i = 3; i < px.Length; i += 4) if (px[i] > 240) covered++;
        Assert.True(covered > px.Length / 4 * 0.98, $"frame 30 covers only {covered / (px.Length / 4.0):P1}");
        var first = ArtFixture.Library.Pixels(ArtCatalog.Get(ArtCatalog.CloudFrame(0)));
        int firstCovered = 0;
        for (int i = 3; i < first.Length; i += 4) if (first[i] > 240) firstCovered++;
        Assert.True(firstCovered < first.Length / 4 * 0.9, "the first frame already hides the hangar");
    }

    /// <summary>
    /// Averages only solid, strongly coloured pixels, so outlines, highlights and soft edges do not
    /// pull neighbouring levels towards the same grey.
    /// </summary>
    static (double R, double G, double B) MeanBodyColour(byte[] px)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i + 3] < 250) continue;
            int max = Math.Max(px[i], Math.Max(px[i + 1], px[i + 2])), min = Math.Min(px[i], Math.Min(px[i + 1], px[i + 2]));
            // The spread between strongest and weakest channel stands for saturation: (200, 120,
            // 90) has 110 and counts, (200, 190, 180) has 20 and is skipped.
            if (max - min < 60) continue; // ignore ink, white and grey parts
            r += px[i]; g += px[i + 1]; b += px[i + 2]; n++;
        }
        // With no qualifying pixel the result is black rather than a division by zero, so two such
        // levels would be at distance 0 and fail the test.
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    [Fact]
    public void Neighbouring_airplane_levels_have_clearly_different_colours_in_both_views()
    {
        foreach (Func<int, string> path in new Func<int, string>[] { ArtCatalog.HangarSkin, ArtCatalog.BattleSkin })
        {
            // Level l sits at index l - 1, which is why the loop below compares means[l - 1] with
            // means[l].
            var means = Enumerable.Range(1, 50).Select(l => MeanBodyColour(ArtFixture.Library.Pixels(ArtCatalog.Get(path(l))))).ToArray();
            for (int l = 1; l < 50; l++)
            {
                var (a, b) = (means[l - 1], means[l]);
                double d = Math.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
                Assert.True(d > 40, $"{path(l)} and {path(l + 1)} look alike (colour distance {d:F0})");
            }
        }
    }

    [Fact]
    public void Higher_airplane_levels_are_grander()
    {
        static double Coverage(byte[] px) { int n = 0; for (int i = 3; i < px.Length; i += 4) if (px[i] > 200) n++; return n / (px.Length / 4.0); }
        double low = Coverage(ArtFixture.Library.Pixels(ArtCatalog.Get(ArtCatalog.HangarSkin(1))));
        double high = Coverage(ArtFixture.Library.Pixels(ArtCatalog.Get(ArtCatalog.HangarSkin(50))));
        Assert.True(high > low * 1.3, $"level 50 covers {high:P0}, level 1 {low:P0}");
    }

    [Fact]
    public void Battle_backgrounds_tile_vertically()
    {
        for (int i = 0; i < 8; i++)
        {
            var e = ArtCatalog.Get(ArtCatalog.BattleBackground(i));
            var px = ArtFixture.Library.Pixels(e);
            int row = e.Width * 4;
            double seam = 0, inside = 0;
            for (int x = 0; x < row; x++)
            {
                // Sums the byte differences between the first and last rows, which touch when the
                // picture repeats; the next line does the same for two adjacent rows in the middle
                // as a measure of normal variation.
                seam += Math.Abs(px[x] - px[(e.Height - 1) * row + x]);
                inside += Math.Abs(px[(e.Height / 2) * row + x] - px[(e.Height / 2 + 1) * row + x]);
            }
            // The limit grows with the picture's own detail: if middle rows differ by 3 per byte
            // on average, the seam may differ by less than 12.
            Assert.True(seam / row < 6 + 2 * inside / row, $"background {i}: the top and bottom rows do not meet ({seam / row:F1} vs {inside / row:F1} inside)");
            int clear = 0;
            for (int p = 3; p < px.Length; p += 4) if (px[p] != 255) clear++;
            Assert.True(clear == 0, $"background {i} has {clear} transparent pixels");
        }
    }
}

/*
 * Measures rendered art pixel by pixel: margins and widths of airplane skins, differences between
 * top-level outlines, and colour steps in the hangar background. Px looks up a catalogue entry and
 * fetches its pixels from the shared library; the tests index that buffer directly. Pixels are
 * stored row by row in 4 bytes with alpha last, so the alpha of (x, y) is at (y * w + x) * 4 + 3.
 */
using Zephrin.Art;

namespace Zephrin.Game.Tests.Art;

/// <summary>Airplane skins that sit cleanly on any background and inside their slot, top levels
/// with outlines of their own, and a hangar background whose hill meets the grass without a seam.</summary>
public class ArtFitTests
{
    static byte[] Px(string path, out int w, out int h)
    {
        var e = ArtCatalog.Get(path);
        w = e.Width; h = e.Height;
        return ArtFixture.Library.Pixels(e);
    }

    /// <summary>
    /// One flag per pixel; the alpha threshold keeps faint, soft edge pixels out of the outline.
    /// </summary>
    static bool[] Mask(byte[] px) => Enumerable.Range(0, px.Length / 4).Select(i => px[i * 4 + 3] > 96).ToArray();

    [Fact]
    public void Hangar_skins_fade_out_before_their_edge_and_fit_their_slot()
    {
        for (var level = 1; level <= 50; level++)
        {
            var px = Px(ArtCatalog.HangarSkin(level), out var w, out var h);
            // The bounds start outside the image, so the first pixel above alpha 128 sets both.
            int maxEdgeAlpha = 0, minX = w, maxX = -1;
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var a = px[(y * w + x) * 4 + 3];
                if (x == 0 || y == 0 || x == w - 1 || y == h - 1) maxEdgeAlpha = Math.Max(maxEdgeAlpha, a);
                if (a > 128) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); }
            }
            Assert.True(maxEdgeAlpha == 0, $"level {level}: alpha {maxEdgeAlpha} at the texture's edge");
            // Both end columns count, hence the + 1. At 100 pixels wide, the skin may span up to
            // 92.
            Assert.True(maxX - minX + 1 <= w * 0.92f, $"level {level}: {maxX - minX + 1} of {w} pixels wide");
        }
    }

    [Fact]
    public void Battle_skins_fade_out_before_their_edge()
    {
        for (var level = 1; level <= 50; level++)
        {
            var px = Px(ArtCatalog.BattleSkin(level), out var w, out var h);
            var edge = 0;
            // One loop covers all four edges: i is the column for the top and bottom rows, and i %
            // h is the row for the left and right columns. The remainder keeps it inside wide
            // images: with h = 3, i = 3 reads row 0.
            for (var i = 0; i < w; i++)
                edge = Math.Max(edge, Math.Max(Math.Max(px[i * 4 + 3], px[((h - 1) * w + i) * 4 + 3]), Math.Max(px[(i % h * w) * 4 + 3], px[(i % h * w + w - 1) * 4 + 3])));
            Assert.True(edge == 0, $"level {level}: alpha {edge} at the texture's edge");
        }
    }

    [Fact]
    public void Every_top_level_has_an_outline_of_its_own()
    {
        // Starts at 36 and takes 15, so levels 36 to 50. Masks are built once because each is used
        // in many pairs.
        var masks = Enumerable.Range(36, 15).Select(l => (l, m: Mask(Px(ArtCatalog.HangarSkin(l), out _, out _)))).ToList();
        for (var i = 0; i < masks.Count; i++)
        for (var j = i + 1; j < masks.Count; j++)
        {
            var a = masks[i].m; var b = masks[j].m;
            // Zip pairs flags by index, which compares the same spot only if both skins have equal
            // dimensions.
            var differ = a.Zip(b).Count(p => p.First != p.Second);
            var covered = a.Count(x => x);
            // The share is taken of the first skin's area: with 10000 covered pixels, more than
            // 400 must differ.
            Assert.True(differ > covered * 0.04, $"levels {masks[i].l} and {masks[j].l} share an outline ({differ} of {covered} pixels differ)");
        }
    }

    [Fact]
    public void The_hill_meets_the_grass_without_a_seam()
    {
        var px = Px(ArtPaths.HangarBackground, out var w, out var h);
        foreach (var x in new[] { w / 8, w / 2, w * 7 / 8 })
        {
            // Scans the band from 50% to 55.5% of the height, comparing each row with the one
            // below. At h = 100, y runs from 50 to 54 and the last comparison reads row 55.
            for (var y = (int)(h * 0.5f); y < (int)(h * 0.555f); y++)
            {
                int i0 = (y * w + x) * 4, i1 = ((y + 1) * w + x) * 4;
                // Takes the largest change among the three colour channels and ignores alpha; a
                // step of 6 passes, 7 fails.
                var step = Enumerable.Range(0, 3).Max(c => Math.Abs(px[i0 + c] - px[i1 + c]));
                Assert.True(step <= 6, $"column {x}: colour jumps by {step} between rows {y} and {y + 1}");
            }
        }
    }
}

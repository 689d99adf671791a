/*
 * Runs the game as a separate process on a fixed scene, then reads the saved screenshot back and
 * checks single pixels or small statistics over regions. Tests go through Shoot, which starts the
 * process, insists on exit code 0 and hands back the decoded canvas picture together with the
 * run's output. Expected positions are given in canvas units, 1080 wide and 2340 tall with y
 * growing upwards, while picture rows grow downwards, so every hand-made row number is computed
 * from 2340 minus y. Most tests use the draw-list scene; the last one loads a UI scene from the
 * test content folder instead.
 */
namespace Zephrin.EndToEnd.Tests;

/// <summary>
/// Starts the game in a real window on the fixed draw-list test scene and checks the saved
/// screenshots pixel by pixel. Screenshots are kept under screenshots/ beside the tests.
/// </summary>
public class RendererTests
{
    static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Each run gets a fresh data folder, so saved state from one test cannot reach another. The
    /// canvas picture always goes to the shared screenshot folder under the given name, so names
    /// must differ between tests or one run overwrites the other's picture.
    /// </summary>
    static (Png Canvas, GameProcess.Result Run) Shoot(string name, string window, string? windowShot = null, params string[] extra)
    {
        var tmp = GameProcess.TempDir();
        Directory.CreateDirectory(ShotDir);
        var file = Path.Combine(ShotDir, name + ".png");
        // A picture left by an earlier run would satisfy the existence check below, so it goes
        // first; File.Delete does nothing when there is no such file.
        File.Delete(file);
        var args = new List<string> { "--data-dir", Path.Combine(tmp, "data"), "--window", window, "--frames", "3", "--screenshot", file };
        if (windowShot != null) { args.Add("--window-screenshot"); args.Add(Path.Combine(ShotDir, windowShot + ".png")); }
        args.AddRange(extra);
        var run = GameProcess.Run(args, windowed: true);
        // Clean-up comes before the assertions so that a failed run also loses its temp folder. An
        // IOException, such as a file still in use, must not hide the real result.
        try { Directory.Delete(tmp, true); } catch (IOException) { }
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.All}");
        Assert.True(File.Exists(file), $"no screenshot written\n{run.All}");
        return (Png.Load(file), run);
    }

    /// <summary>
    /// The scene's background colour, expected wherever nothing may be drawn. The text test below
    /// repeats the same three numbers with a tolerance, so a change of colour has to be made in
    /// both places.
    /// </summary>
    static readonly (int, int, int) Sky = (80, 170, 240);

    [WindowFact]
    public void Draw_list_scene_draws_colours_blending_textures_rotation_clipping_and_text_at_the_right_places()
    {
        var (png, _) = Shoot("drawlist-portrait", "540x1170", null, "--test-scene", "drawlist");
        // 540x1170 is exactly half of the 1080x2340 canvas, so the canvas fills the window without
        // bars and one pixel covers two canvas units.
        Assert.Equal((540, 1170), (png.Width, png.Height));

        // Canvas point (250, 2050) is pixel column 125, row (2340 - 2050) / 2 = 145.
        // Half-transparent blue over (0,255,0) gives half of each, hence (0,128,128). The turned
        // square needs both of its outer points: the tip lies 180 straight above the centre, the
        // empty corner 130 away on both axes, and an unturned square would fail there. The four
        // sky points around the magenta quad check one clip edge each.
        var cases = new (float X, float Y, (int, int, int) Want, string What)[]
        {
            (250, 2050, (255, 0, 0), "opaque red quad"),
            (650, 2050, (0, 255, 0), "green quad, left half"),
            (850, 2050, (0, 128, 128), "half-transparent blue over green"),
            (550, 2050, Sky, "background between the quads"),
            (200, 1600, (255, 0, 0), "texture top-left texel"),
            (400, 1600, (0, 255, 0), "texture top-right texel"),
            (200, 1400, (0, 0, 255), "texture bottom-left texel"),
            (400, 1400, (255, 255, 255), "texture bottom-right texel"),
            (750, 1500, (255, 235, 4), "centre of the turned square"),
            (750, 1680, (255, 235, 4), "upper tip of the turned square"),
            (880, 1630, Sky, "corner of the unturned square's box (outside the diamond)"),
            (300, 1000, (255, 0, 255), "magenta inside its clip"),
            (700, 1000, Sky, "magenta clipped away on the right"),
            (50, 1000, Sky, "magenta clipped away on the left"),
            (300, 850, Sky, "magenta clipped away below"),
            (300, 1150, Sky, "magenta clipped away above"),
        };
        foreach (var c in cases) Png.AssertNear(png.AtCanvas(c.X, c.Y), c.Want, $"{c.What} at ({c.X},{c.Y})");
    }

    [WindowFact]
    public void Text_is_drawn_where_the_measurer_says_it_ends_with_an_outline()
    {
        var (png, _) = Shoot("drawlist-text", "540x1170", null, "--test-scene", "drawlist");
        // the marker (orange) sits at the measured end of the line; find it and the text's extent on the row through the glyphs
        var row = (int)((2340f - 640f) / 2340f * png.Height);
        // -1 stands for "not found", so the assertions after the loop can tell a missing feature
        // from a wrong position.
        int marker = -1, firstInk = -1, lastWhite = -1, darkInk = 0;
        for (var x = 0; x < png.Width; x++)
        {
            var p = png[x, row];
            // The marker test comes first and ends the scan, so the orange is never taken for ink
            // and nothing to its right is counted.
            if (p.R > 230 && p.G is > 100 and < 160 && p.B < 40) { marker = x; break; }
            var isSky = Math.Abs(p.R - 80) < 12 && Math.Abs(p.G - 170) < 12 && Math.Abs(p.B - 240) < 12;
            // Any pixel that is not sky counts here, so the line's start is that of its outline,
            // not of the white fill.
            if (!isSky && firstInk < 0) firstInk = x;
            if (p.R > 235 && p.G > 235 && p.B > 235) lastWhite = x;
            if (p.R < 60 && p.G < 60 && p.B < 80) darkInk++;
        }
        Assert.True(marker > 0, "the measured-width marker was not found");
        // Canvas x 100 is pixel 50 at half scale; the 6 pixels of slack leave room for the outline
        // and the first glyph's bearing.
        Assert.InRange(firstInk, 50 - 6, 50 + 6); // the line starts at canvas x 100
        Assert.True(lastWhite > 0, "no white glyph pixels on the text row");
        // the last glyph's white ink ends just before the measured advance (its side bearing), never past it
        Assert.InRange(marker - lastWhite, 0, 12);
        Assert.True(darkInk >= 6, $"the dark outline was not drawn ({darkInk} dark pixels)");
    }

    [WindowFact]
    public void Chinese_is_drawn_from_the_shipped_cjk_face_and_ends_where_the_measurer_says()
    {
        var (png, run) = Shoot("drawlist-chinese", "540x1170", null, "--test-scene", "drawlist");
        Assert.Contains("fonts: DejaVuSans-Bold.ttf, DroidSansFallback.ttf", run.All);
        // the line's top is at canvas y 400 and the cyan marker stands at its measured end
        int Row(float canvasY) => (int)((2340f - canvasY) / 2340f * png.Height);
        // Row turns the axis round, so a higher canvas y gives a smaller row: the band from 390
        // down to 300 is about rows 975 to 1020. That is why the loops below start at Row(390) and
        // end before Row(300).
        var markerRow = Row(320);
        var marker = -1;
        for (var x = 0; x < png.Width && marker < 0; x++)
            if (png[x, markerRow] is { R: < 40, G: > 220, B: > 220 }) marker = x;
        Assert.True(marker > 0, "the measured-width marker of the Chinese line was not found");
        // white ink over the line's glyph band: Chinese glyphs fill most rows of it, so count per column
        int inkColumns = 0, lastInk = -1;
        // Starts 10 pixels left of the line's beginning at pixel 50 and stops before the marker. A
        // column counts once, at its first white pixel, however much ink it holds.
        for (var x = 40; x < marker; x++)
        {
            var ink = false;
            for (var y = Row(390); y < Row(300) && !ink; y++)
                if (png[x, y] is { R: > 230, G: > 230, B: > 230 }) ink = true;
            if (ink) { inkColumns++; lastInk = x; }
        }
        // four Chinese characters and two letters cover most of the 450 canvas units the line spans
        Assert.True(inkColumns > (marker - 50) / 2, $"only {inkColumns} of {marker - 50} columns carry glyph ink: the Chinese was not drawn");
        Assert.InRange(marker - lastInk, 0, 12);
        // the middle of the line is a Chinese character (商), not Latin: it has ink in its own column
        var mid = 50 + (marker - 50) * 3 / 5;
        // With the line about 225 pixels long the marker is near 275, so mid is 50 + 225 * 3 / 5 =
        // 185 and columns 170 to 199 are examined. More than 10 of these 30 must hold a bright
        // pixel somewhere in the glyph band.
        var midInk = Enumerable.Range(mid - 15, 30).Count(x => Enumerable.Range(Row(390), Row(300) - Row(390)).Any(y => png[x, y].R > 230 && png[x, y].B > 230));
        Assert.True(midInk > 10, "the Chinese characters in the middle of the line drew nothing");
    }

    [WindowFact]
    public void Landscape_window_letterboxes_the_canvas_and_continues_its_backdrop_into_the_bars()
    {
        var (png, _) = Shoot("drawlist-landscape", "1600x900", "drawlist-landscape-window", "--test-scene", "drawlist");
        // the canvas keeps its aspect: 900 pixels tall, 1080/2340 of that wide
        Assert.Equal(900, png.Height);
        // 900 * 1080 / 2340 is about 415.4; the range allows for rounding either way.
        Assert.InRange(png.Width, 414, 417);
        Png.AssertNear(png.AtCanvas(250, 2050), (255, 0, 0), "red quad in the letterboxed canvas");

        var window = Png.Load(Path.Combine(ShotDir, "drawlist-landscape-window.png"));
        Assert.Equal((1600, 900), (window.Width, window.Height));
        // The canvas is centred: with a width of 415 the left bar is (1600 - 415) / 2 = 592 pixels
        // wide.
        var left = (1600 - png.Width) / 2;
        Png.AssertNear(window[800, 450], Sky, "canvas in the middle of the window");
        // Converts a canvas point to a window pixel by hand, since this picture includes the bars:
        // x is 592 + 96 = 688 and y is 111.
        Png.AssertNear(window[left + (int)(250 / 1080f * png.Width), (int)((2340 - 2050) / 2340f * 900)], (255, 0, 0), "red quad inside the letterboxed window");
        // the bars show the scene itself, mirrored outwards at the canvas's edges, blurred and a
        // little darker, darkest at the window's edge: never plain black, and nothing sharp
        var quadX = (int)(250 / 1080f * png.Width);
        var quadY = (int)((2340 - 2050) / 2340f * 900);
        // A mirror at the canvas's left edge puts the quad as far outside as it lies inside: 592 -
        // 96 = 496, on the same row.
        var reflection = window[left - quadX, quadY];
        // Blur mixes the red with sky, so pure red cannot be expected. Plain sky has blue 160
        // above red, so red leading by 20 can only come from the quad.
        Assert.True(reflection.R > reflection.B + 20, $"the red quad's soft reflection in the left bar, found ({reflection.R},{reflection.G},{reflection.B})");
        var right = left + png.Width;
        // nearFirst tells which end of the bar touches the canvas: the low x end for the right
        // bar, the high x end for the left one. It decides which 60-pixel strip counts as near and
        // which as far.
        foreach (var (x0, x1, nearFirst, side) in new[] { (0, left, false, "left"), (right, 1600, true, "right") })
        {
            var bar = Mean(window, x0, x1, 0, 900);
            Assert.True(bar.B > bar.R && bar.B > bar.G, $"the {side} bar is mostly the scene's sky, found {bar}");
            var near = nearFirst ? Mean(window, x0, x0 + 60, 0, 900) : Mean(window, x1 - 60, x1, 0, 900);
            var far = nearFirst ? Mean(window, x1 - 60, x1, 0, 900) : Mean(window, x0, x0 + 60, 0, 900);
            Assert.True(far.R + far.G + far.B > 90, $"the {side} bar at the window's edge should be the scene darkened, not black: {far}");
            Assert.True(far.R + far.G + far.B < near.R + near.G + near.B, $"the {side} bar darkens towards the window's edge ({near} next to the canvas, {far} at the edge)");
            for (var y = 0; y < 900; y += 3)
                for (var x = x0 + 1; x < x1; x += 3)
                {
                    var a = window[x - 1, y];
                    var b = window[x, y];
                    Assert.True(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 60, $"the {side} bar should be soft, found an edge at ({x},{y})");
                }
        }
    }

    /// <summary>
    /// Averages every third pixel in both directions, with x1 and y1 excluded. The area must not be
    /// empty, as the count is the divisor.
    /// </summary>
    static (int R, int G, int B) Mean(Png png, int x0, int x1, int y0, int y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = y0; y < y1; y += 3)
            for (var x = x0; x < x1; x += 3) { var p = png[x, y]; r += p.R; g += p.G; b += p.B; n++; }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    static string TestContent => Path.Combine(AppContext.BaseDirectory, "TestContent");

    [WindowFact]
    public void Ui_scene_draws_images_nine_slice_fills_rotation_group_alpha_rich_text_and_a_masked_list()
    {
        var (png, _) = Shoot("ui-scene", "540x1170", null, "--content", TestContent, "--test-scene", "RenderTest");
        var panel = (40, 30, 80);
        var cream = (255, 240, 160);
        // Half-opaque red over the sky is ((255+80)/2, 170/2, 240/2), rounded to (168,85,120). The
        // radial points surround a centre near (540,1250), and only the upper right quarter is
        // filled. List items are 180 apart, so the third is centred near 215; it shows at 270 and
        // not at 200, which puts the mask's lower edge between the two.
        var cases = new (float X, float Y, (int, int, int) Want, string What)[]
        {
            (200, 2150, (255, 0, 0), "checker sprite, top-left texel"),
            (400, 2150, (0, 255, 0), "checker sprite, top-right texel"),
            (200, 1950, (0, 0, 255), "checker sprite, bottom-left texel"),
            (400, 1950, (255, 255, 255), "checker sprite, bottom-right texel"),
            (800, 2050, cream, "nine-slice centre"),
            (620, 2050, panel, "nine-slice left border"),
            (800, 2180, panel, "nine-slice top border"),
            (660, 2050, cream, "nine-slice border keeps its width (not stretched)"),
            (150, 1600, (0, 255, 0), "horizontal fill, filled half"),
            (450, 1600, Sky, "horizontal fill, empty half"),
            (800, 1480, (255, 0, 0), "vertical fill, filled quarter at the bottom"),
            (800, 1650, Sky, "vertical fill, empty above"),
            (620, 1330, (255, 128, 0), "radial fill, filled quarter (from the top, clockwise)"),
            (460, 1330, Sky, "radial fill, empty top-left quarter"),
            (460, 1170, Sky, "radial fill, empty bottom-left quarter"),
            (880, 1370, (255, 255, 0), "turned sprite, upper tip"),
            (970, 1340, Sky, "turned sprite, outside the diamond in its box corner"),
            (200, 1250, (168, 85, 120), "red at half canvas-group alpha over the sky"),
            (30, 1250, Sky, "outside the canvas-group image"),
            (540, 575, (255, 0, 255), "first list item"),
            (540, 395, (0, 255, 255), "second list item"),
            (540, 270, (255, 0, 255), "third list item, inside the mask"),
            (540, 200, Sky, "third list item, clipped by the mask"),
            (540, 100, Sky, "later list items, clipped by the mask"),
        };
        foreach (var c in cases) Png.AssertNear(png.AtCanvas(c.X, c.Y), c.Want, $"{c.What} at ({c.X},{c.Y})", 8);

        // rich text: the first word red, the second white, both outlined dark
        var row = (int)((2340f - 900f) / 2340f * png.Height);
        int red = 0, white = 0, dark = 0;
        for (var x = 0; x < png.Width; x++)
        {
            var p = png[x, row];
            // Red must stay left of column 270 and white right of 216. The limits overlap because
            // the exact gap between the words is not fixed, yet swapped or uniformly coloured
            // words still fail.
            if (p.R > 220 && p.G < 40 && p.B < 40) { red++; Assert.True(x < png.Width / 2, $"red ink at x {x} is in the white word"); }
            if (p.R > 235 && p.G > 235 && p.B > 235) { white++; Assert.True(x > png.Width * 0.4, $"white ink at x {x} is in the red word"); }
            if (p.R < 60 && p.G < 60 && p.B < 80) dark++;
        }
        Assert.True(red > 10 && white > 10 && dark > 8, $"rich text ink: red {red}, white {white}, outline {dark}");
    }
}

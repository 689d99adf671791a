/*
 * Checks the quads that UI images turn into: positions, UVs, quad counts, covered area and clip
 * commands. The tests that use Setup get a fresh host and one image, change the image's
 * properties, then call BuildDrawList to see the effect. Vertices come in groups of four, and for
 * an upright rect index 0 is the bottom-left corner and index 2 the top-right. Positions grow
 * upwards, while V in the vertices grows downwards from the top of the texture. The fill tests
 * take their rows from LinearFills and RadialFills; the last two tests cover masks and a sprite
 * path that does not resolve.
 */
using System.Numerics;
using Zephrin.Engine.UI;

namespace Zephrin.Engine.Tests.UI;

public class GeometryTests
{
    /// <summary>
    /// The image sits at the canvas origin, so expected positions equal plain sizes. The host is
    /// returned too, because the caller has to dispose it.
    /// </summary>
    static (HeadlessHost Host, Image Image) Setup(float w = 100, float h = 50)
    {
        // The host comes first: the UiKit calls below take no host argument and rely on one being
        // there.
        var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var img = UiKit.ImageBox(c.Node, "Img", 0, 0, w, h);
        return (host, img);
    }

    [Fact]
    public void Simple_image_maps_the_sprite_rect_with_uv_origin_top_left()
    {
        var (host, img) = Setup();
        // A deconstructed variable can't be declared with using, so this second name makes sure
        // the host is disposed when the test ends.
        using var _ = host;
        var tex = UiKit.Texture(64, 32);
        // The rect is x 16 to 48 of 64 and y 8 to 24 of 32, counted from the top. That gives U
        // 0.25 to 0.75, and V 0.25 at the top edge and 0.75 at the bottom edge.
        img.Sprite = new Sprite("s", tex, new RectF(16, 8, 32, 16));
        var v = UiKit.Rounded(host.BuildDrawList());
        Assert.Equal(4, v.Length);
        Assert.Equal(new Vector2(0, 0), v[0].Position);      // bottom-left
        Assert.Equal(new Vector2(0.25f, 0.75f), v[0].UV);    // bottom of the sprite rect
        Assert.Equal(new Vector2(100, 50), v[2].Position);   // top-right
        Assert.Equal(new Vector2(0.75f, 0.25f), v[2].UV);
    }

    [Fact]
    public void Nine_slice_keeps_borders_and_stretches_the_middle()
    {
        var (host, img) = Setup(100, 50);
        using var _ = host;
        var tex = UiKit.Texture(30, 30);
        img.Sprite = new Sprite("panel", tex, border: Vector4Border.All(10));
        img.Type = ImageType.Sliced;
        var v = UiKit.Rounded(host.BuildDrawList());
        // Three columns by three rows, with four vertices for each cell.
        Assert.Equal(9 * 4, v.Length);
        var xs = v.Select(p => p.Position.X).Distinct().OrderBy(x => x).ToArray();
        var ys = v.Select(p => p.Position.Y).Distinct().OrderBy(y => y).ToArray();
        // Borders keep their 10 units whatever the size of the rect: 100 - 10 = 90 across, and 50
        // - 10 = 40 up.
        Assert.Equal(new[] { 0f, 10f, 90f, 100f }, xs);
        Assert.Equal(new[] { 0f, 10f, 40f, 50f }, ys);
        // The cuts in the texture are at 10/30 and 20/30. Rounding to four places lets Distinct
        // merge nearly equal floats.
        var us = v.Select(p => MathF.Round(p.UV.X, 4)).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 0.3333f, 0.6667f, 1f }, us);

        // Only the middle cell goes, so 9 quads become 8.
        img.FillCenter = false;
        Assert.Equal(8, host.BuildDrawList().QuadCount);

        // borders wider than the rect shrink evenly
        img.RectTransform.SizeDelta = new Vector2(10, 50);
        // Two borders of 10 need 20 units but only 10 are there, so each is halved to 5. The left
        // border ends where the right one starts, which leaves three distinct X values instead of
        // four.
        var narrow = UiKit.Rounded(host.BuildDrawList()).Select(p => p.Position.X).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { 0f, 5f, 10f }, narrow);
    }

    /// <summary>
    /// Each row is method, origin, amount and the expected rect as x, y, width, height. Origins are
    /// cast to int because FillOrigin is one int whose meaning depends on the method. Example: Top
    /// with 0.2 of a height of 50 keeps 10 units, so y runs from 40 to 50.
    /// </summary>
    public static IEnumerable<object[]> LinearFills => new[]
    {
        new object[] { FillMethod.Horizontal, (int)OriginHorizontal.Left, 0.25f, new RectF(0, 0, 25, 50) },
        new object[] { FillMethod.Horizontal, (int)OriginHorizontal.Right, 0.25f, new RectF(75, 0, 25, 50) },
        new object[] { FillMethod.Vertical, (int)OriginVertical.Bottom, 0.5f, new RectF(0, 0, 100, 25) },
        new object[] { FillMethod.Vertical, (int)OriginVertical.Top, 0.2f, new RectF(0, 40, 100, 10) },
    };

    [Theory, MemberData(nameof(LinearFills))]
    public void Linear_fills_cut_the_rect_from_their_origin(FillMethod method, int origin, float amount, RectF expected)
    {
        var (host, img) = Setup(100, 50);
        using var _ = host;
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var v = UiKit.Rounded(host.BuildDrawList());
        Assert.Equal(4, v.Length);
        Assert.Equal(expected.Min, v[0].Position);
        Assert.Equal(expected.Max, v[2].Position);
        // the picture is cut, not squeezed: UV spans the same fraction
        Assert.Equal(expected.Width / 100f, MathF.Abs(v[2].UV.X - v[0].UV.X), 4);
        // With no sprite set the full image spans 0 to 1 in UV. A horizontal fill of 0.25
        // therefore spans 0.25 in U and still 1 in V.
        Assert.Equal(expected.Height / 50f, MathF.Abs(v[2].UV.Y - v[0].UV.Y), 4);
    }

    /// <summary>
    /// A sign of 0 means that axis is not checked. Example: from the top, a clockwise quarter turn
    /// covers the upper right quadrant, so (1, 1); counter-clockwise it is the upper left, so (-1,
    /// 1). For Radial90 the sweep turns about the corner, so half of it cuts the square along its
    /// diagonal.
    /// </summary>
    public static IEnumerable<object[]> RadialFills => new[]
    {
        // method, origin, clockwise, amount, expected covered fraction, centroid quadrant (sign x, sign y) from the centre
        new object[] { FillMethod.Radial360, (int)Origin360.Top, true, 0.25f, 0.25f, 1, 1 },
        new object[] { FillMethod.Radial360, (int)Origin360.Top, false, 0.25f, 0.25f, -1, 1 },
        new object[] { FillMethod.Radial360, (int)Origin360.Bottom, true, 0.5f, 0.5f, -1, 0 },
        new object[] { FillMethod.Radial360, (int)Origin360.Right, false, 0.75f, 0.75f, 0, 0 },
        new object[] { FillMethod.Radial360, (int)Origin360.Left, true, 1f, 1f, 0, 0 },
        new object[] { FillMethod.Radial180, (int)Origin180.Bottom, true, 0.5f, 0.5f, -1, 0 },
        new object[] { FillMethod.Radial90, (int)Origin90.BottomLeft, true, 0.5f, 0.5f, 0, 0 },
        new object[] { FillMethod.Radial90, (int)Origin90.BottomLeft, false, 0.5f, 0.5f, 1, -1 },
    };

    [Theory, MemberData(nameof(RadialFills))]
    public void Radial_fills_sweep_the_right_share_in_the_right_direction(FillMethod method, int origin, bool clockwise, float amount, float fraction, int sx, int sy)
    {
        // The rect is square and the amounts are chosen so that the share of the angle equals the
        // share of the area; in an oblong rect or at other amounts the two can differ.
        var (host, img) = Setup(200, 200);
        using var _ = host;
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        var list = host.BuildDrawList();
        // A fraction of 0.25 must cover 10000 of the 40000 square units.
        Assert.Equal(fraction * 200 * 200, UiKit.Area(list), 1);
        // The cut edges come from float maths, so positions get a leeway of 0.01 around the rect.
        foreach (var v in list.Vertices)
        {
            Assert.InRange(v.Position.X, -0.01f, 200.01f);
            Assert.InRange(v.Position.Y, -0.01f, 200.01f);
            Assert.InRange(v.UV.X, 0f, 1f);
        }
        // Rows with both signs 0 check only the area and the bounds.
        if (sx != 0 || sy != 0)
        {
            // area-weighted centroid side relative to the rect centre
            var v = list.Vertices;
            Vector2 sum = Vector2.Zero; float total = 0;
            // Each step takes one quad of four vertices, which is split below into the triangles
            // 0-1-2 and 0-2-3.
            for (var i = 0; i + 3 < v.Length; i += 4)
            {
                foreach (var (a, b, c) in new[] { (v[i].Position, v[i + 1].Position, v[i + 2].Position), (v[i].Position, v[i + 2].Position, v[i + 3].Position) })
                {
                    // Half the cross product of two edges is the triangle's area. Taking the
                    // absolute value makes the winding irrelevant, and a triangle collapsed to a
                    // line adds nothing.
                    var ar = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
                    sum += (a + b + c) / 3f * ar; total += ar;
                }
            }
            // Dividing by the total area is possible because the area check above has already
            // passed with a fraction above zero. For the left half of the rect the centroid is
            // (50, 100), which becomes (-50, 0) here.
            var centroid = sum / total - new Vector2(100, 100);
            // Rounding first turns float noise around the centre line into 0, so it can't pass for
            // a real direction.
            if (sx != 0) Assert.Equal(sx, MathF.Sign(MathF.Round(centroid.X, 2)));
            if (sy != 0) Assert.Equal(sy, MathF.Sign(MathF.Round(centroid.Y, 2)));
        }
    }

    [Fact]
    public void Zero_fill_draws_nothing_and_fill_amount_is_clamped()
    {
        var (host, img) = Setup();
        using var _ = host;
        img.Type = ImageType.Filled;
        // The clamp shows when the property is read back: -3 becomes 0 and 7 becomes 1. At 0 no
        // quad is emitted at all, not even an empty one.
        img.FillAmount = -3;
        Assert.Equal(0, img.FillAmount);
        Assert.Equal(0, host.BuildDrawList().QuadCount);
        img.FillAmount = 7;
        Assert.Equal(1, img.FillAmount);
    }

    [Fact]
    public void Raw_image_uv_rect_counts_from_the_bottom_left()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var raw = UiKit.Box(c.Node, "Raw", 0, 0, 100, 100).AddComponent<RawImage>();
        raw.Texture = UiKit.Texture(8, 8);
        // The window covers y 0 to 0.25 from the bottom. Vertex V counts from the top, so the
        // lower edge becomes 1 - 0 = 1 and the upper edge 1 - 0.25 = 0.75.
        raw.UvRect = new RectF(0.5f, 0f, 0.5f, 0.25f);
        var v = UiKit.Rounded(host.BuildDrawList());
        Assert.Equal(new Vector2(0.5f, 1f), v[0].UV);     // bottom-left of the window into the texture
        Assert.Equal(new Vector2(1f, 0.75f), v[2].UV);    // top-right
        // The renderer's own list is read here, so it has to come after BuildDrawList has filled
        // it.
        Assert.Same(raw.Texture, host.World.Service<UiRenderer>().List.Commands[0].Texture);
    }

    [Fact]
    public void Masks_clip_drawing_and_hits_of_their_subtree()
    {
        using var host = new HeadlessHost();
        var c = UiKit.Canvas("UI");
        var under = UiKit.ImageBox(c.Node, "Under", 0, 0, 1000, 1000);
        var view = UiKit.Box(c.Node, "View", 100, 100, 200, 200);
        view.AddComponent<RectMask2D>();
        // Offsets are relative to the parent: Inner covers 50 to 450 on both axes of the canvas,
        // well past the mask, which covers 100 to 300.
        var inner = UiKit.ImageBox(view, "Inner", -50, -50, 400, 400);
        var list = host.BuildDrawList();
        // Single also proves that one mask gives exactly one push.
        var push = list.Commands.Single(k => k.Kind == DrawKind.PushClip);
        UiKit.Near(new RectF(100, 100, 200, 200), push.Clip);
        Assert.Equal(DrawKind.PopClip, list.Commands[^1].Kind);
        Assert.Equal(new[] { "Inner", "Under" }, host.Hits(150, 150));
        Assert.Equal(new[] { "Under" }, host.Hits(80, 80));     // inside Inner, outside the mask
        Assert.Equal(new[] { "Under" }, host.Hits(320, 200));

        // a nested mask narrows the clip
        var deeper = UiKit.Box(inner.Node, "Deeper", 50, 50, 50, 400);
        // Deeper starts at canvas (100, 100) and is 50 wide and 400 high, so it sticks out of the
        // top of the outer mask.
        deeper.AddComponent<RectMask2D>();
        UiKit.ImageBox(deeper, "DeepImg", 0, 0, 50, 400);
        list = host.BuildDrawList();
        // The nested push comes after the outer one, hence Last. Its clip is the overlap of both
        // masks: y 100 to 500 cut to 100 to 300 leaves a height of 200.
        UiKit.Near(new RectF(100, 100, 50, 200), list.Commands.Where(k => k.Kind == DrawKind.PushClip).Last().Clip);
        Assert.Equal(new[] { "DeepImg", "Inner", "Under" }, host.Hits(120, 290));
        Assert.Equal(new[] { "Under" }, host.Hits(120, 310));
    }

    [Fact]
    public void Missing_sprite_draws_nothing_and_logs_once()
    {
        using var host = new HeadlessHost();
        var log = new MemoryLogSink();
        // The sink is attached before parsing, so a message is counted whether it comes from
        // loading or from drawing.
        host.World.AddLogSink(log);
        const string yaml = """
            name: Panel
            components:
              - Canvas
            children:
              - name: Icon
                rect: size=50x50
                components:
                  - Image: { sprite: UI/NoSuchSprite }
              - name: Plain
                rect: size=50x50
                components:
                  - Image: { color: "#00FF00" }
            """;
        // The same text is parsed twice and both results are instantiated, so the sprite path is
        // met more than once and the single log entry below means something.
        var t = TemplateLoader.Parse(yaml, "panel.yaml", TemplateKind.Template, host.World.Resources);
        var t2 = TemplateLoader.Parse(yaml, "panel.yaml", TemplateKind.Template, host.World.Resources);
        Node.Instantiate(t);
        Node.Instantiate(t2);
        host.RunFrames(3);
        var list = host.BuildDrawList();
        Assert.Equal(2, list.QuadCount); // only the two plain images
        Assert.All(list.Vertices.ToArray(), v => Assert.Equal(Color.Green, v.Color));
        Assert.Equal(1, log.Count("UI/NoSuchSprite"));
        Assert.Contains("panel.yaml", log.Lines.Single(l => l.Message.Contains("UI/NoSuchSprite")).Message);
    }
}

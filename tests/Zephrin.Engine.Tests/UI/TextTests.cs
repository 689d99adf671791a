using System.Numerics;
using Zephrin.Engine.UI;

namespace Zephrin.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// A '-' means the span has no colour of its own, and the size is the 20 handed to Parse unless
    /// a size tag overrides it. The innermost open tag wins: in the nested colour case "in" is
    /// blue, and "out" returns to green once the inner tag closes.
    /// </summary>
    public static IEnumerable<object[]> RichCases => new[]
    {
        // source, plain text, spans as "text:colour:bold:size"
        new object[] { "plain", "plain", "plain:-:0:20" },
        new object[] { "a<color=#FF0000>b</color>c", "abc", "a:-:0:20|b:#FF0000:0:20|c:-:0:20" },
        new object[] { "<b>x</b>y", "xy", "x:-:1:20|y:-:0:20" },
        new object[] { "<size=30>big<b>B</b></size>", "bigB", "big:-:0:30|B:-:1:30" },
        new object[] { "<color=#00FF00><color=#0000FF>in</color>out</color>", "inout", "in:#0000FF:0:20|out:#00FF00:0:20" },
        new object[] { "<i>x</i>", "<i>x</i>", "<i>x</i>:-:0:20" },                   // unknown tags stay
        new object[] { "<color=red>x</color>", "<color=red>x</color>", "<color=red>x</color>:-:0:20" }, // only #hex colours
        new object[] { "a</b>b", "a</b>b", "a</b>b:-:0:20" },                           // stray closing tag stays
        new object[] { "<b>open", "open", "open:-:1:20" },                              // open tags run to the end
        new object[] { "1 < 2 > 0", "1 < 2 > 0", "1 < 2 > 0:-:0:20" },
        new object[] { "<size=0>x", "<size=0>x", "<size=0>x:-:0:20" },
    };

    [Theory, MemberData(nameof(RichCases))]
    public void Rich_text_subset_parses_colour_bold_and_size(string source, string plain, string spans)
    {
        var list = new List<StyledSpan>();
        var text = RichText.Parse(source, 20, false, list);
        Assert.Equal(plain, text);
        // Start and Length count into the returned text, not the tagged source: in the a, b, c
        // case the span of b starts at 1. Cutting the text with them checks position and style
        // together.
        var described = string.Join("|", list.Select(s => $"{text.Substring(s.Start, s.Length)}:{(s.Color is { } c ? c.ToHex() : "-")}:{(s.Bold ? 1 : 0)}:{s.Size}"));
        Assert.Equal(spans, described);
    }

    /// <summary>
    /// The box has its pivot and anchors at the bottom-left corner, so local coordinates run from
    /// (0, 0) up to (w, h), and the positions expected below follow from that.
    /// </summary>
    static (HeadlessHost, Text) Label(string content, float w = 200, float h = 100, int size = 20)
    {
        var host = new HeadlessHost();
        host.World.TextMeasurer = new FixedMeasurer();
        var c = UiKit.Canvas("UI");
        var t = UiKit.Box(c.Node, "Label", 0, 0, w, h).AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        return (host, t);
    }

    [Theory]
    [InlineData("abcd", 40)]                         // 4 × 10
    [InlineData("<b>abcd</b>", 48)]                 // bold is wider, tags take no room
    [InlineData("ab\nabcdef", 60)]                  // the widest paragraph
    [InlineData("<size=40>ab</size>cd", 60)]        // 2 × 20 + 2 × 10
    [InlineData("", 0)]
    public void Preferred_width_is_the_unwrapped_width_of_the_widest_line(string content, float width)
    {
        // A rect 10 wide is narrower than every non-empty case, so a width taken after wrapping
        // would not match.
        var (host, t) = Label(content, w: 10);
        using var _ = host;
        Assert.Equal(width, t.PreferredWidth, 3);
    }

    [Fact]
    public void Words_wrap_at_spaces_long_words_break_and_lines_align()
    {
        var (host, t) = Label("aaa bbb ccc", w: 75, h: 100);
        using var _ = host;
        t.Alignment = TextAnchor.UpperLeft;
        // "aaa bbb" is 7 × 10 = 70 and fits in 75, while adding " ccc" would make 110. The space
        // at the break belongs to neither line.
        Assert.Equal(new[] { "aaa bbb", "ccc" }, t.LaidOutRuns().Select(r => r.Text));
        Assert.Equal(40f, t.PreferredHeight); // two lines of 20
        var runs = t.LaidOutRuns().ToArray();
        // Y grows upwards: the first line's top is the rect's top at 100, the next one 20 lower.
        Assert.Equal(new Vector2(0, 100), runs[0].TopLeft);
        Assert.Equal(new Vector2(0, 80), runs[1].TopLeft);

        t.Alignment = TextAnchor.MiddleRight;
        runs = t.LaidOutRuns().ToArray();
        Assert.Equal(75 - 70, runs[0].TopLeft.X, 3);
        Assert.Equal(75 - 30, runs[1].TopLeft.X, 3);
        Assert.Equal(100 - 30, runs[0].TopLeft.Y, 3); // (100 - 40) / 2 from the top

        t.Content = "abcdefghij"; // 100 wide in a 75 rect: broken between characters
        // Seven characters take 70, an eighth would take 80.
        Assert.Equal(new[] { "abcdefg", "hij" }, t.LaidOutRuns().Select(r => r.Text));

        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(new[] { "abcdefghij" }, t.LaidOutRuns().Select(r => r.Text));
    }

    [Fact]
    public void Lines_that_do_not_fit_are_truncated_unless_vertical_overflow_is_on()
    {
        var (host, t) = Label("a\nb\nc\nd", w: 100, h: 50);
        using var _ = host;
        // A height of 50 holds two whole lines of 20; a third would need 60.
        Assert.Equal(2, t.LineCount);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, t.LineCount);
        t.LineSpacing = 2f;
        // Four lines × 20 × spacing 2 = 160, so the spacing scales the last line too.
        Assert.Equal(160f, t.LaidOutSize.Y, 3);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        var (host, t) = Label("abcdefghij", w: 100, h: 30);
        using var _ = host;
        t.ResizeTextForBestFit = true;
        t.ResizeTextMinSize = 5;
        t.ResizeTextMaxSize = 40;
        // The width is 10 × size / 2 and the height is the size, so 100 × 30 allows 20, and 60 ×
        // 30 allows 12. With two characters the width would allow 60, leaving the height's 30.
        Assert.Equal(20, t.CurrentFontSize); // 10 chars × 10 = 100 wide at 20
        t.RectTransform.SizeDelta = new Vector2(60, 30);
        Assert.Equal(12, t.CurrentFontSize);
        t.Content = "ab";
        Assert.Equal(30, t.CurrentFontSize); // the height limits it now
    }

    [Fact]
    public void Mixed_sizes_on_a_line_share_it_and_draw_as_runs_with_outline_and_shadow()
    {
        var (host, t) = Label("<color=#FF0000>x</color><size=40>Y</size>", w: 500, h: 100);
        using var _ = host;
        t.OutlineWidth = 3;
        t.ShadowOffset = new Vector2(2, -2);
        t.Color = new Color(1, 1, 1, 0.5f);
        var list = host.BuildDrawList();
        Assert.Equal(2, list.Texts.Count);
        var red = list.Texts[0];
        var big = list.Texts[1];
        Assert.Equal("x", red.Text);
        // The tag supplies red, green and blue, while the alpha still comes from the component's
        // Color; the outline fades with it as well.
        Assert.Equal(new Color(1, 0, 0, 0.5f), red.Color);
        Assert.Equal(40, big.FontSize);
        // The x at size 20 is 10 wide, so the second run starts there.
        Assert.Equal(10f, big.Origin.X, 3);
        Assert.True(red.Origin.Y < big.Origin.Y); // the small run sits lower, near the shared baseline
        Assert.Equal(3, red.OutlineWidth);
        Assert.Equal(0.5f, red.OutlineColor.A, 3);
        Assert.Equal(new Vector2(2, -2), red.ShadowOffset);
        // the transform maps the label's local space to canvas units
        var p = Vector2.Transform(new Vector2(0, 0), red.Transform);
        Assert.Equal(0f, p.X, 2);
    }

    [Fact]
    public void Layout_is_reused_until_something_changes()
    {
        var (host, t) = Label("hello world", w: 300);
        using var _ = host;
        host.BuildDrawList();
        var first = host.World.Service<UiRenderer>().List.Texts[0].Text;
        host.BuildDrawList();
        // Same compares references, so a newly built string with equal characters would fail.
        Assert.Same(first, host.World.Service<UiRenderer>().List.Texts[0].Text);
        Assert.Equal(110f, t.PreferredWidth, 3);
        t.Content = "changed";
        Assert.Equal(70f, t.PreferredWidth, 3); // the cached preferred size follows the text
        host.BuildDrawList();
        Assert.Equal("changed", host.World.Service<UiRenderer>().List.Texts[0].Text);
        Assert.Equal("changed", ((ITextDisplay)t).Text);
    }

    [Fact]
    public void Chinese_text_wraps_between_characters()
    {
        var (host, t) = Label("没有找到该路径", w: 60);
        using var _ = host;
        // Six characters fill the 60 exactly, which still counts as fitting; the seventh wraps
        // although there is no space.
        Assert.Equal(new[] { "没有找到该路", "径" }, t.LaidOutRuns().Select(r => r.Text));
    }
}

/*
 * Tests the YAML template loader, scene switching and the script parser and runner. Template tests
 * parse text into a node tree and read back rectangles, component fields and references, or catch
 * the exception that names file, line and field. Scene tests put files into a temporary content
 * folder and step a host, because a requested switch happens during a frame. Script tests first
 * check parsing alone, then run parsed commands on a host and read the result's line and message.
 */
using System.Numerics;
using Zephrin.Engine;

namespace Zephrin.Engine.Tests.Core;

/// <summary>
/// A component with one field for each kind of value the templates set: numbers, text, colour,
/// vector, node, component, list and enum. The YAML keys are the field names with a small first
/// letter, so renaming a field breaks the templates below.
/// </summary>
public sealed class Widget : Component
{
    public int Count;
    public float Speed;
    public string Title = "";
    public Color Tint = Color.White;
    public Vector2 Offset;
    public Node? Target;
    public Widget? Buddy;
    public List<int> Steps = new();
    public WidgetMode Mode;
}

/// <summary>
/// The two-word member shows that "flying-high" in YAML is matched to FlyingHigh.
/// </summary>
public enum WidgetMode { Idle, FlyingHigh }

public class TemplateTests
{
    /// <summary>
    /// Templates name components by text, so Widget has to be registered before anything is parsed.
    /// xUnit creates the class anew for each test, so this runs repeatedly and must tolerate that.
    /// </summary>
    public TemplateTests() => ComponentRegistry.RegisterAssembly(typeof(Widget).Assembly);

    /// <summary>
    /// The references to Body and Body/Label stand above the children they name, so the loader can
    /// resolve them only once the whole tree exists.
    /// </summary>
    const string Good = """
        name: Panel
        rect: stretch offsets=10,20,30,40
        tag: Hud
        components:
          - Widget: { count: 3, speed: 1.5, title: "Hello, world", tint: "#FF000080", offset: [4, 5], target: Body/Label, buddy: Body, steps: [1, 2, 3], mode: flying-high }
        children:
          - name: Body
            rect: pos=0,-100 size=200x80 pivot=0.5,1
            active: false
            components:
              - Widget
            children:
              - name: Label
        """;

    [Fact]
    public void ParsesNodesRectsComponentsAndReferences()
    {
        using var host = new HeadlessHost();
        var root = TemplateLoader.Parse(Good, "Panel.yaml", TemplateKind.Template);
        Assert.Equal("Panel", root.Name);
        Assert.Equal("Hud", root.Tag);
        Assert.Equal(new Vector2(10, 20), root.RectTransform.OffsetMin);
        // The four offsets are insets for left, bottom, right and top. The last two count inwards
        // from the far edges, so 30 and 40 become -30 and -40.
        Assert.Equal(new Vector2(-30, -40), root.RectTransform.OffsetMax);
        var w = root.GetComponent<Widget>()!;
        Assert.Equal((3, 1.5f, "Hello, world"), (w.Count, w.Speed, w.Title));
        // The last two hex digits are alpha: 0x80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), w.Tint);
        Assert.Equal(new Vector2(4, 5), w.Offset);
        Assert.Same(root.Find("Body/Label"), w.Target);
        // Buddy is typed as a component, so the path leads to the node Body and then to the Widget
        // on it. Target has a node type and takes the node itself.
        Assert.Same(root.Find("Body")!.GetComponent<Widget>(), w.Buddy);
        Assert.Equal(new[] { 1, 2, 3 }, w.Steps);
        Assert.Equal(WidgetMode.FlyingHigh, w.Mode);
        var body = root.Find("Body")!;
        Assert.False(body.ActiveSelf);
        Assert.Equal(new Vector2(200, 80), body.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 1), body.RectTransform.Pivot);
    }

    /// <summary>
    /// The parent is 400 by 300. A stretched axis without a size takes the parent's length, and
    /// another axis falls back to 100. With offsets 10,20,30,40 the size is 400 - 10 - 30 = 360 by
    /// 300 - 20 - 40 = 240.
    /// </summary>
    [Theory]
    [InlineData("stretch", 400, 300)]
    [InlineData("stretch-h", 400, 100)]
    [InlineData("top-stretch size=0x80", 400, 80)]
    [InlineData("stretch offsets=10,20,30,40", 360, 240)]
    [InlineData("center", 100, 100)]
    public void StretchedAxesWithoutASizeFillTheirAnchors(string rect, float width, float height)
    {
        using var host = new HeadlessHost();
        var root = TemplateLoader.Parse($"name: P\nrect: size=400x300\nchildren:\n  - name: C\n    rect: {rect}\n", "p.yaml", TemplateKind.Template);
        Assert.Equal(new Vector2(width, height), root.Find("C")!.RectTransform.Rect.Size);
        // Writes the tree out and parses it again, so the writer must keep what separates a
        // stretched axis from one with a size.
        var again = TemplateLoader.Parse(TemplateWriter.Write(root), "again.yaml", TemplateKind.Template);
        Assert.Equal(new Vector2(width, height), again.Find("C")!.RectTransform.Rect.Size);
    }

    /// <summary>
    /// Lines count from 1. The field is "Component.key" for a bad value, the component's name when
    /// its type is unknown, and empty when the YAML itself cannot be parsed. A missing name is
    /// reported at the line where the child begins.
    /// </summary>
    [Theory]
    [InlineData("name: A\ncomponents:\n  - Nope\n", 3, "Nope", "unknown component")]
    [InlineData("name: A\ncomponents:\n  - Widget: { count: many }\n", 3, "Widget.count", "not a whole number")]
    [InlineData("name: A\ncomponents:\n  - Widget: { colour: red }\n", 3, "Widget.colour", "no field")]
    [InlineData("name: A\ncomponents:\n  - Widget: { target: Missing/Node }\n", 3, "Widget.target", "no node at")]
    [InlineData("name: A\nrect: size=12\n", 2, "rect", "needs 2")]
    [InlineData("name: A\nchildren:\n  - rect: center\n", 3, "name", "needs a name")]
    [InlineData("name: A\n  bad: [\n", 2, "", "not valid YAML")]
    [InlineData("name: A\ncolour: red\n", 2, "colour", "unknown key")]
    public void BadTemplatesReportFileLineAndField(string yaml, int line, string field, string fragment)
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<TemplateException>(() => TemplateLoader.Parse(yaml, "bad.yaml", TemplateKind.Template));
        Assert.Equal("bad.yaml", e.File);
        Assert.Equal(line, e.Line);
        Assert.Equal(field, e.Field);
        Assert.Contains(fragment, e.Reason);
    }

    [Fact]
    public void TemplatesReadAheadAreUsedOnceAndNeverWhenTheFileChangedSince()
    {
        var dir = Directory.CreateTempSubdirectory("zephrin-prefetch-").FullName;
        var file = Path.Combine(dir, "Panel.yaml");
        File.WriteAllText(file, "name: Before\n");
        // The list includes a file that does not exist; reading ahead must pass over it without
        // throwing.
        TemplateLoader.Prefetch(new[] { file, Path.Combine(dir, "Missing.yaml") });
        Assert.Equal("Before", TemplateLoader.LoadFile(file, TemplateKind.Template)!.Name);

        // Reads ahead before the edit, so the old text may be waiting when LoadFile is called.
        TemplateLoader.Prefetch(new[] { file });
        File.WriteAllText(file, "name: AfterAnEdit\n");
        // Moves the write time clearly forward, so the change shows even where the file system
        // keeps coarse timestamps and both writes fall into the same tick.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
        Assert.Equal("AfterAnEdit", TemplateLoader.LoadFile(file, TemplateKind.Template)!.Name); // not the stale read-ahead
        Directory.Delete(dir, true);
    }

    [Fact]
    public void ScenesLoadFromTheContentFolderAndKeepPersistentNodes()
    {
        var content = Directory.CreateTempSubdirectory("zephrin-content-").FullName;
        Directory.CreateDirectory(Path.Combine(content, "Scenes"));
        File.WriteAllText(Path.Combine(content, "Scenes", "One.yaml"), "nodes:\n  - name: First\n  - name: Second\n");
        File.WriteAllText(Path.Combine(content, "Scenes", "Two.yaml"), "nodes:\n  - name: Third\n");
        File.WriteAllText(Path.Combine(content, "Scenes", "Broken.yaml"), "nodes:\n  - name: X\n    components: [ Missing ]\n");
        using var host = new HeadlessHost(new WorldOptions { ContentDir = content });
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        var loaded = new List<string>();
        host.World.SceneLoaded += loaded.Add;
        host.LoadScene("One");
        var keeper = new Node("Keeper");
        // Marked before the switch to "Two", so this node outlives scene "One" while First is
        // removed.
        Node.DontDestroyOnLoad(keeper);
        Assert.NotNull(host.World.FindByPath("First"));

        SceneManager.LoadScene("Two");
        Assert.NotNull(host.World.FindByPath("First")); // switches at the end of the frame
        host.Step();
        Assert.Null(host.World.FindByPath("First"));
        Assert.NotNull(host.World.FindByPath("Third"));
        Assert.NotNull(host.World.FindByPath("Keeper"));
        // The event came once for each completed switch, with the scene's name and in order.
        Assert.Equal(new[] { "One", "Two" }, loaded);

        SceneManager.LoadScene("Broken");
        host.Step();
        Assert.Equal("Two", host.World.ActiveSceneName); // a broken scene leaves the current one
        Assert.True(log.Contains("Broken.yaml:3"));
    }

    [Fact]
    public void ResourcePathsCannotLeaveTheContentFolder()
    {
        // The two ".." steps cancel "Resources" and "content", which gives /srv/etc/passwd.yaml,
        // outside the content folder. Such a path yields null instead of an exception.
        Assert.Null(ContentTemplateProvider.SafeCombine("/srv/content", "Resources", "../../etc/passwd.yaml"));
        Assert.NotNull(ContentTemplateProvider.SafeCombine("/srv/content", "Resources", "Form/MainForm.yaml"));
    }
}

public class ScriptTests
{
    [Fact]
    public void ParsesCommandsCommentsAndQuotes()
    {
        var cmds = ScriptParser.Parse("""
            # warm up
            frames 10
            wait 1.5   # seconds
            click Form/MainForm:Form/BottomPlane/BtnBuyAirplane
            drag "Canvas/Slot 1" Canvas/Slot2
            key Escape
            expect-text Canvas/Gold 1.2K gold
            expect-inactive Canvas/Popup
            dump out.json
            wait-form Form/MainForm
            wait-form Form/MainForm 4.5
            HOLD Left 1.5
            drag-by "Canvas/Slot 1" -12.5 3e2
            """);
        Assert.Equal(new[] { ScriptCommandKind.Frames, ScriptCommandKind.Wait, ScriptCommandKind.Click, ScriptCommandKind.Drag, ScriptCommandKind.Key, ScriptCommandKind.ExpectText, ScriptCommandKind.ExpectInactive, ScriptCommandKind.Dump,
            ScriptCommandKind.WaitForm, ScriptCommandKind.WaitForm, ScriptCommandKind.Hold, ScriptCommandKind.DragBy }, cmds.Select(c => c.Kind));
        // Quotes are removed and keep the space inside one argument. Numbers stay as the text that
        // was written.
        Assert.Equal(new[] { "Canvas/Slot 1", "-12.5", "3e2" }, cmds[11].Args);
        Assert.Equal(new[] { "Canvas/Slot 1", "Canvas/Slot2" }, cmds[3].Args);
        // For expect-text the rest of the line after the path is a single argument, so the
        // expected text needs no quotes.
        Assert.Equal(new[] { "Canvas/Gold", "1.2K gold" }, cmds[5].Args);
        Assert.Equal(3, cmds[1].Line);
    }

    /// <summary>
    /// A number must be finite as well as readable: 1e400 is too large for a double and parses as
    /// infinity, so it is refused. "key 3" is refused because keys go by name, although .NET enum
    /// parsing would accept digits.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command")]
    [InlineData("frames", "takes 1")]
    [InlineData("frames ten", "not a frame count")]
    [InlineData("wait -1", "not a number of seconds")]
    [InlineData("wait NaN", "'NaN' is not a number of seconds (a finite number, 0 or more)")]
    [InlineData("wait Infinity", "'Infinity' is not a number of seconds")]
    [InlineData("wait 1e400", "not a number of seconds")]
    [InlineData("hold Left -Infinity", "not a number of seconds")]
    [InlineData("hold Warp 1", "unknown key 'Warp'")]
    [InlineData("key 3", "unknown key '3'")]
    [InlineData("hold Left", "takes 2")]
    [InlineData("wait-form Form/MainForm NaN", "not a number of seconds")]
    [InlineData("wait-form", "takes 1 to 2")]
    [InlineData("drag-by Canvas/Knob 10", "takes 3")]
    [InlineData("drag-by Canvas/Knob 10 NaN", "not an offset in canvas units")]
    [InlineData("key Hyperspace", "unknown key")]
    [InlineData("click \"unclosed", "unclosed quote")]
    [InlineData("drag OnlyOne", "takes 2")]
    [InlineData("pad Z", "unknown gamepad button 'Z'")]
    [InlineData("pad None", "unknown gamepad button")]
    [InlineData("stick 1.5 0 1", "not a stick position")]
    [InlineData("stick 0.5 0 NaN", "not a number of seconds")]
    public void RejectsBadLinesWithTheirLineNumber(string line, string fragment)
    {
        var e = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse("frames 1\n" + line));
        Assert.Equal(2, e.Line);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void RunnerReportsTheFailingLineAndWhatItFound()
    {
        using var host = new HeadlessHost();
        var panel = new Node("Panel");
        var hidden = Node.CreateDetached("Hidden");
        hidden.SetParent(panel, false);
        hidden.SetActive(false);
        var runner = new ScriptRunner(host);
        // expect-inactive passes for an inactive node and also for a path where no node exists,
        // such as Panel/Gone.
        var ok = runner.Run(ScriptParser.Parse("frames 2\nwait 0.5\nexpect-active Panel\nexpect-inactive Panel/Hidden\nexpect-inactive Panel/Gone"));
        Assert.True(ok.Success, ok.Message);
        Assert.True(host.World.Time.GameTime >= 0.5);
        var bad = runner.Run(ScriptParser.Parse("frames 1\nexpect-active Panel/Hidden"));
        Assert.False(bad.Success);
        // Lines are counted within the script just run, not across the runs of this runner.
        Assert.Equal(2, bad.Line);
        Assert.Contains("expect-active Panel/Hidden", bad.Message);
        Assert.Contains("found it inactive", bad.Message);
        var missing = runner.Run(ScriptParser.Parse("click Nowhere/Node"));
        Assert.Contains("no node at Nowhere/Node", missing.Message);
        // This host draws no picture, so a screenshot command must fail with a message that says
        // so.
        var shot = runner.Run(ScriptParser.Parse("screenshot x.png"));
        Assert.Contains("headless", shot.Message);
    }
}

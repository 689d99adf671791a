/*
 * Checks that UI trees written as YAML templates load, instantiate, save and fail as they should.
 * One large form, held in Form, sets fields on many UI components; TemplateUiTests parses it and
 * compares the values, then makes live copies and checks that they share no state.
 * TemplateRoundTripTests reuses the same text and the same Textures provider to write the tree out
 * and read it back. Other tests feed in broken text, load from a temporary content folder, and
 * parse the example in the content README.
 */
using System.Numerics;
using Zephrin.Engine.UI;

namespace Zephrin.Engine.Tests.UI;

public class TemplateUiTests
{
    /// <summary>
    /// Serves one path for two asset types, and both rest on the same Panel texture. Another path
    /// or another type gives false with a null asset.
    /// </summary>
    internal sealed class Textures : IResourceProvider
    {
        /// <summary>
        /// One shared instance, so tests can use Assert.Same to prove that a loaded component
        /// points at this very texture.
        /// </summary>
        public readonly Texture2D Panel = new("UI/Panel", 30, 30);
        public bool TryLoad(string path, Type type, out object? asset)
        {
            // The out parameter has to be set before the early return below.
            asset = null;
            if (path != "UI/Panel") return false;
            if (type == typeof(Texture2D)) asset = Panel;
            else if (type == typeof(Sprite)) asset = new Sprite("UI/Panel", Panel, border: Vector4Border.All(10));
            return asset != null;
        }
    }

    /// <summary>
    /// Hands the private form text to the round-trip test.
    /// </summary>
    internal const string FormText = Form;
    /// <summary>
    /// Node paths inside fields count from the template's root, not from the node that holds the
    /// component: the ScrollRect on Scroll View names its content as Scroll View/Content. The
    /// values are repeated as expected results in this class and partly in TemplateRoundTripTests,
    /// so a change here has to be made there too.
    /// </summary>
    const string Form = """
        name: ShopForm
        components:
          - Canvas: { renderMode: screen-space-camera, sortingOrder: 300, overrideSorting: true }
          - CanvasScaler: { referenceResolution: 1080x2340, matchWidthOrHeight: 1 }
          - GraphicRaycaster
          - CanvasGroup: { alpha: 0.5, interactable: true, blocksRaycasts: true }
        children:
          - name: UICamera
            components:
              - Camera: { orthographicSize: 5, farClipPlane: 1000 }
          - name: Bg
            rect: stretch
            components:
              - Image: { sprite: UI/Panel, type: sliced, color: "#FFFFFFCC", raycastTarget: false }
          - name: Bar
            rect: anchor=bottom-left pivot=0,0 pos=10,20 size=300x40
            components:
              - Image: { type: filled, fillMethod: horizontal, fillOrigin: 1, fillAmount: 0.25 }
          - name: Photo
            rect: size=64x64
            components:
              - RawImage: { texture: UI/Panel, uvRect: [0, 0, 0.5, 0.5] }
          - name: Title
            rect: anchor=top size=800x120
            components:
              - Text: { text: "<b>Shop</b>", fontSize: 64, alignment: middle-center, color: white, outlineWidth: 4, outlineColor: "#203040", shadowOffset: [0, -4], resizeTextForBestFit: true, resizeTextMaxSize: 80, lineSpacing: 1.2 }
          - name: BtnClose
            rect: anchor=top-right pos=-80,-80 size=120x120
            components:
              - Image
              - Button: { interactable: true, targetGraphic: BtnClose }
          - name: Sound
            rect: size=100x100
            components:
              - Image
              - Toggle: { isOn: false, graphic: Sound/Check }
            children:
              - name: Check
                components:
                  - Image: { raycastTarget: false }
          - name: Scroll View
            rect: stretch offsets=20,200,20,300
            components:
              - Image: { color: clear }
              - RectMask2D
              - ScrollRect: { content: Scroll View/Content, horizontal: false, movementType: clamped, scrollSensitivity: 90 }
            children:
              - name: Content
                rect: anchor=top-stretch pivot=0.5,1 size=0x100
                components:
                  - GridLayoutGroup: { cellSize: 300x360, spacing: [20, 20], padding: { left: 10, top: 30 }, constraint: fixed-column-count, constraintCount: 3 }
                  - ContentSizeFitter: { verticalFit: preferred-size }
        """;

    [Fact]
    public void A_template_with_every_ui_component_loads_its_fields_and_instantiates_twice_independently()
    {
        using var host = new HeadlessHost();
        var tex = new Textures();
        // The provider must be in place before parsing, since sprite and texture paths are already
        // resolved on the parsed template.
        host.World.Resources.AddProvider(tex, highestPriority: true);
        var template = TemplateLoader.Parse(Form, "Form/ShopForm.yaml", TemplateKind.Template, host.World.Resources);

        // These checks read the parsed template itself, before any copy is made.
        var canvas = template.GetComponent<Canvas>()!;
        Assert.Equal((RenderMode.ScreenSpaceCamera, 300, true), (canvas.RenderMode, canvas.SortingOrder, canvas.OverrideSorting));
        Assert.Equal(1f, template.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.Equal(0.5f, template.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(5f, template.Find("UICamera")!.GetComponent<Camera>()!.OrthographicSize);
        var bg = template.Find("Bg")!.GetComponent<Image>()!;
        Assert.Equal((ImageType.Sliced, false, 10f), (bg.Type, bg.RaycastTarget, bg.Sprite!.Border.Left));
        // The last two hex digits are the alpha: CC is 204, and 204 / 255 = 0.8. The border of 10
        // checked above comes from the provider's sprite, not from the YAML.
        Assert.Equal(0.8f, bg.Color.A, 2);
        var bar = template.Find("Bar")!.GetComponent<Image>()!;
        Assert.Equal((FillMethod.Horizontal, 1, 0.25f), (bar.FillMethod, bar.FillOrigin, bar.FillAmount));
        Assert.Same(tex.Panel, template.Find("Photo")!.GetComponent<RawImage>()!.Texture);
        var title = template.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal(("<b>Shop</b>", 64, TextAnchor.MiddleCenter, 4f, true, 80, 1.2f),
            (title.Content, title.FontSize, title.Alignment, title.OutlineWidth, title.ResizeTextForBestFit, title.ResizeTextMaxSize, title.LineSpacing));
        Assert.Equal(new Vector2(0, -4), title.ShadowOffset);
        var close = template.Find("BtnClose")!.GetComponent<Button>()!;
        // The path names the button's own node, so the target is the image beside the button.
        Assert.Same(template.Find("BtnClose")!.GetComponent<Image>(), close.TargetGraphic);
        var toggle = template.Find("Sound")!.GetComponent<Toggle>()!;
        Assert.False(toggle.IsOn);
        Assert.Same(template.Find("Sound/Check")!.GetComponent<Image>(), toggle.Graphic);
        var scroll = template.Find("Scroll View")!.GetComponent<ScrollRect>()!;
        Assert.Same(template.Find("Scroll View/Content"), scroll.Content);
        Assert.Equal((false, MovementType.Clamped, 90f), (scroll.Horizontal, scroll.MovementType, scroll.ScrollSensitivity));
        var grid = template.Find("Scroll View/Content")!.GetComponent<GridLayoutGroup>()!;
        Assert.Equal((new Vector2(300, 360), new Vector2(20, 20), 10f, 30f, GridConstraint.FixedColumnCount, 3),
            (grid.CellSize, grid.Spacing, grid.Padding.Left, grid.Padding.Top, grid.Constraint, grid.ConstraintCount));

        // two live copies: independent state, fresh click lists, references inside each copy
        var a = Node.Instantiate(template);
        var b = Node.Instantiate(template);
        var clicksA = 0;
        a.Find("BtnClose")!.GetComponent<Button>()!.OnClick.AddListener(() => clicksA++);
        // The listener was added to copy a, so a count above 0 here would mean both copies share
        // one event.
        Assert.Equal(0, b.Find("BtnClose")!.GetComponent<Button>()!.OnClick.ListenerCount);
        a.Find("Title")!.GetComponent<Text>()!.Content = "Changed";
        Assert.Equal("<b>Shop</b>", b.Find("Title")!.GetComponent<Text>()!.Content);
        // References must be moved over to the new copy; pointing at the template's or the other
        // copy's node would make one list scroll another's content.
        Assert.Same(b.Find("Scroll View/Content"), b.Find("Scroll View")!.GetComponent<ScrollRect>()!.Content);
        Assert.Same(b.Find("Sound/Check")!.GetComponent<Image>(), b.Find("Sound")!.GetComponent<Toggle>()!.Graphic);
        Assert.Same(a.GetComponent<Canvas>()!.RectTransform, a.RectTransform);
        Assert.Equal(new Vector2(1080, 2340), a.RectTransform.Size); // a root canvas is the reference canvas

        // instantiated copies are live: both draw, the later one clicks first
        b.SetActive(false);
        // Both copies have their button in the same place, so b was switched off to let the click
        // reach a.
        host.Click(a.Find("BtnClose")!);
        Assert.Equal(1, clicksA);
        // a copy of a copy keeps the listener-free rule
        var c = Node.Instantiate(a);
        Assert.Equal(0, c.Find("BtnClose")!.GetComponent<Button>()!.OnClick.ListenerCount);

        // the grid and the fitter size the list's content: 0 children → padding only
        host.Step();
        // The height of 100 from the template is replaced by the top padding of 30, as there are
        // no rows.
        Assert.Equal(30f, a.Find("Scroll View/Content")!.RectTransform.Size.Y, 2);
    }

    /// <summary>
    /// Each row breaks the template in its own way: text where a number belongs, an unknown field,
    /// an unknown component, a reference to a node that isn't there, and an unknown enum value. The
    /// second argument is a piece of the message that must name the culprit.
    /// </summary>
    [Theory]
    [InlineData("components:\n  - Image: { fillAmount: lots }", "Image.fillAmount")]
    [InlineData("components:\n  - Image: { nosuch: 1 }", "nosuch")]
    [InlineData("components:\n  - Imagee", "unknown component 'Imagee'")]
    [InlineData("components:\n  - ScrollRect: { content: Nowhere }", "no node at 'Nowhere'")]
    [InlineData("components:\n  - Text: { alignment: sideways }", "Text.alignment")]
    public void Bad_ui_fields_are_reported_with_file_line_and_field(string body, string fragment)
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<TemplateException>(() => TemplateLoader.Parse("name: X\n" + body, "Form/Bad.yaml", TemplateKind.Template));
        Assert.Contains(fragment, e.Message);
        Assert.StartsWith("Form/Bad.yaml:", e.Message);
        Assert.True(e.Line >= 2);
    }

    [Fact]
    public void Resources_load_returns_a_template_from_the_content_folder_and_a_bad_one_returns_none()
    {
        // A fresh GUID keeps runs apart, so neither leftovers nor a parallel run can touch these
        // files.
        var dir = Path.Combine(Path.GetTempPath(), "zephrin-ui-" + Guid.NewGuid().ToString("N"));
        // Files go below Resources in the content folder, while the load path leaves out both that
        // folder and the .yaml ending: Form/MiniForm.
        Directory.CreateDirectory(Path.Combine(dir, "Resources", "Form"));
        File.WriteAllText(Path.Combine(dir, "Resources", "Form", "MiniForm.yaml"), "name: MiniForm\ncomponents:\n  - Canvas\nchildren:\n  - name: Label\n    components:\n      - Text: { text: Hi }\n");
        // The bad fontSize is on the third line of this text, which is what the log check for
        // Broken.yaml:3 relies on.
        File.WriteAllText(Path.Combine(dir, "Resources", "Form", "Broken.yaml"), "name: Broken\ncomponents:\n  - Text: { fontSize: big }\n");
        try
        {
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it reads from.
            using var host = new HeadlessHost(new WorldOptions { ContentDir = dir });
            var log = new MemoryLogSink();
            host.World.AddLogSink(log);
            var t = Resources.Load("Form/MiniForm");
            Assert.NotNull(t);
            var live = Node.Instantiate(t!);
            Assert.Equal("Hi", ((ITextDisplay)live.Find("Label")!.GetComponent<Text>()!).Text);
            // Loading through Resources gives null and puts the reason in the log, unlike
            // TemplateLoader.Parse, which throws.
            Assert.Null(Resources.Load("Form/Broken"));
            Assert.True(log.Contains("Broken.yaml:3"));
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>
/// Keeps the documented example in step with the loader: a README edit that no longer parses, or
/// that drops the grid at Scroll View/Content, fails here.
/// </summary>
public class ContentReadmeTests
{
    [Fact]
    public void The_example_in_the_content_readme_loads()
    {
        // Climbs from the test output folder until the folder with Zephrin.slnx is found.
        // GetDirectoryName gives null above the root, which ends the loop and fails the check
        // below.
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Zephrin.slnx"))) dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir!, "content", "README.md"));
        // The opening fence is 8 characters long: three backticks, yaml and the line feed. Adding
        // 8 puts start on the first character of the example.
        var start = text.IndexOf("```yaml\n", StringComparison.Ordinal) + 8;
        // The search for the closing fence begins at start, so it can't find the opening one
        // again.
        var yaml = text[start..text.IndexOf("```", start, StringComparison.Ordinal)];
        using var host = new HeadlessHost();
        var t = TemplateLoader.Parse(yaml, "Form/ShopForm.yaml", TemplateKind.Template, host.World.Resources);
        Assert.NotNull(t.Find("Scroll View/Content")!.GetComponent<Zephrin.Engine.UI.GridLayoutGroup>());
    }
}

/// <summary>
/// Parses the form, writes it, parses the result and writes it again.
/// </summary>
public class TemplateRoundTripTests
{
    [Fact]
    public void A_template_with_every_ui_component_written_and_read_back_is_the_same_tree()
    {
        using var host = new HeadlessHost();
        var provider = new TemplateUiTests.Textures();
        // Both parses below need the provider to resolve UI/Panel.
        host.World.Resources.AddProvider(provider, highestPriority: true);
        var text = TemplateUiTests.FormText;
        var first = TemplateLoader.Parse(text, "Form/ShopForm.yaml", TemplateKind.Template, host.World.Resources);
        var written = TemplateWriter.Write(first);
        var second = TemplateLoader.Parse(written, "written.yaml", TemplateKind.Template, host.World.Resources);
        // The two written texts are compared with each other and not with the form, whose layout
        // the writer need not reproduce. A field lost in the first write would be missing from
        // both, so equality alone can't show the loss; the checks below read values from the
        // second tree for that reason.
        Assert.Equal(written, TemplateWriter.Write(second));

        // spot checks that the values really travelled
        var title = second.Find("Title")!.GetComponent<Zephrin.Engine.UI.Text>()!;
        Assert.Equal(("<b>Shop</b>", 64, 1.2f), (title.Content, title.FontSize, title.LineSpacing));
        var bg = second.Find("Bg")!.GetComponent<Zephrin.Engine.UI.Image>()!;
        Assert.Equal((Zephrin.Engine.UI.ImageType.Sliced, false), (bg.Type, bg.RaycastTarget));
        // The sprite went out as text and came back resolved to the provider's own texture.
        Assert.Same(provider.Panel, bg.Sprite!.Texture);
        Assert.Same(second.Find("Scroll View/Content"), second.Find("Scroll View")!.GetComponent<Zephrin.Engine.UI.ScrollRect>()!.Content);
        Assert.Same(second.Find("Sound/Check")!.GetComponent<Zephrin.Engine.UI.Image>(), second.Find("Sound")!.GetComponent<Zephrin.Engine.UI.Toggle>()!.Graphic);
        var grid = second.Find("Scroll View/Content")!.GetComponent<Zephrin.Engine.UI.GridLayoutGroup>()!;
        Assert.Equal((30f, 3), (grid.Padding.Top, grid.ConstraintCount));
        var bar = second.Find("Bar")!.RectTransform;
        Assert.Equal((new Vector2(0, 0), new Vector2(10, 20), new Vector2(300, 40)), (bar.Pivot, bar.AnchoredPosition, bar.SizeDelta));
        // The form gives offsets=20,200,20,300, and its first two numbers are the left and bottom
        // insets that OffsetMin holds.
        Assert.Equal(new Vector2(20, 200), second.Find("Scroll View")!.RectTransform.OffsetMin);
    }
}

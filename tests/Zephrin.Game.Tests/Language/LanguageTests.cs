/*
 * Checks how the game picks its language and how the chosen texts, label sizes and sprites reach
 * nodes. Host builds a headless world and replaces the device language before a test first asks
 * LanguageManager for anything. The tests then look at the managers, at nodes made from detached
 * templates, or at lines caught by a MemoryLogSink. Content is the shipped set unless a test
 * passes a TempContent folder, which lets it control which tables and atlases exist. Stored
 * settings, overrides and log sinks are put in place before the lookup they should affect.
 */
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Tests.Config;

namespace Zephrin.Game.Tests.Language;

public class LanguageTests
{
    /// <summary>
    /// Creates the world before touching LanguageConfig.Instance, then swaps the device-language
    /// source, so the result does not depend on the culture of the machine running the tests. A
    /// null content means the shipped content. The caller owns the host and disposes it.
    /// </summary>
    static HeadlessHost Host(SystemLanguage device, string? content = null)
    {
        var host = new HeadlessHost(new WorldOptions { ContentDir = content ?? TempContent.Shipped });
        LanguageConfig.Instance.DeviceLanguage = () => device;
        return host;
    }

    /// <summary>
    /// French is a real language the game lacks and Unknown is a device that names none; both end
    /// in English. An unknown key gives an empty string, not null and not the key itself.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.French, SystemLanguage.English, "No video is ready yet. Please try again in a moment.")]
    [InlineData(SystemLanguage.Unknown, SystemLanguage.English, "No video is ready yet. Please try again in a moment.")]
    [InlineData(SystemLanguage.ChineseSimplified, SystemLanguage.ChineseSimplified, "暂时没有可以观看的视频，请稍后再试。")]
    [InlineData(SystemLanguage.English, SystemLanguage.English, "No video is ready yet. Please try again in a moment.")]
    public void The_device_language_is_used_when_the_game_has_it_else_English(SystemLanguage device, SystemLanguage shown, string noads)
    {
        using var host = Host(device);
        var log = new MemoryLogSink();
        // The sink is attached before the first LanguageManager call, because the CurLanguage line
        // checked at the end is only caught if it is written after this point.
        host.World.AddLogSink(log);
        Assert.Equal(shown, LanguageManager.Instance.CurLanguage);
        Assert.Equal(noads, LanguageManager.Instance.GetText("noads"));
        Assert.Equal("", LanguageManager.Instance.GetText("no such key"));
        Assert.True(log.Contains("CurLanguage:" + shown));
    }

    /// <summary>
    /// Script and region both decide the Chinese variant: zh-Hans-SG is simplified by its script,
    /// while zh-TW names no script and still gives traditional. For fr-FR and en-GB the region
    /// makes no difference.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("fr-FR", SystemLanguage.French)]
    [InlineData("en-GB", SystemLanguage.English)]
    public void Cultures_map_to_device_languages(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, LanguageConfig.FromCulture(new System.Globalization.CultureInfo(culture)));

    /// <summary>
    /// Nothing is written into the temporary folder, so no language table can load. GetText then
    /// answers with an empty string, but Language_Text does not copy that into the label: it logs
    /// the missing key and leaves the template's wording, so a broken table does not blank the
    /// screen.
    /// </summary>
    [Fact]
    public void Without_a_table_every_text_is_empty_and_localised_nodes_keep_their_template_text()
    {
        using var c = new TempContent();
        using var host = Host(SystemLanguage.English, c.Root);
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        Assert.Equal("", LanguageManager.Instance.GetText("noads"));
        Assert.True(log.Contains("not found curtent language config"), string.Join("\n", log.Lines));

        // The template stays detached and only its copy enters the world. The key is set before
        // Instantiate so that the copy already carries it when it is localised.
        var template = Node.CreateDetached("Label");
        template.AddComponent<Text>().Content = "template";
        template.AddComponent<Language_Text>().key = "noads";
        var label = Node.Instantiate(template).GetComponent<Text>()!;
        host.Step();
        Assert.Equal("template", label.Content);
        Assert.True(log.Contains("not found language config key:noads"), string.Join("\n", log.Lines));
    }

    /// <summary>
    /// Runs in two stages: first with the sprite unavailable, where only the text changes and the
    /// image logs its miss, then with the sprite registered, where a manual refresh fills the
    /// image.
    /// </summary>
    [Fact]
    public void Localising_components_set_the_text_and_the_image_when_the_node_is_created()
    {
        using var host = Host(SystemLanguage.ChineseSimplified);
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        var tex = new Texture2D("badge", 40, 20);
        var sprite = new Sprite("badge", tex);
        SpriteManager.Instance.LoadAtlas("Languages/ChineseSimplified/ChineseSimplified");
        var template = Node.CreateDetached("Template");
        // Starts as false so that the true seen later can only come from Language_RichText
        // switching it on.
        template.AddComponent<Text>().SupportRichText = false;
        template.AddComponent<Language_RichText>().key = "fight";
        var imgNode = Node.CreateDetached("Img");
        imgNode.SetParent(template);
        imgNode.AddComponent<Image>();
        imgNode.AddComponent<Language_Image>().key = "badge";

        // no sprite registered yet: the image is left alone
        var first = Node.Instantiate(template, null, false);
        host.Step();
        Assert.Equal("出战", first.GetComponent<Text>()!.Content);
        Assert.True(first.GetComponent<Text>()!.SupportRichText);
        Assert.Null(first.Find("Img")!.GetComponent<Image>()!.Sprite);
        Assert.True(log.Contains("not found cur image :badge"));

        // LoadSprite registers the sprite under the last element of its path, "badge", which is
        // the key Language_Image looks up. The image has already had its one try, so RefreshImage
        // has to be called to make it look again.
        host.World.Resources.AddProvider(new OneSprite("Art/Lang/badge", sprite));
        Assert.Same(sprite, SpriteManager.Instance.LoadSprite("Art/Lang/badge"));
        first.Find("Img")!.GetComponent<Language_Image>()!.RefreshImage();
        var img = first.Find("Img")!.GetComponent<Image>()!;
        Assert.Same(sprite, img.Sprite);
        Assert.Equal(new System.Numerics.Vector2(40, 20), img.RectTransform.SizeDelta); // the sprite's own size
    }

    /// <summary>
    /// Answers for one exact path and only when a Sprite is wanted; other requests get null and
    /// false. A lookup that succeeds through it therefore asked for precisely that path.
    /// </summary>
    sealed class OneSprite(string path, Sprite sprite) : IResourceProvider
    {
        public bool TryLoad(string p, Type type, out object? asset)
        {
            asset = p == path && type == typeof(Sprite) ? sprite : null;
            return asset != null;
        }
    }

    /// <summary>
    /// Both atlases list "star". A is loaded first and owns the name, B adds only "sun" and its
    /// "star" is logged as a duplicate. Removing B must therefore take "sun" away and leave "star"
    /// usable.
    /// </summary>
    [Fact]
    public void Sprites_are_registered_by_the_last_path_element_and_duplicates_across_atlases_are_refused()
    {
        using var c = new TempContent();
        c.Write("Resources/UI/A.atlas.json", "{\"sprites\":{\"star\":\"Art/star\",\"moon\":\"Art/moon\"}}");
        c.Write("Resources/UI/B.atlas.json", "{\"sprites\":{\"sun\":\"Art/sun\",\"star\":\"Art/star\"}}");
        using var host = Host(SystemLanguage.English, c.Root);
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        // "plane" is in neither atlas, so it shows that LoadSprite alone also registers a sprite
        // by name.
        foreach (var n in new[] { "star", "moon", "sun", "plane" })
            host.World.Resources.AddProvider(new OneSprite("Art/" + n, new Sprite(n, new Texture2D(n, 4, 4))));
        var sm = SpriteManager.Instance;
        Assert.Equal(2, sm.LoadAtlas("UI/A")!.spriteCount);
        // Loading an atlas again returns the same object, so repeated calls do not trip the
        // duplicate check against the atlas itself.
        Assert.Same(sm.LoadAtlas("UI/A"), sm.LoadAtlas("UI/A"));
        sm.LoadAtlas("UI/B");
        Assert.True(log.Contains("精灵重名"));
        Assert.NotNull(sm.GetSprite("sun"));
        sm.RemoveAtlas("UI/B");
        Assert.Null(sm.GetSprite("sun"));
        Assert.NotNull(sm.GetSprite("star")); // the name stays with the atlas that had it first

        Assert.Equal("plane", sm.LoadSprite("Art/plane")!.Name);
        Assert.NotNull(sm.GetSprite("plane"));
        Assert.Null(sm.LoadAtlas("UI/Nope"));
        Assert.True(log.Contains("this atlas not exit:UI/Nope"));
    }

    /// <summary>
    /// Order of strength: run override, stored choice, device. "System" defers to the device, and
    /// an unreadable choice such as "Klingon" does the same after logging. In the last row device
    /// and stored choice both say Chinese, yet the run override gives English.
    /// </summary>
    [Theory]
    [InlineData(null, null, SystemLanguage.French, SystemLanguage.English)]
    [InlineData("ChineseSimplified", null, SystemLanguage.English, SystemLanguage.ChineseSimplified)]
    [InlineData("English", null, SystemLanguage.ChineseSimplified, SystemLanguage.English)]
    [InlineData("System", null, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseSimplified)]
    [InlineData("Klingon", null, SystemLanguage.ChineseSimplified, SystemLanguage.ChineseSimplified)]
    [InlineData("ChineseSimplified", SystemLanguage.English, SystemLanguage.ChineseSimplified, SystemLanguage.English)]
    public void A_run_override_beats_the_stored_choice_which_beats_the_device(string? stored, SystemLanguage? run, SystemLanguage device, SystemLanguage shown)
    {
        using var host = Host(device);
        var log = new MemoryLogSink();
        host.World.AddLogSink(log);
        // Stored choice and override are both set before CurLanguage is read, since that read is
        // where the three sources are weighed.
        if (stored != null) SettingData.SetAndSave(LanguageConfig.SETTING_KEY, stored);
        LanguageConfig.Instance.Override = run;
        Assert.Equal(shown, LanguageManager.Instance.CurLanguage);
        if (stored == "Klingon") Assert.True(log.Contains("'Klingon' is not a language choice"), string.Join("\n", log.Lines));
    }

    /// <summary>
    /// Accepts a choice's name in another letter case, a culture code, a plain word or the
    /// language's own name. Unknown and empty text give null instead of a default, so a caller can
    /// tell a bad value from a real choice.
    /// </summary>
    [Theory]
    [InlineData("system", LanguageChoice.System)]
    [InlineData("English", LanguageChoice.English)]
    [InlineData("zh-CN", LanguageChoice.ChineseSimplified)]
    [InlineData("chinese", LanguageChoice.ChineseSimplified)]
    [InlineData("简体中文", LanguageChoice.ChineseSimplified)]
    [InlineData("klingon", null)]
    [InlineData("", null)]
    public void Language_option_values(string text, LanguageChoice? expected) => Assert.Equal(expected, LanguageConfig.ParseChoice(text));

    /// <summary>
    /// Both rows use a 300 by 100 box and a template size of 40. The long hint must end between 20
    /// and 39, which proves it shrank; the short word must stay at exactly 40 although the box has
    /// room for more.
    /// </summary>
    [Theory]
    [InlineData("guide_merge", 300, 100, true)]  // a long hint in a small box shrinks until it fits
    [InlineData("ok", 300, 100, false)]          // a short word keeps the template's size
    public void A_translated_label_shrinks_to_fit_its_box_and_never_grows(string key, float w, float h, bool shrinks)
    {
        using var host = Host(SystemLanguage.ChineseSimplified);
        var template = Node.CreateDetached("Label");
        template.RectTransform.SizeDelta = new System.Numerics.Vector2(w, h);
        var t = template.AddComponent<Text>();
        // The template's size is the upper limit for fitting, so it is set before the copy is
        // made.
        t.FontSize = 40;
        template.AddComponent<Language_Text>().key = key;
        var label = Node.Instantiate(template).GetComponent<Text>()!;
        host.Step();
        Assert.Equal(LanguageManager.Instance.GetText(key), label.Content);
        // The 0.01 allows for float rounding in the layout; a real overflow would be larger.
        Assert.True(label.LaidOutSize.Y <= h + 0.01f && label.LaidOutSize.X <= w + 0.01f, $"laid out {label.LaidOutSize} in {w}x{h}");
        if (shrinks) Assert.InRange(label.CurrentFontSize, 20, 39);
        else Assert.Equal(40, label.CurrentFontSize);
    }
}

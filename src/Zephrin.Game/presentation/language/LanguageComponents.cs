using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Vantor;

/// <summary>Base of the components that localise a node; <see cref="key"/> is set in the template.</summary>
public abstract class LocalisingComponent : Component
{
    public string key = "";
}

/// <summary>Puts the text of <see cref="LocalisingComponent.key"/> on the node's text when the node is created.
/// A key without text is logged and the template's text stays.</summary>
public class Language_Text : LocalisingComponent
{
    /// <summary>The node's text (found on the node when not set in the template).</summary>
    public Text? text;

    protected override void Awake() => Refresh();

    public void Refresh()
    {
        text ??= GetComponent<Text>();
        if (text == null) return;
        var value = LanguageManager.Instance.GetText(key);
        if (value.Length == 0)
        {
            Zephrin.Engine.Log.Warning("not found language config key:" + key);
            return;
        }
        text.Content = value;
        ShrinkToFit(text);
    }

    /// <summary>A translated label never overflows its box: unless the template already sizes it
    /// to fit, it may shrink down to half its size (it never grows past the template's size).</summary>
    public static void ShrinkToFit(Text text)
    {
        if (text.ResizeTextForBestFit) return;
        text.ResizeTextMaxSize = text.FontSize;
        text.ResizeTextMinSize = Math.Max(1, text.FontSize / 2);
        text.ResizeTextForBestFit = true;
    }
}

/// <summary>The same for a rich-text label: the language text may carry colour tags, which the label
/// shows as rich text.</summary>
public class Language_RichText : Language_Text
{
    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        if (text != null) text.SupportRichText = true;
        Refresh();
    }
}

/// <summary>Puts the sprite named <see cref="LocalisingComponent.key"/> on the node's image, at its own size
/// when <see cref="isSetNativeSize"/>.</summary>
public class Language_Image : LocalisingComponent
{
    public bool isSetNativeSize = true;
    /// <summary>The node's image (found on the node when not set in the template).</summary>
    public Image? image;

    protected override void Awake() => RefreshImage();

    public void RefreshImage()
    {
        image ??= GetComponent<Image>();
        if (image == null) return;
        var sprite = SpriteManager.Instance.GetSprite(key);
        if (sprite == null)
        {
            Zephrin.Engine.Log.Warning("not found cur image :" + key);
            return;
        }
        image.Sprite = sprite;
        if (isSetNativeSize) image.SetNativeSize();
    }
}

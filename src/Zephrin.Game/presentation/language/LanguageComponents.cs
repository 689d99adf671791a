using System.Numerics;
using System.Reflection;
using Zephrin.Engine;

namespace Vantor;

/// <summary>Finds the text or image control of a node by its members (a "text" string, a "sprite"
/// and "SetNativeSize"), so the localising components work with any control that has them.</summary>
internal static class ControlAccess
{
    public static Component? FindWithText(Node node) =>
        node.Components.FirstOrDefault(c => c is not LocalisingComponent && TextMember(c.GetType()) != null);

    public static void SetText(Component control, string value)
    {
        switch (TextMember(control.GetType()))
        {
            case PropertyInfo p: p.SetValue(control, value); break;
            case FieldInfo f: f.SetValue(control, value); break;
        }
    }

    public static string? GetText(Component control) => TextMember(control.GetType()) switch
    {
        PropertyInfo p => p.GetValue(control) as string,
        FieldInfo f => f.GetValue(control) as string,
        _ => null,
    };

    static MemberInfo? TextMember(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var p = t.GetProperty("text", flags) ?? t.GetProperty("Text", flags);
        if (p != null && p.PropertyType == typeof(string) && p.CanWrite) return p;
        var f = t.GetField("text", flags) ?? t.GetField("Text", flags);
        return f != null && f.FieldType == typeof(string) ? f : null;
    }

    public static Component? FindWithSprite(Node node) =>
        node.Components.FirstOrDefault(c => c is not LocalisingComponent && SpriteProperty(c.GetType()) != null);

    static PropertyInfo? SpriteProperty(Type t)
    {
        var p = t.GetProperty("sprite", BindingFlags.Instance | BindingFlags.Public) ?? t.GetProperty("Sprite", BindingFlags.Instance | BindingFlags.Public);
        return p != null && p.PropertyType == typeof(Sprite) && p.CanWrite ? p : null;
    }

    public static void SetSprite(Component image, Sprite sprite, bool nativeSize)
    {
        SpriteProperty(image.GetType())!.SetValue(image, sprite);
        if (!nativeSize) return;
        var m = image.GetType().GetMethod("SetNativeSize", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m != null) m.Invoke(image, null);
        else image.RectTransform.SizeDelta = new Vector2(sprite.Rect.Width, sprite.Rect.Height);
    }
}

/// <summary>Base of the components that localise a node; <see cref="key"/> is set in the template.</summary>
public abstract class LocalisingComponent : Component
{
    public string key = "";
}

/// <summary>Puts the text of <see cref="LocalisingComponent.key"/> on the node's text when the node is created.
/// A key without text is logged and the template's text stays.</summary>
public class Language_Text : LocalisingComponent
{
    /// <summary>The node's text control (found on the node when not set in the template).</summary>
    public Component? text;

    protected override void Awake() => Refresh();

    public void Refresh()
    {
        text ??= ControlAccess.FindWithText(Node);
        if (text == null) return;
        var value = LanguageManager.Instance.GetText(key);
        if (value.Length == 0)
        {
            Log.Warning("not found language config key:" + key);
            return;
        }
        ControlAccess.SetText(text, value);
    }
}

/// <summary>The same for a rich-text label (the text may carry colour tags).</summary>
public class Language_RichText : Language_Text { }

/// <summary>Puts the sprite named <see cref="LocalisingComponent.key"/> on the node's image, at its own size
/// when <see cref="isSetNativeSize"/>.</summary>
public class Language_Image : LocalisingComponent
{
    public bool isSetNativeSize = true;
    /// <summary>The node's image control (found on the node when not set in the template).</summary>
    public Component? image;

    protected override void Awake() => RefreshImage();

    public void RefreshImage()
    {
        image ??= ControlAccess.FindWithSprite(Node);
        if (image == null) return;
        var sprite = SpriteManager.Instance.GetSprite(key);
        if (sprite == null)
        {
            Log.Warning("not found cur image :" + key);
            return;
        }
        ControlAccess.SetSprite(image, sprite, isSetNativeSize);
    }
}

using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Color = Zephrin.Engine.Color;

namespace Zephrin.Game.Services;

/// <summary>
/// What the ad service needs from the presentation services: the music switch (saved before a
/// video, switched off, and restored after it) and the transient language alert ("noads").
/// The audio service and the alert service install themselves here with <see cref="Use"/>
/// when they join the game; until then <see cref="SettingsAdPresentation"/> keeps the music
/// switch in the settings store and shows the alert itself.
/// </summary>
public interface IAdPresentation
{
    /// <summary>The music switch (the audio service's <c>OpenBGMAudio</c>); setting it saves it.</summary>
    bool OpenBGMAudio { get; set; }
    /// <summary>Shows the text of a language key as a transient alert for <paramref name="time"/> seconds.</summary>
    void ShowLan(string lanKey, float time);
}

public static class AdPresentation
{
    sealed class Holder { public IAdPresentation? Value; }

    static Holder H => WorldSingleton.Get(() => new Holder());

    public static IAdPresentation Current => H.Value ??= new SettingsAdPresentation();

    public static void Use(IAdPresentation presentation) => H.Value = presentation;
}

/// <summary>
/// The stand-in until the audio and alert services are part of the game: the music switch is
/// the settings key "switchBGMKey" (on when absent, saved on every change, as the audio service
/// keeps it), and an alert is a rounded note with the language text near the top of the screen
/// for its time, above every other canvas.
/// </summary>
public sealed class SettingsAdPresentation : IAdPresentation
{
    public const string SWITCH_BGM_KEY = "switchBGMKey";
    public const string AlertRootName = "AdAlert";

    public bool OpenBGMAudio
    {
        get => !SettingData.ContainsKey(SWITCH_BGM_KEY) || SettingData.Get<bool>(SWITCH_BGM_KEY);
        set => SettingData.SetAndSave(SWITCH_BGM_KEY, value);
    }

    public void ShowLan(string lanKey, float time)
    {
        var text = LanguageManager.Instance.GetText(lanKey);
        var root = new Node(AlertRootName);
        Node.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = VideoBreakView.SortingOrder + 10;
        var bg = new Node("Bg");
        bg.SetParent(root, false);
        var rt = bg.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(0, 600);
        var img = bg.AddComponent<Image>();
        img.Color = new Color(0.08f, 0.12f, 0.25f, 0.85f);
        img.RaycastTarget = false;
        var label = new Node("Text");
        label.SetParent(bg, false);
        var lrt = label.RectTransform;
        lrt.AnchorMin = Vector2.Zero;
        lrt.AnchorMax = Vector2.One;
        lrt.SizeDelta = Vector2.Zero;
        var t = label.AddComponent<Text>();
        t.Content = text;
        t.FontSize = 44;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = Color.White;
        t.RaycastTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        rt.SizeDelta = new Vector2(Math.Clamp(t.PreferredWidth + 80, 500, 1000), 120);
        root.AddComponent<AdAlertLife>().Seconds = time;
    }
}

/// <summary>Removes a stand-in alert after its time (unscaled).</summary>
public sealed class AdAlertLife : Component
{
    public float Seconds;
    float _age;

    public string Text => Node.Find("Bg/Text")?.GetComponent<Text>()?.Content ?? "";

    protected override void Update()
    {
        _age += Node.World?.Time.UnscaledDeltaTime ?? 0f;
        if (_age >= Seconds) Node.Destroy(Node);
    }
}

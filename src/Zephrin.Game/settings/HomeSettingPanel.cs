using System.Globalization;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zyn;

namespace Zephrin.Game.Guides;

/// <summary>
/// The hangar's settings panel ("Prefabs/UIPanel/HomeSettingPanel", opened by the main screen's
/// settings button): music, sound and vibration switches written straight to their services
/// (which keep them in the settings file), the version and the player's id.
/// </summary>
public sealed class HomeSettingPanel : UIPanelBehaviour
{
    public const string PANEL_PATH = "Prefabs/UIPanel/HomeSettingPanel";

    public SwitchBtn? musicSwitch;
    public SwitchBtn? soundSwitch;
    public SwitchBtn? vibrationSwitch;
    public Text? uidText;
    public Text? versionText;
    /// <summary>Cycles the language: System, English, 简体中文.</summary>
    public Button? languageButton;
    public Text? languageText;

    /// <summary>The order the language button steps through.</summary>
    public static readonly LanguageChoice[] LanguageOrder = { LanguageChoice.System, LanguageChoice.English, LanguageChoice.ChineseSimplified };

    /// <summary>Opens the panel over the main canvas with the blocking mask.</summary>
    public static HomeSettingPanel? Open() => UIManager.Instance.Create(PANEL_PATH) as HomeSettingPanel;

    public override void Init(object? param)
    {
        base.Init(param);
        musicSwitch?.onValueChanged(on => HangarServices.MusicOn = on);
        soundSwitch?.onValueChanged(on => HangarServices.EffectsOn = on);
        vibrationSwitch?.onValueChanged(on => Visrator.Instance.IsOn = on);

        if (musicSwitch != null) musicSwitch.isOn = HangarServices.MusicOn;
        if (soundSwitch != null) soundSwitch.isOn = HangarServices.EffectsOn;
        if (vibrationSwitch != null) vibrationSwitch.isOn = Visrator.Instance.IsOn;
        if (versionText != null) versionText.Content = LanguageText.Format("version_format", "VERSION: {0}", Application.version);
        if (uidText != null) uidText.Content = "ID:" + DataManager.Instance.Prefs.uid.ToString(CultureInfo.InvariantCulture);
        closeButton?.OnClick.AddListener(() => HangarServices.Click());
        languageButton?.OnClick.AddListener(NextLanguage);
        ShowLanguage();
    }

    /// <summary>Steps to the next language choice, stores it and shows the game in it at once.</summary>
    void NextLanguage()
    {
        HangarServices.Click();
        var cfg = LanguageConfig.Instance;
        var next = LanguageOrder[(Array.IndexOf(LanguageOrder, cfg.Choice) + 1) % LanguageOrder.Length];
        cfg.Choice = next;
        LanguageManager.Instance.Reload();
        ShowLanguage();
        if (versionText != null) versionText.Content = LanguageText.Format("version_format", "VERSION: {0}", Application.version);
    }

    /// <summary>The name of a choice as the button shows it (each language in its own words).</summary>
    public static string ChoiceName(LanguageChoice choice) => choice switch
    {
        LanguageChoice.English => "English",
        LanguageChoice.ChineseSimplified => "简体中文",
        _ => LanguageText.Get("language_system", "System"),
    };

    void ShowLanguage()
    {
        if (languageText != null) languageText.Content = ChoiceName(LanguageConfig.Instance.Choice);
    }
}

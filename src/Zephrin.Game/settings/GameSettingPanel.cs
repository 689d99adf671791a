using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zyn;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Guides;

/// <summary>
/// The battle's pause panel ("Prefabs/UIPanel/GameSettingPanel", opened by the pause button, Esc
/// or the window losing focus): music, sound and vibration switches, the version, and HOME. Its
/// result is 2 after HOME (back to the hangar) and 0 after any other way of closing it (resume).
/// </summary>
public sealed class GameSettingPanel : UIPanelBehaviour
{
    public const string PANEL_PATH = "Prefabs/UIPanel/GameSettingPanel";
    public const int RESULT_RESUME = 0, RESULT_HOME = 2;

    public SwitchBtn? musicSwitch;
    public SwitchBtn? soundSwitch;
    public SwitchBtn? vibrationSwitch;
    public Button? homeBtn;
    /// <summary>The big RESUME button: it closes the panel like its close button.</summary>
    public Button? resumeBtn;
    public Text? versionText;

    public override void Init(object? param)
    {
        base.Init(param);
        Result = RESULT_RESUME;
        musicSwitch?.onValueChanged(on => HangarServices.MusicOn = on);
        soundSwitch?.onValueChanged(on => HangarServices.EffectsOn = on);
        vibrationSwitch?.onValueChanged(on => Visrator.Instance.IsOn = on);
        homeBtn?.OnClick.AddListener(() =>
        {
            HangarServices.Click();
            Result = RESULT_HOME;
            Close(true);
        });
        resumeBtn?.OnClick.AddListener(() =>
        {
            HangarServices.Click();
            Close(true);
        });
        if (musicSwitch != null) musicSwitch.isOn = HangarServices.MusicOn;
        if (soundSwitch != null) soundSwitch.isOn = HangarServices.EffectsOn;
        if (vibrationSwitch != null) vibrationSwitch.isOn = Visrator.Instance.IsOn;
        if (versionText != null) versionText.Content = LanguageText.Format("version_format", "VERSION: {0}", Application.version);
        closeButton?.OnClick.AddListener(() => HangarServices.Click());
    }
}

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

    /// <summary>Opens the panel over the main canvas with the blocking mask.</summary>
    public static HomeSettingPanel? Open() => UIManager.Instance.Create(PANEL_PATH) as HomeSettingPanel;

    public override void Init(object? param)
    {
        base.Init(param);
        var audio = GI.AudioMgr;
        musicSwitch?.onValueChanged(on => GI.AudioMgr.OpenBGMAudio = on);
        soundSwitch?.onValueChanged(on => GI.AudioMgr.OpenEffectAudio = on);
        vibrationSwitch?.onValueChanged(on => Visrator.Instance.IsOn = on);

        if (musicSwitch != null) musicSwitch.isOn = audio.OpenBGMAudio;
        if (soundSwitch != null) soundSwitch.isOn = audio.OpenEffectAudio;
        if (vibrationSwitch != null) vibrationSwitch.isOn = Visrator.Instance.IsOn;
        if (versionText != null) versionText.Content = string.Format(CultureInfo.InvariantCulture, "VERSION: {0}", Application.version);
        if (uidText != null) uidText.Content = "ID:" + DataManager.Instance.Prefs.uid.ToString(CultureInfo.InvariantCulture);
        closeButton?.OnClick.AddListener(() => GI.AudioMgr.PlayEffect(AudioConfig.BtnSound));
    }
}

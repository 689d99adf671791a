using System.Globalization;
using Zyn;

namespace Vantor;

/// <summary>The audio values of the settings facade: they read and write the audio service's own
/// switches and volumes (which store themselves). Before the audio service exists they read and
/// write the stored values directly.</summary>
public sealed partial class GameSetting
{
    public bool SwitchBGMAudio
    {
        get => AudioManager.Instance?.OpenBGMAudio ?? StoredBool(AudioManager.openBGMKey);
        set { if (AudioManager.Instance is { } a) a.OpenBGMAudio = value; else SettingData.SetAndSave(AudioManager.openBGMKey, value); }
    }

    public bool SwitchEffectAudio
    {
        get => AudioManager.Instance?.OpenEffectAudio ?? StoredBool(AudioManager.openEffectAudioKey);
        set { if (AudioManager.Instance is { } a) a.OpenEffectAudio = value; else SettingData.SetAndSave(AudioManager.openEffectAudioKey, value); }
    }

    public float VolumeBGM
    {
        get => AudioManager.Instance?.VolumeBGM ?? StoredVolume(AudioManager.bgmVolumeKey);
        set { if (AudioManager.Instance is { } a) a.VolumeBGM = value; else SettingData.SetAndSave(AudioManager.bgmVolumeKey, Math.Clamp(value, 0f, 1f)); }
    }

    public float VolumeEffect
    {
        get => AudioManager.Instance?.VolumeEffect ?? StoredVolume(AudioManager.effectVolumeKey);
        set { if (AudioManager.Instance is { } a) a.VolumeEffect = value; else SettingData.SetAndSave(AudioManager.effectVolumeKey, Math.Clamp(value, 0f, 1f)); }
    }

    static bool StoredBool(string key) => SettingData.Get(key) is not { } t || !bool.TryParse(t, out var b) || b;

    static float StoredVolume(string key) =>
        SettingData.Get(key) is { } t && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? Math.Clamp(f, 0f, 1f) : AudioManager.DefaultVolume;
}

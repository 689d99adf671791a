using Vantor;
using Zyn;

namespace Zephrin.Game.Services;

/// <summary>
/// What the ad service needs from the presentation services: the music switch (saved before a
/// video, switched off, and restored after it) and the transient language alert ("noads").
/// By default these are the audio service and the alert service (<see cref="GameAdPresentation"/>);
/// a port or a test may install another with <see cref="AdPresentation.Use"/>.
/// </summary>
public interface IAdPresentation
{
    /// <summary>The music switch (the audio service's <c>OpenBGMAudio</c>); setting it saves it.</summary>
    bool OpenBGMAudio { get; set; }
    /// <summary>Shows the text of a language key as a transient alert for <paramref name="time"/> seconds.</summary>
    void ShowLan(string lanKey, float time);
    /// <summary>Shows a worded text (already in the player's language) as a transient alert.</summary>
    void ShowText(string text, float time) { }
}

public static class AdPresentation
{
    sealed class Holder { public IAdPresentation? Value; }

    static Holder H => WorldSingleton.Get(() => new Holder());

    public static IAdPresentation Current => H.Value ??= new GameAdPresentation();

    public static void Use(IAdPresentation presentation) => H.Value = presentation;
}

/// <summary>
/// The game's presentation services: the music switch of <see cref="AudioManager"/> (switching
/// it disables or enables the music player and saves "switchBGMKey"), and the game's alerts
/// (<see cref="Zephrin.Game.Hangar.HangarServices"/>, logged like every alert). Before the
/// start-up has created the audio node the switch is read and written in the settings store
/// under the same key, so the audio service finds it as the ad service left it.
/// </summary>
public sealed class GameAdPresentation : IAdPresentation
{
    public bool OpenBGMAudio
    {
        get => AudioManager.Instance is { } a ? a.OpenBGMAudio : !SettingData.ContainsKey(AudioManager.openBGMKey) || SettingData.Get<bool>(AudioManager.openBGMKey);
        set
        {
            if (AudioManager.Instance is { } a) a.OpenBGMAudio = value;
            else SettingData.SetAndSave(AudioManager.openBGMKey, value);
        }
    }

    public void ShowLan(string lanKey, float time) => Zephrin.Game.Hangar.HangarServices.AlertKey(lanKey, time);

    public void ShowText(string text, float time) => Zephrin.Game.Hangar.HangarServices.Alert(text, time);
}

using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Hangar;

/// <summary>
/// The services the hangar screens call that live outside the hangar: sounds and music, alerts,
/// rewarded videos and analytics events. Each is reached from here only, so the screens stay
/// independent of how the service is provided.
/// </summary>
public static class HangarServices
{
    public static void PlayEffect(string sound) => GI.AudioMgr.PlayEffect(sound);

    public static void PlayBlockEffect(string sound) => GI.AudioMgr.PlayBlockEffect(sound);

    public static void PlayBGM(string music) => GI.AudioMgr.PlayBGM(music, true);

    /// <summary>A short notice for <see cref="Zyn.AlertManager.DefaultTime"/> (1.6 s).</summary>
    public static void Alert(string text)
    {
        Log.Info("alert: " + text);
        GI.AlertMgr.Show(Vantor.LanguageManager.Instance.Notice(text), Zyn.AlertManager.DefaultTime);
    }

    /// <summary>Shows a rewarded video (through <see cref="HangarAds"/>, shared with the hangar
    /// dialogs); <paramref name="onRewarded"/> runs only after a completed video.</summary>
    public static void ShowRewardAd(Action onRewarded) => HangarAds.ShowRewarded(onRewarded);

    /// <summary>An analytics event with the default parameters.</summary>
    public static void SendEvent(string eventName) => HangarPlatform.Current.SendEvent(eventName);

    /// <summary>An analytics event without parameters.</summary>
    public static void SendNullEvent(string eventName) => Zephrin.Game.Services.PointHelper.SendNullPoint(eventName);
}

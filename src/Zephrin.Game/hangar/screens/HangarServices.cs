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
    sealed class Hooks
    {
        public Action<Action>? RewardAd;
    }

    static Hooks H => WorldSingleton.Get(() => new Hooks());

    /// <summary>Replaces the rewarded-video service of the current world (tests, demos): the
    /// delegate receives the reward callback and calls it only when the video completed.</summary>
    public static void UseRewardAd(Action<Action>? show) => H.RewardAd = show;

    public static void PlayEffect(string sound) => Zyn.AudioManager.GetOrCreate().PlayEffect(sound);

    public static void PlayBlockEffect(string sound) => Zyn.AudioManager.GetOrCreate().PlayBlockEffect(sound);

    public static void PlayBGM(string music) => Zyn.AudioManager.GetOrCreate().PlayBGM(music, true);

    public static void PauseBGM() => Zyn.AudioManager.GetOrCreate().PauseBGM();

    /// <summary>A short notice for <see cref="Zyn.AlertManager.DefaultTime"/> (1.6 s).</summary>
    public static void Alert(string text)
    {
        Log.Info("alert: " + text);
        Zyn.AlertManager.Instance.Show(text, Zyn.AlertManager.DefaultTime);
    }

    /// <summary>Shows a rewarded video; <paramref name="onRewarded"/> runs only after a completed video.</summary>
    public static void ShowRewardAd(Action onRewarded)
    {
        if (H.RewardAd is { } show) { show(onRewarded); return; }
        // the game's ad service is not part of this build yet: no video plays, nothing is granted
        Log.Warning("rewarded video unavailable: the ad service is not installed");
    }

    /// <summary>An analytics event with the default parameters.</summary>
    public static void SendEvent(string eventName) => HangarPlatform.Current.SendEvent(eventName);
}

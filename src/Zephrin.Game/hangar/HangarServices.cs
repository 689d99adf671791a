using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Services;
using Zyn;

namespace Zephrin.Game.Hangar;

/// <summary>A rewarded video: <see cref="Show"/> runs <c>onCompleted</c> only after a video was
/// watched to the end, and never when it was skipped, failed or was not available.</summary>
public interface IRewardedVideo
{
    void Show(Action onCompleted);
}

/// <summary>
/// The one road from the game's screens (hangar, shop, dialogs, battle, results, tutorial) to the
/// services that live outside them: sounds and music, short alerts, rewarded videos and
/// interstitials, the store page and analytics events. Screens never call the audio, alert or ad
/// services themselves, so every sound is named from <see cref="AudioConfig"/>, every alert is
/// logged the same way ("alert: " and the game's text or language key) and a video installed with
/// <see cref="UseRewardedVideo"/> answers every reward button of the world.
/// One per world.
/// </summary>
public sealed class HangarServices
{
    IRewardedVideo? _video;
    // effects played many times a second are looked up once per world (see PlayFrequentEffect)
    readonly Dictionary<string, AudioClip?> _frequent = new(StringComparer.Ordinal);

    HangarServices() { }

    static HangarServices Current => WorldSingleton.Get(static () => new HangarServices());

    // ---- sounds -------------------------------------------------------------------------------

    /// <summary>Plays a sound effect of <see cref="AudioConfig"/> over whatever is playing.</summary>
    public static void PlayEffect(string sound) => GI.AudioMgr.PlayEffect(sound);

    /// <summary>The button sound ("BtnSound.mp3").</summary>
    public static void Click() => GI.AudioMgr.PlayEffect(AudioConfig.BtnSound);

    /// <summary>Plays a sound effect that replaces the one playing.</summary>
    public static void PlayBlockEffect(string sound) => GI.AudioMgr.PlayBlockEffect(sound);

    /// <summary>An effect played many times a second (shots, hits): its clip is looked up once per
    /// world, and a missing one is reported once and stays silent.</summary>
    public static void PlayFrequentEffect(string sound)
    {
        var clip = Current.FrequentClip(sound);
        if (clip != null) GI.AudioMgr.PlayEffect(clip);
    }

    AudioClip? FrequentClip(string sound)
    {
        if (_frequent.TryGetValue(sound, out var c)) return c;
        c = AudioManager.Instance?.LoadClip(sound);
        if (c == null) Log.Info("battle sound " + sound + " is missing; it stays silent");
        _frequent[sound] = c;
        return c;
    }

    /// <summary>Plays music of <see cref="AudioConfig"/> in a loop.</summary>
    public static void PlayBGM(string music) => GI.AudioMgr.PlayBGM(music, true);

    public static void PauseBGM() => GI.AudioMgr.PauseBGM();

    public static void RestartBGM() => GI.AudioMgr.RestartBGM();

    public static void StopBGM() => GI.AudioMgr.StopBGM();

    /// <summary>The player's music switch (kept in the settings file).</summary>
    public static bool MusicOn { get => GI.AudioMgr.OpenBGMAudio; set => GI.AudioMgr.OpenBGMAudio = value; }

    /// <summary>The player's sound-effect switch (kept in the settings file).</summary>
    public static bool EffectsOn { get => GI.AudioMgr.OpenEffectAudio; set => GI.AudioMgr.OpenEffectAudio = value; }

    // ---- alerts -------------------------------------------------------------------------------

    /// <summary>A short notice in the game's own words ("No space"), shown in the player's language
    /// for <paramref name="time"/> seconds (<see cref="AlertManager.DefaultTime"/>, 1.6 s).</summary>
    public static void Alert(string text, float time = AlertManager.DefaultTime)
    {
        Log.Info("alert: " + text);
        GI.AlertMgr.Show(LanguageManager.Instance.Notice(text), time);
    }

    /// <summary>A short notice given by its language key ("rate_thanks").</summary>
    public static void AlertKey(string lanKey, float time = AlertManager.DefaultTime)
    {
        Log.Info("alert: " + lanKey);
        GI.AlertMgr.ShowLan(lanKey, time);
    }

    // ---- ads ----------------------------------------------------------------------------------

    /// <summary>Installs the rewarded video of this world (a test's, a port's); null: the ad service again.</summary>
    public static void UseRewardedVideo(IRewardedVideo? video) => Current._video = video;

    /// <summary>Shows a rewarded video; <paramref name="onCompleted"/> grants the reward and runs only
    /// after a video watched to the end. With no video ready the ad service tells the player ("noads")
    /// and nothing happens.</summary>
    public static void ShowRewardAd(Action onCompleted)
    {
        if (Current._video is { } video) video.Show(onCompleted);
        else AdManager.Instance.rewardAd.Show(onCompleted);
    }

    /// <summary>Asks for an interstitial (the game shows none; see <see cref="InterstitialAd"/>).</summary>
    public static void ShowInterstitial() => AdManager.Instance.intersAd.Show();

    // ---- store page and analytics -------------------------------------------------------------

    /// <summary>The platform's review flow for the game's store application id.</summary>
    public static void OpenStorePage() => GameUtility.Native.GotoComment(DataManager.Instance.StoreAppId);

    /// <summary>An analytics event with the default parameters.</summary>
    public static void SendEvent(string eventName) => HangarPlatform.Current.SendEvent(eventName);

    /// <summary>An analytics event without parameters.</summary>
    public static void SendNullEvent(string eventName) => PointHelper.SendNullPoint(eventName);
}

using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Services;
using Zyn;

namespace Zephrin.Game.Hangar;

/// <summary>
/// Where the shop, the home settings panel and the tutorial reach the services they share with
/// the rest of the game: the click sound, the short alerts and the rewarded video. Kept in one
/// place so every caller goes through the same road.
/// </summary>
internal static class StoreLinks
{
    /// <summary>The sound of every button press.</summary>
    public const string BTN_SOUND = "BtnSound.mp3";

    /// <summary>Plays a sound effect by file name.</summary>
    public static void PlayEffect(string file) => GI.AudioMgr.PlayEffect(file);

    /// <summary>Shows a short notice for 1.6 seconds.</summary>
    public static void Alert(string text) => AlertManager.Instance.Show(LanguageManager.Instance.Notice(text), AlertManager.DefaultTime);

    /// <summary>Shows a rewarded video; <paramref name="onCompleted"/> runs only when it was watched to the end.</summary>
    public static void ShowRewardAd(Action onCompleted) => AdManager.Instance.rewardAd.Show(onCompleted);
}

using Vantor;
using Zephrin.Game.Services;

namespace Zephrin.Game.Hangar;

/// <summary>A rewarded video: <see cref="Show"/> runs <c>onCompleted</c> only after a video was
/// watched to the end, and never when it was skipped, failed or was not available.</summary>
public interface IRewardedVideo
{
    void Show(Action onCompleted);
}

/// <summary>
/// The one place the hangar dialogs ask for a rewarded video. The game's ad service
/// (<c>AdManager.Instance.rewardAd</c>) answers; a test installs its own video with <see cref="Use"/>.
/// </summary>
public static class HangarAds
{
    sealed class Holder { public IRewardedVideo? Video; }

    static Holder H => WorldSingleton.Get(() => new Holder());

    /// <summary>Installs the video the dialogs use in this game world (null: the ad service again).</summary>
    public static void Use(IRewardedVideo? video) => H.Video = video;

    /// <summary>Shows a rewarded video; <paramref name="onCompleted"/> grants the reward.</summary>
    public static void ShowRewarded(Action onCompleted)
    {
        var video = H.Video;
        if (video != null)
        {
            video.Show(onCompleted);
            return;
        }
        ShowThroughAdService(onCompleted);
    }

    // the reward is granted only inside the callback, after a video watched to the end; with no
    // video ready the ad service tells the player ("noads") and nothing happens
    static void ShowThroughAdService(Action onCompleted) => AdManager.Instance.rewardAd.Show(onCompleted);
}

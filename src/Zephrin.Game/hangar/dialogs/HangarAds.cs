using Vantor;

namespace Zephrin.Game.Hangar;

/// <summary>A rewarded video: <see cref="Show"/> runs <c>onCompleted</c> only after a video was
/// watched to the end, and never when it was skipped, failed or was not available.</summary>
public interface IRewardedVideo
{
    void Show(Action onCompleted);
}

/// <summary>
/// The one place the hangar dialogs ask for a rewarded video. The game's ad service answers; a
/// test (or a tool) installs its own video with <see cref="Use"/>.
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

    static void ShowThroughAdService(Action onCompleted)
    {
        // the ad service (AdManager.Instance.rewardAd) is not in the game yet: nothing can be
        // watched, so nothing is granted, and the player is told
        Log.Warning("rewarded video: the ad service is not available");
        GI.AlertMgr.ShowLan("noads");
    }
}

using Vantor;
using Zyn;

namespace Zephrin.Game.Services;

/// <summary>
/// The game's only gate to rewarded videos. The persistent game manager initialises it once at
/// start-up; features then call <c>AdManager.Instance.rewardAd.Show(callback)</c>, and the
/// callback — the feature's reward — runs only after a video watched to the end.
/// </summary>
public sealed class AdManager
{
    public readonly InterstitialAd intersAd = new();
    public readonly RewardAd rewardAd = new();
    public readonly BannerAd bannerAd = new();

    bool _initStarted;

    AdManager() { }

    public static AdManager Instance => WorldSingleton.Get(() => new AdManager());

    static IRewardedVideoPlugin Plugin => RewardedVideoPlugin.Current;

    /// <summary>True once <see cref="Init"/> ran.</summary>
    public bool InitStarted => _initStarted;

    /// <summary>Initialises the rewarded-video provider with the application key (once).</summary>
    public void Init()
    {
        if (_initStarted) return;
        _initStarted = true;
        var plugin = Plugin;
        plugin.onInitSuccess += OnInitSuccess;
        plugin.onInitFailed += OnInitError;
        // the app-tracking permission request of phones has no counterpart on the desktop
        plugin.Init(ServiceSettings.Current.AdAppKey);
    }

    void OnInitSuccess()
    {
        var plugin = Plugin;
        Log.Info("isInitOnSuccess " + plugin.IsInitialized());
        // the provider logs when the game's own log output is on
        plugin.SetDebugLogging(VantorFrameworkLog.HasLogHelper);
        rewardAd.Init(ServiceSettings.Current.RewardPlacement);
    }

    void OnInitError(string error)
    {
        Log.Error("isInitOnError " + Plugin.IsInitialized());
    }
}

/// <summary>Interstitial requests: the game shows none, so the request does nothing (the
/// callback is not run and no event is sent).</summary>
public sealed class InterstitialAd
{
    public void Show(Action? callback = null) { }
}

/// <summary>Banner ads: the game shows none; this wrapper is never initialised.</summary>
public sealed class BannerAd { }

/// <summary>Where one rewarded video is in its life.</summary>
public enum RewardAdState
{
    /// <summary>No video on screen.</summary>
    idle,
    /// <summary>A video is on screen; its reward has not been earned.</summary>
    showing,
    /// <summary>A video is on screen and its reward has been earned.</summary>
    rewarded,
}

/// <summary>
/// The rewarded-video wrapper used by every feature. While a video plays the music is switched
/// off; afterwards the switch is set back to what it was, whatever the outcome. Every step is
/// reported to analytics ("show_reward_ad", "no_reward_ad", "suc_reward_ad", "fail_reward_ad",
/// "click_reward_ad").
/// </summary>
public sealed class RewardAd
{
    public const string NO_ADS_KEY = "noads";
    public const float ALERT_TIME = 1.6f;

    /// <summary>The placement passed on every show ("" until <see cref="Init"/>).</summary>
    public string sceneName = "";
    /// <summary>The reward was earned during the current video.</summary>
    public bool isReward;
    /// <summary>The completion callback of the current show request.</summary>
    public Action<bool>? closeRewardAdCallback;
    /// <summary>The music switch as it was when the current video started.</summary>
    public bool isBGM;

    bool _subscribed, _musicSaved;

    public RewardAdState State { get; private set; } = RewardAdState.idle;

    static IRewardedVideoPlugin Plugin => RewardedVideoPlugin.Current;
    static IAdPresentation Presentation => AdPresentation.Current;

    /// <summary>Stores the placement and listens to the provider's video events.</summary>
    public void Init(string name)
    {
        sceneName = name ?? "";
        if (_subscribed) return;
        _subscribed = true;
        var p = Plugin;
        p.onRewardedVideoAvailabilityChanged += a => Log.Info("++++++++RewardedVideoAvailabilityChangedEvent:" + a);
        p.onRewardedVideoAdShowed += placement => Log.Info("++++++++RewardedVideoAdShowEvent:" + placement);
        p.onRewardedVideoAdShowFailed += OnShowFailed;
        p.onRewardedVideoAdClicked += _ => DataAnalytics.Instance.SendEvent(PointConfig.click_reward_ad);
        p.onRewardedVideoAdRewarded += OnRewarded;
        p.onRewardedVideoAdClosed += OnClosed;
    }

    /// <summary>True when a video is ready to show.</summary>
    public bool IsLoaded() => Plugin.IsRewardedVideoAvailable();

    /// <summary>
    /// The features' entry: with no video ready the player sees the "noads" alert and nothing
    /// else happens; otherwise a video plays and <paramref name="callback"/> runs once, only
    /// when it was watched to the end.
    /// </summary>
    public void Show(Action callback)
    {
        if (!IsLoaded())
        {
            // say how long the wait is when the provider knows it
            if (Plugin is IVideoReadiness { SecondsUntilReady: > 0f and var wait })
                Presentation.ShowText(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    LanguageManager.Instance.TextOr(NO_ADS_WAIT_KEY, NO_ADS_WAIT), Math.Ceiling(wait)), ALERT_TIME);
            else Presentation.ShowLan(NO_ADS_KEY, ALERT_TIME);
            return;
        }
        Show(earned =>
        {
            if (earned) callback?.Invoke();
            // a video closed before its end earns nothing: say so instead of returning silently
            else if (_closedUnrewarded) Presentation.ShowLan(INCOMPLETE_KEY, ALERT_TIME);
        });
    }

    /// <summary>The notice of a video closed before its end.</summary>
    public const string INCOMPLETE_KEY = "ad_incomplete";
    public const string NO_ADS_WAIT_KEY = "noads_wait";
    public const string NO_ADS_WAIT = "The next video is ready in {0} s.";
    bool _closedUnrewarded;

    /// <summary>Plays a video; <paramref name="closeRewardAdCallback"/> gets true when the reward
    /// was earned, false otherwise (at once when no video could be started).</summary>
    public void Show(Action<bool> closeRewardAdCallback)
    {
        this.closeRewardAdCallback = closeRewardAdCallback;
        isReward = false;
        var plugin = Plugin;
        if (plugin.IsRewardedVideoAvailable())
        {
            var presentation = Presentation;
            isBGM = presentation.OpenBGMAudio;
            _musicSaved = true;
            presentation.OpenBGMAudio = false;
            State = RewardAdState.showing;
            plugin.ShowRewardedVideo(sceneName);
            DataAnalytics.Instance.SendEvent(PointConfig.show_reward_ad);
            return;
        }
        Log.Warning("reward ad not ready");
        DataAnalytics.Instance.SendEvent(PointConfig.no_reward_ad);
        Complete(false);
    }

    void OnRewarded(string placement)
    {
        DataAnalytics.Instance.SendEvent(DataAnalytics.Instance.EventRewardAdSuccess);
        isReward = true;
        if (State == RewardAdState.showing) State = RewardAdState.rewarded;
    }

    void OnClosed(string placement)
    {
        Log.Info("++++++++RewardedVideoAdClosedEvent:" + placement);
        _closedUnrewarded = !isReward;
        // the feature's reward runs while the music is still off; the switch is restored right
        // after it, also when it fails
        try { Complete(isReward); }
        finally { RestoreMusic(); }
    }

    void OnShowFailed(string error)
    {
        DataAnalytics.Instance.SendEvent(PointConfig.fail_reward_ad, PointConfig.reason, error ?? "");
        RestoreMusic();
        Complete(false);
    }

    /// <summary>Calls the stored completion callback once: a second close of the same video
    /// cannot grant its reward again.</summary>
    void Complete(bool earned)
    {
        State = RewardAdState.idle;
        var cb = closeRewardAdCallback;
        closeRewardAdCallback = null;
        try { cb?.Invoke(earned); }
        finally { _closedUnrewarded = false; }
    }

    void RestoreMusic()
    {
        if (!_musicSaved) return;
        _musicSaved = false;
        Presentation.OpenBGMAudio = isBGM;
    }
}

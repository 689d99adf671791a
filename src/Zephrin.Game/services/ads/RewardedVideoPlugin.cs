using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Services;

/// <summary>
/// The rewarded-video provider as the ad service sees it: initialise with the application key,
/// readiness, show for a placement, and the video events. Every event is delivered on the main
/// thread, one at a time.
/// </summary>
public interface IRewardedVideoPlugin
{
    event Action? onInitSuccess;
    event Action<string>? onInitFailed;
    event Action<bool>? onRewardedVideoAvailabilityChanged;
    event Action<string>? onRewardedVideoAdShowed;
    event Action<string>? onRewardedVideoAdShowFailed;
    event Action<string>? onRewardedVideoAdClicked;
    event Action? onRewardedVideoAdStarted;
    event Action? onRewardedVideoAdEnded;
    event Action<string>? onRewardedVideoAdRewarded;
    event Action<string>? onRewardedVideoAdClosed;

    void Init(string appKey);
    bool IsInitialized();
    void SetDebugLogging(bool enabled);
    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo(string placement);
}

/// <summary>
/// The video events every provider raises, declared once: a provider derives from this, calls
/// the Raise methods where its videos change, and supplies the five calls of the interface.
/// </summary>
public abstract class RewardedVideoProvider : IRewardedVideoPlugin
{
    public event Action? onInitSuccess;
    public event Action<string>? onInitFailed;
    public event Action<bool>? onRewardedVideoAvailabilityChanged;
    public event Action<string>? onRewardedVideoAdShowed;
    public event Action<string>? onRewardedVideoAdShowFailed;
    public event Action<string>? onRewardedVideoAdClicked;
    public event Action? onRewardedVideoAdStarted;
    public event Action? onRewardedVideoAdEnded;
    public event Action<string>? onRewardedVideoAdRewarded;
    public event Action<string>? onRewardedVideoAdClosed;

    protected void RaiseInitSuccess() => onInitSuccess?.Invoke();
    protected void RaiseInitFailed(string error) => onInitFailed?.Invoke(error);
    protected void RaiseAvailabilityChanged(bool available) => onRewardedVideoAvailabilityChanged?.Invoke(available);
    protected void RaiseShowed(string placement) => onRewardedVideoAdShowed?.Invoke(placement);
    protected void RaiseShowFailed(string error) => onRewardedVideoAdShowFailed?.Invoke(error);
    protected void RaiseClicked(string placement) => onRewardedVideoAdClicked?.Invoke(placement);
    protected void RaiseStarted() => onRewardedVideoAdStarted?.Invoke();
    protected void RaiseEnded() => onRewardedVideoAdEnded?.Invoke();
    protected void RaiseRewarded(string placement) => onRewardedVideoAdRewarded?.Invoke(placement);
    protected void RaiseClosed(string placement) => onRewardedVideoAdClosed?.Invoke(placement);

    public abstract void Init(string appKey);
    public abstract bool IsInitialized();
    public abstract void SetDebugLogging(bool enabled);
    public abstract bool IsRewardedVideoAvailable();
    public abstract void ShowRewardedVideo(string placement);
}

/// <summary>The rewarded-video provider of the current game (the desktop's video break unless a
/// test or a port installs another).</summary>
/// <summary>A provider that knows when its next video will be ready.</summary>
public interface IVideoReadiness
{
    /// <summary>Seconds until the next video can be shown; 0 when one is ready, null when unknown.</summary>
    float? SecondsUntilReady { get; }
}

public static class RewardedVideoPlugin
{
    sealed class Holder { public IRewardedVideoPlugin? Plugin; }

    static Holder H => WorldSingleton.Get(() => new Holder());

    public static IRewardedVideoPlugin Current => H.Plugin ??= new VideoBreakPlugin();

    /// <summary>Installs a provider for the current game (before the ad service initialises).</summary>
    public static void Use(IRewardedVideoPlugin plugin) => H.Plugin = plugin;
}

/// <summary>
/// The desktop's rewarded-video provider: a desktop has no ad network, so a "video" is a short
/// in-game break — a full-screen overlay above everything with an airplane flying past, a
/// countdown and a close button (<see cref="VideoBreakView"/>). Watching to the end earns the
/// reward and then closes; closing early closes without it. After each video the provider takes
/// a few seconds to have the next one ready, so a feature can meet "no video ready". Lengths
/// come from <see cref="Zyn.ServiceSettings"/>; with instant videos on, videos are ready at once
/// and complete at once.
/// </summary>
public sealed class VideoBreakPlugin : RewardedVideoProvider, IVideoReadiness
{
    /// <summary>The placements configured on the provider's side.</summary>
    public static readonly IReadOnlyList<string> Placements = new[] { "GlobalReward" };

    /// <summary>How long "reward earned" stays on screen before the video closes, seconds.</summary>
    public const float RewardShownSeconds = 0.8f;

    public enum Phase { Uninitialised, Loading, Ready, Showing }

    readonly Queue<Action> _events = new();
    bool _initialized, _debug;
    float _loadLeft;
    VideoBreakView? _view;
    string _placement = "";

    public Phase State { get; private set; } = Phase.Uninitialised;
    /// <summary>The video on screen, while one is.</summary>
    public VideoBreakView? View => _view.IsAlive() ? _view : null;
    public int VideosShown { get; private set; }

    static Zyn.ServiceSettings Settings => Zyn.ServiceSettings.Current;
    float VideoSeconds => Settings.InstantVideos ? 0f : Settings.VideoSeconds;
    float LoadSeconds => Settings.InstantVideos ? 0f : Settings.VideoLoadSeconds;
    internal float RewardSeconds => Settings.InstantVideos ? 0f : RewardShownSeconds;

    public override void Init(string appKey)
    {
        World.Current!.GetSystem<VideoBreakSystem>();
        if (_initialized) return;
        if (string.IsNullOrEmpty(appKey) || appKey.Any(c => !char.IsAsciiLetterOrDigit(c)))
        {
            Raise(() => RaiseInitFailed("Invalid application key"), "init failed");
            return;
        }
        _initialized = true;
        Raise(RaiseInitSuccess, "init success");
        StartLoading();
    }

    public override bool IsInitialized() => _initialized;

    public override void SetDebugLogging(bool enabled) => _debug = enabled;

    public override bool IsRewardedVideoAvailable() => State == Phase.Ready;

    public float? SecondsUntilReady => State switch
    {
        Phase.Ready => 0f,
        Phase.Loading => Math.Max(0.01f, _loadLeft),
        _ => null,
    };

    public override void ShowRewardedVideo(string placement)
    {
        string? error = null;
        if (!_initialized) error = "The rewarded video is not initialised";
        else if (!Placements.Contains(placement)) error = $"Placement '{placement}' is not configured";
        else if (State != Phase.Ready) error = "No ads to show";
        if (error == null)
        {
            try
            {
                _view = VideoBreakView.Create(this, VideoSeconds);
            }
            catch (Exception e)
            {
                World.ReportException(e, "video break");
                error = "The video could not be shown";
            }
        }
        if (error != null)
        {
            Raise(() => RaiseShowFailed(error), "show failed: " + error);
            return;
        }
        _placement = placement;
        State = Phase.Showing;
        VideosShown++;
        Raise(() => RaiseAvailabilityChanged(false), "availability False");
        Raise(() => RaiseShowed(placement), "showed " + placement);
        Raise(RaiseStarted, "started");
    }

    // ---- called by the view ----

    internal void OnClicked()
    {
        if (State != Phase.Showing) return;
        var p = _placement;
        Raise(() => RaiseClicked(p), "clicked " + p);
    }

    internal void OnWatchedToTheEnd()
    {
        if (State != Phase.Showing) return;
        var p = _placement;
        Raise(RaiseEnded, "ended");
        Raise(() => RaiseRewarded(p), "rewarded " + p);
    }

    internal void OnClosed()
    {
        if (State != Phase.Showing) return;
        var p = _placement;
        _view = null;
        Raise(() => RaiseClosed(p), "closed " + p);
        StartLoading();
    }

    void StartLoading()
    {
        State = Phase.Loading;
        _loadLeft = LoadSeconds;
    }

    void Raise(Action e, string what)
    {
        _events.Enqueue(() =>
        {
            if (_debug) Log.Info("VideoBreak: " + what);
            e();
        });
    }

    /// <summary>One frame: the loading of the next video, then the queued events in order.</summary>
    internal void Step(float unscaledDelta)
    {
        if (State == Phase.Showing && !_view.IsAlive())
        {
            // the overlay was taken away from outside (a scene tear-down): the video ends unrewarded
            OnClosed();
        }
        if (State == Phase.Loading)
        {
            _loadLeft -= unscaledDelta;
            if (_loadLeft <= 0f)
            {
                State = Phase.Ready;
                Raise(() => RaiseAvailabilityChanged(true), "availability True");
            }
        }
        var n = _events.Count;
        for (var i = 0; i < n && _events.Count > 0; i++)
        {
            var e = _events.Dequeue();
            try { e(); }
            catch (Exception ex) { World.ReportException(ex, "rewarded video event"); }
        }
    }
}

/// <summary>Drives the current game's <see cref="VideoBreakPlugin"/> once per frame, on unscaled
/// time (a paused battle does not pause a video).</summary>
public sealed class VideoBreakSystem : IFrameSystem
{
    public FramePhase Phase => FramePhase.Tasks;
    public int Order => -500;

    public void Step(World world)
    {
        if (RewardedVideoPlugin.Current is VideoBreakPlugin p) p.Step(world.Time.UnscaledDeltaTime);
    }
}

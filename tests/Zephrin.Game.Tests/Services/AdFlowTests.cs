using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Services;
using Zyn;

namespace Zephrin.Game.Tests.Services;

public class AdFlowTests
{
    static RewardAd Ad => AdManager.Instance.rewardAd;
    static VideoBreakPlugin Plugin => (VideoBreakPlugin)RewardedVideoPlugin.Current;
    static bool Music { get => AdPresentation.Current.OpenBGMAudio; set => AdPresentation.Current.OpenBGMAudio = value; }

    /// <summary>A game whose ad service has initialised and has a video ready.</summary>
    static ServicesWorld Ready(Action<ServiceSettings>? configure = null)
    {
        var s = new ServicesWorld(configure, gameContent: true, scene: "GameScene");
        Assert.True(AdManager.Instance.InitStarted); // the game manager started it
        Assert.True(s.RunUntil(() => Ad.IsLoaded()), "no video became ready");
        Assert.Equal(s.Settings.RewardPlacement, Ad.sceneName);
        Assert.True(s.Logs.Contains("isInitOnSuccess True"));
        return s;
    }

    static int AnalyticsPosts(ServicesWorld s) => s.Logs.Count("url:" + s.Server.Root + "/Zephrin/Game/API/DataAnalyticsAPI.php");

    [Fact]
    public void WithNoVideoReadyThePlayerSeesHowLongTheWaitIsAndNothingRunsOrIsSent()
    {
        // a slow provider: the first video is still loading
        using var s = new ServicesWorld(c => { c.InstantVideos = false; c.VideoLoadSeconds = 30; }, gameContent: true, scene: "GameScene");
        s.Host.RunFrames(5);
        Assert.False(Ad.IsLoaded());
        var ran = 0;
        Ad.Show(() => ran++);
        s.Host.RunFrames(3);
        var alert = s.Host.World.FindFirst<Alert>();
        Assert.NotNull(alert);
        Assert.Equal("The next video is ready in 30 s.", alert!.Message);
        Assert.Null(Plugin.View);
        Assert.Equal(0, AnalyticsPosts(s));
        s.Host.RunSeconds(1.5);
        Assert.False(alert.IsClosing);
        s.Host.RunSeconds(0.2);
        Assert.True(alert.IsClosing); // its 1.6 seconds are over
        Assert.Equal(0, ran);
        Assert.True(Music);

        // the lower-level request says so at once, and reports it
        bool? earned = null;
        Ad.Show(ok => earned = ok);
        Assert.False(earned);
        Assert.True(s.Logs.Contains("reward ad not ready"));
        Assert.True(s.RunUntil(() => s.Server.Events().Contains("no_reward_ad")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AVideoWatchedToTheEndRunsTheRewardOnceWithTheMusicOffAndThenRestoresIt(bool musicBefore)
    {
        using var s = Ready();
        Music = musicBefore;
        var ran = 0;
        bool? musicDuringReward = null;
        Ad.Show(() => { ran++; musicDuringReward = Music; });
        Assert.False(Music);
        Assert.False(AudioManager.Instance!.MusicPlayer.Enabled); // silent while the video plays
        Assert.Equal(RewardAdState.showing, Ad.State);
        Assert.NotNull(Plugin.View);
        Assert.True(s.RunUntil(() => Ad.State == RewardAdState.idle));
        s.Host.RunFrames(10);
        Assert.Equal(1, ran);
        Assert.False(musicDuringReward);
        Assert.Equal(musicBefore, Music);
        Assert.Equal(musicBefore, AudioManager.Instance!.MusicPlayer.Enabled);
        Assert.Equal(musicBefore, SettingData.Get<bool>("switchBGMKey")); // saved like any change of the switch
        Assert.True(s.RunUntil(() => s.Server.Events().Count >= 2));
        Assert.Equal(new[] { "show_reward_ad", "suc_reward_ad" }, s.Server.Events().Order());
        Assert.True(s.Logs.Contains("++++++++RewardedVideoAdShowEvent:GlobalReward"));
        Assert.True(s.Logs.Contains("++++++++RewardedVideoAdClosedEvent:GlobalReward"));
        Assert.Null(s.Host.World.FindByPath(VideoBreakView.RootName));
    }

    [Fact]
    public void ClosingEarlyGrantsNothingAndASecondVideoDoesNotGrantTheFirstRewardAgain()
    {
        using var s = Ready(c => { c.InstantVideos = false; c.VideoSeconds = 3; c.VideoLoadSeconds = 1; });
        var first = 0;
        Ad.Show(() => first++);
        Assert.True(s.RunUntil(() => Ad.State == RewardAdState.idle));
        Assert.Equal(1, first);
        // the provider needs a moment for the next video: until then features hear how long
        Assert.False(Ad.IsLoaded());
        Ad.Show(() => first++);
        s.Host.RunFrames(2);
        Assert.Contains(s.Host.World.FindAll<Alert>(), a => a.Message == "The next video is ready in 1 s.");
        Assert.True(s.RunUntil(() => Ad.IsLoaded()));
        s.Host.Step();

        Music = true;
        var second = 0;
        Ad.Show(() => second++);
        s.Host.RunSeconds(1);
        var view = Plugin.View!;
        Assert.Equal(2, view.SecondsLeft);
        Assert.Equal("2", view.Node.Find(VideoBreakView.CountdownTextPath)!.GetComponent<Zephrin.Engine.UI.Text>()!.Content);
        s.Host.Click(view.Node.Find(VideoBreakView.PanelPath)!);   // a tap on the video itself
        s.Host.Click(view.Node.Find(VideoBreakView.ClosePath)!);
        s.Host.RunFrames(5);
        Assert.Equal(RewardAdState.idle, Ad.State);
        Assert.Null(Plugin.View);
        Assert.Equal(0, second);
        Assert.Equal(1, first);
        Assert.Contains(s.Host.World.FindAll<Alert>(), a => a.Message == "Watch the whole video to get the reward.");
        Assert.True(Music);
        Assert.True(s.RunUntil(() => s.Server.Events().Count >= 4));
        s.RunFor(0.2);
        Assert.Equal(new[] { "click_reward_ad", "show_reward_ad", "show_reward_ad", "suc_reward_ad" }, s.Server.Events().Order());
    }

    [Fact]
    public void AVideoThatFailsToShowGrantsNothingReportsTheReasonAndRestoresTheMusic()
    {
        using var s = Ready(c => c.RewardPlacement = "NotConfigured");
        Music = true;
        bool? earned = null;
        var ran = 0;
        Ad.Show(ok => earned = ok);
        Assert.False(Music);
        Assert.True(s.RunUntil(() => earned != null));
        Assert.False(earned);
        Assert.True(Music);
        Assert.Equal(RewardAdState.idle, Ad.State);
        Assert.True(s.RunUntil(() => s.Server.Requests.Any(r => r.Field("eventname") == "fail_reward_ad")));
        Assert.Equal("Placement 'NotConfigured' is not configured", s.Server.Requests.First(r => r.Field("eventname") == "fail_reward_ad").Field("reason"));
        // the video stays ready; the feature entry fails the same way and runs nothing
        Ad.Show(() => ran++);
        s.RunFor(0.2);
        Assert.Equal(0, ran);
        Assert.True(Music);
    }

    [Fact]
    public void ARewardThatThrowsStillRestoresTheMusic()
    {
        using var s = Ready();
        Music = true;
        Ad.Show(() => throw new InvalidOperationException("feature bug"));
        Assert.True(s.RunUntil(() => Ad.State == RewardAdState.idle));
        s.Host.RunFrames(3);
        Assert.True(Music);
        Assert.True(s.Logs.Contains("feature bug"));
    }

    [Fact]
    public void InterstitialsNeverShowSendOrCallBack()
    {
        using var s = Ready();
        var ran = 0;
        AdManager.Instance.intersAd.Show(() => ran++);
        AdManager.Instance.intersAd.Show();
        s.RunFor(0.2);
        Assert.Equal(0, ran);
        Assert.Null(Plugin.View);
        Assert.Equal(0, AnalyticsPosts(s));
    }

    [Fact]
    public void ABadApplicationKeyLeavesTheServiceWithoutVideos()
    {
        using var s = new ServicesWorld(c => c.AdAppKey = "not a key!", gameContent: true, scene: "GameScene");
        s.Host.RunFrames(5);
        Assert.Contains(s.Logs.Lines, l => l.Level == LogLevel.Error && l.Message == "isInitOnError False");
        Assert.Equal("", Ad.sceneName);
        var ran = 0;
        Ad.Show(() => ran++);
        s.Host.RunFrames(3);
        Assert.Equal("No video is ready yet. Please try again in a moment.", s.Host.World.FindFirst<Alert>()?.Message);
        Assert.Equal(0, ran);
    }
}

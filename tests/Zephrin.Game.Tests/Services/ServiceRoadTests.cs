/*
 * Checks that screens reach their services through the current game world and that no such state
 * leaks between worlds. One test buys in the shop with no gold and shows that the video installed
 * through HangarServices is played, not the ad service's own. The others work on World.Current
 * directly: with none set, each listed manager must throw, and with two hosts alive each must keep
 * its own instances. Creating a host makes its world current, so a service must be installed after
 * its host exists.
 */
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;
using Zephrin.Game.Tests.HangarDialogs;
using Zephrin.Game.Tests.Store;
using Zyn;

namespace Zephrin.Game.Tests.Services;

/// <summary>Every screen reaches sounds, alerts and videos through <see cref="HangarServices"/>, and
/// every per-world manager lives in its world only.</summary>
public class ServiceRoadTests
{
    // level 2 costs exactly 1000 and the player has no gold: its buy button offers gold for a video
    const string Table = "ID,Name,MergeID,Earning,EarningTime,Atk,AtkSpeed,Numbe,GoldCost,GoldRate,Desc\n" +
                         "1,Cub,2,10,5,1,1,1,100,1.15,a\n2,Robin,3,25,5,2,1.2,1,1000,1,b\n3,Swift,0,60,6,3,1.4,1,5000,1.17,c\n";

    /// <summary>
    /// The reward is 1.2 times the missing price: level 2 costs 1000, so a completed video pays
    /// 1200 and an abandoned one leaves the balance at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 1200)]
    [InlineData(false, 0)]
    public void The_shops_gold_for_a_video_plays_the_video_installed_for_the_world(bool completes, int gold)
    {
        using var g = new StoreGame(Table, setup: p => { p.AddAirplane(0, 3); p.AlterAirplaneUnLock(2); p.SubtractionGold(p.GetGoldCount()); });
        var video = new FakeVideo { Completes = completes };
        HangarServices.UseRewardedVideo(video);
        g.OpenStore();
        g.ClickEntry(2, AirplaneItem.BTN_BUY);
        g.Click(AirplaneStoreTipsLane.BTN_WATCH_AD_GET_MONEY);

        Assert.Equal(1, video.Shown);
        Assert.Equal(0, g.Videos.Shown); // the ad service's provider was not asked
        Assert.Equal(gold, (int)g.Player.GetGoldCount());
    }

    /// <summary>
    /// Each entry pairs the name expected in the error message with a delegate that touches the
    /// manager. The delegates run inside the test, after the world is cleared. Void calls return a
    /// dummy 0 to fit Func&lt;object&gt;.
    /// </summary>
    public static TheoryData<string, Func<object>> PerWorldManagers => new()
    {
        { "CoinInfo", () => CoinInfo.INSTANCE },
        { "LocalClock", () => LocalClock.Current },
        { "DataManager", () => DataManager.Instance },
        { "OnlineControl", () => OnlineControl.INSTANCE },
        { "TimeHelper", () => TimeHelper.INSTANCE },
        { "GlobalData", () => GlobalData.ContainsKey("x") },
        { "HangarServices", () => { HangarServices.UseRewardedVideo(null); return 0; } },
        { "StoreMgr", () => StoreMgr.INSTANCE },
        { "ServiceSettings", () => { ServiceSettings.Use(new ServiceSettings()); return 0; } },
    };

    [Theory]
    [MemberData(nameof(PerWorldManagers))]
    public void Outside_a_game_world_a_manager_fails_with_its_name(string name, Func<object> reach)
    {
        // The current world is shared by whatever runs next on this thread, so it is put back even
        // when an assertion fails.
        var previous = World.Current;
        World.Current = null;
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => reach());
            Assert.Equal(name + " needs a running game world on this thread", e.Message);
        }
        finally { World.Current = previous; }
    }

    [Fact]
    public void Each_world_has_its_own_clock_formatter_and_video()
    {
        using var a = new HeadlessHost();
        var moved = new DateTime(2030, 1, 2, 3, 4, 5);
        LocalClock.Current.Source = () => moved;
        var video = new FakeVideo();
        HangarServices.UseRewardedVideo(video);
        var formatter = CoinInfo.INSTANCE;

        // From here the second world is current, so the calls below resolve to its services
        // although the first host is still alive.
        using var b = new HeadlessHost();
        Assert.NotEqual(moved, LocalClock.Current.Now);
        Assert.NotSame(formatter, CoinInfo.INSTANCE);
        HangarServices.ShowRewardAd(() => { });
        Assert.Equal(0, video.Shown);

        // Making the first world current again brings back the same instances, so they were kept
        // rather than rebuilt.
        World.Current = a.World;
        Assert.Equal(moved, LocalClock.Current.Now);
        Assert.Same(formatter, CoinInfo.INSTANCE);
    }
}

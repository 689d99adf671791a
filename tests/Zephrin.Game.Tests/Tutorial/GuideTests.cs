/*
 * Starts the whole game without a window and plays its tutorials by clicking, dragging and
 * stepping frames, then checks nodes, player data and recorded analytics. LaunchedGame does the
 * start-up and offers shortcuts to the forms, the guide layer and the drag copies; the two test
 * classes differ in which tutorial they reach. What a test sees first depends on the seed, which
 * changes the saved player before the scene loads. Player data and forms are reached through
 * static managers, so a test disposes one game before it starts another on the same data folder.
 */
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Guides;
using Zephrin.Game.Hangar;
using Zephrin.Game.Tests.Hangar;
using Zephrin.Game.Tests.Store;
using Zyn;

namespace Zephrin.Game.Tests.Guides;

/// <summary>The real game started in a headless host, as on a player's first (or a later) launch.</summary>
internal sealed class LaunchedGame : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordedAnalytics Analytics = new();
    public readonly MemoryLogSink Log = new();
    readonly string _dataDir;
    /// <summary>
    /// True only when the constructor made the folder itself. A folder passed in survives Dispose,
    /// which lets a test launch twice on the same saves and delete the folder afterwards.
    /// </summary>
    readonly bool _ownsDir;

    /// <summary>
    /// The order matters: the fixture platform and the analytics recorder are registered before
    /// GameBoot.Configure, and the seed runs after StoreMgr.Init, when there is a player to change,
    /// but before GameScene loads, so the hangar and any guide start from the seeded state.
    /// </summary>
    public LaunchedGame(string? dataDir = null, Action<PlayerMgr>? seed = null)
    {
        _ownsDir = dataDir == null;
        _dataDir = dataDir ?? HangarGame.NewDataDir();
        Host = new HeadlessHost(new WorldOptions { DataDir = _dataDir, Seed = 5 });
        Host.World.AddLogSink(Log);
        var platform = new FixturePlatform();
        platform.Tables["PlanesInfo"] = StoreGame.Table(10);
        platform.Texts["LevelComponent"] = "{\"Area_1\":[],\"Area_2\":[],\"Area_3\":[]}";
        HangarPlatform.Use(platform);
        WorldSingleton.Set<IDataAnalytics>(Analytics);
        GameBoot.Configure();
        StoreMgr.INSTANCE.Init();
        seed?.Invoke(Player);
        Host.LoadScene("GameScene");
        // Any missing link in the chain gives null, and null == true is false, so the wait goes on
        // until the main form exists and is active. A timeout throws here, so no test runs against
        // a half-opened hangar.
        if (!Host.RunUntil(() => FormMgr.Peek()?.FindForm(FormNameConfig.MAIN_FORM)?.gameObject.ActiveInHierarchy == true, 30))
            throw new InvalidOperationException("the hangar did not open");
    }

    public PlayerMgr Player => StoreMgr.INSTANCE.GetPlayerMgr();
    public BaseForm Main => FormMgr.GetInstance().FindForm(FormNameConfig.MAIN_FORM)!;
    /// <summary>
    /// The form is still found after the guide closes, so tests can read its last step once
    /// GuideShown is false. The members built on GuideNode need the form to have been created, not
    /// to be visible.
    /// </summary>
    public NewPlayerGuide Guide => (NewPlayerGuide)FormMgr.GetInstance().FindForm(FormNameConfig.NEW_PLAYER_GUIDE)!;
    public bool GuideShown => FormMgr.GetInstance().FormIsShow(FormType.NewbieBoot, FormNameConfig.NEW_PLAYER_GUIDE);
    public Node GuideNode(string path) => Guide.gameObject.Find(path) ?? throw new InvalidOperationException("no node " + path);
    public string Hint => GuideNode(NewPlayerGuide.TEXT_PATH).GetComponent<Text>()!.Content;
    public Node RealBuy => Main.gameObject.Find(SyntheticAirplaneGuide.BTN_BUY_AIRPLANE)!;
    /// <summary>The buy-button copy on the guide layer (null when none).</summary>
    public Node? BuyCopy => GuideNode(NewPlayerGuide.SYNTHETICAIRPLANEGUIDE_PATH).Children.FirstOrDefault(c => !c.IsDestroyed && c.ActiveSelf);
    public Node DragCopy(int slot) => Main.gameObject.Find(AirFieldControl.SlotPath(slot) + "/AirField/RagAirplane/" + AirPlane.RAG_AIRPLANE_COPY)!;

    public void Dispose()
    {
        // The host goes first, so the game has stopped before its data folder is deleted. A failed
        // delete is ignored so that cleanup can't fail a test.
        Host.Dispose();
        if (_ownsDir) try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}

public class GuideTests
{
    [Fact]
    public void AFirstLaunchWalksThePlayerThroughBuyingTwoAirplanesAndMergingThem()
    {
        // Made by the test and not by LaunchedGame, because the second launch below must find the
        // saves of the first.
        var dir = HangarGame.NewDataDir();
        using (var g = new LaunchedGame(dir))
        {
            Assert.True(g.GuideShown);
            // The guide form shows before its button copy exists, so the copy is waited for
            // separately.
            Assert.True(g.Host.RunUntil(() => g.BuyCopy != null, 60));
            Assert.Equal(SyntheticAirplaneGuide.BUY_HINT, g.Hint);
            // The "firstoffline" event is left out of the comparison; apart from it,
            // "enter_the_game" must be the one event so far.
            Assert.Equal(new[] { "enter_the_game" }, g.Analytics.Names.Where(n => n != "firstoffline"));
            Assert.Empty(g.Analytics.Events.Single(e => e.Name == "enter_the_game").Params);
            var copy = g.BuyCopy!;
            // the copy stands exactly over the real button, the same size, with the hand under it
            Assert.Equal(g.RealBuy.RectTransform.Position.X, copy.RectTransform.Position.X, 3);
            Assert.Equal(g.RealBuy.RectTransform.Position.Y, copy.RectTransform.Position.Y, 3);
            Assert.Equal(g.RealBuy.RectTransform.Rect.Width, copy.RectTransform.Rect.Width, 3);
            Assert.Equal(g.RealBuy.RectTransform.Rect.Height, copy.RectTransform.Rect.Height, 3);
            var hand = g.GuideNode(NewPlayerGuide.HANDERPLANE_PATH);
            Assert.True(hand.ActiveInHierarchy);
            // the copy is the button alone: the one gold label on screen is the live one
            var goldLabel = Assert.Single(g.Host.World.FindAll<Text>(), t => t.Node.Name == "TexAllPrice" && t.Node.ActiveInHierarchy);
            // Climbs from the label to the root; meeting the copy on the way would mean that the
            // visible price belongs to the copy and not to the real button.
            for (var n = goldLabel.Node; n != null; n = n.Parent) Assert.NotSame(copy, n);
            Assert.Equal(copy.RectTransform.Position.Y - 0.5f, hand.RectTransform.Position.Y, 3);

            // the copy buys exactly like the real quick-buy button: its price, onto the first free slot
            var price = g.Player.GetAirplaneCost(AirFieldStore.QuickBuyLevel());
            var gold = g.Player.GetGoldCount();
            g.Host.Click(copy);
            Assert.Equal(gold - price, g.Player.GetGoldCount());
            Assert.Equal(1, g.Player.GetAirFieldInfos()[0].AirPlaneId);
            Assert.True(copy.IsDestroyed || !copy.ActiveInHierarchy);

            // one airplane only: the buy step again, with a fresh copy
            g.Host.Step();
            Assert.NotNull(g.BuyCopy);
            Assert.Equal(SyntheticAirplaneGuide.BUY_HINT, g.Hint);
            // The event belongs to the second purchase: absent after one airplane, present after
            // two.
            Assert.DoesNotContain("purchase_of_aircraft", g.Analytics.Names);
            g.Host.Click(g.BuyCopy!);
            Assert.Equal(1, g.Player.GetAirFieldInfos()[1].AirPlaneId);

            // two airplanes: the hand slides between them, above the dim layer with their drag copies
            Assert.Equal(SyntheticAirplaneGuide.MERGE_HINT, g.Hint);
            Assert.Contains("purchase_of_aircraft", g.Analytics.Names);
            Assert.Equal(SyntheticAirplaneGuide.Step.Merge, g.Guide.Synthetic!.Current);
            // Kept in a local so that the same tween can be checked again after the merge, when it
            // must have stopped.
            var tween = g.Guide.Synthetic.HandTween!;
            Assert.True(tween.IsActive());
            // Both airplanes need their own sorting canvas, copy at 601 and badge at 602. The last
            // check of this launch looks for these two numbers on every canvas to prove that the
            // lift was undone.
            foreach (var s in new[] { 0, 1 })
            {
                var c = g.DragCopy(s).GetComponent<Canvas>();
                Assert.NotNull(c);
                Assert.True(c!.OverrideSorting);
                Assert.Equal(601, c.SortingOrder);
                // the level badge is lifted with its airplane, above it
                var badge = g.DragCopy(s).Parent!.Find(SyntheticAirplaneGuide.LEVEL_BADGE)!.GetComponent<Canvas>();
                Assert.Equal(602, badge?.SortingOrder);
            }
            g.Host.RunFrames(90); // let both airplanes grow in
            g.Host.Drag(HostActions.CenterOf(g.DragCopy(0)), HostActions.CenterOf(g.DragCopy(1)), 12);
            g.Host.RunFrames(40);

            // the merge ends the tutorial
            Assert.Equal(2, g.Player.GetAirFieldInfos()[1].AirPlaneId);
            Assert.False(g.GuideShown);
            Assert.False(tween.IsActive());
            Assert.Equal(SyntheticAirplaneGuide.Step.Ended, g.Guide.Synthetic.Current);
            var merged = g.Analytics.Events.Single(e => e.Name == "synthetic_aircraft");
            Assert.Contains("airplane_max_level", merged.Params.Keys);
            Assert.Equal(1, g.Analytics.Names.Count(n => n == "synthetic_aircraft"));
            Assert.All(g.Host.World.FindAll<Canvas>(), c => Assert.True(c.SortingOrder is not (601 or 602)));
        }

        // the next launch opens no guide
        using (var again = new LaunchedGame(dir))
        {
            // Frames are run first so that a guide opening late would still be caught.
            again.Host.RunFrames(30);
            Assert.False(again.GuideShown);
            Assert.DoesNotContain("enter_the_game", again.Analytics.Names);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The seed puts an airplane on the board but leaves the first-launch flag alone, so it is the
    /// occupied board that ends the guide.
    /// </summary>
    [Fact]
    public void AGuideThatFindsAirplanesOnTheBoardClosesAtOnce()
    {
        using var g = new LaunchedGame(seed: p => p.AddAirplane(3, 2));
        g.Host.RunFrames(30);
        Assert.False(g.GuideShown);
        Assert.Null(g.BuyCopy);
        Assert.DoesNotContain("enter_the_game", g.Analytics.Names);
        // the hangar is not blocked: the real buy button buys
        var gold = g.Player.GetGoldCount();
        g.Host.Click(g.RealBuy);
        Assert.True(g.Player.GetGoldCount() < gold);
    }

    [Fact]
    public void AnUnknownGuideTypeOpensAndRunsNothing()
    {
        // Clearing the first-launch flag keeps the normal guide away, so whatever shows after Open
        // comes from that call alone.
        using var g = new LaunchedGame(seed: p => StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterIsFirstLaunchFalse());
        Assert.False(g.GuideShown);
        NewPlayerGuide.Open(GuideType.Reserved3);
        g.Host.RunFrames(30);
        Assert.True(g.GuideShown);
        Assert.Null(g.BuyCopy);
        Assert.False(g.GuideNode(NewPlayerGuide.HANDERPLANE_PATH).ActiveSelf);
    }
}

public class BattleGuideTests
{
    [Fact]
    public void LeavingTheFirstLevelTwoDialogPointsAtPlayWhoseCopyRunsTheRealButton()
    {
        // With the flag cleared and two equal airplanes in slots 0 and 1, the buying tutorial
        // stays out and one drag is enough to bring up the new-airplane dialog.
        using var g = new LaunchedGame(seed: p =>
        {
            StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterIsFirstLaunchFalse();
            p.AddAirplane(0, 1);
            p.AddAirplane(1, 1);
        });
        g.Host.RunFrames(320); // both airplanes grown in
        g.Host.Drag(HostActions.CenterOf(g.DragCopy(0)), HostActions.CenterOf(g.DragCopy(1)), 12);
        var forms = FormMgr.GetInstance();
        Assert.True(g.Host.RunUntil(() => forms.FormIsShow(FormType.Dialog, FormNameConfig.NEW_AIRPLANE_FORM), 60));
        g.Host.RunSeconds(1.5);
        g.Host.Click(forms.SeekFormControl(FormType.Dialog, FormNameConfig.NEW_AIRPLANE_FORM, NewAirplaneForm.BTN_EXIST)!);
        Assert.True(g.Host.RunUntil(() => g.GuideShown, 30));
        var layer = g.GuideNode(NewPlayerGuide.PLAYBATTLEGUIDE_PATH);
        // Showing the form and filling its layer are separate moments, so the test waits for a
        // living child before taking it as the copy.
        Assert.True(g.Host.RunUntil(() => layer.Children.Any(c => !c.IsDestroyed), 30));
        Assert.Equal(PlayBattleGuide.PLAY_HINT, g.Hint);
        // Pins the wording itself; the line above would still pass if the constant changed.
        Assert.Equal("Click \"PLAY\"", g.Hint);
        var copy = layer.Children.First(c => !c.IsDestroyed);
        var real = g.Main.gameObject.Find(MainForm.BTN_BATTLE_GAME)!;
        Assert.Equal(real.RectTransform.Position.X, copy.RectTransform.Position.X, 3);
        Assert.Equal(real.RectTransform.Position.Y, copy.RectTransform.Position.Y, 3);

        // the real PLAY handler runs (it asks for the take-off transition), then the tutorial ends
        var realRan = 0;
        // The counter hangs on the real button while the click lands on the copy, so a count of 1
        // proves that the copy fires the real button's event, and just once.
        real.GetComponent<Button>()!.OnClick.AddListener(() => realRan++);
        g.Host.Click(copy);
        Assert.Equal(1, realRan);
        Assert.Contains("enter_the_battle", g.Analytics.Names);
        Assert.False(g.GuideShown);
    }
}

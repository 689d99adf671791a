/*
 * Plays battles to their end and checks what the win and failure dialogs pay. Pickups go through
 * Collect into SpoilsMgr, which holds gold and boxes until a dialog is claimed; Press and Label
 * work the dialog that is open. Player gold and box counts are read just before a claim or battle
 * and compared afterwards, so the tests assert differences and not totals. Spoils outlive a battle
 * left for the hangar and a revival, and a claim empties them, so the order of collecting, leaving
 * and claiming matters.
 */
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Battle;
using Zephrin.Game.Guides;
using Zephrin.Game.Hangar;
using Zephrin.Game.Services;
using Zephrin.Game.Tests.HangarDialogs;
using Zephrin.Game.Tests.HangarScreens;
using Zyn;

namespace Zephrin.Game.Tests.Battle;

/// <summary>A battle that ends in its dialog: won, lost, revived, and what each pays.</summary>
public class BattleResultFlowTests
{
    static DropItemsControl Drops => DropItemsControl.INSTANCE;
    static FormMgr Forms => FormMgr.GetInstance();

    /// <summary>
    /// Adds each pickup at the airplane's own position, then runs three frames so that it is
    /// collected before the caller reads the spoils. The battle must be running with an airplane in
    /// the field.
    /// </summary>
    static void Collect(BattleScreen b, params DropItemsType[] kinds)
    {
        foreach (var k in kinds) Drops.AddSkill(b.Airplane.transform.Position, k);
        b.Host.RunFrames(3);
    }

    /// <summary>
    /// Clicks a control of an open dialog and lets half a second pass, so callers see the result of
    /// the click and of what follows it. Code that must check the moment of the click uses
    /// Host.Click directly.
    /// </summary>
    static void Press(BattleScreen b, string form, string path)
    {
        b.Host.Click(Forms.SeekFormControl(FormType.Dialog, form, path)!);
        b.Host.RunSeconds(0.5);
    }

    static string Label(BattleScreen b, string form, string path) =>
        Forms.SeekFormControl(FormType.Dialog, form, path)!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Covers two wins in a row. The first is paid through the video button and must not bring up
    /// the rating form; the second is paid through Claim and must.
    /// </summary>
    [Fact]
    public void Won_levels_pay_their_spoils_doubled_with_an_instant_video_and_the_second_win_asks_for_a_rating()
    {
        // no airplane on the board: no lap earnings mix with what the dialogs pay
        using var b = new BattleScreen(seed: HangarScreen.Seed());
        using var _ = b.Host.World.Enter();
        ServiceSettings.Current.InstantVideos = true;
        HangarServices.UseRewardedVideo(null); // the game's own ad service
        AdManager.Instance.Init();
        // Loading gets up to 600 frames, ten seconds at 60 frames a second; without a loaded ad
        // the video button below could not pay.
        Assert.True(b.Host.RunUntil(() => AdManager.Instance.rewardAd.IsLoaded(), 60 * 10));
        var player = b.Screen.Player;

        b.Open(1, 1);
        b.RunUntilRunning();
        Collect(b, DropItemsType.Gold, DropItemsType.Gold, DropItemsType.Gold);
        // The worth of one gold pickup: three of them must give coin × 3 in the spoils, on the
        // battle's counter and in the dialog.
        var coin = player.GetGoldValue();
        Assert.Equal(coin * 3, SpoilsMgr.INSTANCE.SeeGold());
        Assert.Equal(CoinInfo.INSTANCE.FormatCoin(coin * 3), b.Node(BattleForm.TEXGOLD_PATH).GetComponent<Text>()!.Content);
        Assert.True(b.Host.RunUntil(() => Forms.FormIsShow(FormType.Dialog, FormNameConfig.WIN_FORM), 60 * 30));
        // The hangar is already shown behind the win dialog, and the level counts as passed before
        // anything is claimed.
        Assert.True(Forms.FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM));
        Assert.Equal(1, player.GetGameLevel());
        b.Host.RunSeconds(0.5);
        Assert.Equal(CoinInfo.INSTANCE.FormatCoin(coin * 3), Label(b, FormNameConfig.WIN_FORM, WinForm.GOLD_TEX_PATH));
        var gold = player.GetGoldCount();
        Press(b, FormNameConfig.WIN_FORM, WinForm.BTN_AD_PATH);
        Assert.True(b.Host.RunUntil(() => !Forms.FormIsShow(FormType.Dialog, FormNameConfig.WIN_FORM), 120));
        // Three pickups doubled by the video make coin × 6 on top of the gold held before the
        // press.
        Assert.Equal(gold + coin * 6, player.GetGoldCount());
        Assert.False(Forms.FormIsShow(FormType.Dialog, FormNameConfig.FIVE_STAR_FORM));

        // level 2: Claim, then the rating prompt; three stars without a store page say thank you
        b.Open(1, 2);
        b.RunUntilRunning();
        Collect(b, DropItemsType.Gold);
        // Read anew, so the sum below uses what a pickup is worth now that one level is passed.
        coin = player.GetGoldValue();
        Assert.True(b.Host.RunUntil(() => Forms.FormIsShow(FormType.Dialog, FormNameConfig.WIN_FORM), 60 * 30));
        b.Host.RunSeconds(0.5);
        gold = player.GetGoldCount();
        Press(b, FormNameConfig.WIN_FORM, WinForm.BTNCLAIM_PATH);
        Assert.Equal(gold + coin, player.GetGoldCount());
        Assert.Equal(2, player.GetGameLevel());
        Assert.True(b.Host.RunUntil(() => Forms.FormIsShow(FormType.Dialog, FormNameConfig.FIVE_STAR_FORM), 60));
        b.Host.RunSeconds(0.5);
        Press(b, FormNameConfig.FIVE_STAR_FORM, FiveStarForm.TOGSTAR2_PATH);
        Press(b, FormNameConfig.FIVE_STAR_FORM, FiveStarForm.BTN_OK_PATH);
        Assert.Equal(1, StorePage.ThanksShown);
        Assert.Equal("Thank you for flying with us!", b.Host.World.FindFirst<Alert>()?.Message);
    }

    /// <summary>
    /// Follows gold and a box from a battle left through the pause panel into the next one, where
    /// both must show on the counters from the start and be paid once.
    /// </summary>
    [Fact]
    public void Spoils_of_a_battle_left_for_the_hangar_are_paid_by_the_next_battles_dialog()
    {
        using var b = new BattleScreen();
        using var _ = b.Host.World.Enter();
        var player = b.Screen.Player;
        b.Open(1, 1);
        b.RunUntilRunning();
        Collect(b, DropItemsType.Gold, DropItemsType.NormalAirDrop);
        var first = SpoilsMgr.INSTANCE.SeeGold();
        Assert.True(first > 0);
        b.Click(BattleForm.BTNMENU_PATH);
        b.Host.RunSeconds(0.4);
        var panel = UIManager.Peek()!.GetAllPanel().Values.OfType<GameSettingPanel>().Single(p => p.IsRunning());
        b.Host.Click(panel.homeBtn!.Node);
        Assert.True(b.Host.RunUntil(() => Forms.FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM), 60));
        int Boxes() => player.GetAirDropCount(AirDropType.NormalAirDrop);
        // Taken before the second battle, so the one box more at the end is the box collected in
        // the first.
        var boxes = Boxes();

        // the next battle starts with them on its counters and its win pays both battles once
        b.Open(1, 1);
        b.RunUntilRunning();
        Assert.Equal("1", b.Node(BattleForm.TEXGIFT_PATH).GetComponent<Text>()!.Content);
        Assert.Equal(CoinInfo.INSTANCE.FormatCoin(first), b.Node(BattleForm.TEXGOLD_PATH).GetComponent<Text>()!.Content);
        Collect(b, DropItemsType.Gold);
        var total = SpoilsMgr.INSTANCE.SeeGold();
        // The total has to exceed the first battle's gold, otherwise paying the total would not
        // show that both battles were counted.
        Assert.True(total > first);
        Assert.True(b.Host.RunUntil(() => Forms.FormIsShow(FormType.Dialog, FormNameConfig.WIN_FORM), 60 * 30));
        b.Host.RunSeconds(0.5);
        Assert.Equal("1", Label(b, FormNameConfig.WIN_FORM, WinForm.GIFT_TEX_PATH));
        var gold = player.GetGoldCount();
        b.Host.Click(Forms.SeekFormControl(FormType.Dialog, FormNameConfig.WIN_FORM, WinForm.BTNCLAIM_PATH)!);
        // paid at the click: the gold of both battles, and the first battle's box queued to land
        Assert.Equal(gold + total, player.GetGoldCount());
        Assert.Equal(boxes + 1, Boxes());
        Assert.Equal(BigInteger.Zero, SpoilsMgr.INSTANCE.SeeGold());
        Assert.Equal(0, SpoilsMgr.INSTANCE.BoxCount);
    }

    /// <summary>Two obstacles in the airplane's column, far enough apart that the revival's shield is over before the second.</summary>
    static BattleScreen TwoObstacles() => new(new[]
    {
        new Comp(1, 1, 1), new Comp(2, 1, 1), new Comp(3, 1, 1),
        new Comp(1, 2, 18, (10, 2, 0), (10, 2, 16)),
    }, levels: Enumerable.Range(0, 31).Select(i => i is 2 or 6 ? $"{i},2,1,1" : $"{i},1,1,1"));

    [Fact]
    public void Lost_revived_and_lost_again_the_claim_pays_the_spoils_of_both_lives_once()
    {
        // Levels 2 and 6 use an 18-row component with obstacles at rows 0 and 16 of column 2;
        // other levels use the one-row component without blocks. The airplane stays in that column
        // here, so it meets both obstacles.
        using var b = TwoObstacles();
        using var _ = b.Host.World.Enter();
        HangarServices.UseRewardedVideo(new FakeVideo());
        var player = b.Screen.Player;
        b.Open(1, 2);
        b.RunUntilRunning();
        Collect(b, DropItemsType.Gold, DropItemsType.NormalAirDrop);
        var coin = player.GetGoldValue();

        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Failed, 60 * 20));
        b.Host.RunSeconds(0.5);
        Assert.True(Forms.FormIsShow(FormType.Dialog, FormNameConfig.FAILED_FORM));
        Press(b, FormNameConfig.FAILED_FORM, FailedForm.BTN_AD_PATH);
        Assert.Equal(BattleState.Running, b.State);
        var dump = BattleScriptHooks.Describe(b.Form);
        Assert.Equal("Running", dump["state"]!.GetValue<string>());
        // The shield lasts five seconds and Press has already run half a second since the click,
        // so between 4.5 and 5.0 s remain.
        Assert.InRange(dump["skills"]!["SkillShield"]!.GetValue<double>(), 4.5, 5.0);

        Collect(b, DropItemsType.Gold, DropItemsType.GoldAirDrop);
        // One line per 60 frames on state, blocks and airplane. The message argument is evaluated
        // after RunUntil returns, so a failed wait prints the complete trace.
        var trace = new List<string>();
        Assert.True(b.Host.RunUntil(() =>
        {
            if (b.Host.FramesRun % 60 == 0) trace.Add($"{b.State} {b.Airplane.GetAirplaneLifeState()} blocks {string.Join(";", b.Blocks.Select(o => o.transform.Position.Y.ToString("0.0")))} plane {b.Airplane.transform.Position.Y:0.0}");
            return b.State == BattleState.Failed;
        }, 60 * 20), string.Join("\n", trace));
        // The log gains one such line per death, so two lines mean the revival did not hide or
        // repeat a loss.
        Assert.Equal(2, b.Log.Lines.Count(l => l.Message == "飞机死亡!!"));
        b.Host.RunSeconds(0.5);
        Assert.Equal("2", Label(b, FormNameConfig.FAILED_FORM, FailedForm.GIFT_TEX_PATH));
        var gold = player.GetGoldCount();
        // Boxes are counted both in the waiting store and on the board's fields. One may move from
        // store to field during the half second in Press, and the sum stays the same.
        var boxes = player.Record.CacheAirplaneDic.Values.Sum() + player.GetAirFieldInfos().Count(f => f.IsAirDrop());
        Press(b, FormNameConfig.FAILED_FORM, FailedForm.BTN_CLAIM_PATH);
        // One gold pickup from each life: the first life's coin is neither lost at the revival nor
        // paid twice.
        Assert.Equal(gold + coin * 2, player.GetGoldCount());
        Assert.Equal(boxes + 2, player.Record.CacheAirplaneDic.Values.Sum() + player.GetAirFieldInfos().Count(f => f.IsAirDrop()));
        Assert.Equal(BigInteger.Zero, SpoilsMgr.INSTANCE.SeeGold());
        Assert.Equal(0, player.GetGameLevel()); // an ordinary level lost is not passed
        Assert.True(Forms.FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM));
    }

    /// <summary>
    /// Level 6 is a gold level with the same two obstacles. Unlike the ordinary level 2, claiming
    /// its failure dialog raises the player's level by one.
    /// </summary>
    [Fact]
    public void A_lost_gold_level_counts_as_passed_when_claimed()
    {
        using var b = TwoObstacles();
        using var _ = b.Host.World.Enter();
        var player = b.Screen.Player;
        var level = player.GetGameLevel();
        b.Open(1, 6);
        b.RunUntilRunning();
        Assert.True(b.Host.RunUntil(() => b.State == BattleState.Failed, 60 * 20));
        b.Host.RunSeconds(0.5);
        Assert.True(((FailedForm)Forms.FindForm(FormNameConfig.FAILED_FORM)!).IsGoldLevel);
        Press(b, FormNameConfig.FAILED_FORM, FailedForm.BTN_CLAIM_PATH);
        Assert.Equal(level + 1, player.GetGameLevel());
    }
}

/*
 * Tests what a form offers its own code, the message channels between parts of the game, and the
 * table that registers the forms. The form tests add a small test form to a FormFixture, show it
 * through the manager and then call the form's helpers, since placing and first display are the
 * manager's work. The message tests need only a bare host, because listeners belong to the current
 * game world. The registry tests check the table itself, a registration with one template missing,
 * and the real game scene.
 */
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Tests.Framework;

namespace Zephrin.Game.Tests.Forms;

public class BaseFormTests
{
    const string A = FormNameConfig.WIN_FORM, Main = FormNameConfig.MAIN_FORM;

    [Fact]
    public void ControlsAreReadThroughThePathRegistryAndRemembered()
    {
        using var f = new FormFixture();
        var form = f.Add<TestScreen>(Main);
        f.Mgr.ShowForm(FormType.Normal, Main);

        var button = form.GetControl<Button>(TestScreen.BtnOpen)!;
        // The same object comes back for a repeated path and type. The lookup must also keep types
        // apart, as the Image request below uses the same path.
        Assert.Same(button, form.GetControl<Button>(TestScreen.BtnOpen));
        var image = form.GetControl<Image>(TestScreen.BtnOpen)!; // a second kind at the same path
        Assert.Same(form.GetNode(TestScreen.BtnOpen), image.Node);
        // The button's text sits on its child Label, so null here shows that the lookup stays on
        // the named node.
        Assert.Null(form.GetControl<Text>(TestScreen.BtnOpen));
        Assert.Null(form.GetControl<Button>("Form/Unknown"));
        // An unregistered path is logged with the class name, the form's path and the path asked
        // for.
        Assert.True(f.Logs.Contains("TestScreen系统没有自动缓存:Form/MainForm  Form/Unknown"));

        var clicks = 0;
        form.OnClick(TestScreen.BtnOpen, () => clicks++);
        f.Host.Step();
        f.Host.Click(form.GetNode(TestScreen.BtnOpen)!);
        Assert.Equal(1, clicks);

        // A node without a Button is reported in the log instead of throwing; the same holds for
        // setting text on a node without a Text below.
        form.OnClick(TestScreen.Background, () => clicks++);
        Assert.True(f.Logs.Contains("该游戏物体没有挂载Button组件:Form/Background"));
        form.TextSetContont(TestScreen.Label, "Fly!");
        Assert.Equal("Fly!", form.GetControl<Text>(TestScreen.Label)!.Content);
        form.TextSetContont(TestScreen.Background, "nope");
        Assert.True(f.Logs.Contains("该游戏物体没有挂载Text组件:Form/Background"));

        var bg = form.SetActive(TestScreen.Background, false)!;
        Assert.False(bg.ActiveSelf);
        // The node is returned even when its state does not change, so callers can go on using the
        // result; only an unknown path gives null.
        Assert.Same(bg, form.SetActive(TestScreen.Background, false));
        Assert.Null(form.SetActive("Form/Nothing", true));
    }

    [Fact]
    public void DialogArgumentsReachTheFormAndItsTextOnEveryShow()
    {
        using var f = new FormFixture();
        var form = f.Add<TestDialog>(A);
        // The false is the exclusive flag; everything after it is handed to Display.
        f.Mgr.ShowForm(FormType.Dialog, A, false, "Level 5 cleared");
        Assert.Equal("Level 5 cleared", form.GetControl<Text>(TestDialog.Title)!.Content);
        // The dialog is still visible, so this shows that a repeated show runs Display again with
        // the new arguments and does not keep the first title.
        f.Mgr.ShowForm(FormType.Dialog, A, false, "Level 6 cleared");
        Assert.Equal("Level 6 cleared", form.GetControl<Text>(TestDialog.Title)!.Content);
    }

    [Fact]
    public void FindComponentSearchesTheWholeSceneByPath()
    {
        using var f = new FormFixture();
        var form = f.Add<TestScreen>(Main);
        f.Mgr.ShowForm(FormType.Normal, Main);
        // The path starts at a scene root: the canvas, the layer named after the form type, the
        // template's root node, then the path inside the form.
        Assert.Same(form.GetControl<Button>(TestScreen.BtnOpen), form.FindComponent<Button>("UICanvas/Normal/MainForm/Form/BtnOpen"));
        Assert.Null(form.FindComponent<Button>("UICanvas/Normal/MainForm/Form/Nope"));
        Assert.True(f.Logs.Contains("路径:UICanvas/Normal/MainForm/Form/Nope   "));
    }

    [Fact]
    public void MoveAnimationsSetTheStartAtOnceThenMove()
    {
        using var f = new FormFixture();
        var form = f.Add<TestScreen>(Main);
        f.Mgr.ShowForm(FormType.Normal, Main);
        var node = form.GetNode(TestScreen.BtnOpen)!;
        var done = 0;
        var start = new Vector3(0.5f, 0.5f, 0);
        var end = new Vector3(-1f, 2f, 0);
        // Start and end are world positions, and the callback must run once when the move ends.
        form.MoveAnimaWorldPos(node, start, end, 0.5f, Ease.Linear, () => done++);
        f.Host.Step();
        // The way is about 2.1 units long, so a tolerance of 1e-4 leaves no room for a linear move
        // that has already begun. The node must stand at the start after the first frame.
        Assert.True(Vector3.Distance(start, node.RectTransform.Position) < 1e-4f);
        // Runs a little past the 0.5 second duration so that the last step and the callback are
        // included.
        f.Host.RunSeconds(0.6);
        Assert.True(Vector3.Distance(end, node.RectTransform.Position) < 1e-3f);
        Assert.Equal(1, done);

        // Here the target is a local position, which is why LocalPosition is compared. The
        // callback is left out, so it is optional.
        form.MoveAnima(node, start, new Vector3(10, 20, 0), 0.2f);
        f.Host.RunSeconds(0.4);
        Assert.True(Vector3.Distance(new Vector3(10, 20, 0), node.RectTransform.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void TheFormAnimationSupportOpensADialogWithOpacityAndSize()
    {
        using var f = new FormFixture();
        f.Add<TestDialog>(A);
        var anima = f.Mgr.ShowForm(FormType.Dialog, A)!;
        var ended = 0;
        // Opacity and size run side by side on one form, each with its own start value, and only
        // the size animation has a callback.
        anima.AlphaAnima(0.5f, 1f, 0.3f);
        anima.SizeAnima(new Vector3(0.3f), new Vector3(1.1f), 0.3f, Ease.OutExpo, () => ended++);
        f.Host.Step();
        // The test dialog's template lists no CanvasGroup, so showing or animating the form has to
        // supply one.
        var group = anima.gameObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.3f, anima.gameObject.RectTransform.LocalScale.X, 3);
        f.Host.RunSeconds(0.4);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(1.1f, anima.gameObject.RectTransform.LocalScale.X, 3);
        Assert.Equal(1, ended);
        Assert.Same(anima, f.Mgr.GetFormAnima(FormType.Dialog, A));
    }
}

/// <summary>
/// Checks the order, isolation and removal of message listeners, and that they end with their game
/// world.
/// </summary>
public class MessageCenterTests
{
    [Fact]
    public void HandlersRunInOrderPerChannelAndCanBeRemoved()
    {
        using var host = new HeadlessHost();
        var logs = new MemoryLogSink();
        host.World.AddLogSink(logs);
        var seen = new List<string>();
        void First(KeyValuesUpdate m) => seen.Add("first " + m.Key + " " + m.Values);
        void Second(KeyValuesUpdate m) => seen.Add("second " + m.Key);
        void Broken(KeyValuesUpdate m) => throw new InvalidOperationException("listener failed");

        MessageCenter.AddMsgListener(FormNameConfig.MAIN_FORM, First);
        // The throwing listener stands between the two others, so "second" being recorded proves
        // that its failure does not cut the channel short.
        MessageCenter.AddMsgListener(FormNameConfig.MAIN_FORM, Broken);
        MessageCenter.AddMsgListener(FormNameConfig.MAIN_FORM, Second);
        MessageCenter.AddMsgListener(FormNameConfig.BATTLE_FORM, Second);

        MessageCenter.SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(EventNameConfig.SELL_AIRPLANE_EVENT, true));
        // Second is also registered on the battle channel, yet appears once: a message reaches
        // only the channel it is sent to.
        Assert.Equal(new[] { "first SELL_AIRPLANE_EVENT True", "second SELL_AIRPLANE_EVENT" }, seen);
        Assert.True(logs.Contains("listener failed"));

        seen.Clear();
        MessageCenter.RemoveMsgListener(FormNameConfig.MAIN_FORM, First);
        MessageCenter.RemoveMsgListener(FormNameConfig.MAIN_FORM, Broken);
        // Removing from a channel that does not exist is allowed, as is sending to one nobody
        // listens to.
        MessageCenter.RemoveMsgListener("no such channel", First);
        MessageCenter.SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(EventNameConfig.AIR_DROP_GOLD, null));
        MessageCenter.SendMessage("Form/Nobody", new KeyValuesUpdate(EventNameConfig.STOP_GAME, null));
        Assert.Equal(new[] { "second AIR_DROP_GOLD" }, seen);

        MessageCenter.RemoveMsgListener(FormNameConfig.MAIN_FORM, Second);
        Assert.Equal(0, MessageCenter.ListenerCount(FormNameConfig.MAIN_FORM));
        // These last two messages must leave the list untouched: the main channel has just lost
        // its last listener, and the battle channel is emptied by RemoveAllMsgListener.
        MessageCenter.SendMessage(FormNameConfig.MAIN_FORM, new KeyValuesUpdate(EventNameConfig.AIR_DROP_AD, null));
        MessageCenter.RemoveAllMsgListener();
        MessageCenter.SendMessage(FormNameConfig.BATTLE_FORM, new KeyValuesUpdate(EventNameConfig.PLAY_GAME, null));
        Assert.Equal(new[] { "second AIR_DROP_GOLD" }, seen);
    }

    [Fact]
    public void EachGameWorldHasItsOwnChannels()
    {
        var seen = 0;
        // The first world is disposed before the second is created. A listener that outlived it
        // would raise the count when the second world sends on the same channel name.
        using (var host = new HeadlessHost()) MessageCenter.AddMsgListener("c", _ => seen++);
        using var other = new HeadlessHost();
        MessageCenter.SendMessage("c", new KeyValuesUpdate("k", null));
        Assert.Equal(0, seen);
    }
}

/// <summary>
/// Guards the form table: its order, its uniqueness, and what registering does when a template is
/// missing.
/// </summary>
public class FormRegistryTests
{
    [Fact]
    public void TheRegistryListsTheFifteenFormsInOrderAndAMissingTemplateIsAnError()
    {
        // Count and positions are fixed here, so adding or moving a form in the table means
        // changing these numbers too.
        Assert.Equal(15, FormRegistry.Forms.Count);
        Assert.Equal(FormNameConfig.INIT_FORM, FormRegistry.Forms[0].Path);
        Assert.Equal(new FormRegistry.Entry(typeof(Zephrin.Game.Battle.WinForm), FormNameConfig.WIN_FORM), FormRegistry.Forms[3]);
        Assert.Equal(typeof(Zephrin.Game.Guides.TestForm), FormRegistry.Forms[14].FormClass);
        // Each path must be one of the known form names, and the distinct counts below rule out a
        // path or a class listed twice.
        Assert.All(FormRegistry.Forms, e => Assert.Contains(e.Path, FormNameConfig.All));
        Assert.Equal(FormRegistry.Forms.Count, FormRegistry.Forms.Select(e => e.Path).Distinct().Count());
        Assert.Equal(FormRegistry.Forms.Count, FormRegistry.Forms.Select(e => e.FormClass).Distinct().Count());

        // the fixture ships no battle template: that row is an error and is left out, the others register in order
        using var f = new FormFixture(dialogs: "WinForm FailedForm", screens: "MainForm");
        var registered = FormRegistry.RegisterAll(f.Mgr, new FormRegistry.Entry[]
        {
            new(typeof(TestScreen), FormNameConfig.MAIN_FORM),
            new(typeof(TestScreen), FormNameConfig.BATTLE_FORM),
            new(typeof(TestDialog), FormNameConfig.WIN_FORM),
            new(typeof(TestDialog), FormNameConfig.FAILED_FORM),
        });
        // The result lists the paths that really registered, in table order, so callers must not
        // assume it equals the input.
        Assert.Equal(new[] { FormNameConfig.MAIN_FORM, FormNameConfig.WIN_FORM, FormNameConfig.FAILED_FORM }, registered);
        Assert.IsType<TestScreen>(f.Mgr.GetPoolForm(FormNameConfig.MAIN_FORM));
        Assert.Contains(f.Logs.Lines, l => l.Level == LogLevel.Error && l.Message == "没有该缓存!!" + FormNameConfig.BATTLE_FORM);
    }

    [Fact]
    public void TheGameSceneBuildsTheCanvasAndEveryRegisteredFormWithoutAnError()
    {
        using var w = new FrameworkWorld(FrameworkWorld.GameContent);
        // the generated art and sound, as the game has them (the hangar starts its music)
        Zephrin.Art.ArtResourceProvider.Install(w.World);
        w.Host.LoadScene("GameScene");
        w.Host.RunFrames(2);
        var init = w.World.FindFirst<InitGame>()!;
        // Peek is asked first because GetInstance creates a manager when there is none, which
        // would hide a scene that failed to make one.
        Assert.NotNull(FormMgr.Peek());
        Assert.NotNull(w.World.FindByPath("UICanvas/Dialog/Mask"));
        foreach (var path in init.Registered)
            Assert.NotNull(FormMgr.GetInstance().FindForm(path));
        Assert.False(w.Logs.Contains("没有该缓存!!"));
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
        // Compares two answers instead of demanding true: the init form must be visible exactly
        // when it was registered.
        Assert.Equal(init.Registered.Contains(FormNameConfig.INIT_FORM), FormMgr.GetInstance().FormIsShow(FormType.Normal, FormNameConfig.INIT_FORM));
    }
}

/*
 * Tests the form manager from building the canvas to the end of a form's life. A form is
 * registered into a pool, moves under the layer of its type on its first show, and from then on is
 * only hidden and shown again. The tests follow that path through return values, node order in the
 * scene, the counters and journal of the probe forms, and the log, since many refused calls only
 * log. Each test builds its own FormFixture, which must exist before forms are added. The last
 * test drives the same forms through scripts.
 */
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Tests.Forms;

public class FormMgrTests
{
    const string A = FormNameConfig.WIN_FORM, B = FormNameConfig.FAILED_FORM, C = FormNameConfig.AIR_DROP_FORM;
    const string Main = FormNameConfig.MAIN_FORM, Battle = FormNameConfig.BATTLE_FORM, Loading = FormNameConfig.LOADING_FORM;

    /// <summary>
    /// Position among the siblings of a layer; a higher index lies on top.
    /// </summary>
    static int Index(BaseForm f) => f.gameObject.GetSiblingIndex();

    [Fact]
    public void TheManagerBuildsTheCanvasWithOneLayerPerFormType()
    {
        using var f = new FormFixture();
        Assert.Same(f.Mgr, FormMgr.GetInstance());
        Assert.Equal("FormMgr", f.Mgr.Node.Name);
        // The fixture's world starts without a canvas, so the manager reports that and builds its
        // own. The checks that follow describe that built canvas.
        Assert.True(f.Logs.Contains("没有找到该画布!"));

        var canvasNode = f.World.FindByPath("UICanvas")!;
        var canvas = canvasNode.GetComponent<Canvas>()!;
        var camera = f.Mgr.GetUICamera()!;
        Assert.Equal("UICamera", camera.Node.Name);
        Assert.True(camera.Orthographic);
        Assert.Equal(1000f, camera.FarClipPlane);
        Assert.Equal(RenderMode.ScreenSpaceCamera, canvas.RenderMode);
        Assert.Same(camera, canvas.WorldCamera);
        // The canvas plane must lie nearer than the camera's far clip plane of 1000, or the camera
        // would not draw it.
        Assert.Equal(990f, canvas.PlaneDistance);
        var scaler = canvasNode.GetComponent<CanvasScaler>()!;
        Assert.Equal((CanvasScaler.ScaleMode.ScaleWithScreenSize, new Vector2(1080, 2340), 1f, 100f),
            (scaler.UiScaleMode, scaler.ReferenceResolution, scaler.MatchWidthOrHeight, scaler.ReferencePixelsPerUnit));
        Assert.NotNull(canvasNode.GetComponent<GraphicRaycaster>());
        Assert.NotNull(canvasNode.GetComponent<AudioListener>());

        var types = Enum.GetValues<FormType>();
        // Layers are children in the order of the FormType values, so reordering the enumeration
        // also reorders what covers what.
        Assert.Equal(types.Select(t => t.ToString()), canvasNode.Children.Select(c => c.Name));
        for (var i = 0; i < types.Length; i++)
        {
            var layer = f.Mgr.SeekForm(types[i])!;
            var lc = layer.GetComponent<Canvas>()!;
            Assert.True(lc.OverrideSorting);
            // Sorting orders are 100 apart and depths 5000 apart. The layer at index 2 gets order
            // 200 and Z -10000, in front of everything in layers 0 and 1.
            Assert.Equal(100 * i, lc.SortingOrder);
            Assert.Equal(-5000f * i, layer.RectTransform.LocalPosition.Z);
            // Anchored to all four edges, with the offsets pushing each edge one unit outwards.
            Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(-1, -1), new Vector2(1, 1)),
                (layer.RectTransform.AnchorMin, layer.RectTransform.AnchorMax, layer.RectTransform.OffsetMin, layer.RectTransform.OffsetMax));
            Assert.NotNull(layer.GetComponent<GraphicRaycaster>());
        }
        var mask = f.Mgr.PopMask!;
        // The mask shares the Dialog layer with the dialogs, so it can be put below one of them by
        // sibling index. It starts hidden.
        Assert.Same(f.Mgr.SeekForm(FormType.Dialog), mask.Parent);
        Assert.Equal("Mask", mask.Name);
        Assert.False(mask.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 0.85f), mask.GetComponent<Image>()!.Color);
        Assert.Same(f.Mgr.SeekForm(FormType.Pool), f.Mgr.PoolParent);
    }

    /// <summary>
    /// A count of 2 means that the incomplete canvas was left in the scene and a new one built
    /// beside it.
    /// </summary>
    public static TheoryData<string, string?, int> ExistingCanvases => new()
    {
        // what the scene holds, the log line expected, how many "UICanvas" nodes end up in the scene
        { "complete", null, 1 },
        { "no camera", "没有找到相机!", 2 },
        { "no Toast layer", "窗口挂载点为找到!Toast", 2 },
    };

    [Theory]
    [MemberData(nameof(ExistingCanvases))]
    public void AnExistingCanvasIsUsedOnlyWhenItHasACameraAndEveryLayer(string kind, string? expectedLog, int canvases)
    {
        Node? existing = null;
        // The canvas is made in this callback because the manager looks for one when it is
        // created, right after the callback runs.
        using var f = new FormFixture(beforeManager: _ =>
        {
            existing = new Node("UICanvas");
            var c = existing.AddComponent<Canvas>();
            if (kind != "no camera") { c.RenderMode = RenderMode.ScreenSpaceCamera; c.WorldCamera = new Node("Cam").AddComponent<Camera>(); }
            foreach (var t in Enum.GetValues<FormType>())
                if (!(kind == "no Toast layer" && t == FormType.Toast)) new Node(t.ToString()).SetParent(existing, false);
        });
        Assert.False(f.Logs.Contains("没有找到该画布!"));
        if (expectedLog != null) Assert.True(f.Logs.Contains(expectedLog), expectedLog);
        Assert.Equal(canvases, f.World.Roots.Count(r => r.Name == "UICanvas"));
        var reused = canvases == 1;
        // Comparing with a flag covers both outcomes: the Dialog layer hangs under the scene's
        // canvas if that was used, and under another one if not.
        Assert.Equal(reused, f.Mgr.SeekForm(FormType.Dialog)!.Parent == existing);
        // The prepared canvas holds no mask, and the manager adds none to a canvas it takes over,
        // so PopMask is null there and code using it must allow for that.
        Assert.Equal(reused, f.Mgr.PopMask == null);

        // either way dialogs show and close; on the reused canvas the mask steps do nothing
        f.Add<TestDialog>(A);
        f.Mgr.ShowForm(FormType.Dialog, A);
        Assert.True(f.Mgr.FormIsShow(FormType.Dialog, A));
        f.Mgr.CloseForm(FormType.Dialog, A);
        Assert.False(f.Mgr.FormIsShow(FormType.Dialog, A));
    }

    [Fact]
    public void ShowingAVisibleFormDisplaysItAgainWithoutASecondInitOrOpenLog()
    {
        using var f = new FormFixture();
        var main = f.Add<TestScreen>(Main);
        // Until its first show a registered form is inactive and has no parent, so it belongs to
        // no layer yet.
        Assert.False(main.gameObject.ActiveSelf);
        Assert.Null(main.gameObject.Parent);

        var anima = f.Mgr.ShowForm(FormType.Normal, Main, false, 7, "x");
        Assert.Same(main.FormAnima, anima);
        Assert.Same(main.gameObject, anima!.gameObject);
        f.Mgr.ShowForm(FormType.Normal, Main);

        // Init runs once, Display on each show. A show without arguments passes an empty array, as
        // checked below.
        Assert.Equal((1, 2), (main.Inits, main.Displays));
        Assert.Equal(new object?[] { 7, "x" }, main.Args[0]);
        Assert.Empty(main.Args[1]);
        // Only the change from hidden to visible is logged, so the second show adds no line.
        Assert.Equal(1, f.Logs.Count("打开窗口:Normal   Form/MainForm"));
        Assert.Same(f.Mgr.SeekForm(FormType.Normal), main.gameObject.Parent);
        Assert.Equal((Vector3.One, new Vector2(-1, -1), new Vector2(-1, -1)),
            (main.transform.LocalScale, main.transform.OffsetMin, main.transform.OffsetMax));
        // Placing takes the form out of the pool; from now on it is found by type and path.
        Assert.Null(f.Mgr.GetPoolForm(Main));
        Assert.Same(main, f.Mgr.SeekForm(FormType.Normal, Main));
        Assert.True(f.Mgr.FormIsShow(FormType.Normal, Main));
        Assert.False(f.Mgr.FormIsShow(FormType.Dialog, Main)); // a form belongs to the type it was placed under

        // hidden and shown again: logged again, still one init
        f.Mgr.CloseForm(FormType.Normal, Main);
        f.Mgr.ShowForm(FormType.Normal, Main);
        // The third show followed a close, so there are three displays and one leave, but still a
        // single Init: Init is the place for work done once, such as click handlers.
        Assert.Equal((1, 3, 1), (main.Inits, main.Displays, main.Leaves));
        Assert.Equal(2, f.Logs.Count("打开窗口:Normal   Form/MainForm"));
    }

    [Fact]
    public void TheMaskLiesDirectlyBelowTheFirstPlacedVisibleDialog()
    {
        using var f = new FormFixture();
        var a = f.Add<TestDialog>(A);
        var b = f.Add<TestDialog>(B);
        var c = f.Add<TestDialog>(C);
        var mask = f.Mgr.PopMask!;
        // The mask must be active and exactly one place below the form, so it covers whatever lies
        // further down in the layer.
        void MaskBelow(BaseForm form) { Assert.True(mask.ActiveSelf); Assert.Equal(Index(form) - 1, mask.GetSiblingIndex()); }

        f.Mgr.ShowForm(FormType.Dialog, A);
        MaskBelow(a);
        f.Mgr.ShowForm(FormType.Dialog, B);
        // After two shows the order is mask, A, B: both dialogs stay above the mask.
        Assert.True(Index(b) > Index(a)); // the newest dialog is on top
        MaskBelow(a);

        // The order becomes B, mask, A, so B is now covered. A still counts as first placed,
        // because a repeated show changes the sibling order but not the placement order.
        f.Mgr.ShowForm(FormType.Dialog, A); // brought to the top again; the mask follows it
        Assert.True(Index(a) > Index(b));
        MaskBelow(a);

        f.Mgr.ShowForm(FormType.Dialog, C);
        f.Mgr.CloseForm(FormType.Dialog, A);
        // With A hidden, B is the earliest placed dialog still visible, and after B closes it is
        // C.
        MaskBelow(b);
        f.Mgr.CloseForm(FormType.Dialog, B);
        MaskBelow(c);

        // the player closes the last dialog with its button: the mask goes
        f.Host.Step();
        // The click goes through the button's handler, which calls CloseForm, so this also covers
        // closing from inside a form.
        f.Host.Click(c.GetNode(TestDialog.BtnClose)!);
        Assert.False(c.gameObject.ActiveSelf);
        Assert.Equal(1, c.Leaves);
        Assert.False(mask.ActiveSelf);
    }

    [Fact]
    public void AnExclusiveShowClosesOnlyTheOtherVisibleFormsOfItsType()
    {
        using var f = new FormFixture();
        var main = f.Add<TestScreen>(Main);
        var battle = f.Add<TestScreen>(Battle);
        var loading = f.Add<TestScreen>(Loading);
        var dialog = f.Add<TestDialog>(A);
        f.Mgr.ShowForm(FormType.Normal, Main);
        f.Mgr.ShowForm(FormType.Normal, Battle);
        f.Mgr.ShowForm(FormType.Loading, Loading);
        f.Mgr.ShowForm(FormType.Dialog, A);
        // Leaves Battle placed but hidden, so the exclusive show has to open it and close Main.
        // The log is cleared afterwards so that only messages of that show are judged.
        f.Mgr.CloseForm(FormType.Normal, Battle);
        f.Logs.Clear();

        f.Mgr.ShowForm(FormType.Normal, Battle, true, 3, 12);
        Assert.False(main.gameObject.ActiveSelf);
        Assert.Equal(1, main.Leaves);
        Assert.True(battle.gameObject.ActiveSelf);
        // The arguments after the exclusive flag still reach Display.
        Assert.Equal(new object?[] { 3, 12 }, battle.Args.Last());
        Assert.True(loading.gameObject.ActiveSelf);
        Assert.True(dialog.gameObject.ActiveSelf);
        Assert.False(f.Logs.Contains("已经关闭")); // hidden forms of the type are left alone, not closed again

        // exclusive again with the form already visible: nothing else to close, shown once more
        f.Mgr.ShowForm(FormType.Normal, Battle, true);
        Assert.Equal(1, main.Leaves);
        // Three displays: the first show and the two exclusive ones.
        Assert.Equal(3, battle.Displays);
    }

    [Fact]
    public void ClosingAHiddenOrNeverPlacedFormOnlyWarns()
    {
        using var f = new FormFixture();
        var main = f.Add<TestScreen>(Main);
        f.Add<TestDialog>(A);
        f.Mgr.ShowForm(FormType.Normal, Main);
        f.Mgr.CloseForm(FormType.Normal, Main);
        f.Mgr.CloseForm(FormType.Normal, Main);
        // The second close does not run LeaveForm again, so a form may rely on one leave per
        // visible period.
        Assert.Equal(1, main.Leaves);
        Assert.Contains(f.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message == "窗口:Form/MainForm已经关闭,不要重复关闭!");

        // Both calls fail for the same reason: nothing with that path is placed under Dialog. A is
        // still in the pool and Main belongs to Normal.
        f.Mgr.CloseForm(FormType.Dialog, A); // registered, never shown
        f.Mgr.CloseForm(FormType.Dialog, Main); // shown, but under another type
        Assert.Contains(f.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message == "窗口:Form/WinForm不存在!");
        Assert.Contains(f.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message == "窗口:Form/MainForm不存在!");
        // The failed close leaves the form registered, so it can still be shown later.
        Assert.NotNull(f.Mgr.GetPoolForm(A));

        f.Logs.Clear();
        f.Mgr.CloseAllForm(FormType.Normal);
        // Main is the only form placed under Normal and is already hidden, so closing all warns
        // once. The empty Toast type adds no line, which the final single-line check confirms.
        Assert.Equal(1, f.Logs.Count("已经关闭,不要重复关闭!"));
        f.Mgr.CloseAllForm(FormType.Toast); // no forms: nothing to say
        Assert.Single(f.Logs.Lines);
    }

    [Fact]
    public void APathTheTemplateLacksIsLeftOutOfTheRegistryAndTheFormStillWorks()
    {
        using var f = new FormFixture();
        var form = f.Add<SloppyForm>(A);
        // Five constants leave two paths, in declaration order: the missing node, the empty path
        // and the repeat drop out.
        Assert.Equal(new[] { SloppyForm.Title, SloppyForm.Panel }, form.RegisteredPaths);
        Assert.Contains(f.Logs.Lines, l => l.Level == LogLevel.Error && l.Message == "没有找到该路径:Form/Panel/NoSuchNode");
        Assert.True(f.Logs.Contains("包含重复路径,请检查!!!Form/Panel/Title"));
        Assert.DoesNotContain(ProbeForm.BaseOnlyPath, form.RegisteredPaths); // only the class's own constants

        // The bad paths cost only their own entries; the form itself registers and opens.
        Assert.NotNull(f.Mgr.ShowForm(FormType.Dialog, A));
        Assert.True(form.gameObject.ActiveSelf);
        Assert.Null(form.GetNode(SloppyForm.Missing));
        Assert.True(f.Logs.Contains("SloppyForm系统没有自动缓存:Form/WinForm  Form/Panel/NoSuchNode"));
        // Asking through the manager gives null too, with a log line of its own that adds the form
        // type.
        Assert.Null(f.Mgr.SeekFormControl(FormType.Dialog, A, SloppyForm.Missing));
        Assert.True(f.Logs.Contains("控件没有找到!!Dialog  Form/WinForm   Form/Panel/NoSuchNode"));
        Assert.Same(form.GetNode(SloppyForm.Title), f.Mgr.SeekFormControl(FormType.Dialog, A, SloppyForm.Title));
        // B was never placed under Dialog, so the search ends at the form and does not reach the
        // node path.
        Assert.Null(f.Mgr.SeekFormControl(FormType.Dialog, B, SloppyForm.Title)); // not placed
    }

    [Fact]
    public void AMissingTemplateStopsTheRegistrationAndAnUnregisteredFormIsNotShown()
    {
        using var f = new FormFixture(dialogs: "WinForm");
        Assert.False(f.Mgr.HasTemplate(FormNameConfig.SIGN_IN_FORM));
        // Registering without a template logs an error and leaves the pool empty, but does not
        // throw.
        f.Mgr.AddFormClass<TestDialog>(FormNameConfig.SIGN_IN_FORM);
        Assert.Contains(f.Logs.Lines, l => l.Level == LogLevel.Error && l.Message == "没有该缓存!!Form/SignInForm");
        Assert.Null(f.Mgr.GetPoolForm(FormNameConfig.SIGN_IN_FORM));
        Assert.Null(f.Mgr.ShowForm(FormType.Dialog, FormNameConfig.SIGN_IN_FORM));
        // The second condition shuts out the registration error, so the failed show must have
        // logged one of its own.
        Assert.Contains(f.Logs.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Form/SignInForm") && l.Message != "没有该缓存!!Form/SignInForm");
        // A refused show must not raise the mask, or it would darken the screen with no dialog to
        // close.
        Assert.False(f.Mgr.PopMask!.ActiveSelf);

        // a second registration of one path keeps the first form
        var first = f.Add<TestDialog>(A);
        // A different class is used so that a replacement would be noticed. The root count shows
        // that no second copy of the template is left in the scene.
        f.Mgr.AddFormClass<SloppyForm>(A);
        Assert.Same(first, f.Mgr.GetPoolForm(A));
        Assert.Equal(1, f.World.Roots.Count(r => r.Name == "WinForm"));
    }

    [Fact]
    public void FrameHooksReachTheVisibleFormsByTypeThenPlacementOrder()
    {
        using var f = new FormFixture();
        f.Add<TestDialog>(A);
        f.Add<TestScreen>(Battle);
        f.Add<TestScreen>(Main);
        f.Add<TestScreen>(Loading);
        // The dialog is shown first on purpose: the expected order starts with the Normal forms,
        // so type outranks the order of showing. Within Normal, Battle comes before Main because
        // it was placed first.
        f.Mgr.ShowForm(FormType.Dialog, A);
        f.Mgr.ShowForm(FormType.Normal, Battle);
        f.Mgr.ShowForm(FormType.Normal, Main);
        f.Mgr.ShowForm(FormType.Loading, Loading);
        // Loading is placed but hidden, so none of its hooks may appear.
        f.Mgr.CloseForm(FormType.Loading, Loading);
        f.Journal.Clear();

        // one frame that holds exactly one physics step
        f.World.RunFrame(0.02);
        var frame = f.Journal.ToArray();
        string[] Hook(string h) => new[] { Battle, Main, A }.Select(p => p + " " + h).ToArray();
        // All forms finish one kind of hook before the next kind begins: physics, then frame, then
        // late. With three visible forms that makes nine entries.
        Assert.Equal(Hook("physics").Concat(Hook("frame")).Concat(Hook("late")), frame);
    }

    [Fact]
    public void AFormThatThrowsInAFrameHookDoesNotStopTheOthers()
    {
        using var f = new FormFixture();
        // The failing form is placed first, so its hook runs before Battle's and would stop it if
        // the exception escaped.
        f.Add<ThrowingForm>(Main);
        f.Add<TestScreen>(Battle);
        f.Mgr.ShowForm(FormType.Normal, Main);
        f.Mgr.ShowForm(FormType.Normal, Battle);
        f.Journal.Clear();
        f.Host.Step();
        Assert.Contains(Battle + " frame", f.Journal);
        // The log names the class, the hook and the form's path, which is enough to find the form
        // at fault.
        Assert.True(f.Logs.Contains("ThrowingForm.Updata (Form/MainForm)"));
    }

    sealed class ThrowingForm : ProbeForm
    {
        public override void Updata() => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void ScriptedRunsReachTheShownFormsByNameAndSeeThemInADump()
    {
        // a game's own dump entries, installed before the manager, stay
        using var f = new FormFixture(beforeManager: w => w.SetService(new ScriptHooks { FillDump = o => o["game"] = "kept" }));
        var dialog = f.Add<TestDialog>(A);
        f.Add<TestScreen>(Main);
        FormMgr.InstallScriptHooks(f.World); // a second install adds nothing twice
        // Two delegates: the game's own and the one for forms. Delegates combine with what is
        // already there, so installing again must be recognised or the forms would be dumped
        // twice.
        Assert.Equal(2, f.World.Service<ScriptHooks>().FillDump!.GetInvocationList().Length);
        var runner = new ScriptRunner(f.Host);
        string[] OpenForms() => runner.Dump()["forms"]!.AsArray().Select(n => (string)n!).ToArray();

        // A script target is the form's path, a colon, then the path inside the form. A form still
        // in the pool counts as not open.
        Assert.Null(runner.Resolve($"{A}:{TestDialog.BtnClose}", out var why)); // registered, never shown
        Assert.Equal($"form {A} is not open", why);
        Assert.Empty(OpenForms());

        f.Mgr.ShowForm(FormType.Normal, Main);
        f.Mgr.ShowForm(FormType.Dialog, A);
        // The dump lists visible forms only, the Normal form before the dialog.
        Assert.Equal(new[] { Main, A }, OpenForms());
        Assert.Equal("kept", (string)runner.Dump()["game"]!);
        Assert.Null(runner.Resolve($"{A}:Form/Panel/NoSuchNode", out why));
        // An open form with an unknown node gives a different reason, so a script's author can
        // tell a closed form from a wrong path.
        Assert.Equal($"form {A} has no node Form/Panel/NoSuchNode", why);

        // The script runs one frame, checks the panel and clicks the close button, so success
        // depends on the dialog's own click handler.
        var run = runner.Run(ScriptParser.Parse($"frames 1\nexpect-active {A}:{TestDialog.Panel}\nclick {A}:{TestDialog.BtnClose}"));
        Assert.True(run.Success, run.Message);
        Assert.False(dialog.gameObject.ActiveSelf);
        Assert.Equal(new[] { Main }, OpenForms());
        // The node still exists in the hidden dialog, but the open check comes first, so the
        // reason is the closed form.
        Assert.Null(runner.Resolve($"{A}:{TestDialog.Panel}", out why)); // closed again
        Assert.Equal($"form {A} is not open", why);
    }
}

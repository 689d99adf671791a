using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Framework;

public class GameScenePreparationTests
{
    /// <summary>Sees every template load that reaches the providers (a cache miss) and serves nothing.</summary>
    sealed class TemplateLoads(World world) : IResourceProvider
    {
        public readonly List<(string Path, int Frame)> Seen = new();

        public bool TryLoad(string path, Type type, out object? asset)
        {
            asset = null;
            if (type == typeof(Node)) Seen.Add((path, world.Time.FrameCount));
            return false;
        }
    }

    /// <summary>Runs the loading scene into the game scene; returns the frame that switched
    /// (the frame count goes up at the end of each frame).</summary>
    static int RunIntoTheGameScene(FrameworkWorld w)
    {
        var switchFrame = -1;
        Assert.True(w.Host.RunUntil(() =>
        {
            if (SceneManager.ActiveSceneName == "GameScene" && switchFrame < 0) switchFrame = w.World.Time.FrameCount - 1;
            return switchFrame >= 0;
        }, maxFrames: 60 * 30), "the loading bar never led into the game scene");
        return switchFrame;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void TheFormTemplatesAreBuiltWhileTheBarRunsNotWhenTheGameSceneComes(bool prepared, bool artStillBeingMade)
    {
        using var w = new FrameworkWorld(FrameworkWorld.GameContent);
        Utility.Random.SetSeed(5);
        var loads = new TemplateLoads(w.World);
        w.World.Resources.AddProvider(loads, highestPriority: true);
        var work = new TaskCompletionSource();
        if (artStillBeingMade) w.World.SetService(new StartupWork(() => 0.5f, work.Task));
        var preparation = new GameScenePreparation();
        var began = new List<int>();
        preparation.Beginning += () => began.Add(w.World.Time.FrameCount);
        if (prepared) w.World.AddSystem(preparation);
        w.Host.LoadScene(GameBoot.FirstScene);

        if (artStillBeingMade)
        {
            // while the art workers run, the main thread leaves their images alone
            w.Host.RunSeconds(3);
            Assert.Empty(preparation.Prepared);
            Assert.DoesNotContain(loads.Seen, l => FormNameConfig.All.Contains(l.Path));
            work.SetResult();
        }
        var switchFrame = RunIntoTheGameScene(w);
        w.Host.RunFrames(2);
        Assert.True(Vantor.FormMgr.Peek()!.FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM));

        var formLoads = loads.Seen.Where(l => FormNameConfig.All.Contains(l.Path)).ToList();
        // each template is built once either way
        Assert.Equal(FormNameConfig.All.Order(), formLoads.Select(l => l.Path).Order());
        if (prepared)
        {
            Assert.Equal(FormNameConfig.All, preparation.Prepared);
            // the executable's compile-ahead starts once, with the first template
            Assert.Equal(new[] { formLoads.Min(l => l.Frame) }, began);
            Assert.True(preparation.Ended);
            Assert.All(formLoads, l => Assert.True(l.Frame < switchFrame, $"{l.Path} was built on frame {l.Frame}, the switch came on {switchFrame}"));
            // one a frame, so no frame of the bar carries them all
            Assert.Equal(formLoads.Count, formLoads.Select(l => l.Frame).Distinct().Count());
        }
        else
        {
            Assert.All(formLoads, l => Assert.Equal(switchFrame, l.Frame));
            Assert.Empty(began);
        }
    }

    /// <summary>What a player meets, frame by frame, from the loading bar into the hangar.</summary>
    static List<string> Play(bool prepared)
    {
        using var w = new FrameworkWorld(FrameworkWorld.GameContent);
        Utility.Random.SetSeed(11);
        if (prepared) w.World.AddSystem(new GameScenePreparation());
        w.Host.LoadScene(GameBoot.FirstScene);
        var seen = new List<string>();
        for (var i = 0; i < 60 * 6; i++)
        {
            w.Host.Step();
            var bar = w.World.FindFirst<PPLoadingPanel>();
            var forms = Vantor.FormMgr.Peek() is { } mgr
                ? string.Join(",", FormNameConfig.All.Where(p => mgr.FormIsShow(FormType.Normal, p) || mgr.FormIsShow(FormType.Dialog, p)))
                : "";
            seen.Add($"{SceneManager.ActiveSceneName} {bar?.StepsTaken} {bar?.curProgress:0.000} {bar?.percentText?.Content} veil={SceneFade.Running(w.World)} roots={w.World.Roots.Count(r => !r.IsDestroyed)} forms={forms}");
        }
        seen.Add("next random " + Utility.Random.GetRandom(0f, 1f).ToString("0.000000"));
        return seen;
    }

    [Fact]
    public void PreparingTheFormsChangesNothingOfTheStartFrameByFrame()
    {
        var plain = Play(prepared: false);
        var prepared = Play(prepared: true);
        Assert.Contains(plain, s => s.Contains("Form/MainForm"));
        Assert.Equal(plain, prepared);
    }

    [Fact]
    public void TheMainFormTakesATapOnTheFrameItIsFirstShownUnderTheVeil()
    {
        // the start-up report counts the hangar as there on the first frame its main form shows;
        // the veil over it then never takes the pointer
        using var w = new FrameworkWorld(FrameworkWorld.GameContent);
        Utility.Random.SetSeed(5);
        w.World.AddSystem(new GameScenePreparation());
        w.Host.LoadScene(GameBoot.FirstScene);
        // a returning player: no first-launch guide over the hangar
        Zephrin.Game.Hangar.StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterIsFirstLaunchFalse();
        Assert.True(w.Host.RunUntil(() => Vantor.FormMgr.Peek() is { } m && m.FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM), maxFrames: 60 * 30));
        Assert.True(SceneFade.Running(w.World));
        var mgr = Vantor.FormMgr.Peek()!;
        var shop = mgr.SeekForm(FormType.Normal, FormNameConfig.MAIN_FORM)!.gameObject.Find(Zephrin.Game.Hangar.MainForm.BTN_SHOP)!;
        HostActions.Tap(w.Host, shop);
        Assert.True(mgr.FormIsShow(FormType.Dialog, FormNameConfig.AIRPLANE_STORE_FORM), "the shop did not open from a tap on the hangar's first frame");
    }
}

/*
 * Runs the game's start from the first scene to the hangar, and checks the scene controller, the
 * shared services and the pause and quit hooks along the way. The tests load a scene by name, let
 * the host advance frames, and then inspect SceneController.Instance.CurScene, which the bootstrap
 * fills with an object of the class named like the scene. Singletons are reached through static
 * Instance properties, so a world must exist before they are used. The longer tests keep
 * references from the old scene to prove what a switch replaces, destroys or carries over.
 */
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;

namespace Zephrin.Game.Tests.Framework;

public class StartupTests
{
    /// <summary>
    /// Destroyed roots are skipped, so a result of 1 means exactly one live root has that name,
    /// with no duplicate from a second bootstrap.
    /// </summary>
    static int Count(World w, string rootName) => w.Roots.Count(r => r.Name == rootName && !r.IsDestroyed);

    [Fact]
    public void TheLoadingBarFillsAndLeadsIntoAFreshGameScene()
    {
        using var w = new FrameworkWorld(FrameworkWorld.GameContent);
        w.World.Options.Seed = null;
        // Seeded before the scene loads, so the bar's random steps repeat from run to run.
        Utility.Random.SetSeed(5);
        w.Host.LoadScene(GameBoot.FirstScene);

        var first = SceneController.Instance.CurScene!;
        // The collected log lines serve as the failure message, because a failed bootstrap would
        // otherwise show only a wrong type.
        Assert.True(first is PPLoading, string.Join("\n", w.Logs.Lines.Select(l => l.Message)));
        Assert.True(w.Logs.Contains("Scene初始化 : [PPLoading]"));
        // The dispatcher and the clown controller belong to one scene; these references are
        // compared after the switch to show that new ones took their place.
        var firstDispatcher = first.sceneDispatcher!;
        var firstClowns = ClownController.Instance;
        Assert.NotNull(firstClowns);
        Assert.Equal(60, w.World.Application.TargetFrameRate);
        Assert.False(w.World.Application.MultiTouchEnabled);
        // Leaves one idle node in a pool, so that the checks after the switch can show both the
        // pool and its idle node are gone.
        var pool = NodePoolManager.Instance.CreatePool("coins", Node.CreateDetached("Coin"));
        var idle = pool.Acquire();
        pool.Release(idle);
        w.World.Application.TargetFrameRate = 30; // set once: a later bootstrap must not set it again

        var panel = w.World.FindFirst<PPLoadingPanel>()!;
        var fill = panel.progressBar!;
        var percent = panel.percentText!;
        var shown = new List<float>();
        var texts = new HashSet<string>();
        // The condition doubles as a per-frame probe: until the scene changes it samples the bar
        // and its label, then returns true to end the run.
        var ok = w.Host.RunUntil(() =>
        {
            if (SceneManager.ActiveSceneName == "GameScene") return true;
            // The bar goes away with its scene, so it may be read only while it is alive.
            if (!fill.IsDestroyed)
            {
                shown.Add(fill.FillAmount);
                texts.Add(percent.Content);
                // The label truncates and does not round: a fill of 0.309 shows as 30%.
                Assert.Equal((int)(fill.FillAmount * 100) + "%", percent.Content);
            }
            return false;
        }, maxFrames: 60 * 20);
        Assert.True(ok, "the loading bar never finished");
        // Three steps of 0.3 reach only 0.9, so a full bar needs at least four.
        Assert.True(panel.StepsTaken >= 4); // random steps of at most 0.3
        // Comparing the samples with their sorted copy fails as soon as one value is lower than
        // the one before it.
        Assert.Equal(shown.OrderBy(x => x), shown); // the bar only grows
        Assert.True(panel.Finished);
        Assert.Equal(1f, panel.curProgress);
        Assert.True(texts.Count >= 10); // the percentage moved along with the bar
        Assert.Contains("100%", texts); // the full bar is seen before the switch
        // the hangar comes up through a veil that fades out and goes away
        Assert.True(SceneFade.Running(w.World));

        w.Host.Step();
        var game = SceneController.Instance.CurScene!;
        Assert.Equal("GameScene", game.SceneName);
        Assert.IsType<GameScene>(game);
        Assert.NotSame(first, game);
        Assert.True(first.IsDestroyed);
        Assert.NotSame(firstDispatcher, game.sceneDispatcher);
        Assert.True(firstDispatcher.Node.IsDestroyed);
        Assert.Equal(1, Count(w.World, "SceneDispatcher"));
        Assert.NotNull(ClownController.Instance);
        Assert.NotSame(firstClowns, ClownController.Instance);
        // The switch empties the pool registry and destroys pooled nodes, even those not in use.
        Assert.Equal(0, NodePoolManager.Instance.Count);
        Assert.True(idle.IsDestroyed);
        // These managers live on across scenes, so the second bootstrap must not add another; the
        // loader root must be gone.
        Assert.Equal(1, Count(w.World, "GameManager"));
        Assert.Equal(1, Count(w.World, "AudioManager"));
        Assert.Equal(0, Count(w.World, "GameLoader"));
        Assert.Equal(30, w.World.Application.TargetFrameRate);
        Assert.Equal(1, SceneController.Instance.FrameRateSetCount);
        Assert.NotNull(GameManager.Instance);
        // GetScene returns the current scene only if it has the requested type, and null for the
        // scene just left.
        Assert.Same(game, SceneController.Instance.GetScene<GameScene>());
        Assert.Null(SceneController.Instance.GetScene<PPLoading>());
        w.Host.RunSeconds(SceneFade.OutSeconds + 0.1);
        Assert.False(SceneFade.Running(w.World));
        Assert.True(w.World.FindFirst<InitGame>() != null);
    }

    [Fact]
    public void TheLoadingBarWaitsForTheArtStillBeingMadeAndShowsHowFarItGot()
    {
        using var w = new FrameworkWorld(FrameworkWorld.GameContent);
        Utility.Random.SetSeed(5);
        var progress = 0.3f;
        var work = new TaskCompletionSource();
        // The delegate is read while the bar runs, so changing the local progress later moves the
        // limit. The task, not that number, says when the work is done.
        w.World.SetService(new StartupWork(() => progress, work.Task));
        w.Host.LoadScene(GameBoot.FirstScene);
        var panel = w.World.FindFirst<PPLoadingPanel>()!;

        // far past the bar's own length: it stops where the work is, and goes no further
        w.Host.RunSeconds(8);
        Assert.False(panel.Finished);
        // The upper bound is 0.05 plus 0.9 times the reported progress: 0.3 gives 0.32, and 0.8
        // further down gives 0.77.
        Assert.InRange(panel.curProgress, 0.2f, 0.05f + 0.9f * 0.3f);
        progress = 0.8f;
        w.Host.RunSeconds(2);
        Assert.False(panel.Finished);
        Assert.InRange(panel.curProgress, 0.5f, 0.05f + 0.9f * 0.8f);

        // Progress stays at 0.8 here, so only the completed task can let the bar run to 1.
        work.SetResult();
        Assert.True(w.Host.RunUntil(() => SceneManager.ActiveSceneName == "GameScene", maxFrames: 60 * 10), "the bar never finished once the work was done");
        Assert.Equal(1f, panel.curProgress);
    }

    [Fact]
    public void ThePlainStartSceneGoesStraightToTheGameScene()
    {
        using var w = new FrameworkWorld(FrameworkWorld.GameContent);
        w.Host.LoadScene("InitScene");
        Assert.IsType<InitScene>(SceneController.Instance.CurScene);
        w.Host.RunFrames(2);
        Assert.Equal("GameScene", SceneManager.ActiveSceneName);
        Assert.IsType<GameScene>(SceneController.Instance.CurScene);
    }

    /// <summary>
    /// Found by its simple name although it is nested in the test class; renaming it breaks the
    /// first case below.
    /// </summary>
    public sealed class NamedTestScene : UniformScene { }

    /// <summary>
    /// A name without a matching class falls back to UniformScene, and SceneName then reports the
    /// class: loading "NoSuchClassScene" yields "UniformScene".
    /// </summary>
    [Theory]
    [InlineData("NamedTestScene", typeof(NamedTestScene))]
    [InlineData("NoSuchClassScene", typeof(UniformScene))]
    public void TheSceneObjectIsTheClassNamedLikeTheScene(string scene, Type expected)
    {
        using var w = new FrameworkWorld(scenes: new[] { (scene, FrameworkWorld.BootstrapOnly) });
        w.Host.LoadScene(scene);
        Assert.IsType(expected, SceneController.Instance.CurScene);
        Assert.Equal(expected.Name, SceneController.Instance.CurScene!.SceneName);
    }

    [Fact]
    public void ASceneNamedLikeAClassThatIsNoSceneStopsTheBootstrap()
    {
        // A class called Timer exists in Vantor but is no scene. Unlike an unknown name, this gets
        // no fallback: the error is logged and CurScene stays null.
        using var w = new FrameworkWorld(scenes: new[] { ("Timer", FrameworkWorld.BootstrapOnly) });
        w.Host.LoadScene("Timer");
        Assert.True(w.Logs.Contains("没找到对应的场景类"));
        Assert.Null(SceneController.Instance.CurScene);
    }

    [Fact]
    public void GIInitialisesOnFirstUseAndReachesTheCurrentScene()
    {
        using var w = FrameworkWorld.WithScene();
        // Must come before the first use of GI, since that use triggers the initialisation. The
        // counts further down show that later accesses do not repeat it.
        Assert.False(w.Logs.Contains("GI Init Start"));
        Assert.Same(w.Scene, GI.TaskRunner);
        Assert.Same(w.Scene, GI.EventCtrl);
        Assert.Same(w.Scene, GI.CmdCtrl);
        Assert.Same(SceneController.Instance, GI.SceneCtrl);
        // every service of the registry has its accessor, and each reaches the world's one instance
        Assert.Same(AssetsManager.Instance, GI.AssetMgr);
        Assert.Same(SpriteManager.Instance, GI.SpriteMgr);
        Assert.Same(ConfigReader.Instance, GI.Config);
        Assert.Same(LanguageManager.Instance, GI.Language);
        Assert.Same(Zephrin.Game.Hangar.DataManager.Instance, GI.Data);
        Assert.Same(Zyn.HttpManager.Instance, GI.Http);
        Assert.Equal(1, w.Logs.Count("GI Init Start"));
        Assert.Equal(1, w.Logs.Count("GI Init Completed"));
        Assert.Equal("1.4.9 - 2021.11.02", GI.Version);

        var ran = new List<int>();
        // The first entry is added before the wait and the second after half a second, so running
        // one second covers both.
        System.Collections.IEnumerator Routine() { ran.Add(1); yield return new WaitForSeconds(0.5f); ran.Add(2); }
        var handle = ProcedureController.Excute(Routine());
        Assert.NotNull(handle);
        w.Host.RunSeconds(1);
        Assert.Equal(new[] { 1, 2 }, ran);
        Assert.True(handle!.IsDone);
    }

    [Fact]
    public void ASceneSwitchStopsTheOldScenesTasks()
    {
        using var w = FrameworkWorld.WithScene();
        var ticks = 0;
        // Never ends by itself, so a finished handle can only come from the scene switch.
        System.Collections.IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var handle = GI.TaskRunner.StartTask(Forever())!;
        w.Host.RunFrames(3);
        SceneController.Instance.LoadScene("OtherTestScene");
        // Taken after the switch, so only ticks from the following frames would count as a leak.
        var at = ticks;
        w.Host.RunFrames(3);
        Assert.Equal(at, ticks);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void PausingWritesOnEveryPauseAndQuitButNotOnResume()
    {
        using var w = FrameworkWorld.WithScene();
        var writes = new List<string>();
        GameManager.Departure += () => writes.Add("offline start");
        GameManager.Departure += () => writes.Add("preferences");
        // A throwing handler stands in for a failed write; its exception must not escape from
        // Pause or Quit.
        GameManager.Departure += () => throw new IOException("disk full");
        var frames = 0;
        GameManager.FrameStep += () => frames++;

        w.Host.Pause();
        w.Host.RunSeconds(1);
        w.Host.Resume();
        // Two working handlers times one pause; the resume adds nothing. The second pause brings
        // the total to 4 and quitting to 6.
        Assert.Equal(2, writes.Count);
        w.Host.RunSeconds(1);
        w.Host.Pause(); // a second pause within 4 seconds writes again
        w.Host.Resume();
        Assert.Equal(4, writes.Count);
        w.Host.Quit();
        Assert.Equal(new[] { "offline start", "preferences", "offline start", "preferences", "offline start", "preferences" }, writes);
        Assert.Equal(3, w.Logs.Count("disk full")); // a failing write is logged and the others still run
        Assert.Equal(2, w.Logs.Count("GameManager OnApplicationPause : True"));
        Assert.Equal(2, w.Logs.Count("GameManager OnApplicationPause : False"));
        Assert.True(frames >= 100);
    }

    [Fact]
    public void LoadSceneAsyncIsDoneOnceTheSceneLoaded()
    {
        using var w = FrameworkWorld.WithScene();
        var op = SceneController.Instance.LoadSceneAsync(typeof(OtherTestScene));
        Assert.False(op.IsDone);
        // The old scene object is already destroyed between the call and the next step, while the
        // operation is still pending.
        Assert.True(w.Scene.IsDestroyed); // the old scene object ends at once
        w.Host.Step();
        Assert.True(op.IsDone);
        Assert.IsType<OtherTestScene>(SceneController.Instance.CurScene);
    }
}

/// <summary>
/// Loaded both by type and by the string "OtherTestScene", so the class name has to match that
/// text.
/// </summary>
public sealed class OtherTestScene : UniformScene { }

using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Tests.Forms;

namespace Zephrin.Game.Tests.Framework;

public class FrameDrivesTests
{
    sealed class Stepper(List<string> log) : SceneObject, IUpdate
    {
        public void OnUpdate() => log.Add("scene object");
    }

    /// <summary>A component of the scene, created before the form manager.</summary>
    sealed class SceneScript : Component
    {
        public List<string>? Log;
        protected override void Update() => Log?.Add("component");
    }

    [Fact]
    public void TheSceneDispatcherThenTheGameManagerThenTheFormsStepBeforeOtherComponents()
    {
        using var w = new FrameworkWorld();
        var journal = new List<string>();
        // the second scene is like the game scene: its dispatcher is younger than the persistent game manager
        w.Host.LoadScene(FrameworkWorld.DefaultScene);
        w.Host.LoadScene("OtherTestScene");
        Assert.NotNull(GameManager.Instance);
        using var _ = w.World.Enter();
        new Node("Script").AddComponent<SceneScript>().Log = journal;

        var forms = Path.Combine(w.World.Options.ContentDir!, "Resources", "Form");
        Directory.CreateDirectory(forms);
        File.WriteAllText(Path.Combine(forms, "MainForm.yaml"), FormFixture.ScreenYaml("MainForm"));
        var mgr = FormMgr.GetInstance();
        mgr.AddFormClass<TestScreen>(FormNameConfig.MAIN_FORM);
        var form = (TestScreen)mgr.GetPoolForm(FormNameConfig.MAIN_FORM)!;
        mgr.ShowForm(FormType.Normal, FormNameConfig.MAIN_FORM);
        form.Journal = journal;
        new Stepper(journal); // joins the scene object's update list
        GameManager.FrameStep += () => journal.Add("game manager");

        w.Host.Step(); // the newcomers join the lists
        journal.Clear();
        w.Host.Step();
        Assert.Equal(new[] { "scene object", "game manager", FormNameConfig.MAIN_FORM + " frame", "component", FormNameConfig.MAIN_FORM + " late" },
            journal.Where(e => !e.EndsWith(" physics")));
    }
}

/*
 * Drives the new-airplane dialog headlessly and checks what the player sees as its animation runs.
 * Each test builds its own DialogGame, shows the form with an airplane level as its argument,
 * advances the host clock and then reads nodes by path. The checks lean on the timing: the
 * sequence takes about 0.7 s, and the exit button stays disabled until it ends. How the form is
 * shown therefore matters, because DialogGame.Show already consumes half a second while a direct
 * ShowForm call consumes none.
 */
using System.Numerics;
using Vantor;
using Zephrin.Engine.UI;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.HangarDialogs;

public class NewAirplaneDialogTests
{
    const string F = FormNameConfig.NEW_AIRPLANE_FORM;

    /// <summary>
    /// Reads the node's own flag, so a hidden parent would not make this false.
    /// </summary>
    static bool Active(DialogGame game, string path) => game.Node(F, path).ActiveSelf;
    static Vector3 Pos(DialogGame game, string path) => game.Node(F, path).RectTransform.LocalPosition;

    /// <summary>
    /// Level 2 is the case that opens the battle tutorial on leaving and level 4 the case that does
    /// not, so both outcomes of the last assertion are covered.
    /// </summary>
    [Theory]
    [InlineData(2, "Robin", "Two wings and a bigger engine")]
    [InlineData(4, "Kestrel", "Trim and colour")]
    public void TheSequenceCrashesTwoAirplanesIntoTheNewOneAndThenLetsThePlayerLeave(int level, string name, string desc)
    {
        using var game = new DialogGame();
        ResourcesMgr.INSTANCE.Init();
        // ShowForm is called directly because DialogGame.Show would run 0.5 s, which is already
        // past the rocking and into the crash, and the starting state could no longer be seen.
        game.Forms.ShowForm(FormType.Dialog, F, true, level);
        game.Host.Step();

        // the start: exit disabled, two small airplanes apart with sparks, the new one hidden
        Assert.False(game.Interactable(F, NewAirplaneForm.BTN_EXIST));
        // The texts come from the row of the Planes table whose ID is the level passed in, so 2
        // gives Robin and its description.
        Assert.Equal(name, game.Text(F, NewAirplaneForm.TEX_AIRPLANE_NAME));
        Assert.Equal(desc, game.Text(F, NewAirplaneForm.TEX_DES));
        Assert.False(Active(game, NewAirplaneForm.RAG_AIRPLANE));
        Assert.False(Active(game, NewAirplaneForm.AIRPLANE_BG));
        Assert.True(Active(game, NewAirplaneForm.RAG_ELECTRICITY));
        Assert.Equal(290f, Pos(game, NewAirplaneForm.RAG_LEFT_AIRPLANE).X);
        Assert.Equal(-290f, Pos(game, NewAirplaneForm.RAG_RIGHT_AIRPLANE).X);

        // pressing the disabled exit does nothing
        game.Click(F, NewAirplaneForm.BTN_EXIST);
        Assert.True(game.IsShown(F));

        // four rocks of 0.1 s, the crash of 0.2 s, the growth of 0.1 s
        game.Host.RunSeconds(0.35);
        // At 0.35 s the fourth rock, from 0.3 to 0.4 s, is under way. Angles are expected between
        // 0 and 360, so a slight tilt to the other side reads just under 360; the check below
        // excludes a degree at both ends.
        var z = game.Node(F, NewAirplaneForm.RAG_LEFT_AIRPLANE).RectTransform.LocalEulerAngles.Z;
        Assert.True(Math.Abs(z) > 1f && Math.Abs(z) < 359f, $"rocking, at {z}");
        Assert.False(game.Interactable(F, NewAirplaneForm.BTN_EXIST));
        // This brings the total to about 0.95 s, comfortably past the 0.7 s (4 × 0.1 + 0.2 + 0.1)
        // that the sequence needs.
        game.Host.RunSeconds(0.6);

        Assert.True(game.Interactable(F, NewAirplaneForm.BTN_EXIST));
        Assert.False(Active(game, NewAirplaneForm.RAG_ELECTRICITY));
        Assert.False(Active(game, NewAirplaneForm.RAG_LEFT_AIRPLANE));
        Assert.False(Active(game, NewAirplaneForm.RAG_RIGHT_AIRPLANE));
        Assert.True(Active(game, NewAirplaneForm.AIRPLANE_BG));
        Assert.True(Active(game, NewAirplaneForm.RAG_AIRPLANE));
        Assert.Equal(new Vector3(13, 110, 0), Pos(game, NewAirplaneForm.RAG_AIRPLANE));
        Assert.Equal(1f, game.Node(F, NewAirplaneForm.RAG_AIRPLANE).RectTransform.LocalScale.X, 3);
        var confetti = game.Node(F, NewAirplaneForm.CONFETTI_BLAST_RAINBOW).GetComponentsInChildren<Zephrin.Engine.ParticleSystem>(true);
        // Assert.All passes on an empty collection, so without this check a template lacking its
        // particle systems would go unnoticed.
        Assert.NotEmpty(confetti);
        Assert.All(confetti, ps => Assert.True(ps.ParticleCount > 0));

        // the sunburst keeps turning
        var before = game.Node(F, NewAirplaneForm.AIRPLANE_BG).RectTransform.LocalEulerAngles.Z;
        game.Host.RunSeconds(0.1);
        Assert.NotEqual(before, game.Node(F, NewAirplaneForm.AIRPLANE_BG).RectTransform.LocalEulerAngles.Z);

        game.Click(F, NewAirplaneForm.BTN_EXIST);
        // Checked straight after the click with no extra running time, so the form has to close
        // without a delay.
        Assert.False(game.IsShown(F));
        // leaving the dialog of level 2 opens the battle tutorial; other levels open nothing
        Assert.Equal(level == 2, FormMgr.GetInstance().FormIsShow(FormType.NewbieBoot, FormNameConfig.NEW_PLAYER_GUIDE));
    }

    [Fact]
    public void TheSparksCycleThroughTheirFramesEveryFifthOfASecond()
    {
        using var game = new DialogGame();
        ResourcesMgr.INSTANCE.Init();
        var form = (NewAirplaneForm)game.Show(F, 3);
        // Show has run 0.5 s, so this reading falls between two frame changes (0.4 and 0.6 s). The
        // later readings, 0.2 s apart, keep that distance and small timing errors cannot skip or
        // repeat a frame.
        var seen = new List<int> { form.ElectricityIndex };
        // Eight more readings make two full rounds of the four frames, so the wrap from 3 to 0 is
        // met twice.
        for (var i = 0; i < 8; i++)
        {
            game.Host.RunSeconds(0.2);
            seen.Add(form.ElectricityIndex);
        }
        // one step per 0.2 s over the four frames, wrapping round (half a second already ran)
        for (var i = 1; i < seen.Count; i++) Assert.Equal((seen[i - 1] + 1) % 4, seen[i]);
    }

    [Fact]
    public void ShowingItAgainRestartsTheSequence()
    {
        using var game = new DialogGame();
        game.Show(F, 2);
        // With the 0.5 s from Show this makes 1.5 s, so the first run has finished and the exit
        // button accepts the click that follows.
        game.Host.RunSeconds(1);
        game.Click(F, NewAirplaneForm.BTN_EXIST);

        game.Forms.ShowForm(FormType.Dialog, F, true, 3);
        // A single frame is enough to apply the start state. Anything left over from the finished
        // first run, such as the enabled exit or the visible new airplane, would show up in the
        // checks below.
        game.Host.Step();
        Assert.False(game.Interactable(F, NewAirplaneForm.BTN_EXIST));
        Assert.False(Active(game, NewAirplaneForm.RAG_AIRPLANE));
        Assert.Equal("Swift", game.Text(F, NewAirplaneForm.TEX_AIRPLANE_NAME));
        Assert.Equal(290f, Pos(game, NewAirplaneForm.RAG_LEFT_AIRPLANE).X);
        // One second covers the whole 0.7 s sequence again, which proves that the second run plays
        // to its end and is not merely reset.
        game.Host.RunSeconds(1);
        Assert.True(game.Interactable(F, NewAirplaneForm.BTN_EXIST));
    }

    [Fact]
    public void TheFourDialogsAreInTheGamesRegistrationTable()
    {
        // No dialog is shown here. Both checks rest on what the DialogGame constructor did: the
        // list RegisterAll returned, and the log lines written while registering and stepping
        // once.
        using var game = new DialogGame();
        foreach (var path in new[] { FormNameConfig.NEW_AIRPLANE_FORM, FormNameConfig.OFF_LINE_INCOME_FORM, FormNameConfig.DOUBLE_SPEED_FORM, FormNameConfig.AIR_DROP_FORM })
            Assert.Contains(path, game.Registered);
        // every node path the dialogs name is in their templates
        Assert.False(game.Log.Contains("没有找到该路径"), string.Join("\n", game.Log.Lines.Select(l => l.Message).Where(m => m.Contains("没有找到该路径"))));
    }
}

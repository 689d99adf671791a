/*
 * Plays the boss intro form in a headless game and checks its timing, how it ends and when its
 * start callback runs. Show opens the form with that callback and returns the shown instance,
 * whose planes the tests then read for alpha, position and scale. One test samples a full run at
 * set frames. The other ends one intro through the static Abort and the next through CloseForm in
 * the same game, so leftovers of the first would show in the second.
 */
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Battle;
using Zephrin.Game.Tests.HangarDialogs;

namespace Zephrin.Game.Tests.Battle;

public class BossPostureFormTests
{
    const string Path = FormNameConfig.BOSS_POSTURE_FORM;

    /// <summary>
    /// The default hp of 800.9 has a fraction on purpose: the form must show "800", so it is cut
    /// off, not rounded to 801.
    /// </summary>
    static BossPostureForm Show(DialogGame game, Action start, float hp = 800.9f, int airplane = 2, string? boss = "1")
    {
        Assert.Contains(Path, game.Registered);
        Assert.NotNull(game.Forms.ShowForm(FormType.Loading, Path, false, start, hp, airplane, boss));
        return (BossPostureForm)game.Forms.SeekForm(FormType.Loading, Path)!;
    }

    static float Alpha(BossPostureForm form, string path) => form.GetControl<CanvasGroup>(path)!.Alpha;

    [Fact]
    public void The_intro_plays_for_four_and_a_half_seconds_then_closes_and_starts_the_fight_once()
    {
        using var game = new DialogGame();
        var starts = new List<int>();
        var form = Show(game, () => starts.Add(game.Host.FramesRun));
        var shownAt = game.Host.FramesRun;
        Assert.Equal("800", form.GetControl<Text>(BossPostureForm.TEX_BOSS_HP)!.Content);
        Assert.Equal("Robin", form.GetControl<Text>(BossPostureForm.TEX_NAME)!.Content);

        var seen = new Dictionary<string, float>();
        // Runs on to a time counted in frames from the opening (2.5 s is frame 150) and stores the
        // reading under its name. The host only moves forward, so calls must come in order of
        // time.
        void At(double seconds, string what, Func<float> read)
        {
            game.Host.RunUntil(() => game.Host.FramesRun - shownAt >= (int)Math.Round(seconds * 60), 1000);
            seen[what] = read();
        }
        // Dividing by this distance turns positions into fractions: 0.5 is the boss half way from
        // above, -0.5 the airplane half way from below.
        var slide = BossPostureForm.SlideDistance(form.transform.Rect.Height);
        Assert.True(slide >= form.transform.Rect.Height / 2);
        At(0.5, "warning at 0.5 s", () => Alpha(form, BossPostureForm.WARING_PLANE));
        At(1.0, "warning at 1 s", () => Alpha(form, BossPostureForm.WARING_PLANE));
        At(1.9, "posture before the slide", () => Alpha(form, BossPostureForm.POSTURE_PLANE));
        At(2.5, "boss half way down", () => form.GetNode(BossPostureForm.UP_PLANE)!.RectTransform.LocalPosition.Y / slide);
        At(2.5, "airplane half way up", () => form.GetNode(BossPostureForm.BOTTOM_PLANE)!.RectTransform.LocalPosition.Y / slide);
        At(3.75, "vs scale", () => form.GetNode(BossPostureForm.VS_PLANE)!.RectTransform.LocalScale.X);
        At(3.75, "whole at 3.75 s", () => Alpha(form, BossPostureForm.BOOS_PLANE));
        At(4.25, "whole fading", () => Alpha(form, BossPostureForm.BOOS_PLANE));
        Assert.Empty(starts);

        Assert.Equal(1f, seen["warning at 0.5 s"], 0.05f);
        Assert.Equal(0f, seen["warning at 1 s"], 0.05f);
        Assert.Equal(0f, seen["posture before the slide"], 0.01f);
        Assert.Equal(0.5f, seen["boss half way down"], 0.05f);
        Assert.Equal(-0.5f, seen["airplane half way up"], 0.05f);
        Assert.Equal(1f, seen["vs scale"], 0.01f);
        Assert.Equal(1f, seen["whole at 3.75 s"], 0.01f);
        Assert.InRange(seen["whole fading"], 0.05f, 0.95f);

        // Goes on to about 5.75 s, well past the end, so a second start would be caught too.
        game.Host.RunSeconds(1.5);
        var start = Assert.Single(starts);
        Assert.InRange((start - shownAt) / 60.0, 4.4, 4.6);
        Assert.False(game.Forms.FormIsShow(FormType.Loading, Path));
    }

    [Fact]
    public void A_teardown_closes_a_running_intro_without_starting_the_fight_and_the_next_intro_plays_in_full()
    {
        using var game = new DialogGame();
        var first = 0;
        Show(game, () => first++);
        game.Host.RunSeconds(2.2);
        BossPostureForm.Abort();
        Assert.False(game.Forms.FormIsShow(FormType.Loading, Path));
        // The aborted intro had about 2.3 s left; 5 s outlasts it, so a timer still running would
        // call the first callback.
        game.Host.RunSeconds(5);
        Assert.Equal(0, first);

        // the form is reused by the next boss level; closing it from outside still starts that fight, once
        var second = 0;
        var form = Show(game, () => second++);
        // Read before another frame runs, so the opening itself must reset the planes.
        Assert.Equal((0f, 0f, 1f), (Alpha(form, BossPostureForm.POSTURE_PLANE), Alpha(form, BossPostureForm.WARING_PLANE), Alpha(form, BossPostureForm.BOOS_PLANE)));
        game.Host.RunSeconds(1);
        game.Forms.CloseForm(FormType.Loading, Path);
        game.Host.RunSeconds(5);
        Assert.Equal(1, second);
        BossPostureForm.Abort(); // nothing running: nothing happens
    }
}

using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;
using Zephrin.Game.Tests.Config;

namespace Zephrin.Game.Tests.HangarScreens;

/// <summary>The road from the game scene to the hangar: the initial form opens the main screen
/// and, after a long absence, the offline-income dialog with the time away.</summary>
public class StartUpTests
{
    /// <summary>Stands in for the offline-income dialog: remembers what it was opened with.</summary>
    sealed class ProbeDialog : BaseForm
    {
        public static readonly List<object?[]> Shown = new();
        public override void Display(params object?[] args) { Shown.Add(args); base.Display(args); }
    }

    [Theory]
    [InlineData(119, null)]
    [InlineData(120, 120)]
    [InlineData(3 * 24 * 60, 720)]
    public void The_offline_dialog_opens_after_two_hours_away(int minutesAway, int? minutesShown)
    {
        using var content = TempContent.CopyOfShipped();
        content.Write("Resources/Form/OffLineIncomeForm.yaml", "name: OffLineIncomeForm\nrect: stretch offsets=0\n");
        var t0 = new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Local);
        var now = t0;
        ProbeDialog.Shown.Clear();
        using var s = new HangarScreen(
            seed: p =>
            {
                LocalClock.Current.Source = () => now;
                p.AlterCurrOfflineTime();
                now = t0.AddMinutes(minutesAway);
            },
            contentDir: content.Root,
            beforeFirstFrame: () => FormMgr.GetInstance().AddFormClass(typeof(ProbeDialog), FormNameConfig.OFF_LINE_INCOME_FORM));
        s.Host.RunFrames(2);
        if (minutesShown == null)
        {
            Assert.Empty(ProbeDialog.Shown);
            return;
        }
        var args = Assert.Single(ProbeDialog.Shown);
        Assert.Equal(TimeSpan.FromMinutes(minutesShown.Value), Assert.IsType<TimeSpan>(Assert.Single(args)));
        Assert.True(FormMgr.GetInstance().FormIsShow(FormType.Dialog, FormNameConfig.OFF_LINE_INCOME_FORM));
        Assert.True(s.Main.gameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_hangar_opens_with_its_music_and_flying_gift()
    {
        // the game's generated sounds, so the music has a clip to play
        using var s = new HangarScreen(platform: _ => Zephrin.Art.ArtResourceProvider.Install(World.Current!));
        Assert.True(FormMgr.GetInstance().FormIsShow(FormType.Normal, FormNameConfig.INIT_FORM));
        Assert.True(FormMgr.GetInstance().FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM));
        Assert.False(s.Find(MainForm.FORM_TEMPLATE).ActiveSelf);
        Assert.True(s.Find(FlyGift.AIR_DROP).ActiveSelf);
        Assert.True(Zyn.AudioManager.Instance!.MusicPlayer.IsPlaying);
    }
}

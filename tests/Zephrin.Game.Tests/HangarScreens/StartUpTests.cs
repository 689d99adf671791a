using Vantor;
using Zephrin.Engine;
using Zephrin.Game.Hangar;

namespace Zephrin.Game.Tests.HangarScreens;

/// <summary>The road from the game scene to the hangar: the initial form opens the main screen
/// and, after a long absence, the offline-income dialog with the time away.</summary>
public class StartUpTests
{
    [Theory]
    [InlineData(119, null)]
    [InlineData(120, "120")]
    [InlineData(3 * 24 * 60, "720")]
    public void The_offline_dialog_opens_after_two_hours_away(int minutesAway, string? minutesShown)
    {
        var t0 = new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Local);
        var now = t0;
        using var s = new HangarScreen(seed: p =>
        {
            LocalClock.Current.Source = () => now;
            p.AlterCurrOfflineTime();
            now = t0.AddMinutes(minutesAway);
        });
        s.Host.RunFrames(2);
        var forms = FormMgr.GetInstance();
        Assert.True(forms.FormIsShow(FormType.Normal, FormNameConfig.MAIN_FORM));
        if (minutesShown == null)
        {
            Assert.False(forms.FormIsShow(FormType.Dialog, FormNameConfig.OFF_LINE_INCOME_FORM));
            return;
        }
        Assert.True(forms.FormIsShow(FormType.Dialog, FormNameConfig.OFF_LINE_INCOME_FORM));
        var message = forms.SeekFormControl(FormType.Dialog, FormNameConfig.OFF_LINE_INCOME_FORM, OffLineIncomeForm.TEX)!.GetComponent<ITextDisplay>()!.Text;
        Assert.Contains(">" + minutesShown + "<", message);
        // it pops in: from 0.3 of its size over 0.3 s, a little past full size, then settles
        var root = forms.SeekForm(FormType.Dialog, FormNameConfig.OFF_LINE_INCOME_FORM)!.gameObject.RectTransform;
        Assert.True(root.LocalScale.X < 0.9f);
        s.Host.RunSeconds(0.5);
        Assert.Equal(1f, root.LocalScale.X, 2);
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

/*
 * Drives the settings panel inside a fully launched game, from the click on the hangar's settings
 * button to the values the services hold afterwards. The restart tests launch two games in turn
 * over one data folder: the first changes a setting, is disposed, and the second must start with
 * it. Managers are reached through their Instance properties, so they must be fetched again after
 * each launch. The seed callback marks the player as past the first launch before the hangar is
 * used.
 */
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Guides;
using Zephrin.Game.Hangar;
using Zephrin.Game.Tests.Hangar;
using Zyn;

namespace Zephrin.Game.Tests.Guides;

public class HomeSettingPanelTests
{
    /// <summary>
    /// Clicks the real button and then runs 30 frames so the panel is open and can be clicked. The
    /// panel is looked up by its path, and the assertion stops the test here if it did not open.
    /// </summary>
    static HomeSettingPanel OpenFromTheHangar(LaunchedGame g)
    {
        g.Host.Click(g.Main.gameObject.Find(MainForm.BTN_SETTING)!);
        g.Host.RunFrames(30);
        var panel = UIManager.Instance.GetPanel(HomeSettingPanel.PANEL_PATH) as HomeSettingPanel;
        Assert.NotNull(panel);
        return panel!;
    }

    /// <summary>
    /// A switch is two buttons of which one is active at a time, so a click must go to the face now
    /// showing. Ask again after each click, because the click swaps the faces.
    /// </summary>
    static Node Visible(SwitchBtn s) => (s.onBtn!.Node.ActiveSelf ? s.onBtn : s.offBtn!).Node;

    [Fact]
    public void MusicSwitchedOffIsSilentAtOnceAndStaysOffAfterARestart()
    {
        // The test makes the folder itself and passes it to both launches, so it must also delete
        // it at the end.
        var dir = HangarGame.NewDataDir();
        using (var g = new LaunchedGame(dir, p => StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterIsFirstLaunchFalse()))
        {
            var panel = OpenFromTheHangar(g);
            var audio = AudioManager.Instance!;
            Assert.True(audio.OpenBGMAudio);
            Assert.True(panel.musicSwitch!.isOn);
            Assert.True(audio.MusicPlayer.Enabled);

            // One click has to change three things together: the switch's face, the stored flag
            // and the music player itself.
            g.Host.Click(Visible(panel.musicSwitch));
            Assert.False(panel.musicSwitch.isOn);
            Assert.False(panel.musicSwitch.onBtn!.Node.ActiveSelf);
            Assert.True(panel.musicSwitch.offBtn!.Node.ActiveSelf);
            Assert.False(audio.OpenBGMAudio);
            Assert.False(audio.MusicPlayer.Enabled);
            // the other switches are untouched
            Assert.True(audio.OpenEffectAudio);
            Assert.True(Visrator.Instance.IsOn);

            g.Host.Click(panel.closeButton!.Node);
            g.Host.RunFrames(30);
            Assert.Null(g.Host.World.FindFirst<HomeSettingPanel>());
        }
        // No seed this time: what this launch knows comes from the folder the first one left
        // behind.
        using (var again = new LaunchedGame(dir))
        {
            var audio = AudioManager.Instance!;
            Assert.False(audio.OpenBGMAudio);
            Assert.False(audio.MusicPlayer.Enabled);
            var panel = OpenFromTheHangar(again);
            Assert.False(panel.musicSwitch!.isOn);
            Assert.True(panel.soundSwitch!.isOn);
        }
        // A folder that is still held open must not fail a test that has already passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// One body serves both switches; the name picks the button, the live value to read and the key
    /// under which it is saved.
    /// </summary>
    [Theory]
    [InlineData("sound")]
    [InlineData("vibration")]
    public void SoundAndVibrationSwitchesWriteTheirServices(string which)
    {
        using var g = new LaunchedGame(seed: p => StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterIsFirstLaunchFalse());
        var panel = OpenFromTheHangar(g);
        var sw = which == "sound" ? panel.soundSwitch! : panel.vibrationSwitch!;
        // A delegate rather than a value, so each assertion reads the service's state at that
        // moment.
        Func<bool> value = which == "sound" ? () => AudioManager.Instance!.OpenEffectAudio : () => Visrator.Instance.IsOn;
        Assert.True(value());
        g.Host.Click(Visible(sw));
        Assert.False(value());
        // Checks the saved setting as well as the service, since a switch that changed only the
        // service would be forgotten on restart.
        Assert.False(SettingData.Get<bool>(which == "sound" ? AudioManager.openEffectAudioKey : Visrator.mainKey));
        g.Host.Click(Visible(sw));
        Assert.True(value());
        // The music flag is checked last to show that neither of these switches touches it.
        Assert.True(AudioManager.Instance!.OpenBGMAudio);
    }

    [Fact]
    public void AnUnregisteredPlayerShowsId0AndTheVersion()
    {
        using var g = new LaunchedGame(seed: p => StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterIsFirstLaunchFalse());
        var panel = OpenFromTheHangar(g);
        Assert.Equal("ID:0", panel.uidText!.Content);
        Assert.Equal("VERSION: " + Application.version, panel.versionText!.Content);
    }

    /// <summary>
    /// The button cycles through System, English, Chinese and back to System. The first launch
    /// takes the first two steps and stops on Chinese; the second starts there and takes the step
    /// that wraps round.
    /// </summary>
    [Fact]
    public void The_language_button_steps_through_system_english_and_chinese_relabels_the_hangar_and_is_remembered()
    {
        const string shop = "Form/BottomPlane/BtnShop/TexShop";
        var dir = HangarGame.NewDataDir();
        // French has no texts of its own here, so "System" on this device shows English. That
        // tells the stored choice apart from the language displayed.
        void FrenchDevice(PlayerMgr p) { StoreMgr.INSTANCE.GetStroePPOrAMMgr().AlterIsFirstLaunchFalse(); LanguageConfig.Instance.DeviceLanguage = () => SystemLanguage.French; }
        using (var g = new LaunchedGame(dir, FrenchDevice))
        {
            // Looks the label up on each call, so the assertion reads the node as it is after the
            // language change.
            Text Shop() => g.Main.gameObject.Find(shop)!.GetComponent<Text>()!;
            Assert.Equal("SHOP", Shop().Content);
            var panel = OpenFromTheHangar(g);
            Assert.Equal("System", panel.languageText!.Content);

            // The stored value is the language's name, not the button's caption: "简体中文" is saved
            // as "ChineseSimplified".
            var steps = new (string Button, string Stored, string ShopLabel, string Title)[]
            {
                ("English", "English", "SHOP", "Settings"),
                ("简体中文", "ChineseSimplified", "商店", "设置"),
            };
            foreach (var step in steps)
            {
                g.Host.Click(panel.languageButton!.Node);
                Assert.Equal(step.Button, panel.languageText.Content);
                Assert.Equal(step.Stored, SettingData.Get(LanguageConfig.SETTING_KEY));
                Assert.Equal(step.ShopLabel, Shop().Content);
                Assert.Equal(step.Title, panel.Node.Find("Header/Text")!.GetComponent<Text>()!.Content);
            }
            Assert.StartsWith("版本：", panel.versionText!.Content);
            // the battle's pause panel shows its version line in the same language
            var pause = UIManager.Instance.Create(GameSettingPanel.PANEL_PATH) as GameSettingPanel;
            Assert.StartsWith("版本：", pause!.versionText!.Content);
            pause.Close(false);
        }
        // The device is French again, so Chinese labels here can only come from the saved choice.
        using (var again = new LaunchedGame(dir, FrenchDevice))
        {
            Assert.Equal(SystemLanguage.ChineseSimplified, LanguageManager.Instance.CurLanguage);
            Assert.Equal("商店", again.Main.gameObject.Find(shop)!.GetComponent<Text>()!.Content);
            // back to the system's language: a French device reads English
            var panel = OpenFromTheHangar(again);
            again.Host.Click(panel.languageButton!.Node);
            Assert.Equal("System", panel.languageText!.Content);
            Assert.Equal("SHOP", again.Main.gameObject.Find(shop)!.GetComponent<Text>()!.Content);
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

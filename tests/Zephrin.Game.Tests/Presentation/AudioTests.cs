/*
 * Checks AudioManager's stored settings, playback and cross-fades by inspecting the voices that a
 * RecordingAudio collects instead of real sound. Started prepares the settings and sound clips
 * first and loads the scene last, after which the manager can be fetched. Live holds voices that
 * have neither ended nor been stopped, and Sounding leaves out the paused ones. The recorder's
 * Started list keeps them all, so finding it empty proves that nothing was played since the world
 * was built.
 */
using System.Globalization;
using Vantor;
using Zephrin.Engine;
using Zyn;

namespace Zephrin.Game.Tests.Presentation;

public class AudioTests
{
    /// <summary>
    /// The callback runs before the scene is loaded, so settings written there are the ones the
    /// manager reads at its start. The caller owns the returned world and must dispose it.
    /// </summary>
    static (PresentationWorld W, AudioManager A) Started(Action<PresentationWorld>? before = null)
    {
        var w = new PresentationWorld(loadScene: false);
        before?.Invoke(w);
        w.Provider.Sound("BtnSound.mp3");
        w.Provider.Sound("BombSound.wav");
        w.Provider.Sound("MissileFly.mp3");
        w.Provider.Sound("MainFormBGM.mp3", 2f);
        w.Provider.Sound("BattleBGM_1.mp3", 2f);
        w.Host.LoadScene(PresentationWorld.Scene);
        return (w, AudioManager.Instance!);
    }

    [Fact]
    public void TheFirstStartSwitchesBothOnAtVolume08AndStoresTheFourKeys()
    {
        var (w, a) = Started();
        using var _ = w;
        Assert.Same(a, GI.AudioMgr);
        Assert.Equal(SceneController.AudioManagerNodeName, a.Node.Name);
        Assert.True(a.Node.IsPersistent);
        Assert.True(a.OpenBGMAudio && a.OpenEffectAudio);
        Assert.Equal((0.8f, 0.8f), (a.VolumeBGM, a.VolumeEffect));
        Assert.True(a.MusicPlayer.Enabled);
        Assert.False(a.EffectPlayer.PlayOnAwake);
        var saved = File.ReadAllText(SettingData.FilePath);
        foreach (var key in new[] { "switchBGMKey", "SwitchEffectAudioKey", "bgmVolumeKey", "effectVolumeKey" })
            Assert.Contains(key, saved);
        Assert.Equal("0.8", SettingData.Get("bgmVolumeKey"));
        // GameSetting has to report the same values as the manager, so the two cannot drift apart
        // unnoticed.
        Assert.Equal(a.OpenBGMAudio, GameSetting.Instance.SwitchBGMAudio);
        Assert.Equal(a.VolumeEffect, GameSetting.Instance.VolumeEffect);
    }

    [Fact]
    public void StoredSettingsAreReadBackAndAStoredVolumeOutOfRangeIsClamped()
    {
        var (w, a) = Started(_ =>
        {
            SettingData.Set("switchBGMKey", false);
            SettingData.Set("SwitchEffectAudioKey", true);
            SettingData.Set("bgmVolumeKey", "0.25");
            // Above the allowed maximum of 1. The clamped value must also be written back, so the
            // stored text changes from "3" to "1".
            SettingData.Set("effectVolumeKey", "3");
        });
        using var _ = w;
        Assert.False(a.OpenBGMAudio);
        Assert.False(a.MusicPlayer.Enabled);
        Assert.True(a.OpenEffectAudio);
        Assert.Equal(0.25f, a.VolumeBGM);
        Assert.Equal(1f, a.VolumeEffect);
        Assert.Equal("1", SettingData.Get("effectVolumeKey"));
    }

    [Fact]
    public void ADamagedStoredValueFallsBackToItsDefaultWithALogLine()
    {
        var (w, a) = Started(_ =>
        {
            // Neither text can be read as its type, so the switch falls back to on and the volume
            // to 0.8. The effect volume is left unset to cover the separate "missing" message.
            SettingData.Set("switchBGMKey", "maybe");
            SettingData.Set("bgmVolumeKey", "loud");
        });
        using var _ = w;
        Assert.True(a.OpenBGMAudio);
        Assert.Equal(0.8f, a.VolumeBGM);
        Assert.True(w.Logs.Contains("\"switchBGMKey\" is 'maybe'"));
        Assert.True(w.Logs.Contains("\"bgmVolumeKey\" is 'loud'"));
        Assert.True(w.Logs.Contains("\"effectVolumeKey\" is missing"));
    }

    /// <summary>
    /// One value above the range, one below it and one inside, which has to pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.35f, 0.35f)]
    public void VolumesAreClampedStoredAndApplied(float set, float expected)
    {
        var (w, a) = Started();
        using var _ = w;
        // Music must already be playing, or there would be no live voice on which to see the
        // volume change.
        a.PlayBGM(AudioConfig.MainFormBGM);
        a.VolumeBGM = set;
        a.VolumeEffect = set;
        Assert.Equal(expected, a.VolumeBGM);
        Assert.Equal(expected, a.VolumeEffect);
        // Parsed with the invariant culture, so the check does not depend on the decimal separator
        // of the machine running it.
        Assert.Equal(expected, float.Parse(SettingData.Get("bgmVolumeKey")!, CultureInfo.InvariantCulture));
        Assert.Equal(expected, float.Parse(SettingData.Get("effectVolumeKey")!, CultureInfo.InvariantCulture));
        Assert.Equal(expected, w.Audio.Live.Single().Volume); // the music follows at once
        a.PlayEffect(AudioConfig.BtnSound);
        Assert.Equal(expected, w.Audio.Started.Last().Volume); // the next effect plays at the new volume
    }

    [Fact]
    public void WithTheMusicOffATrackIsAssignedButSilentUntilTheMusicIsSwitchedOn()
    {
        var (w, a) = Started();
        using var _ = w;
        a.OpenBGMAudio = false;
        Assert.Equal("False", SettingData.Get("switchBGMKey"));
        a.PlayBGM(AudioConfig.BattleBGM_1);
        Assert.Equal("BattleBGM_1.mp3", a.MusicPlayer.Clip!.Name);
        Assert.True(a.MusicPlayer.Loop);
        Assert.Empty(w.Audio.Started);
        // Restarting must respect the switch too, so the assigned clip still produces no voice.
        a.RestartBGM();
        Assert.Empty(w.Audio.Started);

        // Switching on is enough to start the clip assigned earlier, with no second PlayBGM call.
        a.OpenBGMAudio = true;
        var v = Assert.Single(w.Audio.Live);
        Assert.Equal("BattleBGM_1.mp3", v.Clip.Name);
        Assert.True(v.Loop);
        a.OpenBGMAudio = false;
        Assert.True(v.Stopped);
    }

    [Fact]
    public void WithTheEffectsOffNothingIsLoadedOrPlayed()
    {
        var (w, a) = Started();
        using var _ = w;
        a.OpenEffectAudio = false;
        // This name is not registered, so an attempt to load it would log a not-found line. The
        // missing log line shows that the switch is checked before loading.
        a.PlayEffect("NotThere.mp3");
        a.PlayBlockEffect("NotThere.mp3");
        a.PlayEffect(AudioConfig.BtnSound);
        // The cast selects the clip overload, since a bare null would also fit a string parameter.
        a.PlayEffect((AudioClip?)null);
        Assert.Empty(w.Audio.Started);
        Assert.False(w.Logs.Contains("未找到"));
        Assert.False(w.Logs.Contains("null"));
    }

    [Fact]
    public void EffectsOverlapAndABlockEffectCutsThePreviousOne()
    {
        var (w, a) = Started();
        using var _ = w;
        a.PlayEffect(AudioConfig.BtnSound);
        a.PlayEffect(AudioConfig.BtnSound);
        Assert.Equal(2, w.Audio.Sounding.Count());

        // Block effects share one voice, so the second stops the first, while the two overlapping
        // button sounds from PlayEffect keep going.
        a.PlayBlockEffect(AudioConfig.BombSound);
        var bomb = w.Audio.Started.Last();
        a.PlayBlockEffect(AudioConfig.MissileFly);
        Assert.True(bomb.Stopped);
        Assert.Equal(new[] { "BtnSound.mp3", "BtnSound.mp3", "MissileFly.mp3" }, w.Audio.Sounding.Select(v => v.Clip.Name));
        Assert.Same(w.Audio.Started.Last().Clip, a.EffectPlayer.Clip);
    }

    [Fact]
    public void AMissingSoundIsLoggedAndSkipped()
    {
        var (w, a) = Started();
        using var _ = w;
        a.PlayEffect("Nope.mp3");
        a.PlayBGM("Nope.mp3");
        a.PlayBGMWithTween("Nope.mp3");
        // Three calls, three lines: effect, music and cross-fade each report the missing file
        // once.
        Assert.Equal(3, w.Logs.Count("音效[Assets/Sounds/Nope.mp3]未找到，请检测"));
        a.PlayBlockEffect((AudioClip?)null);
        Assert.True(w.Logs.Contains("音效_clip为 null，请检测"));
        a.PlayEffect("");
        a.PlayBGM("");
        Assert.Empty(w.Audio.Started);
    }

    [Fact]
    public void TheCrossFadeLowersTheOldTrackAndRaisesTheNewOne()
    {
        var (w, a) = Started();
        using var _ = w;
        a.VolumeBGM = 0.6f;
        a.PlayBGM(AudioConfig.MainFormBGM);
        var old = w.Audio.Started.Single();
        a.PlayBGMWithTween(AudioConfig.BattleBGM_1, true, 0.5f, 0.5f);
        // Halfway through the 0.5 s fade-out from 0.6, so the bounds exclude both the starting
        // volume and silence.
        w.Host.RunSeconds(0.25);
        Assert.InRange(old.Volume, 0.05f, 0.55f);
        // At 0.55 s the old track has finished fading and the new one has only just begun to rise,
        // hence the low upper bound.
        w.Host.RunSeconds(0.3);
        Assert.True(old.Stopped);
        var next = w.Audio.Started.Last();
        Assert.Equal("BattleBGM_1.mp3", next.Clip.Name);
        Assert.InRange(next.Volume, 0f, 0.3f);
        // The total is now 1.1 s, past the 1.0 s that the two fades take, so the new track must
        // stand at the manager's volume.
        w.Host.RunSeconds(0.55);
        Assert.Equal(0.6f, next.Volume, 3);

        // the sound-table form fades to the entry's volume, from the entry's start time
        a.PlayBGMWithTween(new SoundData(AudioConfig.MainFormBGM, 0.3f, 1.5f), true, 0.2f, 0.2f);
        w.Host.RunSeconds(0.6);
        var entry = w.Audio.Live.Single();
        Assert.Equal(0.3f, entry.Volume, 3);
        // The track lasts 2 s and the entry starts at 1.5 s, so the voice plays a clip holding the
        // remaining 0.5 s.
        Assert.Equal(0.5f, entry.Clip.Length, 2);
    }

    [Fact]
    public void PauseStopAndRestartTheMusic()
    {
        var (w, a) = Started();
        using var _ = w;
        a.PlayBGM(AudioConfig.MainFormBGM);
        var v = w.Audio.Started.Single();
        a.PauseBGM();
        Assert.True(v.Paused);
        Assert.False(a.MusicPlayer.IsPlaying);
        a.RestartBGM();
        Assert.True(a.MusicPlayer.IsPlaying);
        // Stopping removes the voice, unlike pausing, so the restart below has to begin a new one
        // from the clip that is still assigned.
        a.StopBGM();
        Assert.Empty(w.Audio.Live);
        a.RestartBGM();
        Assert.Equal("MainFormBGM.mp3", w.Audio.Live.Single().Clip.Name);
    }

    [Fact]
    public void TheClickSoundPlaysForEveryButtonCarryingIt()
    {
        var (w, a) = Started();
        using var _ = w;
        var dialog = AlertManager.Instance.AlertOK("Hi")!;
        w.Host.RunSeconds(0.5);
        w.Host.Click(dialog.okBtn!.Node);
        // Single also proves that opening the dialog made no sound of its own.
        Assert.Equal("BtnSound.mp3", w.Audio.Started.Single().Clip.Name);
    }

    [Fact]
    public void GeneratedSoundsAnswerUnderTheSoundFolder()
    {
        // Uses the plain world rather than Started, so no test clip is registered and the sound
        // has to come from the provider added next.
        using var w = new PresentationWorld();
        w.World.Resources.AddProvider(new Zephrin.Art.ArtResourceProvider(null, Zephrin.Art.ArtLibrary.MemoryOnly()));
        var a = AudioManager.Instance!;
        // The space before the extension is part of the name and must stay.
        a.PlayEffect("SyntheticAircraft .mp3");
        var clip = w.Audio.Started.Single().Clip;
        Assert.True(clip.Length > 0.05f);
        Assert.False(w.Logs.Contains("未找到"));
    }
}

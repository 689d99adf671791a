/*
 * Lets callers start effects and music by path or by loaded sound, while parameterless calls
 * pause, stop or restart the music.
 */
using Zephrin.Engine;

namespace Zyn;

/// <summary>The game's music and sound effects, with the player's two switches and two volumes.</summary>
public interface IAudioManager
{
    float VolumeBGM { get; set; }
    float VolumeEffect { get; set; }
    bool OpenEffectAudio { get; set; }
    bool OpenBGMAudio { get; set; }

    void PlayBlockEffect(string effectPath);
    /// <summary>
    /// A bare null literal is ambiguous with the path overload and won't compile.
    /// </summary>
    void PlayBlockEffect(AudioClip? clip);
    void PlayEffect(string effectPath);
    void PlayEffect(AudioClip? clip);
    void PlayBGM(AudioClip? clip, bool loop = true);
    void PlayBGM(string bgmPath, bool loop = true);
    /// <summary>
    /// Calls through the interface use these defaults, whatever an implementing class declares.
    /// </summary>
    void PlayBGMWithTween(string bgmPath, bool loop = true, float durationStartTime = 0.5f, float durationEndTime = 0.5f);
    void PlayBGMWithTween(SoundData sound, bool loop = true, float durationStartTime = 0.5f, float durationEndTime = 0.5f);
    void PauseBGM();
    void StopBGM();
    void RestartBGM();
}

using System.Globalization;
using Vantor;
using Zephrin.Engine;

namespace Zyn;

/// <summary>
/// The audio service, a component of the persistent "AudioManager" node: one looping music
/// player and one effect player. It owns the player's music and effect switches and the two
/// volumes, and keeps all four in the settings file (written on every change). Sounds are
/// addressed by file name ("BtnSound.mp3") and come from the "audio" bundle under
/// "Assets/Sounds/", or, when no file is there, from the game's generated sounds at the same path.
/// </summary>
public sealed class AudioManager : Component, IAudioManager
{
    public const string openBGMKey = "switchBGMKey";
    public const string openEffectAudioKey = "SwitchEffectAudioKey";
    public const string bgmVolumeKey = "bgmVolumeKey";
    public const string effectVolumeKey = "effectVolumeKey";
    public const float DefaultVolume = 0.8f;

    const string NotFoundFormat = "音效[{0}]未找到，请检测";
    const string NullClipMessage = "音效_clip为 null，请检测";

    [NoClone] AudioSource? audioBackground;
    [NoClone] AudioSource? audioEffect;
    [NoClone] float volume_bg = DefaultVolume;
    [NoClone] float volume_effect = DefaultVolume;
    [NoClone] bool openEffectAudio = true;
    [NoClone] bool openBGM = true;
    [NoClone] readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    [NoClone] bool _bundleReported;
    // the cross-fade: the music sounds at volume × _fade; _trackVolume replaces the music volume
    // while a sound-table entry plays
    [NoClone] float _fade = 1f;
    [NoClone] float? _trackVolume;
    [NoClone] Tween? _fadeTween;

    /// <summary>The current world's audio service, once its node was created (null before).</summary>
    public static AudioManager? Instance
    {
        get
        {
            var a = WorldSingleton.Peek<AudioManager>();
            return a.IsAlive() ? a : null;
        }
    }

    /// <summary>The audio service, creating the persistent "AudioManager" node when the start-up has not yet.</summary>
    public static AudioManager GetOrCreate()
    {
        if (Instance is { } a) return a;
        var node = new Node(SceneController.AudioManagerNodeName);
        Node.DontDestroyOnLoad(node);
        return node.AddComponent<AudioManager>();
    }

    /// <summary>The music player: a sound source on the node, enabled exactly while the music is switched on.</summary>
    public AudioSource MusicPlayer => audioBackground ??= AddSource(playOnAwake: true);
    /// <summary>The effect player: a second sound source on the node, which never starts by itself.</summary>
    public AudioSource EffectPlayer => audioEffect ??= AddSource(playOnAwake: false);

    AudioSource AddSource(bool playOnAwake)
    {
        var s = Node.AddComponent<AudioSource>();
        s.PlayOnAwake = playOnAwake;
        return s;
    }

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            Log.Warning($"a second audio service on {Node.Path} is ignored; the one on {other.Node.Path} plays");
            Node.Destroy(this);
            return;
        }
        _ = MusicPlayer;
        _ = EffectPlayer;
        WorldSingleton.Set(this);
        LoadSettings();
    }

    void LoadSettings()
    {
        if (SettingData.ContainsKey(openBGMKey))
        {
            openBGM = ReadBool(openBGMKey);
            openEffectAudio = ReadBool(openEffectAudioKey);
            // the file is written back once, and only when a stored volume had to be mended
            var mended = false;
            volume_bg = LoadVolume(bgmVolumeKey, ref mended);
            volume_effect = LoadVolume(effectVolumeKey, ref mended);
            ApplyMusicVolume();
            if (mended) SettingData.Save();
        }
        else
        {
            openBGM = true;
            openEffectAudio = true;
            volume_bg = DefaultVolume;
            volume_effect = DefaultVolume;
            MusicPlayer.Volume = volume_bg;
            SettingData.Set(openBGMKey, true);
            SettingData.Set(openEffectAudioKey, true);
            SettingData.Set(bgmVolumeKey, DefaultVolume);
            SettingData.Set(effectVolumeKey, DefaultVolume);
            SettingData.Save();
        }
        MusicPlayer.Enabled = openBGM;
    }

    /// <summary>A stored switch; a missing or unreadable value counts as on (the first-run default).</summary>
    static bool ReadBool(string key)
    {
        var text = SettingData.Get(key);
        if (text != null && bool.TryParse(text.Trim(), out var b)) return b;
        Log.Error($"{SettingData.FileName}: \"{key}\" is {(text == null ? "missing" : $"'{text}', not true or false")}; using true");
        return true;
    }

    /// <summary>A stored volume within 0..1; one out of range or unreadable is replaced in the settings.</summary>
    static float LoadVolume(string key, ref bool mended)
    {
        var volume = ClampVolume(ReadFloat(key));
        if (SettingData.Get(key) != volume.ToString(CultureInfo.InvariantCulture))
        {
            SettingData.Set(key, volume);
            mended = true;
        }
        return volume;
    }

    /// <summary>A stored volume; a missing or unreadable value gives the first-run default.</summary>
    static float ReadFloat(string key)
    {
        var text = SettingData.Get(key);
        if (text != null && float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        Log.Error($"{SettingData.FileName}: \"{key}\" is {(text == null ? "missing" : $"'{text}', not a number")}; using {DefaultVolume.ToString(CultureInfo.InvariantCulture)}");
        return DefaultVolume;
    }

    // ---- switches and volumes ----------------------------------------------------------------

    public float VolumeBGM
    {
        get => volume_bg;
        set
        {
            volume_bg = ClampVolume(value);
            _trackVolume = null;
            ApplyMusicVolume();
            SettingData.SetAndSave(bgmVolumeKey, volume_bg);
        }
    }

    public float VolumeEffect
    {
        get => volume_effect;
        set
        {
            volume_effect = ClampVolume(value);
            SettingData.SetAndSave(effectVolumeKey, volume_effect);
        }
    }

    public bool OpenEffectAudio
    {
        get => openEffectAudio;
        set
        {
            SettingData.SetAndSave(openEffectAudioKey, value);
            openEffectAudio = value;
        }
    }

    public bool OpenBGMAudio
    {
        get => openBGM;
        set
        {
            SettingData.SetAndSave(openBGMKey, value);
            openBGM = value;
            MusicPlayer.Enabled = value;
        }
    }

    static float ClampVolume(float value) => Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);

    void ApplyMusicVolume() => MusicPlayer.Volume = (_trackVolume ?? volume_bg) * _fade;

    // ---- loading -----------------------------------------------------------------------------

    /// <summary>The clip of a sound file name: the "audio" bundle first, then the generated sounds.
    /// Null when neither has it.</summary>
    public AudioClip? LoadClip(string path)
    {
        var full = AudioConfig.AudioRootFolder + path;
        if (_clips.TryGetValue(full, out var known)) return known;
        AudioClip? clip = null;
        try { clip = AssetsManager.Instance.GetAudioClip(ABConfig.AudioBundle, full); }
        catch (AssetBundleException e)
        {
            if (!_bundleReported)
            {
                _bundleReported = true;
                Log.Warning($"the sound bundle cannot be read ({e.Message}); using the generated sounds");
            }
        }
        clip ??= Zephrin.Engine.Resources.Load<AudioClip>(full);
        if (clip != null) _clips[full] = clip;
        return clip;
    }

    AudioClip? LoadOrReport(string path)
    {
        var clip = LoadClip(path);
        if (clip == null) Log.Error(string.Format(NotFoundFormat, AudioConfig.AudioRootFolder + path));
        return clip;
    }

    // ---- effects -----------------------------------------------------------------------------

    public void PlayEffect(string effectPath)
    {
        if (!openEffectAudio || string.IsNullOrEmpty(effectPath)) return;
        var clip = LoadOrReport(effectPath);
        if (clip == null) return;
        if (!EffectPlayer.IsActiveAndEnabled) return;
        EffectPlayer.Volume = volume_effect;
        EffectPlayer.PlayOneShot(clip);
    }

    public void PlayEffect(AudioClip? clip)
    {
        if (!openEffectAudio) return;
        if (clip == null) { Log.Error(NullClipMessage); return; }
        if (!EffectPlayer.IsActiveAndEnabled) return;
        EffectPlayer.Volume = volume_effect;
        EffectPlayer.PlayOneShot(clip);
    }

    public void PlayBlockEffect(string effectPath)
    {
        if (!openEffectAudio || string.IsNullOrEmpty(effectPath)) return;
        var clip = LoadOrReport(effectPath);
        if (clip == null) return;
        PlayAsBlock(clip);
    }

    public void PlayBlockEffect(AudioClip? clip)
    {
        if (!openEffectAudio) return;
        if (clip == null) { Log.Error(NullClipMessage); return; }
        PlayAsBlock(clip);
    }

    void PlayAsBlock(AudioClip clip)
    {
        var p = EffectPlayer;
        if (!p.IsActiveAndEnabled) return;
        p.Volume = volume_effect;
        p.Clip = clip;
        p.Loop = false;
        p.Play();
    }

    // ---- music -------------------------------------------------------------------------------

    public void PlayBGM(string bgmPath, bool loop = true)
    {
        if (string.IsNullOrEmpty(bgmPath)) return;
        var clip = LoadOrReport(bgmPath);
        if (clip == null) return;
        PlayBGM(clip, loop);
    }

    public void PlayBGM(AudioClip? clip, bool loop = true)
    {
        if (clip == null) { Log.Error(NullClipMessage); return; }
        KillFade();
        _trackVolume = null;
        var p = MusicPlayer;
        ApplyMusicVolume();
        p.Clip = clip;
        p.Loop = loop;
        if (p.IsActiveAndEnabled) p.Play();
    }

    public void PlayBGMWithTween(string bgmPath, bool loop = true, float durationStartTime = 0.5f, float durationEndTime = 0.5f)
    {
        if (string.IsNullOrEmpty(bgmPath)) return;
        var clip = LoadOrReport(bgmPath);
        if (clip == null) return;
        CrossFade(clip, loop, durationStartTime, durationEndTime, null);
    }

    public void PlayBGMWithTween(SoundData sound, bool loop = true, float durationStartTime = 0.5f, float durationEndTime = 0.5f)
    {
        if (sound == null || string.IsNullOrEmpty(sound.file)) return;
        var clip = LoadOrReport(sound.file);
        if (clip == null) return;
        var target = volume_bg <= 0f ? 0f : Math.Clamp(sound.volume, 0f, 1f);
        CrossFade(clip.StartingAt(sound.startTime), loop, durationStartTime, durationEndTime, target);
    }

    void CrossFade(AudioClip clip, bool loop, float durationIn, float durationOut, float? trackVolume)
    {
        KillFade();
        var p = MusicPlayer;
        _fadeTween = Tweens.Float(_fade, 0f, Math.Max(0f, durationOut), f => { _fade = f; ApplyMusicVolume(); })
            .SetEase(Ease.InOutQuad)
            .KillWith(Node)
            .OnComplete(() =>
            {
                _fade = 0f;
                _trackVolume = trackVolume;
                ApplyMusicVolume();
                p.Clip = clip;
                p.Loop = loop;
                if (p.IsActiveAndEnabled) p.Play();
                _fadeTween = Tweens.Float(0f, 1f, Math.Max(0f, durationIn), f => { _fade = f; ApplyMusicVolume(); })
                    .SetEase(Ease.InOutQuad)
                    .KillWith(Node)
                    .OnComplete(() => { _fade = 1f; ApplyMusicVolume(); _fadeTween = null; });
            });
    }

    void KillFade()
    {
        if (_fadeTween != null && _fadeTween.IsActive()) _fadeTween.Kill(false);
        _fadeTween = null;
        _fade = 1f;
    }

    public void PauseBGM()
    {
        if (MusicPlayer.IsActiveAndEnabled) MusicPlayer.Pause();
    }

    public void StopBGM()
    {
        KillFade();
        ApplyMusicVolume();
        MusicPlayer.Stop();
    }

    public void RestartBGM()
    {
        if (!openBGM || !MusicPlayer.IsActiveAndEnabled) return;
        MusicPlayer.Play();
    }

    protected override void OnDestroy()
    {
        KillFade();
        if (WorldSingleton.Peek<AudioManager>() == this) WorldSingleton.Set<AudioManager>(null);
    }
}

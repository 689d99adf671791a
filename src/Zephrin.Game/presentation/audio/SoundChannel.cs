using Zephrin.Engine;

namespace Zyn;

/// <summary>
/// One sound player of the audio service: a main voice (a clip that may loop) and any number of
/// overlapping one-shots, played through the world's sound output (<see cref="World.Audio"/>).
/// This is the only place the audio service touches the sound output. A disabled channel is
/// silent: disabling it stops what it plays, and enabling it again starts its clip when
/// <see cref="PlayOnEnable"/> is set (the music comes back when the player switches it on).
/// </summary>
public sealed class SoundChannel
{
    readonly Func<World?> _world;
    IAudioBackend? _backend;
    int _voice;
    bool _paused, _enabled = true;
    float _volume = 1f;
    readonly List<int> _oneShots = new();

    public SoundChannel(Func<World?> world, bool playOnEnable)
    {
        _world = world;
        PlayOnEnable = playOnEnable;
    }

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; }

    /// <summary>0..1; applies at once to the main voice (one-shots keep the volume they started with).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            var b = Live();
            if (b != null && _voice != 0) b.SetVolume(_voice, _volume);
        }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) Stop();
            else if (PlayOnEnable && Clip != null) Play();
        }
    }

    /// <summary>True while the main voice sounds (false while paused or stopped).</summary>
    public bool IsPlaying
    {
        get
        {
            var b = Live();
            return b != null && !_paused && _voice != 0 && b.IsPlaying(_voice);
        }
    }

    public bool IsPaused => _paused;

    /// <summary>How many one-shots are still sounding.</summary>
    public int OneShotCount
    {
        get
        {
            var b = Live();
            if (b == null) return 0;
            _oneShots.RemoveAll(v => !b.IsPlaying(v) && !_paused);
            return _oneShots.Count;
        }
    }

    /// <summary>Starts the clip from its beginning, replacing the main voice. Nothing while disabled.</summary>
    public void Play()
    {
        if (!_enabled) return;
        var b = Output();
        if (b == null) return;
        if (_voice != 0) { b.Stop(_voice); _voice = 0; }
        _paused = false;
        if (Clip == null) return;
        _voice = b.Play(Clip, _volume, Loop);
    }

    /// <summary>Plays a clip once over whatever sounds, at the channel's volume.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        if (!_enabled || clip == null) return;
        var b = Output();
        if (b == null) return;
        var v = b.Play(clip, _volume, false);
        if (v != 0) _oneShots.Add(v);
    }

    public void Pause()
    {
        var b = Live();
        if (b == null || _paused) return;
        _paused = true;
        if (_voice != 0) b.Pause(_voice);
        foreach (var v in _oneShots) b.Pause(v);
    }

    public void UnPause()
    {
        var b = Live();
        if (b == null || !_paused) return;
        _paused = false;
        if (_voice != 0) b.Resume(_voice);
        foreach (var v in _oneShots) b.Resume(v);
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        var b = Live();
        if (b != null)
        {
            if (_voice != 0) b.Stop(_voice);
            foreach (var v in _oneShots) b.Stop(v);
        }
        _voice = 0;
        _paused = false;
        _oneShots.Clear();
    }

    /// <summary>Forgets finished one-shots (called once a frame).</summary>
    public void Reap()
    {
        var b = Live();
        if (b == null || _paused) return;
        if (_voice != 0 && !Loop && !b.IsPlaying(_voice)) _voice = 0;
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (!b.IsPlaying(_oneShots[i])) _oneShots.RemoveAt(i);
    }

    /// <summary>The output for new voices (voices of a replaced output are forgotten).</summary>
    IAudioBackend? Output()
    {
        var w = _world();
        if (w == null) return null;
        if (!ReferenceEquals(_backend, w.Audio)) { _voice = 0; _oneShots.Clear(); _paused = false; _backend = w.Audio; }
        return _backend;
    }

    /// <summary>The output that owns the current voices, or null when it was replaced.</summary>
    IAudioBackend? Live()
    {
        var w = _world();
        if (w == null || _backend == null) return null;
        if (!ReferenceEquals(_backend, w.Audio)) { _voice = 0; _oneShots.Clear(); _paused = false; _backend = null; return null; }
        return _backend;
    }
}

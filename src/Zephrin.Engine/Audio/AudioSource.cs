namespace Zephrin.Engine;

/// <summary>
/// Plays <see cref="AudioClip"/>s through the world's <see cref="IAudioBackend"/>: one main voice
/// (<see cref="Play"/>, looping or not) and any number of overlapping one-shots
/// (<see cref="PlayOneShot"/>). Disabling the source or its node stops it; with
/// <see cref="PlayOnAwake"/> it starts its clip whenever it is enabled. Sound is not affected by
/// the time scale. Headless (or without an audio device) the null back end keeps exact
/// bookkeeping, so <see cref="IsPlaying"/> behaves the same.
/// </summary>
public sealed class AudioSource : Component
{
    AudioClip? _clip;
    float _volume = 1f;
    bool _loop, _mute, _playOnAwake = true;

    [NoClone] int _voice;
    [NoClone] bool _paused;
    [NoClone] IAudioBackend? _backend;
    [NoClone] readonly List<(int Voice, float Scale)> _oneShots = new();

    /// <summary>The main clip <see cref="Play"/> starts (null: Play only stops what played);
    /// changing it does not touch what plays now.</summary>
    public AudioClip? Clip { get => _clip; set => _clip = value; }
    /// <summary>Whether the main clip starts over at its end; read when <see cref="Play"/> starts
    /// it.</summary>
    public bool Loop { get => _loop; set => _loop = value; }
    /// <summary>Whether enabling the source starts its clip (each time it is enabled, not only the
    /// first).</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>0..1; applies at once to what is playing.</summary>
    public float Volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); RefreshVolumes(); } }
    /// <summary>Silences every voice of the source at once while true (they keep running, at volume
    /// 0).</summary>
    public bool Mute { get => _mute; set { _mute = value; RefreshVolumes(); } }

    /// <summary>True while the main clip or a one-shot is sounding (false while paused).</summary>
    public bool IsPlaying
    {
        get
        {
            var b = LiveBackend();
            if (b == null || _paused) return false;
            if (_voice != 0 && b.IsPlaying(_voice)) return true;
            foreach (var (v, _) in _oneShots) if (b.IsPlaying(v)) return true;
            return false;
        }
    }

    /// <summary>True after <see cref="Pause"/> until <see cref="UnPause"/>, <see cref="Play"/> or
    /// <see cref="Stop"/>.</summary>
    public bool IsPaused => _paused;

    /// <summary>Starts the clip from its beginning (a clip already playing restarts).</summary>
    public void Play()
    {
        var b = Backend();
        if (b == null) return;
        if (_voice != 0) { b.Stop(_voice); _voice = 0; }
        if (_clip == null) return;
        if (_paused) ResumeAll(b);
        _voice = b.Play(_clip, EffectiveVolume(1f), _loop);
        if (System != null && System.Paused && _voice != 0) b.Pause(_voice);
    }

    /// <summary>Plays a clip once over whatever is playing, at <paramref name="volumeScale"/> times the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        var b = Backend();
        if (b == null) return;
        var v = b.Play(clip, EffectiveVolume(volumeScale), false);
        if (v == 0) return;
        if (_paused || (System?.Paused ?? false)) b.Pause(v);
        _oneShots.Add((v, volumeScale));
    }

    /// <summary>Holds every voice of this source where it is.</summary>
    public void Pause()
    {
        var b = LiveBackend();
        if (b == null || _paused) return;
        _paused = true;
        if (_voice != 0) b.Pause(_voice);
        foreach (var (v, _) in _oneShots) b.Pause(v);
    }

    /// <summary>Continues the voices held by <see cref="Pause"/> (they stay held while the audio
    /// system is paused).</summary>
    public void UnPause()
    {
        var b = LiveBackend();
        if (b == null || !_paused) return;
        ResumeAll(b);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        var b = LiveBackend();
        _paused = false;
        if (b != null)
        {
            if (_voice != 0) b.Stop(_voice);
            foreach (var (v, _) in _oneShots) b.Stop(v);
        }
        _voice = 0;
        _oneShots.Clear();
    }

    void ResumeAll(IAudioBackend b)
    {
        _paused = false;
        if (System?.Paused ?? false) return;
        if (_voice != 0) b.Resume(_voice);
        foreach (var (v, _) in _oneShots) b.Resume(v);
    }

    AudioSystem? System { get; set; }

    float EffectiveVolume(float scale) => _mute ? 0f : _volume * scale * (System?.MasterVolume ?? 1f);

    internal void RefreshVolumes()
    {
        var b = LiveBackend();
        if (b == null) return;
        if (_voice != 0) b.SetVolume(_voice, EffectiveVolume(1f));
        foreach (var (v, s) in _oneShots) b.SetVolume(v, EffectiveVolume(s));
    }

    internal void OnSystemPause(bool paused)
    {
        var b = LiveBackend();
        if (b == null || _paused) return;
        if (_voice != 0) { if (paused) b.Pause(_voice); else b.Resume(_voice); }
        foreach (var (v, _) in _oneShots) { if (paused) b.Pause(v); else b.Resume(v); }
    }

    /// <summary>Forgets voices that have finished (called once a frame by the audio system).</summary>
    internal void Reap()
    {
        var b = LiveBackend();
        if (b == null) return;
        if (_paused || (System?.Paused ?? false)) return;
        if (_voice != 0 && !b.IsPlaying(_voice)) _voice = 0;
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (!b.IsPlaying(_oneShots[i].Voice)) _oneShots.RemoveAt(i);
    }

    /// <summary>The back end for new voices; a source that is not running cannot play.</summary>
    IAudioBackend? Backend()
    {
        var w = Node?.World;
        if (w == null || !IsActiveAndEnabled)
        {
            Log.Warning($"cannot play the audio source on {Node?.Path ?? "<no node>"}: it is disabled or not in a running scene");
            return null;
        }
        if (!ReferenceEquals(_backend, w.Audio)) { _voice = 0; _oneShots.Clear(); _paused = false; _backend = w.Audio; }
        return _backend;
    }

    /// <summary>The back end that owns the current voices (null when it was replaced).</summary>
    IAudioBackend? LiveBackend()
    {
        var w = Node?.World;
        if (w == null || _backend == null) return null;
        if (!ReferenceEquals(_backend, w.Audio)) { _voice = 0; _oneShots.Clear(); _paused = false; _backend = null; return null; }
        return _backend;
    }

    /// <summary>Joins the world's audio system and starts the clip when <see cref="PlayOnAwake"/>
    /// is on.</summary>
    protected internal override void OnEnable()
    {
        System = Node.World?.GetSystem<AudioSystem>();
        System?.Add(this);
        if (_playOnAwake && _clip != null) Play();
    }

    /// <summary>Stops every voice and leaves the audio system.</summary>
    protected internal override void OnDisable()
    {
        Stop();
        System?.Remove(this);
    }
}

/// <summary>
/// Marks the node that hears the game and holds the master controls of the current world's
/// sound: <see cref="volume"/> scales every source, <see cref="pause"/> holds every voice.
/// </summary>
public sealed class AudioListener : Component
{
    static AudioSystem? S => World.Current?.GetSystem<AudioSystem>();

    /// <summary>Master volume 0..1 of the current world.</summary>
    public static float volume { get => S?.MasterVolume ?? 1f; set { if (S is { } s) s.MasterVolume = value; } }

    /// <summary>Holds (true) or releases every voice of the current world.</summary>
    public static bool pause { get => S?.Paused ?? false; set { if (S is { } s) s.Paused = value; } }

    /// <summary>Makes sure the world's audio system exists.</summary>
    protected internal override void OnEnable() => Node.World?.GetSystem<AudioSystem>();
}

/// <summary>
/// Drives the world's audio back end once a frame (<see cref="IAudioBackend.Update"/>, with wall
/// time: sound ignores the time scale), reaps finished voices, and applies the master volume and
/// pause. While the application is paused (window in the background or minimised) every voice is
/// held and resumes with the application.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    readonly List<AudioSource> _sources = new();
    World? _world;
    float _master = 1f;
    bool _paused, _appPaused;

    /// <summary>Runs late in the frame, after the scene's updates.</summary>
    public FramePhase Phase => FramePhase.LateFrame;
    /// <summary>Position among the late-frame systems.</summary>
    public int Order => 100;

    /// <summary>Enabled sources known to the system, for diagnostics.</summary>
    public int SourceCount => _sources.Count;

    /// <summary>Master volume 0..1 (clamped) multiplied into every source; applies at once to what
    /// is playing.</summary>
    public float MasterVolume
    {
        get => _master;
        set { _master = Math.Clamp(value, 0f, 1f); foreach (var s in _sources.ToArray()) s.RefreshVolumes(); }
    }

    /// <summary>True while voices are held (by <see cref="AudioListener.pause"/> or an application pause).</summary>
    public bool Paused
    {
        get => _paused || _appPaused;
        set { var before = Paused; _paused = value; if (before != Paused) Broadcast(); }
    }

    /// <summary>Follows the application's pause so voices hold while the window is in the
    /// background.</summary>
    public void Attach(World world)
    {
        _world = world;
        world.Application.Paused += paused =>
        {
            var before = Paused;
            _appPaused = paused;
            if (before != Paused) Broadcast();
        };
    }

    void Broadcast()
    {
        var p = Paused;
        foreach (var s in _sources.ToArray()) s.OnSystemPause(p);
    }

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);

    /// <summary>Updates the back end with the unscaled frame time (an exception is reported, not
    /// thrown) and lets every source forget finished voices.</summary>
    public void Step(World world)
    {
        try { world.Audio.Update(world.Time.UnscaledDeltaTime); }
        catch (Exception e) { World.ReportException(e, "audio back end update"); }
        for (var i = 0; i < _sources.Count; i++) _sources[i].Reap();
    }
}

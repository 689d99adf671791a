namespace Zephrin.Engine;

/// <summary>
/// Plays sound for the engine's audio sources. A voice is an int handle (0 means none). The
/// null back end is used headless or when no audio device could be opened: it plays nothing but
/// keeps the same bookkeeping, so the game behaves the same.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound really comes out.</summary>
    bool IsAudible { get; }
    /// <summary>Starts a voice of <paramref name="clip"/>; returns its handle, or 0 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    /// <summary>Sets a voice's volume (0..1, already including the source and master volumes); an
    /// unknown or finished voice is ignored.</summary>
    void SetVolume(int voice, float volume);
    /// <summary>Holds a voice where it is; an unknown voice is ignored.</summary>
    void Pause(int voice);
    /// <summary>Continues a held voice; an unknown voice is ignored.</summary>
    void Resume(int voice);
    /// <summary>Stops a voice and frees its handle; an unknown voice is ignored.</summary>
    void Stop(int voice);
    /// <summary>True while the voice exists and is not held; false once it finished or was
    /// stopped.</summary>
    bool IsPlaying(int voice);
    /// <summary>Called once a frame (streams music, reaps finished voices).</summary>
    void Update(double deltaSeconds);
}

/// <summary>Silent audio with exact bookkeeping: a voice "plays" for the clip's length.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    sealed class Voice { public AudioClip Clip = null!; public bool Loop, Paused; public double Played; public float Volume; }
    readonly Dictionary<int, Voice> _voices = new();
    // finished voices are reused, so a game firing sounds every frame allocates nothing here
    readonly Stack<Voice> _free = new();
    readonly List<int> _done = new();
    int _next = 1;

    /// <summary>Always false: nothing comes out.</summary>
    public bool IsAudible => false;
    /// <summary>Voices alive now (playing or held), for tests and diagnostics.</summary>
    public int ActiveVoices => _voices.Count;

    /// <summary>Starts a silent voice; never fails, so the handle is never 0.</summary>
    public int Play(AudioClip clip, float volume, bool loop)
    {
        var id = _next++;
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Clip = clip; v.Loop = loop; v.Volume = volume; v.Paused = false; v.Played = 0;
        _voices[id] = v;
        return id;
    }

    /// <summary>Records the volume of a live voice.</summary>
    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) v.Volume = volume; }
    /// <summary>Holds a live voice: its time stops counting.</summary>
    public void Pause(int voice) { if (_voices.TryGetValue(voice, out var v)) v.Paused = true; }
    /// <summary>Continues a held voice.</summary>
    public void Resume(int voice) { if (_voices.TryGetValue(voice, out var v)) v.Paused = false; }
    /// <summary>Forgets a voice; its handle is not given out again.</summary>
    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) Recycle(v);
    }

    void Recycle(Voice v)
    {
        v.Clip = null!;
        if (_free.Count < 256) _free.Push(v);
    }
    /// <summary>True while the voice lives and is not held.</summary>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused;

    /// <summary>Counts played time for unpaused voices and ends one-shots once their clip's length
    /// passed (a file clip counts as one second); loops play on.</summary>
    public void Update(double deltaSeconds)
    {
        _done.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Paused || v.Loop) continue;
            v.Played += deltaSeconds;
            // a clip without decoded samples (a file) is treated as one second long
            var len = v.Clip.Length > 0 ? v.Clip.Length : 1f;
            if (v.Played >= len) _done.Add(id);
        }
        foreach (var id in _done) Stop(id);
        _done.Clear();
    }

    /// <summary>Forgets every voice.</summary>
    public void Dispose() => _voices.Clear();
}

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
    void SetVolume(int voice, float volume);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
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

    public bool IsAudible => false;
    public int ActiveVoices => _voices.Count;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var id = _next++;
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Clip = clip; v.Loop = loop; v.Volume = volume; v.Paused = false; v.Played = 0;
        _voices[id] = v;
        return id;
    }

    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) v.Volume = volume; }
    public void Pause(int voice) { if (_voices.TryGetValue(voice, out var v)) v.Paused = true; }
    public void Resume(int voice) { if (_voices.TryGetValue(voice, out var v)) v.Paused = false; }
    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) Recycle(v);
    }

    void Recycle(Voice v)
    {
        v.Clip = null!;
        if (_free.Count < 256) _free.Push(v);
    }
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused;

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

    public void Dispose() => _voices.Clear();
}

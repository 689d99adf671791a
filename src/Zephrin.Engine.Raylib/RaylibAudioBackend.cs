/*
 * Plays engine clips on Raylib's audio device and hands out integer voice ids in place of native
 * handles. Play builds a voice and files it in the table where the volume, pause, resume and stop
 * calls look ids up; an id that is unknown or already ended is ignored there. Update must be
 * called regularly, because it feeds the music streams and retires one-shots that have run out,
 * while a looping voice stays until Stop or Dispose.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zephrin.Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device. A one-shot plays an alias of the clip's sound, so the
/// same clip can overlap itself; a looping voice is a music stream (from the clip's file, or from
/// its PCM samples encoded as an in-memory WAV) that Raylib streams and loops seamlessly.
/// Clips come from the engine's float PCM buffers or from wav/ogg/mp3 files.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// The outcome of loading one clip, kept on failure too, so a bad clip is tried and warned
    /// about once.
    /// </summary>
    sealed class ClipData
    {
        public Sound Sound;
        public bool HasSound;
        public bool Failed;
    }

    sealed class Voice
    {
        public bool IsMusic;
        public Sound Alias;
        public Music Music;
        /// <summary>
        /// Native WAV bytes the stream keeps reading while it plays, owned by this voice; zero when
        /// the tune streams from a file.
        /// </summary>
        public IntPtr MusicMemory;
        public bool Paused;
        public float Volume;
        /// <summary>Seconds into a file tune to start from.</summary>
        public float SeekTo;
    }

    readonly ConditionalWeakTable<AudioClip, ClipData> _clips = new();
    /// <summary>
    /// Strong references to the loaded sounds: _clips does not keep its clips alive, and Dispose
    /// must still reach the sound of a collected one.
    /// </summary>
    readonly List<ClipData> _loaded = new();
    readonly Dictionary<int, Voice> _voices = new();
    readonly List<int> _finished = new();
    /// <summary>
    /// Ids start at 1 because Play returns 0 for "nothing was started".
    /// </summary>
    int _next = 1;
    bool _disposed;

    RaylibAudioBackend() { }

    /// <summary>Opens the default audio device; when none can be opened logs one line and returns the silent back end.</summary>
    public static IAudioBackend OpenOrSilent()
    {
        try
        {
            // Raylib's own warning would be a second line: our one line says it
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            // InitAudioDevice returns no result, so success has to be asked for; otherwise control
            // falls through to the silent back end.
            if (RL.IsAudioDeviceReady()) return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"no audio device: {e.Message}; the game runs silent");
            return new NullAudioBackend();
        }
        Log.Warning("no audio device could be opened; the game runs silent");
        return new NullAudioBackend();
    }

    public bool IsAudible => !_disposed;
    public int ActiveVoices => _voices.Count;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (_disposed) return 0;
        var v = loop ? StartMusic(clip) : StartOneShot(clip);
        if (v == null) return 0;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        // Set before playback starts, so the first samples are not heard at the default volume.
        ApplyVolume(v);
        if (v.IsMusic)
        {
            RL.PlayMusicStream(v.Music);
            // Seeks only to a point inside the tune: with a length of 90 s, 12 starts at 12 s,
            // while 0 or 95 start at the beginning.
            if (v.SeekTo > 0f && v.SeekTo < RL.GetMusicTimeLength(v.Music)) RL.SeekMusicStream(v.Music, v.SeekTo);
        }
        else RL.PlaySound(v.Alias);
        var id = _next++;
        _voices[id] = v;
        return id;
    }

    Voice? StartOneShot(AudioClip clip)
    {
        var data = ClipSound(clip);
        if (data == null) return null;
        // The alias shares the sound's samples but has its own volume and playback state, so
        // data.Sound must stay loaded while an alias exists.
        var alias = RL.LoadSoundAlias(data.Sound);
        return new Voice { Alias = alias };
    }

    Voice? StartMusic(AudioClip clip)
    {
        Music music;
        var memory = IntPtr.Zero;
        if (clip.FilePath != null)
        {
            if (!File.Exists(clip.FilePath)) { Log.Warning($"sound file {clip.FilePath} of clip {clip.Name} does not exist"); return null; }
            // streamed from the file: the tune is never held whole in memory
            music = RL.LoadMusicStream(clip.FilePath);
        }
        else
        {
            var samples = clip.PlayedSamples;
            if (samples.Length == 0 || clip.Channels <= 0 || clip.SampleRate <= 0) return null;
            // encoded straight into the native buffer the stream reads from
            var size = WavEncoder.ByteCount(samples.Length);
            // Native memory because the stream reads it long after this method returns, when a
            // pinned array would have been released.
            memory = (IntPtr)NativeMemory.Alloc((nuint)size);
            WavEncoder.Encode16(samples, clip.SampleRate, clip.Channels, new Span<byte>((void*)memory, size));
            fixed (byte* e = ".wav\0"u8) music = RL.LoadMusicStreamFromMemory((sbyte*)e, (byte*)memory, size);
        }
        if (!RL.IsMusicValid(music))
        {
            // No voice takes ownership on this path, so the buffer is freed here.
            if (memory != IntPtr.Zero) NativeMemory.Free((void*)memory);
            Log.Warning($"music clip {clip.Name} could not be loaded");
            return null;
        }
        music.Looping = true;
        return new Voice { IsMusic = true, Music = music, MusicMemory = memory, SeekTo = clip.StartSeconds };
    }

    ClipData? ClipSound(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var d)) return d.Failed ? null : d;
        d = new ClipData();
        _clips.Add(clip, d);
        if (clip.FilePath != null)
        {
            if (File.Exists(clip.FilePath)) d.Sound = RL.LoadSound(clip.FilePath);
            else Log.Warning($"sound file {clip.FilePath} of clip {clip.Name} does not exist");
        }
        else if (clip.PlayedSamples.Length > 0 && clip.Channels > 0 && clip.SampleRate > 0)
        {
            var samples = clip.PlayedSamples;
            fixed (float* p = samples)
            {
                // SampleCount is per channel: 88200 floats in stereo give 44100, one second at
                // 44100 Hz. The samples need pinning only during the load, which makes its own
                // copy.
                var wave = new Wave { SampleCount = (uint)(samples.Length / clip.Channels), SampleRate = (uint)clip.SampleRate, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
                d.Sound = RL.LoadSoundFromWave(wave);
            }
        }
        // A missing file or an empty clip leaves Sound at its default, which is not valid, so
        // those cases fail here as well.
        d.HasSound = RL.IsSoundValid(d.Sound);
        if (!d.HasSound)
        {
            d.Failed = true;
            Log.Warning($"sound clip {clip.Name} could not be loaded");
            return null;
        }
        _loaded.Add(d);
        return d;
    }

    void ApplyVolume(Voice v)
    {
        if (v.IsMusic) RL.SetMusicVolume(v.Music, v.Volume); else RL.SetSoundVolume(v.Alias, v.Volume);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        ApplyVolume(v);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.IsMusic) RL.PauseMusicStream(v.Music); else RL.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.IsMusic) RL.ResumeMusicStream(v.Music); else RL.ResumeSound(v.Alias);
    }

    public void Stop(int voice)
    {
        // Removing the entry first means a voice is released once, and a second Stop does nothing.
        if (!_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    /// <summary>
    /// A one-shot that has run out still counts as playing until the next Update removes it.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.Paused;

    public void Update(double deltaSeconds)
    {
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            // Raylib reports a paused sound as not playing, so Paused is checked first; otherwise
            // pausing a one-shot would end it.
            if (v.IsMusic) { if (!v.Paused) RL.UpdateMusicStream(v.Music); }
            else if (!v.Paused && !RL.IsSoundPlaying(v.Alias)) _finished.Add(id);
        }
        // Stop removes from _voices, so it runs after the walk over that table.
        foreach (var id in _finished) Stop(id);
    }

    static void Release(Voice v)
    {
        if (v.IsMusic)
        {
            RL.StopMusicStream(v.Music);
            RL.UnloadMusicStream(v.Music);
            // Freed only after the stream is unloaded, since the stream reads from it until then.
            if (v.MusicMemory != IntPtr.Zero) NativeMemory.Free((void*)v.MusicMemory);
        }
        else
        {
            RL.StopSound(v.Alias);
            RL.UnloadSoundAlias(v.Alias);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The order matters: aliases go before the sounds whose samples they share, and the device
        // closes last.
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var d in _loaded) RL.UnloadSound(d.Sound);
        _loaded.Clear();
        RL.CloseAudioDevice();
    }
}

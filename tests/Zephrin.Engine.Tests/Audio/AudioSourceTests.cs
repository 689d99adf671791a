/*
 * Plays clips through an AudioSource under a headless host and checks when voices start, end,
 * pause and change volume. Setup supplies the host, a source and the silent backend, whose count
 * of active voices shows what the source really started or stopped. Time moves only when a test
 * runs the host, so clip lengths and run times are chosen together. The volume test replaces the
 * backend with a recorder that keeps the values sent to each voice.
 */
namespace Zephrin.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>A silent clip of the given length (1000 samples a second, mono).</summary>
    static AudioClip Clip(string name, float seconds) => new(name, 1000, 1, new float[(int)(seconds * 1000)]);

    /// <summary>
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    static (HeadlessHost Host, AudioSource Source, NullAudioBackend Backend) Setup()
    {
        var host = new HeadlessHost();
        var backend = (NullAudioBackend)host.World.Audio;
        var node = new Node("AudioManager");
        var src = node.AddComponent<AudioSource>();
        // Leaves starting to the test, so activation alone makes no voice.
        src.PlayOnAwake = false;
        return (host, src, backend);
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_a_looping_clip_keeps_playing()
    {
        var (host, src, backend) = Setup();
        using var _ = host;
        src.Clip = Clip("BtnSound", 0.5f);
        src.Play();
        // The 0.5 s clip is still playing at 0.3 s and over at 0.6 s.
        host.RunSeconds(0.3);
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.3);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, backend.ActiveVoices);

        src.Loop = true;
        src.Play();
        host.RunSeconds(2);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, backend.ActiveVoices);
    }

    [Fact]
    public void One_shots_overlap_and_end_on_their_own()
    {
        var (host, src, backend) = Setup();
        using var _ = host;
        var shot = Clip("BlockHarmSound", 0.2f);
        src.PlayOneShot(shot);
        src.PlayOneShot(shot, 0.5f);
        src.PlayOneShot(Clip("BombSound", 1f));
        Assert.Equal(3, backend.ActiveVoices);
        Assert.True(src.IsPlaying);
        // At 0.4 s both 0.2 s shots are over and the 1 s one remains; by 1.2 s that has ended too.
        host.RunSeconds(0.4);
        Assert.Equal(1, backend.ActiveVoices);
        Assert.True(src.IsPlaying);
        host.RunSeconds(0.8);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, backend.ActiveVoices);
    }

    [Fact]
    public void Pause_holds_the_position_and_time_scale_does_not_matter()
    {
        var (host, src, _) = Setup();
        using var h = host;
        src.Clip = Clip("Music", 0.5f);
        src.Play();
        // Leaves 0.2 s of the clip. The 2 s spent paused must not use it up; after resuming, the
        // first nine frames end inside it and the next nine beyond it.
        host.RunSeconds(0.3);
        src.Pause();
        Assert.False(src.IsPlaying);
        host.RunSeconds(2);
        src.UnPause();
        Assert.True(src.IsPlaying);
        host.World.Time.TimeScale = 0.25f; // a slowed game still hears sound in real time
        host.RunFrames(9);
        Assert.True(src.IsPlaying);
        host.RunFrames(9);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Disabling_the_source_or_its_node_stops_it_and_play_on_awake_restarts_it()
    {
        var (host, src, backend) = Setup();
        using var _ = host;
        src.Clip = Clip("Music", 10f);
        src.Loop = true;
        // Needed for the reactivation below, which has to start the clip without a call to Play.
        src.PlayOnAwake = true;
        src.Play();
        src.Node.SetActive(false);
        Assert.Equal(0, backend.ActiveVoices);
        Assert.False(src.IsPlaying);
        src.Play(); // playing an inactive source is refused (and logged), not a crash
        Assert.Equal(0, backend.ActiveVoices);
        src.Node.SetActive(true);
        Assert.True(src.IsPlaying);
        src.Enabled = false;
        Assert.Equal(0, backend.ActiveVoices);
    }

    [Fact]
    public void Volume_mute_master_volume_and_application_pause_reach_the_voices()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        // Replaced before the source plays, so its voice gets the recorder's first number, 1, used
        // as the key below.
        host.World.Audio = backend;
        var src = new Node("Music").AddComponent<AudioSource>();
        src.Clip = Clip("Music", 10f);
        src.Volume = 0.5f;
        src.Play();
        Assert.Equal(0.5f, backend.Volume[1]);
        // Reaches a voice that is already playing: 0.5 * 0.5 = 0.25.
        AudioListener.volume = 0.5f;
        Assert.Equal(0.25f, backend.Volume[1]);
        src.Mute = true;
        Assert.Equal(0f, backend.Volume[1]);
        src.Mute = false;
        // Clamped to 1, then multiplied by the master volume of 0.5.
        src.Volume = 2f; // clamped
        Assert.Equal(0.5f, backend.Volume[1]);

        host.Pause();
        Assert.Contains(1, backend.Paused);
        host.Resume();
        Assert.DoesNotContain(1, backend.Paused);
        host.Step();
        Assert.True(backend.Updates > 0);
    }

    sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Also the set of live voices: Play adds an entry and Stop removes it. Clip length is
        /// ignored, so a voice never ends on its own.
        /// </summary>
        public readonly Dictionary<int, float> Volume = new();
        public readonly HashSet<int> Paused = new();
        public int Updates;
        int _next = 1;
        public bool IsAudible => false;
        public int Play(AudioClip clip, float volume, bool loop) { Volume[_next] = volume; return _next++; }
        public void SetVolume(int voice, float volume) => Volume[voice] = volume;
        public void Pause(int voice) => Paused.Add(voice);
        public void Resume(int voice) => Paused.Remove(voice);
        public void Stop(int voice) => Volume.Remove(voice);
        public bool IsPlaying(int voice) => Volume.ContainsKey(voice) && !Paused.Contains(voice);
        public void Update(double deltaSeconds) => Updates++;
        public void Dispose() { }
    }
}

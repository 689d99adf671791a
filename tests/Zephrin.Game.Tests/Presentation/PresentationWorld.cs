/*
 * Supplies the world that the presentation tests run in, with its content and sound under the
 * test's control. The constructor installs TestProvider and RecordingAudio before any scene is
 * loaded, so scene start-up already uses them. A test that must prepare something first passes
 * loadScene as false and calls Host.LoadScene itself. Both helpers stay reachable as properties,
 * for adding content and for reading what was played.
 */
using System.Numerics;
using Vantor;
using Zephrin.Engine;
using Zephrin.Engine.UI;
using Zephrin.Game.Tests.Framework;
using Zyn;

namespace Zephrin.Game.Tests.Presentation;

/// <summary>
/// A headless game world on the shipped content (so the real mask, alert, dialog and busy
/// indicator templates are used) with a test scene holding the bootstrap and a "Canvas", extra
/// templates and scenes from YAML text, sounds made on the spot and a recording sound output.
/// </summary>
public sealed class PresentationWorld : IDisposable
{
    public const string Scene = "PresentationTestScene";
    /// <summary>
    /// The background stretches over the whole canvas and carries a Button, so tests can detect
    /// clicks that reach the scene below a panel. Tests look nodes up by these names.
    /// </summary>
    public const string SceneYaml = """
        nodes:
          - name: GameLoader
            components:
              - GameLoader
          - name: Canvas
            components:
              - Canvas
              - CanvasScaler
            children:
              - name: Background
                rect: stretch
                components:
                  - Image: { color: "#7EC8F2" }
                  - Button
        """;

    public PresentationWorld(bool loadScene = true, string? dataDir = null)
    {
        var options = new WorldOptions();
        if (dataDir != null) options.DataDir = dataDir;
        Fw = new FrameworkWorld(FrameworkWorld.GameContent, options: options);
        Provider = new TestProvider(World);
        // Asked ahead of the shipped content, so a test entry wins over a shipped one with the
        // same path, and paths unknown to it are left to the other providers.
        World.Resources.AddProvider(Provider, highestPriority: true);
        Provider.Scenes[Scene] = SceneYaml;
        Audio = new RecordingAudio();
        World.Audio = Audio;
        if (loadScene) Host.LoadScene(Scene);
    }

    public FrameworkWorld Fw { get; }
    public HeadlessHost Host => Fw.Host;
    public World World => Fw.World;
    public MemoryLogSink Logs => Fw.Logs;
    public TestProvider Provider { get; }
    public RecordingAudio Audio { get; }

    /// <summary>
    /// Throws with the path, so a misspelt name fails here and not later as a null reference.
    /// </summary>
    public Node Find(string path) => World.FindByPath(path) ?? throw new InvalidOperationException("no node " + path);

    /// <summary>Clicks a canvas point (origin bottom-left).</summary>
    public void ClickAt(Vector2 canvas)
    {
        // Press and release fall in separate steps, and the last step lets the release be handled
        // before the caller checks anything.
        Host.PointerDown(canvas);
        Host.Step();
        Host.PointerUp(canvas);
        Host.Step();
    }

    public void Dispose() => Fw.Dispose();
}

/// <summary>Templates and scenes from YAML text, and sound clips by path.</summary>
public sealed class TestProvider(World world) : IResourceProvider, ISceneProvider
{
    public readonly Dictionary<string, string> Templates = new();
    public readonly Dictionary<string, string> Scenes = new();
    public readonly Dictionary<string, AudioClip> Clips = new();

    /// <summary>
    /// The requested type must match exactly. A template is parsed again on each call, so each load
    /// yields new nodes, and text changed in the dictionary applies from the next load.
    /// </summary>
    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        if (type == typeof(Node) && Templates.TryGetValue(path, out var yaml))
            asset = TemplateLoader.Parse(yaml, path + ".yaml", TemplateKind.Template, world.Resources);
        else if (type == typeof(AudioClip) && Clips.TryGetValue(path, out var clip))
            asset = clip;
        return asset != null;
    }

    public bool TryLoadScene(string name, out Node? scene)
    {
        scene = Scenes.TryGetValue(name, out var yaml) ? TemplateLoader.Parse(yaml, name + ".yaml", TemplateKind.Scene, world.Resources) : null;
        return scene != null;
    }

    /// <summary>Adds a generated sound under "Assets/Sounds/NAME".</summary>
    public AudioClip Sound(string name, float seconds = 0.5f)
    {
        // The sample count is rate times seconds with the fraction cut off: 0.5 s gives 4000
        // samples. A repeated name replaces the earlier clip.
        var clip = new AudioClip(name, 8000, 1, new float[(int)(8000 * seconds)]);
        Clips[AudioConfig.AudioRootFolder + name] = clip;
        return clip;
    }
}

/// <summary>A silent sound output that remembers every voice.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    /// <summary>
    /// The same object sits in both collections, so a test holding a voice from Started still sees
    /// its final state after it has left _live.
    /// </summary>
    public sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public float Volume;
        public bool Loop, Paused, Stopped;
        public double Played;
    }

    readonly Dictionary<int, Voice> _live = new();
    public readonly List<Voice> Started = new();
    /// <summary>
    /// Numbers only go up, so an old id can never refer to a newer voice.
    /// </summary>
    int _next = 1;

    public bool IsAudible => false;
    /// <summary>
    /// Both properties read _live when enumerated, so a stored result changes as voices start and
    /// end.
    /// </summary>
    public IEnumerable<Voice> Live => _live.Values;
    public IEnumerable<Voice> Sounding => _live.Values.Where(v => !v.Paused);

    public int Play(AudioClip clip, float volume, bool loop)
    {
        var v = new Voice { Id = _next++, Clip = clip, Volume = volume, Loop = loop };
        _live[v.Id] = v;
        Started.Add(v);
        return v.Id;
    }

    /// <summary>
    /// This and the calls below ignore an id that is no longer live, since a voice can end while
    /// its player still holds the number.
    /// </summary>
    public void SetVolume(int voice, float volume) { if (_live.TryGetValue(voice, out var v)) v.Volume = volume; }
    public void Pause(int voice) { if (_live.TryGetValue(voice, out var v)) v.Paused = true; }
    public void Resume(int voice) { if (_live.TryGetValue(voice, out var v)) v.Paused = false; }
    /// <summary>
    /// Only this sets Stopped. A voice that plays to its end leaves _live with the flag still
    /// false.
    /// </summary>
    public void Stop(int voice) { if (_live.Remove(voice, out var v)) v.Stopped = true; }
    public bool IsPlaying(int voice) => _live.TryGetValue(voice, out var v) && !v.Paused;

    public void Update(double deltaSeconds)
    {
        // Loops over a copy because finished voices are removed inside the loop.
        foreach (var v in _live.Values.ToArray())
        {
            if (v.Paused || v.Loop) continue;
            v.Played += deltaSeconds;
            // A clip shorter than 0.05 s, even an empty one, stays live for that long. Paused and
            // looping voices never get here, so they do not run out.
            if (v.Played >= Math.Max(0.05f, v.Clip.Length)) _live.Remove(v.Id);
        }
    }

    public void Dispose() => _live.Clear();
}

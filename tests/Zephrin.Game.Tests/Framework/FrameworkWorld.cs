using Vantor;
using Zephrin.Engine;

namespace Zephrin.Game.Tests.Framework;

/// <summary>
/// A headless game world with a private content folder holding small test scenes (each with the
/// bootstrap node), so framework behaviour runs through the real scene bootstrap.
/// </summary>
public sealed class FrameworkWorld : IDisposable
{
    public const string DefaultScene = "FrameworkTestScene";
    public const string BootstrapOnly = "nodes:\n  - name: GameLoader\n    components:\n      - GameLoader\n";

    readonly string _content;

    public FrameworkWorld(string? contentDir = null, IEnumerable<(string Name, string Yaml)>? scenes = null, WorldOptions? options = null)
    {
        GameBoot.Configure();
        ComponentRegistry.RegisterAssembly(typeof(FrameworkWorld).Assembly);
        _content = contentDir ?? Path.Combine(Path.GetTempPath(), "zephrin-fw-content", Guid.NewGuid().ToString("N"));
        OwnsContent = contentDir == null;
        if (OwnsContent)
        {
            Directory.CreateDirectory(Path.Combine(_content, "Scenes"));
            foreach (var (name, yaml) in scenes ?? new[] { (DefaultScene, BootstrapOnly), ("OtherTestScene", BootstrapOnly) })
                File.WriteAllText(Path.Combine(_content, "Scenes", name + ".yaml"), yaml);
        }
        options ??= new WorldOptions();
        options.ContentDir = _content;
        Host = new HeadlessHost(options);
        Logs = new MemoryLogSink();
        Host.World.AddLogSink(Logs);
    }

    bool OwnsContent { get; }
    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryLogSink Logs { get; }
    public BaseScene Scene => SceneController.Instance.CurScene!;

    /// <summary>The game's own content folder, as copied beside the tests.</summary>
    public static string GameContent => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>A world with a test scene loaded (scene object created and initialised).</summary>
    public static FrameworkWorld WithScene(string scene = DefaultScene)
    {
        var w = new FrameworkWorld();
        w.Host.LoadScene(scene);
        return w;
    }

    /// <summary>Runs one frame of <paramref name="seconds"/> (the usual per-frame clamp lifted).</summary>
    public void Frame(double seconds)
    {
        World.Time.MaximumDeltaTime = Math.Max(World.Time.MaximumDeltaTime, (float)seconds + 0.001f);
        World.RunFrame(seconds);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (OwnsContent)
            try { Directory.Delete(_content, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

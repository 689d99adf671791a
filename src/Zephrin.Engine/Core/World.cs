namespace Zephrin.Engine;

/// <summary>
/// One running game: the scene roots, the clock, the input, resources, preferences and
/// services. Its parts each keep one concern: <see cref="FrameLoop"/> runs the frame in
/// <see cref="FrameOrder"/> (the per-frame component lists and the engine systems),
/// <see cref="ComponentLifecycle"/> takes components through Awake … OnDestroy,
/// <see cref="SceneLoader"/> replaces scenes and <see cref="ServiceRegistry"/> holds the per-world
/// services. Hosts own a world and drive <see cref="RunFrame"/>. The world in use on the current
/// thread is <see cref="Current"/>, so tests on different threads stay independent.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? _current;

    /// <summary>The world of the current thread (set by its host).</summary>
    public static World? Current { get => _current; set => _current = value; }

    readonly FrameLoop _loop;
    readonly ServiceRegistry _services = new();
    readonly List<Node> _roots = new();
    readonly List<ILogSink> _localSinks = new();

    /// <summary>A world set up by <paramref name="options"/> (defaults: headless, the platform's data folder).</summary>
    public World(WorldOptions? options = null)
    {
        _loop = new FrameLoop(this);
        Lifecycle = new ComponentLifecycle(this, _loop);
        Scenes = new SceneLoader(this);
        Options = options ?? new WorldOptions();
        Time = new TimeState();
        Application = new ApplicationState(this, Options);
        Writer.Owner = this;
        Prefs = new PrefsStore(System.IO.Path.Combine(Application.PersistentDataPath, "prefs.json"), Writer);
        Resources = new ResourceManager(this);
        Random = Options.Seed is int s ? new Random(s) : new Random();
        Input = new InputState();
    }

    internal ComponentLifecycle Lifecycle { get; }
    internal SceneLoader Scenes { get; }

    /// <summary>How the host set the world up.</summary>
    public WorldOptions Options { get; }
    /// <summary>The world's clock (frame time, time scale, fixed steps).</summary>
    public TimeState Time { get; }
    /// <summary>The application's state and events (folders, pause, quit).</summary>
    public ApplicationState Application { get; }
    /// <summary>The key-value preferences ("prefs.json" in the data folder), written at the frame's end when changed.</summary>
    public PrefsStore Prefs { get; }
    /// <summary>Writes the saves off the main thread; quit and <see cref="Dispose"/> wait for it.</summary>
    public SaveWriter Writer { get; } = new();
    /// <summary>Templates, scenes, textures and sounds of the content folder.</summary>
    public ResourceManager Resources { get; }
    /// <summary>This frame's pointer, keys and gamepad.</summary>
    public InputState Input { get; }
    /// <summary>The sound output (silent unless the host installs a device).</summary>
    public IAudioBackend Audio { get; set; } = new NullAudioBackend();
    /// <summary>Text measuring shared by layout and drawing.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();
    /// <summary>Draws frames in a window; null when headless.</summary>
    public IRenderBackend? Renderer { get; set; }
    /// <summary>Seeded when the host was given a seed.</summary>
    public Random Random { get; }
    /// <summary>Where this world's input comes from (the window, or injected events).</summary>
    public IInputSource? InputSource { get; set; }

    // ---- log -------------------------------------------------------------------------------

    /// <summary>Adds a sink that receives the log lines written while this world is current.</summary>
    public void AddLogSink(ILogSink sink) => _localSinks.Add(sink);
    internal void WriteLocalLog(LogLevel level, string message) { foreach (var s in _localSinks) s.Write(level, message); }

    // ---- services and systems --------------------------------------------------------------

    /// <summary>A per-world singleton, created on first use. Game singletons live here so a new world starts clean.</summary>
    public T Service<T>() where T : class, new() => _services.Get<T>();
    /// <summary>The per-world singleton of a type, or null when none was created or set.</summary>
    public T? TryService<T>() where T : class => _services.TryGet<T>();
    /// <summary>Installs (or, with null, removes) the per-world singleton of a type.</summary>
    public void SetService<T>(T? value) where T : class => _services.Set(value);
    /// <summary>The per-world singleton of type <paramref name="t"/>, made by <paramref name="create"/> on first use.</summary>
    public object GetOrCreateService(Type t, Func<object> create) => _services.GetOrCreate(t, create);

    /// <summary>The world's instance of an engine system, created and attached on first use.</summary>
    public T GetSystem<T>() where T : class, IFrameSystem, new()
    {
        if (_loop.TryGetSystem<T>() is { } s) return s;
        var sys = new T();
        AddSystem(sys);
        return sys;
    }

    /// <summary>The world's system of a type, or null when it has none.</summary>
    public T? TryGetSystem<T>() where T : class, IFrameSystem => _loop.TryGetSystem<T>();

    /// <summary>Adds an engine system: it steps from the next time its phase runs.</summary>
    public void AddSystem(IFrameSystem sys) => _loop.AddSystem(sys);

    /// <summary>The world's engine systems.</summary>
    public IEnumerable<IFrameSystem> Systems => _loop.Systems;

    // ---- roots -----------------------------------------------------------------------------

    /// <summary>The scene roots and the persistent roots of this world.</summary>
    public IReadOnlyList<Node> Roots => _roots;
    internal List<Node> RootList => _roots;
    /// <summary>Bumps whenever the tree's shape or sibling order changes (for draw-order caches).</summary>
    public int HierarchyVersion { get; private set; }

    internal void AddRoot(Node node)
    {
        if (!_roots.Contains(node)) _roots.Add(node);
        node.AttachRootTo(this);
        HierarchyChanged();
    }

    internal void AddRootRaw(Node node) { if (!_roots.Contains(node)) _roots.Add(node); HierarchyChanged(); }
    internal void RemoveRoot(Node node) { _roots.Remove(node); HierarchyChanged(); }
    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>Finds a node by its full path from a scene root ("Canvas/Form/Button").</summary>
    public Node? FindByPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        var rest = slash < 0 ? "" : path[(slash + 1)..];
        foreach (var r in _roots)
        {
            if (r.IsDestroyed || r.Name != rootName) continue;
            var n = r.Find(rest);
            if (n != null) return n;
        }
        return null;
    }

    /// <summary>All components of a type on running nodes, in tree order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots.ToArray()) if (!r.IsDestroyed) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    /// <summary>The first component of a type in tree order, or null.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots.ToArray())
        {
            if (r.IsDestroyed) continue;
            var c = r.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    // ---- lifecycle (see ComponentLifecycle) -------------------------------------------------

    internal void ActivateSubtree(Node node) => Lifecycle.ActivateSubtree(node);
    internal void ActivateComponent(Component c) => Lifecycle.ActivateComponent(c);
    internal void EnableComponent(Component c) => Lifecycle.EnableComponent(c);
    internal void DisableComponent(Component c) => Lifecycle.DisableComponent(c);
    internal void DeactivateSubtree(Node node, bool force = false) => Lifecycle.DeactivateSubtree(node, force);
    internal void QueueDestroy(object o) => Lifecycle.QueueDestroy(o);
    internal void DestroyNodeNow(Node node) => Lifecycle.DestroyNodeNow(node);
    internal void DestroyComponentNow(Component c) => Lifecycle.DestroyComponentNow(c);

    /// <summary>Logs an exception that escaped game code, with where it happened.</summary>
    public static void ReportException(Exception e, string where)
    {
        for (var x = e; x != null; x = x.InnerException)
        {
            if (x is StartRefusedException refused && Current is { } w) { w.RefuseStart(refused.Message); return; }
        }
        Log.Error($"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>Why the game refused to start, or null. Set by <see cref="RefuseStart"/>.</summary>
    public string? StartRefused { get; private set; }

    /// <summary>Records that the game cannot start (the first reason wins), logs it once and asks the host to stop.</summary>
    public void RefuseStart(string message)
    {
        if (StartRefused != null) return;
        StartRefused = message;
        Log.Error("the game cannot start: " + message);
        Application.Quit();
    }

    // ---- application events ----------------------------------------------------------------

    internal void Broadcast(Action<Component> call, string what)
    {
        foreach (var r in _roots.ToArray())
        {
            if (r.IsDestroyed) continue;
            foreach (var c in r.GetComponentsInChildren<Component>())
            {
                if (!c.IsActiveAndEnabled) continue;
                try { call(c); }
                catch (Exception e) { ReportException(e, $"{c.GetType().Name}.{what} on {c.Node.Path}"); }
            }
        }
    }

    // ---- scenes (see SceneLoader) ------------------------------------------------------------

    /// <summary>The name of the scene loaded last ("" before the first).</summary>
    public string ActiveSceneName => Scenes.ActiveSceneName;

    /// <summary>Raised after a scene was loaded and its nodes created (argument: the scene name).</summary>
    public event Action<string>? SceneLoaded { add => Scenes.Loaded += value; remove => Scenes.Loaded -= value; }
    /// <summary>Raised before the nodes of the previous scene are destroyed (argument: its name).</summary>
    public event Action<string>? SceneUnloaded { add => Scenes.Unloaded += value; remove => Scenes.Unloaded -= value; }

    /// <summary>Requests a scene; it replaces the current one at the end of this frame.</summary>
    public void RequestScene(string name) => Scenes.Request(name);

    /// <summary>Replaces the current scene now: non-persistent roots are destroyed, the scene's
    /// nodes are created from "Scenes/NAME" and <see cref="SceneLoaded"/> is raised.
    /// Returns false (and logs) when the scene cannot be loaded; the old scene is then kept.</summary>
    public bool LoadSceneNow(string name) => Scenes.LoadNow(name);

    // ---- the frame (see FrameLoop) ----------------------------------------------------------

    /// <summary>True while the fixed steps of the frame run.</summary>
    public bool InFixedStep => _loop.InFixedStep;

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of wall time, stage by
    /// stage in <see cref="FrameOrder.Stages"/>, with this world current.</summary>
    public void RunFrame(double realDelta)
    {
        var prev = _current;
        _current = this;
        try { _loop.Run(realDelta); }
        finally { _current = prev; }
    }

    /// <summary>Components with an Update in this world (diagnostics).</summary>
    public int UpdateCount => _loop.UpdateCount;

    /// <summary>The nodes of every root (diagnostics).</summary>
    public int CountNodes()
    {
        var n = 0;
        foreach (var r in _roots) r.Walk(_ => n++);
        return n;
    }

    /// <summary>Disposes the engine systems, writes changed preferences and waits for the save writer.</summary>
    public void Dispose()
    {
        _loop.Dispose();
        Prefs.FlushIfDirty();
        Writer.Dispose();
        if (_current == this) _current = null;
    }

    /// <summary>Makes this world current on the calling thread until the returned scope ends.</summary>
    public IDisposable Enter()
    {
        var prev = _current;
        _current = this;
        return new Scope(() => _current = prev);
    }

    sealed class Scope(Action onDispose) : IDisposable { public void Dispose() => onDispose(); }
}

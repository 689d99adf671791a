using System.Runtime.CompilerServices;

namespace Zephrin.Engine;

/// <summary>Where in the frame a system steps. The frame runs, in order: input → fixed steps
/// (FixedUpdate, then <see cref="FixedStep"/> systems such as triggers) → Update → tasks →
/// tweens → LateUpdate → end-of-frame destruction and scene loads → render.</summary>
public enum FramePhase { Input, FixedStep, Tasks, Tweens, LateFrame, EndOfFrame }

/// <summary>An engine system stepped once per frame (or per fixed step) at its phase.</summary>
public interface IFrameSystem
{
    FramePhase Phase { get; }
    /// <summary>Systems of one phase run in ascending order.</summary>
    int Order => 0;
    void Attach(World world) { }
    void Step(World world);
}

/// <summary>
/// One running game: the scene roots, the clock, the per-frame lists of components, the engine
/// systems (tweens, tasks, triggers, the event system …), resources, preferences and services.
/// Hosts own a world and drive <see cref="RunFrame"/>. The world in use on the current thread is
/// <see cref="Current"/>, so tests on different threads stay independent.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? _current;

    /// <summary>The world of the current thread (set by its host).</summary>
    public static World? Current { get => _current; set => _current = value; }

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        Time = new TimeState();
        Application = new ApplicationState(this, Options);
        Writer.Owner = this;
        Prefs = new PrefsStore(System.IO.Path.Combine(Application.PersistentDataPath, "prefs.json"), Writer);
        Resources = new ResourceManager(this);
        Random = Options.Seed is int s ? new Random(s) : new Random();
        Input = new InputState();
    }

    public WorldOptions Options { get; }
    public TimeState Time { get; }
    public ApplicationState Application { get; }
    public PrefsStore Prefs { get; }
    /// <summary>Writes the saves off the main thread; quit and <see cref="Dispose"/> wait for it.</summary>
    public SaveWriter Writer { get; } = new();
    public ResourceManager Resources { get; }
    public InputState Input { get; }
    /// <summary>The sound output (silent unless the host installs a device).</summary>
    public IAudioBackend Audio { get; set; } = new NullAudioBackend();
    /// <summary>Text measuring shared by layout and drawing.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();
    /// <summary>Draws frames in a window; null when headless.</summary>
    public IRenderBackend? Renderer { get; set; }
    /// <summary>Seeded when the host was given a seed.</summary>
    public Random Random { get; }
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene was loaded and its nodes created (argument: the scene name).</summary>
    public event Action<string>? SceneLoaded;
    /// <summary>Raised before the nodes of the previous scene are destroyed (argument: its name).</summary>
    public event Action<string>? SceneUnloaded;

    readonly List<Node> _roots = new();
    public IReadOnlyList<Node> Roots => _roots;
    internal List<Node> RootList => _roots;
    /// <summary>Bumps whenever the tree's shape or sibling order changes (for draw-order caches).</summary>
    public int HierarchyVersion { get; private set; }

    readonly UpdateList _update = new(0), _fixed = new(1), _late = new(2);
    readonly List<Component> _startQueue = new();
    readonly List<object> _destroyQueue = new();
    readonly Dictionary<Type, IFrameSystem> _systems = new();
    readonly List<IFrameSystem>[] _phaseSystems = Enumerable.Range(0, 6).Select(_ => new List<IFrameSystem>()).ToArray();
    readonly Dictionary<Type, object> _services = new();
    readonly List<ILogSink> _localSinks = new();
    string? _pendingScene;
    bool _inFixed;

    public bool InFixedStep => _inFixed;
    readonly List<InputEvent> _inputBuffer = new();

    /// <summary>Where this world's input comes from (the window, or injected events).</summary>
    public IInputSource? InputSource { get; set; }

    // ---- log -------------------------------------------------------------------------------

    public void AddLogSink(ILogSink sink) => _localSinks.Add(sink);
    internal void WriteLocalLog(LogLevel level, string message) { foreach (var s in _localSinks) s.Write(level, message); }

    // ---- services and systems --------------------------------------------------------------

    /// <summary>A per-world singleton, created on first use. Game singletons live here so a new world starts clean.</summary>
    public T Service<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var o)) return (T)o;
        var t = new T();
        _services[typeof(T)] = t;
        return t;
    }

    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var o) ? (T)o : null;
    public void SetService<T>(T? value) where T : class { if (value == null) _services.Remove(typeof(T)); else _services[typeof(T)] = value; }
    public object GetOrCreateService(Type t, Func<object> create)
    {
        if (!_services.TryGetValue(t, out var o)) { o = create(); _services[t] = o; }
        return o;
    }

    /// <summary>The world's instance of an engine system, created and attached on first use.</summary>
    public T GetSystem<T>() where T : class, IFrameSystem, new()
    {
        if (_systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        AddSystem(sys);
        return sys;
    }

    public T? TryGetSystem<T>() where T : class, IFrameSystem => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(IFrameSystem sys)
    {
        _systems[sys.GetType()] = sys;
        var list = _phaseSystems[(int)sys.Phase];
        list.Add(sys);
        list.Sort((a, b) => a.Order.CompareTo(b.Order));
        sys.Attach(this);
    }

    public IEnumerable<IFrameSystem> Systems => _systems.Values;

    // ---- roots -----------------------------------------------------------------------------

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

    // ---- lifecycle -------------------------------------------------------------------------

    internal void ActivateSubtree(Node node)
    {
        if (!node.IsRunning) return;
        // Snapshot: callbacks may add children or components. The snapshots are rented, so
        // showing and hiding pooled objects (bullets, blocks, effects) allocates nothing.
        var comps = Snapshot(node.Components, out var nc);
        try { for (var i = 0; i < nc; i++) ActivateComponent(comps[i]); }
        finally { Release(comps, nc); }
        var children = Snapshot(node.Children, out var nk);
        try
        {
            for (var i = 0; i < nk; i++)
            {
                var child = children[i];
                if (child.ActiveSelf && !child.IsDestroyed && child.Parent == node) ActivateSubtree(child);
            }
        }
        finally { Release(children, nk); }
    }

    static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return Array.Empty<T>();
        var a = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        for (var i = 0; i < count; i++) a[i] = list[i];
        return a;
    }

    static void Release<T>(T[] a, int count)
    {
        if (count == 0) return;
        Array.Clear(a, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(a);
    }

    internal void ActivateComponent(Component c)
    {
        if (c.IsDestroyed || c.Node == null || !c.Node.IsRunning) return;
        if (!c._awoken)
        {
            c._awoken = true;
            Call(c, CallbackKind.Awake);
            if (c.IsDestroyed || !c.Node.IsRunning) return;
        }
        if (c.Enabled) EnableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        if (c._enabledState || c.IsDestroyed) return;
        if (!c._awoken) { ActivateComponent(c); return; }
        c._enabledState = true;
        Call(c, CallbackKind.OnEnable);
        if (!c._enabledState) return;
        if (!c._started && !c._startQueued) { c._startQueued = true; _startQueue.Add(c); }
        var info = TypeInfoCache.Get(c.GetType());
        if (info.HasUpdate) _update.Add(c, ref c._updateSlot);
        if (info.HasFixedUpdate) _fixed.Add(c, ref c._fixedSlot);
        if (info.HasLateUpdate) _late.Add(c, ref c._lateSlot);
    }

    internal void DisableComponent(Component c)
    {
        if (!c._enabledState) return;
        c._enabledState = false;
        _update.Remove(ref c._updateSlot);
        _fixed.Remove(ref c._fixedSlot);
        _late.Remove(ref c._lateSlot);
        Call(c, CallbackKind.OnDisable);
    }

    internal void DeactivateSubtree(Node node, bool force = false)
    {
        var comps = Snapshot(node.Components, out var nc);
        try { for (var i = 0; i < nc; i++) DisableComponent(comps[i]); }
        finally { Release(comps, nc); }
        var children = Snapshot(node.Children, out var nk);
        try { for (var i = 0; i < nk; i++) DeactivateSubtree(children[i], force); }
        finally { Release(children, nk); }
    }

    internal void QueueDestroy(object o) => _destroyQueue.Add(o);

    internal void DestroyNodeNow(Node node)
    {
        if (node.IsDestroyed) return;
        DeactivateSubtree(node);
        DestroyRecursive(node);
        node.DetachFromParentForDestroy();
        HierarchyChanged();
    }

    void DestroyRecursive(Node node)
    {
        foreach (var child in node.Children.ToArray()) DestroyRecursive(child);
        foreach (var c in node.Components.ToArray()) FinishComponent(c);
        node.IsDestroyed = true;
    }

    void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        DisableComponent(c);
        if (c._awoken) Call(c, CallbackKind.OnDestroy);
        c.IsDestroyed = true;
    }

    internal void DestroyComponentNow(Component c)
    {
        FinishComponent(c);
        c.Node?.RemoveComponentRaw(c);
    }

    // ---- callbacks -------------------------------------------------------------------------

    internal enum CallbackKind { Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Call(Component c, CallbackKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallbackKind.Awake: c.Awake(); break;
                case CallbackKind.OnEnable: c.OnEnable(); break;
                case CallbackKind.Start: c.Start(); break;
                case CallbackKind.Update: c.Update(); break;
                case CallbackKind.FixedUpdate: c.FixedUpdate(); break;
                case CallbackKind.LateUpdate: c.LateUpdate(); break;
                case CallbackKind.OnDisable: c.OnDisable(); break;
                case CallbackKind.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(e, $"{c.GetType().Name}.{kind} on {Node.DescribePath(c.Node)}");
        }
    }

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

    // ---- scenes ----------------------------------------------------------------------------

    /// <summary>Requests a scene; it replaces the current one at the end of this frame.</summary>
    public void RequestScene(string name) => _pendingScene = name;

    /// <summary>Replaces the current scene now: non-persistent roots are destroyed, the scene's
    /// nodes are created from "Scenes/NAME" and <see cref="SceneLoaded"/> is raised.
    /// Returns false (and logs) when the scene cannot be loaded; the old scene is then kept.</summary>
    public bool LoadSceneNow(string name)
    {
        var template = Resources.LoadScene(name);
        if (template == null)
        {
            Log.Error($"Scene '{name}' could not be loaded");
            return false;
        }
        var previous = ActiveSceneName;
        if (previous.Length > 0) SceneUnloaded?.Invoke(previous);
        foreach (var r in _roots.ToArray())
            if (!r._persistent && !r.IsDestroyed) DestroyNodeNow(r);
        ActiveSceneName = name;
        foreach (var rootTemplate in template.Children.ToArray())
            Node.Instantiate(rootTemplate, null, false);
        try { SceneLoaded?.Invoke(name); }
        catch (Exception e) { ReportException(e, $"scene-loaded handler of {name}"); }
        return true;
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of wall time.</summary>
    public void RunFrame(double realDelta)
    {
        var prev = _current;
        _current = this;
        try
        {
            Time.BeginFrame(realDelta);
            _inputBuffer.Clear();
            InputSource?.Drain(_inputBuffer);
            Input.BeginFrame(_inputBuffer);
            RunSystems(FramePhase.Input);
            RunStarts();

            Time.AccumulateFixed();
            var steps = 0;
            while (steps < TimeState.MaxFixedStepsPerFrame && Time.TakeFixedStep())
            {
                steps++;
                _inFixed = true;
                _fixed.Run(CallbackKind.FixedUpdate);
                RunSystems(FramePhase.FixedStep);
                _inFixed = false;
            }

            Time.LeaveFixedSteps();
            RunStarts();
            _update.Run(CallbackKind.Update);
            RunSystems(FramePhase.Tasks);
            RunSystems(FramePhase.Tweens);
            _late.Run(CallbackKind.LateUpdate);
            RunSystems(FramePhase.LateFrame);
            EndOfFrame();
            RunSystems(FramePhase.EndOfFrame);
            Prefs.FlushIfDirty();
            Time.EndFrame();
        }
        finally
        {
            _inFixed = false;
            _current = prev;
        }
    }

    void RunSystems(FramePhase phase)
    {
        var list = _phaseSystems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i].Step(this); }
            catch (Exception e) { ReportException(e, $"engine system {list[i].GetType().Name}"); }
        }
    }

    void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var c in batch)
        {
            c._startQueued = false;
            if (c._started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // started when it is enabled again
            c._started = true;
            Call(c, CallbackKind.Start);
        }
    }

    void EndOfFrame()
    {
        // Destruction requested during destruction callbacks runs in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case Node n: n._destroyQueued = false; DestroyNodeNow(n); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
        if (_pendingScene != null)
        {
            var s = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(s);
        }
    }

    /// <summary>Counts for diagnostics.</summary>
    public int UpdateCount => _update.Count;

    public int CountNodes()
    {
        var n = 0;
        foreach (var r in _roots) r.Walk(_ => n++);
        return n;
    }

    public void Dispose()
    {
        foreach (var s in _systems.Values) (s as IDisposable)?.Dispose();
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

    /// <summary>An ordered list of components with O(1) removal; holes are compacted between runs.</summary>
    sealed class UpdateList(int which)
    {
        Component?[] _items = new Component?[64];
        int _count, _holes;
        bool _running;
        public int Count => _count - _holes;

        public void Add(Component c, ref int slot)
        {
            if (slot >= 0) return;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            slot = _count;
            _items[_count++] = c;
        }

        public void Remove(ref int slot)
        {
            if (slot < 0) return;
            _items[slot] = null;
            _holes++;
            slot = -1;
        }

        public void Run(CallbackKind kind)
        {
            if (_holes > 0 && !_running) Compact();
            _running = true;
            var n = _count; // components enabled during the walk run from the next frame
            for (var i = 0; i < n; i++)
            {
                var c = _items[i];
                if (c == null) continue;
                Call(c, kind);
            }
            _running = false;
            if (_holes > 0) Compact();
        }

        void Compact()
        {
            var w = 0;
            for (var r = 0; r < _count; r++)
            {
                var c = _items[r];
                if (c == null) continue;
                _items[w] = c;
                if (which == 0) c._updateSlot = w; else if (which == 1) c._fixedSlot = w; else c._lateSlot = w;
                w++;
            }
            for (var i = w; i < _count; i++) _items[i] = null;
            _count = w;
            _holes = 0;
        }
    }
}

/// <summary>Which lifecycle methods a component type overrides (so empty ones are never called).</summary>
internal static class TypeInfoCache
{
    internal sealed record Info(bool HasUpdate, bool HasFixedUpdate, bool HasLateUpdate);
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Info> Cache = new();

    public static Info Get(Type t) => Cache.GetOrAdd(t, static type => new Info(
        Overrides(type, "Update"), Overrides(type, "FixedUpdate"), Overrides(type, "LateUpdate")));

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

/// <summary>How a world is set up by its host.</summary>
public sealed class WorldOptions
{
    /// <summary>The per-user data folder (saves, preferences, logs). Defaults to the platform's.</summary>
    public string? DataDir { get; set; }
    /// <summary>The shipped content folder (the streaming-assets folder).</summary>
    public string? ContentDir { get; set; }
    public int? Seed { get; set; }
    /// <summary>True when no window exists (tests, --headless).</summary>
    public bool Headless { get; set; } = true;
    public string Version { get; set; } = "1.0.0";
    /// <summary>Where the world's web requests go. Null: the network for a windowed game, and
    /// <see cref="WebTransport.Offline"/> for a headless world (tests), so that a test never
    /// reaches a port it did not open; a headless run or a test that wants the network says so.</summary>
    public WebTransport? Network { get; set; }
}

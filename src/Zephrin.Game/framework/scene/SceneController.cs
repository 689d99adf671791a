using System.Collections.Concurrent;
using System.Reflection;
using Zephrin.Engine;

namespace Vantor;

public interface ISceneController
{
    BaseScene? CurScene { get; }
    T? GetScene<T>() where T : BaseScene;
    void InitOnce(Node bootstrapNode);
    void LoadScene(string sceneName);
    void LoadScene(Type sceneType);
    SceneLoadOperation LoadSceneAsync(Type sceneType);
}

/// <summary>
/// Pairs every engine scene with its scene object (the <see cref="BaseScene"/> subclass whose class
/// name is the scene's name): the scene's bootstrap node creates it, the engine's scene-loaded
/// notification initialises it, and a scene switch destroys it. Also <c>GI.SceneCtrl</c>.
/// </summary>
public sealed class SceneController : ISceneController
{
    public const int TargetFrameRate = 60;
    public const string GameManagerNodeName = "GameManager";
    public const string AudioManagerNodeName = "AudioManager";
    /// <summary>The component type name of the audio service, added to the "AudioManager" node when the game has it.</summary>
    public const string AudioManagerComponentName = "AudioManager";

    static readonly ConcurrentDictionary<string, Type?> s_typesByName = new(StringComparer.Ordinal);

    readonly World _world;
    bool bFirst = true;
    Type? loadSceneType;
    BaseScene? _curScene;
    BaseScene? _initialisedScene;
    readonly List<SceneLoadOperation> _pendingLoads = new();

    SceneController(World world)
    {
        _world = world;
        world.SceneLoaded += OnSceneLoaded;
        world.SceneUnloaded += OnSceneUnloaded;
    }

    public static SceneController Instance => WorldSingleton.Get(() => new SceneController(World.Current!));

    /// <summary>The controller when it was created (the first bootstrap creates it), else null.</summary>
    public static SceneController? Existing => WorldSingleton.Peek<SceneController>();

    public BaseScene? CurScene => _curScene;

    /// <summary>How many times the bootstrap set the target frame rate (once per process).</summary>
    public int FrameRateSetCount { get; private set; }

    public T? GetScene<T>() where T : BaseScene
        => _curScene != null && _curScene.SceneName == typeof(T).Name ? _curScene as T : null;

    /// <summary>The scene bootstrap, run by the <see cref="GameLoader"/> node of every scene.</summary>
    public void InitOnce(Node bootstrapNode)
    {
        var activeName = _world.ActiveSceneName;
        Zephrin.Engine.Log.Info(string.Format("Scene初始化 : [{0}]", activeName));

        var type = loadSceneType ?? FindClass(activeName) ?? typeof(UniformScene);
        if (!typeof(BaseScene).IsAssignableFrom(type) || type.IsAbstract)
            throw new VantorFrameworkException("没找到对应的场景类");

        var scene = (BaseScene)Activator.CreateInstance(type)!;
        _curScene = scene;
        loadSceneType = null;
        scene.Init_OnSceneLoaded();

        if (bFirst)
        {
            bFirst = false;
            VantorFrameworkLog.SetLogHelper(new DefaultLogHelper());
            CreateGameManager();
            CreateAudioManager();
            _world.Application.TargetFrameRate = TargetFrameRate;
            FrameRateSetCount++;
        }

        if (bootstrapNode != null) Node.Destroy(bootstrapNode);
    }

    static void CreateGameManager()
    {
        var node = new Node(GameManagerNodeName);
        node.RectTransform.Position = System.Numerics.Vector3.Zero;
        node.AddComponent<GameManager>();
    }

    static void CreateAudioManager()
    {
        var node = new Node(AudioManagerNodeName);
        Node.DontDestroyOnLoad(node);
        // the audio service is a component registered under this name; it persists itself
        var audio = ComponentRegistry.Find(AudioManagerComponentName);
        if (audio != null) node.AddComponent(audio);
    }

    void OnSceneLoaded(string sceneName)
    {
        _world.Resources.UnloadUnused();
        var scene = _curScene;
        if (scene != null && !scene.IsDestroyed && !ReferenceEquals(scene, _initialisedScene))
        {
            _initialisedScene = scene;
            scene.Init();
        }
        foreach (var op in _pendingLoads.ToArray())
            if (op.SceneName == sceneName) { op.Complete(); _pendingLoads.Remove(op); }
    }

    static void OnSceneUnloaded(string sceneName) { }

    public void LoadScene(Type sceneType) => LoadScene(sceneType, sceneType.Name);

    public void LoadScene(string sceneName)
    {
        var type = FindClass(sceneName) ?? typeof(UniformScene);
        LoadScene(type, sceneName);
    }

    void LoadScene(Type sceneType, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneType);
        loadSceneType = sceneType;
        _curScene?.Destroy();
        _world.RequestScene(sceneName);
    }

    /// <summary>The same switch; the returned operation is done once the new scene is loaded.</summary>
    public SceneLoadOperation LoadSceneAsync(Type sceneType)
    {
        var op = new SceneLoadOperation(sceneType.Name);
        _pendingLoads.Add(op);
        LoadScene(sceneType);
        return op;
    }

    /// <summary>The class whose name is <paramref name="name"/> in the game's assemblies, or null.
    /// A scene class wins over other classes of the same name.</summary>
    internal static Type? FindClass(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return s_typesByName.GetOrAdd(name, static n =>
        {
            Type? other = null;
            var game = typeof(BaseScene).Assembly;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm != game && !asm.GetReferencedAssemblies().Any(r => r.Name == game.GetName().Name)) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (!t.IsClass || t.Name != n) continue;
                    if (typeof(BaseScene).IsAssignableFrom(t)) return t;
                    other ??= t;
                }
            }
            return other;
        });
    }
}

/// <summary>An asynchronous scene switch; done once the engine has loaded the scene.</summary>
public sealed class SceneLoadOperation : IWaitable
{
    internal SceneLoadOperation(string sceneName) { SceneName = sceneName; }
    public string SceneName { get; }
    public bool IsDone { get; private set; }
    public event Action? Completed;
    internal void Complete() { IsDone = true; Completed?.Invoke(); }
}

/// <summary>The bootstrap component of every scene: creates the scene object and then removes its node.</summary>
public sealed class GameLoader : Component
{
    protected override void Awake() => SceneController.Instance.InitOnce(Node);
}

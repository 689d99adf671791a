using Zephrin.Engine;

namespace Vantor;

/// <summary>
/// Where the game's process-wide singletons keep their instance.
///
/// The game reaches its managers through static accessors (<c>SceneController.Instance</c>,
/// <c>TimerManager.Instance</c>, <c>GI.*</c> …). Those accessors do not hold the instance in a
/// static field: they ask the current <see cref="World"/> for it, so every world — one per
/// running game, and one per test through <c>new HeadlessHost()</c> — starts with fresh
/// managers and nothing leaks from one test into the next. Follow the same pattern for every
/// new manager:
/// <code>
/// public static MyMgr Instance => WorldSingleton.Get(() => new MyMgr());
/// </code>
/// and use <see cref="Peek{T}"/> where "not created yet" must stay observable. There is no
/// process-wide fallback: outside a world <see cref="Get{T}"/> throws, so code that runs without
/// a game (a tool, a test) opens a world first.
/// </summary>
public static class WorldSingleton
{
    /// <summary>The current world's instance, created with <paramref name="create"/> on first use.</summary>
    public static T Get<T>(Func<T> create) where T : class
    {
        var world = World.Current ?? throw NoWorld(typeof(T));
        return (T)world.GetOrCreateService(typeof(T), create);
    }

    // a private holder class is named after the manager it belongs to
    static string Owner(Type t) => t.IsNested && t.DeclaringType is { } d ? d.Name : t.Name;

    /// <summary>The current world's instance, or null when it was not created (or there is no world).</summary>
    public static T? Peek<T>() where T : class => World.Current?.TryService<T>();

    /// <summary>Replaces (or, with null, forgets) the current world's instance. Installing one
    /// outside a world throws (nobody would ever see it); forgetting one there does nothing.</summary>
    public static void Set<T>(T? value) where T : class
    {
        var world = World.Current;
        if (world == null)
        {
            if (value != null) throw NoWorld(typeof(T));
            return;
        }
        world.SetService(value);
    }

    static InvalidOperationException NoWorld(Type t) => new($"{Owner(t)} needs a running game world on this thread");
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Zephrin.Engine;

/// <summary>Component types that templates may name, by class name (or full name).</summary>
public static class ComponentRegistry
{
    static readonly ConcurrentDictionary<string, Type> Types = new(StringComparer.Ordinal);
    // an assembly registered by one thread while another asks for it too: the second waits until
    // all of its types are in (start-up registers the game's assembly ahead on a worker)
    static readonly ConcurrentDictionary<Assembly, Lazy<bool>> Assemblies = new();

    static ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Lets templates name <paramref name="type"/> by <paramref name="name"/> (default:
    /// its class name) and by its full name; a later registration of the same name wins. Throws for
    /// a type that is not a concrete component.</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type} is not a concrete component");
        Types[name ?? type.Name] = type;
        if (type.FullName != null) Types[type.FullName] = type;
    }

    /// <summary><see cref="Register(Type, string?)"/> for <typeparamref name="T"/>.</summary>
    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    /// <summary>Registers every concrete component type of an assembly under its class name (once;
    /// a call while another thread registers it returns when that registration is complete).</summary>
    public static void RegisterAssembly(Assembly assembly) =>
        _ = Assemblies.GetOrAdd(assembly, static a => new Lazy<bool>(() => { RegisterTypes(a); return true; }, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    static void RegisterTypes(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var t in types)
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
                Register(t);
    }

    /// <summary>The component type registered under <paramref name="name"/> (class or full name,
    /// case-sensitive), or null.</summary>
    public static Type? Find(string name) => Types.TryGetValue(name, out var t) ? t : null;
}

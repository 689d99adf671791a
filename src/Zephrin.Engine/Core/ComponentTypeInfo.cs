using System.Reflection;

namespace Zephrin.Engine;

/// <summary>Which per-frame methods a component type overrides (so empty ones are never
/// called) and its <see cref="UpdateOrderAttribute"/> order, looked up once per type.</summary>
internal static class TypeInfoCache
{
    internal sealed record Info(bool HasUpdate, bool HasFixedUpdate, bool HasLateUpdate, int UpdateOrder);
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Info> Cache = new();

    public static Info Get(Type t) => Cache.GetOrAdd(t, static type => new Info(
        Overrides(type, "Update"), Overrides(type, "FixedUpdate"), Overrides(type, "LateUpdate"),
        type.GetCustomAttribute<UpdateOrderAttribute>(inherit: true)?.Order ?? 0));

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}

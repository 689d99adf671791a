namespace Zephrin.Engine;

/// <summary>A world's services: one object per type, created on first use or set by the host,
/// so that a new world starts clean.</summary>
internal sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();

    public T Get<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var o)) return (T)o;
        var t = new T();
        _services[typeof(T)] = t;
        return t;
    }

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var o) ? (T)o : null;

    public void Set<T>(T? value) where T : class
    {
        if (value == null) _services.Remove(typeof(T));
        else _services[typeof(T)] = value;
    }

    public object GetOrCreate(Type t, Func<object> create)
    {
        if (!_services.TryGetValue(t, out var o)) { o = create(); _services[t] = o; }
        return o;
    }
}

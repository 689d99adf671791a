namespace Vantor;

public interface IObjectPool<T>
{
    T Acquire();
    void Release(T item);
}

/// <summary>A pool of plain objects: the most recently released item is handed out first;
/// beyond <see cref="maxCacheSize"/> idle items a released item is disposed of.</summary>
public sealed class ObjectPool<T> : IObjectPool<T> where T : class, new()
{
    public const int DefaultMaxCacheSize = 1024;

    readonly Stack<T> _idle = new();
    public readonly int maxCacheSize;

    public ObjectPool(int maxCacheSize = DefaultMaxCacheSize) { this.maxCacheSize = maxCacheSize; }

    public int IdleCount => _idle.Count;

    public T Acquire() => _idle.Count > 0 ? _idle.Pop() : new T();

    public void Release(T item)
    {
        if (item == null) return;
        if (_idle.Count < maxCacheSize) _idle.Push(item);
        else (item as IDisposable)?.Dispose();
    }
}

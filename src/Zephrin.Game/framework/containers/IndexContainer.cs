using System.Collections;

namespace Vantor;

public interface IIndexContainer<T> : IEnumerable<T> where T : class
{
    void Add(T item);
    void Remove(T item);
}

/// <summary>
/// A slot container: every item keeps its own slot number, so removal needs no search, and a
/// freed slot is reused (the most recently freed first) instead of compacting the array. A walk
/// reads the live array at each step, so items added or removed during the walk are seen.
/// </summary>
public abstract class IndexContainer<T> : IIndexContainer<T> where T : class
{
    public const int DefaultCapacity = 64;

    protected int m_curCapacity;
    protected T?[] m_array;
    protected Stack<int> m_stack;
    protected int m_count;

    protected IndexContainer(int capacity = DefaultCapacity)
    {
        if (capacity < 1) capacity = 1;
        m_curCapacity = capacity;
        m_array = new T?[capacity];
        m_stack = new Stack<int>(capacity);
        for (var i = capacity - 1; i >= 0; i--) m_stack.Push(i);
    }

    /// <summary>Where the item stores its slot number.</summary>
    protected abstract void SetInnerIndex(T item, int index);
    protected abstract int GetInnerIndex(T item);

    public int Count => m_count;
    public int Capacity => m_curCapacity;

    public void Add(T item)
    {
        if (m_stack.Count == 0) Expand();
        var index = m_stack.Pop();
        m_array[index] = item;
        SetInnerIndex(item, index);
        m_count++;
    }

    public void Remove(T item)
    {
        var index = GetInnerIndex(item);
        if (index < 0 || index >= m_curCapacity || !ReferenceEquals(m_array[index], item)) return;
        m_array[index] = null;
        m_stack.Push(index);
        m_count--;
    }

    void Expand()
    {
        var newCapacity = m_curCapacity * 2;
        VantorFrameworkLog.Info("{0} Expand, Now Capacity : {1}", GetType().Name, newCapacity);
        var array = new T?[newCapacity];
        Array.Copy(m_array, array, m_curCapacity);
        for (var i = newCapacity - 1; i >= m_curCapacity; i--) m_stack.Push(i);
        m_array = array;
        m_curCapacity = newCapacity;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the slots in ascending order, skipping empty ones, reading the current array.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        readonly IndexContainer<T> _owner;
        int _index;
        T? _current;

        internal Enumerator(IndexContainer<T> owner) { _owner = owner; _index = -1; _current = null; }

        public readonly T Current => _current!;
        readonly object IEnumerator.Current => _current!;

        public bool MoveNext()
        {
            while (++_index < _owner.m_curCapacity)
            {
                var item = _owner.m_array[_index];
                if (item != null) { _current = item; return true; }
            }
            _current = null;
            return false;
        }

        public void Reset() { _index = -1; _current = null; }
        public readonly void Dispose() { }
    }
}

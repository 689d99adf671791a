namespace Vantor;

/// <summary>A one-to-many map from a category to a list of values.</summary>
public sealed class SameTypeDic<T, K> where T : notnull
{
    readonly Dictionary<T, List<K>> _map = new();

    public void Add(T category, K value)
    {
        if (!_map.TryGetValue(category, out var list)) _map[category] = list = new List<K>();
        list.Add(value);
    }

    public void Clear() => _map.Clear();

    /// <summary>Removes every element equal to the value from every category.</summary>
    public void Remove(K value)
    {
        var eq = EqualityComparer<K>.Default;
        foreach (var list in _map.Values) list.RemoveAll(v => eq.Equals(v, value));
    }

    public void Remove(T category, K value)
    {
        if (!_map.TryGetValue(category, out var list))
        {
            Zephrin.Engine.Log.Warning("没有该分类");
            return;
        }
        var eq = EqualityComparer<K>.Default;
        list.RemoveAll(v => eq.Equals(v, value));
    }

    public Dictionary<T, List<K>> GetKeyValue() => _map;

    public List<K>? GetKeyValue(T category) => _map.TryGetValue(category, out var list) ? list : null;
}

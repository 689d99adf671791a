/*
 * Filters a list in two stages: item filters judge entries one by one, then list filters, each fed
 * the previous one's result, may drop, reorder or replace what is left.
 */
namespace Vantor;

public interface IFilter<T>
{
    bool Accept(T item);
}

public interface ICollectionFilter<TList>
{
    TList Get(TList list);
}

public interface IGroupFilter<T>
{
    void AddFilter(IFilter<T> filter);
    void AddColletionFilter(ICollectionFilter<List<T>> filter);
    List<T> Get(List<T> list);
}

/// <summary>Keeps the items every item filter accepts, then passes the result through the list
/// filters in order, stopping as soon as the list is empty.</summary>
public sealed class GroupFilter<T> : IGroupFilter<T>
{
    readonly List<IFilter<T>> _filters = new();
    readonly List<ICollectionFilter<List<T>>> _collectionFilters = new();

    public void AddFilter(IFilter<T> filter) { if (filter != null) _filters.Add(filter); }
    public void AddColletionFilter(ICollectionFilter<List<T>> filter) { if (filter != null) _collectionFilters.Add(filter); }

    public List<T> Get(List<T> list)
    {
        // Survivors go into a new list, so this method leaves the caller's list unchanged; a null
        // input gives an empty result.
        var result = new List<T>();
        if (list == null) return result;
        foreach (var item in list)
        {
            var accepted = true;
            foreach (var f in _filters)
                if (!f.Accept(item)) { accepted = false; break; }
            if (accepted) result.Add(item);
        }
        foreach (var cf in _collectionFilters)
        {
            if (result.Count == 0) break;
            // A null from a list filter counts as an empty list, so the check above ends the loop
            // on the next turn.
            result = cf.Get(result) ?? new List<T>();
        }
        return result;
    }
}

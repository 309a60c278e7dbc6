namespace Packages.TimeManagement;

/// <summary>
/// Registered objects of one kind, grouped by their hash code. Keys keep the order in which they were
/// first added and are never removed, so the dispatch order is stable while objects come and go.
/// </summary>
internal sealed class KeyedUpdatables<T> where T : class
{
    readonly Dictionary<int, List<T>> byKey = new();
    readonly List<int> keys = new();
    // PERF: the lists in key order, so a dispatch indexes them instead of looking each key up.
    readonly List<List<T>> lists = new();

    public IReadOnlyList<int> Keys => keys;
    public List<List<T>> Lists => lists;

    public void Add(T item)
    {
        int key = item.GetHashCode();
        if (byKey.TryGetValue(key, out var list))
        {
            if (!list.Contains(item)) list.Add(item);
            return;
        }
        list = new List<T> { item };
        byKey[key] = list;
        keys.Add(key);
        lists.Add(list);
    }

    public void Remove(T item)
    {
        if (byKey.TryGetValue(item.GetHashCode(), out var list)) list.Remove(item);
    }

    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < lists.Count; i++) n += lists[i].Count;
            return n;
        }
    }
}

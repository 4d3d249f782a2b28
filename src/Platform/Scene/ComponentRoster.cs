using Platform.Scene;

namespace Platform.Scene;

/// <summary>
/// The engine components a subsystem advances, kept in creation order so every run visits them the same way.
/// Iteration goes over a snapshot, so components may come and go while the subsystem runs.
/// </summary>
internal sealed class ComponentRoster<T>
    where T : Component
{
    private readonly List<T> _items = new();
    private T[] _snapshot = [];
    private bool _changed;

    public int Count => _items.Count;

    public void Add(T item)
    {
        var index = Search(item.InstanceId);
        if (index < 0)
        {
            _items.Insert(~index, item);
            _changed = true;
        }
    }

    public void Remove(T item)
    {
        var index = Search(item.InstanceId);
        if (index >= 0)
        {
            _items.RemoveAt(index);
            _changed = true;
        }
    }

    public bool Contains(T item) => Search(item.InstanceId) >= 0;

    /// <summary>The members as of now; the array is reused until the roster changes.</summary>
    public T[] Snapshot()
    {
        if (_changed)
        {
            _snapshot = _items.ToArray();
            _changed = false;
        }

        return _snapshot;
    }

    private int Search(int id)
    {
        int lo = 0, hi = _items.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var midId = _items[mid].InstanceId;
            if (midId == id)
            {
                return mid;
            }

            if (midId < id)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return ~lo;
    }
}

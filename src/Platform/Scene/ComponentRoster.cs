using Platform.Scene;

namespace Platform.Scene;

/// <summary>
/// The engine components a subsystem advances, kept in creation order (or in the order of a key the subsystem
/// gives, which must not change while a component is in the roster) so every run visits them the same way.
/// Iteration goes over a snapshot, so components may come and go while the subsystem runs.
/// </summary>
internal sealed class ComponentRoster<T>
    where T : Component
{
    private static readonly Func<T, long> ByInstance = static c => c.InstanceId;

    private readonly List<T> _items = new();
    private readonly Func<T, long> _key;
    private T[] _snapshot = [];
    private bool _changed;

    // The subsystem's own pass buffer, refilled in place when the roster changed: a pooled effect or
    // sound coming and going allocates nothing. A pass begun inside a pass gets a copy of its own.
    private T[] _pass = [];
    private int _passCount;
    private bool _passChanged;
    private int _passDepth;

    public ComponentRoster(Func<T, long>? key = null) => _key = key ?? ByInstance;

    public int Count => _items.Count;

    public void Add(T item)
    {
        var index = Search(_key(item));
        if (index < 0)
        {
            _items.Insert(~index, item);
            _changed = true;
            _passChanged = true;
        }
    }

    public void Remove(T item)
    {
        var index = Search(_key(item));
        if (index >= 0)
        {
            _items.RemoveAt(index);
            _changed = true;
            _passChanged = true;
        }
    }

    public bool Contains(T item) => Search(_key(item)) >= 0;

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

    /// <summary>The members as of now, for one pass of the subsystem; end it with <see cref="EndPass"/>.</summary>
    public ReadOnlySpan<T> BeginPass()
    {
        if (_passDepth++ > 0)
        {
            return _items.ToArray();
        }

        if (_passChanged)
        {
            var count = _items.Count;
            if (_pass.Length < count)
            {
                _pass = new T[Math.Max(count, _pass.Length * 2)];
            }
            else if (_passCount > count)
            {
                // No stale reference keeps a removed component alive.
                Array.Clear(_pass, count, _passCount - count);
            }

            _items.CopyTo(_pass);
            _passCount = count;
            _passChanged = false;
        }

        return _pass.AsSpan(0, _passCount);
    }

    public void EndPass() => _passDepth--;

    private int Search(long id)
    {
        int lo = 0, hi = _items.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var midId = _key(_items[mid]);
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

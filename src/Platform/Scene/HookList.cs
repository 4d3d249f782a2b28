/*
 * Keeps behaviours in a gap-free array ordered by InstanceId. Add and Remove both find their slot
 * by binary search, then shift the tail, so ids must not change while listed.
 */
namespace Platform.Scene;

/// <summary>Behaviours sorted by creation id, kept in a plain array the frame loops walk directly.</summary>
internal sealed class HookList
{
    private Behaviour[] _items = new Behaviour[16];

    public int Count { get; private set; }

    /// <summary>The backing array; only the first <see cref="Count"/> entries count.</summary>
    public Behaviour[] Items => _items;

    public void Add(Behaviour b)
    {
        var index = Search(b.InstanceId);
        if (index >= 0)
        {
            return;
        }

        index = ~index;
        if (Count == _items.Length)
        {
            // Growth replaces the array, so one fetched earlier from Items no longer sees changes.
            Array.Resize(ref _items, _items.Length * 2);
        }

        Array.Copy(_items, index, _items, index + 1, Count - index);
        _items[index] = b;
        Count++;
    }

    public void Remove(Behaviour b)
    {
        var index = Search(b.InstanceId);
        if (index < 0)
        {
            return;
        }

        Count--;
        Array.Copy(_items, index + 1, _items, index, Count - index);
        // Clears the vacated last slot so the array doesn't keep the removed behaviour alive.
        _items[Count] = null!;
    }

    public Behaviour[] ToArray() => _items.AsSpan(0, Count).ToArray();

    private int Search(int id)
    {
        int lo = 0, hi = Count - 1;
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

        // A miss returns the complement of the insertion index, negative even for index 0. With
        // ids 3, 7, 9, searching 8 ends at lo = 2 and returns -3, which Add flips back to 2.
        return ~lo;
    }
}

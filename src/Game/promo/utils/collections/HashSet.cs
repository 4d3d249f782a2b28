/*
 * Keeps its members as the keys of a dictionary, so adds and membership tests are hash lookups
 * under the element type's default equality.
 */
namespace Game.g.utils.collections;

/// <summary>A set on a map: every key holds the one fill object of its element type.</summary>
public class HashSet<T>
    where T : notnull
{
    private static readonly object FillObject = new();

    private readonly Dictionary<T, object> dictionary;

    public HashSet()
    {
        dictionary = new Dictionary<T, object>();
    }

    public HashSet(int capacity)
    {
        dictionary = new Dictionary<T, object>(capacity);
    }

    public int Count => dictionary.Count;

    public bool Contains(T t) => dictionary.TryGetValue(t, out var fill) && ReferenceEquals(fill, FillObject);

    public bool Add(T t)
    {
        // An equal member already held stays in place, and a null throws here.
        if (Contains(t))
        {
            return false;
        }

        dictionary[t] = FillObject;
        return true;
    }

    public void Clear() => dictionary.Clear();

    /// <summary>
    /// A live, read-only view, not a copy: later adds show in it, and adding a new member while
    /// enumerating it makes the enumeration throw.
    /// </summary>
    public ICollection<T> Values() => dictionary.Keys;
}

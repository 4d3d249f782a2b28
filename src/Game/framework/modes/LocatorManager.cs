using Platform.Scene;

namespace Game;

/// <summary>
/// Anchor points by key: scene objects named "Locator_" + key, with a random pick among several of one
/// key. The table comes with the scene when its builder stored one, and is rebuilt whenever a lookup
/// meets a missing key or a destroyed anchor.
/// </summary>
public class LocatorManager : Behaviour
{
    public const string LOCATOR_PREFIX = "Locator_";

    /// <summary>The table as stored with the scene.</summary>
    public List<Entry>? m_SavedDictionary;

    private Dictionary<string, List<SceneObject>>? m_LocatorDatabase;

    public sealed class Entry
    {
        public string Key = string.Empty;
        public List<SceneObject> Data = new();
    }

    /// <summary>One anchor of the key, picked at random; null when no active object carries it.</summary>
    public SceneObject? GetLocator(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var rebuilt = false;
        while (true)
        {
            if (m_LocatorDatabase is null || !HasAnchors(key))
            {
                if (rebuilt)
                {
                    return null;
                }

                PopulateLocatorArrays();
                rebuilt = true;

                // A key whose list is empty counts as absent: there is nothing to pick from.
                if (!HasAnchors(key))
                {
                    return null;
                }
            }

            var list = m_LocatorDatabase![key];
            var pick = list[World.Random.Range(0, list.Count)];
            if (pick.IsAlive())
            {
                return pick;
            }

            // A destroyed anchor: look again over a fresh table (it holds live objects only).
            PopulateLocatorArrays();
            rebuilt = true;
        }
    }

    /// <summary>The table's own list for the key; an empty one is stored for a key nothing carries.</summary>
    public List<SceneObject> GetLocatorList(string key, bool createNew)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_LocatorDatabase is null)
        {
            PopulateLocatorArrays();
        }

        if (!m_LocatorDatabase!.TryGetValue(key, out var list))
        {
            if (!createNew)
            {
                PopulateLocatorArrays();
                return GetLocatorList(key, true);
            }

            list = new List<SceneObject>();
            m_LocatorDatabase[key] = list;
            return list;
        }

        if (list.Count > 0 && !list[0].IsAlive())
        {
            PopulateLocatorArrays();
            return GetLocatorList(key, true);
        }

        return list;
    }

    /// <summary>The table is built and holds the key; never builds it.</summary>
    public bool Exists(string key) => m_LocatorDatabase is not null && m_LocatorDatabase.ContainsKey(key);

    /// <summary>Files the object under its name without "Locator_".</summary>
    public void AddLocator(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.Name.StartsWith(LOCATOR_PREFIX, StringComparison.Ordinal))
        {
            throw new ArgumentException($"LocatorManager: '{obj.Name}' is no anchor; anchor names begin with \"{LOCATOR_PREFIX}\".", nameof(obj));
        }

        m_LocatorDatabase ??= new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
        var key = obj.Name[LOCATOR_PREFIX.Length..];
        if (!m_LocatorDatabase.TryGetValue(key, out var list))
        {
            list = new List<SceneObject>();
            m_LocatorDatabase[key] = list;
        }

        list.Add(obj);
    }

    // The scene walked root by root into one kept list.
    private readonly List<Transform> _walk = new();

    /// <summary>
    /// Every active anchor of the scene, in the order the scene search lists them. The table's lists are
    /// refilled in place (a key that lost its anchors keeps an empty list, which counts as absent): a
    /// rebuild comes with every lookup of a missing key, as each camera move seeks the bounds a level
    /// lacks, and making the whole scene's arrays each time cost 170 KB.
    /// </summary>
    public void PopulateLocatorArrays()
    {
        var table = m_LocatorDatabase ??= new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
        foreach (var list in table.Values)
        {
            list.Clear();
        }

        var byKey = table.GetAlternateLookup<ReadOnlySpan<char>>();
        var roots = World.Current.Roots;
        for (var r = 0; r < roots.Count; r++)
        {
            _walk.Clear();
            roots[r].GetComponentsInChildren(_walk);
            foreach (var t in _walk)
            {
                var obj = t.SceneObject;
                if (!obj.Name.StartsWith(LOCATOR_PREFIX, StringComparison.Ordinal))
                {
                    continue;
                }

                var key = obj.Name.AsSpan(LOCATOR_PREFIX.Length);
                if (!byKey.TryGetValue(key, out var list))
                {
                    list = new List<SceneObject>();
                    table[key.ToString()] = list;
                }

                list.Add(obj);
            }
        }

        _walk.Clear();
    }

    /// <summary>The scene builder's step: stores the table with the scene, as the editor does; it is taken up when the manager starts.</summary>
    public void StoreLocatorTable()
    {
        PopulateLocatorArrays();
        m_SavedDictionary = m_LocatorDatabase!.Select(kv => new Entry { Key = kv.Key, Data = new List<SceneObject>(kv.Value) }).ToList();
        m_LocatorDatabase = null;
    }

    protected override void OnStart()
    {
        if (m_SavedDictionary is null)
        {
            return;
        }

        m_LocatorDatabase = new Dictionary<string, List<SceneObject>>(StringComparer.Ordinal);
        foreach (var entry in m_SavedDictionary)
        {
            m_LocatorDatabase[entry.Key] = entry.Data;
        }

        m_SavedDictionary = null;
    }

    protected override void OnDestroy()
    {
        m_LocatorDatabase?.Clear();
        m_LocatorDatabase = null;
        m_SavedDictionary?.Clear();
        m_SavedDictionary = null;
    }

    private bool HasAnchors(string key) => m_LocatorDatabase!.TryGetValue(key, out var list) && list.Count > 0;
}

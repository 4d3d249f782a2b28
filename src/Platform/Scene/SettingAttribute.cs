namespace Platform.Scene;

/// <summary>
/// Marks a non-public field as a setting: cloning copies it like a public field.
/// Public fields are settings unless marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SettingAttribute : Attribute
{
}

/// <summary>Lets a component finish its own copy after cloning copied and remapped its settings.</summary>
public interface ICloneAware
{
    /// <summary>Called on the clone before any of its hooks run.</summary>
    void OnCloned(Component original, CloneContext context);
}

/// <summary>The mapping from originals to clones of one Instantiate call.</summary>
public sealed class CloneContext
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new();

    internal void Add(EngineObject original, EngineObject clone) => _map[original] = clone;

    internal bool TryGet(EngineObject original, out EngineObject? clone) => _map.TryGetValue(original, out clone);

    /// <summary>The clone of an object inside the cloned subtree, or the object itself when it lies outside.</summary>
    public T? Remap<T>(T? obj)
        where T : EngineObject
    {
        if (obj is null)
        {
            return null;
        }

        return _map.TryGetValue(obj, out var clone) ? (T)clone : obj;
    }
}

using Platform.Scene;

namespace Game;

/// <summary>
/// The find-or-create and get-or-add steps the game's manager singletons share. Each manager keeps its
/// own static fields (cleared by its registered reset) and forwards its designed members here: a
/// manager that makes itself on first use goes through <see cref="Instance{T}(ref T, Func{SceneObject})"/>,
/// one that only looks for what a scene placed goes through <see cref="Find{T}"/>.
/// </summary>
internal static class Singleton
{
    /// <summary>The active object of that name, or a new one.</summary>
    public static SceneObject FindOrCreate(string objectName)
    {
        var found = SceneObject.Find(objectName);
        return found.IsAlive() ? found : new SceneObject(objectName);
    }

    /// <summary>The object's own component of that type, added when it has none.</summary>
    public static T GetOrAdd<T>(SceneObject host)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(host);
        var own = host.GetComponent<T>();
        return own.IsAlive() ? own : host.AddComponent<T>();
    }

    /// <summary>The object's own live component of that type; null for none and for no object.</summary>
    public static T? Own<T>(SceneObject? host)
        where T : Component
    {
        if (!host.IsAlive())
        {
            return null;
        }

        var own = host.GetComponent<T>();
        return own.IsAlive() ? own : null;
    }

    /// <summary>The object in the field while it lives; else found by name or made (and kept across scene changes when asked).</summary>
    public static SceneObject Obj(ref SceneObject? obj, string objectName, bool keepAcrossScenes = false)
    {
        if (!obj.IsAlive())
        {
            obj = FindOrCreate(objectName);
            if (keepAcrossScenes)
            {
                obj.KeepAcrossSceneChanges = true;
            }
        }

        return obj;
    }

    /// <summary>The component in the field while it lives; else the host's own, added when missing. The host is asked for only then.</summary>
    public static T Instance<T>(ref T? instance, Func<SceneObject> host)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!instance.IsAlive())
        {
            instance = GetOrAdd<T>(host());
        }

        return instance;
    }

    /// <summary>The object in the field while it lives; else found by name or made, and put under the parent.</summary>
    public static SceneObject Obj(ref SceneObject? obj, string objectName, Func<SceneObject> parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (!obj.IsAlive())
        {
            obj = FindOrCreate(objectName);
            obj.Transform.SetParent(parent().Transform);
        }

        return obj;
    }

    /// <summary>The component in the field while it lives; else the one found (a placed one wins); else the host's own, added when missing.</summary>
    public static T Instance<T>(ref T? instance, Func<T?> find, Func<SceneObject> host)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(find);
        ArgumentNullException.ThrowIfNull(host);
        if (!instance.IsAlive())
        {
            var found = find();
            instance = found.IsAlive() ? found : GetOrAdd<T>(host());
        }

        return instance;
    }

    /// <summary>The component in the field while it lives; else the host's own, added when missing; null while there is no host.</summary>
    public static T? OnHost<T>(ref T? instance, Func<SceneObject?> host)
        where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!instance.IsAlive())
        {
            var o = host();
            instance = o.IsAlive() ? GetOrAdd<T>(o) : null;
        }

        return instance;
    }

    /// <summary>Find-only: the object in the field while it lives; else what the finder gives, kept; null while it finds none.</summary>
    public static T? Find<T>(ref T? instance, Func<T?> find)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(find);
        if (!instance.IsAlive())
        {
            instance = find();
        }

        return instance.IsAlive() ? instance : null;
    }
}

using Platform.Scene;

namespace Game;

/// <summary>
/// The find-or-create and get-or-add steps the game's manager singletons share. Each manager keeps its
/// own static fields (cleared by its registered reset) and forwards its designed members here.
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
}

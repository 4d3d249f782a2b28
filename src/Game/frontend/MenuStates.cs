using System.Collections;
using Platform.Scene;

namespace Game;

/// <summary>What the in-game menu states share: their singleton object under the state manager and their screen scene.</summary>
internal static class MenuStates
{
    /// <summary>The state's component on its object (found by name or made, under the state manager's object).</summary>
    public static T Instance<T>(ref T? instance, ref SceneObject? obj, string objectName)
        where T : GameState, new()
    {
        if (instance.IsAlive())
        {
            return instance;
        }

        if (!obj.IsAlive())
        {
            obj = Singleton.FindOrCreate(objectName);
            obj.Transform.SetParent(GameStateManager.Obj.Transform);
        }

        instance = Singleton.GetOrAdd<T>(obj);
        return instance;
    }

    /// <summary>The screen root once found by name; null while there is none.</summary>
    public static SceneObject? Screen(ref SceneObject? screen, string screenName)
    {
        if (!screen.IsAlive())
        {
            screen = SceneObject.Find(screenName);
        }

        return screen;
    }

    /// <summary>Loads the screen scene by name when its root is missing and waits for it; ends at once when it is there.</summary>
    public static IEnumerator LoadScreen(SceneObject? screen, string screenName, LoadFromScene.OnLoad onLoad)
    {
        if (screen.IsAlive())
        {
            onLoad(screen);
            yield break;
        }

        yield return LoadFromScene.Request(screenName, screenName, onLoad, false, true);
    }

    public static void DestroyScreen(ref SceneObject? screen)
    {
        if (screen.IsAlive())
        {
            EngineObject.Destroy(screen);
        }

        screen = null;
    }
}

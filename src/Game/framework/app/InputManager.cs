using Platform.Canvas;
using Platform.Input;
using Platform.Scene;

namespace Game;

/// <summary>
/// The touch gate: every touch query of the game goes through it, and it answers with no touches while
/// any part of the game holds a disable request. Requests are counted and come in matched pairs.
/// </summary>
public sealed class InputManager : Behaviour
{
    public const string OBJECT_NAME = "InputManager";

    private static InputManager? instance;
    private static SceneObject? obj;

    static InputManager()
    {
        ResetStatics();
        GameStatics.RegisterReset(ResetStatics);
    }

    /// <summary>
    /// Setting false is a disable request (touch off at once); setting true is an enable request, and
    /// touch comes back only when no disable request is left.
    /// </summary>
    public static bool isTouchEnabled
    {
        get => touchEnabled;
        set
        {
            if (!value)
            {
                touchDisableRefCount++;
                touchEnabled = false;
                return;
            }

            if (touchDisableRefCount <= 0)
            {
                // An enable nobody asked for must not cancel a later holder's disable in advance.
                Engine.Log.Warning("InputManager: a touch enable request without a matching disable request was ignored");
                touchDisableRefCount = 0;
                touchEnabled = true;
                return;
            }

            touchDisableRefCount--;
            if (touchDisableRefCount <= 0)
            {
                touchEnabled = true;
            }
        }
    }

    public static bool touchEnabled { get; private set; }

    /// <summary>Disable requests still held.</summary>
    public static int touchDisableRefCount { get; private set; }

    public static InputManager Instance => Singleton.Instance(ref instance, static () => Obj);

    public static SceneObject Obj => Singleton.Obj(ref obj, OBJECT_NAME, keepAcrossScenes: true);

    public static int touchCount() => touchEnabled ? Touches().Count : 0;

    /// <summary>The platform's touch with that index while touch is on, else the all-zero record.</summary>
    public static Touch getTouch(int index) => touchEnabled ? Touches()[index] : default;

    /// <summary>The platform's touches while touch is on, else none (an empty array).</summary>
    public static Touch[] getTouches() => touchEnabled ? Touches().ToArray() : [];

    // The overlay canvas sits above the game's UI: touches it took never reach the game.
    private static IReadOnlyList<Touch> Touches()
    {
        var world = Engine.World;
        return CanvasSystem.Of(world)?.PassedTouches(world) ?? Engine.Input.Touches;
    }

    private static void ResetStatics()
    {
        touchEnabled = true;
        touchDisableRefCount = 0;
        instance = null;
        obj = null;
    }
}

using Platform.Device;
using Platform.Maths;
using Platform.Scene;

namespace Platform.Input;

/// <summary>This frame's input of the current world (its <see cref="InputState"/> service).</summary>
public static class PlayerInput
{
    public static InputState State => World.Current.RequireService<InputState>();

    public static int TouchCount => State.TouchCount;

    /// <summary>Touches in the order their fingers went down.</summary>
    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);

    public static bool GetKey(KeyCode key) => State.GetKey(key);

    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);

    public static bool AnyKey => State.AnyKey;

    public static bool AnyKeyDown => State.AnyKeyDown;

    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);

    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    /// <summary>Pixels from the bottom-left corner.</summary>
    public static Vector2 MousePosition => State.MousePosition;

    public static Vector3 Acceleration => State.Acceleration;

    /// <summary>How the device is held (the screen layout is <see cref="CurrentDevice.Orientation"/>).</summary>
    public static DeviceOrientation DeviceOrientation => State.DeviceOrientation;
}

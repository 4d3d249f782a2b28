/*
 * Forwards every read straight to the platform's static entry points and caches nothing, so a
 * reference kept by a caller can outlast the world it came from.
 */
using Platform.Device;
using Platform.Hosting;
using Platform.Input;
using Platform.Net;
using Platform.Scene;
using Platform.Storage;

namespace Game;

/// <summary>The platform services of the current world, as the game reaches them.</summary>
internal static class Engine
{
    public static World World => World.Current;

    public static WorldLog Log => World.Current.Log;

    public static DeviceInfo Device => Platform.Device.Device.Info;

    public static InputState Input => Platform.Input.Input.State;

    public static IPreferences Prefs => Platform.Storage.Prefs.Store;

    public static string StreamingAssetsPath => Platform.Device.App.StreamingAssetsPath;

    public static DateTime LocalNow => Platform.Text.WallClock.LocalNow;

    /// <summary>
    /// The result is nullable, so callers must cope with a world that has no analytics client
    /// registered.
    /// </summary>
    public static IAnalyticsClient? Analytics => World.Current.GetService<IAnalyticsClient>();
}

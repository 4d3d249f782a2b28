/*
 * Forwards every read to the platform's own statics and caches nothing, so a reference kept by a
 * caller can outlive the world it came from.
 */
using Platform.Device;
using Platform.Input;
using Platform.Net;
using Platform.Scene;
using Platform.Storage;
using Platform.Timing;

namespace Game;

/// <summary>The platform services of the current world, as the game reaches them.</summary>
internal static class Engine
{
    public static World World => World.Current;

    public static WorldLog Log => World.Current.Log;

    public static DeviceInfo Device => CurrentDevice.Info;

    public static InputState Input => PlayerInput.State;

    /// <summary>
    /// Qualified because a bare "Prefs" here would bind to this property itself.
    /// </summary>
    public static IPreferences Prefs => Platform.Storage.Prefs.Store;

    public static string StreamingAssetsPath => Platform.Device.App.StreamingAssetsPath;

    public static DateTime LocalNow => Platform.Timing.WallClock.LocalNow;

    /// <summary>
    /// Looked up on each read; callers must handle null.
    /// </summary>
    public static IAnalyticsClient? Analytics => World.Current.GetService<IAnalyticsClient>();
}

using Platform.Device;
using Platform.Hosting;
using Platform.Input;
using Platform.Net;
using Platform.Scene;
using Platform.Storage;
using Platform.Text;

namespace Game;

/// <summary>The platform services of the current world, as the game reaches them.</summary>
internal static class Engine
{
    public static World World => World.Current;

    public static WorldLog Log => World.Current.Log;

    public static DeviceInfo Device => World.Current.RequireService<DeviceInfo>();

    public static InputState Input => World.Current.RequireService<InputState>();

    public static IPreferences Prefs => World.Current.RequireService<IPreferences>();

    public static DataFolders Folders => World.Current.RequireService<DataFolders>();

    public static IWallClock? WallClock => World.Current.GetService<IWallClock>();

    public static IAnalyticsClient? Analytics => World.Current.GetService<IAnalyticsClient>();
}

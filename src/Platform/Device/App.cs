using Platform.Scene;
using Platform.Storage;

namespace Platform.Device;

/// <summary>The application of the current world: its folders, version, addresses it opened, and quitting.</summary>
public static class App
{
    public static ApplicationModel Model => World.Current.RequireService<ApplicationModel>();

    /// <summary>Always true: the game only runs inside a playing world.</summary>
    public static bool IsPlaying => true;

    /// <summary>Whether developer aids are on (<see cref="ApplicationModel.IsDevelopmentBuild"/>).</summary>
    public static bool IsDevelopmentBuild => Model.IsDevelopmentBuild;

    public static string Version => Model.Version;

    /// <summary>The persistent data folder; throws when the world was made without one.</summary>
    public static string PersistentDataPath => World.Current.RequireService<DataFolders>().PersistentDataPath;

    public static string StreamingAssetsPath => World.Current.RequireService<DataFolders>().StreamingAssetsPath;

    /// <summary>Recorded, and handed to the host (<see cref="ApplicationModel.UrlOpened"/>): a headless run opens nothing.</summary>
    public static void OpenUrl(string url) => Model.OpenUrl(url);

    public static IReadOnlyList<string> OpenedUrls => Model.OpenedUrls;

    /// <summary>Quits the world: at once between frames, at the end of the frame inside one.</summary>
    public static void Quit() => Model.Quit();

    public static bool IsQuitRequested => Model.IsQuitRequested;
}

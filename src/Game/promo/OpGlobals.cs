using System.Globalization;
using System.Text;
using Platform.Device;

namespace Game;

/// <summary>Constants and small operations of the ad and promotion layer.</summary>
public static class OpGlobals
{
    public const string version = "1.0";
    public const string taptapId = "";

    /// <summary>The app's store id; configuration, read by nothing.</summary>
    public static string APPLE_ID = "";

    /// <summary>The app's package identifier (configuration), used by the store links.</summary>
    public static string BundleId = "com.ovalwick.football";

    /// <summary>A server base address as base64 text (configuration).</summary>
    public static string CONSTANTS = "";

    private static string? adServer;

    static OpGlobals()
    {
        GameStatics.RegisterReset(ResetStatics);
    }

    public static string GameTitle => "Ovalwick";

    /// <summary>The app's store details page.</summary>
    public static string APP_URL => "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(BundleId);

    /// <summary><see cref="CONSTANTS"/> decoded on first read, then kept.</summary>
    public static string AD_SERVER => adServer ??= Base64ToString(CONSTANTS);

    /// <summary>Stores the value by its type (0 int, 1 float, 2 text, else the int 0) unless the key exists.</summary>
    public static void InitLine(string name, string val, int type)
    {
        var prefs = Engine.Prefs;
        if (prefs.HasKey(name))
        {
            return;
        }

        switch (type)
        {
            case 0:
                prefs.SetInt(name, int.Parse(val, NumberStyles.Integer, CultureInfo.InvariantCulture));
                break;
            case 1:
                prefs.SetFloat(name, float.Parse(val, NumberStyles.Float, CultureInfo.InvariantCulture));
                break;
            case 2:
                prefs.SetString(name, val);
                break;
            default:
                prefs.SetInt(name, 0);
                break;
        }
    }

    public static string Base64ToString(string base64Str) => Encoding.UTF8.GetString(Convert.FromBase64String(base64Str ?? ""));

    public static string StringToBase64(string str) => Convert.ToBase64String(Encoding.UTF8.GetBytes(str ?? ""));

    /// <summary>
    /// The layer's data folder, made when missing: inside the persistent data folder on every platform,
    /// the one folder the host gives the game to write in.
    /// </summary>
    public static string GetLocalDataPath()
    {
        var path = Path.Combine(App.PersistentDataPath, "ovalwick.data");
        Directory.CreateDirectory(path);
        return path;
    }

    public static bool isIPad() => (float)Engine.Device.ScreenHeight / Engine.Device.ScreenWidth >= 0.748634f;

    public static bool isiPhone8() => (float)Engine.Device.ScreenHeight / Engine.Device.ScreenWidth < 0.4628226f;

    private static void ResetStatics()
    {
        APPLE_ID = "";
        BundleId = "com.ovalwick.football";
        CONSTANTS = "";
        adServer = null;
    }
}

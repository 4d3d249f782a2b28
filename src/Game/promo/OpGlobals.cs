using System.Globalization;
using System.Text;
using Platform.Device;
using Platform.Hosting;
using Platform.Storage;
using Platform.Text;
using DeviceFacade = Platform.Device.CurrentDevice;

namespace Game;

/// <summary>
/// Constants and small helpers of the ad and promotion layer. The identifiers a publisher owns come
/// from the host's configuration; the rest is fixed.
/// </summary>
public static class OpGlobals
{
    public const string version = "1.0";
    public const string taptapId = "";

    public const string BUNDLE_ID_SETTING = "app.bundle_id";
    public const string APPLE_ID_SETTING = "app.store_id";
    public const string CONSTANTS_SETTING = "promo.server_base64";

    /// <summary>The package identifier when the host names none.</summary>
    public const string DEFAULT_BUNDLE_ID = "com.ovalwick.freestyle";

    public const string STORE_DETAILS_PAGE = "https://play.google.com/store/apps/details";
    public const string DATA_FOLDER_NAME = "ovalwick.data";

    private static string? _adServer;

    static OpGlobals()
    {
        GameStatics.RegisterReset(() =>
        {
            _adServer = null;
            dataRoot = null;
        });
    }

    /// <summary>
    /// Where the layer's data folder goes on desktop platforms; the persistent data folder when null.
    /// (Never above the application's own folder.)
    /// </summary>
    public static string? dataRoot { get; set; }

    public static string BundleId => Config.Get(BUNDLE_ID_SETTING, DEFAULT_BUNDLE_ID);

    /// <summary>The store id; nothing reads it.</summary>
    public static string APPLE_ID => Config.Get(APPLE_ID_SETTING, string.Empty);

    /// <summary>The server base address as base64 text.</summary>
    public static string CONSTANTS => Config.Get(CONSTANTS_SETTING, string.Empty);

    /// <summary>The app's page in the Android store.</summary>
    public static string APP_URL => STORE_DETAILS_PAGE + "?id=" + Uri.EscapeDataString(BundleId);

    /// <summary>The game's id towards the layer's servers; they rely on it.</summary>
    public static string GameTitle => "Ovalwick";

    /// <summary>The decoded server address, decoded on first read and kept for the run.</summary>
    public static string AD_SERVER => _adServer ??= Base64ToString(CONSTANTS);

    /// <summary>Stores a default preference: nothing when the key exists; 0 int, 1 float, 2 text, else the int 0.</summary>
    public static void InitLine(string name, string val, int type)
    {
        if (Prefs.HasKey(name))
        {
            return;
        }

        switch (type)
        {
            case 0:
                _ = int.TryParse(val, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i);
                Prefs.SetInt(name, i);
                break;
            case 1:
                _ = float.TryParse(val, NumberStyles.Float, CultureInfo.InvariantCulture, out var f);
                Prefs.SetFloat(name, f);
                break;
            case 2:
                Prefs.SetString(name, val);
                break;
            default:
                Prefs.SetInt(name, 0);
                break;
        }
    }

    /// <summary>Base64 to UTF-8 text; the layer only hands it texts it keeps itself.</summary>
    public static string Base64ToString(string base64Str) => Encoding.UTF8.GetString(Base64Text.Decode(base64Str));

    public static string StringToBase64(string str) => Base64Text.EncodeText(str);

    /// <summary>The layer's data folder (with a trailing separator), created when missing.</summary>
    public static string GetLocalDataPath()
    {
        var platform = DeviceFacade.Info.Platform;
        var root = platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer
            ? App.PersistentDataPath
            : dataRoot ?? App.PersistentDataPath;
        var folder = Path.GetFullPath(Path.Combine(root, DATA_FOLDER_NAME)) + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static bool isIPad() => DeviceFacade.Height / (float)DeviceFacade.Width >= 0.748634f;

    public static bool isiPhone8() => DeviceFacade.Height / (float)DeviceFacade.Width < 0.4628226f;
}

using System.Collections;
using System.Globalization;
using Platform.Device;
using Platform.Scene;
using Platform.Storage;
using Platform.Text;

namespace Game;

/// <summary>
/// The application manager: frame rate and quality, the hand-off to the main menu once its scene is
/// there, and process-wide answers (screen class, asset names, versions, the content-bundle table, the
/// score server's address, MD5). It lives across scene changes; its state is static.
/// </summary>
public sealed class GameManager : Behaviour
{
    public enum deviceID
    {
        IPHONE = 0,
        IPAD = 1,
        IPAD2X = 2,
        IPHONE2X = 3,
    }

    public enum GameQualitySetting
    {
        UltraLow = 0,
        Low = 1,
        Medium = 2,
        High = 3,
    }

    public const string OBJECT_NAME = "GameManager";
    public const string MAIN_MENU_ROOT = "/MainMenuState";
    public const string ACTIVATE_MESSAGE = "Activate";
    public const string DLC_FILE = "build_DLC.txt";

    /// <summary>Least seconds between the main scene's load and the main menu's music and touch.</summary>
    public const float MINIMUM_TIME = 5.3f;

    private const int BUILD_VERSION = 319;
    private const int REPO_VERSION = 6628;
    private const int TARGET_FRAME_RATE = 60;
    private const int ACTIVATE_COUNTDOWN = 5;

    // Screen classes: the boot scenes switch at 480 px, asset names at 500 px, HD at 960 px.
    private const int BOOT_SCENE_CLASS_PIXELS = 480;
    private const int ASSET_CLASS_PIXELS = 500;
    private const int HD_PIXELS = 960;

    private const int LOWEST_QUALITY_LEVEL = 0;
    private const int DEFAULT_QUALITY_LEVEL = 5;

    private static int _buildVersionNumber;
    private static Dictionary<string, object?>? _dlcData;
    private static int _hardCodedHeight;
    private static int _hardCodedWidth;
    private static string? _leaderboardURL;
    private static int _repoVersionNumber;
    private static GameManager? instance;
    private static SceneObject? obj;

    /// <summary>Read by nothing; kept with the reference size.</summary>
    public static bool guessScreenSize;

    /// <summary>Set once "Activate" went to the main menu; never cleared in a run.</summary>
    public static bool sentActivate;

    static GameManager()
    {
        ResetStatics();
        GameStatics.RegisterReset(ResetStatics);
    }

    public static GameManager Instance => Singleton.Instance(ref instance, static () => Obj);

    public static SceneObject Obj => Singleton.Obj(ref obj, OBJECT_NAME);

    /// <summary>A screen side of at least 960 pixels.</summary>
    public bool isHD => ScreenIsHD;

    /// <summary>The same answer without making the manager (the UI root asks before it may exist).</summary>
    public static bool ScreenIsHD => CurrentDevice.Width >= HD_PIXELS || CurrentDevice.Height >= HD_PIXELS;

    public static int hardCodedWidth => _hardCodedWidth;

    public static int hardCodedHeight => _hardCodedHeight;

    public static int GetBuildVersionNumber()
    {
        if (_buildVersionNumber < 0)
        {
            _buildVersionNumber = BUILD_VERSION;
        }

        return _buildVersionNumber;
    }

    /// <summary>The content version: part of content-bundle addresses and of their cache folder.</summary>
    public static int GetRepoVersionNumber()
    {
        if (_repoVersionNumber < 0)
        {
            _repoVersionNumber = REPO_VERSION;
        }

        return _repoVersionNumber;
    }

    /// <summary>The screen class of asset names and fonts.</summary>
    public static deviceID GetDeviceUIIdentifier() => ScreenClass(ASSET_CLASS_PIXELS);

    /// <summary>The screen class of the boot scenes.</summary>
    public static deviceID GetDeviceUIIdentifierWithIPhone4() => ScreenClass(BOOT_SCENE_CLASS_PIXELS);

    /// <summary>"Assets_" + the lower-case screen class + "_" + the base name, as in Assets_ipad_common.</summary>
    public static string GetAssetName(string basename) => "Assets_" + ClassName(GetDeviceUIIdentifier()) + "_" + basename;

    public static bool UseLowEndAssets() => CurrentDevice.ProcessorCount < 2;

    public static bool UseLessParticles() => CurrentDevice.ProcessorCount < 2;

    public static GameQualitySetting GetGameQualitySetting() =>
        CurrentDevice.ProcessorCount < 2 ? GameQualitySetting.UltraLow : GameQualitySetting.Medium;

    public static void AutodetectQualitySettings() =>
        CurrentDevice.SetQualityLevel(CurrentDevice.ProcessorCount < 2 ? LOWEST_QUALITY_LEVEL : DEFAULT_QUALITY_LEVEL, applyExpensiveChanges: true);

    /// <summary>
    /// The whole text of a file of the streaming-assets folder; <paramref name="defaultValue"/> is not used.
    /// A missing file raises the file error. Streaming assets are a plain folder here: a packaged
    /// ("://") location cannot be read, and answers like a failed fetch, with empty text.
    /// </summary>
    public static string GetTextData(string fileName, string defaultValue)
    {
        _ = defaultValue;
        var folder = Engine.StreamingAssetsPath;
        Engine.Log.Warning("GameManager.GetTextData: streaming assets at " + folder);
        if (folder.Contains("://", StringComparison.Ordinal))
        {
            Engine.Log.Error($"GameManager.GetTextData: '{fileName}' lies at a packaged location, which this platform does not read");
            return string.Empty;
        }

        return FileStore.ReadText(SafePath.Combine(folder, fileName));
    }

    /// <summary>Streaming assets are read-only.</summary>
    public static void SetTextData(string fileName, string fileText)
    {
        _ = fileName;
        _ = fileText;
    }

    /// <summary>
    /// The content-bundle table of "build_DLC.txt", cached once read; none while the file cannot be read
    /// or is not a JSON object, tried again at the next call.
    /// </summary>
    public static Dictionary<string, object?>? GetBuildDLCData()
    {
        if (_dlcData is not null)
        {
            return _dlcData;
        }

        string text;
        try
        {
            text = GetTextData(DLC_FILE, string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Every scene load asks for this table while it holds touch off: a missing file must not end the load.
            Engine.Log.Warning($"GameManager: {DLC_FILE} cannot be read ({e.GetType().Name}: {e.Message}); no content bundles");
            return null;
        }

        if (JsonData.Parse(text) is Dictionary<string, object?> table)
        {
            _dlcData = table;
        }
        else
        {
            Engine.Log.Warning($"GameManager: {DLC_FILE} is not a JSON object; no content bundles");
        }

        return _dlcData;
    }

    /// <summary>Setting: the score server's base address (no trailing "/"); empty when not set.</summary>
    public const string LEADERBOARD_URL_SETTING = "score_server.url";

    /// <summary>The score server's base address: the one set here, else the setting, else the empty text.</summary>
    public static string GetLeaderboardURL() => _leaderboardURL ?? Platform.Hosting.Config.Get(LEADERBOARD_URL_SETTING, string.Empty);

    /// <summary>The host configures the score server's base address here (empty by default).</summary>
    public static void SetLeaderboardURL(string? url) => _leaderboardURL = url;

    /// <summary>
    /// MD5 of the text's UTF-8 bytes in lower-case hex, 32 digits. It is fed the score server's game key:
    /// neither its input nor its result is ever logged.
    /// </summary>
    public static string Md5Sum(string strToEncrypt) => Digest.Md5Hex(strToEncrypt);

    public static bool isDeviceTallHighResIPhone() => false;

    /// <summary>True on the iPhone platform with "iPhone OS x.y..." of at least 6.</summary>
    public static bool isDeviceRunningIOS6()
    {
        if (CurrentDevice.Platform != RuntimePlatform.IPhonePlayer)
        {
            return false;
        }

        var words = CurrentDevice.OperatingSystem.Split(' ');
        if (words.Length != 3
            || !string.Equals(words[0], "iPhone", StringComparison.OrdinalIgnoreCase)
            || !string.Equals(words[1], "OS", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var parts = words[2].Split('.');
        if (parts.Length < 2
            || !float.TryParse(parts[0] + "." + parts[1], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var version))
        {
            return false;
        }

        Engine.Log.Info("====== Version number is: " + version.ToString(CultureInfo.InvariantCulture));
        return version >= 6f;
    }

    public static void InitializeScreenSize()
    {
    }

    /// <summary>The start-up hand-off: frame rate and quality, then "Activate" to the main menu in the sixth frame after it is first found.</summary>
    public IEnumerator StartRoutine()
    {
        CurrentDevice.TargetFrameRate = TARGET_FRAME_RATE;
        AutodetectQualitySettings();
        var countdown = ACTIVATE_COUNTDOWN;
        var mainMenu = SceneObject.Find(MAIN_MENU_ROOT);
        yield return null;
        while (true)
        {
            // Frames without the main menu neither count down nor reset the countdown.
            if (mainMenu.IsAlive())
            {
                if (countdown <= 0)
                {
                    if (!sentActivate)
                    {
                        // The main menu's state waits switched off, so the message must reach disabled components.
                        mainMenu.SendMessageIncludingDisabled(ACTIVATE_MESSAGE);
                    }

                    sentActivate = true;
                    yield break;
                }

                countdown--;
            }

            mainMenu = SceneObject.Find(MAIN_MENU_ROOT);
            yield return null;
        }
    }

    protected override void OnCreate() => SceneObject.KeepAcrossSceneChanges = true;

    protected override void OnStart()
    {
        // Released by the loading view's first fade-out.
        InputManager.isTouchEnabled = false;
        StartRoutine(StartRoutine());
    }

    /// <summary>On pause and resume the screen turns to the landscape side the device is held in.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        var x = Platform.Input.PlayerInput.Acceleration.x;
        if (x < 0f)
        {
            CurrentDevice.Orientation = ScreenOrientation.LandscapeLeft;
        }
        else if (x > 0f)
        {
            CurrentDevice.Orientation = ScreenOrientation.LandscapeRight;
        }
    }

    private static deviceID ScreenClass(int pixels) =>
        CurrentDevice.Width >= pixels || CurrentDevice.Height >= pixels ? deviceID.IPAD : deviceID.IPHONE;

    private static string ClassName(deviceID id) => id.ToString().ToLowerInvariant();

    private static void ResetStatics()
    {
        _buildVersionNumber = -1;
        _dlcData = null;
        _hardCodedHeight = 768;
        _hardCodedWidth = 1024;
        _leaderboardURL = null;
        _repoVersionNumber = -1;
        guessScreenSize = false;
        instance = null;
        obj = null;
        sentActivate = false;
    }
}

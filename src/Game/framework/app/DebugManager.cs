using System.Globalization;
using Platform.Device;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// Developer toolbox: log and assertion wrappers, screen markers, tweakable test values and the
/// frame-rate and version texts. Nothing in the game calls it; developers place it or call it.
/// </summary>
public class DebugManager : Behaviour
{
    public const string OBJECT_NAME = "DebugManager";
    public const string PLATFORM_NAME = "Android";

    public bool bRender;
    public bool bSetTestValues;
    public Texture2D? DebugTexture1x1;
    public Rect testRect = new(0f, 0f, 768f, 1046f);
    public float testX;
    public float diffX;
    public float testY;
    public float diffY;
    public Vector2 testVec2;
    public Vector2 diffVec2;
    public float oldX;
    public float oldY;
    public Vector2 oldVec2;

    /// <summary>The rectangles drawn over the screen this visit, in order (the overlay draws nothing headless).</summary>
    public readonly List<Rect> m_Overlay = new();

    public const string TEXT_ATLAS_OBJECT = "TextMosaic";
    public const string FONT_ID = "prototype";

    public UIText? textVersion;
    public UIMosaic? textSheetAtlasVersion;
    public UITextInstance? textInstanceVersion;
    public UIMosaic? textSheetAtlasFPS;
    public UITextInstance? textInstanceFPS;
    public UIText? textFPS;

    private Platform.Routines.Routine? _fpsRoutine;
    private bool _warnedNoText;
    private static DebugManager? instance;
    private static SceneObject? obj;

    static DebugManager()
    {
        GameStatics.RegisterReset(() =>
        {
            instance = null;
            obj = null;
        });
    }

    public static SceneObject Obj => Singleton.Obj(ref obj, OBJECT_NAME);

    public static DebugManager Instance => Singleton.Instance(ref instance, static () => Obj);

    public static void ASSERT(bool condition, string comment)
    {
        if (!condition)
        {
            throw new InvalidOperationException(comment);
        }
    }

    public static void WARNASSERT(bool condition, string comment)
    {
    }

    /// <summary>An editor pause; headless there is nothing to pause.</summary>
    public static void Break(string comment)
    {
    }

    /// <summary>Raises an error, which an editor set to pause on errors stops at.</summary>
    public static void ErrorPause() => throw new InvalidOperationException("DebugManager.ErrorPause");

    public static void ERROR(string text) => Engine.Log.Error("ERROR: " + text);

    public static void ERROR(bool condition, string comment)
    {
        if (condition)
        {
            ERROR(comment);
        }
    }

    public static void WARNING(string text) => Engine.Log.Warning("WARNING: " + text);

    public static void WARNING(bool condition, string comment)
    {
        if (condition)
        {
            WARNING(comment);
        }
    }

    public static void PRINT(string text) => Engine.Log.Info(text);

    public static void PRINT(bool condition, string comment)
    {
        if (condition)
        {
            PRINT(comment);
        }
    }

    /// <summary>Takes the error and does nothing with it; it is wired to no hook.</summary>
    public static void DebugUnhandledException(object? sender, object? e)
    {
    }

    public static string ConvertToName(int qualitySetting) => qualitySetting switch
    {
        0 => "Fastest",
        1 => "Fast",
        2 => "Simple",
        3 => "Good",
        4 => "Beautiful",
        5 => "Fantastic",
        _ => "Unknown",
    };

    /// <summary>The frame-rate line: rate, camera pixel size, the screen when it differs, quality and platform.</summary>
    public static string FpsText(float fps, int cameraWidth, int cameraHeight, int screenWidth, int screenHeight, int quality)
    {
        var screen = screenWidth != cameraWidth ? ", Screen " + screenWidth.ToString(CultureInfo.InvariantCulture) + "x" + screenHeight.ToString(CultureInfo.InvariantCulture) : string.Empty;
        return string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS, {1}x{2}, {3} on {4}{5}", fps, cameraWidth, cameraHeight, ConvertToName(quality), PLATFORM_NAME, screen);
    }

    /// <summary>The current frame-rate line for a rate, with the main camera and screen of now.</summary>
    public static string CurrentFpsText(float fps)
    {
        var camera = Camera.Main;
        return FpsText(fps, camera.OrNull()?.PixelWidth ?? 0, camera.OrNull()?.PixelHeight ?? 0, CurrentDevice.Width, CurrentDevice.Height, CurrentDevice.QualityLevel);
    }

    public static string VersionText() =>
        "v" + GameManager.GetBuildVersionNumber().ToString(CultureInfo.InvariantCulture) + "." + GameManager.GetRepoVersionNumber().ToString(CultureInfo.InvariantCulture);

    public void Init()
    {
        bRender = true;
        bSetTestValues = true;
        setDebugTexture(new Color(1f, 0f, 0f, 0.5f));
    }

    public void setDebugTexture(Color color)
    {
        var texture = new Texture2D(1, 1);
        texture.SetPixel(0, 0, color);
        DebugTexture1x1 = texture;
    }

    public void DrawRect(Rect rect)
    {
        if (bRender)
        {
            m_Overlay.Add(rect);
        }
    }

    public void DrawX(float x) => DrawRect(new Rect(x, 0f, 1f, UI.Screen_height));

    public void DrawY(float y) => DrawRect(new Rect(0f, y, UI.Screen_width, 1f));

    public void DrawVec2(Vector2 v)
    {
        DrawX(v.x);
        DrawY(v.y);
    }

    /// <summary>Shows the frame-rate line at the bottom left, refreshed every second of game time.</summary>
    public void showFPS()
    {
        if (textInstanceFPS is not null || !TryMakeText(out textSheetAtlasFPS, out textFPS))
        {
            return;
        }

        textInstanceFPS = textFPS.addTextInstance("FPS", 0f, 0f, 1f);
        textInstanceFPS.pixelsFromBottomLeft(0, 0);
        _fpsRoutine = StartRoutine(FpsRoutine());
    }

    public void hideFPS()
    {
        if (_fpsRoutine is not null)
        {
            StopRoutine(_fpsRoutine);
            _fpsRoutine = null;
        }

        textInstanceFPS?.destroy();
        textInstanceFPS = null;
    }

    /// <summary>Shows the version at the bottom right, small and white.</summary>
    public void showVersion()
    {
        if (textInstanceVersion is not null || !TryMakeText(out textSheetAtlasVersion, out textVersion))
        {
            return;
        }

        textInstanceVersion = textVersion.addTextInstance(VersionText(), 0f, 0f, 0.33f, 0, Color.white, UITextAlignMode.Right, UITextVerticalAlignMode.Top);
        textInstanceVersion.pixelsFromBottomRight(0, 0);
    }

    public void hideVersion()
    {
        textInstanceVersion?.destroy();
        textInstanceVersion = null;
    }

    public float TestX(float x)
    {
        diffX = testX - oldX;
        if (!bSetTestValues)
        {
            return testX;
        }

        testX = x;
        oldX = x;
        return x;
    }

    public float TestY(float y)
    {
        diffY = testY - oldY;
        if (!bSetTestValues)
        {
            return testY;
        }

        testY = y;
        oldY = y;
        return y;
    }

    public Vector2 TestVec2(Vector2 v)
    {
        diffVec2 = testVec2 - oldVec2;
        if (!bSetTestValues)
        {
            return testVec2;
        }

        testVec2 = v;
        oldVec2 = v;
        return v;
    }

    // The readouts draw with the prototype font on the atlas of the object "TextMosaic"; without
    // either there is nothing to draw with, which is said once.
    private bool TryMakeText([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out UIMosaic? atlas, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out UIText? text)
    {
        atlas = SceneObject.Find(TEXT_ATLAS_OBJECT)?.GetComponent<UIMosaic>();
        text = null;
        var fonts = FontManager.Instance;
        if (atlas is null || fonts is null)
        {
            if (!_warnedNoText)
            {
                _warnedNoText = true;
                Engine.Log.Warning($"DebugManager: the readouts need the atlas object '{TEXT_ATLAS_OBJECT}' and the font table; nothing is shown");
            }

            return false;
        }

        text = new UIText(atlas, fonts.GetFontFileName(FONT_ID), fonts.GetTextureFileName(FONT_ID));
        return true;
    }

    private System.Collections.IEnumerator FpsRoutine()
    {
        while (true)
        {
            var time = Clock.Time;
            var frame = Clock.FrameCount;
            yield return new Platform.Routines.WaitSeconds(1f);
            var seconds = Clock.Time - time;
            var fps = seconds > 0f ? (Clock.FrameCount - frame) / seconds : 0f;
            if (textInstanceFPS is not null)
            {
                textInstanceFPS.text = CurrentFpsText(fps);
            }
        }
    }

    public Rect TestRect(Rect rect)
    {
        if (!bSetTestValues)
        {
            return testRect;
        }

        testRect = rect;
        return rect;
    }
}

/// <summary>A plain text label with a colour, for developer readouts.</summary>
public class DebugLabel : Behaviour
{
    public string text = string.Empty;
    public Color color = Color.white;
}

/// <summary>Shows the average frame rate in the label beside it: red below 10, yellow below 30, else green.</summary>
public class FPSHUD : Behaviour
{
    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;

    private DebugLabel? _label;

    protected override void OnStart()
    {
        _label = GetComponent<DebugLabel>();
        if (_label is null)
        {
            Engine.Log.Info($"FPSHUD '{Name}' needs a DebugLabel on its object; it switches itself off");
            Enabled = false;
            return;
        }

        timeleft = updateInterval;
    }

    protected override void OnUpdate()
    {
        var dt = Clock.DeltaTime;

        // A paused frame has no length; counting it would turn the average into NaN.
        if (dt <= 0f || _label is null)
        {
            return;
        }

        timeleft -= dt;
        accum += Clock.TimeScale / dt;
        frames++;
        if (timeleft > 0f)
        {
            return;
        }

        var fps = accum / frames;
        _label.text = string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", fps);
        _label.color = fps < 10f ? Color.red : fps < 30f ? Color.yellow : Color.green;
        timeleft = updateInterval;
        accum = 0f;
        frames = 0;
    }
}

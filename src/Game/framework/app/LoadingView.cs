using System.Collections;
using Platform.Maths;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The loading cover: a full-screen black sprite with one wrapped tip text above it, faded in and out
/// together over half a second of real time. Touch is off while it shows. It counts as shown from the
/// moment it exists: the boot scenes start behind it, and its first fade-out releases the touch-disable
/// request the application manager takes at start-up.
/// </summary>
public sealed class LoadingView : Behaviour
{
    public const string LOADING_SCENE = "LoadingScene";
    public const string LOADING_CAMERA = "LoadingCamera";
    public const string TEXT_MOSAIC = "TextMosaic4";
    public const string COMMON_MOSAIC = "CommonFE3";
    public const string BLANK_FRAME = "blankBox.png";
    public const string TIP_FONT = "MenuMedium";

    /// <summary>The tip's distance from the top of the screen, in pixels.</summary>
    public const int TIP_TOP = 10;

    /// <summary>The tip wraps at this share of the screen width.</summary>
    public const float TIP_WRAP_SHARE = 0.75f;

    /// <summary>The cover is this many pixels larger than the screen each way, so no edge shows.</summary>
    public const int COVER_MARGIN = 2;

    private const int SPRITE_DEPTH = 1;

    private const float FADE_END_TOLERANCE = 1e-5f;

    private static LoadingView? instance;

    /// <summary>The text shown with the next fade-in; emptied by every finished fade-out.</summary>
    public string tip = string.Empty;

    /// <summary>Read by nothing.</summary>
    public float downloadStatus;

    /// <summary>Its alpha follows the fade value.</summary>
    public Color _color = new(0f, 0f, 0f, 0f);

    public SceneObject? _loadingObject;

    /// <summary>Read by nothing.</summary>
    public Rect _rect = new(0f, 0f, 1f, 1f);

    /// <summary>Read by nothing.</summary>
    public Texture2D? _texture;

    /// <summary>0 clear, 1 opaque.</summary>
    public float alphaFadeValue;

    public UITexture? blackBG;

    /// <summary>The largest change of the fade value in one frame: slow frames stretch the fade instead of jumping.</summary>
    public float minFade = 0.06666667f;

    /// <summary>Shown or fading in.</summary>
    public bool showingView = true;

    public UIText? tipText;

    public UITextInstance? tipTextInstance;

    /// <summary>Seconds of real time of a whole fade.</summary>
    public float totalSec = 0.5f;

    private Routine? _fade;
    private float _lastStepTime;

    // At most one disable request of the view at a time. From the start the application manager's
    // start-up request stands in for the view's own, so the first fade-out's enable releases it.
    private bool _holdsTouchRequest = true;

    private bool _warnedMissingAtlases;

    static LoadingView()
    {
        GameStatics.RegisterReset(() => instance = null);
    }

    /// <summary>The view on the asset registry's object (which lives across scene changes), added when missing.</summary>
    public static LoadingView Instance => Singleton.Instance(ref instance, static () => ResourceManager.Instance.SceneObject);

    /// <summary>The loading scene's root, looked up by name when missing.</summary>
    public SceneObject? loadingObject
    {
        get
        {
            if (!_loadingObject.IsAlive())
            {
                _loadingObject = SceneObject.Find(LOADING_SCENE);
            }

            return _loadingObject;
        }
    }

    /// <summary>The loading scene's root exists and is active; setting it (de)activates the root with its children.</summary>
    public bool loadingScreenEnabled
    {
        get => loadingObject.OrNull() is { ActiveInHierarchy: true };
        set => loadingObject.OrNull()?.SetActive(value);
    }

    /// <summary>
    /// Starts the fade-in and returns its handle, which is done the frame after the cover is opaque; none
    /// (and nothing changes) when the view is already shown or fading in. A running fade-out is stopped
    /// first and the fade-in goes on from where it left the cover.
    /// </summary>
    public Routine? showView()
    {
        if (showingView)
        {
            return null;
        }

        showingView = true;
        var reversing = StopFade();
        _fade = StartRoutine(showViewRoutine(reversing));
        return _fade;
    }

    /// <summary>
    /// Starts the fade-out and returns its handle, which is done once the cover is clear and touch is
    /// released; none (and nothing changes) when the view is already hidden or fading out. A running
    /// fade-in is stopped first and the fade-out goes on from where it left the cover.
    /// </summary>
    public Routine? hideView()
    {
        if (!showingView)
        {
            return null;
        }

        showingView = false;
        var reversing = StopFade();
        _fade = StartRoutine(hideViewRoutine(reversing));
        return _fade;
    }

    /// <summary>Makes the transparent full-screen cover on the atlas "CommonFE3" (when it is missing and the atlas exists).</summary>
    public void CreateBG()
    {
        if (!CoverMissing)
        {
            return;
        }

        var atlas = FindAtlas(COMMON_MOSAIC);
        if (atlas is null)
        {
            return;
        }

        var cover = UITexture.create(atlas, BLANK_FRAME, -(COVER_MARGIN / 2), -(COVER_MARGIN / 2), SPRITE_DEPTH);
        cover.setSize(UI.Screen_width + COVER_MARGIN, UI.Screen_height + COVER_MARGIN);
        cover.color = new Color(0f, 0f, 0f, 0f);
        blackBG = cover;

        // The cover hides the screen from now on.
        var camera = LoadingCamera();
        if (camera is not null)
        {
            camera.ClearFlags = CameraClearFlags.Nothing;
        }
    }

    /// <summary>Makes the empty tip text on the atlas "TextMosaic4" (when it is missing and the atlas exists).</summary>
    public void CreateTipInstance()
    {
        if (!TipMissing)
        {
            return;
        }

        var atlas = FindAtlas(TEXT_MOSAIC);
        if (atlas is null)
        {
            return;
        }

        var fonts = FontManager.Instance.OrNull()
            ?? throw new InvalidOperationException($"LoadingView: no font table is registered, so the tip's font '{TIP_FONT}' cannot be made");
        var font = new UIText(atlas, fonts.GetFontFileName(TIP_FONT), fonts.GetTextureFileName(TIP_FONT))
        {
            wrapMode = UITextLineWrapMode.MinimumLength,
            lineWrapWidth = TIP_WRAP_SHARE * UI.Screen_width,
        };
        var text = font.addTextInstance(string.Empty, 0f, 0f);
        text.pixelsFromTop(TIP_TOP);
        tipText = font;
        tipTextInstance = text;
    }

    protected override void OnCreate()
    {
        // Black before any sprite exists.
        var camera = LoadingCamera();
        if (camera is not null)
        {
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = Color.black;
        }
    }

    protected override void OnStart()
    {
        // A fade asked for before the first frame keeps its tip and its value.
        var fading = _fade is { IsDone: false };
        if (!fading)
        {
            tip = string.Empty;
        }

        MakeMissingSprites();
        if (!fading)
        {
            alphaFadeValue = 0f;
        }
    }

    private IEnumerator showViewRoutine(bool reversing)
    {
        if (!_holdsTouchRequest)
        {
            InputManager.isTouchEnabled = false;
            _holdsTouchRequest = true;
        }

        Enabled = true;
        loadingScreenEnabled = true;
        if (tip.Length == 0)
        {
            tip = " ";
        }

        if (!reversing)
        {
            alphaFadeValue = 0f;
        }

        MakeMissingSprites();
        ShowSprites();
        tipTextInstance?.setText(1f, UITextAlignMode.Center, UITextVerticalAlignMode.Top, tip, new Color(1f, 1f, 1f, 0f));
        _lastStepTime = Clock.RealTimeSinceStartup;
        do
        {
            FadeStep(1f);
            yield return null;
        }
        while (alphaFadeValue < 1f);

        if (blackBG is not null && !CoverMissing)
        {
            blackBG.color = Color.black;
        }
    }

    private IEnumerator hideViewRoutine(bool reversing)
    {
        if (tip.Length == 0)
        {
            tip = " ";
        }

        MakeMissingSprites();
        ShowSprites();
        if (!reversing)
        {
            alphaFadeValue = 1f;
        }

        if (blackBG is not null && !CoverMissing)
        {
            blackBG.color = new Color(0f, 0f, 0f, alphaFadeValue);
        }

        loadingScreenEnabled = true;
        _lastStepTime = Clock.RealTimeSinceStartup;
        do
        {
            FadeStep(-1f);
            yield return null;
        }
        while (alphaFadeValue > 0f);

        if (_holdsTouchRequest)
        {
            _holdsTouchRequest = false;
            InputManager.isTouchEnabled = true;
        }

        tip = string.Empty;
        Enabled = false;
        loadingScreenEnabled = false;
    }

    // One step: the real time since the last step (the first measures from the fade's start), at most
    // minFade of the fade, so at 30 frames a second or more a fade lasts totalSec.
    private void FadeStep(float direction)
    {
        var now = Clock.RealTimeSinceStartup;
        var elapsed = now - _lastStepTime;
        _lastStepTime = now;
        var value = FloatMath.Clamp01(alphaFadeValue + (direction * MathF.Min(minFade, elapsed / totalSec)));

        // Fifteen float steps of a fifteenth must make a whole fade, not leave a sliver for a sixteenth.
        alphaFadeValue = value < FADE_END_TOLERANCE ? 0f : value > 1f - FADE_END_TOLERANCE ? 1f : value;
        _color.a = alphaFadeValue;
        if (!TipMissing)
        {
            tipTextInstance!.setColorForAllLetters(new Color(1f, 1f, 1f, alphaFadeValue));
        }

        if (!CoverMissing)
        {
            blackBG!.color = new Color(0f, 0f, 0f, alphaFadeValue);
        }
    }

    // Stops the running fade, if any; true when there was one (the new fade then reverses it).
    private bool StopFade()
    {
        if (_fade is not { IsDone: false } running)
        {
            return false;
        }

        running.Stop();
        _fade = null;
        return true;
    }

    // Every fade tries to make what is missing first; without its atlases a fade still runs its value and
    // its touch request to the end, and the view says so once.
    private void MakeMissingSprites()
    {
        TryMake(CreateTipInstance, "tip");
        TryMake(CreateBG, "cover");
        if (_warnedMissingAtlases)
        {
            return;
        }

        var missing = new List<string>(2);
        if (TipMissing && FindAtlas(TEXT_MOSAIC) is null)
        {
            missing.Add(TEXT_MOSAIC);
        }

        if (CoverMissing && FindAtlas(COMMON_MOSAIC) is null)
        {
            missing.Add(COMMON_MOSAIC);
        }

        if (missing.Count > 0)
        {
            _warnedMissingAtlases = true;
            World.Log.Warning($"LoadingView: no atlas object {string.Join(" nor ", missing.Select(n => "'" + n + "'"))}; the view fades without its {(missing.Count == 2 ? "cover and tip" : missing[0] == TEXT_MOSAIC ? "tip" : "cover")}");
        }
    }

    // A content fault in making a sprite must not end the fade: it would keep touch off for good.
    private void TryMake(Action make, string what)
    {
        try
        {
            make();
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            World.Log.Error($"LoadingView: the {what} cannot be made: {e.Message}");
        }
    }

    private void ShowSprites()
    {
        if (!TipMissing)
        {
            tipTextInstance!.hidden = false;
        }

        if (!CoverMissing)
        {
            blackBG!.hidden = false;
        }
    }

    // A sprite counts as missing too when its atlas went away (with its scene).
    private bool TipMissing => tipTextInstance is null || !tipTextInstance.manager.IsAlive() || !tipTextInstance.client.IsAlive();

    /// <summary>The view can cover the screen: its cover is made, or the atlas it is made on is loaded.</summary>
    public bool CanCover => !CoverMissing || FindAtlas(COMMON_MOSAIC) is not null;

    private bool CoverMissing => blackBG is null || !blackBG.manager.IsAlive() || !blackBG.client.IsAlive();

    private static UIMosaic? FindAtlas(string objectName) => SceneObject.Find(objectName)?.GetComponent<UIMosaic>();

    private Camera? LoadingCamera() => loadingObject.OrNull()?.Transform.Find(LOADING_CAMERA)?.SceneObject.GetComponent<Camera>();
}

using System.Collections;
using System.Globalization;
using Platform.Animation;
using Platform.Maths;
using Platform.Rendering;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The juggling mode's controller: loads a level's environment, runs the intro camera and the figure's
/// warm-up, opens the tutorial the first time, starts the show, keeps the HUD's clock and points,
/// hands out point and message pop-ups, counts the game's figures for the awards and passes the
/// result to the level-complete screen. Retry, level switch and leaving run through it too.
/// </summary>
public partial class Pavex : KSStateBasedGame
{
    public const string GameName = "Pavex";
    public const string GAME_OBJECT_NAME = "PavexGame";
    public const string LEVEL_PREFIX = "PX_";
    public const string LOW_SUFFIX = "_low";
    public const string TRACK_CONTROL = PavexTrackControl.OBJECT_NAME;
    public const string GUY = "Kestova_Guy";
    public const string GUY_SHADOW = "Kestova_Guy shadow";
    public const string BALL = "Ball";
    public const string BALL_SHADOW = "Ball shadow";
    public const string SHADOW_PLANE = "PX_ShadowPlane";
    public const string SHADOW_SOURCE = "PX_ShadowSource";
    public const string CAM_FROM = "GameStartCamFrom";
    public const string CAM_PLAY = "Cam1";
    public const string IDLE_CLIP = "Rt_Foot_Idle";
    public const string STAND_CLIP = "Rt_Foot_2_Floor";
    public const string COMBO_UNLOCKED_PREFIX = "PX_Combo_Unlocked_";
    public const float PLAY_FOV = 40f;

    public static readonly string[] m_LevelsInOrder = ["Argentina", "USA", "Turkey", "Germany", "China"];

    public static readonly string[] m_LevelCountryFlags =
        ["Country_Icons_Argentina.png", "Country_Icons_Usa.png", "Country_Icons_Turkey.png", "Country_Icons_Germany.png", "Country_Icons_China.png"];

    /// <summary>Every level plays the same track.</summary>
    public static readonly string[] m_TracksInOrder = ["2HComboTestTrack", "2HComboTestTrack", "2HComboTestTrack", "2HComboTestTrack", "2HComboTestTrack"];

    private static Pavex? instance;
    private static BalconyShotSounds? _sound;

    public Color[] m_PopUpTextColors =
    [
        new(0f, 0.9294118f, 0.9372549f, 1f), new(0f, 0.6156863f, 0.9333333f, 1f), new(0.9333333f, 0.2f, 0f, 1f), new(0.9333333f, 0.9215686f, 0f, 1f),
    ];

    public Color[] m_PopUpBckgndColors =
    [
        new(0.8745098f, 0.09019608f, 0f, 0.7f), new(0.9372549f, 0.5803922f, 0f, 0.7f), new(0.2862745f, 0.3294118f, 0.9686275f, 0.7f), new(0f, 0.8901961f, 0.9372549f, 0.7f),
    ];

    public PavexVariables? m_PXTweak;
    public BalconyShotSounds? m_BSSounds;
    public PXAnimation? m_Animation;
    public PXMasterColor? m_Colors;

    public int _lastPoints = -1;
    public int m_CurrPoints;
    public int m_CurrentLevel = -1;
    public List<PXPopUp> m_PopUps = new(KEPT_POINT_POPUPS);
    public List<BSPopUp>? msgPopups;

    // Pop-ups that are done, with their pieces, for the next scores and messages.
    private readonly BSPopUpPool<PXPopUp> _popUpPool = new();
    private readonly BSPopUpPool<BSPopUp> _messagePool = new();

    // The points count-up, stepped by the physics step; its " POINTS" tail kept per translated word.
    private readonly CountUpRunner _pointsCountUp = new();

    // Kept: a delegate from a method group is made on its first use, in play.
    private static readonly Utility.EasingFunc PointsEasing = Easing.Exponential.easeInOut;
    private string? _pointsWord;
    private string _pointsSuffix = string.Empty;

    // "0 POINTS", the points text before the first score; made with the suffix.
    private string _noPoints = "0";
    public int numCombosSuccessfulWhileMaxed;
    public int numCombosThatCanBeUnlocked;
    public int numCombosUnlockedThisGame;
    public int numFlubs;
    public int jugglesShown;
    public int jugglesHit;
    public float[] timeInTiers = new float[5];
    public PavexTrackControl? m_TrackControl;
    public int _la;
    public bool m_bWaitingForLevelLoad;
    public bool m_bTenSecondWarning;
    public bool canCamTrans;
    public int _lastMessageColor;
    public int _lastColor;
    public int _lastClock = -1;
    public float m_OldFOV = 60f;
    public Animation? Kestova_GuyAnimation;

    static Pavex()
    {
        GameStatics.RegisterReset(() =>
        {
            instance = null;
            _sound = null;
        });
    }

    public static string[] Levels => m_LevelsInOrder;

    /// <summary>The level's key in the texts ("Pavex 1" for the first), made once for every level.</summary>
    public static string LevelKey(int index) =>
        (uint)index < (uint)s_LevelKeys.Length ? s_LevelKeys[index] : "Pavex " + (index + 1).ToString(CultureInfo.InvariantCulture);

    private static readonly string[] s_LevelKeys = [.. m_LevelsInOrder.Select((_, i) => "Pavex " + (i + 1).ToString(CultureInfo.InvariantCulture))];

    // The summary's stat names and values, with and without the combos unlocked, kept for every showing.
    private static readonly string[] s_SummaryKeys = ["[BEST STREAK]", "[TOTAL POINTS]"];
    private static readonly string[] s_SummaryKeysWithUnlocks = ["[BEST STREAK]", "[TOTAL POINTS]", "[NUM COMBOS UNLOCKED]"];
    private readonly float[] m_SummaryValues = new float[2];
    private readonly float[] m_SummaryValuesWithUnlocks = new float[3];

    public static string[] CountryFlags => m_LevelCountryFlags;

    /// <summary>The controller under the mode state's "PavexGame" object.</summary>
    public static Pavex? Instance => Singleton.Find(ref instance, static () => Singleton.Own<Pavex>(PavexState.Instance.SceneObject.FindChildByName(GAME_OBJECT_NAME)));

    /// <summary>The sound bank every sound of the mode plays through.</summary>
    public static BalconyShotSounds? ssound
    {
        get
        {
            if (!_sound.IsAlive())
            {
                var game = World.Current.FindObjectOfType<Pavex>();
                _sound = game.IsAlive() ? game.m_BSSounds : null;
            }

            return _sound.IsAlive() ? _sound : null;
        }
    }

    public BalconyShotSounds? sound => m_BSSounds.IsAlive() ? m_BSSounds : null;

    public PavexVariables? tweak => m_PXTweak.IsAlive() ? m_PXTweak : null;

    // ---- names -------------------------------------------------------------------------------

    /// <summary>"PX_" in front unless there, "_low" behind on a low-end device unless there.</summary>
    public static string AdjustAssetNameForGameAndDevice(string name) => LevelNames.ForGameAndDevice(name, LEVEL_PREFIX, LOW_SUFFIX);

    /// <summary>The first level whose name the text contains; -1 when none.</summary>
    public static int LevelIndexOf(string? name) => LevelNames.IndexOf(name, m_LevelsInOrder);

    public override string GetGameName() => GameName;

    public override string GetLevelName() => m_CurrentLevel >= 0 && m_CurrentLevel < Levels.Length ? Levels[m_CurrentLevel] : string.Empty;

    public override string GetHowToPlayTitle() => StringManager.Get("PAVEX_HOWTOPLAY_TITLE");

    public override string GetHowToPlayDesc() => StringManager.Get("PAVEX_HOWTOPLAY_DESC");

    public override UIMosaicLoader.MosaicInfo[] AvailableUIAltases =>
    [
        new UIMosaicLoader.MosaicInfo { m_FontName = "BalconyShotSmall", m_Layer = "UIMosaicLayer+4" },
        new UIMosaicLoader.MosaicInfo { m_FontName = "BalconyShotMedium", m_Layer = "UIMosaicLayer+4" },
        new UIMosaicLoader.MosaicInfo { m_FontName = "BalconyShotLarge", m_Layer = "UIMosaicLayer+4" },
        new UIMosaicLoader.MosaicInfo { m_Name = "FrontEndForeground3DpopupItems", m_Filename = "fe", m_Alpha = true, m_Layer = "UIMosaic3DLayer+5" },
    ];

    /// <summary>A pause button bound by name in the HUD scene.</summary>
    [UIHandler]
    public static void OnPauseBtn(object? sender) => PauseState.PushMe(sender);

    // ---- what the mode's parts ask -----------------------------------------------------------

    public bool IsLaunching(bool launchSequenceMustBePlaying) =>
        m_TrackControl.IsAlive() && m_TrackControl.m_Player is not null && m_TrackControl.IsLaunching(launchSequenceMustBePlaying);

    public bool IsJuggling() =>
        m_TrackControl.IsAlive() && m_TrackControl.m_Player is not null
        && m_TrackControl.m_Player.m_Phase == PXTrackPlayer.Phase.ChargingCombo && !m_TrackControl.IsLaunching(true);

    public bool CanCamTrans() => canCamTrans || IsJuggling();

    public bool isFinishedComboSequenceLastGesture() => m_TrackControl.IsAlive() && m_TrackControl.isFinishedComboSequenceLastGesture();

    public bool ShouldStopGame() => m_TrackControl.IsAlive() && m_TrackControl.isDone();

    public void OnJuggle(bool hit)
    {
        jugglesShown++;
        if (hit)
        {
            jugglesHit++;
        }
    }

    public void OnFlub() => numFlubs++;

    public void stopLoopingSFX()
    {
        var s = sound;
        if (s is null)
        {
            return;
        }

        s.Stop("TenSecondsLeft");
        s.Stop("CurveLoop");
        s.Stop("HoldLoop");
    }

    /// <summary>
    /// Every live gesture goes at once, and the copies of the gesture templates are looked for by name
    /// until none is left (each destroyed at once, so the next search cannot find it again).
    /// </summary>
    public static void DestroyGestures(bool resetAnimPlayer)
    {
        if (resetAnimPlayer)
        {
            PXAnimationPlayer.Instance.OrNull()?.Set(null);
        }

        var world = World.Current;
        PXGestureManager.Existing.OrNull()?.m_Pool.Clear();
        DestroyAll<PXCurveGesture>(world);
        DestroyAll<PXRingAssist>(world);
        DestroyAll<PXRingGesture>(world);
        DestroyAll<PXTapGesture>(world);
        var splines = Found<SplineRenderer>.Kept;
        world.FindObjectsOfType(splines);
        foreach (var r in splines)
        {
            var parent = r.Parent();
            DestroyImmediate(parent.IsAlive() ? parent : r.SceneObject);
        }

        splines.Clear();
        foreach (var name in s_GestureCopies)
        {
            for (var o = SceneObject.Find(name); o is not null; o = SceneObject.Find(name))
            {
                DestroyImmediate(o);
            }
        }
    }

    private static readonly string[] s_GestureCopies = ["HoldBall(Clone)", "TapBall(Clone)", "SideRing(Clone)"];

    private static void DestroyAll<T>(World world)
        where T : Component
    {
        var found = Found<T>.Kept;
        world.FindObjectsOfType(found);
        foreach (var g in found)
        {
            DestroyImmediate(g.SceneObject);
        }

        found.Clear();
    }

    // The components one search found, in a list kept for the next search.
    private static class Found<T>
        where T : class
    {
        public static readonly List<T> Kept = new(TEARDOWN_ROOM);
    }

    // The teardown's searches find the kept gestures too: room for each kind's pool and what is up.
    private const int TEARDOWN_ROOM = (2 * PXGesturePool.MAX_KEPT) + 16;

    /// <summary>The teardown's kept lists, made while the show loads (the show's end searches into them).</summary>
    private static void PrepareTeardown()
    {
        _ = Found<PXCurveGesture>.Kept;
        _ = Found<PXRingAssist>.Kept;
        _ = Found<PXRingGesture>.Kept;
        _ = Found<PXTapGesture>.Kept;
        _ = Found<SplineRenderer>.Kept;
        _ = Found<ComboEmitter>.Kept;
    }

    /// <summary>A developer aid: the in-game menus' objects go, found by their names.</summary>
    public void SpeedUpCheat()
    {
        foreach (var name in new[] { LvlSelectState.uiScreenName, LvlCompleteState.uiScreenName, TalkingHeadState.uiScreenName, PauseState.uiScreenName, HowToPlayState.uiScreenName })
        {
            var o = SceneObject.Find(name);
            if (o is not null)
            {
                Destroy(o);
            }
        }
    }

    // ---- start and end of the controller ------------------------------------------------------

    public override void OnStart()
    {
        instance = this;
        base.OnStart();
        tweak.OrNull()?.ValidatePointCurve();
        sound.OrNull()?.Load();
        var main = Camera.Main;
        if (main.IsAlive() && main.GetComponent<CameraShake>() is null)
        {
            main.SceneObject.AddComponent<CameraShake>();
        }
    }

    protected override void OnDestroy()
    {
        var main = Camera.Main;
        var shake = main.IsAlive() ? main.GetComponent<CameraShake>() : null;
        if (shake.IsAlive())
        {
            Destroy(shake);
        }

        HideAllPopUps();
        _popUpPool.ReleaseAll();
        _messagePool.ReleaseAll();
        m_TrackControl = null;
        m_Animation = null;
        m_Colors = null;
        m_PXTweak = null;
        _sound = null;
        sound.OrNull()?.Unload();
        m_BSSounds = null;
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        base.OnDestroy();
    }

    /// <summary>Back in the app while the mode is on top: the anthem and the city ambience again.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !gamestate.IsAlive() || !GameStateManager.HasInstance() || !GameStateManager.Instance.isStateOnTop(gamestate))
        {
            return;
        }

        sound.OrNull()?.PlayAsMusic("PavexAnthem", false);
        if (!GameManager.UseLowEndAssets())
        {
            sound.OrNull()?.PlayLooped("Ambient_City_Downtown", 0.8f, 1f);
        }
    }

    public override void OnPause()
    {
        foreach (var p in m_PopUps)
        {
            p.SetVisible(false);
        }
    }

    public override void OnUnpause()
    {
        foreach (var p in m_PopUps)
        {
            p.SetVisible(true);
        }
    }

    // ---- loading -----------------------------------------------------------------------------

    /// <summary>A level the mode does not have cannot be loaded: the mode is left again and the name logged.</summary>
    public override void OnLoadingBegin()
    {
        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }

        var level = levelOverride;
        if (LevelIndexOf(level) < 0)
        {
            Engine.Log.Error($"Pavex: '{level}' names no level of the mode; the mode is left");
            ExitGame();
            return;
        }

        StartRoutine(LoadRoutine(level!));
    }

    /// <summary>A retry or level switch: the reload runs on the loading view, which outlives the mode's objects.</summary>
    public override void StartLoadLevel(string lvl)
    {
        ArgumentNullException.ThrowIfNull(lvl);
        sound.OrNull()?.PlayAsMusic("MainMenu", false);
        var view = LoadingView.Instance;
        view.StartRoutine(StopSoundsRoutine());
        view.StartRoutine(ReloadRoutine(lvl));
    }

    public static IEnumerator StopSoundsRoutine()
    {
        yield return new WaitSeconds(0.5f);
        AudioManager.StopAllSFX();
    }

    public IEnumerator ReloadRoutine(string lvl)
    {
        var fadeIn = LoadingView.Instance.showView();
        if (fadeIn is not null)
        {
            yield return fadeIn;
        }

        if (!this.IsAlive())
        {
            yield break;
        }

        var hub = PXGestureManager.Existing;
        if (hub.IsAlive())
        {
            hub.m_progression = 0;
        }

        if (string.Equals(lvl, levelOverride, StringComparison.Ordinal))
        {
            // The same level again: the figure is kept under the controller and taken back by the new show.
            var guy = PXAnimationPlayer.Instance.OrNull()?.GetGuy();
            if (guy.IsAlive())
            {
                guy.Transform.SetParent(Transform);
            }
        }

        TearDownShow();
        var track = Transform.Find(TRACK_CONTROL);
        if (track.IsAlive())
        {
            Destroy(track.SceneObject);
        }

        // The track control goes at the end of the frame; the Playing end still reads its clock and
        // so takes a switch in the middle of a show as a game left early.
        RemoveAllUIControls();
        HideHUD();
        RestoreFOV();
        levelOverride = lvl;
        SetState(State.Loading);
    }

    public IEnumerator LoadRoutine(string name)
    {
        var known = LoadLevel(name);
        for (var steps = 0; known && (!gamestate.IsAlive() || gamestate.environmentManager.isLoading()); steps++)
        {
            if (steps >= SceneBasedState.MAX_ROOT_WAIT_STEPS)
            {
                Engine.Log.Error($"Pavex: the level '{name}' did not load; the mode is left");
                m_bWaitingForLevelLoad = false;
                ExitGame();
                yield break;
            }

            yield return new WaitSeconds(0.25f);
        }

        SetupHUD();
        PreparePopUps();

        // The level's figure, crowd and cameras play their first poses in the intro: their blenders are made now.
        foreach (var animation in World.FindObjectsOfType<Platform.Animation.Animation>(includeInactive: true))
        {
            animation.Prepare();
        }

        sound.OrNull()?.Load();
        var parent = this.Parent();
        (parent.IsAlive() ? parent : SceneObject).BroadcastMessage("ResetComponents");

        var main = Camera.Main;
        if (main.IsAlive())
        {
            m_OldFOV = main.FieldOfView;
            main.FieldOfView = PLAY_FOV;
        }

        SetCamera(CAM_FROM);
        SetUpShadows(main);
        LoadingView.Instance.hideView();
        m_bWaitingForLevelLoad = false;
        SetState(State.Intro);

        // The HUD's atlases take the quads the set-up gave them now, as the load ends, not in the intro's first frame.
        foreach (var mosaic in World.FindObjectsOfType<UIMosaic>())
        {
            if (mosaic.meshIsDirty)
            {
                mosaic.meshIsDirty = false;
                mosaic.updateMeshProperties();
            }
        }
    }

    /// <summary>Starts the level's environment unless it is the one already there; false for a name of no level.</summary>
    public bool LoadLevel(string name)
    {
        m_bWaitingForLevelLoad = true;
        var i = LevelIndexOf(name);
        if (i < 0)
        {
            return false;
        }

        if (i != m_CurrentLevel)
        {
            m_CurrentLevel = i;
            var bundle = AdjustAssetNameForGameAndDevice(Levels[i]);
            gamestate.OrNull()?.environmentManager.Load(bundle, bundle);
        }

        return true;
    }

    /// <summary>The figure's and the ball's flat shadows on the stage; a missing piece leaves its shadow out.</summary>
    private static void SetUpShadows(Camera? main)
    {
        foreach (var old in new[] { GUY_SHADOW, BALL_SHADOW })
        {
            var o = SceneObject.Find(old);
            if (o is not null)
            {
                Destroy(o);
            }
        }

        var plane = SceneObject.Find(SHADOW_PLANE);
        var light = SceneObject.Find(SHADOW_SOURCE);
        var guy = SceneObject.Find(GUY);
        if (plane is null || light is null || guy is null)
        {
            return;
        }

        guy.GetComponent<PlaneShadows>().OrNull()?.Setup(main, plane.Transform, light.Transform);
        var ball = guy.Parent().OrNull()?.FindChildByName(BALL);
        if (ball is not null)
        {
            ball.GetComponent<PlaneShadows>().OrNull()?.Setup(main, plane.Transform, light.Transform);
        }
    }

    // ---- intro and tutorial --------------------------------------------------------------------

    public override void OnIntroBegin()
    {
        base.OnIntroBegin();
        if (!GameManager.UseLowEndAssets())
        {
            sound.OrNull()?.PlayLooped("Ambient_City_Downtown", 0.8f, 1f);
        }

        Clock.TimeScale = 1f;
        SetCamera(CAM_FROM);
        TransitionCameraTo(CAM_PLAY, 4f, Easing.Sinusoidal.easeOut, false);
        WarmUp();

        var t = tweak;
        if (t is not null && m_CurrentLevel >= 0)
        {
            bronzeMinScore = PavexVariables.At(t.m_BronzePointThresholds, m_CurrentLevel);
            silverMinScore = PavexVariables.At(t.m_SilverPointThresholds, m_CurrentLevel);
            goldMinScore = PavexVariables.At(t.m_GoldPointThresholds, m_CurrentLevel);
        }

        m_bTenSecondWarning = false;
        TargetUtility.UnregisterAll();
        scoreManager.StartGame(GetGameName(), GetLevelName());
    }

    /// <summary>Idles for the four seconds of the camera move, less the stand-up that ends them; none without an idle clip.</summary>
    public void WarmUp()
    {
        if (!Kestova_GuyAnimation.IsAlive())
        {
            var guy = SceneObject.Find(GUY);
            var parent = guy is null ? null : guy.Parent();
            Kestova_GuyAnimation = parent is null ? null : parent.GetComponent<Animation>();
        }

        var anim = Kestova_GuyAnimation;
        if (!anim.IsAlive())
        {
            return;
        }

        var i = anim.GetClip(IDLE_CLIP).OrNull()?.Length ?? 0f;
        var f = anim.GetClip(STAND_CLIP).OrNull()?.Length ?? 0f;
        if (i > 0f)
        {
            for (var k = 1; k * i < 4f - f; k++)
            {
                anim.PlayQueued(IDLE_CLIP);
            }
        }

        if (anim.GetClip(STAND_CLIP) is not null)
        {
            anim.PlayQueued(STAND_CLIP);
        }
    }

    public override void OnIntroUpdate()
    {
        if (!IsCameraTransitionFinished())
        {
            return;
        }

        if (!HowToPlayState.HasTutorialsBeenShown())
        {
            SetState(State.Tutorial);
        }
        else if (stateTime > 2f)
        {
            SetStateAndUpdate(State.Playing);
        }
    }

    public override void OnTutorialBegin()
    {
        _la = 3;
        HowToPlayState.PushMe(this);
    }

    /// <summary>Three updates first, so the how-to-play state has stopped game time before it is watched.</summary>
    public override void OnTutorialUpdate()
    {
        if (_la > 0)
        {
            _la--;
            return;
        }

        if (Clock.TimeScale > 0.1f)
        {
            SetState(State.Playing);
        }
    }

    // ---- playing -----------------------------------------------------------------------------

    public override void OnPlayingBegin()
    {
        base.OnPlayingBegin();
        StartGame();
        ShowHUD();
        canCamTrans = false;
        jugglesHit = 0;
        jugglesShown = 0;
        numFlubs = 0;
        numCombosSuccessfulWhileMaxed = 0;
        numCombosUnlockedThisGame = 0;
        timeInTiers = new float[5];

        var random = World.Random;
        StartRoutine(StreetNoise(random.Range(10, 20), "CarGoesBy_No_Impact", 10f, 20f));
        var level = GetLevelName();
        if (level is "USA" or "Germany")
        {
            StartRoutine(StreetNoise(random.Range(10, 20), "TwoHornsHonks_GettingLouder", 10f, 20f));
        }
        else if (level is "Argentina" or "Turkey")
        {
            StartRoutine(StreetNoise(random.Range(10, 30), "Caw", 10f, 30f));
        }
    }

    /// <summary>A street sound now and then, for as long as the controller's routines run.</summary>
    public IEnumerator StreetNoise(float delay, string name, float min, float max)
    {
        // One wait for the whole run: it is read as it is yielded.
        var wait = new WaitSeconds(delay);
        yield return wait;
        while (true)
        {
            sound.OrNull()?.Play(name, 1f, 1f);
            wait.Seconds = World.Random.Range(min, max);
            yield return wait;
        }
    }

    /// <summary>A fresh show on the level's track; a level without a playable track ends at once.</summary>
    public void StartGame()
    {
        _lastPoints = -1;
        m_CurrPoints = 0;
        _lastClock = -1;
        PXGestureManager.Instance.resetProgression();

        PXTrack? track = null;
        if (!string.IsNullOrEmpty(levelOverride))
        {
            var index = LevelIndexOf(levelOverride);
            if (index < 0)
            {
                index = Levels.Length;
            }

            if (index < m_TracksInOrder.Length)
            {
                track = ResourceManager.load(m_TracksInOrder[index], typeof(PXTrack)) as PXTrack;
                var fault = track.IsAlive() ? track.Validate() : "it is not registered";
                if (fault is not null)
                {
                    Engine.Log.Error($"Pavex: the track '{m_TracksInOrder[index]}' cannot be played: {fault}");
                    track = null;
                }
                else
                {
                    foreach (var combo in track!.m_ComboSequences)
                    {
                        combo.OrNull()?.ValidateStartTimes();

                        // A combo's first success looks its unlock up by this key.
                        _ = combo.OrNull()?.UnlockKey;
                    }
                }
            }
        }

        var previous = Transform.Find(TRACK_CONTROL);
        if (previous.IsAlive())
        {
            Destroy(previous.SceneObject);
        }

        m_TrackControl = PavexTrackControl.Create(track, m_Animation, m_Colors, Transform);
        PrepareCamTrans();
        PrepareTeardown();
        var animation = m_Animation;
        PXGestureManager.Instance.PrepareGestures(
            track.IsAlive() ? track.m_ComboSequences : null,
            animation.IsAlive() ? animation.m_RingTemplate : null,
            animation.IsAlive() ? animation.m_HoldTemplate : null,
            animation.IsAlive() ? animation.m_ThumbTargetTemplate : null);
        PXGestureManager.Instance.PrepareWorldTour(m_CurrentLevel);
        sound.OrNull()?.PlayAsMusicForReal("PavexAnthem");
        CountCombosThatStartLocked(track.IsAlive() ? track.m_ComboSequences : []);
    }

    public override void OnPlayingUpdate()
    {
        if (!m_bTenSecondWarning && _lastClock >= 1 && _lastClock <= 10)
        {
            sound.OrNull()?.PlayLooped("TenSecondsLeft", 1f, 1f);
            m_bTenSecondWarning = true;
        }

        var hub = PXGestureManager.Existing;
        if (hub.IsAlive())
        {
            timeInTiers[(int)hub.currentProgressionTier] += Clock.DeltaTime;
        }

        if (ShouldStopGame())
        {
            SetState(State.Outro);
            return;
        }

        UpdateHUD();
    }

    // ---- HUD ---------------------------------------------------------------------------------

    public void SetupHUD()
    {
        _ = PointsSuffix();
        foreach (var (name, font) in new[] { (POPUP_TEXT_NAME, "BalconyShotMedium"), (BSPopUp.SMALL_FONT, "BalconyShotMedium"), (BSPopUp.LARGE_FONT, "BalconyShotLarge") })
        {
            if (!texts.ContainsKey(name))
            {
                AddUIText(name, font);
            }
        }
    }

    public void ShowHUD()
    {
        var hud = UIPavexHUD.Instance;
        if (UIPavexHUD.IsReady && hud.IsAlive())
        {
            hud.Hide(false);
        }
        else
        {
            StartRoutine(UIPavexHUD.Load());
        }
    }

    public void HideHUD()
    {
        if (UIPavexHUD.IsReady)
        {
            UIPavexHUD.Instance.OrNull()?.Hide(true);
            UIPavexHUD.Unload();
        }

        HideAllPopUps();
    }

    public void HideAllPopUps()
    {
        if (msgPopups is not null)
        {
            foreach (var p in msgPopups)
            {
                p.Hide();
                _messagePool.Give(p);
            }

            msgPopups.Clear();
        }

        foreach (var p in m_PopUps)
        {
            p.Hide();
            _popUpPool.Give(p);
        }

        m_PopUps.Clear();
    }

    private string PointsSuffix()
    {
        var word = Translate("POINTS");
        if (!ReferenceEquals(word, _pointsWord))
        {
            _pointsWord = word;
            _pointsSuffix = " " + word;
            _noPoints = "0" + _pointsSuffix;
        }

        return _pointsSuffix;
    }

    /// <summary>The points count-up steps with the physics step.</summary>
    protected override void OnFixedStep() => _pointsCountUp.Step();

    /// <summary>The clock, the counted-up points and the pop-ups; run by Playing and by Outro.</summary>
    public void UpdateHUD()
    {
        var clock = m_TrackControl.IsAlive() && m_TrackControl.m_Player is not null ? m_TrackControl.GetTimeRemaining() : 0;
        var hud = UIPavexHUD.Instance;
        if (UIPavexHUD.IsReady && hud.IsAlive())
        {
            var points = hud.PointsTxt;
            if (points is not null)
            {
                if (_lastPoints < 0)
                {
                    _ = PointsSuffix();
                    points.text = _noPoints;
                    points.resetText();
                    _lastPoints = m_CurrPoints;
                }
                else if (m_CurrPoints != _lastPoints)
                {
                    var seconds = MathF.Abs((m_CurrPoints - _lastPoints) / 500f);
                    var suffix = PointsSuffix();
                    _pointsCountUp.Start(points, string.Empty, _lastPoints, m_CurrPoints, seconds, "F0", PointsEasing, suffix);
                    _lastPoints = m_CurrPoints;
                }
            }

            if (clock != _lastClock)
            {
                hud.SetClockTime(clock);
                _lastClock = clock;
            }
        }

        _messagePool.UpdateShown(msgPopups);
        _popUpPool.UpdateShown(m_PopUps);
    }

    // ---- outro and summary ---------------------------------------------------------------------

    public override void OnOutroBegin() => HideHUD();

    public override void OnOutroUpdate()
    {
        UpdateHUD();
        SetState(State.SummaryScreen);
    }

    /// <summary>The end of Playing has ended the game already; it ends once.</summary>
    public override void OnOutroEnd()
    {
    }

    public override void OnSummaryScreenBegin()
    {
        RemoveUIControl("Splat");
        RemoveUIControl("Multi");
        var hub = PXGestureManager.Existing;
        var unlocks = numCombosUnlockedThisGame != 0;
        var keys = unlocks ? s_SummaryKeysWithUnlocks : s_SummaryKeys;
        var values = unlocks ? m_SummaryValuesWithUnlocks : m_SummaryValues;
        values[0] = hub.IsAlive() ? hub.m_BestInputStreak : 0;
        values[1] = GetPoints();
        if (unlocks)
        {
            values[2] = numCombosUnlockedThisGame;
        }

        LvlCompleteState.game = this;
        ShowSummaryScreen(LevelKey(m_CurrentLevel), keys, values);
        sound.OrNull()?.PlayAsMusic("MainMenu", false);
    }

    public override void OnSummaryScreenEnd() => RemoveAllUIControls();

    // ---- retry, level select and leaving --------------------------------------------------------

    public override void OnResetBegin()
    {
        HideHUD();
        RetryGame();
    }

    /// <summary>The reload enters Loading itself; the intro must not start before it.</summary>
    public override void OnResetUpdate()
    {
    }

    public override void RetryGame()
    {
        HideAllPopUps();
        StartLoadLevel(levelOverride ?? string.Empty);
    }

    public override void GoToLevelSelect() => HideAllPopUps();

    public override void ExitGame()
    {
        sound.OrNull()?.PlayAsMusic("MainMenu", false);
        LoadingView.Instance.StartRoutine(ExitGameRoutine());
    }

    public IEnumerator ExitGameRoutine()
    {
        SetState(State.Idle);
        HideHUD();
        RemoveAllUIControls();
        var fadeIn = LoadingView.Instance.showView();
        if (fadeIn is not null)
        {
            yield return fadeIn;
        }

        GameStateManager.Instance.popState(1);

        // The show goes first: until the pop is applied its player would make a new hub.
        if (this.IsAlive() && m_TrackControl.IsAlive())
        {
            DestroyImmediate(m_TrackControl.SceneObject);
        }

        TearDownShow();
        if (this.IsAlive())
        {
            RemoveAllUIControls();
            RestoreFOV();
        }
    }

    /// <summary>What a show leaves in the scene: the colour manager, gestures, the gesture camera and the hub.</summary>
    private static void TearDownShow()
    {
        PXColorManager.ModifyCamera(false);
        var colors = PXColorManager.Existing;
        if (colors.IsAlive())
        {
            DestroyImmediate(colors.SceneObject);
        }

        DestroyGestures(false);
        var cam = PXGestureManager.ExistingGestureCameraObject;
        if (cam.IsAlive())
        {
            Destroy(cam);
        }

        // A camera the sparkles took up at a touch after the time-over goes with the show, as the show's own does.
        var emitters = Found<ComboEmitter>.Kept;
        World.Current.FindObjectsOfType(emitters);
        foreach (var emitter in emitters)
        {
            emitter.PutAwayOwnCamera();
        }

        emitters.Clear();
        var hub = PXGestureManager.Existing;
        if (hub.IsAlive())
        {
            Destroy(hub.SceneObject);
        }
    }

    private void RestoreFOV()
    {
        var main = Camera.Main;
        if (main.IsAlive())
        {
            main.FieldOfView = m_OldFOV;
        }
    }
}

using System.Collections;
using System.Globalization;
using Platform.Maths;
using Platform.Particles;
using Platform.Scene;

namespace Game;

/// <summary>
/// The summary at the end of a game: the level name slams in, the score rows roll in one after another,
/// then the medal; the buttons replay, leave, leave to the mode's level select, open the leaderboard
/// or share. The ending game hands its results over through the statics.
/// </summary>
public sealed class LvlCompleteState : MenuState<LvlCompleteState, UILvlCompleteScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "LvlCompleteState";
    public const string uiScreenName = "LvlCompleteMenu";
    public const string BALCONY_SHOT = "Balcony Shot";
    public const string PAVEX = "Pavex";
    public const string PAVEX_LEVEL_PREFIX = "Pavex ";
    public const string SHARE_CONTEXT = "Level Complete";

    /// <summary>Leaderboard mode index by game name.</summary>
    public static readonly IReadOnlyDictionary<string, int> GameModes = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [BALCONY_SHOT] = 0,
        [PAVEX] = 1,
    };

    /// <summary>The ending mode controller; the modes set it, the summary hand-off does not.</summary>
    public static KSGame? game;

    public static string gameName = string.Empty;
    public static string levelName = string.Empty;

    /// <summary>Points of the game; -1 before any game.</summary>
    public static int score = -1;

    public static string[] statKeys = [];
    public static float[] statVals = [];
    public static KSGame.MedalLevel medal;

    static LvlCompleteState()
    {
        GameStatics.RegisterReset(() =>
        {
            game = null;
            gameName = string.Empty;
            levelName = string.Empty;
            score = -1;
            statKeys = [];
            statVals = [];
            medal = KSGame.MedalLevel.NONE;
        });
    }

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    // The back key does nothing here: popped, it left the finished game behind with no screen of its
    // own (the mode's HUD gone, its game in its summary); its buttons are the ways on.
    protected override bool PopsOnBackKey => false;

    /// <summary>True before the state exists, else whether it is active.</summary>
    public static bool IsStateActive()
    {
        var o = SceneObject.Find(OBJECT_NAME);
        if (!o.IsAlive())
        {
            return true;
        }

        var state = o.GetComponent<LvlCompleteState>();
        return !state.IsAlive() || state.IsThisStateActive();
    }

    /// <summary>Whether the level complete is the top of the stack: its sounds and effects play only then.</summary>
    public static bool OnTop()
    {
        var o = SceneObject.Find(OBJECT_NAME);
        var state = o.IsAlive() ? o.GetComponent<LvlCompleteState>() : null;
        return state.IsAlive() && GameStateManager.HasInstance() && GameStateManager.Instance.isStateOnTop(state);
    }

    [UIHandler]
    public static new void PushMe(object? sender)
    {
        AdmobScript.AdsBannerShow(true);
        Instance.show();
    }

    [UIHandler]
    public static void OnRetryBtn(object? sender)
    {
        AdmobScript.AdsBannerShow(false);
        AdmobScript.s_ShowInterstitial(0.01f, () => Instance.StartRoutine(Instance.RetryRoutine()), false);
    }

    [UIHandler]
    public static void OnExitBtn(object? sender)
    {
        AdmobScript.AdsBannerShow(true);
        AdmobScript.s_ShowInterstitial(0.1f, null, false);
        var state = Instance;
        state.hide();
        if (KSGame.specialEventMode && !SpecialEventManager.Instance.UserRegistered)
        {
            SpecialEventRegisterState.continueAction = SceneBasedState.EXIT_GAME;
            SpecialEventRegisterState.PushMe(sender);
            return;
        }

        state.sendGameMessageDown(SceneBasedState.EXIT_GAME);
    }

    [UIHandler]
    public static void OnLevelSelectBtn(object? sender)
    {
        AdmobScript.AdsBannerShow(true);
        AdmobScript.s_ShowInterstitial(0.1f, null, false);
        MainMenuState.m_forceLevelSelectOnLoad = ForcedLevelSelect(gameName);
        var state = Instance;
        state.hide();
        state.sendGameMessageDown(SceneBasedState.EXIT_GAME);
    }

    /// <summary>
    /// The level select the main menu reopens: Balcony Shot's for that mode, else the other one, which the
    /// main menu opens for Pavex or for Trick Shot, whichever listed its levels last.
    /// </summary>
    public static int ForcedLevelSelect(string name) => name == BALCONY_SHOT
        ? MainMenuState.FORCE_BALCONYSHOT_LEVEL_SELECT_ON_LOAD
        : MainMenuState.FORCE_PAVEX_LEVEL_SELECT_ON_LOAD;

    [UIHandler]
    public static void OnLeaderboardBtn(object? sender)
    {
        if (PluginManager.isLoggedInSN(PluginManager.eSNType.FACEBOOK))
        {
            ShowLeaderboard();
            return;
        }

        var popup = PopupState.Instance;
        popup.ClearEvents();
        PopupState.PopupScreen.OrNull()?.SetTexts("[Leaderboard FB Warning Title]", "[Leaderboard FB Warning Text]", "[Login]", "[Maybe Later]");
        PopupState.PopupScreen.OrNull()?.SetTheme(false);
        popup.onTouchBtn1 = _ => SignInFB();
        popup.onTouchBtn2 = _ => CancelFB();
        PopupState.PushMe(sender);
    }

    /// <summary>
    /// The leaderboard from the summary, preselected on the game's mode and level when both are known:
    /// "Pavex N" gives level N − 1, a Balcony Shot level its place in the level list.
    /// </summary>
    public static void ShowLeaderboard()
    {
        LeaderboardState.source = LeaderboardState.Source.SUMMARY_SCREEN;
        if (PreselectionFor(gameName, levelName) is var (mode, level))
        {
            LeaderboardState.Preselect(mode, level);
        }

        LeaderboardState.PushMe(null);
    }

    /// <summary>The leaderboard's mode and level indices for a game, or null when either is unknown.</summary>
    public static (int Mode, int Level)? PreselectionFor(string name, string level)
    {
        if (!GameModes.TryGetValue(name, out var mode))
        {
            return null;
        }

        if (mode == 1)
        {
            return level.StartsWith(PAVEX_LEVEL_PREFIX, StringComparison.Ordinal)
                && int.TryParse(level.AsSpan(PAVEX_LEVEL_PREFIX.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1
                ? (mode, n - 1)
                : null;
        }

        var index = Array.IndexOf(BalconyShot.Levels, level);
        return index >= 0 ? (mode, index) : null;
    }

    public static void CancelFB()
    {
        PopupState.Instance.ClearEvents();
        PopupState.PopMe(null);
        ShowLeaderboard();
    }

    public static void SignInFB()
    {
        PopupState.Instance.ClearEvents();
        PluginManager.checkNetworkStatus(
            () =>
            {
                PopupState.PopupScreen.OrNull()?.UpdateDesc("[Leaderboard FB Warning Loading]");
                PluginManager.loginSN(PluginManager.eSNType.FACEBOOK, SignInFBResponse);
            },
            () =>
            {
                PopupState.PopMe(null);
                PopupState.CreateAndPushNotification(" ", "[No Network]", false);
            });
    }

    public static void SignInFBResponse(bool success)
    {
        var popup = PopupState.Instance;
        if (!GameStateManager.Instance.isStateOnTop(popup))
        {
            return;
        }

        popup.ClearEvents();
        PopupState.PopMe(null);
        if (success)
        {
            ShowLeaderboard();
        }
    }

    /// <summary>Starts the entrance: the parts wait outside, the values read 0, the level name moves in.</summary>
    public void StartAnimation(UILvlCompleteScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        screen.MoveOut_Stuff();
        screen.Reset_ScoreValues();
        screen.MoveIn_LevelName();
    }

    public override object? OnAdd()
    {
        Utility.HideNonGOUIElements();
        var screen = UIScreen;
        if (screen is null)
        {
            // Opened without a mode that loaded it: the screen comes first, then the showing.
            StartRoutine(LoadThenAdd());
            return null;
        }

        if (screen.IsInited)
        {
            screen.SetUpInfo();
            StartAnimation(screen);
        }
        else
        {
            InitThen(screen, StartAnimation);
        }

        return null;
    }

    /// <summary>Pops the summary, then replays through the loading view (or the event's registration first).</summary>
    public IEnumerator RetryRoutine()
    {
        hide();
        if (KSGame.specialEventMode)
        {
            if (!SpecialEventManager.Instance.UserRegistered)
            {
                SpecialEventRegisterState.continueAction = SceneBasedState.RETRY_GAME;
                SpecialEventRegisterState.PushMe(this);
                yield break;
            }

            LoadingView.Instance.tip = StringManager.Get("Special Event Tip");
        }

        yield return sendGameMessageDownUnderLoadingView(SceneBasedState.RETRY_GAME);
    }
}

/// <summary>The level-complete screen: names, score rows, medal and their entrance.</summary>
public class UILvlCompleteScreen : UIIngameSubscreen
{
    public const string SCORE_TABLE = "ScoreTable";
    public const string GAME_TYPE_NAME = "GameTypeName";
    public const string GAME_LEVEL_NAME = "GameLevelName";
    public const string GAME_LEVEL_NAME_EFFECT = "GameLevelName_effect";
    public const string MEDAL = "Medal";
    public const string MEDAL_SPARKLE = "Medal_sparkle";
    public const string MEDAL_SPLASH = "Medal_splash";
    public const string RETRY_BTN = "LvlCompleteMenuRoot/Buttons/RetryBtn";
    public const string EXIT_BTN = "LvlCompleteMenuRoot/Buttons/ExitBtn";
    public const string LEVEL_SELECT_BTN = "LvlCompleteMenuRoot/Buttons/LevelSelectBtn";
    public const string GOLD_FRAME = "GoldMedal.png";
    public const string SILVER_FRAME = "SilverMedal.png";
    public const string BRONZE_FRAME = "BronzeMedal.png";

    public string TitleSlamSFX = "TitleSlam";
    public string SwooshSFX = "Swoosh";
    public string MedalImpactSFX = "ImpactSmash";
    public string TaDahHornSFX = "TaDahHorn";

    public string m_gameName = string.Empty;
    public string m_levelName = string.Empty;
    public int m_score;
    public int moveInScoreIndex;
    public bool ShouldPlaySwoosh;
    public bool ShouldPlayMedalImpact;
    public bool ShouldPlayTaDahHorn;

    /// <summary>The stat count the rows are set up for at this showing.</summary>
    public int StatCount => Math.Min(LvlCompleteState.statKeys.Length, RowCount);

    public int RowCount => ScoreTable.OrNull()?.items?.Length ?? 0;

    public UIArray? ScoreTable => GetUIGOByName<UIArray>(SCORE_TABLE);

    public UITextureGO? Medal => GetUIGOByName<UITextureGO>(MEDAL);

    public UIAnchor? MedalAnchor => GetUIGOByName<UIAnchor>(MEDAL);

    public UIAnchor? LevelNameAnchor => GetUIGOByName<UIAnchor>(GAME_LEVEL_NAME);

    public UILvlCompleteScore? GetScore(int index)
    {
        var items = ScoreTable.OrNull()?.items;
        return items is not null && index >= 0 && index < items.Length && items[index].IsAlive() ? items[index].GetComponent<UILvlCompleteScore>() : null;
    }

    public override void Init()
    {
        KeptEasings.Prepare();
        var table = ScoreTable;
        if (table.IsAlive() && !table.arrayInited)
        {
            return;
        }

        SetUpInfo();
        var special = KSGame.specialEventMode;
        var levelSelect = Transform.Find(LEVEL_SELECT_BTN)?.SceneObject;
        if (levelSelect.IsAlive())
        {
            Utility.WasHideUIElementInChildren(levelSelect, special);
            Utility.WasDisableUIElementInChildren(levelSelect, special);
        }

        SetCaption(RETRY_BTN + "/Txt", special ? "[Retry Event]" : "[Retry]");
        SetCaption(EXIT_BTN + "/Txt", special ? "[Exit Event]" : "[Exit]");

        var levelAnchor = LevelNameAnchor;
        if (levelAnchor.IsAlive())
        {
            levelAnchor.onEndCallback += Landing_LevelName;
        }

        var medalAnchor = MedalAnchor;
        if (medalAnchor.IsAlive())
        {
            medalAnchor.onEndCallback += Landing_Medal;
        }

        var effect = GetUIGOByName<ParticleSystem>(GAME_LEVEL_NAME_EFFECT);
        var levelText = GetUIGOByName<UITextGO>(GAME_LEVEL_NAME);
        if (EngineObjectExtensions.IsAlive(effect))
        {
            var k = UI.Screen_width / 1024f;
            effect.Transform.LocalScale = new Vector3(k, k, 0f);
            var height = levelText.OrNull()?.uitextI?.height ?? 0f;
            effect.Transform.LocalPosition -= new Vector3(0f, height / 2f, 0f);
        }

        AudioManager.LoadSFX(TitleSlamSFX, SceneObject);

        // The medal's sounds load with the showing that earns them, their players made now.
        AudioManager.PrepareSFX(SwooshSFX);
        AudioManager.PrepareSFX(MedalImpactSFX);
        AudioManager.PrepareSFX(TaDahHornSFX);
        StopSparkle();
        base.Init();
    }

    public void SetUpInfo() => SetUpInfo(LvlCompleteState.gameName, LvlCompleteState.levelName, LvlCompleteState.score, LvlCompleteState.medal);

    private void LoadSound(bool play, string name)
    {
        if (play && !AudioManager.IsLoaded(name))
        {
            AudioManager.LoadSFX(name, SceneObject);
        }
    }

    /// <summary>Fills names, rows, medal and sounds for one showing.</summary>
    public void SetUpInfo(string gameName, string levelID, int score, KSGame.MedalLevel medal)
    {
        ArgumentNullException.ThrowIfNull(gameName);
        ArgumentNullException.ThrowIfNull(levelID);
        SetUpRows();
        SetKeyCaption(GetUIGOByName<UITextGO>(GAME_TYPE_NAME), gameName);
        SetKeyCaption(GetUIGOByName<UITextGO>(GAME_LEVEL_NAME), levelID);
        m_gameName = StringManager.Get(gameName);
        m_levelName = StringManager.Get(levelID);
        m_score = score;
        ShouldPlaySwoosh = ShouldPlayMedalImpact = ShouldPlayTaDahHorn = false;

        var image = Medal;
        if (image.IsAlive())
        {
            var element = UIElementGO.GO2UIElementGO(image.SceneObject);
            var active = LvlCompleteState.Instance.isActive;
            var hide = medal == KSGame.MedalLevel.NONE;
            if (active)
            {
                element.Hide(hide, true);
            }
            else
            {
                Utility.WasHideUIElementInChildren(image.SceneObject, hide);
            }

            if (!hide)
            {
                ShouldPlaySwoosh = ShouldPlayMedalImpact = true;
                ShouldPlayTaDahHorn = medal == KSGame.MedalLevel.GOLD;
                image.setImage(medal switch
                {
                    KSGame.MedalLevel.GOLD => GOLD_FRAME,
                    KSGame.MedalLevel.SILVER => SILVER_FRAME,
                    _ => BRONZE_FRAME,
                });
            }
        }

        LoadSound(ShouldPlaySwoosh, SwooshSFX);
        LoadSound(ShouldPlayMedalImpact, MedalImpactSFX);
        LoadSound(ShouldPlayTaDahHorn, TaDahHornSFX);

        var splash = GetUIGOByName<UITextureGO>(MEDAL_SPLASH);
        if (splash.IsAlive())
        {
            UIElementGO.GO2UIElementGO(splash.SceneObject).liveUpdateTransform = true;
            splash.Transform.LocalScale = Vector3.zero;
            splash.color = new Color(0.65f, 0.65f, 0.65f, 1f);
            if (splash.texture is { } sprite)
            {
                sprite.color = splash.color;
            }
        }
    }

    // Every showing lays the rows out for its own stat count (a Pavex game reports two or three).
    private void SetUpRows()
    {
        var count = StatCount;
        for (var i = 0; i < RowCount; i++)
        {
            var row = GetScore(i);
            if (row is null)
            {
                continue;
            }

            // A shown row's landing rolls its value up, then moves the next row in (one kept pair per row).
            var anchor = row.ScoreAnchor;
            var show = i < count;
            if (anchor.IsAlive())
            {
                row.m_Landing ??= (Action<UIAnchor>)row.RollUp + MoveIn_NextScore;
                anchor.onEndCallback = show ? row.m_Landing : null;
            }

            if (show)
            {
                SetCaption(row.GetUIGOByName<UITextGO>(UILvlCompleteScore.KEY), LvlCompleteState.statKeys[i]);
            }

            if (LvlCompleteState.Instance.isActive)
            {
                Utility.HideNDisableUIElementInChildren(row.SceneObject, !show);
            }
            else
            {
                Utility.WasHideUIElementInChildren(row.SceneObject, !show);
                Utility.WasDisableUIElementInChildren(row.SceneObject, !show);
            }
        }
    }

    public void MoveOut_Stuff()
    {
        MoveToAlternate(LevelNameAnchor);
        MoveToAlternate(MedalAnchor);
        for (var i = 0; i < StatCount; i++)
        {
            MoveToAlternate(GetScore(i).OrNull()?.ScoreAnchor);
        }
    }

    public void Reset_ScoreValues()
    {
        for (var i = 0; i < StatCount; i++)
        {
            GetScore(i).OrNull()?.ResetValue();
        }
    }

    public void MoveIn_LevelName()
    {
        var anchor = LevelNameAnchor;
        if (anchor.IsAlive())
        {
            anchor.animatePosition(0.5f, KeptEasings.LinearOut, false);
        }
        else
        {
            MoveIn_Scores();
        }
    }

    public void Landing_LevelName(UIAnchor anchor)
    {
        if (LvlCompleteState.OnTop())
        {
            PlayEffect(GAME_LEVEL_NAME_EFFECT);
            PlaySound(TitleSlamSFX);
        }

        MoveIn_Scores();
    }

    public void MoveIn_Scores()
    {
        moveInScoreIndex = 0;
        if (StatCount > 0)
        {
            GetScore(0).OrNull()?.MoveIn();
        }
        else
        {
            MoveIn_Medal();
        }
    }

    public void MoveIn_NextScore(UIAnchor anchor)
    {
        moveInScoreIndex++;
        if (moveInScoreIndex < StatCount)
        {
            GetScore(moveInScoreIndex).OrNull()?.MoveIn();
        }
    }

    public void MoveIn_Medal()
    {
        if (LvlCompleteState.medal == KSGame.MedalLevel.NONE)
        {
            return;
        }

        if (LvlCompleteState.OnTop() && ShouldPlaySwoosh)
        {
            PlaySound(SwooshSFX);
        }

        MedalAnchor.OrNull()?.animatePosition(0.7f, KeptEasings.LinearOut, false);
    }

    public void Landing_Medal(UIAnchor anchor)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        var element = anchor.GetComponent<UIElementGO>();
        if (element.IsAlive() && !element.Enabled)
        {
            return;
        }

        var image = Medal;
        if (image.IsAlive())
        {
            UIElementGO.GO2UIElementGO(image.SceneObject).liveUpdateTransform = true;
        }

        _medalStep ??= ScaleBounce_Medal;
        _medalEnd ??= OnEndCallback_Medal;
        Utility.AnimateGeneric(0.7f, KeptEasings.ElasticOut, _medalStep, _medalEnd, this, ref _medalRun);
        if (LvlCompleteState.OnTop())
        {
            PlayEffect(MEDAL_SPARKLE);
            if (ShouldPlayMedalImpact)
            {
                PlaySound(MedalImpactSFX);
            }
        }
    }

    // The medal's bounce, made with the screen.
    private Action<float>? _medalStep;
    private Action? _medalEnd;
    private Utility.EasedRun? _medalRun;

    protected override void PrepareShowings()
    {
        base.PrepareShowings();
        _medalStep ??= ScaleBounce_Medal;
        _medalEnd ??= OnEndCallback_Medal;
        Utility.PrepareEased(this, ref _medalRun);
    }

    public void ScaleBounce_Medal(float e)
    {
        var s = 0.5f + (0.5f * e);
        var image = Medal;
        if (image.IsAlive())
        {
            image.Transform.LocalScale = new Vector3(s, s, 0f);
        }

        var splash = GetUIGOByName<UITextureGO>(MEDAL_SPLASH);
        if (splash.IsAlive())
        {
            var k = MathF.Min(1f, MathF.Max(0f, 2f * e));
            splash.Transform.LocalScale = new Vector3(k, k, k);
        }
    }

    public void OnEndCallback_Medal()
    {
        var image = Medal;
        if (image.IsAlive())
        {
            UIElementGO.GO2UIElementGO(image.SceneObject).liveUpdateTransform = false;
        }

        if (LvlCompleteState.medal == KSGame.MedalLevel.GOLD && ShouldPlayTaDahHorn && LvlCompleteState.OnTop())
        {
            PlaySound(TaDahHornSFX);
        }
    }

    public override object? DoAnimateOut()
    {
        StopSparkle();
        return base.DoAnimateOut();
    }

    [UIHandler]
    public static void FacebookLink(object? sender) =>
        PluginManager.postToSN(PluginManager.eSNType.FACEBOOK, LvlCompleteState.SHARE_CONTEXT, ScoreText(), string.Empty);

    [UIHandler]
    public static void TwitterLink(object? sender) =>
        PluginManager.checkNetworkStatus(
            () =>
            {
                TweetState.tweetText = ScoreText();
                TweetState.context = LvlCompleteState.SHARE_CONTEXT;
                TweetState.PushMe(sender);
            },
            () => PopupState.CreateAndPushNotification(" ", "[No Network]", false));

    /// <summary>"SN Score Post" with the points and the game and level names of the showing.</summary>
    public static string ScoreText()
    {
        var screen = LvlCompleteState.UIScreen;
        var points = screen.IsAlive() ? screen.m_score : LvlCompleteState.score;
        var where = screen.IsAlive() ? screen.m_gameName + ": " + screen.m_levelName : StringManager.Get(LvlCompleteState.gameName) + ": " + StringManager.Get(LvlCompleteState.levelName);
        return TextFormat.Safe(StringManager.Get("SN Score Post"), points.ToString(CultureInfo.InvariantCulture), where);
    }

    internal static void MoveToAlternate(UIAnchor? anchor)
    {
        if (!anchor.IsAlive() || anchor.Alternate is null)
        {
            return;
        }

        anchor.interpolation = true;
        anchor.toAlternate = false;
        anchor.interpolatePosition(0f);
    }

    internal static void SetCaption(UITextGO? text, string caption)
    {
        if (text.IsAlive())
        {
            text.text = caption;
            text.resetText();
        }
    }

    private void SetCaption(string path, string caption) => SetCaption(GetUIGO<UITextGO>(path), caption);

    // A caption of one key shows the key's stored text, as "[key]" would once laid out, with no text made.
    private static void SetKeyCaption(UITextGO? text, string key) => SetCaption(text, StringManager.Get(key));

    private void StopSparkle() => GetUIGOByName<ParticleSystem>(MEDAL_SPARKLE).OrNull()?.Stop(true, true);

    private void PlayEffect(string name) => GetUIGOByName<ParticleSystem>(name).OrNull()?.Play();

    private static void PlaySound(string name)
    {
        if (AudioManager.IsLoaded(name))
        {
            AudioManager.PlaySFX(name, false, 1f, 1f);
        }
    }
}

/// <summary>One score row: caption, rolling value and the puff of the last row.</summary>
public class UILvlCompleteScore : UIAccessors
{
    public const string KEY = "Key";
    public const string VALUE = "Value";
    public const string SCORE = "Score";
    public const string SCORE_OUT = "Score_out";
    public const string VALUE_EFFECT1 = "Value_effect1";
    public const string VALUE_EFFECT2 = "Value_effect2";

    /// <summary>A rolling range spans at most this many digits, so its bounds stay within an integer.</summary>
    public const int MAX_ROLL_DIGITS = 9;

    /// <summary>The glyphs a row keeps for its value: a whole number up to the float's range, or a fraction's round-trip text.</summary>
    public const int SETTLED_GLYPHS = 16;

    /// <summary>The glyphs a row keeps for its caption, the longest stat name in any language with room to spare.</summary>
    public const int CAPTION_GLYPHS = 40;

    /// <summary>Rows whose value is rolling now; "Rollup" stops when it returns to 0.</summary>
    public static int RollUpCount;

    public string rollUpSFX = "Rollup";
    public string puffSFX = "Puff";
    public string slideInSFX = "TransitionSwish";
    public float moveInDuration = 0.5f;
    public float rollUpDuration = 1f;
    public int index;
    public long minScore;
    public long maxScore;
    public int RollUpDigits;

    // The settled value's characters, written when the row lands: shown from them, no string is made.
    private readonly char[] _finalChars = new char[SETTLED_GLYPHS];
    private int _finalLength;

    // The row's landing as its screen sets it (the roll, then the next row), made at the first showing.
    internal Action<UIAnchor>? m_Landing;
    private bool _rolling;

    static UILvlCompleteScore()
    {
        GameStatics.RegisterReset(() => RollUpCount = 0);
    }

    public UIAnchor? ScoreAnchor => GetUIGOByName<UIAnchor>(SCORE);

    public UITextGO? ValueText => GetUIGOByName<UITextGO>(VALUE);

    /// <summary>
    /// The value as the row shows it once it settles: whole numbers as integer text, others in the
    /// shortest round-trip form, always in the invariant culture (never an exponent for whole numbers).
    /// </summary>
    public static string SettledText(float v)
    {
        Span<char> chars = stackalloc char[SETTLED_GLYPHS];
        return new string(chars[..SettledText(v, chars)]);
    }

    /// <summary>Writes <see cref="SettledText(float)"/> into <paramref name="into"/> (room for <see cref="SETTLED_GLYPHS"/>) and gives its length.</summary>
    public static int SettledText(float v, Span<char> into)
    {
        var written = 0;
        var fits = MathF.Abs(v) < 1e15f && v == MathF.Floor(v)
            ? ((long)v).TryFormat(into, out written, default, CultureInfo.InvariantCulture)
            : v.TryFormat(into, out written, "R", CultureInfo.InvariantCulture);
        if (!fits)
        {
            throw new ArgumentException($"{SETTLED_GLYPHS} characters are needed for a settled value.", nameof(into));
        }

        return written;
    }

    /// <summary>The rolling range for a settled text: numbers with as many digits (capped at nine), the top one excluded by the draw.</summary>
    public static (long Min, long Max) RollRange(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return RollRange(text.Length);
    }

    /// <summary>The rolling range for a settled text of <paramref name="length"/> characters.</summary>
    public static (long Min, long Max) RollRange(int length)
    {
        var digits = Math.Clamp(length, 1, MAX_ROLL_DIGITS);
        var min = 1L;
        for (var i = 1; i < digits; i++)
        {
            min *= 10;
        }

        return (min, (min * 10) - 1);
    }

    public void InitArrayItem(UIArray.UIItem item)
    {
        index = item.index;

        // Quads for the longest value the row rolls or settles on, so its first showing lays out in place.
        ValueText.OrNull()?.reserveGlyphs(SETTLED_GLYPHS);
        GetUIGOByName<UITextGO>(KEY).OrNull()?.reserveGlyphs(CAPTION_GLYPHS);
        var n = Math.Max(1, item.count);
        var anchor = ScoreAnchor;
        var outside = GetUIGOByName<UIAnchor>(SCORE_OUT);
        if (anchor.IsAlive())
        {
            anchor.AnchorOffset += new Vector3(0f, (float)index / n, 0f);
        }

        if (outside.IsAlive())
        {
            outside.AnchorOffset += new Vector3(2f, (float)index / n, 0f);
        }

        AudioManager.LoadSFX(rollUpSFX, SceneObject);
        AudioManager.LoadSFX(puffSFX, SceneObject);
        var k = UI.Screen_width / 1024f;
        foreach (var name in new[] { VALUE_EFFECT1, VALUE_EFFECT2 })
        {
            var effect = GetUIGOByName<ParticleSystem>(name);
            if (EngineObjectExtensions.IsAlive(effect))
            {
                effect.Transform.LocalScale = new Vector3(k, k, 0f);
            }
        }
    }

    public void MoveIn()
    {
        if (LvlCompleteState.OnTop() && AudioManager.IsLoaded(slideInSFX))
        {
            AudioManager.PlaySFX(slideInSFX, 1f);
        }

        var anchor = ScoreAnchor;
        if (anchor.IsAlive())
        {
            anchor.animatePosition(moveInDuration, KeptEasings.ExponentialOut, false);
        }
    }

    public void RollUp(UIAnchor anchor)
    {
        if (LvlCompleteState.OnTop() && AudioManager.IsLoaded(rollUpSFX) && !AudioManager.GetSFX(rollUpSFX).isPlaying())
        {
            AudioManager.PlaySFX(rollUpSFX, true, 1f, 1f);
        }

        RollUpCount++;
        _rolling = true;
        var v = index < LvlCompleteState.statVals.Length ? LvlCompleteState.statVals[index] : 0f;
        _finalLength = SettledText(v, _finalChars);
        RollUpDigits = _finalLength;
        (minScore, maxScore) = RollRange(_finalLength);
        _rollStep ??= RollUp;
        _rollEnd ??= OnEndRollup;
        Utility.AnimateGeneric(rollUpDuration, KeptEasings.ExponentialOut, _rollStep, _rollEnd, this, ref _rollRun);
    }

    // The roll's callbacks and run, made with the row.
    private Action<float>? _rollStep;
    private Action? _rollEnd;
    private Utility.EasedRun? _rollRun;

    // Where the two value effects sit along the value, as shares of its width.
    private static readonly (string Name, float Share)[] s_ValueEffects = [(VALUE_EFFECT1, -0.75f), (VALUE_EFFECT2, -0.25f)];

    protected override void OnCreate()
    {
        base.OnCreate();
        _rollStep ??= RollUp;
        _rollEnd ??= OnEndRollup;
        Utility.PrepareEased(this, ref _rollRun);
    }

    /// <summary>
    /// One step of the roll: a random whole number of the settled value's digit count, the top one of
    /// that count left out (a one-digit value rolls 1 to 8), drawn from the world's seeded generator.
    /// </summary>
    public void RollUp(float t)
    {
        var text = ValueText;
        if (text.IsAlive())
        {
            text.setNumber(World.Random.Range((int)minScore, (int)maxScore));
        }
    }

    public void OnEndRollup()
    {
        var text = ValueText;
        if (text.IsAlive())
        {
            text.setCharacters(_finalChars.AsSpan(0, _finalLength));
        }

        EndRolling();
        var count = Math.Min(LvlCompleteState.statKeys.Length, LvlCompleteState.statVals.Length);
        if (index != count - 1)
        {
            return;
        }

        var v = index < LvlCompleteState.statVals.Length ? LvlCompleteState.statVals[index] : 0f;
        if (v > 0f && LvlCompleteState.OnTop())
        {
            var width = text.OrNull()?.uitextI?.width ?? 0f;
            foreach (var (name, share) in s_ValueEffects)
            {
                var effect = GetUIGOByName<ParticleSystem>(name);
                if (EngineObjectExtensions.IsAlive(effect))
                {
                    effect.Transform.LocalPosition = Vector3.zero;
                    effect.Transform.Translate(new Vector3(share * width, 0f, 0f), Space.Self);
                    effect.Play();
                }
            }

            if (AudioManager.IsLoaded(puffSFX))
            {
                AudioManager.PlaySFX(puffSFX, 1f);
            }
        }

        LvlCompleteState.UIScreen.OrNull()?.MoveIn_Medal();
    }

    public void ResetValue()
    {
        var text = ValueText;
        if (text.IsAlive())
        {
            text.text = "0";
            text.resetText();
        }
    }

    protected override void OnDestroy()
    {
        EndRolling();
        if (AudioManager.IsLoaded(rollUpSFX))
        {
            AudioManager.StopSFX(rollUpSFX);
        }

        rollUpSFX = puffSFX = slideInSFX = string.Empty;
        base.OnDestroy();
    }

    private void EndRolling()
    {
        if (!_rolling)
        {
            return;
        }

        _rolling = false;
        RollUpCount--;
        if (RollUpCount <= 0)
        {
            RollUpCount = 0;
            if (AudioManager.IsLoaded(rollUpSFX))
            {
                AudioManager.StopSFX(rollUpSFX);
            }
        }
    }
}

using System.Collections;
using System.Globalization;
using Platform.Maths;
using Platform.Particles;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>
/// The announcement of new awards before the level-complete screen: every new achievement, then a new
/// best, then a new rank, one message at a time, with a presenter sliding in and the title slamming.
/// </summary>
public sealed class TalkingHeadState : MenuState<TalkingHeadState, UITalkingHeadScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "TalkingHeadState";
    public const string uiScreenName = "TalkingHeadMenu";

    public static readonly UIMosaicLoader.MosaicInfo BalconyShotMosaic = new("BalconyShotTalkingHeadFE", null, "balconyshotfe", true, "UIMosaic3DLayer+2");
    public static readonly UIMosaicLoader.MosaicInfo PavexMosaic = new("PavexTalkingHeadFE", null, "pavexfe", true, "UIMosaic3DLayer+2");

    private static KSGame? _game;
    private static ScoreManager? _scoreManager;

    public Context context = Context.NONE;
    public UIMosaicLoader? m_StateUIMosaicLoader;

    static TalkingHeadState()
    {
        GameStatics.RegisterReset(() =>
        {
            _game = null;
            _scoreManager = null;
        });
    }

    public enum Context
    {
        NONE = 0,
        RANK = 1,
        ACHIEVEMENT = 2,
        HIGHSCORE = 3,
    }

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    // The back key does nothing here: popped, it left the finished game behind with no level complete
    // to follow; its buttons lead on to the level complete.
    protected override bool PopsOnBackKey => false;

    // The formatted description of a best or a rank, written here rather than into a new string.
    private readonly char[] m_DescBuffer = new char[UITalkingHeadScreen.DESC_GLYPHS * 2];

    /// <summary>The award's title and description keys, made once each.</summary>
    internal static string AwardKey(string achievement, bool description)
    {
        ArgumentNullException.ThrowIfNull(achievement);
        return AwardKeys.TryGetValue(achievement, out var keys) ? (description ? keys.Description : keys.Title)
            : achievement + (description ? "_Description" : "_Title");
    }

    private static readonly Dictionary<string, (string Title, string Description)> AwardKeys =
        Enum.GetNames<PluginManager.eAchievement>().ToDictionary(n => n, n => (n + "_Title", n + "_Description"), StringComparer.Ordinal);

    /// <summary>Parses the best's and the rank's description patterns of the language now, not at their first message.</summary>
    public static void PrepareMessages()
    {
        TextFormat.Prepare(StringManager.Get("new highscore desc"));
        TextFormat.Prepare(StringManager.Get("new rank desc"));
    }

    /// <summary>The game whose awards are announced; setting it also keeps its score manager, which the award queries use.</summary>
    public static KSGame? Game
    {
        get => _game;
        set
        {
            _game = value;
            _scoreManager = value.IsAlive() ? value.scoreManager : null;
        }
    }

    public static ScoreManager? scoreManager => _scoreManager;

    /// <summary>The atlas entry of the listed mode: Balcony Shot's own, Pavex's for every other mode.</summary>
    public static UIMosaicLoader.MosaicInfo MosaicFor(PluginManager.eGameType type) =>
        type == PluginManager.eGameType.BALCONY_SHOT ? BalconyShotMosaic : PavexMosaic;

    /// <summary>Loads the mode's atlas (the previous table goes first) and the screen unless it is there.</summary>
    public static new IEnumerator Load()
    {
        var state = Instance;
        state.m_StateUIMosaicLoader?.UnloadMosaics();
        state.m_StateUIMosaicLoader = new UIMosaicLoader([MosaicFor(LvlSelectState.gameType)]);
        state.LoadMosaics();
        yield return MenuState<TalkingHeadState, UITalkingHeadScreen>.Load();
    }

    /// <summary>Loads the state's atlas table; without the kit root (a bare test scene) there is nothing to load into.</summary>
    public void LoadMosaics()
    {
        if (UI.instance.IsAlive())
        {
            m_StateUIMosaicLoader?.LoadMosaics();
        }
    }

    /// <summary>Whether another award waits to be announced.</summary>
    public static bool HasPending()
    {
        var store = _scoreManager;
        return store.IsAlive() && (store.HasNewAchievements() || store.HasNewHighScore() || store.HasNewRank());
    }

    /// <summary>Shows the next message: an achievement, else the new best, else the new rank, else nothing.</summary>
    public void EvaluateNextMsg()
    {
        var store = _scoreManager;
        string title;
        ReadOnlySpan<char> desc;
        if (store.IsAlive() && store.HasNewAchievements())
        {
            context = Context.ACHIEVEMENT;
            var a = store.ConsumeNewAchievement();
            title = StringManager.Get(AwardKey(a, description: false));
            desc = StringManager.Get(AwardKey(a, description: true));
        }
        else if (store.IsAlive() && store.HasNewHighScore())
        {
            context = Context.HIGHSCORE;
            var best = store.GetNewHighScore();
            var gain = best - store.GetOldHighScore();
            title = StringManager.Get("new highscore title");
            desc = TextFormat.Safe(m_DescBuffer, StringManager.Get("new highscore desc"), best, gain);
        }
        else if (store.IsAlive() && store.HasNewRank())
        {
            context = Context.RANK;
            var rank = StringManager.Get(store.GetNewRank());
            title = StringManager.Get("new rank title");
            desc = TextFormat.Safe(m_DescBuffer, StringManager.Get("new rank desc"), rank, store.GetXP());
        }
        else
        {
            context = Context.NONE;
            title = string.Empty;
            desc = string.Empty;
        }

        var screen = UIScreen;
        if (!screen.IsAlive())
        {
            return;
        }

        screen.setupInfo(title, desc);
        var button = screen.Transform.Find(UITalkingHeadScreen.BTN1)?.SceneObject;
        if (button.IsAlive())
        {
            var hide = !HasPending();
            if (GameStateManager.Instance.isStateActive(this))
            {
                Utility.HideNDisableUIElementInChildren(button, hide);
            }
            else
            {
                Utility.WasHideNDisableUIElementInChildren(button, hide);
            }
        }
    }

    /// <summary>Skip: every pending award is dropped, and the level complete follows.</summary>
    [UIHandler]
    public static void OnClickBtn1(object? sender)
    {
        _scoreManager.OrNull()?.ClearNewAwards();
        Instance.hide();
        LvlCompleteState.Instance.show();
    }

    /// <summary>Next: the next award, or the level complete after the last.</summary>
    [UIHandler]
    public static void OnClickBtn2(object? sender)
    {
        if (HasPending())
        {
            Instance.EvaluateNextMsg();
            return;
        }

        Instance.hide();
        LvlCompleteState.Instance.show();
    }

    [UIHandler]
    public static void FacebookLink(object? sender)
    {
        var state = Instance;
        PluginManager.postToSN(PluginManager.eSNType.FACEBOOK, state.GetContextString(), state.GetSNPostString(), string.Empty);
    }

    [UIHandler]
    public static void TwitterLink(object? sender) =>
        PluginManager.checkNetworkStatus(
            () =>
            {
                var state = Instance;
                TweetState.tweetText = state.GetSNPostString();
                TweetState.context = state.GetContextString();
                TweetState.PushMe(sender);
            },
            () => PopupState.CreateAndPushNotification(" ", "[No Network]", false));

    public string GetContextString() => context switch
    {
        Context.RANK => "New Rank",
        Context.ACHIEVEMENT => "Unlocked Achievement",
        Context.HIGHSCORE => "New Highscore",
        _ => "None",
    };

    public string GetSNPostString()
    {
        var store = _scoreManager;
        switch (context)
        {
            case Context.RANK:
                return TextFormat.Safe(StringManager.Get("SN Rank Post"), store.IsAlive() ? StringManager.Get(store.GetRankTitle()) : string.Empty);
            case Context.ACHIEVEMENT:
                return TextFormat.Safe(StringManager.Get("SN Achievement Post"), UIScreen.OrNull()?.TitleText ?? string.Empty);
            case Context.HIGHSCORE:
                var game = _game;
                var where = game.IsAlive() ? StringManager.Get(game.GetGameName()) + ": " + StringManager.Get(game.GetLevelName()) : string.Empty;
                var points = store.IsAlive() ? store.GetPoints() : 0;
                return TextFormat.Safe(StringManager.Get("SN Score Post"), points.ToString(CultureInfo.InvariantCulture), where);
            default:
                return string.Empty;
        }
    }

    [UIHandler]
    public static new void PushMe(object? sender) => Instance.show();

    public void StartAnimation(UITalkingHeadScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        screen.StartEntrance();
    }

    public override object? OnAdd()
    {
        var screen = UIScreen;
        if (isTestMode && screen.IsAlive())
        {
            screen.disableOnInitDone = false;
        }

        LoadMosaics();
        Utility.HideNonGOUIElements();
        if (!screen.IsAlive())
        {
            // Opened without a mode that loaded it: the screen comes first, then the showing.
            StartRoutine(LoadThenAdd());
            return null;
        }

        if (screen.IsInited)
        {
            // A later showing: the presenter moves in again before the first title enters.
            screen.TalkingHeadImgLanded = false;
            EvaluateNextMsg();
            StartAnimation(screen);
        }
        else
        {
            m_AnimateOnInit ??= AnimateOnInit;
            screen.onInitDone += m_AnimateOnInit;
            screen.InitRoutine(false);
        }

        return null;
    }

    // The first showing's start once the screen is initialised, and the removal's routine: made with the state.
    private Action<UISubscreen>? m_AnimateOnInit;
    private MosaicUnloadSteps? m_RemoveSteps;
    private Routine? m_RemoveRunKept;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_AnimateOnInit = AnimateOnInit;
        m_RemoveSteps = new MosaicUnloadSteps(() => m_StateUIMosaicLoader);
        m_RemoveRunKept = PrepareRoutine(m_RemoveSteps);
    }

    private void AnimateOnInit(UISubscreen screen)
    {
        screen.onInitDone -= m_AnimateOnInit;
        StartAnimation((UITalkingHeadScreen)screen);
    }

    public override object? OnRemove() => m_RemoveRunKept = Utility.Rerun(this, m_RemoveRunKept, m_RemoveSteps ??= new MosaicUnloadSteps(() => m_StateUIMosaicLoader));
}

/// <summary>The talking-head screen: presenter, title, description, share icons and their entrance.</summary>
public class UITalkingHeadScreen : UIIngameSubscreen
{
    public const string IMG_PX = "TalkingHeadMenuRoot/TalkingHeadImgPX";
    public const string IMG_BS = "TalkingHeadMenuRoot/TalkingHeadImgBS";
    public const string TITLE = "TalkingHeadMenuRoot/TopText/TitleBox/Title";
    public const string DESC = "TalkingHeadMenuRoot/TopText/TitleBox/Desc";
    public const string BTN1 = "TalkingHeadMenuRoot/BtmBtns/Btn1";
    public const string BTN2 = "TalkingHeadMenuRoot/BtmBtns/Btn2";
    public const string SN_ICON_DOCK = "SNIconDock";
    public const string TITLE_EFFECT = "Title_effect";
    public const string FRAME = "Talkinghead.png";

    public const int TITLE_GLYPHS = 40;
    public const int DESC_GLYPHS = 96;

    public string TitleSlamSFX = "TitleSlam";

    /// <summary>The presenter has landed since this showing began.</summary>
    public bool TalkingHeadImgLanded;

    /// <summary>Title entrances started, for the shots and tests: each slams once.</summary>
    public int TitleEntrances;

    // The running title's slam: a message that follows quickly takes it over.
    private Utility.RunPair? _titleRuns;

    // The description's bounces made, so that only the newest one drives it.
    private int _descBounce;

    public string TitleText => GetUIGO<UITextGO>(TITLE).OrNull()?.uitextI?.text ?? string.Empty;

    /// <summary>The presenter of the game: Pavex's for a game whose name says so, else Balcony Shot's.</summary>
    public string ImagePath
    {
        get
        {
            var game = TalkingHeadState.Game;
            return game.IsAlive() && game.GetGameName().Contains("Pavex", StringComparison.Ordinal) ? IMG_PX : IMG_BS;
        }
    }

    public UIAnchor? ImageAnchor => GetUIGO<UIAnchor>(ImagePath);

    public UIAnchor? TitleAnchor => GetUIGO<UIAnchor>(TITLE);

    public UIAnchor? DescAnchor => GetUIGO<UIAnchor>(DESC);

    public UIAnchor? Dock => GetUIGOByName<UIAnchor>(SN_ICON_DOCK);

    // The title's slam and the description's bounce are run again for every message, made with the screen;
    // two of each take turns, since a tap on "Next" may come before the last message's have ended.
    protected override void PrepareShowings()
    {
        base.PrepareShowings();
        _titleRuns ??= new Utility.RunPair(this, new TitleRun(this), new TitleRun(this));
        _descRuns ??= new Utility.RunPair(this, new DescBounceRun(this), new DescBounceRun(this));
    }

    public override void Init()
    {
        KeptEasings.Prepare();

        // Hidden until the state shows it; the fade-in shows what each part remembers.
        Utility.HideUIElementInChildren(SceneObject, true);
        Utility.WasHideUIElementInChildren(SceneObject, false);
        foreach (var path in new[] { IMG_PX, IMG_BS })
        {
            var image = Transform.Find(path)?.SceneObject;
            if (image.IsAlive())
            {
                Utility.WasHideUIElementInChildren(image, path != ImagePath);
            }
        }

        // Glyphs for the longest message of any language (a best's digits and wrapped lines in it), kept
        // while the screen loads: a message shown later is laid out in place, growing no atlas.
        GetUIGO<UITextGO>(TITLE).OrNull()?.reserveGlyphs(TITLE_GLYPHS);
        GetUIGO<UITextGO>(DESC).OrNull()?.reserveGlyphs(DESC_GLYPHS);
        TalkingHeadState.PrepareMessages();
        TalkingHeadState.Instance.EvaluateNextMsg();
        clearEvents();
        foreach (var anchor in new[] { GetUIGO<UIAnchor>(IMG_PX), GetUIGO<UIAnchor>(IMG_BS) })
        {
            if (anchor.IsAlive())
            {
                anchor.onEndCallback += Landing_TalkingHeadImg;
            }
        }

        var title = TitleAnchor;
        if (title.IsAlive())
        {
            title.onEndCallback += MoveIn_Desc;
        }

        var dock = Dock;
        if (dock.IsAlive())
        {
            dock.onEndCallback += OnEndCallback_SNIcons;
        }

        TalkingHeadImgLanded = false;
        AudioManager.LoadSFX(TitleSlamSFX, SceneObject);

        // The slam's effect is looked up now, so the first slam's lookup finds it kept.
        GetUIGOByName<ParticleSystem>(TITLE_EFFECT);

        // Both presenters' images too: a showing takes the one of the game played, which may not be this one.
        GetUIGO<UITextureGO>(IMG_PX);
        GetUIGO<UITextureGO>(IMG_BS);
        base.Init();
    }

    public void clearEvents()
    {
        foreach (var anchor in new[] { GetUIGO<UIAnchor>(IMG_PX), GetUIGO<UIAnchor>(IMG_BS), TitleAnchor, Dock })
        {
            if (anchor.IsAlive())
            {
                anchor.onEndCallback = null;
            }
        }
    }

    /// <summary>Lays the message out in the kept texts from the characters given: no string is made for it.</summary>
    public void setupInfo(ReadOnlySpan<char> title, ReadOnlySpan<char> desc)
    {
        GetUIGO<UITextGO>(TITLE).OrNull()?.setCharacters(title);
        GetUIGO<UITextGO>(DESC).OrNull()?.setCharacters(desc);
        HideDescription();
        var image = GetUIGO<UITextureGO>(ImagePath);
        if (image.IsAlive())
        {
            image.SceneObject.SetActive(true);
            image.setImage(FRAME);
        }

        if (TalkingHeadImgLanded)
        {
            MoveIn_Title();
        }
    }

    public void HideDescription()
    {
        var desc = GetUIGO<UITextGO>(DESC);
        if (!desc.IsAlive())
        {
            return;
        }

        var element = DescAnchor.OrNull()?.GetComponent<UIElementGO>();
        if (element.IsAlive())
        {
            element.liveUpdateTransform = true;
        }

        _descBounce++;
        desc.Transform.LocalScale = Vector3.zero;
        desc.resetText();
    }

    /// <summary>The presenter and the title wait outside; the presenter and the share icons move in.</summary>
    public void StartEntrance()
    {
        // A new showing: the presenter has not landed yet, so the first title waits for it.
        TalkingHeadImgLanded = false;
        MoveOut_TalkingHeadImg();
        MoveOut_Text();
        MoveIn_TalkingHeadImg();
        LiveUpdate_SNIcons(true);
        MoveOut_SNIcons();
        MoveIn_SNIcons();
    }

    public void MoveIn_TalkingHeadImg()
    {
        var anchor = ImageAnchor;
        if (anchor.IsAlive())
        {
            anchor.animatePosition(0.5f, KeptEasings.ExponentialOut, false);
        }
        else
        {
            Landing_TalkingHeadImg(null);
        }
    }

    public void MoveOut_TalkingHeadImg() => UILvlCompleteScreen.MoveToAlternate(ImageAnchor);

    public void Landing_TalkingHeadImg(UIAnchor? anchor)
    {
        TalkingHeadImgLanded = true;
        MoveIn_Title();
    }

    public void MoveIn_Title()
    {
        // Every message's title enters from outside, the first (put there by the entrance) and each later one.
        TitleEntrances++;
        MoveOut_Text();
        var title = TitleAnchor;
        if (title.IsAlive())
        {
            // A Next tapped while the last title still glides in: that glide stops without its end, so only
            // the newest title's landing brings its description in, and no older glide pulls it back.
            title.StopAllRoutines();
            title.animatePosition(0.5f, KeptEasings.LinearOut, false);
        }

        _titleRuns ??= new Utility.RunPair(this, new TitleRun(this), new TitleRun(this));
        _titleRuns.Run();
    }

    private Utility.RunPair? _descRuns;

    /// <summary>
    /// As <see cref="TitleSequencer"/>: the title's slam half a second after it starts in (its effect and its
    /// sound), and a second later the title back outside. A newer title's entrance stops the older run.
    /// </summary>
    private sealed class TitleRun : IEnumerator
    {
        private readonly UITalkingHeadScreen m_Screen;
        private readonly WaitSeconds m_ToSlam = new(TITLE_SLAM_SECONDS);
        private readonly WaitSeconds m_ToLeave = new(TITLE_STAY_SECONDS);
        private int m_Stage;

        public TitleRun(UITalkingHeadScreen screen) => m_Screen = screen;

        public object? Current => m_Stage switch
        {
            1 => m_ToSlam,
            2 => m_ToLeave,
            _ => null,
        };

        public void Reset() => m_Stage = 0;

        public bool MoveNext()
        {
            switch (m_Stage)
            {
                case 0:
                    m_Stage = 1;
                    return true;
                case 1:
                    m_Screen.Slam();
                    m_Stage = 2;
                    return true;
                case 2:
                    m_Stage = 3;
                    m_Screen.MoveOut_Text();
                    return false;
                default:
                    return false;
            }
        }
    }

    private const float TITLE_SLAM_SECONDS = 0.5f;
    private const float TITLE_STAY_SECONDS = 1f;

    /// <summary>
    /// The description's elastic bounce, one value a physics step from 0 to 1 and its end a step later, as
    /// an eased animation runs; only the newest bounce drives the description.
    /// </summary>
    private sealed class DescBounceRun : IEnumerator
    {
        private readonly UITalkingHeadScreen m_Screen;
        private int m_Bounce;
        private float m_T;
        private bool m_AtEnd;

        public DescBounceRun(UITalkingHeadScreen screen) => m_Screen = screen;

        public object? Current => Wait.PhysicsStep;

        public void Begin(int bounce) => m_Bounce = bounce;

        public void Reset()
        {
            m_T = 0f;
            m_AtEnd = false;
        }

        public bool MoveNext()
        {
            var s = m_Screen;
            if (m_T < 1f)
            {
                Apply(Tweens.rpElasticEaseOut(m_T));
                m_T += Platform.Timing.Clock.FixedDeltaTime / DESC_BOUNCE_SECONDS;
                return true;
            }

            if (!m_AtEnd)
            {
                m_AtEnd = true;
                Apply(Tweens.rpElasticEaseOut(1f));
                return true;
            }

            if (m_Bounce == s._descBounce)
            {
                s.OnEndCallback_Desc();
            }

            return false;
        }

        private void Apply(float e)
        {
            if (m_Bounce == m_Screen._descBounce)
            {
                m_Screen.ScaleBounce_Desc(e);
            }
        }
    }

    private const float DESC_BOUNCE_SECONDS = 1f;

    public void MoveOut_Text() => UILvlCompleteScreen.MoveToAlternate(TitleAnchor);

    public IEnumerator TitleSequencer()
    {
        yield return new WaitSeconds(TITLE_SLAM_SECONDS);
        Slam();
        yield return new WaitSeconds(TITLE_STAY_SECONDS);
        MoveOut_Text();
    }

    private void Slam()
    {
        GetUIGOByName<ParticleSystem>(TITLE_EFFECT).OrNull()?.Play();
        if (AudioManager.IsLoaded(TitleSlamSFX))
        {
            AudioManager.PlaySFX(TitleSlamSFX, false, 1f, 1f);
        }
    }

    public void MoveIn_Desc(UIAnchor anchor)
    {
        var element = DescAnchor.OrNull()?.GetComponent<UIElementGO>();
        if (element.IsAlive())
        {
            element.liveUpdateTransform = true;
        }

        // Only the newest bounce drives the description: one still running from a message the player
        // tapped past would show the next description at full size before its title has landed.
        var bounce = ++_descBounce;
        ScaleBounce_Desc(Tweens.rpElasticEaseOut(0f));
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        _descRuns ??= new Utility.RunPair(this, new DescBounceRun(this), new DescBounceRun(this));
        ((DescBounceRun)_descRuns.Next).Begin(bounce);
        _descRuns.Run();
    }

    public void ScaleBounce_Desc(float e)
    {
        var desc = GetUIGO<UITextGO>(DESC);
        if (desc.IsAlive())
        {
            desc.Transform.LocalScale = new Vector3(e, e, 1f);
            desc.resetText();
        }
    }

    public void OnEndCallback_Desc()
    {
        var element = DescAnchor.OrNull()?.GetComponent<UIElementGO>();
        if (element.IsAlive())
        {
            element.liveUpdateTransform = false;
        }
    }

    public void MoveIn_SNIcons() => Dock.OrNull()?.animatePosition(0.5f, KeptEasings.ExponentialOut, false);

    public void MoveOut_SNIcons() => UILvlCompleteScreen.MoveToAlternate(Dock);

    public void OnEndCallback_SNIcons(UIAnchor anchor) => LiveUpdate_SNIcons(false);

    public void LiveUpdate_SNIcons(bool enabled)
    {
        SceneObject.GetComponentsInChildren(_elements);
        foreach (var element in _elements)
        {
            if (element.Enabled)
            {
                element.liveUpdateTransform = enabled;
            }
        }

        _elements.Clear();
    }

    // The screen's elements gathered into a kept list at each showing's start and end.
    private readonly List<UIElementGO> _elements = new(64);
}

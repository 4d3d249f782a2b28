using System.Collections;
using System.Globalization;
using Platform.Input;
using Platform.Maths;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// A mode's paged tutorial: the mode's how-to-play title and description cut into pages at line
/// breaks, each page with its title, paragraph, picture and count. Game time stands still while it is
/// on the stack; the first opening stores the mode's shown flag.
/// </summary>
public sealed class HowToPlayState : MenuState<HowToPlayState, UIHowToPlayScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "HowToPlayState";
    public const string uiScreenName = "HowToPlayMenu";
    public const string TUTS_SHOWN_KEY_BASE = "TUTORIALS_ALREADY_SHOWN";
    public const string TUTS_SHOWN_VALUE = "YES";
    public const string BALCONY_SHOT_MOSAIC = "BalconyShotFE3D";
    public const string PAVEX_MOSAIC = "PavexFE3D";
    public const string TRICK_SHOT_MOSAIC = "TrickShotFE3D";

    /// <summary>Key suffixes by <see cref="LvlSelectState.gameType"/>: Balcony Shot, Trick Shot, Pavex.</summary>
    public static readonly string[] TUTS_SHOWN_KEY_PER_GAME_SUFFIXES = [string.Empty, "_TS", "_PX"];

    // The shown flag's key of each mode (base and suffix above), written once: an intro asks for it every frame.
    private static readonly string[] s_ShownKeys = [TUTS_SHOWN_KEY_BASE, TUTS_SHOWN_KEY_BASE + "_TS", TUTS_SHOWN_KEY_BASE + "_PX"];

    public string[] _TitleList = [];
    public string[] _ParagraphList = [];

    // Each page's count and picture name, written with the pages so a page turn writes no text.
    private string[] m_PageCounts = [];
    private string[] m_PageImages = [];
    public int m_ParIndex;
    public float oldTimeScale = 1f;
    public UIMosaicLoader? m_StateUIMosaicLoader;

    public enum eTUTS
    {
        GAME_RULES = 0,
        BONUS_SCORING = 1,
        BASIC_CONTROLS = 2,
        ADVANCED_CTRLS = 3,
        SPECIALS = 4,
    }

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    public static SceneObject? HowToPlayMenu => ScreenObj;

    public static UIHowToPlayScreen? HowToPlayScreen => UIScreen;

    public int PageCount => _ParagraphList.Length;

    // The back key turns back a page; it never closes the tutorial.
    protected override bool PopsOnBackKey => false;

    /// <summary>The mode's tutorial was opened before (any value under the mode's key).</summary>
    public static bool HasTutorialsBeenShown() => ShownKey().SaveExists();

    public static void TutorialHasBeenShown() => TUTS_SHOWN_VALUE.Save(ShownKey());

    /// <summary>The key of the shown flag of the listed mode.</summary>
    public static string ShownKey()
    {
        var type = (int)LvlSelectState.gameType;
        return type >= 0 && type < s_ShownKeys.Length ? s_ShownKeys[type] : TUTS_SHOWN_KEY_BASE;
    }

    /// <summary>The atlas entry of the listed mode's tutorial pictures: each mode has its own, so each page shows its mode.</summary>
    public static UIMosaicLoader.MosaicInfo MosaicFor(PluginManager.eGameType type) => type switch
    {
        PluginManager.eGameType.BALCONY_SHOT => new(BALCONY_SHOT_MOSAIC, null, "balconyshotfe", true, "UIMosaic3DLayer+4"),
        PluginManager.eGameType.TRICK_SHOT => new(TRICK_SHOT_MOSAIC, null, "trickshotfe", true, "UIMosaic3DLayer+4"),
        _ => new(PAVEX_MOSAIC, null, "pavexfe", true, "UIMosaic3DLayer+4"),
    };

    [UIHandler]
    public static new void PushMe(object? sender) => Instance.show();

    /// <summary>Prepares the mode's atlas and the screen, loading its scene when it is missing.</summary>
    public static IEnumerator LoadHowToPlayMenu()
    {
        var state = Instance;
        state.PrepareMosaics();
        if (UI.instance.IsAlive())
        {
            state.m_StateUIMosaicLoader?.LoadMosaics();
        }

        if (PopupState.PopupScreen is null && !state.isTestMode)
        {
            PopupState.Instance.StartRoutine(PopupState.LoadPopupMenu());
        }

        var root = ScreenObj;
        if (root is null)
        {
            yield return Load();
            root = ScreenObj;
        }

        if (root is not null)
        {
            state.OnLoadHowToPlayMenu(root);
        }
    }

    /// <summary>The table stays when it is the listed mode's; a replaced one is unloaded first.</summary>
    public void PrepareMosaics()
    {
        var type = LvlSelectState.gameType;
        var first = m_StateUIMosaicLoader?.m_MosaicsToLoad is { Length: > 0 } list ? list[0].m_Name : null;
        if (first == MosaicFor(type).m_Name)
        {
            return;
        }

        m_StateUIMosaicLoader?.UnloadMosaics();
        m_StateUIMosaicLoader = new UIMosaicLoader([MosaicFor(type)]);
    }

    public void OnLoadHowToPlayMenu(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var screen = UIScreen;
        if (!screen.IsAlive())
        {
            return;
        }

        if (screen.IsInited)
        {
            m_ParIndex = 0;
            UpdateUIScreen();
            return;
        }

        m_FirstPageOnInit ??= FirstPageOnInit;
        screen.onInitDone += m_FirstPageOnInit;
        screen.InitRoutine(false);
    }

    private void FirstPageOnInit(UISubscreen screen)
    {
        screen.onInitDone -= m_FirstPageOnInit;
        m_ParIndex = 0;
        UpdateUIScreen();
    }

    /// <summary>Pages are the description's lines, their titles the title's lines (empty ones kept); back to the first page.</summary>
    public void SetHowToPlayText(string howToPlayTitle, string howToPlayDesc)
    {
        ArgumentNullException.ThrowIfNull(howToPlayTitle);
        ArgumentNullException.ThrowIfNull(howToPlayDesc);
        m_ParIndex = 0;
        _ParagraphList = howToPlayDesc.Split('\n');
        _TitleList = howToPlayTitle.Split('\n');
        var pages = _ParagraphList.Length;
        m_PageCounts = new string[pages];
        m_PageImages = new string[pages];
        for (var i = 0; i < pages; i++)
        {
            m_PageCounts[i] = PageCountText(i, pages);
            m_PageImages[i] = ImageName(i);
        }
    }

    public string GetParagraph(int index) => index >= 0 && index < _ParagraphList.Length ? _ParagraphList[index] : string.Empty;

    public string GetTitle(int index) => index >= 0 && index < _TitleList.Length ? _TitleList[index] : string.Empty;

    public string GetCurrentParagraph() => GetParagraph(m_ParIndex);

    public string GetCurrentTitle() => GetTitle(m_ParIndex);

    public string GetCurrentImg() => m_ParIndex >= 0 && m_ParIndex < m_PageImages.Length ? m_PageImages[m_ParIndex] : ImageName(m_ParIndex);

    public string GetCurrentPageCount() => PageCount == 0
        ? string.Empty
        : m_ParIndex >= 0 && m_ParIndex < m_PageCounts.Length && m_PageCounts.Length == PageCount ? m_PageCounts[m_ParIndex] : PageCountText(m_ParIndex, PageCount);

    private static string ImageName(int index) => "Tut" + (index + 1).ToString(CultureInfo.InvariantCulture) + ".png";

    private static string PageCountText(int index, int pages) =>
        (index + 1).ToString(CultureInfo.InvariantCulture) + "/" + pages.ToString(CultureInfo.InvariantCulture);

    public eTUTS GetCurrentTuts() => (eTUTS)m_ParIndex;

    public bool HasNext() => m_ParIndex < PageCount - 1;

    public bool HasPrevious() => PageCount > 0 && m_ParIndex > 0;

    /// <summary>"SKIP": the flag is stored by now, so it closes.</summary>
    [UIHandler]
    public static void onTouchButton1(object? sender) => Instance.hide();

    /// <summary>"Next": the next page, or closing after the last (also without any page).</summary>
    [UIHandler]
    public static void onTouchButton2(object? sender)
    {
        var state = Instance;
        if (state.m_ParIndex >= state.PageCount - 1)
        {
            state.hide();
            return;
        }

        state.m_ParIndex++;
        state.UpdateUIScreen();
    }

    [UIHandler]
    public static void NextParagraph(object? sender)
    {
        var state = Instance;
        if (state.HasNext())
        {
            state.m_ParIndex++;
        }

        state.UpdateUIScreen();
    }

    [UIHandler]
    public static void PreviousParagraph(object? sender)
    {
        var state = Instance;
        if (state.HasPrevious())
        {
            state.m_ParIndex--;
        }

        state.UpdateUIScreen();
    }

    /// <summary>Shows the current page on the screen; a missing part is skipped.</summary>
    public void UpdateUIScreen()
    {
        var screen = UIScreen;
        if (!screen.IsAlive())
        {
            return;
        }

        var i = m_ParIndex;
        var desc = screen.GetUIGO<UITextGO>(UIHowToPlayScreen.DESC);
        if (desc.IsAlive())
        {
            desc.text = GetParagraph(i);
            desc.textScale = UIHowToPlayScreen.PARAGRAPH_SCALE;
            if (desc.uitextI is { } instance)
            {
                instance.textScale = UIHowToPlayScreen.PARAGRAPH_SCALE;
            }

            desc.resetUIText();
            desc.resetText();
        }

        UILvlCompleteScreen.SetCaption(screen.GetUIGO<UITextGO>(UIHowToPlayScreen.PAGE_COUNT), GetCurrentPageCount());
        UILvlCompleteScreen.SetCaption(screen.GetUIGO<UITextGO>(UIHowToPlayScreen.TITLE), GetTitle(i));
        screen.GetUIGO<UITextureGO>(UIHowToPlayScreen.IMG).OrNull()?.setImage(GetCurrentImg());

        var back = screen.SceneObject.FindChildByName(UIButtonGO.BACK_BUTTON);
        if (back.IsAlive())
        {
            Utility.HideNDisableUIElementInChildren(this, back, PageCount == 0 || i == 0);
        }

        // The specials (text and its box) show on page five of Balcony Shot only: the other modes have none.
        var isSpecial = i == (int)eTUTS.SPECIALS && LvlSelectState.gameType == PluginManager.eGameType.BALCONY_SHOT;
        ShowSpecial(screen.GetUIGOByName<UIElementGO>(UIHowToPlayScreen.SPECIAL_DESC), isSpecial);
        ShowSpecial(screen.GetUIGOByName<UIElementGO>(UIHowToPlayScreen.SPECIAL_BOX), isSpecial);
        screen.UpdateSpecial(isSpecial);
    }

    private void ShowSpecial(UIElementGO? special, bool isSpecial)
    {
        if (!special.IsAlive())
        {
            return;
        }

        if (isActive)
        {
            special.Hide(!isSpecial, true);
        }
        else
        {
            Utility.WasHideUIElementInChildren(special.SceneObject, !isSpecial);
        }
    }

    // The adding's load and the removal's frame, made with the state and run again at each showing.
    private AddSteps? m_AddSteps;
    private MosaicUnloadSteps? m_RemoveSteps;
    private Platform.Routines.Routine? m_AddRun;
    private Platform.Routines.Routine? m_RemoveRunKept;
    private Action<UISubscreen>? m_FirstPageOnInit;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_AddSteps = new AddSteps(this);
        m_RemoveSteps = new MosaicUnloadSteps(() => m_StateUIMosaicLoader);
        m_AddRun = PrepareRoutine(m_AddSteps);
        m_RemoveRunKept = PrepareRoutine(m_RemoveSteps);
        m_FirstPageOnInit = FirstPageOnInit;

        // The state's tables are made with it, not at a mode's first ask for the shown flag.
        _ = s_ShownKeys.Length + TUTS_SHOWN_KEY_PER_GAME_SUFFIXES.Length;
    }

    public override object? OnAdd()
    {
        oldTimeScale = Clock.TimeScale;
        Clock.TimeScale = 0f;
        if (!HasTutorialsBeenShown())
        {
            TutorialHasBeenShown();
        }

        return m_AddRun = Utility.Rerun(this, m_AddRun, m_AddSteps ??= new AddSteps(this));
    }

    public override object? OnRemove()
    {
        Clock.TimeScale = oldTimeScale;
        return m_RemoveRunKept = Utility.Rerun(this, m_RemoveRunKept, m_RemoveSteps ??= new MosaicUnloadSteps(() => m_StateUIMosaicLoader));
    }

    protected override void OnUpdate()
    {
        if (gameStateStatus == eGameStateStatus.STATE_ACTIVE && PlayerInput.GetKeyDown(KeyCode.Escape))
        {
            PreviousParagraph(this);
        }
    }

    /// <summary>As <see cref="LoadHowToPlayMenu"/>, as a routine object run again at each adding.</summary>
    private sealed class AddSteps(HowToPlayState state) : IEnumerator
    {
        private int m_Step;
        private object? m_Current;

        public object? Current => m_Current;

        public void Reset()
        {
            m_Step = 0;
            m_Current = null;
        }

        public bool MoveNext()
        {
            m_Current = null;
            switch (m_Step)
            {
                case 0:
                    m_Step = 1;
                    state.PrepareMosaics();
                    if (UI.instance.IsAlive())
                    {
                        state.m_StateUIMosaicLoader?.LoadMosaics();
                    }

                    if (PopupState.PopupScreen is null && !state.isTestMode)
                    {
                        PopupState.Instance.StartRoutine(PopupState.LoadPopupMenu());
                    }

                    if (ScreenObj is null)
                    {
                        m_Current = Load();
                        return true;
                    }

                    goto case 1;
                case 1:
                    m_Step = 2;
                    var root = ScreenObj;
                    if (root is not null)
                    {
                        state.OnLoadHowToPlayMenu(root);
                    }

                    return false;
                default:
                    return false;
            }
        }
    }
}

/// <summary>The how-to-play screen: title, picture in its border, paragraph, page count, buttons and the specials box.</summary>
public class UIHowToPlayScreen : UIIngameSubscreen
{
    public const string TITLE = "HowToPlayMenuRoot/Title";
    public const string IMG_BORDER = "HowToPlayMenuRoot/ImgBorder";
    public const string IMG = "HowToPlayMenuRoot/ImgBorder/Img";
    public const string DESC = "HowToPlayMenuRoot/ImgBorder/Img/DescBox/Desc";
    public const string PAGE_COUNT = "HowToPlayMenuRoot/PageCount";
    public const string BTN1_TITLE = "HowToPlayMenuRoot/Btn1/Title";
    public const string BTN2_TITLE = "HowToPlayMenuRoot/Btn2/Title";
    public const string SPECIAL_BOX = "SpecialBox";
    public const string SPECIAL_DESC = "SpecialDesc";
    public const float PARAGRAPH_SCALE = 0.7f;
    public const string SPECIALS_KEY = "BALCONYSHOT_HOWTOPLAY_SPECIALS";

    public bool _specialFit;

    public override void Init()
    {
        // Hidden until the state shows it; the fade-in shows what each part remembers.
        Utility.HideUIElementInChildren(SceneObject, true);
        Utility.WasHideUIElementInChildren(SceneObject, false);
        UILvlCompleteScreen.SetCaption(GetUIGO<UITextGO>(BTN1_TITLE), StringManager.Get("SKIP"));
        UILvlCompleteScreen.SetCaption(GetUIGO<UITextGO>(BTN2_TITLE), StringManager.Get("Next"));

        // The specials' text is laid out with the screen; page five then shows it again as it stands.
        UILvlCompleteScreen.SetCaption(GetUIGOByName<UITextGO>(SPECIAL_DESC), StringManager.Get(SPECIALS_KEY));
        HowToPlayState.Instance.UpdateUIScreen();
        base.Init();
    }

    /// <summary>Page five widens the picture's border while the specials text is wider than its box; other pages shrink it back.</summary>
    public void UpdateSpecial(bool isSpecial)
    {
        var border = GetUIGO<UITextureGO>(IMG_BORDER);
        var borderResizer = border.OrNull()?.GetComponent<UIResizer>();
        var special = GetUIGOByName<UITextGO>(SPECIAL_DESC);
        if (isSpecial)
        {
            if (!special.IsAlive())
            {
                return;
            }

            UILvlCompleteScreen.SetCaption(special, StringManager.Get(SPECIALS_KEY));
            var resizer = special.GetComponent<UIResizer>();
            var element = special.GetComponent<UIElementGO>();
            var width = element.OrNull()?.Width ?? 0f;
            if (!resizer.IsAlive() || resizer.width <= 0f || width <= resizer.width || border.OrNull()?.texture is not { } sprite)
            {
                return;
            }

            var ratio = width / resizer.width;
            sprite.setSize(ratio * sprite._width * sprite.scale.x, sprite._height * sprite.scale.y);
            sprite.updateVertPositions();
            sprite.updateTransform();
            if (borderResizer.IsAlive())
            {
                borderResizer.byPassResizer = true;
            }

            _specialFit = true;
            GetUIGOByName<UITextureGO>(SPECIAL_BOX).OrNull()?.Resize();
            Utility.resetAnchorInChildren(border!.SceneObject);
            return;
        }

        if (!_specialFit)
        {
            return;
        }

        if (borderResizer.IsAlive())
        {
            borderResizer.byPassResizer = false;
        }

        border.OrNull()?.Resize();
        _specialFit = false;
        GetUIGOByName<UITextureGO>(SPECIAL_BOX).OrNull()?.Resize();
        if (border.IsAlive())
        {
            Utility.resetAnchorInChildren(border.SceneObject);
        }
    }
}

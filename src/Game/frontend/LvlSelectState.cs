using System.Collections;
using System.Globalization;
using Platform.Device;
using Platform.Routines;
using Platform.Scene;
using Platform.Storage;

namespace Game;

/// <summary>
/// The level select: lists the levels of <see cref="gameType"/> as tiles with their flags, best scores
/// and server ranks; a tap on a tile enters the level, every third entry behind an interstitial.
/// </summary>
public sealed class LvlSelectState : MenuState<LvlSelectState, UILvlSelectScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "LvlSelectState";
    public const string uiScreenName = "LvlSelectMenu";

    /// <summary>Longest wait, in 0.25 s steps of game time, for the screen before the add gives up (30 s).</summary>
    public const int MAX_SCREEN_WAIT_STEPS = 120;

    public enum Source
    {
        MAIN_MENU = 0,
        LVL_COMPLETE = 1,
        PAUSE_MENU = 2,
    }

    public static PluginManager.eGameType gameType = PluginManager.eGameType.BALCONY_SHOT;

    public static Source source = Source.MAIN_MENU;

    static LvlSelectState()
    {
        GameStatics.RegisterReset(() =>
        {
            gameType = PluginManager.eGameType.BALCONY_SHOT;
            source = Source.MAIN_MENU;
        });
    }

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    public static SceneObject Obj => Instance.SceneObject;

    public static SceneObject? UIScreenObj => ScreenObj;

    /// <summary>Button handler: one pop.</summary>
    [UIHandler]
    public static void OnTouchBack(object? sender) => Instance.hide();

    /// <summary>Makes sure the screen scene is there; starts loading the popup when it is missing.</summary>
    public static new IEnumerator Load() => new LoadSteps();

    /// <summary>
    /// <see cref="Load"/> as a routine object to keep and run again: a mode's add makes sure of the screen at
    /// every visit.
    /// </summary>
    public sealed class LoadSteps : IEnumerator
    {
        private bool m_Asked;

        public object? Current { get; private set; }

        public void Reset() => (m_Asked, Current) = (false, null);

        public bool MoveNext()
        {
            Current = null;
            if (m_Asked)
            {
                return false;
            }

            m_Asked = true;
            if (PopupState.PopupScreen is null && !Instance.isTestMode)
            {
                PopupState.Instance.StartRoutine(PopupState.LoadPopupMenu());
            }

            // The modes' states are made when a level is chosen; their hooks are read here, with the screen.
            var world = World.Current;
            world.PrepareHooks(typeof(BalconyShotState));
            world.PrepareHooks(typeof(TrickShotState));
            world.PrepareHooks(typeof(PavexState));
            if (ScreenObj is not null)
            {
                return false;
            }

            Current = LoadFromScene.Request(uiScreenName, uiScreenName, static _ => { }, false, true);
            return true;
        }
    }

    /// <summary>Asks every tile, in order, to refresh its server rank.</summary>
    public static void UpdateRanks()
    {
        var list = UIScreen.OrNull()?.Level_list.OrNull();
        if (list is null || list.items is not { } items)
        {
            return;
        }

        for (var i = 0; i < list.itemCount && i < items.Length; i++)
        {
            if (items[i].IsAlive() && items[i].GetComponent<UILvlSelectItem>() is { } tile)
            {
                tile.UpdateRank();
            }
        }
    }

    /// <summary>The state of a mode with levels, made on first use.</summary>
    public static SceneBasedState GameStateOf(PluginManager.eGameType type) => type switch
    {
        PluginManager.eGameType.BALCONY_SHOT => BalconyShotState.Instance,
        PluginManager.eGameType.TRICK_SHOT => TrickShotState.Instance,
        PluginManager.eGameType.PAVEX => PavexState.Instance,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a mode with levels"),
    };

    /// <summary>The number of levels of the listed mode.</summary>
    public static int GetLevelCount() => gameType switch
    {
        PluginManager.eGameType.BALCONY_SHOT => BalconyShot.Levels.Length,
        PluginManager.eGameType.TRICK_SHOT => TrickShot.Levels.Length,
        PluginManager.eGameType.PAVEX => Pavex.Levels.Length,
        _ => 0,
    };

    /// <summary>
    /// Enters a level: the level select goes; from the main menu, the menu goes too, the loading tip is
    /// the mode's next one, the level is handed to the mode and its state shown; from a game's menus,
    /// that menu goes and the running game loads the level.
    /// </summary>
    public void startGame(GameState gameState, string levelName)
    {
        ArgumentNullException.ThrowIfNull(gameState);
        var stack = GameStateManager.Instance;
        if (stack.doesStateExistOnStack(this))
        {
            hide();
        }

        // The running Trick Shot mode pushed this screen to pick its level: only the choice goes back. The
        // mode is looked for only then (its first lookup makes the finder).
        if (gameState is TrickShotState && stack.doesStateExistOnStack(gameState) && TrickShot.Instance.IsAlive())
        {
            TrickShot.Instance.StartLoadLevel(levelName);
            return;
        }

        // Asked for only by the game's own menus: the level complete is not touched from the main menu.
        KSGame? Game() => (gameState as SceneBasedState).OrNull()?.GetGameInstance().OrNull() ?? LvlCompleteState.game.OrNull();
        switch (source)
        {
            case Source.LVL_COMPLETE:
                LvlCompleteState.Instance.hide();
                Game().OrNull()?.StartLoadLevel(levelName);
                break;
            case Source.PAUSE_MENU:
                PauseState.Instance.hide();
                Game().OrNull()?.StartLoadLevel(levelName);
                break;
            default:
                // A mode that opened the level select itself has no main menu below it.
                foreach (var state in stack.gameStateList)
                {
                    if (state is MainMenuState menu && menu.IsAlive())
                    {
                        menu.hide();
                        break;
                    }
                }

                if (UIScreen.OrNull() is { } screen)
                {
                    screen._IsInited = false;
                }

                LoadingView.Instance.tip = PluginManager.GetNextHint(gameType);
                KSGame.levelOverride = levelName;
                gameState.show();
                break;
        }
    }

    public override object? OnAdd()
    {
        PluginManager.networkConnectionIsOnline += UpdateRanks;
        return StartRoutine(AddRoutine());
    }

    public override object? OnResume()
    {
        var screen = UIScreen;
        if (screen is null)
        {
            return null;
        }

        PluginManager.checkNetworkStatus(null, null);
        if (MainMenuState.m_forceLevelSelectOnLoad != 0)
        {
            MainMenuState.m_forceLevelSelectOnLoad = 0;
            LoadingView.Instance.hideView();
        }

        return screen.RequestAnimateIn();
    }

    public override object? OnRemove()
    {
        PluginManager.networkConnectionIsOnline -= UpdateRanks;
        return base.OnRemove();
    }

    // A screen that never comes would stall the stack for good: after a bounded wait, say so and go on.
    private IEnumerator AddRoutine()
    {
        for (var steps = 0; ScreenObj is null; steps++)
        {
            if (steps >= MAX_SCREEN_WAIT_STEPS)
            {
                Engine.Log.Error($"LvlSelectState: the screen '{uiScreenName}' did not arrive; the level select shows nothing");
                yield break;
            }

            yield return new WaitSeconds(0.25f);
        }

        var screen = UIScreen;
        if (screen is null)
        {
            Engine.Log.Error($"LvlSelectState: '{uiScreenName}' has no level-select screen script");
            yield break;
        }

        if (screen.IsInited)
        {
            screen.SetupLevels();
        }
        else
        {
            screen.InitRoutine(false);
        }
    }
}

/// <summary>The level-select screen: the list of level tiles, filled when it initialises.</summary>
public class UILvlSelectScreen : UIIngameSubscreen
{
    public const string LEVEL_LIST = "Level_list";

    private UIArray? _levelList;

    public UIArray? Level_list
    {
        get
        {
            if (!_levelList.IsAlive())
            {
                _levelList = SceneObject.Find(LEVEL_LIST)?.GetComponent<UIArray>();
            }

            return _levelList;
        }
    }

    /// <summary>
    /// Fills every tile of the list, in order, and makes the listed mode's state, so that a tap on a
    /// tile makes nothing. Made last, so every object made after the tap is numbered as if the tap had
    /// made it (object numbers seed the particles).
    /// </summary>
    public void SetupLevels()
    {
        var items = Level_list.OrNull()?.items;
        if (items is null)
        {
            return;
        }

        foreach (var item in items)
        {
            if (item.IsAlive() && item.GetComponent<UILvlSelectItem>() is { } tile)
            {
                tile.LoadInfo();
            }
        }

        if (LvlSelectState.GetLevelCount() > 0)
        {
            _ = LvlSelectState.GameStateOf(LvlSelectState.gameType);
        }
    }

    public override void Init()
    {
        // The tiles are cloned over a few frames: the screen is ready once every tile knows its place.
        var list = Level_list;
        if (list is not null && !list.arrayInited)
        {
            return;
        }

        // Hidden until the state shows it; its fade-in shows what each part remembers (shown, but for empty tiles).
        Utility.HideUIElementInChildren(SceneObject, true);
        Utility.WasHideUIElementInChildren(SceneObject, false);
        if (list.OrNull()?.itemTemplate.OrNull() is { } template && template.IsAlive())
        {
            Utility.WasHideNDisableUIElementInChildren(template, true);
            Utility.DisableUIElementInChildren(template, true);
        }

        SetupLevels();
        base.Init();
    }
}

/// <summary>One level tile: its place in the two columns, the level's name, flag, best score and rank.</summary>
public class UILvlSelectItem : UIAccessors
{
    public const int COL_MAX = 2;
    public const int ROW_MAX = 3;
    public const string TITLE = "Title";
    public const string FLAG = "Flag";
    public const string INFO = "Info";
    public const string LVL_BTN = "LvlBtn";

    public int index = -1;

    public PluginManager.LeaderboardType _type = new();

    public float anchorOffsetSpacing;

    private UIAnchor? _Anchor;
    private UIElementGO? _Elt;

    public UIAnchor? Anchor => _Anchor.IsAlive() ? _Anchor : _Anchor = GetComponent<UIAnchor>();

    public UIElementGO? Elt => _Elt.IsAlive() ? _Elt : _Elt = GetComponent<UIElementGO>();

    /// <summary>
    /// A tap on a tile's button: picks the level of the tile and enters it, every third entry behind an
    /// interstitial. Entering a Pavex level stops the playing sounds first.
    /// </summary>
    [UIHandler]
    public static void OnBtnClick(UIButton sender)
    {
        ArgumentNullException.ThrowIfNull(sender);
        var tile = sender.client.OrNull()?.Transform.Parent.OrNull()?.SceneObject.GetComponent<UILvlSelectItem>();
        var type = LvlSelectState.gameType;
        if (tile is null || tile.index < 0 || tile.index >= LevelsOf(type).Length)
        {
            return;
        }

        if (type == PluginManager.eGameType.PAVEX)
        {
            AudioManager.StopAllSFX();
        }

        tile.PrepareEntry(type);

        // A level entered from here never counts for the special event.
        KSGame.specialEventMode = false;
        if (!prepareLevelContent(tile.m_EntryLevel!, LvlSelectState.GameStateOf(type), tile.m_EntryAsset, tile.m_EntryGame!))
        {
            return;
        }

        AdmobScript.AdsBannerShow(false);
        MayShowAd(tile.m_Enter!);
    }

    // The tile's level and its bundles' names as its tap enters them, and the entry itself: made when the
    // tile is filled, and again only when the mode, the screen class or the low-end choice has changed since.
    private PluginManager.eGameType m_EntryType = (PluginManager.eGameType)(-1);
    private int m_EntryIndex = -1;
    private GameManager.deviceID m_EntryDevice;
    private bool m_EntryLowEnd;
    private string? m_EntryLevel;
    private string? m_EntryAsset;
    private string? m_EntryGame;
    private Action? m_Enter;

    private void PrepareEntry(PluginManager.eGameType type)
    {
        var device = GameManager.GetDeviceUIIdentifier();
        var lowEnd = GameManager.UseLowEndAssets();
        if (m_EntryLevel is not null && m_EntryType == type && m_EntryIndex == index && m_EntryDevice == device && m_EntryLowEnd == lowEnd)
        {
            return;
        }

        var (levelName, assetName, baseName) = type switch
        {
            PluginManager.eGameType.BALCONY_SHOT => (BalconyShot.Levels[index], BalconyShot.AdjustAssetNameForGameAndDevice(BalconyShot.Levels[index]), BalconyShotState.RESOURCE_NAME),
            PluginManager.eGameType.TRICK_SHOT => (TrickShot.Levels[index], (string?)null, "trickshot"),
            _ => (Pavex.Levels[index], Pavex.AdjustAssetNameForGameAndDevice(Pavex.Levels[index]), PavexState.RESOURCE_NAME),
        };
        m_EntryLevel = levelName;
        m_EntryAsset = assetName;
        m_EntryGame = GameManager.GetAssetName(baseName);
        (m_EntryType, m_EntryIndex, m_EntryDevice, m_EntryLowEnd) = (type, index, device, lowEnd);
        m_Enter ??= Enter;
    }

    private void Enter() => LvlSelectState.Instance.startGame(LvlSelectState.GameStateOf(m_EntryType), m_EntryLevel!);

    /// <summary>
    /// Lists the level's downloadable bundles for the loading; false when they are not there and the
    /// content popup has taken over. A level without an asset of its own needs only its game's.
    /// </summary>
    public static bool prepareLevelContent(string levelName, SceneBasedState gameState, string? assetName, string gameName)
    {
        var registry = ResourceManager.Instance;
        registry.bundlesRequiringDownloadAndInstantiation.Clear();
        var plugins = PluginManager.Instance;
        if (!plugins.isDLCGameMode(assetName ?? string.Empty, gameName))
        {
            return true;
        }

        registry.allRequiredBundlesDownloaded = false;
        registry.allRequiredBundlesInstantiated = false;
        foreach (var name in new[] { gameName, assetName })
        {
            if (name is not null && ResourceManager.isDLCScene(name))
            {
                registry.bundlesRequiringDownloadAndInstantiation.Add(name);
            }
        }

        if (assetName is not null && !plugins.isGameModeAvailable(assetName, gameName))
        {
            plugins.displayGameModeDLCPopup(levelName, gameState, assetName, gameName);
            return false;
        }

        registry.allRequiredBundlesDownloaded = true;
        return true;
    }

    /// <summary>Counts the entry across runs; every third one goes through an interstitial.</summary>
    public static void MayShowAd(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var n = Prefs.GetInt(ENTER_LEVEL_TIMES_KEY, 0) + 1;
        Prefs.SetInt(ENTER_LEVEL_TIMES_KEY, n > 2 ? 0 : n);
        if (n >= 3)
        {
            AdmobScript.s_ShowInterstitial(0.01f, action, false);
        }
        else
        {
            action();
        }
    }

    public const string ENTER_LEVEL_TIMES_KEY = "_enter_level_times";

    /// <summary>Sent by the list to each clone: the tile's place in the two columns of three.</summary>
    public void InitArrayItem(UIArray.UIItem item)
    {
        index = item.index;
        var anchor = Anchor;
        if (anchor is not null)
        {
            anchor.UIxAnchor = (index / ROW_MAX) % 2 == 0 ? UIxAnchor.Right : UIxAnchor.Left;
            var known = true;
            switch (anchor.AnchorPrecision)
            {
                case UIPrecision.Pixel:
                    anchorOffsetSpacing = (Elt.OrNull()?.Height ?? 0f) / 2f;
                    break;
                case UIPrecision.Percentage:
                    anchorOffsetSpacing = 0.3f;
                    break;
                default:
                    known = false;
                    break;
            }

            if (known)
            {
                anchor.AnchorOffset += new Platform.Maths.Vector3(0f, (index % ROW_MAX) * anchorOffsetSpacing, 0f);
            }
        }

        var info = GetUIGOByName<UITextGO>(INFO);
        if (Math.Abs(CurrentDevice.Height - 480) < 50 && info.OrNull() is { uitext: not null } text)
        {
            // kept as a multiplier too, so the depth scale of a 3D screen does not undo it
            text.m_ScaleMultiplier *= 0.6f;
            text.textScale *= 0.6f;
        }
    }

    /// <summary>Shows the tile's level, or hides and disables a tile without one (through the remembered state).</summary>
    public void LoadInfo()
    {
        var type = LvlSelectState.gameType;
        var levels = LevelsOf(type);
        if (index < 0 || index >= levels.Length)
        {
            Utility.WasHideNDisableUIElementInChildren(SceneObject, true);
            return;
        }

        Utility.WasHideNDisableUIElementInChildren(SceneObject, false);
        var (titleKey, flag, mode) = type switch
        {
            PluginManager.eGameType.BALCONY_SHOT => (BalconyShot.Levels[index], BalconyShot.CountryFlags[index], index),
            PluginManager.eGameType.TRICK_SHOT => (TrickShot.Levels[index], TrickShot.CountryFlags[index], 50 + index),
            _ => (Pavex.LevelKey(index), Pavex.CountryFlags[index], 100 + index),
        };
        _type = new PluginManager.LeaderboardType { _mode = (PluginManager.eScoreMode)mode };
        PluginManager.Instance.PrepareRank(_type);
        var title = GetUIGOByName<UITextGO>(TITLE);
        if (title is not null)
        {
            title.text = "[" + titleKey + "]";
        }

        GetUIGOByName<UITextureGO>(FLAG).OrNull()?.setImage(flag);
        title.OrNull()?.resetText();
        PrepareEntry(type);
        rankInfoUpdate();
        UpdateRank();
    }

    /// <summary>The tile's info text: the best score and the server position, "--" where nothing is known.</summary>
    public void rankInfoUpdate()
    {
        if (!this.IsAlive() || !Enabled)
        {
            return;
        }

        var scores = ScoreManager.Instance;
        var best = scores.GetHighScore(_type._mode);
        string score, position, size;
        var rank = PluginManager.getRank(_type);
        if (rank is not null)
        {
            score = rank.score.ToString(CultureInfo.InvariantCulture);
            position = rank.rank.ToString(CultureInfo.InvariantCulture);
            size = rank.size.ToString(CultureInfo.InvariantCulture);

            // A server score may be stale or lower than the local best: only a better one is kept.
            if (score != "-1")
            {
                if (rank.score > best)
                {
                    scores.UpdateHighScore(_type._mode, rank.score);
                }
            }
            else
            {
                score = best.ToString(CultureInfo.InvariantCulture);
            }

            score = score == "-1" ? "--" : score;
            position = position == "-1" ? "--" : position;
            size = size == "-1" ? "--" : size;
        }
        else
        {
            position = "--";
            size = "--";
            score = best < 0 ? "--" : best.ToString(CultureInfo.InvariantCulture);
        }

        var info = GetUIGOByName<UITextGO>(INFO);
        if (info is null)
        {
            return;
        }

        var template = StringManager.Get(TextKeys.SCORE) + ": {0}\n" + StringManager.Get(TextKeys.POSITION) + ": {1} / {2}";
        info.text = string.Format(CultureInfo.InvariantCulture, template, score, position, size);
        info.resetUIText();
        info.resetText();
    }

    /// <summary>Asks for the server rank once the network status is known; offline shows what is known at once.</summary>
    public void UpdateRank()
    {
        if (!Enabled || index < 0 || index >= LevelsOf(LvlSelectState.gameType).Length)
        {
            return;
        }

        _askRank ??= AskRank;
        _showRank ??= rankInfoUpdate;
        PluginManager.checkNetworkStatus(_askRank, _showRank);
    }

    // The tile's two answers to the network check, made at its first rank request.
    private Action? _askRank;
    private Action? _showRank;

    private void AskRank()
    {
        if (ScoreManager.Instance.ShouldUpdateRank(_type._mode))
        {
            _showRank ??= rankInfoUpdate;
            PluginManager.Instance.loadRank(_type, _showRank);
        }
    }

    private static string[] LevelsOf(PluginManager.eGameType type) => type switch
    {
        PluginManager.eGameType.BALCONY_SHOT => BalconyShot.Levels,
        PluginManager.eGameType.TRICK_SHOT => TrickShot.Levels,
        PluginManager.eGameType.PAVEX => Pavex.Levels,
        _ => [],
    };
}

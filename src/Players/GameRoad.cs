using Game;
using Platform.Scene;

namespace Players;

/// <summary>What one game came to, as the level-complete screen shows it.</summary>
public sealed record GameResult(string Game, string Level, int Score, KSGame.MedalLevel Medal, IReadOnlyList<TalkingHeadState.Context> Announced, int Frames);

/// <summary>
/// The road a player takes through the game by touch: from the boot to the main menu, through a mode's
/// level select into a level, the level played by the mode's scripted player, the talking head and the
/// level complete, and out to the main menu again.
/// </summary>
public sealed class GameRoad(Fingers fingers)
{
    // Frame budgets of the waits: generous against a slow step, never reached on a sound road.
    private const int BootFrames = 60 * 20;
    private const int ScreenFrames = 60 * 10;
    private const int LoadFrames = 60 * 30;
    private const int PlayFrames = 60 * 150;

    private static GameStateManager Stack => GameStateManager.Instance;

    /// <summary>
    /// The state if the game has made it. A player only looks: reading a state's Instance would make
    /// it, and a game its player changed is not the game a replay of its touches plays.
    /// </summary>
    private static T? Existing<T>()
        where T : GameState => World.Current.FindObjectOfType<T>(includeInactive: true);

    private static bool Active<T>()
        where T : GameState
    {
        var state = Existing<T>();
        return state != null && GameStateManager.HasInstance() && Stack.isStateActive(state);
    }

    public Fingers Fingers => fingers;

    /// <summary>The modes in the order the demonstration plays them.</summary>
    public static IReadOnlyList<PluginManager.eGameType> Modes { get; } =
        [PluginManager.eGameType.BALCONY_SHOT, PluginManager.eGameType.PAVEX, PluginManager.eGameType.TRICK_SHOT];

    public static IReadOnlyList<string> LevelsOf(PluginManager.eGameType mode) => mode switch
    {
        PluginManager.eGameType.BALCONY_SHOT => BalconyShot.Levels,
        PluginManager.eGameType.PAVEX => Pavex.Levels,
        PluginManager.eGameType.TRICK_SHOT => TrickShot.Levels,
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "not a mode with levels"),
    };

    /// <summary>The mode whose level list has this name (the names are unique across modes), or null.</summary>
    public static PluginManager.eGameType? ModeOfLevel(string level) =>
        Modes.Where(m => LevelsOf(m).Contains(level, StringComparer.Ordinal)).Select(m => (PluginManager.eGameType?)m).FirstOrDefault();

    /// <summary>Waits for the booting game's main menu: active, uncovered and taking touches.</summary>
    public MainMenuState ToMainMenu()
    {
        fingers.RunUntil(MainMenuUp, BootFrames, "the main menu, active and uncovered");
        DismissRatePrompt();
        return fingers.World.FindObjectOfType<MainMenuState>()!;
    }

    /// <summary>A later launch may open with the overlay's rate prompt over the menu: "Later", as a player busy playing answers it.</summary>
    public void DismissRatePrompt()
    {
        if (!RatePromptUp())
        {
            return;
        }

        var later = fingers.World.Find(RatePromptLater);
        if (!later.IsAlive())
        {
            throw new InvalidOperationException($"The rate prompt is up but has no '{RatePromptLater}'");
        }

        // The overlay takes no tap for a moment after it opens a screen.
        fingers.RunUntil(() => !Menu2D.Instance.IsAlive() || Menu2D.Instance.clickable, ScreenFrames, "the overlay to take taps");
        for (var tries = 0; RatePromptUp(); tries++)
        {
            if (tries > 10)
            {
                throw new PlayerStuckException("the rate prompt to close", tries, fingers.Frame);
            }

            fingers.TapOnCanvas(later);
            fingers.Step(10);
        }

        // The menu's cards wait for the overlay to take taps again.
        fingers.RunUntil(Menu2D.CanClick, ScreenFrames, "the overlay to let the menu take taps");
    }

    public const string RatePromptLater = "MainMenuRoot/OverlayCanvas/rateMenu/dialog/btn_later";

    private static bool RatePromptUp() => Menu2D.Instance.IsAlive() && Menu2D.Instance.menuState == (int)MenuType.RateMenu;

    /// <summary>From the main menu, the mode's level select by its card (Trick Shot's card only says it is coming, so its level select opens as the mode opens it).</summary>
    public void OpenLevelSelect(PluginManager.eGameType mode)
    {
        var button = mode switch
        {
            PluginManager.eGameType.BALCONY_SHOT => "QuickLinksPanel/BalconyShotBtn",
            PluginManager.eGameType.PAVEX => "QuickLinksPanel/FreeStyleBtn",
            _ => null,
        };
        if (button is null)
        {
            fingers.Act(PlayerActions.LevelSelect, mode.ToString());
        }
        else
        {
            var links = MainMenuState.Quicklinks;
            if (!links.IsAlive())
            {
                throw new InvalidOperationException("The main menu has no quick links to open a level select from");
            }

            fingers.TapOn(Fingers.Part(links.SceneObject, button));
        }

        fingers.RunUntil(
            () => Active<LvlSelectState>() && LvlSelectState.UIScreen.IsAlive() && LvlSelectState.UIScreen.IsInited,
            ScreenFrames,
            "the level select");

        // The tiles fade in before they take a tap.
        fingers.Step(30);
        if (LvlSelectState.gameType != mode)
        {
            throw new InvalidOperationException($"The level select lists {LvlSelectState.gameType}, not {mode}");
        }
    }

    /// <summary>The tile of a level of the listed mode.</summary>
    public static UILvlSelectItem Tile(int index)
    {
        var items = LvlSelectState.UIScreen.OrNull()?.Level_list.OrNull()?.items;
        if (items is null || index < 0 || index >= items.Length || !items[index].IsAlive())
        {
            throw new InvalidOperationException($"The level select has no tile {index}");
        }

        var tile = items[index].GetComponent<UILvlSelectItem>();
        return tile.IsAlive() ? tile : throw new InvalidOperationException($"Tile {index} has no level-select item");
    }

    /// <summary>Taps the level's tile and waits until its game is loaded and taking touches.</summary>
    public KSStateBasedGame EnterLevel(PluginManager.eGameType mode, string level)
    {
        var index = IndexOf(LevelsOf(mode), level);
        fingers.TapOn(Fingers.Part(Tile(index).SceneObject, UILvlSelectItem.LVL_BTN));
        SceneBasedState? State() => mode switch
        {
            PluginManager.eGameType.BALCONY_SHOT => Existing<BalconyShotState>(),
            PluginManager.eGameType.PAVEX => Existing<PavexState>(),
            _ => Existing<TrickShotState>(),
        };
        fingers.RunUntil(
            () =>
            {
                var state = State();
                return state != null && (Stack.isStateActive(state) || Active<HowToPlayState>()) && state.GetGameInstance() is KSStateBasedGame
                    && InputManager.touchEnabled && !LoadingShown();
            },
            LoadFrames,
            $"the {level} game, loaded and taking touches");
        return (KSStateBasedGame)State()!.GetGameInstance()!;
    }

    private static bool LoadingShown()
    {
        var view = World.Current.FindObjectOfType<LoadingView>(includeInactive: true);
        return view != null && view.showingView;
    }

    /// <summary>Plays the level with the mode's scripted player (or the one given) until its summary begins, reading the tutorial on the way when it opens.</summary>
    public void Play(KSStateBasedGame game, Action<KSStateBasedGame>? player = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        fingers.RunUntil(
            () => game.GetState() == KSStateBasedGame.State.Playing || Active<HowToPlayState>(),
            LoadFrames,
            "play to begin");
        if (Active<HowToPlayState>())
        {
            ReadTutorial();
            fingers.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, LoadFrames, "play to begin after the tutorial");
        }

        if (player is not null)
        {
            player(game);
            return;
        }

        switch (game)
        {
            case BalconyShot balconyShot:
                new BalconyShotPlayer(fingers, balconyShot).PlayUntil(() => game.GetState() == KSStateBasedGame.State.SummaryScreen, PlayFrames);
                break;
            case Pavex pavex:
                new PavexPlayer(fingers, pavex).PlayToSummary(PlayFrames);
                break;
            case TrickShot trickShot:
                new TrickShotPlayer(fingers, trickShot).PlayToSummary(PlayFrames);
                break;
            default:
                throw new InvalidOperationException($"No scripted player plays {game.GetType().Name}");
        }
    }

    /// <summary>"Next" on every page of the how-to-play until it closes; <paramref name="atPage"/> sees each page before it is turned.</summary>
    public void ReadTutorial(Action<int>? atPage = null)
    {
        for (var page = 0; Active<HowToPlayState>(); page++)
        {
            if (page > 20)
            {
                throw new PlayerStuckException("the how-to-play to close", page, fingers.Frame);
            }

            fingers.Step(20);
            var screen = HowToPlayState.ScreenObj;
            if (screen.IsAlive() && Active<HowToPlayState>())
            {
                atPage?.Invoke(page);
                fingers.TapOn(Fingers.Part(screen, "HowToPlayMenuRoot/Btn2"));
            }
        }
    }

    /// <summary>
    /// Through the talking head's announcements ("Next" on each) to the level complete, waiting until its rows and
    /// medal have settled; <paramref name="atAnnouncement"/> sees each announcement before "Next" is tapped.
    /// </summary>
    public (KSGame.MedalLevel Medal, int Score, IReadOnlyList<TalkingHeadState.Context> Announced) ThroughSummary(Action<TalkingHeadState.Context>? atAnnouncement = null)
    {
        fingers.RunUntil(
            () => Active<TalkingHeadState>() || Active<LvlCompleteState>(),
            ScreenFrames,
            "the talking head or the level complete");
        var announced = new List<TalkingHeadState.Context>();
        while (Active<TalkingHeadState>())
        {
            if (announced.Count > 80)
            {
                throw new PlayerStuckException("the talking head to finish", announced.Count, fingers.Frame);
            }

            // The presenter lands and the title enters before "Next" is drawn where it is tapped.
            fingers.Step(80);
            var context = Existing<TalkingHeadState>()!.context;
            announced.Add(context);
            atAnnouncement?.Invoke(context);
            fingers.TapOn(Fingers.Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN2));
        }

        fingers.RunUntil(() => Active<LvlCompleteState>(), ScreenFrames, "the level complete");
        fingers.RunUntil(RowsSettled, ScreenFrames, "the level complete's rows to roll up");

        // Then the medal flies in and bounces.
        fingers.Step(120);
        return (LvlCompleteState.medal, LvlCompleteState.score, announced);
    }

    // The rows enter one after another, each rolling its value up to the settled text.
    private static bool RowsSettled()
    {
        var screen = LvlCompleteState.UIScreen;
        if (!screen.IsAlive())
        {
            return false;
        }

        for (var i = 0; i < LvlCompleteState.statVals.Length; i++)
        {
            var row = screen.GetScore(i);
            var text = row.IsAlive() ? row.ValueText : null;
            if (!text.IsAlive() || text.uitextI?.text != UILvlCompleteScore.SettledText(LvlCompleteState.statVals[i]))
            {
                return false;
            }
        }

        return UILvlCompleteScore.RollUpCount == 0;
    }

    /// <summary>"Exit" on the level complete, then the main menu again.</summary>
    public void ExitToMainMenu()
    {
        fingers.TapOn(Fingers.Part(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.EXIT_BTN));
        fingers.RunUntil(MainMenuUp, LoadFrames, "the main menu after the exit");
    }

    /// <summary>One whole game from the main menu back to it, by the mode's scripted player or the one given; <paramref name="atLevelComplete"/> sees the settled level complete.</summary>
    public GameResult PlayOne(PluginManager.eGameType mode, string level, Action? atLevelComplete = null, Action<KSStateBasedGame>? player = null)
    {
        var start = fingers.Frame;
        OpenLevelSelect(mode);
        var game = EnterLevel(mode, level);
        Play(game, player);
        var gameName = game.GetGameName();
        var (medal, score, announced) = ThroughSummary();
        atLevelComplete?.Invoke();
        ExitToMainMenu();
        return new GameResult(gameName, level, score, medal, announced, fingers.Frame - start);
    }

    // Found rather than asked for: the instance accessors would make the objects while the game boots.
    private bool MainMenuUp()
    {
        var menu = fingers.World.FindObjectOfType<MainMenuState>();
        var cover = fingers.World.FindObjectOfType<LoadingView>();
        return menu.IsAlive() && menu.isActive && cover.IsAlive() && !cover.showingView && InputManager.touchEnabled;
    }

    private static int IndexOf(IReadOnlyList<string> levels, string level)
    {
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] == level)
            {
                return i;
            }
        }

        throw new ArgumentException($"'{level}' is not one of the levels {string.Join(", ", levels)}", nameof(level));
    }
}

/*
 * Runs the overlay score board: screens that fade in and out, a score list loaded over HTTP, name
 * entry, and the post of the best score. ShowScore opens the list, and GetScoresDataUI starts
 * GetScoresData, which fills the rows of the LeaderBoard. PostScoresDataUI either posts at once or
 * opens name entry first, after which KeyboardEnter starts PostScoresData; closing the upload
 * window through UploadConfirmHide loads the current list again. The steps share menuState (what
 * is open), leaderboardState (which list was chosen) and the static values in TyGlobals. The label
 * behaviours at the end poll the typed name and the best score each frame.
 */
using System.Collections;
using System.Globalization;
using Game.g.txt;
using Platform.Canvas;
using Platform.Device;
using Platform.Hosting;
using Platform.Maths;
using Platform.Net;
using Platform.Routines;
using Platform.Scene;
using Platform.Storage;
using Platform.Timing;

namespace Game;

/// <summary>What the score board has open (<see cref="Menu2D.menuState"/>); 32 marks the name entry before a post.</summary>
public enum MenuType
{
    MainMenu = 0,
    ExitMenu = 1,
    MoreGameMenu = 2,
    ScoreMenu = 3,
    RateMenu = 4,
    /// <summary>
    /// In this state KeyboardEnter only takes the typed name; no post follows, unlike
    /// NAME_ENTRY_BEFORE_POST.
    /// </summary>
    KeyboardMenu = 31,
}

/// <summary>
/// The overlay score board: a top-score list in three periods from its own score server, a Send
/// button that posts the best score with the player's name and a check hash, name entry on the
/// on-screen keyboard, an upload window, the rate prompt and the share links.
/// </summary>
public class Menu2D : Behaviour
{
    public const int NAME_ENTRY_BEFORE_POST = 32;
    /// <summary>
    /// Longer than FADE_SECONDS, so clicks come back only after the 0.25 second fade of a screen
    /// has had time to end.
    /// </summary>
    public const float CLICK_LOCK_SECONDS = 0.3f;
    public const float FADE_SECONDS = 0.25f;
    /// <summary>
    /// The three period names serve twice: StateOf turns them into a tab number, and GetScoresData
    /// sends them as they stand in the query. A name StateOf does not know is not loaded by
    /// GetScoresDataUI.
    /// </summary>
    public const string PERIOD_ALL = "alltime";
    public const string PERIOD_MONTH = "last30days";
    public const string PERIOD_TODAY = "today";

    /// <summary>The score server's own word for the 30-day list, asked for again when the upload window closes.</summary>
    public const string SERVER_PERIOD_MONTH = "month";
    /// <summary>
    /// Prefix of an accepted reply, to a list request and to a post alike. In a list reply the rows
    /// follow it directly: "true01Ann#500" leaves "Ann#500" as the first row.
    /// </summary>
    public const string REPLY_OK = "true01";
    public const string RATE_COUNTER = "RateCounter";
    public const string POST_SECRET_SETTING = "promo.post_secret";
    public const int POST_SECRET_LENGTH = 46;

    public static readonly Color colorGreen = new(0.4f, 0.95f, 0.36f, 0.6f);
    public static readonly Color colorOrange = new(1f, 0.39f, 0f, 0.7f);
    public static readonly Color colorWhite = new(1f, 1f, 1f, 0.8f);

    /// <summary>
    /// Set in OnStart, so it is still null while the board has been created but not started.
    /// </summary>
    public static Menu2D? Instance;
    /// <summary>
    /// Static, so the rate prompt is considered by the first board that starts and not again by a
    /// later one, until the registered reset clears it.
    /// </summary>
    public static bool IsChecked;

    public UiElement? m_Score;
    public UiElement? m_Quit;
    public UiElement? m_MoreGame;
    public UiElement? m_RateGame;
    public UiElement? nameConfirmPanel;
    public SceneObject? leaderboard;
    public Keyboard? keyboard;
    public UploadWindow? uploadWindow;
    public Button? btnSend;
    public SceneObject? m_InputObject;
    /// <summary>
    /// Number of the list last chosen through GetScoresDataUI: 1 today, 2 last 30 days, 3 all time,
    /// 0 none yet. Hiding the board does not clear it.
    /// </summary>
    public int leaderboardState;
    /// <summary>
    /// Not cleared when the load ends, so a value here means that a list was started at some time,
    /// not that one is loading now.
    /// </summary>
    public Routine? getScoresRoutine;
    public int menuState;
    /// <summary>
    /// Real time at which clicks were last locked; OnUpdate measures CLICK_LOCK_SECONDS from it.
    /// </summary>
    public float clickableTimer;
    public bool clickable = true;

    /// <summary>The board's panels the back key closes, top first.</summary>
    public readonly OverlayBackKey backKey = new();

    /// <summary>
    /// The list request under way, kept so that StopList can abort it; null once its routine has
    /// seen it finish.
    /// </summary>
    private HttpRequest? m_listRequest;
    private Routine? m_panelScaling;
    private Routine? m_keyboardSlide;

    static Menu2D()
    {
        // Static values outlive a single board, so they are put back here and not in OnDestroy
        // alone.
        GameStatics.RegisterReset(() =>
        {
            Instance = null;
            IsChecked = false;
        });
    }

    /// <summary>The secret the score server checks posts with: 46 printable ASCII characters, a setting; never logged.</summary>
    public static string PostSecret => Sys.Setting(POST_SECRET_SETTING, POST_SECRET_LENGTH);

    /// <summary>"Gold", the best score the board shows and posts, follows the best single game of any mode and level.</summary>
    public static void TakeBestGame()
    {
        var store = ScoreManager.Instance;
        // Starting at 0 means that a negative high score can never become the best.
        var best = 0;
        foreach (var mode in Enum.GetValues<PluginManager.eScoreMode>())
        {
            best = Math.Max(best, store.GetHighScore(mode));
        }

        // The stored best only rises: with 500 stored and modes at 300 and 450, best is 450 and
        // nothing is saved.
        if (best > Prefs.GetInt(Sys.GOLD, 0))
        {
            Sys.SaveCoin(best);
        }
    }

    /// <summary>
    /// With no living board nothing can cover the game, so clicks are allowed; otherwise the board
    /// must have no menu open and no click lock running.
    /// </summary>
    public static bool CanClick() => !Instance.IsAlive() || Instance!.canClick();

    public bool canClick() => menuState == 0 && clickable;

    public void SetMenuState(int state) => menuState = state;

    // ---- screens ------------------------------------------------------------------------------

    public void ShowScreen(UiElement? scr)
    {
        // Only the four screens IsMainScreen knows switch this object on; the name panel opens
        // over the score screen and leaves it as it is.
        if (IsMainScreen(scr) && m_InputObject.IsAlive() && !m_InputObject!.ActiveSelf)
        {
            m_InputObject.SetActive(true);
        }

        if (!scr.IsAlive())
        {
            return;
        }

        // Routines left on the screen by an earlier show or hide are stopped before the new fade,
        // so that they cannot work against it.
        scr!.StopAllRoutines();
        scr.SceneObject.SetActive(true);
        LockClicks();
        if (ReferenceEquals(scr, m_Score))
        {
            // Must run before the read of Sys.GOLD, so that a best game saved just now is the
            // score shown and posted. Send is then enabled only when that score beats the last one
            // sent.
            TakeBestGame();
            TyGlobals.bestScore = Prefs.GetInt(Sys.GOLD, 0);
            if (btnSend.IsAlive() && TyGlobals.bestScore > TyGlobals.lastSendedScore)
            {
                btnSend!.Interactable = true;
            }
        }

        scr.FadeGroup(1f, FADE_SECONDS);
        foreach (var child in scr.Transform.Children)
        {
            var element = child.SceneObject.GetComponent<UiElement>();
            // A child with a UiElement is shown through that alone; Button2D is looked up only on
            // children without one. HideScreen follows the same order.
            if (element is not null)
            {
                element.Show();
                continue;
            }

            var button = child.SceneObject.GetComponent<Button2D>();
            if (button is not null)
            {
                button.Show();
            }
        }
    }

    public void HideScreen(UiElement? scr)
    {
        // a screen already off has nothing to fade (routines cannot run on it)
        if (scr.IsAlive() && scr!.SceneObject.ActiveInHierarchy)
        {
            scr.StopAllRoutines();
            scr.FadeGroup(0f, FADE_SECONDS);
            LockClicks();
            foreach (var child in scr.Transform.Children)
            {
                var element = child.SceneObject.GetComponent<UiElement>();
                if (element is not null)
                {
                    element.Hide();
                    continue;
                }

                var button = child.SceneObject.GetComponent<Button2D>();
                if (button is not null)
                {
                    button.Hide();
                }
            }

            // The screen is switched off only after the fade time, since switching it off at once
            // would cut the fade short.
            scr.DisableAfter(FADE_SECONDS);
        }

        // Runs even when the screen was already off, so menuState still returns to 0 and canClick
        // can be true again. The name panel is not a main screen: whoever hides it must set
        // menuState.
        if (IsMainScreen(scr))
        {
            menuState = (int)MenuType.MainMenu;
            if (m_InputObject.IsAlive())
            {
                m_InputObject!.SetActive(false);
            }
        }
    }

    public void ShowScore()
    {
        // ShowScreen does not set menuState, so each method that opens a screen sets it itself. If
        // the all-time list was the last one chosen, the next call starts no new request, because
        // leaderboardState is still 3.
        ShowScreen(m_Score);
        GetScoresDataUI(PERIOD_ALL);
        menuState = (int)MenuType.ScoreMenu;
    }

    public void HideScore() => HideScreen(m_Score);

    public void ShowQuitConfirm()
    {
        ShowScreen(m_Quit);
        menuState = (int)MenuType.ExitMenu;
    }

    public void Quit() => App.Quit();

    public void ShowRateMenu()
    {
        ShowScreen(m_RateGame);
        menuState = (int)MenuType.RateMenu;
    }

    public void ShowElements(bool state)
    {
        if (state)
        {
            HideScreen(m_RateGame);
        }
    }

    public void ShowMoreGame()
    {
        Sys.MoreGame();
        StartRoutine(StoreView.MoreGame());
    }

    public void ShowArchieve()
    {
    }

    public void GetArchievements()
    {
    }

    public void ShareToWeChat()
    {
    }

    // ---- rate prompt --------------------------------------------------------------------------

    public void RateThis_Later()
    {
        // OnStart prompts only when rateCounter is below launchCounter. A counter of 3 becomes 7,
        // so the prompt waits until launchCounter reaches 8.
        TyGlobals.rateCounter += 4;
        Prefs.SetInt(RATE_COUNTER, TyGlobals.rateCounter);
    }

    public void RateThis_Never()
    {
        // -1 fails the "above zero" test in OnStart, which keeps the prompt from opening there
        // however high launchCounter goes.
        Prefs.SetInt(RATE_COUNTER, -1);
        TyGlobals.rateCounter = -1;
    }

    public void RateThis_Rate()
    {
        // The prompt is turned off first, so the choice to rate counts whether or not the store
        // page opens.
        RateThis_Never();
        Sys.RateGame();
        StartRoutine(StoreView.RateGame());
    }

    // ---- score list ---------------------------------------------------------------------------

    public void GetScoresDataUI(string period)
    {
        // A non-zero ch is handled as no connection: the rows are emptied, the failure text is
        // shown and no request goes out. leaderboardState keeps its value.
        if (TyGlobals.ch != 0)
        {
            ClearLeaderboard();
            LeaderboardInfo(Lang.strConnectionFiled, 1);
            return;
        }

        var state = StateOf(period);
        // An unknown period gives 0 and is ignored, as is a tap on the tab already chosen.
        if (state == 0 || state == leaderboardState)
        {
            return;
        }

        // a tab change stops everything the board runs, a post in progress and the panel's scaling too;
        // the upload window's dim lies over the tabs, so a finger only gets here with the window closed
        if (getScoresRoutine is not null)
        {
            StopList();
            StopAllRoutines();
            // StopAllRoutines has just ended these two, so the handles are dropped rather than
            // left pointing at stopped routines.
            m_panelScaling = null;
            m_keyboardSlide = null;
        }

        getScoresRoutine = StartRoutine(GetScoresData(period));
        leaderboardState = state;
    }

    public void ClearLeaderboard()
    {
        var board = Board();
        if (board is null)
        {
            return;
        }

        // FillRows writes only the rows a reply has, so without this step a shorter list would
        // leave old names below its last line.
        foreach (var item in board.items)
        {
            if (item.IsAlive())
            {
                SetText(item.Name, "");
                SetText(item.Score, "");
            }
        }
    }

    public void LeaderboardInfo(string? str, int type)
    {
        var status = StatusLabel();
        if (status is null)
        {
            return;
        }

        status.Content = str ?? "";
        // Type 1 marks a failure in orange; every other value is shown in green.
        status.Color = type == 1 ? colorOrange : colorGreen;
    }

    /// <summary>
    /// Up to three characters as they stand; longer ones as a 64-bit integer grouped by thousands with
    /// blanks (whatever the device's culture), or unchanged when they are not one.
    /// </summary>
    public static string FormatNum(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        if (str.Length <= 3)
        {
            return str;
        }

        // Text that is no number, or a number beyond 64 bits, fails here and is shown as it came.
        if (!long.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            return str;
        }

        // The invariant culture always groups with commas, which makes the replacement reliable:
        // "1234567" becomes "1,234,567" and then "1 234 567".
        return n.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');
    }

    /// <summary>Fills the rows from a list reply's text after "true01": "name#score" per line.</summary>
    public static void FillRows(LeaderBoardItem[] items, string rows)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(rows);
        var lines = rows.Split('\n');
        // Stops at the shorter of the two: lines beyond the last row are dropped, and rows beyond
        // the last line keep their text.
        for (var i = 0; i < lines.Length && i < items.Length; i++)
        {
            var item = items[i];
            if (!item.IsAlive())
            {
                continue;
            }

            var parts = lines[i].Split('#');
            if (parts.Length != 2)
            {
                continue;
            }

            var rank = i + 1;
            // Blanks make up for the missing digits so that the names roughly line up: five for
            // ranks 1 to 9, three for 10 to 99, none from 100. "Ann#12500" on the first line gives
            // "     1.  Ann" and "12 500".
            var lead = rank < 10 ? "     " : rank < 100 ? "   " : "";
            SetText(item.Name, lead + rank.ToString(CultureInfo.InvariantCulture) + ".  " + parts[0]);
            SetText(item.Score, FormatNum(parts[1]));
        }
    }

    // ---- name entry and posting ---------------------------------------------------------------

    public void PostScoresDataUI()
    {
        // A non-zero nameChanged skips name entry and posts at once; otherwise the post waits for
        // KeyboardEnter.
        if (TyGlobals.nameChanged != 0)
        {
            if (TyGlobals.ch != 0)
            {
                ShowPostError();
            }
            else
            {
                StartRoutine(PostScoresData());
            }

            return;
        }

        ShowKeyboard();
        ShowScreen(nameConfirmPanel);
        // Tells KeyboardEnter to post after taking the name, and CloseKeyboard to go back to the
        // score screen without posting.
        menuState = NAME_ENTRY_BEFORE_POST;
    }

    public void ShowKeyboard()
    {
        if (!keyboard.IsAlive())
        {
            return;
        }

        keyboard!.SceneObject.SetActive(true);
        // Showing and hiding share one handle, so a slide still running is stopped before the
        // other direction starts. The keyboard is switched on before its slide begins.
        StopRoutine(m_keyboardSlide);
        m_keyboardSlide = StartRoutine(keyboard.ShowYield());
    }

    public void KeyboardEnter()
    {
        // Enter on an empty text puts the present name back and leaves the entry open; a further
        // Enter can then confirm it.
        if (Keyboard.keyboardString.Length == 0)
        {
            Keyboard.keyboardString = TyGlobals.playerName;
            return;
        }

        if (menuState == NAME_ENTRY_BEFORE_POST)
        {
            // The name must be taken before the post starts, because PostScoresData reads
            // TyGlobals.playerName as it builds the address.
            TakeName();
            HideScreen(nameConfirmPanel);
            menuState = (int)MenuType.ScoreMenu;
            if (TyGlobals.ch != 0)
            {
                ShowPostError();
            }
            else
            {
                StartRoutine(PostScoresData());
            }
        }
        else if (menuState == (int)MenuType.KeyboardMenu)
        {
            TakeName();
        }
    }

    /// <summary>
    /// The keyboard put away without Enter (the back key): the name stays as it was, the typed text goes,
    /// and the score screen is back; a name entry before a post posts nothing.
    /// </summary>
    public void CloseKeyboard()
    {
        if (!keyboard.IsAlive() || !keyboard!.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        // NameLabelUpdater copies this text to its label, so restoring it here also takes the
        // abandoned typing off the screen.
        Keyboard.keyboardString = TyGlobals.playerName;
        StopRoutine(m_keyboardSlide);
        m_keyboardSlide = StartRoutine(keyboard.HideYield());
        HideScreen(nameConfirmPanel);
        if (menuState is NAME_ENTRY_BEFORE_POST or (int)MenuType.KeyboardMenu)
        {
            menuState = (int)MenuType.ScoreMenu;
        }
    }

    public void SaveName() => Sys.SaveName();

    public void SendScore()
    {
        // Reached only after the server has accepted a post. Send stays off until ShowScreen or
        // UpdateBtnSend finds a best score above lastSendedScore.
        Sys.SaveSendScore();
        if (btnSend.IsAlive())
        {
            btnSend!.Interactable = false;
        }
    }

    public static void UpdateBtnSend(Button? btn)
    {
        // Only ever switches the button on; switching it off is left to SendScore.
        if (btn.IsAlive() && TyGlobals.lastSendedScore < TyGlobals.bestScore && TyGlobals.bestScore > 0)
        {
            btn!.Interactable = true;
        }
    }

    public void ShowPostError()
    {
        UploadConfirmShow();
        UploadConfirmMessage(Lang.strUploadFiled, 2);
    }

    public void UploadConfirmShow()
    {
        var panel = Panel();
        if (panel is null)
        {
            return;
        }

        uploadWindow!.SceneObject.SetActive(true);
        // A closing animation still running would end by switching the window off, so it is
        // stopped before the opening one starts.
        StopRoutine(m_panelScaling);
        m_panelScaling = StartRoutine(ScaleUIPanel(panel, true, 0.12f));
    }

    public void UploadConfirmMessage(string? str, int type)
    {
        var panel = Panel();
        if (panel is null)
        {
            return;
        }

        // The panel's children are taken by position: 0 the message, 1 the progress indicator, 2
        // the close button. Reordering them in the scene breaks this method.
        var text = Child(panel, 0);
        var indicator = Child(panel, 1);
        var close = Child(panel, 2);
        var label = text is null ? null : text.SceneObject.GetComponent<Label>();
        switch (type)
        {
            // Upload in progress: the close button is hidden until a result of type 1 (done) or 2
            // (failed) brings it back.
            case 0:
                Paint(label, colorGreen);
                SetActive(indicator, true);
                SetActive(close, false);
                break;
            case 1:
                Paint(label, colorGreen);
                SetActive(indicator, false);
                SetActive(close, true);
                break;
            case 2:
                Paint(label, colorOrange);
                SetActive(indicator, false);
                SetActive(close, true);
                break;
            default:
                // Other types change only the colour and the text; indicator and close button stay
                // as they were.
                Paint(label, colorWhite);
                break;
        }

        if (label is not null)
        {
            label.Content = str ?? "";
        }
    }

    public void UploadConfirmHide()
    {
        if (TyGlobals.ch != 0)
        {
            ClearLeaderboard();
            LeaderboardInfo(Lang.strConnectionFiled, 1);
        }
        else
        {
            // Turns the chosen tab back into a period and starts GetScoresData directly, since
            // GetScoresDataUI would ignore a tab that is already chosen. With no tab chosen (0)
            // nothing is loaded.
            var period = leaderboardState switch
            {
                1 => PERIOD_TODAY,
                2 => SERVER_PERIOD_MONTH,
                3 => PERIOD_ALL,
                _ => null,
            };
            if (period is not null)
            {
                StopList();
                getScoresRoutine = StartRoutine(GetScoresData(period));
            }
        }

        var panel = Panel();
        if (panel is not null)
        {
            StopRoutine(m_panelScaling);
            m_panelScaling = StartRoutine(ScaleUIPanel(panel, false, 0.1f));
        }
    }

    // ---- sharing ------------------------------------------------------------------------------

    public string GetDesc(string title) =>
        GTXTStorageLoc.Lookup("share_desc", Sys.NormalizeTextScore(Dec(TyGlobals.bestScore)), title);

    public void ShareFacebook()
    {
        var title = GTXTStorageLoc.Lookup("title", []);
        Sys.ShareFacebook(TyGlobals.fbID, OpGlobals.APP_URL, title, "Apple Store", GetDesc(title));
    }

    public void ShareTwitter()
    {
        var desc = GetDesc(GTXTStorageLoc.Lookup("title", []));
        // Each value is escaped by itself, so that a "&" or "#" in the text cannot end its
        // parameter early.
        App.OpenUrl(Sys.TWEET_INTENT + "?text=" + Sys.Escape(desc) + "&url=" + Sys.Escape(OpGlobals.APP_URL)
            + "&related=" + Sys.Escape(Sys.PublisherHandle) + "&lang=" + Sys.Escape("en"));
    }

    public void ShareVk()
    {
        var title = GTXTStorageLoc.Lookup("title", []);
        Sys.ShareVk(OpGlobals.APP_URL, title, GetDesc(title));
    }

    // ---- routines -----------------------------------------------------------------------------

    public IEnumerator GetScoresData(string period)
    {
        ClearLeaderboard();
        LeaderboardInfo(Lang.strLoading, 0);
        var request = Http.Get(TyGlobals.ShowUserStats + "?game=" + OpGlobals.GameTitle + "&period=" + period);
        m_listRequest = request;
        yield return request;
        // Clears the field only while it still holds this request, so that a newer load's request
        // is not lost to StopList.
        if (ReferenceEquals(m_listRequest, request))
        {
            m_listRequest = null;
        }

        var text = request.Error is null ? request.Text : "";
        if (request.Error is null && text.StartsWith(REPLY_OK, StringComparison.Ordinal))
        {
            var board = Board();
            if (board is not null)
            {
                FillRows(board.items, text[REPLY_OK.Length..]);
            }

            LeaderboardInfo("", 0);
        }
        else
        {
            LeaderboardInfo(Lang.strConnectionFiled, 1);
        }
    }

    /// <summary>The post address for a name and score (the device id from the platform, the hash with the post secret).</summary>
    public static string PostUrl(string playerName, string title, int bestScore, string deviceId)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(playerName);
        ArgumentNullException.ThrowIfNull(deviceId);
        var score = Dec(bestScore);
        // The hash covers the name and device id as they are, while the address carries them
        // escaped. Order and number format are part of the check: for "Ann" with 500 the hashed
        // text begins "Ann500", and any change gives another hash.
        var hash = MD5.MD5Sum(playerName + score + PostSecret + OpGlobals.version + deviceId);
        return TyGlobals.AddUserStats + "?game=" + title + "&name=" + Sys.Escape(playerName) + "&score=" + score
            + "&ver=" + OpGlobals.version + "&device=" + Sys.Escape(deviceId) + "&hash=" + hash;
    }

    public IEnumerator PostScoresData()
    {
        var url = PostUrl(TyGlobals.playerName, OpGlobals.GameTitle, TyGlobals.bestScore, PluginScript.GetUUID());
        // The window opens before the request is sent, so the player sees the progress message for
        // the whole wait.
        UploadConfirmShow();
        UploadConfirmMessage(Lang.strUploading, 0);
        var request = Http.Get(url);
        yield return request;
        if (request.Error is not null)
        {
            UploadConfirmMessage(Lang.strUploadFiled, 2);
        }
        else if (request.Text.StartsWith(REPLY_OK, StringComparison.Ordinal))
        {
            UploadConfirmMessage(Lang.strUploadComplete, 1);
            SendScore();
        }
        else
        {
            UploadConfirmMessage(Lang.strUploadFiled, 2);

            // the query carries the name, the device id and the hash: it stays out of the log
            var question = url.IndexOf('?', StringComparison.Ordinal);
            Engine.Log.Info("POST SCORES TEST: " + (question < 0 ? url : url[..question]));
        }
    }

    /// <summary>Scales the panel in (0 to 1, switched on first) or out (1 to 0, then panel and window off) over the time.</summary>
    public IEnumerator ScaleUIPanel(RectTransform panel, bool isShow, float time)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (isShow)
        {
            panel.SceneObject.SetActive(true);
        }

        float from = isShow ? 0f : 1f, to = isShow ? 1f : 0f;
        var start = Clock.RealTimeSinceStartup;
        while (true)
        {
            // Progress follows real time and is clamped to 1, so a slow frame cannot overshoot.
            // Closing over 0.1 seconds, after 0.05 seconds t is 0.5 and the scale is 1 + (0 - 1) *
            // 0.5 = 0.5.
            var t = Math.Clamp((Clock.RealTimeSinceStartup - start) / time, 0f, 1f);
            var s = from + (to - from) * t;
            panel.LocalScale = new Vector3(s, s, panel.LocalScale.z);
            if (t >= 1f)
            {
                break;
            }

            yield return null;
        }

        yield return null;
        panel.LocalScale = new Vector3(to, to, panel.LocalScale.z);
        if (!isShow)
        {
            // Switched off only here, at the end of the routine: a closing animation that is
            // stopped midway leaves panel and window on.
            panel.SceneObject.SetActive(false);
            if (uploadWindow.IsAlive())
            {
                uploadWindow!.SceneObject.SetActive(false);
            }
        }
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void OnStart()
    {
        Instance = this;
        GTXTManager.GetInstance().Init();
        Lang.InitStatusTexts();
        // Done before the rate prompt below, because ShowScreen switches this object on again for
        // that screen.
        if (m_InputObject.IsAlive() && m_InputObject!.ActiveSelf)
        {
            m_InputObject.SetActive(false);
        }

        if (IsChecked)
        {
            return;
        }

        IsChecked = true;
        // Both -1 (never ask) and 0 fail the first test, so only a positive counter that
        // launchCounter has passed opens the prompt.
        if (TyGlobals.rateCounter > 0 && TyGlobals.rateCounter < TyGlobals.launchCounter)
        {
            ShowScreen(m_RateGame);
            menuState = (int)MenuType.RateMenu;
        }
    }

    protected override void OnUpdate()
    {
        if (!clickable && Clock.RealTimeSinceStartup > clickableTimer + CLICK_LOCK_SECONDS)
        {
            clickable = true;
        }
    }

    protected override void OnDestroy()
    {
        // Another board may already have put itself here in its OnStart; only the board's own
        // reference is cleared.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void TakeName()
    {
        TyGlobals.playerName = Keyboard.keyboardString;
        Sys.SaveName();
        // The name is saved in any case; the slide is started only for a keyboard that is on the
        // screen.
        if (keyboard.IsAlive() && keyboard!.isVisible && keyboard.SceneObject.ActiveInHierarchy)
        {
            StopRoutine(m_keyboardSlide);
            m_keyboardSlide = StartRoutine(keyboard.HideYield());
        }
    }

    private void StopList()
    {
        // The routine is stopped before its request is aborted, so it cannot resume and write a
        // connection failure over the next list. Being stopped, it cannot clear m_listRequest
        // either, which is why that happens here.
        StopRoutine(getScoresRoutine);
        if (m_listRequest is not null)
        {
            m_listRequest.Abort();
            m_listRequest = null;
        }
    }

    private static int StateOf(string period) => period switch
    {
        PERIOD_ALL => 3,
        PERIOD_MONTH => 2,
        PERIOD_TODAY => 1,
        _ => 0,
    };

    /// <summary>
    /// The screens that own menuState and m_InputObject; a new one of that kind must be added here,
    /// or hiding it will not reset them.
    /// </summary>
    private bool IsMainScreen(UiElement? scr) => scr.IsAlive()
        && (ReferenceEquals(scr, m_Score) || ReferenceEquals(scr, m_MoreGame) || ReferenceEquals(scr, m_Quit) || ReferenceEquals(scr, m_RateGame));

    private void LockClicks()
    {
        clickableTimer = Clock.RealTimeSinceStartup;
        clickable = false;
    }

    private LeaderBoard? Board() => leaderboard.IsAlive() ? leaderboard!.GetComponent<LeaderBoard>() : null;

    // The list's scroll view holds the status text as its child number 1.
    private Label? StatusLabel()
    {
        if (!leaderboard.IsAlive())
        {
            return null;
        }

        var view = leaderboard!.Transform.Parent;
        if (view is null || view.ChildCount < 2)
        {
            return null;
        }

        return view.GetChild(1).SceneObject.GetComponent<Label>();
    }

    private RectTransform? Panel()
    {
        // A missing window or panel gives null, and the upload methods then skip their display
        // work while the post itself goes on.
        if (!uploadWindow.IsAlive() || uploadWindow!.Transform.ChildCount < 1)
        {
            return null;
        }

        return uploadWindow.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>();
    }

    private static Transform? Child(RectTransform panel, int index) =>
        panel.Transform.ChildCount > index ? panel.Transform.GetChild(index) : null;

    private static void SetActive(Transform? t, bool on)
    {
        if (t is not null)
        {
            t.SceneObject.SetActive(on);
        }
    }

    private static void Paint(Label? label, Color color)
    {
        if (label is not null)
        {
            label.Color = color;
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label.IsAlive())
        {
            label!.Content = text;
        }
    }

    /// <summary>
    /// Fixed culture, so the score has the same digits and sign on every device, in the address and
    /// in the hash.
    /// </summary>
    private static string Dec(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The list rows of the score board, top first.</summary>
public class LeaderBoard : Behaviour
{
    /// <summary>
    /// The order is the ranking: FillRows puts line i of the reply into items[i].
    /// </summary>
    public LeaderBoardItem[] items = [];
}

/// <summary>One list row: rank and name, and the score.</summary>
public class LeaderBoardItem : Behaviour
{
    /// <summary>
    /// Hides the inherited member of the same name: through a LeaderBoardItem this is the row's
    /// label, through a base type it is the inherited one.
    /// </summary>
    public new Label? Name;
    public Label? Score;
}

/// <summary>The upload window; its child number 0 is the panel that scales in and out.</summary>
public class UploadWindow : Behaviour
{
    public RectTransform[] scalableObjects = [];
}

/// <summary>
/// Shows the name being typed; with <see cref="updateKeyboard"/> it also cuts the typed text, a
/// character a frame, until the label is no wider than 330 units.
/// </summary>
public class NameLabelUpdater : Behaviour
{
    public const float MAX_WIDTH = 330f;

    public bool updateKeyboard;
    public ContentSizeFitter? fitter;
    public string labelName = "";
    public RectTransform? rT;
    public Label? txt;

    public void RestoreName()
    {
        // Typed text, last shown text and label are set together, so the next OnUpdate sees no
        // change.
        Keyboard.keyboardString = labelName = TyGlobals.playerName;
        if (txt.IsAlive())
        {
            txt!.Content = labelName;
        }
    }

    protected override void OnCreate()
    {
        txt = GetComponent<Label>();
        fitter = GetComponent<ContentSizeFitter>();
        rT = GetComponent<RectTransform>();
        // Comes after the lookups, because RestoreName writes to txt.
        RestoreName();
    }

    protected override void OnUpdate()
    {
        if (!txt.IsAlive())
        {
            return;
        }

        if (Keyboard.keyboardString != labelName)
        {
            txt!.Content = labelName = Keyboard.keyboardString;
        }

        if (updateKeyboard && Width() > MAX_WIDTH && Keyboard.keyboardString.Length > 0)
        {
            // One character goes per frame and the width is tested again on the next, so a name
            // five characters too wide takes five frames.
            Keyboard.keyboardString = Keyboard.keyboardString[..^1];
            txt!.Content = labelName = Keyboard.keyboardString;
        }

        // an empty text fits to its minimum, which for a label is no width either
        if (fitter.IsAlive())
        {
            fitter!.FitWidth = true;
        }
    }

    // The width the label's rectangle has once laid out: its text's when a fitter sizes it.
    private float Width()
    {
        if (fitter.IsAlive() && fitter!.Enabled && fitter.FitWidth)
        {
            // Padding counts on both sides: a text of 320 with padding 6 gives 332, which is over
            // 330 and costs a character.
            return txt!.PreferredSize.x + fitter.Padding.x * 2f;
        }

        // Without a rectangle the width is 0, so nothing is cut.
        return rT.IsAlive() ? rT!.Size.x : 0f;
    }
}

/// <summary>Shows the best score, grouped by thousands, each time it changes.</summary>
public class ScoreLabelUpdater : Behaviour
{
    /// <summary>
    /// The score last shown. It starts at 0, so while the best score is 0 the label keeps the text
    /// it was given.
    /// </summary>
    public int labelScore;

    protected override void OnUpdate()
    {
        if (labelScore == TyGlobals.bestScore)
        {
            return;
        }

        var label = GetComponent<Label>();
        if (label is not null)
        {
            label.Content = Sys.NormalizeTextScore(TyGlobals.bestScore.ToString(CultureInfo.InvariantCulture));
        }

        labelScore = TyGlobals.bestScore;
    }
}

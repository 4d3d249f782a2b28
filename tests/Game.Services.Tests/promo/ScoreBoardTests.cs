/*
 * Runs the overlay score board against a score server peer, from the list replies that fill its
 * rows to posting, name entry, sharing and the rate prompt. Most tests first script the server or
 * set the player's name, then open the scores, act by taps or direct calls on the board, and let
 * pending requests settle before they read the labels, the saved prefs and what the server
 * received. Clicks are locked for a moment after a screen changes, so the tests step time forward
 * before tapping again. Settings held in static fields or prefs have to be in place before the
 * call that reads them.
 */
using Game.g.txt;
using Platform.Canvas;
using Platform.Device;
using Platform.Maths;
using Platform.Scene;
using TestPeers;

namespace Game.Tests.promo;

public sealed class ScoreBoardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every case, so each InlineData row gets its own
    /// world and server and no saved score or name carries over.
    /// </summary>
    private readonly BoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Take gives fewer texts when there are fewer rows, so a missing row fails the comparison by
    /// length instead of throwing.
    /// </summary>
    private string[] Names(int n) => _f.Rows.Take(n).Select(r => r.Name!.Content).ToArray();

    private string[] Scores(int n) => _f.Rows.Take(n).Select(r => r.Score!.Content).ToArray();

    /// <summary>
    /// A reply counts as a list only if it begins with "true01", matched by case; "true0" is too
    /// short and "TRUE01" does not match. A line must split at '#' into exactly two parts to be
    /// shown. One that does not still uses up its rank: with "A#1", "A#B#C", "C#1234567" the second
    /// row stays blank and C is ranked 3.
    /// </summary>
    [Theory]
    [InlineData("true01", new[] { "", "" }, new[] { "", "" }, "")]
    [InlineData("true01Ann#1500\nBob#999", new[] { "     1.  Ann", "     2.  Bob", "" }, new[] { "1 500", "999", "" }, "")]
    [InlineData("true01A#1\nA#B#C\nC#1234567", new[] { "     1.  A", "", "     3.  C" }, new[] { "1", "", "1 234 567" }, "")]
    [InlineData("true01\nAnn#5", new[] { "", "     2.  Ann" }, new[] { "", "5" }, "")]
    [InlineData("true01<b>x</b>#12a4", new[] { "     1.  <b>x</b>" }, new[] { "12a4" }, "")]
    [InlineData("TRUE01Ann#1500", new[] { "" }, new[] { "" }, "Connection failed")]
    [InlineData("<html><body>502 Bad Gateway</body></html>", new[] { "" }, new[] { "" }, "Connection failed")]
    [InlineData("true0", new[] { "" }, new[] { "" }, "Connection failed")]
    public void ListRepliesFillTheRowsOrSayTheConnectionFailed(string reply, string[] names, string[] scores, string status)
    {
        // The reply has to be set before the screen opens, because opening it is what asks for the
        // list.
        _f.Server.SetList("alltime", reply);

        _f.OpenScores();

        Assert.Equal(names, Names(names.Length));
        Assert.Equal(scores, Scores(scores.Length));
        Assert.Equal(status, _f.Status.Content);
        // The colour follows the outcome: an empty status, even for a list with no rows, stays
        // green, and only the failure text is orange.
        Assert.Equal(status.Length == 0 ? Menu2D.colorGreen : Menu2D.colorOrange, _f.Status.Color);
    }

    [Fact]
    public void MoreRowsThanWidgetsFillEveryWidgetWithRanksPaddedByWidth()
    {
        // The reply carries 150 entries, more than there are row widgets, so the surplus has to be
        // dropped without an index error. Entry i is worth i * 1000, which makes row index 19 show
        // p20 with "20 000".
        _f.Server.SetList("alltime", "true01" + string.Join("\n", Enumerable.Range(1, 150).Select(i => "p" + i + "#" + i * 1000)));

        _f.OpenScores();

        Assert.Equal(global::Content.OverlayScenes.ListRows, _f.Rows.Length);
        // The rank is padded by its digit count: five blanks before one digit, three before two
        // and none before three.
        Assert.Equal("     9.  p9", _f.Rows[8].Name!.Content);
        Assert.Equal("   10.  p10", _f.Rows[9].Name!.Content);
        Assert.Equal("20 000", _f.Rows[19].Score!.Content);

        // rank 100 and on have no padding
        var items = Enumerable.Range(0, 101).Select(i => _f.Game.Spawn("row" + i).AddComponent<LeaderBoardItem>()).ToArray();
        foreach (var item in items)
        {
            // The spawned rows start without labels, and FillRows writes into both of them, so
            // Name and Score have to be assigned before the call. The score label sits on a child
            // object, since the row itself already carries the name label.
            item.Name = item.SceneObject.AddComponent<Label>();
            item.Score = _f.Game.Spawn("score", item.SceneObject).AddComponent<Label>();
        }

        // FillRows takes the bare lines; the "true01" head is not part of its input. With 101 rows
        // and 101 lines, index 99 is rank 100, the first with three digits.
        Menu2D.FillRows(items, string.Join("\n", Enumerable.Range(1, 101).Select(i => "p" + i + "#" + i)));
        Assert.Equal("100.  p100", items[99].Name!.Content);
        Assert.Equal("101", items[100].Score!.Content);
    }

    /// <summary>
    /// Text that parses as a whole number is written anew, which is why "00001234" loses its zeros
    /// and a minus sign stays outside the groups. Text that does not parse comes back unchanged,
    /// including twenty nines, which exceed the largest long, 9223372036854775807.
    /// </summary>
    [Theory]
    [InlineData("999", "999")]
    [InlineData("1000", "1 000")]
    [InlineData("1234567", "1 234 567")]
    [InlineData("-1234", "-1 234")]
    [InlineData("00001234", "1 234")]
    [InlineData("9223372036854775807", "9 223 372 036 854 775 807")]
    [InlineData("12a4", "12a4")]
    [InlineData("99999999999999999999", "99999999999999999999")]
    [InlineData("abc", "abc")]
    public void FormatNumGroupsThousandsWithBlanksWhateverTheCulture(string text, string expected)
    {
        // The current culture outlives the test on this thread, so it is put back in the finally
        // block even when the assertion fails.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German groups thousands with points, so formatting by the current culture would give
            // "1.000" and fail here.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal(expected, Menu2D.FormatNum(text));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Theory]
    [InlineData("500")]
    [InlineData("garbage")]
    [InlineData("refused")]
    public void AFailingListServerShowsConnectionFailedInOrange(string failure)
    {
        // The 500 reply carries a well-formed list, which proves that the status code decides and
        // the body is not used. The "refused" case scripts no reply, because its request must not
        // reach this server.
        _f.Server.ScriptList(failure switch
        {
            "500" => PeerReply.WithStatus(500, "true01Ann#1"),
            "garbage" => PeerReply.Garbage(),
            _ => null,
        });
        if (failure == "refused")
        {
            // The address is changed after the fixture is built and before the screen opens, so
            // the first list request already goes to the dead address.
            TyGlobals.ShowUserStats = ScoreBoardPeer.DownUrl(ScoreBoardPeer.ShowPath);
        }

        _f.OpenScores();

        Assert.Equal("Connection failed", _f.Status.Content);
        Assert.Equal(Menu2D.colorOrange, _f.Status.Color);
        Assert.All(_f.Rows, r => Assert.Equal("", r.Name!.Content));
    }

    [Fact]
    public void ASlowListShowsLoadingUntilItArrives()
    {
        _f.Server.ScriptList(PeerReply.Text("true01Ann#1500").After(TimeSpan.FromMilliseconds(400)));

        // ShowScore is called directly because OpenScores also waits for the reply, and the
        // loading text would be gone by then. Three steps pass well within the 400 ms delay.
        _f.Board.ShowScore();
        _f.Game.Step(3);
        Assert.Equal("Loading...", _f.Status.Content);
        Assert.Equal(Menu2D.colorGreen, _f.Status.Color);

        _f.Settle();
        Assert.Equal("     1.  Ann", _f.Rows[0].Name!.Content);
        Assert.Equal("", _f.Status.Content);
    }

    [Fact]
    public void TabsAskOncePerChangeAndClosingTheUploadWindowAsksAgain()
    {
        _f.OpenScores();
        _f.Tap("scoreMenu/dialog/tab_today");
        _f.Settle();
        // The wait makes sure that a click lock is not what keeps the second tap on the same tab
        // from asking.
        _f.Game.Harness.StepSeconds(0.4f);
        _f.Tap("scoreMenu/dialog/tab_today");
        _f.Settle();
        _f.Board.GetScoresDataUI("alltime");
        _f.Settle();
        _f.Board.GetScoresDataUI("yesterday");
        _f.Board.GetScoresDataUI(Menu2D.PERIOD_MONTH);
        _f.Settle();
        _f.Board.GetScoresDataUI(Menu2D.PERIOD_ALL);
        _f.Settle();

        // Five requests come from seven attempts: the second tap on today and the unknown period
        // "yesterday" leave no entry. Going back to a period seen earlier does ask again, so only
        // the period on show is remembered, not every list fetched.
        Assert.Equal(["alltime", "today", "alltime", "last30days", "alltime"], _f.Server.Periods);

        // reopening in the same run shows the list fetched before
        _f.Board.HideScore();
        _f.Game.Harness.StepSeconds(0.4f);
        _f.Board.ShowScore();
        _f.Settle();
        Assert.Equal(5, _f.Server.Periods.Count);

        // closing the upload window asks again for the period on show, the 30 days in the server's word
        _f.Board.GetScoresDataUI(Menu2D.PERIOD_MONTH);
        _f.Settle();
        _f.Board.UploadConfirmShow();
        _f.Board.UploadConfirmHide();
        _f.Settle();
        // Skip(5) drops the requests checked above. The same period goes out as "last30days" when
        // it is chosen and as "month" when the upload window closes, so the two paths must not be
        // merged without keeping both words.
        Assert.Equal(["last30days", "month"], _f.Server.Periods.Skip(5));
        // The window is still on its way out when UploadConfirmHide returns, so its active flag is
        // read only after a short wait.
        _f.Game.Harness.StepSeconds(0.2f);
        Assert.False(_f.Board.uploadWindow!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The names hold characters that would break a query string if sent raw: a blank, '&amp;',
    /// '#', '=', '%' and a letter outside ASCII.
    /// </summary>
    [Theory]
    [InlineData("Ann Lee")]
    [InlineData("A&B#1=2")]
    [InlineData("Zoë 100%")]
    public void APostCarriesTheNameScoreAndHashTheServerChecks(string name)
    {
        TyGlobals.playerName = name;
        Sys.SaveName();
        _f.Game.Device.DeviceUniqueIdentifier = "dev 1&x";
        // Clearing uuid makes the post pick up the device identifier set just above instead of an
        // id kept from before.
        PluginScript.uuid = null;
        _f.OpenScores(gold: 4200);
        Assert.True(_f.Board.btnSend!.Interactable);

        _f.Tap("scoreMenu/dialog/player/btn_send");
        // These checks run before Settle, while the post is still under way: the window shows its
        // busy sign and offers no way to close it.
        Assert.Equal("Uploading...", _f.UploadMessage);
        Assert.True(_f.BusyShown);
        Assert.False(_f.CloseShown);
        _f.Settle();

        var post = Assert.Single(_f.Server.Posts);
        Assert.Equal((name, "4200", "1.0", "dev 1&x"), (post.Name, post.Score, post.Version, post.Device));
        // The hash covers the plain values, not their escaped forms, so escaping before hashing
        // would make the server refuse names such as "A&B#1=2".
        Assert.Equal(ScoreBoardPeer.Hash(name, "4200", BoardFixture.Secret, "1.0", "dev 1&x"), post.Hash);
        // The last request is taken before OK is tapped, since closing the window asks for the
        // list again and would then be the last one.
        var query = _f.Server.Received[^1];
        Assert.Equal("Upload complete", _f.UploadMessage);
        Assert.Equal(Menu2D.colorGreen, _f.UploadColor);
        Assert.False(_f.BusyShown);
        Assert.True(_f.CloseShown);
        // The sent score is saved only after the server accepts it. Send is then disabled because
        // 4200 is not better than the 4200 already sent.
        Assert.Equal(4200, _f.Game.Prefs.GetInt("PlayerLastSendedScore", 0));
        Assert.False(_f.Board.btnSend.Interactable);
        Assert.Equal(ScoreBoardPeer.AddPath, query.Path);

        // reopening enables Send again only for a better score
        _f.Tap("scoreMenu/uploadWindow/panel/btn_ok");
        _f.Board.HideScore();
        _f.Game.Harness.StepSeconds(0.4f);
        // Without a gold argument the score stays at 4200, so Send remains off; the later 4300
        // beats the stored value and turns it on.
        _f.OpenScores();
        Assert.False(_f.Board.btnSend.Interactable);
        _f.Board.HideScore();
        _f.Game.Harness.StepSeconds(0.4f);
        _f.OpenScores(gold: 4300);
        Assert.True(_f.Board.btnSend.Interactable);
    }

    [Theory]
    [InlineData("wrong secret")]
    [InlineData("500")]
    [InlineData("garbage")]
    [InlineData("refused")]
    public void AFailedPostStoresNothingAndLeavesSendUsable(string failure)
    {
        TyGlobals.playerName = "Ann";
        Sys.SaveName();
        switch (failure)
        {
            // The board now signs with a secret the server does not share, so the hashes differ
            // and the server answers but refuses the post.
            case "wrong secret": _f.Config.Set(Menu2D.POST_SECRET_SETTING, new string('x', 46)); break;
            // The body reads as a success, so the post can only fail here if the status code is
            // checked first.
            case "500": _f.Server.ScriptPost(PeerReply.WithStatus(500, "true01")); break;
            case "garbage": _f.Server.ScriptPost(PeerReply.Garbage()); break;
            default: TyGlobals.AddUserStats = ScoreBoardPeer.DownUrl(ScoreBoardPeer.AddPath); break;
        }

        _f.OpenScores(gold: 900);
        _f.Board.PostScoresDataUI();
        _f.Settle();

        Assert.Equal("Upload failed", _f.UploadMessage);
        Assert.Equal(Menu2D.colorOrange, _f.UploadColor);
        Assert.True(_f.CloseShown);
        Assert.Empty(_f.Server.Posts);
        // The key is still absent and the default 0 comes back. Storing the score before the reply
        // would leave Send disabled for a score the server does not have.
        Assert.Equal(0, _f.Game.Prefs.GetInt("PlayerLastSendedScore", 0));
        Assert.True(_f.Board.btnSend!.Interactable);

        // a refused reply is logged by its address alone: no name, device id or hash
        var logged = _f.Game.Log.Entries.Where(e => e.Message.StartsWith("POST SCORES TEST: ", StringComparison.Ordinal)).ToArray();
        // Only the wrong secret gives a readable reply that says no, and only that is logged; the
        // other three failures show the same message to the player but write no such line.
        if (failure == "wrong secret")
        {
            Assert.Equal("POST SCORES TEST: " + _f.Server.AddUrl, Assert.Single(logged).Message);
        }
        else
        {
            Assert.Empty(logged);
        }

        Assert.DoesNotContain(_f.Game.Log.Entries, e => e.Message.Contains(BoardFixture.DeviceId, StringComparison.Ordinal)
            || e.Message.Contains(BoardFixture.Secret, StringComparison.Ordinal) || e.Message.Contains("x=", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBestSingleGameOfAnyModeBecomesTheBoardsBestScore()
    {
        var store = ScoreManager.Instance;
        // The best single game counts, not the sum: 300, 1450 and 120 points give 1450, where
        // adding them would give 1870. The middle game is the best one, so taking the first or the
        // last would fail too.
        foreach (var (game, level, points) in new[] { ("Pavex", "Germany", 300), ("Trick Shot", "London", 1450), ("Balcony Shot", "Munich", 120) })
        {
            store.StartGame(game, level);
            store.AddPoints(points);
            store.EndGame();
        }

        _f.OpenScores();

        Assert.Equal(1450, _f.Game.Prefs.GetInt(Sys.GOLD, 0));
        Assert.Equal("1 450", _f.Find("scoreMenu/dialog/player/best").GetComponent<Label>()!.Content);
        Assert.True(_f.Board.btnSend!.Interactable);

        // a better board score stays; the check values still pass on the next launch
        Sys.SaveCoin(2000);
        _f.Board.HideScore();
        _f.Game.Harness.StepSeconds(0.4f);
        _f.OpenScores();
        Assert.Equal(2000, TyGlobals.bestScore);
        // Load returns 0 when the saved values match their check values, so this proves that
        // SaveCoin and the screen kept both in step.
        Assert.Equal(0, Sys.Load());
        Assert.Equal(2000, TyGlobals.bestScore);
    }

    [Fact]
    public void ATabChangeDuringASlowPostStopsThePostWhileTheWindowKeepsFingersOffTheTabs()
    {
        TyGlobals.playerName = "Ann";
        Sys.SaveName();
        // The delay keeps the post pending while the tab is changed; a quick reply would finish it
        // first and store the score.
        _f.Server.ScriptPost(PeerReply.Text("true01").After(TimeSpan.FromMilliseconds(400)));
        _f.OpenScores(gold: 700);

        _f.Board.PostScoresDataUI();
        _f.Game.Step(2);
        // The upload window lies over the tabs and takes this tap, so the chosen tab stays as it
        // was. The direct call below goes past the window to reach the tab change itself.
        _f.Tap("scoreMenu/dialog/tab_today");
        Assert.Equal(3, _f.Board.leaderboardState);

        _f.Board.GetScoresDataUI(Menu2D.PERIOD_TODAY);
        _f.Settle();
        _f.Game.Harness.StepSeconds(0.2f);

        Assert.Equal("today", _f.Server.Periods[^1]);
        // The stopped post never handles its reply: the message stays at the uploading text, no
        // sent score is stored, and Send remains usable.
        Assert.Equal(Lang.strUploading, _f.UploadMessage);
        Assert.Equal(0, _f.Game.Prefs.GetInt("PlayerLastSendedScore", 0));
        Assert.True(_f.Board.btnSend!.Interactable);
    }

    [Fact]
    public void SendWithoutANameAsksForOneFirstAndEnterPostsIt()
    {
        _f.OpenScores(gold: 1500);

        _f.Tap("scoreMenu/dialog/player/btn_send");
        // This state differs from the one used for plain name editing, and it is how Enter knows
        // that a post must follow. Leaving it early would save the name without sending the score.
        Assert.Equal(Menu2D.NAME_ENTRY_BEFORE_POST, _f.Board.menuState);
        Assert.True(_f.Board.nameConfirmPanel!.SceneObject.ActiveSelf);
        _f.Game.Harness.StepSeconds(0.4f);
        Assert.True(_f.Keys.isVisible);
        Assert.DoesNotContain(_f.Server.Received, r => r.Path == ScoreBoardPeer.AddPath);

        // an empty text is put back and the keyboard stays
        Keyboard.keyboardString = "";
        _f.Tap("keyboard/keys/enter");
        // The name in use, here the default "Player", replaces the empty text, and the state is
        // kept so that a later Enter still posts.
        Assert.Equal("Player", Keyboard.keyboardString);
        Assert.Equal(Menu2D.NAME_ENTRY_BEFORE_POST, _f.Board.menuState);
        Assert.True(_f.Keys.isVisible);

        // The keys add to the text already there, so without this the result would be "Playerkim
        // 1".
        Keyboard.keyboardString = "";
        foreach (var key in new[] { "k", "i", "m", "space", "1" })
        {
            _f.Tap("keyboard/keys/" + key);
        }

        _f.Tap("keyboard/keys/enter");
        _f.Settle();

        Assert.Equal((int)MenuType.ScoreMenu, _f.Board.menuState);
        Assert.Equal("kim 1", TyGlobals.playerName);
        Assert.Equal("kim 1", _f.Game.Prefs.GetString("PlayerName", ""));
        Assert.Equal(1, _f.Game.Prefs.GetInt("NameChanged", 0));
        Assert.Equal("kim 1", Assert.Single(_f.Server.Posts).Name);
        // The keyboard and the name panel are hidden with a delay after the state has changed, so
        // their active flags are checked after a wait.
        _f.Game.Harness.StepSeconds(0.4f);
        Assert.False(_f.Keys.SceneObject.ActiveSelf);
        Assert.False(_f.Board.nameConfirmPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void EditingTheNameSavesItWithoutPostingAndGivesTheScreenBack()
    {
        _f.OpenScores();
        _f.Tap("scoreMenu/dialog/player/btn_edit");
        Assert.Equal((int)MenuType.KeyboardMenu, _f.Board.menuState);
        _f.Game.Harness.StepSeconds(0.3f);
        // The text is set directly, since typing by keys is covered elsewhere; Enter reads it from
        // this shared field.
        Keyboard.keyboardString = "Bo";

        _f.Tap("keyboard/keys/enter");
        _f.Game.Harness.StepSeconds(0.4f);

        Assert.Equal("Bo", _f.Game.Prefs.GetString("PlayerName", ""));
        Assert.Equal((int)MenuType.ScoreMenu, _f.Board.menuState);
        Assert.False(_f.Keys.SceneObject.ActiveSelf);
        Assert.DoesNotContain(_f.Server.Received, r => r.Path == ScoreBoardPeer.AddPath);
        Assert.Equal("Bo", _f.Find("scoreMenu/dialog/player/name").GetComponent<Label>()!.Content);
    }

    [Fact]
    public void ScreensMoveTheMenuStateAndLockClicksForThreeTenthsOfASecond()
    {
        var input = _f.Board.m_InputObject!;
        // The test starts from a menu with no overlay screen open, and the wait lets any earlier
        // click lock run out, so the first tap is sure to count.
        MainMenu2D.Instance!.ShowScreen(MainMenu2D.Instance.mainMenu);
        _f.Game.Harness.StepSeconds(0.4f);
        Assert.False(input.ActiveSelf);
        Assert.True(Menu2D.CanClick());

        _f.Tap("mainMenu/btn_scores");
        Assert.Equal((int)MenuType.ScoreMenu, _f.Board.menuState);
        // The input object is active while an overlay screen is open and goes off again when the
        // screen closes.
        Assert.True(input.ActiveSelf);
        Assert.False(Menu2D.CanClick());

        // the close button waits for the lock
        _f.Tap("scoreMenu/dialog/btn_close");
        Assert.True(_f.Board.m_Score!.SceneObject.ActiveSelf);
        // A step of exactly 0.3 s is enough to end the lock; a longer lock would swallow the next
        // tap and leave the board open.
        _f.Game.Harness.StepSeconds(0.3f);
        _f.Tap("scoreMenu/dialog/btn_close");
        Assert.Equal(0, _f.Board.menuState);
        Assert.False(input.ActiveSelf);
        // Closing locks clicks as well, so a second quick tap cannot hit the menu underneath. The
        // state has changed by now, while the dialog is checked only after the wait.
        Assert.False(_f.Board.canClick());
        _f.Game.Harness.StepSeconds(0.35f);
        Assert.True(Menu2D.CanClick());
        Assert.False(_f.Board.m_Score.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnUnreachableFlagSendsNothing()
    {
        // With ch at 1 the list, the post and the new request after the window closes all end in
        // their failure texts without a request leaving the game.
        TyGlobals.ch = 1;
        TyGlobals.playerName = "Ann";
        Sys.SaveName();

        _f.OpenScores(gold: 50);
        Assert.Equal("Connection failed", _f.Status.Content);
        _f.Board.PostScoresDataUI();
        _f.Settle();
        Assert.Equal("Upload failed", _f.UploadMessage);
        _f.Board.UploadConfirmHide();
        _f.Settle();

        Assert.Empty(_f.Server.Received);
        Assert.Equal("Connection failed", _f.Status.Content);
    }

    [Fact]
    public void ShareLinksCarryTheDescriptionAndEveryValueEscaped()
    {
        _f.Config.Set(TyGlobals.FB_ID_SETTING, "12 34").Set(Sys.PUBLISHER_HANDLE_SETTING, "@ovalwick").Set(Sys.FEED_REDIRECT_SETTING, "https://home.example/");
        TyGlobals.fbID = "12 34";
        _f.OpenScores(gold: 12345);

        _f.Board.ShareFacebook();
        _f.Board.ShareTwitter();
        _f.Board.ShareVk();

        var app = Uri.EscapeDataString(OpGlobals.APP_URL);
        // The escaped title is written out by hand, so the test does not rely only on the escape
        // function the links may use themselves.
        var title = "Ovalwick%20Football";
        var desc = Uri.EscapeDataString("I scored 12 345 in Ovalwick Football! Can you beat me?");
        // The links are compared whole and in the order of the three calls. Parameters without a
        // value, such as picture and image, stay in the link with nothing after the equals sign.
        Assert.Equal(
            [
                "https://www.facebook.com/dialog/feed?app_id=12%2034&link=" + app + "&name=" + title + "&caption=Apple%20Store&description=" + desc
                    + "&picture=&redirect_uri=https%3A%2F%2Fhome.example%2F",
                "https://twitter.com/intent/tweet?text=" + desc + "&url=" + app + "&related=%40ovalwick&lang=en",
                "https://vk.com/share.php?url=" + app + "&title=" + title + "&description=" + desc + "&image=&noparse=true",
            ],
            App.OpenedUrls);
    }

    [Fact]
    public void TheScoreScreenAndTheKeyboardAreDrawn()
    {
        _f.Server.SetList("alltime", "true01" + string.Join("\n", new[] { "Marta#1284000", "Kofi#990500", "Jun#87250", "Lena#48250", "Tom#9120", "Ines#880", "Sam#45" }));
        // The name and the keyboard text are set to the same value, then saved, so the row for
        // Lena and the player's panel agree in the picture.
        TyGlobals.playerName = Keyboard.keyboardString = "Lena";
        Sys.SaveName();
        _f.OpenScores(gold: 48250);
        WriteShot("overlay_scoreboard");

        Keyboard.keyboardString = "Lena";
        _f.Board.ShowKeyboard();
        _f.Board.SetMenuState((int)MenuType.KeyboardMenu);
        _f.Game.Harness.StepSeconds(0.5f);
        _f.Keys.ShiftPress();
        WriteShot("overlay_keyboard");

        // The state is plain name editing here, so Enter only closes the keyboard; the post is
        // started separately below.
        _f.Board.KeyboardEnter();
        _f.Game.Harness.StepSeconds(0.4f);
        _f.Board.PostScoresDataUI();
        _f.Settle();
        _f.Game.Harness.StepSeconds(0.3f);
        var frame = WriteShot("overlay_upload");
        Assert.Equal("Upload complete", _f.UploadMessage);
        // The pictures are written for people to look at and are not compared with stored ones;
        // the test itself checks only that a frame was drawn and that the upload went through.
        Assert.True(frame.Width > 0);
    }

    /// <summary>
    /// Renders the world in software and saves it as a PNG in a "shots" folder beside the test
    /// binaries. A picture of the same name is overwritten on the next run.
    /// </summary>
    private Platform.Rendering.FrameBuffer WriteShot(string name)
    {
        var frame = new Platform.Rendering.SoftwareRenderer().Render(_f.Game.World);
        var folder = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), frame.EncodeToPng());
        return frame;
    }

    [Fact]
    public void TheRatePromptAnswersMoveItsThreshold()
    {
        _f.Board.ShowRateMenu();
        Assert.Equal((int)MenuType.RateMenu, _f.Board.menuState);
        _f.Game.Harness.StepSeconds(0.4f);
        // The threshold is read before the answer, because "later" moves it: the saved value must
        // be 4 above this one.
        var before = TyGlobals.rateCounter;

        _f.Tap("rateMenu/dialog/btn_later");
        Assert.Equal(before + 4, _f.Game.Prefs.GetInt("RateCounter", 0));
        Assert.Equal(0, _f.Board.menuState);

        _f.Game.Harness.StepSeconds(0.4f);
        // ShowRateMenu opens the prompt whatever the counters say, so the second answer can be
        // tested without more launches.
        _f.Board.ShowRateMenu();
        _f.Game.Harness.StepSeconds(0.4f);
        _f.Tap("rateMenu/dialog/btn_rate_now");
        Assert.Equal(-1, _f.Game.Prefs.GetInt("RateCounter", 0));
        Assert.Equal(["market://details?id=" + OpGlobals.BundleId], App.OpenedUrls);
    }
}

public sealed class ScoreBoardLaunchTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(5, true)]
    public void TheRatePromptComesUpOnTheLaunchAfterItsThreshold(int earlierLaunches, bool shown)
    {
        // "SystemCounter" holds the launches so far plus one, "RateCounter" the default 2
        using var f = new BoardFixture(beforeLoad: g =>
        {
            // The counters are written before the scene loads, since the prompt is decided during
            // loading. It comes up once the launch counter has reached the threshold: 1 against 2
            // stays hidden, 2 and 5 show it.
            g.Prefs.SetInt("SystemCounter", earlierLaunches);
            g.Prefs.SetInt("RateCounter", 2);
        });

        Assert.Equal(shown, f.Board.m_RateGame!.SceneObject.ActiveSelf);
        Assert.Equal(shown ? (int)MenuType.RateMenu : 0, f.Board.menuState);
    }
}

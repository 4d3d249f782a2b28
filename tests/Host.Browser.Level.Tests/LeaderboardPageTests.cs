using Game;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;
using Players;

namespace Host.Tests.Serve;

/// <summary>
/// The served game's own score server, seen in a real page: a Balcony Shot level played with the
/// mouse, its score posted when it ends, the level complete's leaderboard showing that score, and
/// the game's replay sent after its post, played by the server and the score verified.
/// </summary>
public sealed class LeaderboardPageTests
{
    /// <summary>
    /// Whether a state is up, looked at without making it: the game's replay ends at its level complete,
    /// and a state a look made before then would be a change the replay never sees.
    /// </summary>
    private static bool Up<T>()
        where T : GameState
    {
        var state = Find<T>();
        return state != null && GameStateManager.HasInstance() && GameStateManager.Instance.isStateActive(state);
    }

    private static T? Find<T>()
        where T : Behaviour => World.Current.FindObjectOfType<T>(includeInactive: true);

    [Fact]
    public async Task ALevelPlayedInThePageFindsItsScoreOnTheLeaderboard()
    {
        using var time = new CancellationTokenSource(TimeSpan.FromMinutes(6));
        await using var page = await ServedPage.OpenAsync(c => ServedGame.StartWholeGameAsync(c, PluginManager.eGameType.BALCONY_SHOT), 1100, 700, time.Token);
        Assert.Contains("scores, the score board and the news are served at http://127.0.0.1:", page.Game.Output, StringComparison.Ordinal);
        await page.UntilInWorldAsync("Balcony Shot's level select", _ =>
            Up<LvlSelectState>() && LvlSelectState.UIScreen.IsAlive() && LvlSelectState.UIScreen.IsInited);

        // Brazil, its how-to-play read page by page, then swipes from the ball to the targets until time is up
        for (var tries = 0; !await page.InWorldAsync(_ => InLevel()); tries++)
        {
            Assert.True(tries < 5, "a click on the first tile starts Brazil");
            await Task.Delay(700, page.Cancellation);
            if (await page.InWorldAsync(_ => Up<LvlSelectState>()))
            {
                await page.ClickOnPartAsync(() => Fingers.Part(GameRoad.Tile(0).SceneObject, UILvlSelectItem.LVL_BTN));
            }

            await page.WithinInWorldAsync(_ => InLevel(), TimeSpan.FromSeconds(20));
        }

        await page.UntilInWorldAsync("the game or its how-to-play", _ => Playing() || Up<HowToPlayState>());
        for (var tries = 0; await page.InWorldAsync(_ => Up<HowToPlayState>()); tries++)
        {
            Assert.True(tries < 20, "the how-to-play closes after its pages");
            await Task.Delay(400, page.Cancellation);
            if (await page.InWorldAsync(_ => HowToPlayState.ScreenObj.IsAlive() && Up<HowToPlayState>()))
            {
                await page.ClickOnPartAsync(() => Fingers.Part(HowToPlayState.ScreenObj!, "HowToPlayMenuRoot/Btn2"));
            }
        }

        using (var playing = CancellationTokenSource.CreateLinkedTokenSource(page.Cancellation))
        {
            playing.CancelAfter(TimeSpan.FromMinutes(3));
            while (!await page.InWorldAsync(_ => Up<TalkingHeadState>() || Up<LvlCompleteState>()))
            {
                Assert.False(playing.IsCancellationRequested, "the level ends within three minutes");
                if (await page.InWorldAsync(_ => Aim()) is { } aim)
                {
                    await SwipeAsync(page, aim.From, aim.To, aim.Seconds);
                }

                await Task.Delay(100, page.Cancellation);
            }
        }

        // the talking head's announcements, then the level complete
        while (!await page.InWorldAsync(_ => Up<LvlCompleteState>()))
        {
            await Task.Delay(1500, page.Cancellation);
            if (await page.InWorldAsync(_ => Up<TalkingHeadState>() && TalkingHeadState.ScreenObj.IsAlive()))
            {
                await page.ClickOnPartAsync(() => Fingers.Part(TalkingHeadState.ScreenObj!, UITalkingHeadScreen.BTN2));
            }
        }

        var score = await page.InWorldAsync(_ => LvlCompleteState.score);
        Assert.Contains(await page.InWorldAsync(_ => PluginManager.Instance.submittedScores.ToList()),
            s => s.score == score && s.mode == (int)PluginManager.eScoreMode.BALCONY_SHOT_STAGE_1);

        // the level complete's leaderboard button; no social network, so "Maybe Later", and the board of Brazil
        await Task.Delay(2500, page.Cancellation);
        await page.ClickOnPartAsync(() => Find(LvlCompleteState.ScreenObj!, "LeaderboardBtn"));
        await page.UntilInWorldAsync("the social-network popup", _ => Up<PopupState>() && PopupState.ScreenObj.IsAlive());
        await Task.Delay(700, page.Cancellation);
        await page.ClickOnPartAsync(() => Fingers.Part(PopupState.ScreenObj!, UIPopupScreen.BTN2_PATH));
        await page.UntilInWorldAsync($"the leaderboard to list {score} points", _ => Rows().Contains(("1", "Player", score.ToString(System.Globalization.CultureInfo.InvariantCulture))));

        // the game's replay followed its post; once the server has played it, the verified board lists the score too
        var verified = FormattableString.Invariant($"Host: Balcony Shot Brazil ({score} points): verified by its replay.");
        await page.UntilAsync("the score server to verify the game's replay", () => Task.FromResult(page.Game.Output.Contains(verified, StringComparison.Ordinal)), () => page.Game.Output);
        var server = System.Text.RegularExpressions.Regex.Match(page.Game.Output, @"served at (http://127\.0\.0\.1:\d+)/").Groups[1].Value;
        using (var http = new HttpClient())
        {
            var board = await http.GetStringAsync(FormattableString.Invariant($"{server}/getscores.php?mode={(int)PluginManager.eScoreMode.BALCONY_SHOT_STAGE_1}&verified=1"), page.Cancellation);
            Assert.Contains(FormattableString.Invariant($"\"alias\":\"Player\",\"score\":\"{score}\""), board, StringComparison.Ordinal);
        }

        // once the screen has settled, a shot for a person to look at
        await Task.Delay(1500, page.Cancellation);
        await page.ScreenshotAsync(Path.Combine(AppContext.BaseDirectory, "shots", "page", "leaderboard.png"));

        // the board's back button, then Exit as soon as the level complete is back: the first click leaves
        await page.ClickOnPartAsync(() => Find(LeaderboardState.ScreenObj!, UIButtonGO.BACK_BUTTON));
        await page.UntilInWorldAsync("the level complete again", _ => Up<LvlCompleteState>());
        await page.ClickOnPartAsync(() => Fingers.Part(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.EXIT_BTN));
        Assert.True(await page.WithinInWorldAsync(_ => !Up<LvlCompleteState>(), TimeSpan.FromSeconds(10)), "the first click on Exit leaves the level complete");
        await page.UntilStatusAsync(Host.Serve.ServeRun.MenuStatus);

        // one game: one game line and one kept replay, though the board covered its level complete for a while
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(page.Game.Output, @"\] game: Balcony Shot Brazil: "));
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(page.Game.Output, @"\] replay: Balcony Shot Brazil kept as "));
    }

    private static bool InLevel() =>
        (Up<BalconyShotState>() || Up<HowToPlayState>()) && Find<BalconyShotState>().OrNull()?.GetGameInstance() is KSStateBasedGame
            && InputManager.touchEnabled && !Loading();

    private static bool Loading()
    {
        var view = Find<LoadingView>();
        return view != null && view.showingView;
    }

    private static bool Playing() => Find<BalconyShotState>().OrNull()?.GetGameInstance() is KSStateBasedGame g && g.GetState() == KSStateBasedGame.State.Playing;

    /// <summary>Where a person would swipe now, as the scripted player aims: from the ball to a live target; null while no shot can be taken.</summary>
    private static (Vector2 From, Vector2 To, float Seconds)? Aim()
    {
        if (!Playing() || Find<BalconyShotState>().OrNull()?.GetGameInstance() is not BalconyShot game || game.GetLauncher() is not { } launcher
            || launcher.m_ShotState != BallLauncher.State.ShotReady || !game.CanTakeShot() || Camera.Main == null)
        {
            return null;
        }

        var target = TargetUtility.s_Targetables.OfType<TargetLocation>().Where(t => t.HasTarget()).OrderByDescending(t => t.m_Floor).FirstOrDefault();
        if (target is null)
        {
            return null;
        }

        var from = Camera.Main.WorldToScreenPoint(launcher.Transform.Position);
        var to = Camera.Main.WorldToScreenPoint(target.HitboxCenter);
        return (new Vector2(from.x, from.y), new Vector2(to.x, to.y), (target.MinTime + target.MaxTime) / 2f);
    }

    private static async Task SwipeAsync(ServedPage page, Vector2 from, Vector2 to, float seconds)
    {
        const int Steps = 8;
        var (x0, y0) = await page.PagePointAsync(from.x, from.y);
        var (x1, y1) = await page.PagePointAsync(to.x, to.y);
        await page.MouseAsync("mouseMoved", x0, y0, "none", 0);
        await page.MouseAsync("mousePressed", x0, y0, "left", 1);
        for (var i = 1; i <= Steps; i++)
        {
            await Task.Delay(TimeSpan.FromSeconds(seconds / Steps), page.Cancellation);
            await page.MouseAsync("mouseMoved", x0 + ((x1 - x0) * i / Steps), y0 + ((y1 - y0) * i / Steps), "none", 1);
        }

        await page.MouseAsync("mouseReleased", x1, y1, "left", 0);
    }

    /// <summary>The leaderboard's shown rows: position, name, score.</summary>
    private static List<(string, string, string)> Rows()
    {
        var rows = new List<(string, string, string)>();
        if (!Up<LeaderboardState>() || LeaderboardState.UIScreen.OrNull() is not { } screen)
        {
            return rows;
        }

        for (var i = 0; i < screen.RowCount; i++)
        {
            if (screen.GetRow(i).OrNull() is { } row && row.SceneObject.ActiveInHierarchy)
            {
                string Text(string part) => row.SceneObject.Transform.Find(part)?.SceneObject.GetComponent<UITextGO>()?.text ?? string.Empty;
                rows.Add((Text(UILeaderboardItem.POSITION), Text(UILeaderboardItem.NAME), Text(UILeaderboardItem.SCORE)));
            }
        }

        return rows;
    }

    private static SceneObject Find(SceneObject root, string name)
    {
        if (root.Name == name)
        {
            return root;
        }

        foreach (var child in root.Transform.Children)
        {
            if (Find(child.SceneObject, name) is { } found && found.Name == name)
            {
                return found;
            }
        }

        return root;
    }

}

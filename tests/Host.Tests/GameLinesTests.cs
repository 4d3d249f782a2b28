/*
 * Plays real games through a headless GameSession with scripted fingers and checks the lines
 * GameLines.Watch reports against the session's own list of kept games. Each test builds its
 * session with Session(), attaches the watch before any game is played, makes the world current,
 * and then drives menus and levels through GameRoad. The expected lines are built from the scores,
 * medals and frames of the games just played, so no score is fixed in advance.
 */
using Game;
using Platform.Scene;
using Players;

namespace Host.Tests;

/// <summary>The served game's line per game and its kept game, watched for from outside the game as its levels end.</summary>
public sealed class GameLinesTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void EachLevelsSummaryGivesOneLineWithItsScoreMedalAndBestAndTheNextGameAnother()
    {
        using var session = Session();
        var seen = new List<string>();
        GameLines.Watch(session, seen.Add);
        // The fingers are handed session.RunFrame as their way to advance a frame, so the game
        // moves on through the session that keeps the games.
        var road = new GameRoad(new Fingers(session.World, session.Host.Services.Input.Source, () => session.RunFrame()));
        using var current = session.World.MakeCurrent();

        road.ToMainMenu();
        var first = road.PlayOne(PluginManager.eGameType.TRICK_SHOT, "CapeTown");
        var second = road.PlayOne(PluginManager.eGameType.TRICK_SHOT, "CapeTown");

        // the level complete stays up for many frames, and the talking head comes and goes: one line a game
        var best = Math.Max(first.Score, second.Score);
        Assert.Equal(
            [
                $"[{session.Games[0].Frame}] game: Trick Shot CapeTown: {first.Score} points, medal {first.Medal}, best {first.Score}",
                $"[{session.Games[1].Frame}] game: Trick Shot CapeTown: {second.Score} points, medal {second.Medal}, best {best}",
            ],
            seen);
    }

    [Fact]
    public void AGameWhoseLeaderboardWasOpenedAndItsRetryPausedOnTheWayGiveOneLineAndOneKeptGameEach()
    {
        using var session = Session();
        var seen = new List<string>();
        GameLines.Watch(session, seen.Add);
        var input = session.Host.Services.Input.Source;
        var fingers = new Fingers(session.World, input, () => session.RunFrame());
        var road = new GameRoad(fingers);
        // Up looks in World.Current, so the world has to stay current until the test ends.
        using var current = session.World.MakeCurrent();
        road.ToMainMenu();
        road.OpenLevelSelect(PluginManager.eGameType.BALCONY_SHOT);
        var street = (BalconyShot)road.EnterLevel(PluginManager.eGameType.BALCONY_SHOT, "Brazil");
        Play(road, fingers, street);
        road.ThroughSummary();

        // the leaderboard over the level complete ("Maybe Later" to the social network), and back
        fingers.TapOn(Fingers.Part(LvlCompleteState.ScreenObj!, "LvlCompleteMenuRoot/LeaderboardBtn"));
        // The next tap looks for a part inside PopupState.ScreenObj, so the screen object must be
        // alive as well as the state active.
        fingers.RunUntil(() => Up<PopupState>() && PopupState.ScreenObj.IsAlive(), 600, "the social-network popup");
        fingers.Step(40);
        fingers.TapOn(Fingers.Part(PopupState.ScreenObj!, UIPopupScreen.BTN2_PATH));
        fingers.RunUntil(Up<LeaderboardState>, 600, "the leaderboard");
        fingers.Step(40);
        fingers.TapOn(Fingers.Part(LeaderboardState.ScreenObj!, LeaderboardState.PANEL + "/" + UIButtonGO.BACK_BUTTON));
        fingers.RunUntil(Up<LvlCompleteState>, 600, "the level complete again");
        fingers.Step(40);

        // the same street again (the same mode, which hands its summary over in the same values), paused and resumed on the way
        fingers.TapOn(Fingers.Part(LvlCompleteState.ScreenObj!, UILvlCompleteScreen.RETRY_BTN));
        fingers.RunUntil(() => street.GetState() == KSStateBasedGame.State.Playing, 1200, "the street again");
        fingers.Step(60);
        input.TapKey(Platform.Input.KeyCode.Escape);
        fingers.RunUntil(Up<PauseState>, 600, "the pause menu");
        fingers.Step(30);
        input.TapKey(Platform.Input.KeyCode.Escape);
        // Both are asked for, since the pause state going away would not by itself show that the
        // street is back in play.
        fingers.RunUntil(() => !Up<PauseState>() && street.GetState() == KSStateBasedGame.State.Playing, 600, "play again after the pause");
        Play(road, fingers, street);
        road.ThroughSummary();
        road.ExitToMainMenu();

        Assert.Equal(2, session.Games.Count);
        // Each line is cut just after its last "best " (five characters), so the best score itself
        // is not compared: "medal X, best 120" is checked as "medal X, best ". A line without that
        // word would be cut to four characters and fail.
        Assert.Equal(session.Games.Select(g => $"[{g.Frame}] game: Balcony Shot Brazil: {g.Score} points, medal {g.Medal}, best "), seen.Select(l => l[..(l.LastIndexOf("best ", StringComparison.Ordinal) + 5)]));
    }

    /// <summary>
    /// Frames is 1, yet the tests run far longer, because they step the session themselves. The
    /// caller owns and disposes the session it gets, with its first scene already loaded.
    /// </summary>
    private GameSession Session()
    {
        var settings = new HostSettings
        {
            Frames = 1,
            FramesGiven = false,
            Seed = 3,
            DataFolder = _temp.Combine("data"),
            Width = 1024,
            Height = 768,
            FirstScene = Content.DefaultContent.FirstScene,
        };
        var session = new GameSession(settings, TextWriter.Null, renderer: null);
        session.LoadFirstScene(TextWriter.Null);
        return session;
    }

    /// <summary>A short street: its clock runs out eight seconds into play, and the scripted player kicks until its summary.</summary>
    private static void Play(GameRoad road, Fingers fingers, BalconyShot street) => road.Play(street, _ =>
    {
        // The new length counts from the present stateTime: at 2.5 it becomes 10.5, however long
        // the street has already been running.
        street.m_CurrentGameLength = street.stateTime + 8f;
        new BalconyShotPlayer(fingers, street).PlayUntil(() => street.GetState() == KSStateBasedGame.State.SummaryScreen, 6000);
    });

    /// <summary>
    /// The search includes inactive objects and a missing state gives false, as does a missing
    /// GameStateManager, so this can be polled before either exists.
    /// </summary>
    private static bool Up<T>()
        where T : GameState
    {
        var state = World.Current.FindObjectOfType<T>(includeInactive: true);
        return state != null && GameStateManager.HasInstance() && GameStateManager.Instance.isStateActive(state);
    }
}

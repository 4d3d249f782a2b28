/*
 * Runs whole levels in a world with the default content and checks what the player and the stored
 * data end up with. The long scenario goes from the intro through a touch-played game to the
 * summary, then retries and finishes a second game with scripted kicks, so its later checks build
 * on the first game's counts. The theory checks the balcony layout of the other streets. Both save
 * rendered frames along the way through WriteShot.
 */
using Platform.Content;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using static Game.Tests.ScenarioSteps;

namespace Game.Tests.modes.balconyshot;

/// <summary>A Balcony Shot level started as the level select starts it, played by touch and with scripted kicks to its summary.</summary>
public sealed class ScenarioBalconyShotTests : IDisposable
{
    private readonly GameWorld _w = GameWorld.WithDefaultContent();

    public void Dispose() => _w.Dispose();

    private static GameStateManager Stack => GameStateManager.Instance;

    [Fact]
    public void ALevelLoadsPlaysWithKicksEndsOnTimeAndItsResultIsStored()
    {
        var game = StartLevel(_w, "Munich");
        // Waiting for more than a second of the intro puts the frame partway through it, not at
        // its first moment.
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Intro && game.stateTime > 1f, 900, "the intro flies in");
        WriteShot("balconyshot_munich_intro");
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "the intro has flown in");

        Assert.Equal("Munich", game.GetLevelName());
        Assert.Equal(60f, game.m_CurrentGameLength);
        Assert.Equal(global::Content.BalconyShotTuning.Of("Munich").Medals, (game.bronzeMinScore, game.silverMinScore, game.goldMinScore));
        Assert.Equal(40f, Camera.Main!.FieldOfView);
        Assert.Single(_w.Analytics.Named("Balcony Shot Start"));
        // Floors count from 0, so a highest floor of 5 means six floors.
        Assert.Equal(5, game.GetSpawner()!.HighestFloor);

        _w.Step(90);
        WriteShot("balconyshot_munich_start");
        // The first game is played by touch, as the street's player who knows it plays it.
        var player = new Players.BalconyShotPlayer(_w.Fingers, game);
        player.PlayUntil(() => game.stateTime > 20f, 60 * 30);
        WriteShot("balconyshot_munich_streak");
        player.PlayUntil(() => game.GetState() == KSStateBasedGame.State.Outro, 60 * 120);
        _w.Step(20);
        WriteShot("balconyshot_munich_outro");
        // Either screen may come first, because a talking head can precede the level complete
        // screen; waiting for one alone could run out the limit.
        player.PlayUntil(() => Stack.isStateActive(LvlCompleteState.Instance) || Stack.isStateActive(TalkingHeadState.Instance), 60 * 10);
        var kicks = player.Swipes;

        // The result sits in static members of LvlCompleteState, so it is taken here, before the
        // retry starts another game.
        var points = LvlCompleteState.score;
        Assert.True(kicks > 40, $"{kicks} kicks");
        Assert.True(game.m_ShotsHit > kicks / 2, $"{game.m_ShotsHit} of {kicks} kicks hit");
        Assert.True(points >= game.goldMinScore, $"{points} points");
        Assert.Equal(("Balcony Shot", "Munich", KSGame.MedalLevel.GOLD), (LvlCompleteState.gameName, LvlCompleteState.levelName, LvlCompleteState.medal));
        Assert.Same(game, LvlCompleteState.game);
        Assert.Equal(["[BEST STREAK]", "[MULTIPLIER]", "[TOTAL POINTS]"], LvlCompleteState.statKeys);
        // The values run parallel to the keys above, so index 2 is the total points.
        Assert.Equal((float)points, LvlCompleteState.statVals[2]);
        Assert.Equal("1", _w.Prefs.GetString("Balcony Shot Munich_Played", "none"));
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), _w.Prefs.GetString("Balcony Shot Munich_Score", "none"));
        Assert.Equal("Got", _w.Prefs.GetString("Balcony Shot Munich GOLD", "none"));
        Assert.Single(_w.Analytics.Named("BalconyShot End "));
        // Only the highest points tier is awarded.
        var tier = points >= 15000 ? 15 : points >= 10000 ? 14 : 13;
        // Keeps the ids whose preference reads 1. With 12000 points the tier is 14, so the list
        // must be exactly 14, without 13 or 15.
        Assert.Equal([tier], new[] { 13, 14, 15 }.Where(id => _w.Prefs.GetString("Achievement " + id.ToString(System.Globalization.CultureInfo.InvariantCulture), "0") == "1"));
        Assert.Equal(KSStateBasedGame.State.SummaryScreen, game.GetState());

        // Retry from the summary: the same street again, counted as a second play.
        GameState summary = Stack.isStateActive(TalkingHeadState.Instance) ? TalkingHeadState.Instance : LvlCompleteState.Instance;
        // The retry goes to whichever screen is up, and that screen is hidden before the message
        // is sent down to the game beneath it.
        summary.hide();
        summary.sendGameMessageDown(SceneBasedState.RETRY_GAME);
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing && Stack.isStateActive(BalconyShotState.Instance), 900, "the second game plays");
        Assert.Equal(0, game.GetPoints());

        // Time drapes hit on the way lengthen the game by their seconds.
        KickUntil(_w, game, () => Stack.isStateActive(LvlCompleteState.Instance) || Stack.isStateActive(TalkingHeadState.Instance), 60 * 120);
        // The stored play count carries over the retry, unlike the points, which were checked to
        // restart at 0.
        Assert.Equal("2", _w.Prefs.GetString("Balcony Shot Munich_Played", "none"));
        Assert.Equal(2, _w.Analytics.Named("Balcony Shot Start").Count());
        // Checked last so that it covers loading, both games and both summaries.
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("Brazil", 6, 4)]
    [InlineData("Amsterdam", 5, 5)]
    [InlineData("Sydney", 7, 4)]
    [InlineData("Tokyo", 7, 5)]
    public void EveryStreetHasItsFloorsOfBalconiesAndAKickScores(string level, int floors, int columns)
    {
        var game = StartLevel(_w, level);
        _w.RunUntil(() => game.GetState() == KSStateBasedGame.State.Playing, 900, "the intro has flown in");
        _w.Step(2);

        var slots = TargetUtility.s_Targetables.OfType<TargetLocation>().ToList();
        // Every floor and column pair needs a living target: Tokyo has 7 * 5 = 35, with 6 as its
        // highest floor. OfType first drops targetables of other kinds from the shared static
        // list.
        Assert.Equal(floors * columns, slots.Count(s => s.m_Target.IsAlive()));
        Assert.Equal(floors - 1, game.GetSpawner()!.HighestFloor);
        Assert.All(slots, s => Assert.False(s.HitBoxSize == Platform.Maths.Vector2.zero));
        KickUntil(_w, game, () => game.m_ShotsHit > 0, 600);
        WriteShot("balconyshot_" + level.ToLowerInvariant());
    }

    /// <summary>
    /// Renders the world in software and writes a PNG into a shots folder beside the test binaries.
    /// A file of the same name is overwritten, so each call needs its own name. As a member of this
    /// class it is found ahead of the ScenarioSteps method of that name brought in by the static
    /// using.
    /// </summary>
    private void WriteShot(string name)
    {
        var frame = new SoftwareRenderer().Render(_w.World);
        var folder = Path.Combine(AppContext.BaseDirectory, "shots");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), frame.EncodeToPng());
    }
}

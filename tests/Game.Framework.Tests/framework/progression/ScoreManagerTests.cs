/*
 * Drives the score store through whole or partial games and checks its rules for experience,
 * ranks, stats, best scores, play counts, medals and submissions. Play runs the full cycle of
 * StartGame, AddPoints, AwardMedal and EndGame, while tests that look inside a running game call
 * those steps themselves. Experience comes from several sources at once, so the tests of a single
 * source compare GetXP before and after it. What persists is checked as text in the preferences,
 * and the flags for a new rank or high score stay up until their value is read.
 */
using static Game.PluginManager;

namespace Game.Tests.framework.progression;

public sealed class ScoreManagerTests : IDisposable
{
    private readonly StoreWorld _w = new();

    public void Dispose() => _w.Dispose();

    private ScoreManager Store => _w.Store;

    /// <summary>
    /// Reads the text as it was saved, so a test sees the stored form and not the number the store
    /// makes of it.
    /// </summary>
    private string? Stored(string key) => _w.Prefs.HasKey(key) ? _w.Prefs.GetString(key) : null;

    /// <summary>
    /// The medal has to come before EndGame because it is filed under the game in progress. NONE,
    /// the default, stores nothing and earns nothing, but each call still earns 1 experience for
    /// the start.
    /// </summary>
    private void Play(string game, string level, int points, KSGame.MedalLevel medal = KSGame.MedalLevel.NONE)
    {
        Store.StartGame(game, level);
        Store.AddPoints(points);
        Store.AwardMedal(medal);
        Store.EndGame();
    }

    // ---- experience and ranks ------------------------------------------------------------------

    [Theory]
    [InlineData(0, "RANK_COUCHPOTATO", 25, 0)]
    [InlineData(24, "RANK_COUCHPOTATO", 25, 0)]
    [InlineData(25, "RANK_STRETCHING", 75, 25)]
    [InlineData(600, "RANK_SKIER", 850, 600)]
    [InlineData(999, "RANK_FOOTBALLER", 1000, 850)]
    [InlineData(1000, "RANK_ATHLETE", 1500, 1000)]
    [InlineData(1500, "RANK_KESTOVAATHLETE", 1500, 1000)]
    [InlineData(5000, "RANK_KESTOVAATHLETE", 1500, 1000)]
    [InlineData(-5, "RANK_COUCHPOTATO", -1, -1)]
    public void ExperienceGivesRankAndThresholds(int xp, string title, int next, int last)
    {
        // Setting the saved text directly reaches values such as -5 and 5000 without any award. A
        // rank begins exactly at its threshold: 24 is still the first rank and 25 the second. From
        // 1500 on the thresholds stay at 1500 and 1000, and a negative value keeps the first title
        // but gives -1 for both.
        _w.Prefs.SetString("XP", xp.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(xp, Store.GetXP());
        Assert.Equal(title, Store.GetRankTitle());
        Assert.Equal(next, Store.GetNextXPThreshold());
        Assert.Equal(last, Store.GetLastXPThreshold());
    }

    [Fact]
    public void CrossingARankTellsWatchersFlagsAndLogsOnce()
    {
        var watcher = new RecordingWatcher();
        Store.Register(watcher);
        // Registering the same watcher again must not double its calls; a single rank call is
        // expected below.
        Store.Register(watcher);
        var userChanges = 0;
        userInfoUpdated += () => userChanges++;

        // 24 is one short of the first threshold, so neither the flag nor the watcher may react
        // yet.
        Store.GrantXP(24, "test");
        Assert.False(Store.HasNewRank());
        Assert.Empty(watcher.Calls);

        Store.GrantXP(1, "test");

        Assert.Equal(["rank 25 RANK_STRETCHING"], watcher.Calls);
        Assert.True(Store.HasNewRank());
        // Reading the new rank also takes the flag down, so it is announced once.
        Assert.Equal("RANK_STRETCHING", Store.GetNewRank());
        Assert.False(Store.HasNewRank());
        var levelUp = Assert.Single(_w.Events("Level Up"));
        Assert.Equal("25", levelUp.Properties["XP"]);
        Assert.Equal("RANK_STRETCHING", levelUp.Properties["RankName"]);
        Assert.Equal("2024-05-17 09:30:15", levelUp.Properties["Timestamp"]);
        // The user-info event fires for each grant, not only for the one that crosses a rank.
        Assert.Equal(2, userChanges);
        Assert.Equal("25", Stored("XP"));
    }

    [Fact]
    public void AWatcherThatUnregistersWhileNotifiedDoesNotStopTheOthers()
    {
        var second = new RecordingWatcher();
        // The first watcher removes itself from inside its own callback, changing the list of
        // watchers while the store is telling them.
        var first = new RecordingWatcher { OnCall = w => Store.Unregister(w) };
        Store.Register(first);
        Store.Register(second);

        Store.GrantXP(25, "test");

        Assert.Single(first.Calls);
        Assert.Single(second.Calls);
        // 25 + 50 = 75 reaches the next threshold, so the watcher still registered is told again.
        Store.GrantXP(50, "test");
        Assert.Single(first.Calls);
        Assert.Equal(2, second.Calls.Count);
    }

    [Fact]
    public void AnAwardMadeWhileWatchersAreToldReachesEveryWatcherAndTheOuterAwardGoesOn()
    {
        var second = new RecordingWatcher();
        var first = new RecordingWatcher
        {
            OnCall = w =>
            {
                // The recorder adds to Calls before it runs OnCall, so the count is 1 only during
                // the first call. Without this guard the nested award's own notification would ask
                // for the award again.
                if (w.Calls.Count == 1)
                {
                    Store.AwardAchievement(PluginManager.eAchievement.BALCONY_2, silent: false);
                }
            },
        };
        Store.Register(first);
        Store.Register(second);

        Store.AwardAchievement(PluginManager.eAchievement.BALCONY_1, silent: false);

        Assert.Equal(["achievement BALCONY_1", "achievement BALCONY_2"], first.Calls);
        // The second watcher hears the inner award first, because that award tells both watchers
        // before the outer one gets to the second.
        Assert.Equal(["achievement BALCONY_2", "achievement BALCONY_1"], second.Calls);
        Assert.Equal(5 + 15, Store.GetXP());
    }

    // ---- the game in progress, best scores and play counts -------------------------------------

    [Fact]
    public void AGameStartsFreshLogsItsStartAndEarnsOneExperience()
    {
        // No country yet: the start also sets off the facade's location lookup on the store.
        myUserInfo.countryCode = "--";
        Store.StartGame("Pavex", "USA");
        Store.AddPoints(40);
        Store.SetStat("Best Streak", 3);

        // No early return for any game type: these names are bookkept like the others.
        Store.StartGame("PavexGame", "China");

        // The first game was never ended; starting another simply drops its 40 points and its
        // stats.
        Assert.Equal(0, Store.GetPoints());
        Assert.Equal(string.Empty, Store.GetStatString("Best Streak"));
        Assert.Equal("PavexGame", Store.GetStatString("GameType"));
        // Each start earns 1, including that of the unfinished game.
        Assert.Equal(2, Store.GetXP());
        var start = Assert.Single(_w.Events("PavexGame Start"));
        Assert.Equal(["Timestamp", "Level", "SessionID"], start.Properties.Keys);
        Assert.Equal("China", start.Properties["Level"]);
        Assert.Equal("2024-05-17 09:30:15", start.Properties["Timestamp"]);
    }

    [Fact]
    public void PointsAndStatsAddUpUntilCommitted()
    {
        Store.StartGame("Trick Shot", "London");
        Store.AddPoints(10);
        // Committing does not reset the total, so the next 5 points make 15.
        Store.CommitPoints();
        Store.AddPoints(5);
        Store.AddToStat("Nets", 2);
        Store.AddToStat("Nets", 3);
        Store.AddToStat("Air", 0.5f);
        Store.AddToStat("Air", 0.25f);
        Store.SetStat("Name", "x");

        Assert.Equal(15, Store.GetPoints());
        Assert.Equal(5, Store.GetStatInt("Nets"));
        Assert.Equal(0.75f, Store.GetStatFloat("Air"));
        Assert.Equal("x", Store.GetStatString("Name"));
        Assert.Equal(0, Store.GetStatInt("Missing"));
    }

    /// <summary>
    /// A stat is read through its text, whatever type it was set with. The float 100000000 is
    /// written as "1E+08", which does not read as a whole number, so GetStatInt gives 0, as it does
    /// for "1.5". -16777217 needs more digits than a float holds and comes back as -16777216. A
    /// leading blank does not stop a number from being read.
    /// </summary>
    [Theory]
    [InlineData("int", "27215", "27215", 27215, 27215f)]
    [InlineData("int", "-16777217", "-16777217", -16777217, -16777216f)]
    [InlineData("float", "3", "3", 3, 3f)]
    [InlineData("float", "1.5", "1.5", 0, 1.5f)]
    [InlineData("float", "100000000", "1E+08", 0, 1e8f)]
    [InlineData("text", " 12", " 12", 12, 12f)]
    [InlineData("text", "x", "x", 0, 0f)]
    public void AStatReadsAsItsText(string kind, string value, string text, int asInt, float asFloat)
    {
        Store.StartGame("Trick Shot", "London");
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        // The kind picks the SetStat overload, since the row can only carry the value as text.
        switch (kind)
        {
            case "int": Store.SetStat("s", int.Parse(value, invariant)); break;
            case "float": Store.SetStat("s", float.Parse(value, invariant)); break;
            default: Store.SetStat("s", value); break;
        }

        Assert.Equal(text, Store.GetStatString("s"));
        Assert.Equal(asInt, Store.GetStatInt("s"));
        Assert.Equal(asFloat, Store.GetStatFloat("s"));
    }

    /// <summary>
    /// A new high score needs an earlier best above zero: 0 then 50 stores 50 but raises no flag,
    /// and neither does a tie. The last row shows that the flag outlasts the game that raised it:
    /// 200 beats 100, and a following 150 leaves it up with the same old and new scores.
    /// </summary>
    [Theory]
    // scores in order, then the stored best, whether the last game set a new high score, and the old and new score
    [InlineData(new[] { 0 }, 0, false, 0, 0)]
    [InlineData(new[] { 100 }, 100, false, 0, 0)]
    [InlineData(new[] { 100, 200 }, 200, true, 100, 200)]
    [InlineData(new[] { 100, 100 }, 100, false, 0, 0)]
    [InlineData(new[] { 100, 50 }, 100, false, 0, 0)]
    [InlineData(new[] { 0, 50 }, 50, false, 0, 0)]
    [InlineData(new[] { 100, 200, 150 }, 200, true, 100, 200)]
    public void BestScoreSequence(int[] scores, int best, bool newHighScore, int oldScore, int newScore)
    {
        foreach (var score in scores)
        {
            Play("Balcony Shot", "Brazil", score);
        }

        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), Stored("Balcony Shot Brazil_Score"));
        Assert.Equal(best, Store.GetHighScore(eScoreMode.BALCONY_SHOT_STAGE_1));
        Assert.Equal(scores.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), Stored("Balcony Shot Brazil_Played"));
        Assert.Equal(newHighScore, Store.HasNewHighScore());
        if (newHighScore)
        {
            // Reading the old and then the new score takes the flag down, so the next check is
            // false.
            Assert.Equal(oldScore, Store.GetOldHighScore());
            Assert.Equal(newScore, Store.GetNewHighScore());
            Assert.False(Store.HasNewHighScore());
        }
    }

    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 10)]
    public void ABestOnTheTenthPlayEarnsTen(int plays, int bonus)
    {
        // Runs one game fewer than "plays" with rising scores, so the 1000-point game below is
        // itself the ninth or the tenth play.
        for (var i = 1; i < plays; i++)
        {
            Play("Pavex", "Turkey", i);
        }

        var before = Store.GetXP();
        Play("Pavex", "Turkey", 1000);

        Assert.True(Store.HasNewHighScore());
        // The 1 is for the start. Beating the best on the tenth play adds 10, while the same feat
        // on the ninth adds nothing.
        Assert.Equal(1 + bonus, Store.GetXP() - before);
    }

    [Theory]
    [InlineData("Balcony Shot", "Brazil", 0)]
    [InlineData("Balcony Shot", "Amsterdam", 1)]
    [InlineData("Balcony Shot", "Munich", 2)]
    [InlineData("Balcony Shot", "Sydney", 3)]
    [InlineData("Balcony Shot", "Tokyo", 4)]
    [InlineData("Trick Shot", "CapeTown", 50)]
    [InlineData("Trick Shot", "MexicoCity", 51)]
    [InlineData("Trick Shot", "London", 52)]
    [InlineData("Trick Shot", "NewYork", 53)]
    [InlineData("Trick Shot", "Vancouver", 54)]
    [InlineData("Pavex", "Argentina", 100)]
    [InlineData("Pavex", "USA", 101)]
    [InlineData("Pavex", "Turkey", 102)]
    [InlineData("Pavex", "Germany", 103)]
    [InlineData("Pavex", "China", 104)]
    public void EveryLevelHasOneScoreModeForScoresMedalsAndSubmissions(string game, string level, int mode)
    {
        var scoreMode = (eScoreMode)mode;
        // -1 means the level has no stored score, which differs from a stored best of 0.
        Assert.Equal(-1, Store.GetHighScore(scoreMode));

        Play(game, level, 321, KSGame.MedalLevel.BRONZE);

        Assert.Equal(mode, Store.GetGameID(game + " " + level));
        Assert.Equal(game + " " + level, Store.GetGameName(scoreMode));
        Assert.Equal(321, Store.GetHighScore(scoreMode));
        Assert.Equal(KSGame.MedalLevel.BRONZE, Store.GetMedalFor(scoreMode));
        // One list entry is expected, so a finished game submits once, under the same number that
        // GetGameID returns.
        Assert.Equal([new ScoreSubmission(321, mode, eScoreNameType.FACEBOOK_ID)], _w.Plugins.submittedScores);
    }

    [Fact]
    public void ALevelOutsideTheTableIsKeptLocallyButNotSubmitted()
    {
        Play("Pavex", "Atlantis", 70, KSGame.MedalLevel.GOLD);

        // The local keys are built from the game and level names and need no table entry; only the
        // submission depends on a known ID.
        Assert.Equal("70", Stored("Pavex Atlantis_Score"));
        Assert.Equal("1", Stored("Pavex Atlantis_Played"));
        Assert.Equal("Got", Stored("Pavex Atlantis GOLD"));
        Assert.Empty(_w.Plugins.submittedScores);
        Assert.Equal(-1, Store.GetGameID("Pavex Atlantis"));
        // 77 falls in the gap between the last Trick Shot ID, 54, and the first Pavex ID, 100.
        Assert.Equal("Unknown", Store.GetGameName((eScoreMode)77));
    }

    [Fact]
    public void StoredBestsThatAreNotNumbersReadAsZeroAndServerBestsReplaceThem()
    {
        _w.Prefs.SetString("Pavex USA_Score", "lots");

        // The key exists but holds no number, so the result is 0 and not the -1 of a level without
        // a score.
        Assert.Equal(0, Store.GetHighScore(eScoreMode.PAVEX_STAGE_2));
        Play("Pavex", "USA", 5);
        Assert.Equal(5, Store.GetHighScore(eScoreMode.PAVEX_STAGE_2));
        // An unreadable best counts as zero, so replacing it is not announced as a new high score.
        Assert.False(Store.HasNewHighScore());

        // This update overwrites without comparing: the lower 2 replaces the 5 just played.
        Store.UpdateHighScore(eScoreMode.PAVEX_STAGE_2, 2);
        Assert.Equal("2", Stored("Pavex USA_Score"));
        // An ID without a name is filed under "Unknown" and can be read back through the same ID.
        Store.UpdateHighScore((eScoreMode)77, 9);
        Assert.Equal("9", Stored("Unknown_Score"));
        Assert.Equal(9, Store.GetHighScore((eScoreMode)77));
    }

    // ---- medals --------------------------------------------------------------------------------

    [Fact]
    public void AMedalCountsOncePerLevelButEarnsExperienceEveryTime()
    {
        foreach (var level in BalconyShot.Levels)
        {
            Play("Balcony Shot", level, 10, KSGame.MedalLevel.SILVER);
        }

        // Taken after the five silver games, so only the two Brazil games below are measured.
        var before = Store.GetXP();
        Play("Balcony Shot", "Brazil", 10, KSGame.MedalLevel.SILVER);
        Play("Balcony Shot", "Brazil", 10, KSGame.MedalLevel.GOLD);

        // 1 + 3 is the start and the repeated silver, 1 + 5 the start and the gold. The repeat
        // pays again although the silver count stays at 5, and equal scores of 10 keep any
        // high-score bonus out of the sum.
        Assert.Equal(1 + 3 + 1 + 5, Store.GetXP() - before);
        Assert.Equal(5, Store.GetMedalCount("Balcony Shot", KSGame.MedalLevel.SILVER));
        Assert.Equal("5", Stored("Balcony Shot SILVER"));
        Assert.Equal(1, Store.GetMedalCount("Balcony Shot", KSGame.MedalLevel.GOLD));
        Assert.Equal(0, Store.GetMedalCount("Balcony Shot", KSGame.MedalLevel.BRONZE));
        Assert.Equal(0, Store.GetMedalCount("Pavex", KSGame.MedalLevel.SILVER));
        Assert.Equal("Got", Stored("Balcony Shot Brazil SILVER"));
        // With silver and gold both stored for Brazil, the higher medal is reported.
        Assert.Equal(KSGame.MedalLevel.GOLD, Store.GetMedalFor(eScoreMode.BALCONY_SHOT_STAGE_1));
        Assert.Equal(KSGame.MedalLevel.SILVER, Store.GetMedalFor(eScoreMode.BALCONY_SHOT_STAGE_2));
        Assert.Equal(KSGame.MedalLevel.NONE, Store.GetMedalFor(eScoreMode.PAVEX_STAGE_1));
        Assert.Equal(KSGame.MedalLevel.NONE, Store.GetMedalFor(eScoreMode.EXTRA_MODE_1));
    }

    [Theory]
    [InlineData(KSGame.MedalLevel.NONE, 0)]
    [InlineData(KSGame.MedalLevel.BRONZE, 2)]
    [InlineData(KSGame.MedalLevel.SILVER, 3)]
    [InlineData(KSGame.MedalLevel.GOLD, 5)]
    public void MedalExperience(KSGame.MedalLevel medal, int xp)
    {
        Store.StartGame("Pavex", "China");
        // Read after the start, so that the start's own experience is not counted with the
        // medal's.
        var before = Store.GetXP();

        Store.AwardMedal(medal);

        Assert.Equal(xp, Store.GetXP() - before);
        // The key joins game, level and the medal's enum name; NONE must leave no such key behind.
        Assert.Equal(medal != KSGame.MedalLevel.NONE, _w.Prefs.HasKey("Pavex China " + medal));
        Assert.False(_w.Prefs.HasKey("Pavex China NONE"));
    }
}

/*
 * Checks the achievement side of ScoreManager: which ids exist, what experience they earn, and
 * what an award stores, logs, queues and reports to watchers. A StoreWorld supplies the store
 * together with the preferences and the event log that the tests read back. An award sets a saved
 * mark per id, and only a loud award of a still locked achievement also earns experience, logs an
 * event and joins the queue of new awards. Family lists and scores are worked out from the marks.
 */
using static Game.PluginManager;

namespace Game.Tests.framework.progression;

public sealed class AchievementTests : IDisposable
{
    private readonly StoreWorld _w = new();

    public void Dispose() => _w.Dispose();

    private ScoreManager Store => _w.Store;

    /// <summary>
    /// The expected experience is written out by hand, so a change to a row in the store's table
    /// fails here. The first ids 0, 18 and 36 follow from 18 achievements per family.
    /// </summary>
    public static TheoryData<string, int, int[]> Families => new()
    {
        // family prefix, first id, experience of rows 1 to 18
        { "BALCONY_", 0, [5, 15, 10, 15, 5, 15, 10, 15, 25, 10, 25, 10, 10, 5, 15, 25, 10, 25] },
        { "TRICK_", 18, [25, 5, 10, 10, 20, 25, 5, 5, 25, 10, 10, 10, 10, 5, 10, 15, 20, 25] },
        { "PAVEX_", 36, [5, 5, 15, 10, 15, 15, 10, 15, 25, 10, 25, 10, 10, 5, 15, 25, 10, 25] },
    };

    [Fact]
    public void SixtyOneAchievementsNumberedByFamily()
    {
        var names = Enum.GetNames<eAchievement>();
        Assert.Equal(61, names.Length);
        // The numbers must run from 0 to 60 without gaps, three families of 18 and then 7 social
        // ones. The number is part of the saved key, so reordering the enum would attach old marks
        // to other achievements.
        Assert.Equal(Enumerable.Range(0, 61), Enum.GetValues<eAchievement>().Select(a => (int)a));
        string[] expected =
        [
            .. Enumerable.Range(1, 18).Select(n => "BALCONY_" + n),
            .. Enumerable.Range(1, 18).Select(n => "TRICK_" + n),
            .. Enumerable.Range(1, 18).Select(n => "PAVEX_" + n),
            .. Enumerable.Range(1, 7).Select(n => "SOCIAL_" + n),
        ];
        Assert.Equal(expected, names);
    }

    [Theory]
    [InlineData(null)] // a first game
    [InlineData("296")] // past 300, where the runtime keeps no number texts of its own
    [InlineData("123456")]
    [InlineData("2147483640")] // too near the top for texts ahead: the sum wraps as it did
    public void TheExperienceOfAGameIsStoredAndLoggedAsItsNumber(string? stored)
    {
        if (stored is not null)
        {
            _w.Prefs.SetString("XP", stored);
        }

        var xp = stored is null ? 0 : int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture);
        // Starting a game earns 1 experience, which is why the first event below already shows xp
        // + 1.
        Store.StartGame("Pavex", "Argentina");
        Store.AwardAchievement(eAchievement.PAVEX_3, silent: false);
        Store.AwardAchievement(eAchievement.PAVEX_9, silent: false);
        Store.AwardMedal(KSGame.MedalLevel.GOLD);

        string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Start 1, PAVEX_3 15, PAVEX_9 25 and the gold medal 5 make 46, so a stored 296 becomes
        // 342. From 2147483640 the sum passes the int maximum and wraps to -2147483610, and
        // unchecked makes the expected value wrap too.
        Assert.Equal(Text(unchecked(xp + 1 + 15 + 25 + 5)), _w.Prefs.GetString("XP"));
        // An event holds the experience from before its own award: starting at 296, PAVEX_3 logs
        // 297 and PAVEX_9 logs 312.
        Assert.Equal([Text(unchecked(xp + 1)), Text(unchecked(xp + 1 + 15))], _w.Events("Achievement Earned").Select(e => e.Properties["XP"]));
    }

    [Theory]
    [InlineData(eAchievement.BALCONY_1, 5)]
    [InlineData(eAchievement.BALCONY_9, 25)]
    [InlineData(eAchievement.BALCONY_18, 25)]
    [InlineData(eAchievement.TRICK_1, 25)]
    [InlineData(eAchievement.TRICK_5, 20)]
    [InlineData(eAchievement.TRICK_16, 15)]
    [InlineData(eAchievement.PAVEX_2, 5)]
    [InlineData(eAchievement.PAVEX_3, 15)]
    [InlineData(eAchievement.PAVEX_18, 25)]
    [InlineData(eAchievement.SOCIAL_1, 0)]
    [InlineData(eAchievement.SOCIAL_7, 0)]
    [InlineData((eAchievement)99, 0)]
    public void ANewAchievementNotifiesQueuesLogsAndEarnsItsExperience(eAchievement id, int xp)
    {
        var watcher = new RecordingWatcher();
        Store.Register(watcher);
        // A starting amount other than zero lets the event check below tell experience before the
        // award (7) from experience after it (7 + xp).
        Store.GrantXP(7, "start");

        Store.AwardAchievement(id, silent: false);

        var name = id.ToString();
        Assert.Equal(7 + xp, Store.GetXP());
        // Being the first call also shows that GrantXP did not notify the watcher.
        Assert.Equal("achievement " + name, watcher.Calls[0]);
        // The key uses the number, not the name. For the undefined value 99 both are "99", and the
        // award still goes through with 0 experience.
        Assert.Equal("1", _w.Prefs.GetString("Achievement " + ((int)id).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(Store.IsAchievementUnlocked(id));
        var earned = Assert.Single(_w.Events("Achievement Earned"));
        Assert.Equal(["Timestamp", "XP", "AchievementName", "SessionID"], earned.Properties.Keys);
        Assert.Equal("7", earned.Properties["XP"]);
        Assert.Equal(name, earned.Properties["AchievementName"]);
        Assert.Equal(name, Store.ConsumeNewAchievement());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnlyTheFirstLoudAwardCounts(bool silentFirst)
    {
        var watcher = new RecordingWatcher();
        Store.Register(watcher);

        Store.AwardAchievement(eAchievement.BALCONY_2, silentFirst);
        Store.AwardAchievement(eAchievement.BALCONY_2, silent: false);
        Store.AwardAchievement(eAchievement.BALCONY_2, silent: false);

        // A silent award sets the mark, so the loud ones after it find the achievement unlocked
        // and earn nothing. Without it, only the first loud one counts.
        var loud = silentFirst ? 0 : 1;
        Assert.Equal(15 * loud, Store.GetXP());
        Assert.Equal(loud, watcher.Calls.Count);
        Assert.Equal(loud, _w.Events("Achievement Earned").Count);
        Assert.Equal(loud, Store.ConsumeNewAchievements().Count);
        Assert.True(Store.IsAchievementUnlocked(eAchievement.BALCONY_2));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("7", true)]
    [InlineData("0", false)]
    [InlineData("yes", false)]
    [InlineData(null, false)]
    public void AnAchievementIsUnlockedWhenItsMarkIsAPositiveNumber(string? mark, bool unlocked)
    {
        if (mark is not null)
        {
            // 40 is the number of PAVEX_5: the family starts at 36 and the fifth row is 36 + 4.
            _w.Prefs.SetString("Achievement 40", mark);
        }

        Assert.Equal(unlocked, Store.IsAchievementUnlocked(eAchievement.PAVEX_5));
    }

    [Fact]
    public void ListsOfAFamilyPutTheUnlockedFirst()
    {
        Store.AwardAchievement(eAchievement.BALCONY_11, silent: true);
        Store.AwardAchievement(eAchievement.BALCONY_4, silent: true);
        Store.AwardAchievement(eAchievement.SOCIAL_1, silent: true);

        int[] Ids(List<ScoreManager.AchievementInfo> list) => list.Select(a => (int)a.id).ToArray();

        // Numbers start at zero, so BALCONY_4 is 3 and BALCONY_11 is 10. The unlocked ones come
        // first but in number order, although 10 was awarded before 3.
        Assert.Equal([3, 10, 0, 1, 2, 4, 5, 6, 7, 8, 9, 11, 12, 13, 14, 15, 16, 17], Ids(Store.GetAchievements(ScoreManager.GameType.BalconyShot, false)));
        // The last argument switches that sorting off, which leaves plain number order.
        Assert.Equal(Enumerable.Range(0, 18), Ids(Store.GetAchievements(ScoreManager.GameType.BalconyShot, false, false)));
        var achieved = Store.GetAchievements(ScoreManager.GameType.BalconyShot, true);
        Assert.Equal([3, 10], Ids(achieved));
        Assert.Equal([15, 25], achieved.Select(a => a.points));
        Assert.All(achieved, a => Assert.True(a.achieved));
        Assert.Equal(Enumerable.Range(36, 18), Ids(Store.GetAchievements(ScoreManager.GameType.Pavex, false)));
        Assert.Empty(Store.GetAchievements(ScoreManager.GameType.None, false));
        // The family score adds the points of its unlocked rows, 15 + 25 = 40. Silent awards count
        // here although they earn no experience, and SOCIAL_1 does not belong to this family.
        Assert.Equal(40, Store.GetScore(ScoreManager.GameType.BalconyShot));
        Assert.Equal(0, Store.GetScore(ScoreManager.GameType.None));
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void EachFamilyHasEighteenAchievementsAndItsTotal(string prefix, int first, int[] xp)
    {
        var total = xp.Sum();
        // Guards the test data itself before it is compared with the store.
        Assert.Equal(prefix == "TRICK_" ? 245 : 250, total);
        var type = prefix switch
        {
            "BALCONY_" => ScoreManager.GameType.BalconyShot,
            "TRICK_" => ScoreManager.GameType.TrickShot,
            _ => ScoreManager.GameType.Pavex,
        };

        var list = Store.GetAchievements(type, false, false);

        Assert.Equal(Enumerable.Range(1, 18).Select(n => prefix + n), list.Select(a => a.id.ToString()));
        Assert.Equal(first, (int)list[0].id);
        Assert.Equal(xp, list.Select(a => a.points));
        Assert.Equal(total, Store.GetTotalScore(type));
        foreach (var a in list)
        {
            Store.AwardAchievement(a.id, silent: false);
        }

        Assert.Equal(total, Store.GetScore(type));
        // No game is started, so the experience comes from the awards alone and equals the family
        // total.
        Assert.Equal(total, Store.GetXP());
    }

    [Fact]
    public void NewAwardsAreConsumedInOrderAndCleared()
    {
        // With nothing queued the call gives an empty string, not null.
        Assert.Equal(string.Empty, Store.ConsumeNewAchievement());
        Assert.False(Store.HasNewAchievements());

        Store.AwardAchievement(eAchievement.TRICK_3, silent: false);
        Store.AwardAchievement(eAchievement.TRICK_1, silent: false);
        Assert.True(Store.HasNewAchievements());
        // Awards leave in the order they were earned, not by number: TRICK_3 first, then TRICK_1.
        // The plural call returns whatever is left and empties the queue.
        Assert.Equal("TRICK_3", Store.ConsumeNewAchievement());
        Assert.Equal(["TRICK_1"], Store.ConsumeNewAchievements());
        Assert.False(Store.HasNewAchievements());

        Store.AwardAchievement(eAchievement.TRICK_9, silent: false);
        Play("Pavex", "USA", 10);
        // Beats the 10 points just scored in the same game and level, so a new high score and a
        // new rank are pending along with the achievement before all three are cleared.
        Play("Pavex", "USA", 20);
        Assert.True(Store.HasNewHighScore() && Store.HasNewRank() && Store.HasNewAchievements());

        Store.ClearNewAwards();

        Assert.False(Store.HasNewHighScore() || Store.HasNewRank() || Store.HasNewAchievements());
    }

    /// <summary>
    /// Plays one whole round. Points are added between StartGame and EndGame so that they count for
    /// this game and level.
    /// </summary>
    private void Play(string game, string level, int points)
    {
        Store.StartGame(game, level);
        Store.AddPoints(points);
        Store.EndGame();
    }
}

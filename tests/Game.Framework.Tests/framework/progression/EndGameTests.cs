/*
 * Plays short games through the store and checks what ending them sends and stores: the end event
 * of a game type, the submitted scores and the "SE-" entries of a special event. A test calls
 * StartGame, AddPoints or SetStat and then EndGame, and afterwards reads the recorded analytics,
 * the plugin's submission list or the preferences. xUnit builds a new instance for each test, so
 * each one gets its own StoreWorld, which resets the game's statics both when it is made and when
 * it is disposed. The special-event tests set up SpecialEventManager and KSGame.specialEventMode
 * before they end the game.
 */
using static Game.PluginManager;

namespace Game.Tests.framework.progression;

/// <summary>What the end of a game sends: analytics per game type, scores and special-event entries.</summary>
public sealed class EndGameTests : IDisposable
{
    /// <summary>
    /// The Balcony Shot and Pavex end events carry the clock's day with the time cut to midnight,
    /// while start and level-up events keep the time of day.
    /// </summary>
    private const string Today = "2024-05-17 00:00:00";

    private readonly StoreWorld _w = new();

    public void Dispose() => _w.Dispose();

    private ScoreManager Store => _w.Store;

    /// <summary>
    /// Null stands for a key that was never written, which keeps a missing entry apart from an
    /// empty one.
    /// </summary>
    private string? Stored(string key) => _w.Prefs.HasKey(key) ? _w.Prefs.GetString(key) : null;

    [Fact]
    public void BalconyShotSendsItsEndAndBannerHits()
    {
        Store.StartGame("Balcony Shot", "Munich");
        Store.AddPoints(120);
        Store.SetStat("Best Streak", 4);
        Store.SetStat("Multiplier", 3);
        Store.SetStat("TimeBonus", 2);
        // No expected list below contains this stat, which shows that the Balcony Shot events send
        // a fixed set of names and not whatever was set.
        Store.SetStat("SplitShot", 9);

        Store.EndGame();

        // The trailing blank belongs to the event name, and the general form "Balcony Shot End"
        // must not be sent as well.
        var end = Assert.Single(_w.Events("BalconyShot End "));
        Assert.Equal(
            [("Score", "120"), ("Level", "Munich"), ("Timestamp", Today), ("Best Streak", "4"), ("Multiplier", "3"), ("SessionID", SessionId)],
            Pairs(end));
        var hits = Assert.Single(_w.Events("BalconyShot BannerHits"));
        // Stats that were never set, here TripleShot, FireShot and RapidFire, go out as empty text
        // and are not left out.
        Assert.Equal(
            [("Timestamp", Today), ("Multiplier", "3"), ("TimeBonus", "2"), ("TripleShot", ""), ("FireShot", ""), ("RapidFire", ""), ("SessionID", SessionId)],
            Pairs(hits));
        Assert.Empty(_w.Events("Balcony Shot End"));
        // Ending a game clears its stats but not its points, so the 120 can still be read until
        // another game starts.
        Assert.Equal(string.Empty, Store.GetStatString("Best Streak"));
        Assert.Equal(120, Store.GetPoints());
    }

    [Fact]
    public void PavexSendsItsDifficultyTimes()
    {
        Store.StartGame("Pavex", "Germany");
        Store.AddPoints(80);
        Store.SetStat("Best Streak", 12);
        // Stat names map to numbered properties: Danger to 1, Easy to 2, Hard to 4 and Overflow to
        // 5. Number 3 is sent empty because its stat is not set here.
        Store.SetStat("Time in Danger", 1.5f);
        Store.SetStat("Time in Easy", 2);
        Store.SetStat("Time in Hard", 4);
        Store.SetStat("Time in Overflow", 5);

        Store.EndGame();

        var end = Assert.Single(_w.Events("Pavex End"));
        Assert.Equal(
            [
                ("Score", "80"), ("Level", "Germany"), ("XP", "1"), ("Timestamp", Today), ("Best Streak", "12"),
                ("Difficulty Time 1", "1.5"), ("Difficulty Time 2", "2"), ("Difficulty Time 3", ""), ("Difficulty Time 4", "4"),
                ("Difficulty Time 5", "5"), ("SessionID", SessionId),
            ],
            Pairs(end));
    }

    [Fact]
    public void OtherGamesSendEveryStatAndTheirExperience()
    {
        Store.StartGame("Trick Shot", "Vancouver");
        Store.AddPoints(30);
        Store.SetStat("Nets", 2);
        Store.SetStat("Bonus Balls", 1);

        Store.EndGame();

        var end = Assert.Single(_w.Events("Trick Shot End"));
        // GameType and Level lead the list because the store keeps them as stats too; the others
        // follow in the order they were set. The 30 points are not part of this event, and the XP
        // of 1 comes from starting the game.
        Assert.Equal(
            [("GameType", "Trick Shot"), ("Level", "Vancouver"), ("Nets", "2"), ("Bonus Balls", "1"), ("XP", "1"), ("SessionID", SessionId)],
            Pairs(end));
        Assert.Equal(string.Empty, Store.GetStatString("Nets"));
    }

    /// <summary>
    /// The first two rows differ only in registration, which decides the e-mail submission but not
    /// the stored entries. Each of the last three switches off one condition, and that alone stops
    /// both.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, string?, string?, int> SpecialEventCases => new()
    {
        // event on, accepted, special-event mode, registered; then the entries stored and the e-mail submissions
        { true, true, true, false, "300", "300", 0 },
        { true, true, true, true, "300", "300", 1 },
        { false, true, true, true, null, null, 0 },
        { true, false, true, true, null, null, 0 },
        { true, true, false, true, null, null, 0 },
    };

    [Theory]
    [MemberData(nameof(SpecialEventCases))]
    public void SpecialEventEntriesNeedTheEventTheTermsAndTheMode(bool on, bool accepted, bool mode, bool registered, string? last, string? best, int emailPosts)
    {
        var specialEvent = SpecialEventManager.Instance;
        specialEvent.eventName = "Cup";
        specialEvent.eventID = eScoreMode.EXTRA_MODE_3;
        // With "on" false the start lies a day ahead while the end is still two days off, so the
        // event is off because it has not begun.
        specialEvent.eventStartTime = StoreWorld.LocalNow.AddDays(on ? -1 : 1);
        specialEvent.eventEndTime = StoreWorld.LocalNow.AddDays(2);
        specialEvent.userAccepted = accepted;
        specialEvent.userRegistered = registered;
        KSGame.specialEventMode = mode;

        Store.StartGame("Balcony Shot", "Tokyo");
        Store.AddPoints(300);
        Store.EndGame();

        Assert.Equal(last, Stored("SE-LastEntry-Cup"));
        Assert.Equal(best, Stored("SE-BestEntry-Cup"));
        // Mode 152 comes from the event's ID, whereas the ordinary submission below uses the
        // level's own mode, 4 for Tokyo, and is first in the list whatever the event does.
        Assert.Equal(emailPosts, _w.Plugins.submittedScores.Count(s => s == new ScoreSubmission(300, 152, eScoreNameType.EMAIL)));
        Assert.Equal(new ScoreSubmission(300, 4, eScoreNameType.FACEBOOK_ID), _w.Plugins.submittedScores[0]);
    }

    [Theory]
    [InlineData("500", 300, "500")]
    [InlineData("250.5", 300, "300")]
    [InlineData("299.9", 300, "300")]
    [InlineData("300", 300, "300")]
    public void TheBestEntryKeepsTheHigherPointsAndIsSubmitted(string stored, int points, string best)
    {
        var specialEvent = SpecialEventManager.Instance;
        specialEvent.eventName = "Cup";
        specialEvent.eventID = eScoreMode.EXTRA_MODE_1;
        // The start time keeps its default, which does not hold the event back; a name and an end
        // still ahead are enough.
        specialEvent.eventEndTime = DateTime.MaxValue;
        specialEvent.userAccepted = true;
        specialEvent.userRegistered = true;
        KSGame.specialEventMode = true;
        _w.Prefs.SetString("SE-BestEntry-Cup", stored);

        Store.StartGame("Pavex", "Argentina");
        Store.AddPoints(points);
        Store.EndGame();

        Assert.Equal(best, Stored("SE-BestEntry-Cup"));
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), Stored("SE-LastEntry-Cup"));
        var submitted = Assert.Single(_w.Plugins.submittedScores, s => s.eType == eScoreNameType.EMAIL);
        // The best entry is submitted, not the last one: with "500" stored and 300 played, the
        // last entry becomes "300" but 500 is sent. A stored fraction is compared as a number, so
        // 299.9 loses to 300.
        Assert.Equal(new ScoreSubmission(int.Parse(best, System.Globalization.CultureInfo.InvariantCulture), 150, eScoreNameType.EMAIL), submitted);
    }

    [Fact]
    public void WithoutAnEventNameTheEventIsNeverOn()
    {
        var specialEvent = SpecialEventManager.Instance;
        specialEvent.eventEndTime = DateTime.MaxValue;
        Assert.False(specialEvent.SpecialEventOnNow);
        specialEvent.eventName = "Cup";
        Assert.True(specialEvent.SpecialEventOnNow);
        // The span is half-open: a start equal to the current time is already inside the event,
        // and an end equal to it is already outside.
        specialEvent.eventStartTime = StoreWorld.LocalNow;
        Assert.True(specialEvent.SpecialEventOnNow);
        specialEvent.eventEndTime = StoreWorld.LocalNow;
        Assert.False(specialEvent.SpecialEventOnNow);
    }

    private static string SessionId => sessionID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// An array of pairs makes the comparison cover the order of the properties as well as their
    /// names and values.
    /// </summary>
    private static (string, string)[] Pairs(Platform.Net.AnalyticsEvent e) => e.Properties.Select(p => (p.Key, p.Value)).ToArray();
}

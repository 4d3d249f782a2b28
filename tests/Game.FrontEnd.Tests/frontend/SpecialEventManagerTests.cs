/*
 * Drives the special event manager through its dates, its stored accept and register flags, its
 * loads and the checks on event data. A test gets its own GameWorld, scripts the clock,
 * preferences or settings there, and reads the outcome from the manager reached through
 * SpecialEventManager.Instance. Events arrive by two routes: SetEvent with a ready record, or an
 * AppConfig service that has to be in the world before the test first touches Instance. Disposing
 * the world ends the test.
 */
using Platform.Hosting;
using Platform.Scene;

namespace Game.Tests.frontend;

public sealed class SpecialEventManagerTests : IDisposable
{
    /// <summary>
    /// The dates keep the order Soon, Start, End and are UTC. Moments steps across each of them, so
    /// moving one shifts the expected phases with it.
    /// </summary>
    private static readonly DateTime Soon = new(2024, 6, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Start = new(2024, 6, 8, 12, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime End = new(2024, 6, 15, 12, 0, 0, DateTimeKind.Utc);

    private readonly GameWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static SpecialEventData Cup => new("Summer Cup", "Balcony Shot Brazil", Start, End, Soon, PluginManager.eScoreMode.EXTRA_MODE_2, "cup24", "https://example.org/terms");

    /// <summary>
    /// Each phase includes its first tick and excludes its last bound: one tick before Start is
    /// still upcoming, Start itself is on, and End is already neither.
    /// </summary>
    public static TheoryData<DateTime, bool, bool> Moments => new()
    {
        { Soon.AddTicks(-1), false, false },
        { Soon, false, true },
        { Start.AddTicks(-1), false, true },
        { Start, true, false },
        { End.AddTicks(-1), true, false },
        { End, false, false },
    };

    /// <summary>
    /// The clock moves only after SetEvent, so the two properties have to compare the dates with
    /// the current time when read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moments))]
    public void TheEventIsUpcomingThenOnBetweenItsDates(DateTime now, bool on, bool upcoming)
    {
        var manager = SpecialEventManager.Instance;
        Assert.True(manager.SetEvent(Cup));
        _w.Clock.UtcNow = now;
        Assert.Equal((on, upcoming), (manager.SpecialEventOnNow, manager.SpecialEventUpcoming));

        // Without a name there is no event, even though the clock has not moved from a moment that
        // may lie inside the dates.
        manager.eventName = null;
        Assert.Equal((false, false), (manager.SpecialEventOnNow, manager.SpecialEventUpcoming));
    }

    [Fact]
    public void AcceptingEarnsExperienceOncePerRunAndStoresTheFlags()
    {
        var manager = SpecialEventManager.Instance;
        manager.SetEvent(Cup);
        _w.Step();
        var store = ScoreManager.Instance;

        // Writing false over a flag that is already false is no change, so no key appears in the
        // preferences.
        manager.UserRegistered = false;
        Assert.False(_w.Prefs.HasKey("UserHasRegistered-cup24"));

        // The second assignment changes nothing and pays nothing: the total is 25, not 50.
        manager.UserAccepted = true;
        manager.UserAccepted = true;
        Assert.Equal(25, store.GetXP());
        Assert.Equal("T", _w.Prefs.GetString("UserHasAccepted-cup24"));
        manager.UserAccepted = false;
        Assert.Equal("F", _w.Prefs.GetString("UserHasAccepted-cup24"));
        manager.UserRegistered = true;
        Assert.Equal("T", _w.Prefs.GetString("UserHasRegistered-cup24"));

        // A new run starts with both flags down, whatever is stored, and pays again.
        Platform.Scene.EngineObject.DestroyImmediate(manager.SceneObject);
        // Instance builds a new manager once the old one's object is gone. The field is set
        // directly, past the property, to show that the first frame clears it.
        var next = SpecialEventManager.Instance;
        next.userAccepted = true;
        _w.Step();
        Assert.False(next.userAccepted);
        Assert.False(next.userRegistered);
        Assert.Equal("T", _w.Prefs.GetString("UserHasRegistered-cup24"));
        next.SetEvent(Cup);
        next.UserAccepted = true;
        // The score store outlived the manager, so the second payment adds to the first: 25 + 25 =
        // 50.
        Assert.Equal(50, store.GetXP());
    }

    [Fact]
    public void EveryLoadRunsTheCallbackWithinTheCall()
    {
        var manager = SpecialEventManager.Instance;
        manager.Load();
        Assert.True(manager.isInited);

        // The count starts after the first load, so two further loads give exactly 2, although
        // isInited was already true.
        var refreshes = 0;
        manager.callback = () => refreshes++;
        manager.Load();
        manager.Load();
        Assert.Equal(2, refreshes);
        Assert.True(manager.isInited);
    }

    [Fact]
    public void ALoadInALaterFrameRunsTheCallbackAgain()
    {
        var manager = SpecialEventManager.Instance;
        var refreshes = 0;
        manager.callback = () => refreshes++;
        for (var load = 1; load <= 3; load++)
        {
            // Lowering the flag by hand shows that the load raises it again; the step below puts
            // the next load in a later frame.
            manager.isInited = false;
            manager.Load();
            Assert.Equal((true, load), (manager.isInited, refreshes));
            _w.Step(2);
        }
    }

    [Fact]
    public void TheHostsSettingsBringTheEvent()
    {
        // The start carries a +02:00 offset, so 11:00 becomes 09:00 UTC; the end names no zone and
        // is read as UTC.
        _w.World.SetService(new AppConfig()
            .Set(SpecialEventData.NAME_SETTING, "Night Juggle")
            .Set(SpecialEventData.LEVEL_SETTING, "Pavex Turkey")
            .Set(SpecialEventData.INTERNAL_NAME_SETTING, "night")
            .Set(SpecialEventData.SCORE_MODE_SETTING, "EXTRA_MODE_4")
            .Set(SpecialEventData.SOON_SETTING, "2024-05-01T00:00:00Z")
            .Set(SpecialEventData.START_SETTING, "2024-05-17T11:00:00+02:00")
            .Set(SpecialEventData.END_SETTING, "2024-05-20T00:00:00")
            .Set(SpecialEventData.TERMS_URL_SETTING, "https://example.org/night"));

        var manager = SpecialEventManager.Instance;

        Assert.Equal(("Night Juggle", "Pavex Turkey", "night", PluginManager.eScoreMode.EXTRA_MODE_4), (manager.eventName, manager.levelName, manager.internalName, manager.eventID));
        Assert.Equal(new DateTime(2024, 5, 17, 9, 0, 0, DateTimeKind.Utc), manager.eventStartTime);
        Assert.Equal(new DateTime(2024, 5, 20, 0, 0, 0, DateTimeKind.Utc), manager.eventEndTime);
        Assert.Equal("https://example.org/night", manager.termsAndConditionsURL);
        // The clock is left where GameWorld puts it, so this holds only while that time lies
        // between these two dates.
        Assert.True(manager.SpecialEventOnNow);
    }

    /// <summary>
    /// Each row spoils one setting of an otherwise valid event; the last argument is text the error
    /// must contain, so the host can tell which setting to look at.
    /// </summary>
    [Theory]
    [InlineData(SpecialEventData.NAME_SETTING, " ", "no name")]
    [InlineData(SpecialEventData.LEVEL_SETTING, "Balcony Shot Argentina", "Balcony Shot Argentina")]
    [InlineData(SpecialEventData.LEVEL_SETTING, "Trick Shot London", "Trick Shot London")]
    [InlineData(SpecialEventData.LEVEL_SETTING, "Pavex", "'Pavex'")]
    [InlineData(SpecialEventData.START_SETTING, "next week", SpecialEventData.START_SETTING)]
    [InlineData(SpecialEventData.SOON_SETTING, null, SpecialEventData.SOON_SETTING)]
    [InlineData(SpecialEventData.SCORE_MODE_SETTING, "7", SpecialEventData.SCORE_MODE_SETTING)]
    public void SettingsThatDoNotPassLeaveNoEventAndOneError(string setting, string? value, string named)
    {
        // The row's setting goes in last and replaces the valid value of the same name; a null
        // value stands for a setting left out.
        var config = new AppConfig()
            .Set(SpecialEventData.NAME_SETTING, "Cup")
            .Set(SpecialEventData.LEVEL_SETTING, "Balcony Shot Tokyo")
            .Set(SpecialEventData.SOON_SETTING, "2024-05-01T00:00:00Z")
            .Set(SpecialEventData.START_SETTING, "2024-05-02T00:00:00Z")
            .Set(SpecialEventData.END_SETTING, "2024-06-01T00:00:00Z")
            .Set(setting, value);
        _w.World.SetService(config);

        var manager = SpecialEventManager.Instance;

        Assert.Null(manager.eventName);
        Assert.False(manager.SpecialEventOnNow);
        var error = Assert.Single(_w.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(named, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ScriptedDataIsCheckedToo()
    {
        // A good event is set first, so the refusal of a local-time start can be seen to clear the
        // old event as well as reject the new one.
        var manager = SpecialEventManager.Instance;
        Assert.True(manager.SetEvent(Cup));
        Assert.False(manager.SetEvent(Cup with { Start = new DateTime(2024, 6, 8, 12, 0, 0, DateTimeKind.Local) }));
        Assert.Null(manager.eventName);
        Assert.Equal(DateTime.MinValue, manager.eventEndTime);
    }
}

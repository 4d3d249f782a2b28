using System.Collections;
using System.Globalization;
using Platform.Hosting;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The one special event the game can run beside its levels, and whether the user accepted its terms
/// and registered for it in this run. The event comes from the host's settings (or a test), checked
/// when it is set; without one there is no event, and the event is never on.
/// </summary>
public class SpecialEventManager : Behaviour
{
    public const string OBJECT_NAME = "SpecialEventManager";
    public const string ACCEPTED_KEY = "UserHasAccepted-";
    public const string REGISTERED_KEY = "UserHasRegistered-";
    public const int ACCEPT_XP = 25;
    public const string ACCEPT_XP_REASON = "special event accepted";

    private static SpecialEventManager? _instance;

    /// <summary>The event's own page; nothing reads it.</summary>
    public string? eventURL;

    /// <summary>First instant of the event (UTC).</summary>
    public DateTime eventStartTime = DateTime.MinValue;

    /// <summary>First instant after the event (UTC).</summary>
    public DateTime eventEndTime = DateTime.MinValue;

    /// <summary>First instant the event is announced as upcoming (UTC).</summary>
    public DateTime eventSoonTime = DateTime.MinValue;

    /// <summary>The event's title and the suffix of its stored entries; null means there is no event.</summary>
    public string? eventName;

    /// <summary>A game name, a blank and a level of that game ("Balcony Shot Brazil", "Pavex Argentina").</summary>
    public string? levelName;

    /// <summary>The suffix of the two stored user flags.</summary>
    public string? internalName;

    /// <summary>The score mode the event's best entry is submitted under.</summary>
    public PluginManager.eScoreMode eventID;

    public string? termsAndConditionsURL;

    public bool isInited;

    /// <summary>Run at the end of every <see cref="Load"/> while set.</summary>
    public Action? callback;

    public bool userAccepted;

    public bool userRegistered;

    static SpecialEventManager()
    {
        GameStatics.RegisterReset(() => _instance = null);
    }

    public static SpecialEventManager Instance => Singleton.Instance(ref _instance, static () => new SceneObject(OBJECT_NAME));

    /// <summary>On while start &lt;= UTC now &lt; end; never without an event name. Instants compare by ticks.</summary>
    public bool SpecialEventOnNow =>
        eventName is not null
        && WallClock.UtcNow.Ticks >= eventStartTime.Ticks
        && WallClock.UtcNow.Ticks < eventEndTime.Ticks;

    /// <summary>Upcoming while soon &lt;= UTC now &lt; start; never without an event name.</summary>
    public bool SpecialEventUpcoming =>
        eventName is not null
        && WallClock.UtcNow.Ticks < eventStartTime.Ticks
        && WallClock.UtcNow.Ticks >= eventSoonTime.Ticks;

    /// <summary>The user accepted the terms in this run; the first acceptance of a run earns experience.</summary>
    public bool UserAccepted
    {
        get => userAccepted;
        set
        {
            if (value == userAccepted)
            {
                return;
            }

            if (value)
            {
                ScoreManager.Instance.GrantXP(ACCEPT_XP, ACCEPT_XP_REASON);
            }

            (value ? "T" : "F").Save(ACCEPTED_KEY + internalName);
            userAccepted = value;
        }
    }

    /// <summary>The user registered in this run.</summary>
    public bool UserRegistered
    {
        get => userRegistered;
        set
        {
            if (value == userRegistered)
            {
                return;
            }

            (value ? "T" : "F").Save(REGISTERED_KEY + internalName);
            userRegistered = value;
        }
    }

    /// <summary>Marks the manager loaded and runs the stored callback; both happen within the call.</summary>
    public void Load() => m_LoadRun = Utility.Rerun(this, m_LoadRun, m_LoadSteps ??= new LoadSteps(this));

    // The load as a routine made with the manager and run again at each load (the main menu loads at
    // every return to it).
    private LoadSteps? m_LoadSteps;
    private Routine? m_LoadRun;

    /// <summary>Takes the event; data that does not pass leaves no event and one logged error naming the field.</summary>
    public bool SetEvent(SpecialEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Problem() is { } problem)
        {
            Engine.Log.Error("Special event refused: " + problem);
            ClearEvent();
            return false;
        }

        eventName = data.Name;
        levelName = data.LevelName;
        internalName = data.InternalName;
        eventID = data.ScoreMode;
        eventStartTime = data.Start;
        eventEndTime = data.End;
        eventSoonTime = data.Soon;
        termsAndConditionsURL = data.TermsUrl;
        eventURL = data.EventUrl;
        return true;
    }

    public void ClearEvent()
    {
        eventName = null;
        levelName = null;
        internalName = null;
        eventID = 0;
        eventStartTime = DateTime.MinValue;
        eventEndTime = DateTime.MinValue;
        eventSoonTime = DateTime.MinValue;
        termsAndConditionsURL = null;
        eventURL = null;
    }

    protected override void OnCreate()
    {
        m_LoadSteps = new LoadSteps(this);
        m_LoadRun = PrepareRoutine(m_LoadSteps);
        if (Config.Current.Has(SpecialEventData.NAME_SETTING))
        {
            if (SpecialEventData.FromConfig(Config.Current, out var problem) is { } data)
            {
                SetEvent(data);
            }
            else
            {
                Engine.Log.Error("Special event refused: " + problem);
            }
        }
    }

    protected override void OnStart()
    {
        _instance = this;
        userAccepted = false;
        userRegistered = false;
    }

    // Marks the manager loaded and runs the callback in its first step, then ends.
    private sealed class LoadSteps(SpecialEventManager manager) : IEnumerator
    {
        private bool m_Ran;

        public object? Current => null;

        public void Reset() => m_Ran = false;

        public bool MoveNext()
        {
            if (m_Ran)
            {
                return false;
            }

            m_Ran = true;
            manager.isInited = true;
            manager.callback?.Invoke();
            return false;
        }
    }
}

/// <summary>The data of one special event, as the host's settings or a test give it.</summary>
public sealed record SpecialEventData(
    string Name,
    string LevelName,
    DateTime Start,
    DateTime End,
    DateTime Soon,
    PluginManager.eScoreMode ScoreMode = 0,
    string? InternalName = null,
    string? TermsUrl = null,
    string? EventUrl = null)
{
    public const string NAME_SETTING = "special_event.name";
    public const string LEVEL_SETTING = "special_event.level";
    public const string INTERNAL_NAME_SETTING = "special_event.internal_name";
    public const string SCORE_MODE_SETTING = "special_event.score_mode";
    public const string START_SETTING = "special_event.start";
    public const string END_SETTING = "special_event.end";
    public const string SOON_SETTING = "special_event.soon";
    public const string TERMS_URL_SETTING = "special_event.terms_url";
    public const string EVENT_URL_SETTING = "special_event.url";

    public const string BALCONY_SHOT_PREFIX = "Balcony Shot ";
    public const string PAVEX_PREFIX = "Pavex ";

    /// <summary>What is wrong with the data, naming the field; null when it may be run.</summary>
    public string? Problem()
    {
        if (string.IsNullOrWhiteSpace(Name))
        {
            return "the event has no name";
        }

        if (!IsEventLevel(LevelName))
        {
            return $"the level '{LevelName}' is not \"{BALCONY_SHOT_PREFIX}\" or \"{PAVEX_PREFIX}\" followed by a level of that game";
        }

        if (!Enum.IsDefined(ScoreMode))
        {
            return $"the score mode {(int)ScoreMode} is not one the game knows";
        }

        return Start.Kind != DateTimeKind.Utc || End.Kind != DateTimeKind.Utc || Soon.Kind != DateTimeKind.Utc
            ? "the start, end and soon dates must be UTC"
            : null;
    }

    public static bool IsEventLevel(string? levelName)
    {
        if (levelName is null)
        {
            return false;
        }

        if (levelName.StartsWith(BALCONY_SHOT_PREFIX, StringComparison.Ordinal))
        {
            return BalconyShot.Levels.Contains(levelName[BALCONY_SHOT_PREFIX.Length..], StringComparer.Ordinal);
        }

        return levelName.StartsWith(PAVEX_PREFIX, StringComparison.Ordinal)
            && Pavex.Levels.Contains(levelName[PAVEX_PREFIX.Length..], StringComparer.Ordinal);
    }

    /// <summary>
    /// Reads the event from the settings. Dates are ISO texts read as UTC: with "Z" or an explicit
    /// offset, and a text without either counts as UTC, never as the device's zone.
    /// </summary>
    public static SpecialEventData? FromConfig(AppConfig config, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(config);
        problem = null;
        var name = config.Get(NAME_SETTING) ?? string.Empty;
        var level = config.Get(LEVEL_SETTING) ?? string.Empty;
        if (!TryDate(config, START_SETTING, out var start, ref problem)
            | !TryDate(config, END_SETTING, out var end, ref problem)
            | !TryDate(config, SOON_SETTING, out var soon, ref problem))
        {
            return null;
        }

        PluginManager.eScoreMode mode = 0;
        if (config.Get(SCORE_MODE_SETTING) is { } modeText && !TryScoreMode(modeText, out mode))
        {
            problem = $"the setting '{SCORE_MODE_SETTING}' names no score mode";
            return null;
        }

        var data = new SpecialEventData(name, level, start, end, soon, mode, config.Get(INTERNAL_NAME_SETTING), config.Get(TERMS_URL_SETTING), config.Get(EVENT_URL_SETTING));
        problem = data.Problem();
        return problem is null ? data : null;
    }

    private static bool TryDate(AppConfig config, string setting, out DateTime date, ref string? problem)
    {
        date = DateTime.MinValue;
        var text = config.Get(setting);
        if (text is not null && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var read))
        {
            date = read.UtcDateTime;
            return true;
        }

        problem ??= $"the setting '{setting}' is not a date";
        return false;
    }

    private static bool TryScoreMode(string text, out PluginManager.eScoreMode mode)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && Enum.IsDefined((PluginManager.eScoreMode)number))
        {
            mode = (PluginManager.eScoreMode)number;
            return true;
        }

        if (Enum.GetNames<PluginManager.eScoreMode>().Contains(text, StringComparer.Ordinal))
        {
            mode = Enum.Parse<PluginManager.eScoreMode>(text);
            return true;
        }

        mode = 0;
        return false;
    }
}

using System.Globalization;
using Platform.Scene;
using Platform.Text;
using Platform.Timing;

namespace Game;

/// <summary>The event's mode, level and dates texts, shared by the terms and status screens.</summary>
public static class SpecialEventTexts
{
    public const string DATE_PATTERN = "MMM d";
    public const string DATE_SEPARATOR = " - ";
    public const string DATE_CULTURE_KEY = "DateCulture";

    private static string? m_warnedCulture;

    static SpecialEventTexts()
    {
        GameStatics.RegisterReset(() => m_warnedCulture = null);
    }

    /// <summary>
    /// The mode key and level key of an event level ("Balcony Shot Munich" → "[Balcony Shot]",
    /// "[Munich]"; "Pavex China" → "[Pavex]", "[Pavex 5]"). False for a level that is neither; the
    /// manager refuses such data, so the screens keep their texts.
    /// </summary>
    public static bool eventTexts(string? levelName, out string modeText, out string levelText)
    {
        modeText = "";
        levelText = "";
        if (!levelChoice(levelName, out var gameType, out var level))
        {
            return false;
        }

        if (gameType == PluginManager.eGameType.BALCONY_SHOT)
        {
            modeText = "[Balcony Shot]";
            levelText = "[" + level + "]";
            return true;
        }

        modeText = "[Pavex]";
        levelText = "[Pavex " + (Array.IndexOf(Pavex.Levels, level) + 1) + "]";
        return true;
    }

    /// <summary>The game and the game's own level name of an event level; false when it names neither game's level.</summary>
    public static bool levelChoice(string? levelName, out PluginManager.eGameType gameType, out string level)
    {
        gameType = PluginManager.eGameType.PAVEX;
        level = "";
        if (!SpecialEventData.IsEventLevel(levelName))
        {
            return false;
        }

        if (levelName!.StartsWith(SpecialEventData.BALCONY_SHOT_PREFIX, StringComparison.Ordinal))
        {
            gameType = PluginManager.eGameType.BALCONY_SHOT;
            level = levelName[SpecialEventData.BALCONY_SHOT_PREFIX.Length..];
            return true;
        }

        level = levelName[SpecialEventData.PAVEX_PREFIX.Length..];
        return true;
    }

    /// <summary>
    /// While the event is on: its mode, level and dates into the screen's texts, redrawn (the keys
    /// localised as they redraw). Otherwise the texts keep what the scene holds.
    /// </summary>
    public static void fill(UITextGO? mode, UITextGO? level, UITextGO? dates, bool resetDatesLayout)
    {
        var events = SpecialEventManager.Instance;
        if (!events.SpecialEventOnNow)
        {
            return;
        }

        if (eventTexts(events.levelName, out var modeText, out var levelText))
        {
            redraw(mode, modeText);
            redraw(level, levelText);
        }

        if (dates.IsAlive())
        {
            if (resetDatesLayout)
            {
                dates.resetUIText();
            }

            redraw(dates, datesText(events.eventStartTime, events.eventEndTime, WallClock.Source, StringManager.Get(DATE_CULTURE_KEY)));
        }
    }

    public static void redraw(UITextGO? text, string value)
    {
        if (text.IsAlive())
        {
            text.text = value;
            text.resetText();
        }
    }

    /// <summary>
    /// The event's game state and level, after the content check; false when there is no level to
    /// start or the content popup has taken over.
    /// </summary>
    public static bool eventLevelChoice(string? levelName, out SceneBasedState? gameState, out string level)
    {
        gameState = null;
        if (!levelChoice(levelName, out var gameType, out level))
        {
            return false;
        }

        LvlSelectState.gameType = gameType;
        string assetName;
        string gameName;
        if (gameType == PluginManager.eGameType.BALCONY_SHOT)
        {
            assetName = BalconyShot.AdjustAssetNameForGameAndDevice(level);
            gameName = GameManager.GetAssetName(BalconyShotState.RESOURCE_NAME);
            gameState = BalconyShotState.Instance;
        }
        else
        {
            assetName = Pavex.AdjustAssetNameForGameAndDevice(level);
            gameName = GameManager.GetAssetName(PavexState.RESOURCE_NAME);
            gameState = PavexState.Instance;
        }

        return UILvlSelectItem.prepareLevelContent(level, gameState, assetName, gameName);
    }

    /// <summary>Start and end in the device's time zone, written in the culture named by <paramref name="cultureName"/>.</summary>
    public static string datesText(DateTime startUtc, DateTime endUtc, IWallClock clock, string? cultureName)
    {
        var culture = dateCulture(cultureName);
        return clock.ToLocal(startUtc).ToString(DATE_PATTERN, culture) + DATE_SEPARATOR + clock.ToLocal(endUtc).ToString(DATE_PATTERN, culture);
    }

    // An unknown name falls back to the invariant culture; said once per name so a bad string table shows up.
    private static CultureInfo dateCulture(string? cultureName)
    {
        var culture = Cultures.Named(cultureName, out var known);
        if (!known && m_warnedCulture != cultureName)
        {
            m_warnedCulture = cultureName;
            Engine.Log.Warning($"SpecialEventTexts: '{cultureName}' is no culture the platform knows; dates use the invariant culture");
        }

        return culture;
    }
}

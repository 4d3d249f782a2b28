using System.Collections;
using Platform.Scene;

namespace Game;

/// <summary>A mode's paged tutorial. For now: its pages, the shown flag per mode and the screen scene.</summary>
public sealed class HowToPlayState : MenuState<HowToPlayState, UIHowToPlayScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "HowToPlayState";
    public const string uiScreenName = "HowToPlayMenu";
    public const string TUTS_SHOWN_KEY_BASE = "TUTORIALS_ALREADY_SHOWN";
    public const string TUTS_SHOWN_VALUE = "YES";

    /// <summary>Key suffixes by <see cref="LvlSelectState.gameType"/>: Balcony Shot, Trick Shot, Pavex.</summary>
    public static readonly string[] TUTS_SHOWN_KEY_PER_GAME_SUFFIXES = [string.Empty, "_TS", "_PX"];

    public string[] _TitleList = [];
    public string[] _ParagraphList = [];
    public int m_ParIndex;

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    public static SceneObject? HowToPlayMenu => ScreenObj;

    /// <summary>The mode's tutorial was opened before (any value under the mode's key).</summary>
    public static bool HasTutorialsBeenShown() => ShownKey().SaveExists();

    public static void TutorialHasBeenShown() => TUTS_SHOWN_VALUE.Save(ShownKey());

    public static IEnumerator LoadHowToPlayMenu() => Load();

    /// <summary>Pages are the description's lines, their titles the title's lines (empty ones kept); back to the first page.</summary>
    public void SetHowToPlayText(string howToPlayTitle, string howToPlayDesc)
    {
        ArgumentNullException.ThrowIfNull(howToPlayTitle);
        ArgumentNullException.ThrowIfNull(howToPlayDesc);
        m_ParIndex = 0;
        _ParagraphList = howToPlayDesc.Split('\n');
        _TitleList = howToPlayTitle.Split('\n');
    }

    public string GetParagraph(int index) => index >= 0 && index < _ParagraphList.Length ? _ParagraphList[index] : string.Empty;

    public string GetTitle(int index) => index >= 0 && index < _TitleList.Length ? _TitleList[index] : string.Empty;

    private static string ShownKey()
    {
        var type = (int)LvlSelectState.gameType;
        var suffix = type >= 0 && type < TUTS_SHOWN_KEY_PER_GAME_SUFFIXES.Length ? TUTS_SHOWN_KEY_PER_GAME_SUFFIXES[type] : string.Empty;
        return TUTS_SHOWN_KEY_BASE + suffix;
    }
}

/// <summary>The how-to-play screen script.</summary>
public class UIHowToPlayScreen : UIIngameSubscreen
{
}

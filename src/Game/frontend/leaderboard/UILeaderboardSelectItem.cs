/*
 * Sets up one entry of the level picker when its array creates it. InitArrayItem stores the index,
 * derives side and row from it, then takes title and flag from the tables of the game type
 * selected at that moment. Indices outside a table give empty strings instead of throwing.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game;

/// <summary>One level of the level picker: three to the right, two to the left, titled with its level and flag.</summary>
public class UILeaderboardSelectItem : UIAccessors
{
    public const int COL_MAX = 2;
    public const int ROW_MAX = 3;
    public const string TITLE_PATH = "LvlBtn/Title";
    public const string FLAG = "Flag";

    /// <summary>
    /// Stays -1 until InitArrayItem runs.
    /// </summary>
    [NonSerialized]
    public int index = -1;

    public void InitArrayItem(UIArray.UIItem item)
    {
        index = item.index;
        if (GetComponent<UIAnchor>().OrNull() is { } anchor)
        {
            anchor.UIxAnchor = index < ROW_MAX ? UIxAnchor.Right : UIxAnchor.Left;
            // Pixel anchors step by half the element's height, or 0 without a UI object; other
            // precisions step by a third.
            var step = anchor.AnchorPrecision == UIPrecision.Pixel
                ? (GetComponent<UIElement>().OrNull()?.uiObject?.height ?? 0f) / 2f
                : 0.33333331f;
            // Index 4 is on the left in row 1 (4 % 3), so it moves one step: 50 for a pixel
            // element 100 high. The step adds to the offset already there.
            anchor.AnchorOffset += new Vector3(0f, index % ROW_MAX * step, 0f);
        }

        var (name, flag) = TitleAndFlag(LvlSelectState.gameType, index);
        if (GetUIGO<UITextGO>(TITLE_PATH).OrNull() is { } title)
        {
            // The brackets mark the name as a text key, which UILeaderboardItem avoids for player
            // names by replacing them.
            title.text = "[" + name + "]";
            title.resetText();
        }

        // Without a flag name the image keeps its present picture.
        if (GetUIGOByName<UITextureGO>(FLAG).OrNull() is { } image && flag.Length > 0)
        {
            image.setImage(flag);
        }

        // Comes last, after side and offset have been changed.
        GetComponent<UIAnchor>().OrNull()?.resetAnchor();
    }

    /// <summary>The level's name (none for Pavex) and its own country's flag; another game type has neither.</summary>
    public static (string Name, string Flag) TitleAndFlag(PluginManager.eGameType type, int index) => type switch
    {
        PluginManager.eGameType.BALCONY_SHOT => (At(BalconyShot.Levels, index), At(BalconyShot.CountryFlags, index)),
        PluginManager.eGameType.TRICK_SHOT => (At(TrickShot.Levels, index), At(TrickShot.CountryFlags, index)),
        PluginManager.eGameType.PAVEX => (string.Empty, At(Pavex.CountryFlags, index)),
        _ => (string.Empty, string.Empty),
    };

    private static string At(string[] names, int i) => i >= 0 && i < names.Length ? names[i] : string.Empty;
}

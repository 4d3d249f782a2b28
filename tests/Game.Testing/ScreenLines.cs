using System.Globalization;
using Platform.Scene;

namespace Game.Tests;

/// <summary>
/// The lines of the shown kit texts as they are drawn: each text's glyph quads read back to their
/// characters (by their frames in the font's image) and gathered into lines by where they stand, and
/// the lines that begin with a character no line may begin with (a closing bracket or mark, 。 、 ！ and
/// the like, a small kana, a prolonged sound mark) or end with an opening bracket.
/// </summary>
public static partial class ScreenLayout
{
    // No line begins with these, in any of the game's languages.
    private const string NoLineStart =
        ")]}»’”〕〉》」』】〙〗〟｠）］｝" + ".,:;!?%°。、，．・：；？！‼⁇⁈⁉゠–〜" + "ヽヾーァィゥェォッャュョヮヵヶぁぃぅぇぉっゃゅょゎゕゖㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ々〻";

    // No line ends with these.
    private const string NoLineEnd = "([{«‘“〔〈《「『【〘〖〝｟（［｛";

    /// <summary>Each shown kit text (its description and text) with its drawn lines, top first, blanks kept.</summary>
    public static IReadOnlyList<(string What, string Text, IReadOnlyList<string> Lines)> DrawnLines(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var scope = world.MakeCurrent();
        var result = new List<(string, string, IReadOnlyList<string>)>();
        var ui = UI.instance;
        if (!ui.IsAlive())
        {
            return result;
        }

        foreach (var mosaic in ui.mosaicInstances)
        {
            if (!Drawn(mosaic, out _))
            {
                continue;
            }

            foreach (var multi in mosaic._multisprites)
            {
                if (multi is null || multi.hidden || multi.color.a < 0.02f || multi.manager != mosaic || multi.parentUIObject is not UITextInstance text || text.parentText is not { } font)
                {
                    continue;
                }

                var lines = LinesOf(multi, font);
                if (lines.Count > 0)
                {
                    result.Add((Describe("text", multi, multi.client), text.text, lines));
                }
            }
        }

        return result;
    }

    /// <summary>Every shown text with a line that begins with a character no line may begin with, or ends with an opening bracket.</summary>
    public static IEnumerable<string> LineBreaks(World world)
    {
        foreach (var (what, text, lines) in DrawnLines(world))
        {
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i].Trim();
                if (line.Length == 0)
                {
                    continue;
                }

                if (i > 0 && NoLineStart.Contains(line[0], StringComparison.Ordinal))
                {
                    yield return $"{what} begins a line with '{line[0]}' (\"{line}\")";
                }

                if (i < lines.Count - 1 && NoLineEnd.Contains(line[^1], StringComparison.Ordinal))
                {
                    yield return $"{what} ends a line with '{line[^1]}' (\"{line}\")";
                }
            }
        }
    }

    // The quads' characters by line: a glyph's line is where its top stands less its font's drop below the line.
    private static List<string> LinesOf(UIMultiSprite multi, UIText font)
    {
        var byFrame = new Dictionary<(int, int, int, int), char>();
        foreach (var glyph in font._fontDetails.Values.OrderBy(g => char.IsLower((char)g.charID)).ThenBy(g => g.charID))
        {
            byFrame.TryAdd((glyph.posX + (int)font._textureOffset.x, glyph.posY + (int)font._textureOffset.y, glyph.w, glyph.h), (char)glyph.charID);
        }

        var glyphs = new List<(float Line, float X, char C)>();
        for (var k = 0; k < multi._spriteCount; k++)
        {
            var q = multi._sprites[k];
            var frame = q._uvFrame;
            if (q.width <= 0f || frame._originalWidth <= 0 || !byFrame.TryGetValue(((int)frame._originalCoordinates.x, (int)frame._originalCoordinates.y, frame._originalWidth, frame._originalHeight), out var c))
            {
                continue;
            }

            var scale = q.width / frame._originalWidth;
            glyphs.Add((MathF.Round(-q.y - (font._fontDetails[c].offsety * scale)), q.x, c));
        }

        return glyphs.GroupBy(g => g.Line).OrderBy(l => l.Key).Select(l => new string(l.OrderBy(g => g.X).Select(g => g.C).ToArray())).ToList();
    }
}

using System.Globalization;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests;

/// <summary>
/// Whether a text's own lines stand apart: each shown kit text's glyphs gathered into their lines (as
/// <see cref="DrawnLines"/> reads them), and the inked part of each glyph (its font's pixels that are not
/// blank) where the screen draws it. A glyph of one line whose ink lies over the ink of a glyph of another
/// line draws the lines over each other (tall kana stepped by the height of a Latin capital).
/// </summary>
public static partial class ScreenLayout
{
    // Ink that overlaps by less than this, in screen pixels, is the rounding of glyphs that meet.
    private const float InkSlack = 0.5f;

    /// <summary>Every shown kit text that draws two of its lines over each other.</summary>
    public static IEnumerable<string> LinesOverEachOther(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var scope = world.MakeCurrent();
        var ui = UI.instance;
        if (!ui.IsAlive())
        {
            yield break;
        }

        var inks = new Dictionary<(Texture2D, int, int, int, int), (int Left, int Top, int Right, int Bottom)?>();
        foreach (var mosaic in ui.mosaicInstances)
        {
            if (!Drawn(mosaic, out var camera) || mosaic.material.OrNull()?.MainTexture is not { } texture)
            {
                continue;
            }

            foreach (var multi in mosaic._multisprites)
            {
                if (multi is null || multi.hidden || multi.color.a < 0.02f || multi.manager != mosaic || multi.parentUIObject is not UITextInstance text || text.parentText is not { } font)
                {
                    continue;
                }

                var lines = InkedLines(multi, font, mosaic, camera, texture, inks);
                if (Overlap(lines) is { } fault)
                {
                    var (upper, lower, pixels) = fault;
                    yield return string.Create(CultureInfo.InvariantCulture, $"{Describe("text", multi, multi.client)} draws its line \"{lower}\" over its line \"{upper}\" by {pixels:0.#} pixels");
                }
            }
        }
    }

    /// <summary>
    /// Every two shown kit texts whose glyphs' ink lies over each other: the inked part of each glyph where
    /// the screen draws it, so texts whose boxes only touch at their blank edges stand apart. A text and its
    /// own shadow lie over each other on purpose; <paramref name="skip"/> names glyphs left out (pop-ups
    /// that float over everything).
    /// </summary>
    public static IEnumerable<string> TextsOverEachOther(World world, Func<UIMultiSprite, bool>? skip = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var shadows = ShadowPairs(world);
        using var scope = world.MakeCurrent();
        var ui = UI.instance;
        if (!ui.IsAlive())
        {
            yield break;
        }

        var inks = new Dictionary<(Texture2D, int, int, int, int), (int Left, int Top, int Right, int Bottom)?>();
        var texts = new List<(string What, object Owner, List<Rect> Ink)>();
        foreach (var mosaic in ui.mosaicInstances)
        {
            if (!Drawn(mosaic, out var camera) || mosaic.material.OrNull()?.MainTexture is not { } texture)
            {
                continue;
            }

            foreach (var multi in mosaic._multisprites)
            {
                if (multi is null || multi.hidden || multi.color.a < 0.02f || multi.manager != mosaic || multi.parentUIObject is not UITextInstance text
                    || text.parentText is not { } font || (skip?.Invoke(multi) ?? false))
                {
                    continue;
                }

                var ink = InkedLines(multi, font, mosaic, camera, texture, inks).SelectMany(l => l.Ink).ToList();
                if (ink.Count > 0)
                {
                    texts.Add(($"{Describe("text", multi, multi.client)} (\"{Short(text.text)}\")", (object?)multi.client ?? multi, ink));
                }
            }
        }

        for (var i = 0; i < texts.Count; i++)
        {
            for (var j = i + 1; j < texts.Count; j++)
            {
                var (a, b) = (texts[i], texts[j]);
                if (ReferenceEquals(a.Owner, b.Owner) || shadows.Contains((a.Owner, b.Owner)) || shadows.Contains((b.Owner, a.Owner)))
                {
                    continue;
                }

                if (InkOverlap(a.Ink, b.Ink) is { } r)
                {
                    yield return $"{a.What} and {b.What} draw their ink over each other at {Show(r)}";
                }
            }
        }
    }

    // Where two texts' glyph ink first overlaps by more than the rounding of glyphs that meet.
    private static Rect? InkOverlap(List<Rect> a, List<Rect> b)
    {
        foreach (var p in a)
        {
            foreach (var q in b)
            {
                var overlapX = MathF.Min(p.xMax, q.xMax) - MathF.Max(p.xMin, q.xMin);
                var overlapY = MathF.Min(p.yMax, q.yMax) - MathF.Max(p.yMin, q.yMin);
                if (overlapX > InkSlack && overlapY > InkSlack)
                {
                    return Rect.MinMaxRect(MathF.Max(p.xMin, q.xMin), MathF.Max(p.yMin, q.yMin), MathF.Min(p.xMax, q.xMax), MathF.Min(p.yMax, q.yMax));
                }
            }
        }

        return null;
    }

    // The first two lines whose glyphs' ink overlaps: their texts and how far, top line first.
    private static (string Upper, string Lower, float Pixels)? Overlap(List<(string Text, List<Rect> Ink)> lines)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            for (var j = i + 1; j < lines.Count; j++)
            {
                foreach (var a in lines[i].Ink)
                {
                    foreach (var b in lines[j].Ink)
                    {
                        var overlapX = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin);
                        var overlapY = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
                        if (overlapX > InkSlack && overlapY > InkSlack)
                        {
                            return (lines[i].Text, lines[j].Text, overlapY);
                        }
                    }
                }
            }
        }

        return null;
    }

    // The text's lines, top first: each with its characters and its glyphs' inked rectangles on the screen.
    private static List<(string Text, List<Rect> Ink)> InkedLines(UIMultiSprite multi, UIText font, UIMosaic mosaic, Camera camera, Texture2D texture,
        Dictionary<(Texture2D, int, int, int, int), (int Left, int Top, int Right, int Bottom)?> inks)
    {
        var byFrame = new Dictionary<(int, int, int, int), UIFontCharInfo>();
        foreach (var glyph in font._fontDetails.Values.OrderBy(g => char.IsLower((char)g.charID)).ThenBy(g => g.charID))
        {
            byFrame.TryAdd((glyph.posX + (int)font._textureOffset.x, glyph.posY + (int)font._textureOffset.y, glyph.w, glyph.h), glyph);
        }

        var lines = new SortedDictionary<float, (List<(float X, char C)> Chars, List<Rect> Ink)>();
        for (var k = 0; k < multi._spriteCount; k++)
        {
            var q = multi._sprites[k];
            var frame = q._uvFrame;
            var key = ((int)frame._originalCoordinates.x, (int)frame._originalCoordinates.y, frame._originalWidth, frame._originalHeight);
            if (q.width <= 0f || q.height <= 0f || frame._originalWidth <= 0 || frame._originalHeight <= 0 || !byFrame.TryGetValue(key, out var glyph))
            {
                continue;
            }

            // a glyph's line is where its top stands less its font's drop below the line (in the text's own units)
            var line = MathF.Round(-q.y - (glyph.offsety * q.width / frame._originalWidth));
            if (!lines.TryGetValue(line, out var entry))
            {
                entry = ([], []);
                lines[line] = entry;
            }

            entry.Chars.Add((q.x, (char)glyph.charID));
            if (!inks.TryGetValue((texture, key.Item1, key.Item2, key.Item3, key.Item4), out var ink))
            {
                ink = InkOf(texture, key.Item1, key.Item2, key.Item3, key.Item4);
                inks[(texture, key.Item1, key.Item2, key.Item3, key.Item4)] = ink;
            }

            if (ink is { } i)
            {
                // the frame's rows run down from its top; the screen's up from its bottom
                var r = Project(mosaic, camera, q.vertexIndices);
                var (sx, sy) = (r.width / frame._originalWidth, r.height / frame._originalHeight);
                entry.Ink.Add(Rect.MinMaxRect(r.xMin + (i.Left * sx), r.yMax - ((i.Bottom + 1) * sy), r.xMin + ((i.Right + 1) * sx), r.yMax - (i.Top * sy)));
            }
        }

        return [.. lines.Values.Select(l => (new string([.. l.Chars.OrderBy(c => c.X).Select(c => c.C)]), l.Ink))];
    }

    // The inked columns and rows of a frame of the atlas (from its top-left corner), or null for a blank one.
    private static (int Left, int Top, int Right, int Bottom)? InkOf(Texture2D texture, int x, int y, int width, int height)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var j = 0; j < height; j++)
        {
            for (var i = 0; i < width; i++)
            {
                var (tx, ty) = (x + i, texture.Height - 1 - (y + j));
                if (tx >= 0 && tx < texture.Width && ty >= 0 && ty < texture.Height && texture.GetPixel32(tx, ty).a > 8)
                {
                    (left, top, right, bottom) = (Math.Min(left, i), Math.Min(top, j), Math.Max(right, i), Math.Max(bottom, j));
                }
            }
        }

        return right < 0 ? null : (left, top, right, bottom);
    }
}

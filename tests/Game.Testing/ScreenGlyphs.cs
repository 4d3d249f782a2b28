using System.Globalization;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests;

/// <summary>
/// Whether the shot draws every glyph whole: each glyph of a shown kit text, read from the shot against
/// the world drawn without the text, against its own pixels in its font's image. A glyph drawn larger
/// repeats rows and columns of its pixels; one whose drawing skips a row or column that differs from its
/// neighbours has lost a stroke ("BRAZI_" for "BRAZIL").
/// </summary>
public static partial class ScreenLayout
{
    // A texel's colour over what lies behind it further than this shows for certain; this close or closer, for certain not.
    private const int ClearlyInked = 12;
    private const int ClearlyBlank = 2;

    /// <summary>Every glyph of the shown texts whose drawing in <paramref name="shot"/> lacks strokes its font has.</summary>
    public static IReadOnlyList<string> BrokenGlyphs(World world, FrameBuffer shot)
    {
        var faults = new List<string>();
        Drawing(world, shot, faults);
        return faults;
    }

    // The glyphs of one text, read from the shot and the drawing without the text.
    private static IEnumerable<string> BrokenGlyphs(ShownPart text, FrameBuffer shot, FrameBuffer behind, List<ShownPart> shown)
    {
        if (text.Glyphs is not { } multi || text.Mosaic is not { } mosaic || !Drawn(mosaic, out var camera) || mosaic.material.OrNull()?.MainTexture is not { } texture)
        {
            yield break;
        }

        var tint = multi.color * mosaic.material!.Color;
        var font = (multi.parentUIObject as UITextInstance)?.parentText;
        var glyphs = new List<(Rect Rect, UIUVRect Frame)>();
        for (var k = 0; k < multi._spriteCount; k++)
        {
            var q = multi._sprites[k];
            if (q.width > 0f && q.height > 0f && Inked(texture, q._uvFrame) && Axial(mosaic, camera, q.vertexIndices) is { } rect)
            {
                glyphs.Add((rect, q._uvFrame));
            }
        }

        // What is drawn over the text (a later layer, the overlay) hides it, and another text on it may: those
        // glyphs are not read (texts over each other are a fault of their own).
        var over = shown.Where(p => !ReferenceEquals(p.Owner, text.Owner) && (p.Queue > text.Queue || (p.Glyphs is not null && p.Queue == text.Queue))).Select(p => p.Box).ToList();
        for (var g = 0; g < glyphs.Count; g++)
        {
            var (rect, frame) = glyphs[g];
            var box = PixelBox.Of(rect, shot.Width, shot.Height);
            if (rect.xMin < 0f || rect.yMin < 0f || rect.xMax > shot.Width || rect.yMax > shot.Height || over.Exists(b => b.Overlaps(box)))
            {
                continue;
            }

            var fault = BrokenGlyph(glyphs, g, texture, tint, shot, behind);
            if (fault is not null)
            {
                yield return $"{text.What} draws its glyph '{CharacterOf(font, frame)}' at {Show(rect)} without strokes its font has: {fault}";
            }
        }
    }

    // Null when the glyph is drawn whole (or cannot be read for certain); else what the shot shows against what the font has.
    private static string? BrokenGlyph(List<(Rect Rect, UIUVRect Frame)> glyphs, int g, Texture2D texture, Color tint, FrameBuffer shot, FrameBuffer behind)
    {
        var (rect, frame) = glyphs[g];
        var (tx, ty, tw, th) = ((int)frame._originalCoordinates.x, (int)frame._originalCoordinates.y, frame._originalWidth, frame._originalHeight);
        if (tw <= 0 || th <= 0)
        {
            return null;
        }

        // The pixels whose centres the glyph's quad holds, as the rasteriser covers them.
        var (x0, x1) = ((int)MathF.Ceiling(rect.xMin - 0.5f), (int)MathF.Ceiling(rect.xMax - 0.5f));
        var (y0, y1) = ((int)MathF.Ceiling(rect.yMin - 0.5f), (int)MathF.Ceiling(rect.yMax - 0.5f));
        var (sx, sy) = (rect.width / tw, rect.height / th);

        // The font's own pixels: a texel is ink where its colour over what lies behind its place shows.
        var font = new bool[tw, th];
        for (var j = 0; j < tw; j++)
        {
            for (var i = 0; i < th; i++)
            {
                var px = Math.Clamp((int)MathF.Floor(rect.xMin + ((j + 0.5f) * sx)), Math.Max(0, x0), Math.Max(x0, x1 - 1));
                var py = Math.Clamp((int)MathF.Floor(rect.yMax - ((i + 0.5f) * sy)), Math.Max(0, y0), Math.Max(y0, y1 - 1));
                var back = behind.Pixels[(Math.Min(py, shot.Height - 1) * shot.Width) + Math.Min(px, shot.Width - 1)];
                var texel = texture.GetPixel32(Math.Clamp(tx + j, 0, texture.Width - 1), Math.Clamp(texture.Height - 1 - (ty + i), 0, texture.Height - 1));
                var shows = Shows(texel, tint, back);
                if (shows is null)
                {
                    return null;
                }

                font[j, i] = shows.Value;
            }
        }

        // The shot's pixels: ink where the glyph changed them. A pixel another glyph's ink may have drawn is no proof.
        var (cw, ch) = (Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        var drawn = new bool[cw, ch];
        for (var c = 0; c < cw; c++)
        {
            for (var r = 0; r < ch; r++)
            {
                var (px, py) = (x0 + c, y1 - 1 - r);
                for (var o = 0; o < glyphs.Count; o++)
                {
                    if (o != g && glyphs[o].Rect.Contains(new Vector2(px + 0.5f, py + 0.5f)))
                    {
                        return null;
                    }
                }

                var i = (py * shot.Width) + px;
                drawn[c, r] = !Same(shot.Pixels[i], behind.Pixels[i]);
            }
        }

        var (want, got) = (Reduced(Trimmed(font)), Reduced(Trimmed(drawn)));
        if (!Equal(want, got) && Environment.GetEnvironmentVariable("GLYPH_DUMP") is { } dump)
        {
            var lines = new List<string> { $"rect {rect.xMin:F4},{rect.yMin:F4} - {rect.xMax:F4},{rect.yMax:F4} texels {tw}x{th} s {sx:F4},{sy:F4} px {x0}..{x1} {y0}..{y1}", Picture(font).Replace('/', '\n'), Picture(drawn).Replace('/', '\n') };
            for (var r = 0; r < ch; r++)
            {
                lines.Add(string.Join(' ', Enumerable.Range(0, cw).Select(c => { var i = ((y1 - 1 - r) * shot.Width) + x0 + c; return $"{shot.Pixels[i].r:x2}{shot.Pixels[i].g:x2}{shot.Pixels[i].b:x2}/{behind.Pixels[i].r:x2}{behind.Pixels[i].g:x2}{behind.Pixels[i].b:x2}"; })));
            }

            File.AppendAllLines(dump, lines.Append(string.Empty));
        }

        return Equal(want, got) ? null : $"{Picture(want)} drawn as {Picture(got)}";
    }

    // Whether a texel drawn in the tint over the colour behind it changes that colour; null when too close to tell.
    private static bool? Shows(Color32 texel, Color tint, Color32 back)
    {
        var a = texel.a / 255f * tint.a;
        var diff = MathF.Max(MathF.Max(
            MathF.Abs(((texel.r * tint.r) - back.r) * a),
            MathF.Abs(((texel.g * tint.g) - back.g) * a)),
            MathF.Abs(((texel.b * tint.b) - back.b) * a));
        return diff > ClearlyInked ? true : diff <= ClearlyBlank ? false : null;
    }

    // The ink without the blank rows and columns around it: a quad's edge may show a blank texel beside its frame.
    private static bool[,] Trimmed(bool[,] ink)
    {
        var (w, h) = (ink.GetLength(0), ink.GetLength(1));
        var columns = Enumerable.Range(0, w).Where(c => Enumerable.Range(0, h).Any(r => ink[c, r])).ToList();
        var rows = Enumerable.Range(0, h).Where(r => Enumerable.Range(0, w).Any(c => ink[c, r])).ToList();
        if (columns.Count == 0)
        {
            return new bool[0, 0];
        }

        var trimmed = new bool[columns[^1] - columns[0] + 1, rows[^1] - rows[0] + 1];
        for (var c = 0; c < trimmed.GetLength(0); c++)
        {
            for (var r = 0; r < trimmed.GetLength(1); r++)
            {
                trimmed[c, r] = ink[columns[0] + c, rows[0] + r];
            }
        }

        return trimmed;
    }

    // The pattern of a glyph with repeated neighbouring columns and rows taken once: what any whole-pixel or larger
    // nearest drawing of it keeps.
    private static bool[,] Reduced(bool[,] ink)
    {
        while (true)
        {
            var (w, h) = (ink.GetLength(0), ink.GetLength(1));
            var columns = Enumerable.Range(0, w).Where(c => c == 0 || !Enumerable.Range(0, h).All(r => ink[c, r] == ink[c - 1, r])).ToList();
            var rows = Enumerable.Range(0, h).Where(r => r == 0 || !Enumerable.Range(0, w).All(c => ink[c, r] == ink[c, r - 1])).ToList();
            if (columns.Count == w && rows.Count == h)
            {
                return ink;
            }

            var next = new bool[columns.Count, rows.Count];
            for (var c = 0; c < columns.Count; c++)
            {
                for (var r = 0; r < rows.Count; r++)
                {
                    next[c, r] = ink[columns[c], rows[r]];
                }
            }

            ink = next;
        }
    }

    private static bool Equal(bool[,] a, bool[,] b)
    {
        if (a.GetLength(0) != b.GetLength(0) || a.GetLength(1) != b.GetLength(1))
        {
            return false;
        }

        for (var c = 0; c < a.GetLength(0); c++)
        {
            for (var r = 0; r < a.GetLength(1); r++)
            {
                if (a[c, r] != b[c, r])
                {
                    return false;
                }
            }
        }

        return true;
    }

    // Rows of '#' and '.', top first, joined by '/'.
    private static string Picture(bool[,] ink) =>
        string.Join('/', Enumerable.Range(0, ink.GetLength(1)).Select(r => new string(Enumerable.Range(0, ink.GetLength(0)).Select(c => ink[c, r] ? '#' : '.').ToArray())));

    // A quad drawn upright on the screen, as a rectangle; null for one turned or tilted.
    private static Rect? Axial(UIMosaic mosaic, Camera camera, UIVertexIndices indices)
    {
        var verts = mosaic.vertices;
        var mv = indices.mv;
        if (mv.one < 0 || Math.Max(Math.Max(mv.one, mv.two), Math.Max(mv.three, mv.four)) >= verts.Length)
        {
            return null;
        }

        var local = mosaic.Transform.LocalToWorldMatrix;
        var (tl, bl, br, tr) = (Screen(mv.one), Screen(mv.two), Screen(mv.three), Screen(mv.four));
        const float Tolerance = 0.01f;
        if (MathF.Abs(tl.x - bl.x) > Tolerance || MathF.Abs(tr.x - br.x) > Tolerance || MathF.Abs(tl.y - tr.y) > Tolerance || MathF.Abs(bl.y - br.y) > Tolerance
            || tl.x >= tr.x || bl.y >= tl.y)
        {
            return null;
        }

        return Rect.MinMaxRect(tl.x, bl.y, tr.x, tl.y);

        Vector3 Screen(int i) => camera.WorldToScreenPoint(local.MultiplyPoint3x4(verts[i]));
    }

    // The character a glyph frame draws (a capital for the lower-case letters it also draws).
    private static string CharacterOf(UIText? font, UIUVRect frame)
    {
        if (font is null)
        {
            return "?";
        }

        var (x, y) = ((int)frame._originalCoordinates.x - (int)font._textureOffset.x, (int)frame._originalCoordinates.y - (int)font._textureOffset.y);
        var found = font._fontDetails.Values.Where(d => d.posX == x && d.posY == y && d.w == frame._originalWidth && d.h == frame._originalHeight).Select(d => (char)d.charID).OrderBy(c => char.IsLower(c)).ToList();
        return found.Count == 0 ? "?" : found[0].ToString(CultureInfo.InvariantCulture);
    }
}

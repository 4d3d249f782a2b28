using Platform.Canvas;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Content;

/// <summary>
/// The overlay's captions measured as its faces draw them on the screen at hand, so each button is as wide as its
/// caption in the device's language needs and the caption stands in its middle, clear of the edges and icon.
/// </summary>
public static partial class OverlayScenes
{
    // The outline a body label draws around its letters, in canvas units either way (the title face has its own drawn in).
    private const float OutlineUnits = 2f;

    private sealed partial class Builder
    {
        private IReadOnlyList<(string Id, string Text)>? _texts;

        private float Scale => CanvasScale(ScreenClass.Of(scene.World));

        /// <summary>The overlay's text of that id in the device's language.</summary>
        public string TextOf(string locId)
        {
            var language = Game.g.txt.PluginScript.GetLanguage();
            _texts ??= Columns(ReadTexts()).First(c => c.Language == language).Rows;
            return _texts.FirstOrDefault(r => r.Id == locId).Text ?? "";
        }

        /// <summary>
        /// The body face for Latin letters alone (the keys, the list's names and scores): where it is doubled beside
        /// Unifont and this screen draws it at a pixel a font pixel, its letters would stand twice as large as in the
        /// other languages, so there the face undoubled.
        /// </summary>
        public CanvasFont LatinFont()
        {
            var latin = MathF.Max(1f, MathF.Round(BodySize * Scale / art.LatinLineHeight));
            var doubled = art.LatinScale * MathF.Max(1f, MathF.Round(BodySize * Scale / art.Font.LineHeight));
            return doubled > latin ? art.ListFont : art.Font;
        }

        // Canvas units a font pixel of the face at that size, and the face's outline either way.
        private (float Unit, float Outline) Drawn(CanvasFont font, float size) =>
            (MathF.Max(1f, MathF.Round(size * Scale / font.LineHeight)) / Scale, ReferenceEquals(font, art.TitleFont) ? 0f : OutlineUnits);

        // The text's glyphs' advance and the foot and top of their ink, in font pixels from its baseline; none for
        // no ink. The ink, not the glyph's cell: Unifont's kana and hangul leave rows of their cells empty.
        private static (int Advance, int Bottom, int Top)? Glyphs(CanvasFont font, string text)
        {
            var (advance, bottom, top) = (0, int.MaxValue, int.MinValue);
            foreach (var c in Platform.Text.ArabicShaping.Visual(text))
            {
                if (c != '\n' && font.TryGet(c, out var glyph))
                {
                    advance += glyph.Advance;
                    if (InkedRows(font.Sheet, glyph.Pixels) is { } rows)
                    {
                        bottom = Math.Min(bottom, rows.Bottom - glyph.Descent);
                        top = Math.Max(top, rows.Top - glyph.Descent);
                    }
                }
            }

            return top < bottom ? null : (advance, bottom, top);
        }

        // The rows of a glyph's cell that hold ink, from the cell's foot: the lowest and one past the highest.
        private static (int Bottom, int Top)? InkedRows(Texture2D sheet, Rect cell)
        {
            var (x0, y0, w, h) = ((int)cell.xMin, (int)cell.yMin, (int)cell.width, (int)cell.height);
            var (bottom, top) = (int.MaxValue, -1);
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    if (sheet.GetPixel32(x0 + x, y0 + y).a > 8)
                    {
                        (bottom, top) = (Math.Min(bottom, y), y + 1);
                        break;
                    }
                }
            }

            return top < 0 ? null : (bottom, top);
        }

        /// <summary>A caption on this screen, in canvas units: its ink across (the letters' advances and the outline either side) and its ink's height.</summary>
        public (float Across, float Tall) Ink(string text, CanvasFont? font = null, float size = BodySize)
        {
            font ??= art.Font;
            var (unit, outline) = Drawn(font, size);
            return Glyphs(font, text) is { } g
                ? ((g.Advance * unit) + (2f * outline), ((g.Top - g.Bottom) * unit) + (2f * outline))
                : (0f, 0f);
        }

        /// <summary>
        /// A caption on a face of (at least) that height, in canvas units: the face's height and where the label's middle
        /// stands above the face's middle. The ink keeps the face's border row free under and over it (half a pixel
        /// more for the letters' snapping to whole pixels) and stands as near the middle as the line's box lets it, that
        /// box reaching no more than half a pixel past the face; a face too low for both grows.
        /// </summary>
        public (float Height, float Y) CaptionPlace(string text, float height, CanvasFont? font = null, float size = BodySize)
        {
            font ??= art.Font;
            var (unit, outline) = Drawn(font, size);
            if (Glyphs(font, text) is not { } g)
            {
                return (height, 0f);
            }

            // from the foot of the line's box: the ink's foot and top, the box's top
            var pixel = 1f / Scale;
            var (foot, head, line) = ((g.Bottom * unit) - outline, (g.Top * unit) + outline, font.LineHeight * unit);
            var (room, past) = (0.5f * pixel, 0.5f * pixel);
            var lowest = MathF.Max(room + pixel - foot, -past);
            var face = MathF.Max(height, MathF.Max(lowest + head + room + pixel, lowest + line - past));
            var highest = MathF.Min(face - room - pixel - head, face + past - line);
            var at = Math.Clamp((face - head - foot) / 2f, lowest, MathF.Max(lowest, highest));
            return (face, at + (line / 2f) - (face / 2f));
        }

        /// <summary>
        /// A title on a strip or panel of (at least) that height, in canvas units: its height and where the label's middle
        /// stands above its middle. The ink stands in the middle, a pixel and a half clear of the face inside the
        /// <paramref name="border"/> (half a pixel for the letters' snapping to whole pixels), its line's box reaching no
        /// further past the strip than <paramref name="reach"/>; a strip too low for that grows. Kana and hangul sit low in
        /// the title face's line, so a title placed by its line would stand low in the strip.
        /// </summary>
        public (float Height, float Y) TitlePlace(string text, float height, float reach, float border = 0f)
        {
            var font = art.TitleFont;
            var (unit, outline) = Drawn(font, TitleSize);
            if (Glyphs(font, text) is not { } g)
            {
                return (height, 0f);
            }

            // from the foot of the line's box: the ink's foot and top, the box's top
            var room = border + (1.5f / Scale);
            var (foot, head, line) = ((g.Bottom * unit) - outline, (g.Top * unit) + outline, font.LineHeight * unit);
            var face = MathF.Max(height, MathF.Max(head - foot + (2f * room), MathF.Max((2f * (line - reach)) - head - foot, head + foot - (2f * reach))));
            var at = (face - head - foot) / 2f;
            return (face, at + (line / 2f) - (face / 2f));
        }

        /// <summary>
        /// The room a caption keeps from its button's sides and icon: two fifths of its height, at least two pixels, and
        /// two pixels more for the face's border and the letters' snapping to whole pixels.
        /// </summary>
        public float Room(float tall) => MathF.Max(2f / Scale, 0.4f * tall) + (2f / Scale);

        /// <summary>
        /// Where two buttons of the dialog's default size stand side by side: each as far from the middle as
        /// <paramref name="apart"/>, or further where their captions widen them, keeping the gap between them.
        /// </summary>
        public (float Left, float Right) Pair(string leftId, string rightId, float apart)
        {
            var (left, right) = (WidthFor(TextOf(leftId), 220f), WidthFor(TextOf(rightId), 220f));
            var gap = (2f * apart) - 220f;
            var half = MathF.Max(2f * apart, (left / 2f) + gap + (right / 2f)) / 2f;
            return (-half + ((left - right) / 4f), half + ((left - right) / 4f));
        }

        /// <summary>A button's width for the caption: at least <paramref name="least"/>, else the caption with its room either side.</summary>
        public float WidthFor(string text, float least, CanvasFont? font = null)
        {
            var (across, tall) = Ink(text, font);
            return MathF.Max(least, across + (2f * Room(tall)));
        }
    }
}

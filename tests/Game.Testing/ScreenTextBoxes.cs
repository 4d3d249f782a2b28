using System.Globalization;
using Platform.Canvas;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests;

/// <summary>
/// Whether each text lies inside the box it is drawn on: the panel, box, dialog or button under the text
/// (in the sprite kit, of those drawn before it whose drawn part holds a point of the text's line nearest its
/// anchor, the one drawn last, and of those the smallest; on the overlay's canvas, the smallest drawn before
/// it under the middle of its letters that is the text's own or carries no texts), its face read from its
/// frame's pixels (inside the clear edge and the border the frame draws round it). The ink of the text's
/// glyphs keeps clear of the face's edges by a pixel, and a text of several lines keeps as clear of its
/// face's top and foot as its lines keep of each other.
/// </summary>
public static partial class ScreenLayout
{
    // Ink reaching a twentieth of a pixel past is a rounding of the layout's sums, not a text out of its box.
    private const float TextBoxSlack = 0.05f;

    /// <summary>A shown text on its box: its ink, the box's face and the margin the ink keeps inside it above and below.</summary>
    public sealed record TextOnBox(string What, Rect Ink, string Box, Rect Face, float Margin)
    {
        /// <summary>How far the ink comes past the face less its margins (0 or less when it keeps clear).</summary>
        public float Past => MathF.Max(
            MathF.Max(Face.xMin + 1f - Ink.xMin, Ink.xMax - (Face.xMax - 1f)),
            MathF.Max(Face.yMin + Margin - Ink.yMin, Ink.yMax - (Face.yMax - Margin)));
    }

    /// <summary>Every shown text whose ink runs past the face of the box it is drawn on, or into its margin there.</summary>
    /// <param name="parked">Parts a screen means to leave partly outside (a title scrolling through its bar).</param>
    public static IEnumerable<string> TextsPastTheirBoxes(World world, Func<ScreenPart, bool>? parked = null) =>
        from t in TextBoxes(world, parked)
        where t.Past > TextBoxSlack
        select string.Create(CultureInfo.InvariantCulture, $"{t.What} at {Show(t.Ink)} runs {t.Past:0.#} pixels past the face of its box {t.Box} at {Show(t.Face)} less a pixel at its sides and {t.Margin:0.#} above and below");

    /// <summary>Each shown text of the sprite kit and of the overlay drawn on a box, with that box's face.</summary>
    public static IReadOnlyList<TextOnBox> TextBoxes(World world, Func<ScreenPart, bool>? parked = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var screen = ScreenOf(world);
        using var scope = world.MakeCurrent();
        var result = new List<TextOnBox>();
        AddKitTextBoxes(screen, parked, result);
        AddCanvasTextBoxes(world, screen, result);
        return result;
    }

    // A box: what it is, its drawn part (its rectangle less its frame's clear edge), its face, its draw order and,
    // on a canvas, the object that draws it.
    private sealed record Box(string What, Rect Drawn, Rect Face, int Queue, SceneObject? Owner = null);

    private static void AddKitTextBoxes(Rect screen, Func<ScreenPart, bool>? parked, List<TextOnBox> result)
    {
        var ui = UI.instance;
        if (!ui.IsAlive())
        {
            return;
        }

        var boxes = new List<Box>();
        foreach (var mosaic in ui.mosaicInstances)
        {
            if (!Drawn(mosaic, out var camera) || mosaic.material.OrNull()?.MainTexture is not { } texture)
            {
                continue;
            }

            foreach (var sprite in mosaic._sprites)
            {
                if (sprite is null || sprite.hidden || sprite.color.a < 0.02f || sprite.width <= 0f || sprite.height <= 0f
                    || !sprite.clientTransform.IsAlive() || !Inked(texture, sprite.uvFrame))
                {
                    continue;
                }

                // a backdrop or a shade over the whole screen is no box: the screen's edge is checked on its own
                var rect = Project(mosaic, camera, sprite.vertexIndices);
                if (Covers(rect, screen))
                {
                    continue;
                }

                var uv = sprite.uvFrame;
                var texels = new Rect(MathF.Round(uv.lowerLeftUV.x * texture.Width), MathF.Round(uv.lowerLeftUV.y * texture.Height), MathF.Round(uv.uvDimensions.x * texture.Width), MathF.Round(uv.uvDimensions.y * texture.Height));
                var (drawn, face) = FaceOf(texture, texels, rect);
                boxes.Add(new Box(Describe("image", sprite, sprite.client), drawn, face, UI.RenderQueueForLayer(mosaic.SceneObject.Layer)));
            }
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
                if (multi is null || multi.hidden || multi.color.a < 0.02f || multi.manager != mosaic || !multi.clientTransform.IsAlive()
                    || multi.parentUIObject is not UITextInstance { client: { } client } text || text.parentText is not { } font)
                {
                    continue;
                }

                var lines = InkedLines(multi, font, mosaic, camera, texture, inks).Where(l => l.Ink.Count > 0).ToList();
                if (lines.Count == 0)
                {
                    continue;
                }

                // a text parked off the screen waits to slide in
                var ink = lines.SelectMany(l => l.Ink).Aggregate(Union);
                if (!Visible(ink, screen) || (parked?.Invoke(new ScreenPart(string.Empty, ink, false, client, client, Text: true)) ?? false))
                {
                    continue;
                }

                // The text's point nearest its anchor, in the middle of a line: on the box the text is placed on.
                var anchor = camera.WorldToScreenPoint(client.Transform.Position);
                var line = lines.Select(l => l.Ink.Aggregate(Union)).OrderBy(r => MathF.Max(0f, MathF.Max(r.yMin - anchor.y, anchor.y - r.yMax))).First();
                var inset = MathF.Min(line.height, line.width) / 2f;
                var point = new Vector2(Math.Clamp(anchor.x, line.xMin + inset, line.xMax - inset), line.center.y);
                var queue = UI.RenderQueueForLayer(mosaic.SceneObject.Layer);
                var box = boxes.Where(b => b.Queue <= queue && b.Drawn.Contains(point) && b.Drawn.height >= line.height && b.Drawn.width >= line.height)
                    .OrderByDescending(b => b.Queue).ThenBy(b => b.Drawn.width * b.Drawn.height).FirstOrDefault();
                if (box is null)
                {
                    continue;
                }

                // A paragraph keeps as clear of its box's top and foot as its lines keep of each other.
                var inked = lines.Select(l => l.Ink.Aggregate(Union)).OrderByDescending(r => r.yMax).ToList();
                var margin = 1f;
                for (var k = 0; k + 1 < inked.Count; k++)
                {
                    margin = k == 0 ? inked[k].yMin - inked[k + 1].yMax : MathF.Min(margin, inked[k].yMin - inked[k + 1].yMax);
                }

                // a text of a mode's own controls has no scene text to name it: its words do
                var what = Describe("text", multi, client);
                what = what.EndsWith('\'') ? $"{what} (\"{Short(text.text)}\")" : what;
                result.Add(new TextOnBox(what, ink, box.What, box.Face, MathF.Max(1f, margin)));
            }
        }
    }

    // The overlay's labels on their dialogs and buttons: a label's box is the smallest image its canvas draws
    // before it under the middle of its letters, of those that are its own or carry no texts. An image on an
    // object that holds labels (a button's face, a list row's stripe) is the box of those labels alone: a label
    // of the panel beneath, such as the list's message over its empty rows, is read against that panel's face.
    private static void AddCanvasTextBoxes(World world, Rect screen, List<TextOnBox> result)
    {
        if (CanvasSystem.Of(world) is not { } system)
        {
            return;
        }

        foreach (var canvas in system.Canvases.Where(c => c.IsActiveAndEnabled))
        {
            var boxes = new List<Box>();
            foreach (var graphic in canvas.SceneObject.GetComponentsInChildren<Graphic>())
            {
                if (!graphic.IsActiveAndEnabled || graphic.Color.a < 0.02f || Faded(graphic.SceneObject)
                    || graphic.SceneObject.GetComponent<RectTransform>() is not { } rt || system.ScreenBounds(rt) is not { } bounds || bounds.width <= 0f || bounds.height <= 0f)
                {
                    continue;
                }

                if (graphic is Image image)
                {
                    if (!Covers(bounds, screen))
                    {
                        // a sliced image draws its border at a canvas unit a texel, whatever its size
                        var texel = image.Type == ImageType.Sliced ? canvas.ScaleFactor : (float?)null;
                        var (drawn, face) = image.Sprite is { } sprite ? FaceOf(sprite.Texture, sprite.Pixels, bounds, texel) : (bounds, bounds);
                        boxes.Add(new Box($"overlay image '{Path(graphic.SceneObject)}'", drawn, face, 0, graphic.SceneObject));
                    }

                    continue;
                }

                if (graphic is not Label { Font: not null } label || label.Content.Length == 0)
                {
                    continue;
                }

                // a label a scrolled list's window cuts is named so by the layout check
                var letters = Letters(label, bounds, canvas.ScaleFactor);
                var shown = letters;
                if (Masked(system, graphic.SceneObject, ref shown) || !Same(shown, letters) || LabelInk(label, letters, canvas.ScaleFactor) is not { } ink)
                {
                    continue;
                }

                var lineHeight = letters.height / label.Content.Split('\n').Length;
                var box = boxes.Where(b => b.Drawn.Contains(letters.center) && b.Drawn.height >= lineHeight && OwnOrBare(b.Owner!, graphic.SceneObject))
                    .OrderBy(b => b.Drawn.width * b.Drawn.height).FirstOrDefault();
                if (box is not null)
                {
                    result.Add(new TextOnBox($"overlay text '{Path(graphic.SceneObject)}' (\"{Short(label.Content)}\")", ink, box.What, box.Face, 1f));
                }
            }
        }
    }

    // An image's object is the label's own or above it, or it holds no label at all.
    private static bool OwnOrBare(SceneObject image, SceneObject label)
    {
        for (var t = label.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == image)
            {
                return true;
            }
        }

        return image.GetComponentsInChildren<Label>(includeInactive: true).Length == 0;
    }

    // Where a label's glyphs put ink on the screen, laid out as the label lays out its lines in its letters'
    // rectangle (an outline drawn round them included).
    private static Rect? LabelInk(Label label, Rect letters, float canvasScale)
    {
        var font = label.Font!;
        var scale = label.PixelScale * canvasScale;
        var lineHeight = font.LineHeight * label.LineSpacing * scale;
        var column = (int)label.Alignment % 3;
        var outline = label.SceneObject.GetComponent<Outline>() is { Enabled: true } o ? new Vector2(MathF.Abs(o.EffectDistance.x), MathF.Abs(o.EffectDistance.y)) * canvasScale : Vector2.zero;
        Rect? ink = null;
        var lines = Platform.Text.ArabicShaping.Visual(label.Content).Split('\n');
        for (var line = 0; line < lines.Length; line++)
        {
            var width = 0f;
            foreach (var c in lines[line])
            {
                width += font.TryGet(c, out var g) ? g.Advance * scale : 0f;
            }

            var x = column switch { 0 => letters.xMin, 1 => letters.center.x - (width / 2f), _ => letters.xMax - width };
            var baseline = letters.yMax - ((line + 1) * lineHeight);
            foreach (var c in lines[line])
            {
                if (!font.TryGet(c, out var g))
                {
                    continue;
                }

                if (GlyphInk(font.Sheet, g.Pixels) is { } i)
                {
                    var y = baseline - (g.Descent * scale);
                    var r = Rect.MinMaxRect(x + (i.xMin * scale) - outline.x, y + (i.yMin * scale) - outline.y, x + (i.xMax * scale) + outline.x, y + (i.yMax * scale) + outline.y);
                    ink = ink is { } a ? Union(a, r) : r;
                }

                x += g.Advance * scale;
            }
        }

        return ink;
    }

    // The inked part of a glyph of a canvas font, in its own pixels from its lower-left corner.
    private static Rect? GlyphInk(Texture2D sheet, Rect pixels)
    {
        var (x0, y0, w, h) = ((int)pixels.xMin, (int)pixels.yMin, (int)pixels.width, (int)pixels.height);
        int left = int.MaxValue, bottom = int.MaxValue, right = -1, top = -1;
        for (var j = 0; j < h; j++)
        {
            for (var i = 0; i < w; i++)
            {
                var (tx, ty) = (x0 + i, y0 + j);
                if (tx >= 0 && ty >= 0 && tx < sheet.Width && ty < sheet.Height && sheet.GetPixel32(tx, ty).a > 8)
                {
                    (left, bottom, right, top) = (Math.Min(left, i), Math.Min(bottom, j), Math.Max(right, i), Math.Max(top, j));
                }
            }
        }

        return right < 0 ? null : Rect.MinMaxRect(left, bottom, right + 1, top + 1);
    }

    private static bool Covers(Rect r, Rect screen) => r.xMin <= screen.xMin && r.yMin <= screen.yMin && r.xMax >= screen.xMax && r.yMax >= screen.yMax;

    private static Rect Union(Rect a, Rect b) => Rect.MinMaxRect(MathF.Min(a.xMin, b.xMin), MathF.Min(a.yMin, b.yMin), MathF.Max(a.xMax, b.xMax), MathF.Max(a.yMax, b.yMax));

    // A border is a run of one colour at the frame's edge no thicker than this share of its side.
    private const float BorderShare = 0.12f;

    // A frame (in texels, row 0 at the bottom) drawn over a screen rectangle: the part it draws (the
    // rectangle less the frame's clear edge) and its face (less the border it draws round it too), read
    // along the frame's middle row and column. A texel is drawn so many screen pixels across, or as
    // stretched over the rectangle.
    private static (Rect Drawn, Rect Face) FaceOf(Texture2D texture, Rect texels, Rect rect, float? texel = null)
    {
        var (x0, y0, w, h) = ((int)texels.xMin, (int)texels.yMin, (int)texels.width, (int)texels.height);
        if (w <= 2 || h <= 2 || x0 < 0 || y0 < 0 || x0 + w > texture.Width || y0 + h > texture.Height)
        {
            return (rect, rect);
        }

        var (midX, midY) = (x0 + (w / 2), y0 + (h / 2));
        var left = Edge(texture, x0, midY, 1, 0, w);
        var right = Edge(texture, x0 + w - 1, midY, -1, 0, w);
        var bottom = Edge(texture, midX, y0, 0, 1, h);
        var top = Edge(texture, midX, y0 + h - 1, 0, -1, h);
        var (sx, sy) = (texel ?? (rect.width / w), texel ?? (rect.height / h));
        Rect Inset(int l, int r, int b, int t) => Rect.MinMaxRect(rect.xMin + (l * sx), rect.yMin + (b * sy), rect.xMax - (r * sx), rect.yMax - (t * sy));
        return (Inset(left.Clear, right.Clear, bottom.Clear, top.Clear), Inset(left.Clear + left.Border, right.Clear + right.Border, bottom.Clear + bottom.Border, top.Clear + top.Border));
    }

    // Texels from the frame's edge going in: its clear edge, then its border (a run of one colour, when thin).
    private static (int Clear, int Border) Edge(Texture2D texture, int x, int y, int dx, int dy, int side)
    {
        var clear = 0;
        while (clear < side / 2 && texture.GetPixel32(x + (dx * clear), y + (dy * clear)).a <= 8)
        {
            clear++;
        }

        var colour = texture.GetPixel32(x + (dx * clear), y + (dy * clear));
        var run = 0;
        while (clear + run < side / 2 && Near(texture.GetPixel32(x + (dx * (clear + run)), y + (dy * (clear + run))), colour))
        {
            run++;
        }

        return (clear, run <= MathF.Max(1f, side * BorderShare) ? run : 0);
    }

    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.r - b.r) <= 6 && Math.Abs(a.g - b.g) <= 6 && Math.Abs(a.b - b.b) <= 6 && Math.Abs(a.a - b.a) <= 6;
}

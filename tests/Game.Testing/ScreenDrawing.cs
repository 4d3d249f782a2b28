using Platform.Canvas;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests;

/// <summary>
/// Whether what a screen shows is drawn: every shown part (not hidden, on the screen, not under opaque
/// parts drawn over it), whatever its colour says, must change the shot's pixels against what lies behind
/// it. A part made transparent is as good as missing.
/// </summary>
/// <summary>
/// A shown part of a screen (see <see cref="ScreenLayout.Drawing"/>): where it lies, its scene object, whether the
/// shot shows it, and the box of the pixels it changes in the shot (a text's outline included; none when it changes none).
/// </summary>
public sealed record DrawnPart(string What, Rect Rect, SceneObject? Client, bool Drawn, Rect? Ink = null)
{
    /// <summary>Whether the part's object is <paramref name="root"/> or lies below it.</summary>
    public bool Below(SceneObject root)
    {
        for (var t = Client?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == root)
            {
                return true;
            }
        }

        return false;
    }
}

public static partial class ScreenLayout
{
    // Less than this in every channel is the same colour.
    private const int SameColour = 4;

    // Overlay graphics draw after every kit atlas, in their canvas order.
    private const int OverlayQueue = 1_000_000;

    /// <summary>
    /// One shown part: its quads in its atlas's mesh or its overlay graphic; <paramref name="Flat"/> is the
    /// colour an opaque plain fill paints.
    /// </summary>
    private sealed record ShownPart(string What, Rect Rect, PixelBox Box, int Queue, bool Opaque, object Owner, SceneObject? Client, UIMosaic? Mosaic, UIVertexIndices[] Quads, Graphic? Graphic, Color32? Flat = null, UIMultiSprite? Glyphs = null);

    private readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        public int Area => IsEmpty ? 0 : (X1 - X0) * (Y1 - Y0);

        public bool Overlaps(PixelBox o) => X0 < o.X1 && o.X0 < X1 && Y0 < o.Y1 && o.Y0 < Y1;

        public static PixelBox Of(Rect r, int width, int height) => new(
            Math.Max(0, (int)MathF.Floor(r.xMin)), Math.Max(0, (int)MathF.Floor(r.yMin)),
            Math.Min(width, (int)MathF.Ceiling(r.xMax)), Math.Min(height, (int)MathF.Ceiling(r.yMax)));

        // What is left of this box outside another: up to four boxes.
        public IEnumerable<PixelBox> Minus(PixelBox o)
        {
            if (!Overlaps(o))
            {
                yield return this;
                yield break;
            }

            var (y0, y1) = (Math.Max(Y0, o.Y0), Math.Min(Y1, o.Y1));
            foreach (var piece in new[] { new PixelBox(X0, Y0, X1, y0), new PixelBox(X0, y1, X1, Y1), new PixelBox(X0, y0, o.X0, y1), new PixelBox(o.X1, y0, X1, y1) })
            {
                if (!piece.IsEmpty)
                {
                    yield return piece;
                }
            }
        }
    }

    /// <summary>
    /// The shown parts whose pixels in <paramref name="shot"/> (the world drawn as it stands) are those of the
    /// world drawn without them. Parts that share no pixel are taken away together, so a screen costs a few
    /// draws, not one a part.
    /// </summary>
    public static IReadOnlyList<string> Undrawn(World world, FrameBuffer shot) =>
        Drawing(world, shot).Where(p => !p.Drawn).Select(p => $"{p.What} at {Show(p.Rect)} is not drawn: the shot there is what lies behind it").ToList();

    /// <summary>Every shown part of the screen, and whether it is drawn (see <see cref="Undrawn"/>).</summary>
    public static IReadOnlyList<DrawnPart> Drawing(World world, FrameBuffer shot) => Drawing(world, shot, null);

    /// <summary>As <see cref="Drawing(World, FrameBuffer)"/>; each glyph drawn without strokes its font has is added to <paramref name="brokenGlyphs"/>.</summary>
    public static IReadOnlyList<DrawnPart> Drawing(World world, FrameBuffer shot, ICollection<string>? brokenGlyphs)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(shot);
        using var scope = world.MakeCurrent();
        var groups = new List<List<ShownPart>>();
        var shown = ShownParts(world, shot.Width, shot.Height);
        foreach (var part in shown)
        {
            var group = groups.FirstOrDefault(g => g.TrueForAll(p => !Reach(p, shot).Overlaps(Reach(part, shot))));
            if (group is null)
            {
                groups.Add(group = []);
            }

            group.Add(part);
        }

        var parts = new List<DrawnPart>();
        var renderer = new SoftwareRenderer { Bands = Math.Clamp(Environment.ProcessorCount / 4, 1, 4) };
        foreach (var group in groups)
        {
            var behind = DrawWithout(world, renderer, group);
            foreach (var part in group)
            {
                var drawn = Differs(shot, behind, part.Box) || (part.Flat is { } flat && Shows(shot, part.Box, flat));
                parts.Add(new DrawnPart(part.What, part.Rect, part.Client, drawn, InkOf(shot, behind, Reach(part, shot))));
                if (brokenGlyphs is not null && drawn)
                {
                    foreach (var fault in BrokenGlyphs(part, shot, behind, shown))
                    {
                        brokenGlyphs.Add(fault);
                    }
                }
            }
        }

        return parts;
    }

    private static List<ShownPart> ShownParts(World world, int width, int height)
    {
        var parts = new List<ShownPart>();
        var ui = UI.instance;
        if (ui.IsAlive())
        {
            foreach (var mosaic in ui.mosaicInstances)
            {
                AddShownKitParts(mosaic, width, height, parts);
            }
        }

        AddShownCanvasParts(world, width, height, parts);

        // The loading view draws its cover and tip at its fade's alpha: faded out, they are transparent.
        if (world.FindObjectOfType<LoadingView>() is { alphaFadeValue: < 0.02f } loading)
        {
            var tip = loading.tipTextInstance?.multiSprite;
            parts.RemoveAll(p => ReferenceEquals(p.Owner, loading.blackBG) || ReferenceEquals(p.Owner, tip) || (tip?.client is { } client && ReferenceEquals(p.Owner, client)));
        }

        // A modal overlay panel dims the whole screen: what lies under its dim is out of play.
        var dim = parts.FindLastIndex(p => p.Graphic is Image && GroupAlpha(p.Graphic.SceneObject) >= 0.02f && p.Box == new PixelBox(0, 0, width, height));
        if (dim >= 0)
        {
            parts.RemoveRange(0, dim + 1);
        }

        // What opaque parts drawn later cover together is out of sight.
        var covers = parts.Where(p => p.Opaque).ToList();
        return parts.Where(p => !Covered(p, covers)).ToList();
    }

    private static bool Covered(ShownPart part, List<ShownPart> covers)
    {
        var left = new List<PixelBox> { part.Box };
        foreach (var cover in covers.Where(c => c.Queue > part.Queue && !ReferenceEquals(c.Owner, part.Owner) && c.Box.Overlaps(part.Box)))
        {
            left = left.SelectMany(b => b.Minus(cover.Box)).ToList();
            if (left.Count == 0)
            {
                return true;
            }
        }

        return false;
    }

    private static void AddShownKitParts(UIMosaic mosaic, int width, int height, List<ShownPart> parts)
    {
        if (!Drawn(mosaic, out var camera) || mosaic._meshFilter.OrNull()?.Mesh is null)
        {
            return;
        }

        var texture = mosaic.material.OrNull()?.MainTexture;
        var queue = UI.RenderQueueForLayer(mosaic.SceneObject.Layer);
        foreach (var sprite in mosaic._sprites)
        {
            if (sprite is null || sprite.hidden || sprite.width <= 0f || sprite.height <= 0f || !sprite.clientTransform.IsAlive() || !Inked(texture, sprite.uvFrame))
            {
                continue;
            }

            var rect = Project(mosaic, camera, sprite.vertexIndices);
            var box = PixelBox.Of(rect, width, height);
            if (!box.IsEmpty)
            {
                var kind = sprite is ITouchable ? "button" : "image";
                parts.Add(new ShownPart(Describe(kind, sprite, sprite.client), rect, box, queue, sprite.color.a > 0.9f, sprite, sprite.client, mosaic, [sprite.vertexIndices], null));
            }
        }

        foreach (var multi in mosaic._multisprites)
        {
            if (multi is null || multi.hidden || multi.manager != mosaic || !multi.clientTransform.IsAlive())
            {
                continue;
            }

            // A blank's frame has no ink: only the letters count.
            var quads = new List<UIVertexIndices>();
            Rect? bounds = null;
            for (var k = 0; k < multi._spriteCount; k++)
            {
                var q = multi._sprites[k];
                if (q.width <= 0f || q.height <= 0f || !Inked(texture, q._uvFrame))
                {
                    continue;
                }

                var r = Project(mosaic, camera, q.vertexIndices);
                bounds = bounds is { } b ? Rect.MinMaxRect(MathF.Min(b.xMin, r.xMin), MathF.Min(b.yMin, r.yMin), MathF.Max(b.xMax, r.xMax), MathF.Max(b.yMax, r.yMax)) : r;
                quads.Add(q.vertexIndices);
            }

            if (bounds is { } text && PixelBox.Of(text, width, height) is { IsEmpty: false } box)
            {
                parts.Add(new ShownPart(Describe("text", multi, multi.client), text, box, queue, false, (object?)multi.client ?? multi, multi.client, mosaic, [.. quads], null, Glyphs: multi));
            }
        }
    }

    private static void AddShownCanvasParts(World world, int width, int height, List<ShownPart> parts)
    {
        var system = CanvasSystem.Of(world);
        if (system is null)
        {
            return;
        }

        var order = OverlayQueue;
        foreach (var canvas in system.Canvases.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortOrder))
        {
            foreach (var graphic in canvas.SceneObject.GetComponentsInChildren<Graphic>())
            {
                // A graphic of no colour is a touch area, not a part to see; a faded group still counts as shown.
                var rt = graphic.SceneObject.GetComponent<RectTransform>();
                if (!graphic.IsActiveAndEnabled || graphic.Color.a < 0.02f || rt is null || system.ScreenBounds(rt) is not { } bounds || bounds.width <= 0f || bounds.height <= 0f)
                {
                    continue;
                }

                if (graphic is Label label)
                {
                    if (string.IsNullOrWhiteSpace(label.Content) || label.Font is null)
                    {
                        continue;
                    }

                    bounds = Letters(label, bounds, canvas.ScaleFactor);
                }

                if (Masked(system, graphic.SceneObject, ref bounds) || PixelBox.Of(bounds, width, height) is not { IsEmpty: false } box)
                {
                    continue;
                }

                var flat = Plain(graphic);
                parts.Add(new ShownPart($"overlay {(graphic is Label ? "text" : "image")} '{Path(graphic.SceneObject)}'", bounds, box, order++, flat is not null, graphic.SceneObject, graphic.SceneObject, null, [], graphic, flat));
            }
        }
    }

    // The colour an opaque plain fill (no picture, or one of a single colour) paints: a list's stripe may be
    // the colour of the list under it, and is drawn when the shot shows that colour.
    private static Color32? Plain(Graphic graphic)
    {
        if (graphic is not Image image || graphic.Color.a < 0.98f || GroupAlpha(graphic.SceneObject) < 0.98f)
        {
            return null;
        }

        var tint = new Color(1f, 1f, 1f, 1f);
        if (image.Sprite is { } sprite)
        {
            var p = sprite.Pixels;
            if (p.width * p.height > 64f)
            {
                return null;
            }

            var texels = new List<Color32>();
            for (var y = (int)p.yMin; y < (int)MathF.Ceiling(p.yMax); y++)
            {
                for (var x = (int)p.xMin; x < (int)MathF.Ceiling(p.xMax); x++)
                {
                    texels.Add(sprite.Texture.GetPixel32(x, y));
                }
            }

            if (texels.Count == 0 || texels.Distinct().Count() > 1 || texels[0].a < 250)
            {
                return null;
            }

            tint = new Color(texels[0].r / 255f, texels[0].g / 255f, texels[0].b / 255f, 1f);
        }

        var c = graphic.Color;
        return new Color32((byte)MathF.Round(c.r * tint.r * 255f), (byte)MathF.Round(c.g * tint.g * 255f), (byte)MathF.Round(c.b * tint.b * 255f), 255);
    }

    private static float GroupAlpha(SceneObject o)
    {
        var alpha = 1f;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { } group)
            {
                alpha *= group.Alpha;
            }
        }

        return alpha;
    }

    // The world drawn with the parts taken away (their quads folded to a point, their graphics cleared), then put back.
    private static FrameBuffer DrawWithout(World world, SoftwareRenderer renderer, List<ShownPart> parts)
    {
        var meshes = new List<(Mesh Mesh, Vector3[] Vertices)>();
        var graphics = new List<(Graphic Graphic, Color Color)>();
        try
        {
            foreach (var byMosaic in parts.Where(p => p.Mosaic is not null).GroupBy(p => p.Mosaic!))
            {
                var mesh = byMosaic.Key._meshFilter!.Mesh!;
                var vertices = mesh.Vertices;
                meshes.Add((mesh, (Vector3[])vertices.Clone()));
                foreach (var mv in byMosaic.SelectMany(p => p.Quads).Select(q => q.mv))
                {
                    if (mv.one >= 0 && Math.Max(Math.Max(mv.one, mv.two), Math.Max(mv.three, mv.four)) < vertices.Length)
                    {
                        vertices[mv.two] = vertices[mv.three] = vertices[mv.four] = vertices[mv.one];
                    }
                }

                mesh.Vertices = vertices;
            }

            foreach (var graphic in parts.Select(p => p.Graphic).OfType<Graphic>())
            {
                graphics.Add((graphic, graphic.Color));
                graphic.Color = new Color(graphic.Color.r, graphic.Color.g, graphic.Color.b, 0f);
            }

            return renderer.Render(world);
        }
        finally
        {
            foreach (var (mesh, vertices) in meshes)
            {
                mesh.Vertices = vertices;
            }

            foreach (var (graphic, color) in graphics)
            {
                graphic.Color = color;
            }
        }
    }

    // A text's outline reaches a few pixels past its letters: the box of pixels it may change. Parts drawn
    // without one another keep their reaches apart, so what changes in a part's reach is its own.
    private const int OutlineReach = 4;

    private static PixelBox Reach(ShownPart part, FrameBuffer shot) =>
        part.Glyphs is null && part.Graphic is not Label ? part.Box
            : new PixelBox(Math.Max(0, part.Box.X0 - OutlineReach), Math.Max(0, part.Box.Y0 - OutlineReach), Math.Min(shot.Width, part.Box.X1 + OutlineReach), Math.Min(shot.Height, part.Box.Y1 + OutlineReach));

    // The box of the pixels in the part's reach that the shot shows otherwise than the world drawn without it.
    private static Rect? InkOf(FrameBuffer shot, FrameBuffer behind, PixelBox box)
    {
        var a = shot.Pixels;
        var b = behind.Pixels;
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                var i = (y * shot.Width) + x;
                if (!Same(a[i], b[i]))
                {
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                }
            }
        }

        return x1 < x0 ? null : Rect.MinMaxRect(x0, y0, x1 + 1, y1 + 1);
    }

    private static bool Differs(FrameBuffer shot, FrameBuffer behind, PixelBox box)
    {
        var a = shot.Pixels;
        var b = behind.Pixels;
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                var i = (y * shot.Width) + x;
                if (!Same(a[i], b[i]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    // Most of the box shows the colour (what is drawn on it, its texts, takes the rest).
    private static bool Shows(FrameBuffer shot, PixelBox box, Color32 colour)
    {
        var a = shot.Pixels;
        var same = 0;
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                same += Same(a[(y * shot.Width) + x], colour) ? 1 : 0;
            }
        }

        return same * 2 > box.Area;
    }

    private static bool Same(Color32 a, Color32 b) =>
        Math.Abs(a.r - b.r) <= SameColour && Math.Abs(a.g - b.g) <= SameColour && Math.Abs(a.b - b.b) <= SameColour;
}

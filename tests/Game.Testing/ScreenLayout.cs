using System.Globalization;
using Platform.Canvas;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests;

/// <summary>
/// One drawn part of a screen: what it is, where it lies on the screen (pixels from the bottom-left),
/// whether it takes touches, what owns it (parts of one owner may overlap) and its scene object.
/// </summary>
public sealed record ScreenPart(string What, Rect Rect, bool Touchable, object Owner, SceneObject? Client = null, bool Text = false, bool Overlay = false, int Queue = 0, bool Opaque = false, bool Cut = false);

/// <summary>
/// Reads a screen as the player sees it: every drawn sprite and text of the sprite kit's atlases, projected
/// through the camera that draws its layer, and every shown part of the overlay canvases; then names what
/// lies partly outside the screen and which touchables overlap. A part wholly outside the screen is
/// parked there (a part that slides in) and is not drawn; a part that covers the whole screen is a
/// backdrop or a shade.
/// </summary>
public static partial class ScreenLayout
{
    // Edges meet on whole pixels: less than a pixel over the edge, or shared between two buttons, is no fault.
    private const float Slack = 1f;

    public static IReadOnlyList<ScreenPart> Parts(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var scope = world.MakeCurrent();
        var parts = new List<ScreenPart>();
        var ui = UI.instance;
        if (ui.IsAlive())
        {
            foreach (var mosaic in ui.mosaicInstances)
            {
                AddKitParts(mosaic, parts);
            }
        }

        AddCanvasParts(world, parts);

        // A modal overlay panel dims the whole screen: what is drawn under its dim is out of play.
        var screen = ScreenOf(world);
        var (width, height) = (screen.width, screen.height);

        var dim = parts.FindLastIndex(p => p.Overlay && !p.Text && p.Rect.xMin <= 0f && p.Rect.yMin <= 0f && p.Rect.xMax >= width && p.Rect.yMax >= height);
        return dim < 0 ? parts : parts.Skip(dim + 1).ToList();
    }

    /// <summary>The world's screen, in pixels from its bottom-left corner.</summary>
    private static Rect ScreenOf(World world)
    {
        using var scope = world.MakeCurrent();
        return new Rect(0f, 0f, Platform.Device.CurrentDevice.Width, Platform.Device.CurrentDevice.Height);
    }

    /// <summary>What is wrong with the screen's layout: parts partly outside, touchables over each other, text too small.</summary>
    /// <param name="parked">Parts a screen means to leave partly outside (a bar slid out to its tab).</param>
    public static IReadOnlyList<string> Faults(World world, int minTextHeight = 0, Func<ScreenPart, bool>? parked = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var screen = ScreenOf(world);
        var (width, height) = (screen.width, screen.height);
        var parts = Parts(world);
        var faults = new List<string>();
        foreach (var part in parts)
        {
            var r = part.Rect;
            var outside = r.xMin < -Slack || r.yMin < -Slack || r.xMax > width + Slack || r.yMax > height + Slack;
            var hidden = r.xMax <= 0f || r.yMax <= 0f || r.xMin >= width || r.yMin >= height;
            var covers = r.xMin <= 0f && r.yMin <= 0f && r.xMax >= width && r.yMax >= height;

            // An image wider than the screen across it (the award pop-up's strip behind a long name) is cut
            // at both sides and loses nothing: what it holds is read for itself.
            var band = !part.Touchable && !part.Text && r.xMin < 0f && r.xMax > width && r.yMin >= -Slack && r.yMax <= height + Slack;
            if (outside && !hidden && !covers && !band && !(parked?.Invoke(part) ?? false))
            {
                faults.Add($"{part.What} lies partly outside the {width}x{height} screen at {Show(r)}");
            }

            if (part.Cut)
            {
                faults.Add($"{part.What} runs past the window it is shown in at {Show(r)}");
            }
        }

        // Touchables over each other, and texts over other texts or over a button they are not the caption of;
        // a part a panel drawn later covers whole (a panel slid in over a list) is out of sight.
        var panels = parts.Where(p => p.Opaque && !p.Text && !p.Overlay).ToList();
        var shown = parts.Where(p => (p.Touchable || p.Text) && Visible(p.Rect, screen) && !Covered(p, panels)).ToList();
        var shadows = ShadowPairs(world);
        for (var i = 0; i < shown.Count; i++)
        {
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (shown[i], shown[j]);
                var overlapX = MathF.Min(a.Rect.xMax, b.Rect.xMax) - MathF.Max(a.Rect.xMin, b.Rect.xMin);
                var overlapY = MathF.Min(a.Rect.yMax, b.Rect.yMax) - MathF.Max(a.Rect.yMin, b.Rect.yMin);
                if (overlapX <= Slack || overlapY <= Slack || ReferenceEquals(a.Owner, b.Owner) || Caption(a, b) || Caption(b, a) || Apart(a, b, panels) || Apart(b, a, panels)
                    || shadows.Contains((a.Owner, b.Owner)) || shadows.Contains((b.Owner, a.Owner)))
                {
                    continue;
                }

                if ((a.Touchable && b.Touchable) || (a.Text && b.Text) || (a.Text && b.Touchable) || (b.Text && a.Touchable))
                {
                    faults.Add($"{a.What} at {Show(a.Rect)} and {b.What} at {Show(b.Rect)} overlap");
                }
            }
        }

        // The overlay canvases draw over the sprite kit: a kit text or button under an overlay panel is hidden.
        var overlays = parts.Where(p => p.Overlay && Visible(p.Rect, screen) && !(p.Rect.xMin <= 0f && p.Rect.yMin <= 0f && p.Rect.xMax >= width && p.Rect.yMax >= height)).ToList();
        foreach (var kit in shown.Where(p => !p.Overlay))
        {
            foreach (var cover in overlays)
            {
                var overlapX = MathF.Min(kit.Rect.xMax, cover.Rect.xMax) - MathF.Max(kit.Rect.xMin, cover.Rect.xMin);
                var overlapY = MathF.Min(kit.Rect.yMax, cover.Rect.yMax) - MathF.Max(kit.Rect.yMin, cover.Rect.yMin);
                if (overlapX > Slack && overlapY > Slack)
                {
                    faults.Add($"{kit.What} at {Show(kit.Rect)} lies under {cover.What} at {Show(cover.Rect)}");
                    break;
                }
            }
        }

        // A text meant to be drawn pixel for pixel and drawn a hair under it skips a column of its glyphs
        // wherever its pixels cross the screen's (a W without its first stroke); texts drawn smaller on purpose,
        // or still growing into place, are a matter of their size.
        foreach (var text in TextTexelScales(world).Where(t => t.PixelsPerTexel is >= 0.98f and < 0.9999f))
        {
            faults.Add($"{text.What} is drawn at {text.PixelsPerTexel.ToString("0.0000", CultureInfo.InvariantCulture)} pixels a pixel of its font");
        }

        // A caption written on its button (not beside it) lies on its face.
        foreach (var button in shown.Where(p => p.Touchable && !p.Text))
        {
            foreach (var caption in shown.Where(t => t.Text && Caption(t, button) && button.Rect.Contains(t.Rect.center)))
            {
                var (r, b) = (caption.Rect, button.Rect);
                if (r.xMin < b.xMin - Slack || r.xMax > b.xMax + Slack || r.yMin < b.yMin - Slack || r.yMax > b.yMax + Slack)
                {
                    faults.Add($"{caption.What} at {Show(r)} runs off its button {button.What} at {Show(b)}");
                }
            }
        }

        faults.AddRange(WordBreaks(world));
        faults.AddRange(ValuesUnderCaptions(world));
        faults.AddRange(ButtonsPastTheEdge(world, parked));
        faults.AddRange(ShadowsOverTheirTexts(world));
        faults.AddRange(LinesOverEachOther(world));

        if (minTextHeight > 0)
        {
            foreach (var text in TextGlyphHeights(world).Where(t => t.Height < minTextHeight - 0.01f))
            {
                faults.Add($"{text.What} is drawn {text.Height.ToString("0.#", CultureInfo.InvariantCulture)} pixels tall");
            }
        }

        return faults;
    }

    /// <summary>Every shown kit text whose wrapping ends a line inside a word (a hyphen the text has not got of its own).</summary>
    public static IEnumerable<string> WordBreaks(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var scope = world.MakeCurrent();
        foreach (var go in world.FindObjectsOfType<UITextGO>())
        {
            if (go.uitextI is not { hidden: false } text || text.text.Length == 0 || text.parentText is not { } font)
            {
                continue;
            }

            // the font is shared: its wrapping is the one the text last laid itself out with
            var source = text.text.ToUpper(CultureInfo.CurrentCulture);
            var (mode, width) = (font.wrapMode, font.lineWrapWidth);
            (font.wrapMode, font.lineWrapWidth) = (go.textWrapMode, go.textLineWrapWidth);
            var lines = font.wrapText(text.text, text.textScale).Split('\n');
            (font.wrapMode, font.lineWrapWidth) = (mode, width);
            for (var i = 0; i < lines.Length - 1; i++)
            {
                var line = lines[i].TrimStart();
                var next = lines[i + 1].TrimStart().Split(' ')[0];
                if (line.Length > 1 && line[^1] == '-' && char.IsLetter(line[^2]) && !source.Contains(line + next, StringComparison.Ordinal))
                {
                    yield return $"text '{Path(go.SceneObject)}' (\"{text.text}\") breaks inside a word after '{line}'";
                }
            }
        }
    }

    /// <summary>
    /// Every shown kit text with the least screen pixels its glyphs take for a pixel of their font (the
    /// quad's drawn height over its frame's height in the atlas): under one, the drawing skips font pixels.
    /// </summary>
    public static IEnumerable<(string What, float PixelsPerTexel)> TextTexelScales(World world) =>
        LeastOverGlyphs(world, (mosaic, camera, texture, q) =>
        {
            var texels = texture is null ? 0f : q._uvFrame.uvDimensions.y * texture.Height;
            return MathF.Abs(texels) < 0.5f ? null : Project(mosaic, camera, q.vertexIndices).height / MathF.Abs(texels);
        });

    /// <summary>The least glyph height of every shown kit text, in screen pixels.</summary>
    public static IEnumerable<(string What, float Height)> TextGlyphHeights(World world) =>
        LeastOverGlyphs(world, (mosaic, camera, _, q) => Project(mosaic, camera, q.vertexIndices).height);

    // The least of a measure over the drawn glyphs of every shown kit text (a glyph the measure skips counts not).
    private static IEnumerable<(string What, float Least)> LeastOverGlyphs(World world, Func<UIMosaic, Camera, Texture2D?, UIMultiSprite.SingleSprite, float?> measure)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var scope = world.MakeCurrent();
        var ui = UI.instance;
        if (!ui.IsAlive())
        {
            yield break;
        }

        foreach (var mosaic in ui.mosaicInstances)
        {
            if (!Drawn(mosaic, out var camera))
            {
                continue;
            }

            var texture = mosaic.material.OrNull()?.MainTexture;
            foreach (var multi in mosaic._multisprites)
            {
                if (multi is null || multi.hidden || multi.color.a < 0.02f || multi.manager != mosaic)
                {
                    continue;
                }

                var least = float.MaxValue;
                for (var k = 0; k < multi._spriteCount; k++)
                {
                    var q = multi._sprites[k];
                    if (q.width > 0f && q.height > 0f && measure(mosaic, camera, texture, q) is { } m)
                    {
                        least = MathF.Min(least, m);
                    }
                }

                if (least < float.MaxValue)
                {
                    yield return (Describe("text", multi, multi.client), least);
                }
            }
        }
    }

    // A part on a panel drawn over another part (a picker's panel slid in over the page) hides what it overlaps.
    private static bool Apart(ScreenPart over, ScreenPart under, List<ScreenPart> panels) =>
        !over.Overlay && !under.Overlay && panels.Any(p => p.Queue > under.Queue && p.Queue <= over.Queue && !ReferenceEquals(p.Owner, under.Owner)
            && p.Rect.xMin <= over.Rect.xMin + Slack && p.Rect.yMin <= over.Rect.yMin + Slack && p.Rect.xMax >= over.Rect.xMax - Slack && p.Rect.yMax >= over.Rect.yMax - Slack);

    private static bool Covered(ScreenPart part, List<ScreenPart> covers) =>
        !part.Overlay && covers.Any(c => c.Queue > part.Queue && !ReferenceEquals(c.Owner, part.Owner)
            && c.Rect.xMin <= part.Rect.xMin && c.Rect.yMin <= part.Rect.yMin && c.Rect.xMax >= part.Rect.xMax && c.Rect.yMax >= part.Rect.yMax);

    // A text on a button, or below its object, is the button's own.
    private static bool Caption(ScreenPart text, ScreenPart button)
    {
        if (!text.Text || button.Client is null || text.Client is null)
        {
            return false;
        }

        for (var t = text.Client.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == button.Client)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Visible(Rect r, Rect screen) =>
        r.xMax > screen.xMin && r.yMax > screen.yMin && r.xMin < screen.xMax && r.yMin < screen.yMax;

    private static void AddKitParts(UIMosaic mosaic, List<ScreenPart> parts)
    {
        if (!Drawn(mosaic, out var camera))
        {
            return;
        }

        var texture = mosaic.material.OrNull()?.MainTexture;
        foreach (var sprite in mosaic._sprites)
        {
            if (sprite is null || sprite.hidden || sprite.color.a < 0.02f || sprite.width <= 0f || sprite.height <= 0f
                || !sprite.clientTransform.IsAlive() || !Inked(texture, sprite.uvFrame))
            {
                continue;
            }

            var rect = Project(mosaic, camera, sprite.vertexIndices);
            var touchable = sprite is ITouchable t && !t.hidden && !(sprite is UITouchableSprite { disabled: true });
            parts.Add(new ScreenPart(Describe(touchable ? "button" : "image", sprite, sprite.client), rect, touchable, sprite, sprite.client, Queue: UI.RenderQueueForLayer(mosaic.SceneObject.Layer), Opaque: sprite.color.a > 0.9f));
        }

        foreach (var multi in mosaic._multisprites)
        {
            if (multi is null || multi.hidden || multi.color.a < 0.02f || multi.manager != mosaic || !multi.clientTransform.IsAlive())
            {
                continue;
            }

            Rect? bounds = null;
            for (var k = 0; k < multi._spriteCount; k++)
            {
                var q = multi._sprites[k];
                if (q.width <= 0f || q.height <= 0f)
                {
                    continue;
                }

                var r = Project(mosaic, camera, q.vertexIndices);
                bounds = bounds is { } b ? Rect.MinMaxRect(MathF.Min(b.xMin, r.xMin), MathF.Min(b.yMin, r.yMin), MathF.Max(b.xMax, r.xMax), MathF.Max(b.yMax, r.yMax)) : r;
            }

            if (bounds is { } text)
            {
                // A touchable text is touched where its letters are (its touch area is made on the text's own object or the one its letters hang from).
                var holder = multi.client?.Transform.Parent?.SceneObject;
                var touchable = mosaic._touchables.Any(t => ReferenceEquals(t, multi) || (t is UIObject o && !t.hidden && (ReferenceEquals(o.client, multi.client) || (holder is not null && ReferenceEquals(o.client, holder)))));
                parts.Add(new ScreenPart(Describe("text", multi, multi.client), text, touchable && multi.client is not null && !IsSprite(mosaic, multi.client), (object?)multi.client ?? multi, multi.client, Text: true, Queue: UI.RenderQueueForLayer(mosaic.SceneObject.Layer)));
            }
        }
    }

    // A text whose touch area is a button's sprite is the button's caption, not a touchable of its own.
    private static bool IsSprite(UIMosaic mosaic, SceneObject client) =>
        mosaic._sprites.Any(s => s is ITouchable && s.client == client);

    private static bool Drawn(UIMosaic mosaic, out Camera camera)
    {
        camera = null!;
        if (!mosaic.IsAlive() || !mosaic.IsActiveAndEnabled)
        {
            return false;
        }

        var renderer = mosaic._meshRenderer;
        if (renderer is not null && !renderer.Enabled)
        {
            return false;
        }

        var found = mosaic.GetRenderCamera();
        if (found is null || !found.IsActiveAndEnabled)
        {
            return false;
        }

        camera = found;
        return true;
    }

    private static Rect Project(UIMosaic mosaic, Camera camera, UIVertexIndices indices)
    {
        var verts = mosaic.vertices;
        var local = mosaic.Transform.LocalToWorldMatrix;
        var mv = indices.mv;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var i in new[] { mv.one, mv.two, mv.three, mv.four })
        {
            if (i < 0 || i >= verts.Length)
            {
                return default;
            }

            var p = camera.WorldToScreenPoint(local.MultiplyPoint3x4(verts[i]));
            (minX, minY, maxX, maxY) = (MathF.Min(minX, p.x), MathF.Min(minY, p.y), MathF.Max(maxX, p.x), MathF.Max(maxY, p.y));
        }

        return Rect.MinMaxRect(minX, minY, maxX, maxY);
    }

    // A frame drawn as nothing (a place a part waits at) has no ink.
    private static bool Inked(Texture2D? texture, UIUVRect uv)
    {
        if (texture is null)
        {
            return true;
        }

        var x0 = (int)MathF.Floor(uv.lowerLeftUV.x * texture.Width);
        var y0 = (int)MathF.Floor(uv.lowerLeftUV.y * texture.Height);
        var x1 = (int)MathF.Ceiling((uv.lowerLeftUV.x + uv.uvDimensions.x) * texture.Width);
        var y1 = (int)MathF.Ceiling((uv.lowerLeftUV.y + uv.uvDimensions.y) * texture.Height);
        for (var y = Math.Max(0, Math.Min(y0, y1)); y < Math.Min(texture.Height, Math.Max(y0, y1)); y++)
        {
            for (var x = Math.Max(0, Math.Min(x0, x1)); x < Math.Min(texture.Width, Math.Max(x0, x1)); x++)
            {
                if (texture.GetPixel32(x, y).a > 8)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static void AddCanvasParts(World world, List<ScreenPart> parts)
    {
        var system = CanvasSystem.Of(world);
        if (system is null)
        {
            return;
        }

        // Canvases draw in their sort order, each in the order of its objects.
        foreach (var canvas in system.Canvases.OrderBy(c => c.SortOrder))
        {
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            foreach (var graphic in canvas.SceneObject.GetComponentsInChildren<Graphic>())
            {
                if (!graphic.IsActiveAndEnabled || graphic.Color.a < 0.02f || Faded(graphic.SceneObject))
                {
                    continue;
                }

                var rt = graphic.SceneObject.GetComponent<RectTransform>();
                if (rt is null || system.ScreenBounds(rt) is not { } bounds || bounds.width <= 0f || bounds.height <= 0f)
                {
                    continue;
                }

                // A label is where its letters are drawn in its box, not the box; a mask (a scrolled list's
                // window) cuts what lies outside it, and a label whose box it holds but not its letters is cut.
                var cut = false;
                if (graphic is Label label)
                {
                    if (label.Content.Length == 0 || label.Font is null)
                    {
                        continue;
                    }

                    var letters = Letters(label, bounds, canvas.ScaleFactor);
                    var (box, shown) = (bounds, letters);
                    var boxWhole = !Masked(system, graphic.SceneObject, ref box) && Same(box, bounds);
                    var lettersWhole = !Masked(system, graphic.SceneObject, ref shown) && Same(shown, letters);
                    cut = boxWhole && !lettersWhole;
                    bounds = letters;
                }

                if (Masked(system, graphic.SceneObject, ref bounds))
                {
                    continue;
                }

                var selectable = graphic.SceneObject.GetComponent<Button>();
                var touchable = selectable is not null && selectable.IsActiveAndEnabled && selectable.Interactable;
                parts.Add(new ScreenPart($"overlay {(touchable ? "button" : graphic is Label ? "text" : "image")} '{Path(graphic.SceneObject)}'", bounds, touchable, graphic.SceneObject, graphic.SceneObject, graphic is Label, Overlay: true, Cut: cut));
            }
        }
    }

    private static Rect Letters(Label label, Rect box, float scale)
    {
        var size = label.PreferredSize * scale;
        var column = (int)label.Alignment % 3;
        var row = (int)label.Alignment / 3;
        var x = column switch { 0 => box.xMin, 1 => box.center.x - (size.x / 2f), _ => box.xMax - size.x };
        var y = row switch { 0 => box.yMax - size.y, 1 => box.center.y - (size.y / 2f), _ => box.yMin };
        return new Rect(x, y, size.x, size.y);
    }

    // A rectangle clipped to a mask that holds it whole comes back as it was, but for the rounding of its width.
    private static bool Same(Rect a, Rect b) =>
        MathF.Abs(a.xMin - b.xMin) < 0.01f && MathF.Abs(a.yMin - b.yMin) < 0.01f && MathF.Abs(a.xMax - b.xMax) < 0.01f && MathF.Abs(a.yMax - b.yMax) < 0.01f;

    // Clips the bounds to the masks above the object; true when nothing of it is left to draw.
    private static bool Masked(CanvasSystem system, SceneObject o, ref Rect bounds)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RectMask>() is null || t.SceneObject.GetComponent<RectTransform>() is not { } rt || system.ScreenBounds(rt) is not { } mask)
            {
                continue;
            }

            var clipped = Rect.MinMaxRect(MathF.Max(bounds.xMin, mask.xMin), MathF.Max(bounds.yMin, mask.yMin), MathF.Min(bounds.xMax, mask.xMax), MathF.Min(bounds.yMax, mask.yMax));
            if (clipped.width <= 0f || clipped.height <= 0f)
            {
                return true;
            }

            bounds = clipped;
        }

        return false;
    }

    private static bool Faded(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Alpha: < 0.02f })
            {
                return true;
            }
        }

        return false;
    }

    private static string Describe(string kind, object part, SceneObject? client)
    {
        var name = client is null ? part.GetType().Name : Path(client);
        if (part is UIMultiSprite && client?.GetComponent<UITextGO>() is { } text)
        {
            var shown = text.uitextI?.text ?? text.text ?? string.Empty;
            return $"{kind} '{name}' (\"{(shown.Length > 24 ? shown[..24] + "..." : shown)}\")";
        }

        return $"{kind} '{name}'";
    }

    private static string Path(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null && names.Count < 4; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    private static string Show(Rect r) =>
        string.Create(CultureInfo.InvariantCulture, $"({r.xMin:0},{r.yMin:0})-({r.xMax:0},{r.yMax:0})");

    // ---- captions and their values, text shadows, buttons at the edge ---------------------------------

    /// <summary>A shown kit text: what it reads, its colour, its atlas and its slot there (the atlas draws its texts in slot order).</summary>
    private sealed record ShownText(string What, Rect Rect, string Text, Color Color, int Queue, UIMosaic Mosaic, int Slot, object Owner);

    /// <summary>
    /// Every shown text that ends in a colon (a caption, "SCORE:") with another text on its line that
    /// starts before the caption ends: a value drawn under its caption, or inside its box. A value
    /// follows its caption, whatever the caption's width in the device's language.
    /// </summary>
    public static IEnumerable<string> ValuesUnderCaptions(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var texts = ShownTexts(world);
        var shadows = texts.Where(t => texts.Any(o => IsShadow(t, o))).ToHashSet();
        foreach (var caption in texts.Where(t => !shadows.Contains(t) && IsCaption(t.Text)))
        {
            var r = caption.Rect;
            foreach (var value in texts.Where(t => !ReferenceEquals(t, caption) && !shadows.Contains(t) && t.Text != caption.Text))
            {
                var v = value.Rect;
                var overlapY = MathF.Min(r.yMax, v.yMax) - MathF.Max(r.yMin, v.yMin);
                if (overlapY < 0.5f * MathF.Min(r.height, v.height) || v.center.x <= r.xMin || v.xMin >= r.xMax - Slack)
                {
                    continue;
                }

                yield return $"{value.What} (\"{Short(value.Text)}\") at {Show(v)} lies under its caption {caption.What} (\"{Short(caption.Text)}\") at {Show(r)}";
            }
        }
    }

    /// <summary>
    /// Every shown button drawn on a pixel past the screen's edge, which loses its outer row or column of
    /// texels there: a button lies whole inside the screen. The check of parts partly outside lets any part
    /// hang up to a pixel over (the rounding of parts that meet on whole pixels), so this one reads the
    /// pixels a button covers as the rasteriser finds them (a pixel whose centre lies inside, on a left or
    /// bottom edge too). The sprite UI's camera sits half a pixel off the grid, so a button flush with the
    /// right or the top edge reaches half a pixel past it and covers none there.
    /// </summary>
    public static IEnumerable<string> ButtonsPastTheEdge(World world, Func<ScreenPart, bool>? parked = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var screen = ScreenOf(world);
        var (width, height) = (screen.width, screen.height);

        foreach (var part in Parts(world).Where(p => p.Touchable))
        {
            var r = part.Rect;
            var hidden = r.xMax <= 0f || r.yMax <= 0f || r.xMin >= width || r.yMin >= height;
            var covers = r.xMin <= 0f && r.yMin <= 0f && r.xMax >= width && r.yMax >= height;
            var over = MathF.Max(MathF.Max(-r.xMin, -r.yMin), MathF.Max(r.xMax - width, r.yMax - height));
            var (left, right) = CoveredPixels(r.xMin, r.xMax);
            var (bottom, top) = CoveredPixels(r.yMin, r.yMax);
            var past = Math.Max(Math.Max(-left, -bottom), Math.Max(right - ((int)width - 1), top - ((int)height - 1)));

            // Further over, the part lies partly outside and is named so.
            if (past > 0 && over <= Slack && !hidden && !covers && !(parked?.Invoke(part) ?? false))
            {
                yield return $"{part.What} is drawn {past} pixels past the edge of the {width}x{height} screen at {Show(r)}";
            }
        }
    }

    // The first and last pixel a span covers: its ends snapped to the rasteriser's 1/256 pixel, a pixel
    // covered when its centre lies inside or on the span's lower end.
    private static (int First, int Last) CoveredPixels(float min, float max)
    {
        var (a, b) = (MathF.Round(min * 256f) / 256f, MathF.Round(max * 256f) / 256f);
        return ((int)MathF.Ceiling(a - 0.5f), (int)MathF.Ceiling(b - 0.5f) - 1);
    }

    /// <summary>
    /// Every shown text drawn under its own shadow: a dark copy of it a few pixels off that its atlas
    /// draws after it, so the shadow covers the text and the text reads doubled.
    /// </summary>
    public static IEnumerable<string> ShadowsOverTheirTexts(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var texts = ShownTexts(world);
        foreach (var shadow in texts)
        {
            foreach (var text in texts.Where(t => IsShadow(shadow, t)))
            {
                var over = shadow.Queue != text.Queue ? shadow.Queue > text.Queue : ReferenceEquals(shadow.Mosaic, text.Mosaic) && shadow.Slot > text.Slot;
                if (over)
                {
                    yield return $"{text.What} (\"{Short(text.Text)}\") at {Show(text.Rect)} is drawn under its shadow at {Show(shadow.Rect)}";
                }
            }
        }
    }

    /// <summary>The owners of every shown text and its shadow: a text and its shadow lie over each other on purpose.</summary>
    private static HashSet<(object Shadow, object Text)> ShadowPairs(World world)
    {
        var texts = ShownTexts(world);
        return [.. from s in texts from t in texts where IsShadow(s, t) select (s.Owner, t.Owner)];
    }

    // A shadow: the same text in a dark colour, of the same size, a few pixels off the text in a light one.
    private static bool IsShadow(ShownText shadow, ShownText text)
    {
        if (ReferenceEquals(shadow, text) || shadow.Text != text.Text || shadow.Text.Trim().Length == 0 || !Dark(shadow.Color) || Dark(text.Color))
        {
            return false;
        }

        var (s, t) = (shadow.Rect, text.Rect);
        var near = 0.75f * t.height;
        return MathF.Abs(s.width - t.width) <= Slack && MathF.Abs(s.height - t.height) <= Slack
            && MathF.Abs(s.xMin - t.xMin) <= near && MathF.Abs(s.yMin - t.yMin) <= near;
    }

    private static bool Dark(Color c) => c.r + c.g + c.b < 0.6f;

    // "SCORE:", "TRIES:", "PUNTEGGIO:": a label with a value after it.
    private static bool IsCaption(string text)
    {
        var t = text.TrimEnd();
        return t.Length > 1 && t[^1] is ':' or '\uFF1A' && t.Any(char.IsLetter);
    }

    private static string Short(string text) => text.Length > 24 ? text[..24] + "..." : text;

    private static List<ShownText> ShownTexts(World world)
    {
        using var scope = world.MakeCurrent();
        var texts = new List<ShownText>();
        var ui = UI.instance;
        if (!ui.IsAlive())
        {
            return texts;
        }

        foreach (var mosaic in ui.mosaicInstances)
        {
            if (!Drawn(mosaic, out var camera))
            {
                continue;
            }

            foreach (var multi in mosaic._multisprites)
            {
                if (multi is null || multi.hidden || multi.color.a < 0.02f || multi.manager != mosaic || !multi.clientTransform.IsAlive() || TextOf(multi) is not { } text)
                {
                    continue;
                }

                Rect? bounds = null;
                for (var k = 0; k < multi._spriteCount; k++)
                {
                    var q = multi._sprites[k];
                    if (q.width > 0f && q.height > 0f)
                    {
                        var r = Project(mosaic, camera, q.vertexIndices);
                        bounds = bounds is { } b ? Rect.MinMaxRect(MathF.Min(b.xMin, r.xMin), MathF.Min(b.yMin, r.yMin), MathF.Max(b.xMax, r.xMax), MathF.Max(b.yMax, r.yMax)) : r;
                    }
                }

                if (bounds is { } drawn)
                {
                    texts.Add(new ShownText(Describe("text", multi, multi.client), drawn, text, multi.color, UI.RenderQueueForLayer(mosaic.SceneObject.Layer), mosaic, multi.index, (object?)multi.client ?? multi));
                }
            }
        }

        return texts;
    }

    // The text a multi-sprite draws: that of the text instance whose glyphs it holds, found on the object above its own.
    private static string? TextOf(UIMultiSprite multi)
    {
        for (var t = multi.client?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UIElement>().OrNull()?.uiObject is UITextInstance text && ReferenceEquals(text.multiSprite, multi))
            {
                return text.text;
            }

            if (t.SceneObject.GetComponent<UITextGO>().OrNull()?.uitextI is { } go && ReferenceEquals(go.multiSprite, multi))
            {
                return go.text;
            }
        }

        return null;
    }
}

using System.Globalization;
using Platform.Canvas;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests;

/// <summary>
/// Captions on their buttons as they are drawn: the pixels a caption changes in the shot (its outline
/// included) keep a margin from its button's edges and from every icon drawn on the button, so no word
/// fills its button edge to edge or runs into its icon, whatever its length in the language.
/// </summary>
public static partial class ScreenLayout
{
    // Across, a caption keeps clear of its button's sides and icon by this part of its line's height (a
    // little room before the rounded corner and beside the icon); up and down it keeps off the face's border
    // row, buttons as tall as their line being the layouts' own choice on the smallest screens. A large
    // caption is clear of its edge well before two fifths of its height: a button sized to its caption by a
    // fixed padding keeps some 15 px on the largest screens.
    private const float CaptionRoomAcross = 0.4f;
    private const float CaptionRoomAcrossLeast = 2f;
    private const float CaptionRoomAcrossMost = 12f;
    private const float CaptionRoomUpAndDown = 1f;

    /// <summary>
    /// Every caption drawn on a button nearer than its margin to one of the button's edges or to an icon
    /// on it, read from the shot (<paramref name="drawing"/>, from <see cref="Drawing(World, Platform.Rendering.FrameBuffer)"/>).
    /// </summary>
    public static IEnumerable<string> CaptionsTouchingTheirButtons(World world, IReadOnlyList<DrawnPart> drawing)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(drawing);
        var screen = ScreenOf(world);
        var parts = Parts(world);
        var panels = parts.Where(p => p.Opaque && !p.Text && !p.Overlay).ToList();
        var shown = parts.Where(p => Visible(p.Rect, screen) && !Covered(p, panels)).ToList();
        var lines = DrawnLines(world).GroupBy(l => l.What).ToDictionary(g => g.Key, g => g.First().Lines.Count(t => t.Trim().Length > 0));
        var faults = new List<string>();
        foreach (var button in shown.Where(p => p.Touchable && !p.Text))
        {
            var b = button.Rect;
            var icons = shown.Where(p => !p.Text && !p.Touchable && Below(p, button) && b.Contains(p.Rect.center) && p.Rect.width < b.width && InkOf(p, drawing) is not null).ToList();
            foreach (var caption in shown.Where(t => t.Text && Caption(t, button) && b.Contains(t.Rect.center)))
            {
                if (InkOf(caption, drawing) is not { } ink)
                {
                    continue;
                }

                var count = caption.Overlay ? LabelLines(caption) : lines.GetValueOrDefault(caption.What, 1);
                var line = ink.height / Math.Max(1, count);
                var across = Math.Clamp(CaptionRoomAcross * line, CaptionRoomAcrossLeast, CaptionRoomAcrossMost);
                var near = new List<string>();
                // the face's pixels: those whose middles it covers; its first and last rows and columns are its border
                var face = Rect.MinMaxRect(MathF.Round(b.xMin), MathF.Round(b.yMin), MathF.Round(b.xMax), MathF.Round(b.yMax));
                var (left, right) = (ink.xMin - face.xMin, face.xMax - ink.xMax);
                var (below, above) = (ink.yMin - face.yMin, face.yMax - ink.yMax);
                if (left < across)
                {
                    near.Add($"{Px(left)} from its left edge");
                }

                if (right < across)
                {
                    near.Add($"{Px(right)} from its right edge");
                }

                if (below < CaptionRoomUpAndDown)
                {
                    near.Add($"{Px(below)} from its bottom edge");
                }

                if (above < CaptionRoomUpAndDown)
                {
                    near.Add($"{Px(above)} from its top edge");
                }

                foreach (var icon in icons)
                {
                    var i = InkOf(icon, drawing)!.Value;
                    var gapX = MathF.Max(i.xMin - ink.xMax, ink.xMin - i.xMax);
                    var gapY = MathF.Max(i.yMin - ink.yMax, ink.yMin - i.yMax);
                    if (gapY < CaptionRoomUpAndDown && gapX < across)
                    {
                        near.Add($"{Px(gapX)} from {icon.What} at {Show(i)}");
                    }
                }

                if (near.Count > 0)
                {
                    faults.Add($"{caption.What} drawn at {Show(ink)} on {button.What} at {Show(b)} lies {string.Join(", ", near)} (it keeps {Px(across)} across, {Px(CaptionRoomUpAndDown)} up and down)");
                }
            }
        }

        return faults;
    }

    private static Rect? InkOf(ScreenPart part, IReadOnlyList<DrawnPart> drawing) =>
        drawing.FirstOrDefault(d => d.Drawn && d.Client == part.Client && d.What == part.What)?.Ink;

    private static int LabelLines(ScreenPart caption) =>
        caption.Client?.GetComponent<Label>() is { } label ? label.Content.Split('\n').Count(l => l.Trim().Length > 0) : 1;

    // A part of the button: its object is the button's or lies below it.
    private static bool Below(ScreenPart part, ScreenPart button)
    {
        for (var t = part.Client?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == button.Client)
            {
                return !ReferenceEquals(part.Owner, button.Owner);
            }
        }

        return false;
    }

    private static string Px(float pixels) => pixels.ToString("0.#", CultureInfo.InvariantCulture) + " px";
}

namespace Host.Serve;

/// <summary>
/// The game's screen for a page's window: the window's size in device pixels (CSS pixels times the
/// device pixel ratio), turned landscape, kept to the aspects the layouts are made for and to no more
/// pixels than the 1024 x 768 screen the software renderer is measured to draw at 60 frames a second.
/// Within those, the screen is the room itself, so the page draws it one to one; only a room under 320
/// pixels high is scaled up to that (the smallest screens the layouts are made for: 320 high, and by
/// the aspects at least 4:3 of that wide). The game takes its screen class from the size, so a small
/// window at a high ratio gets more pixels, and the class that goes with them, than the same window at ratio 1.
/// </summary>
internal static class WindowScreen
{
    public const int MaxPixels = 1024 * 768;
    public const int MinHeight = 320;

    /// <summary>Narrowest and widest aspects (width over height) the screens are laid out for: a tablet's 4:3 to a tall phone's.</summary>
    public const double MinAspect = 4.0 / 3.0;
    public const double MaxAspect = 2.2;

    public static (int Width, int Height) For(double cssWidth, double cssHeight, double ratio)
    {
        var w = cssWidth * ratio;
        var h = cssHeight * ratio;
        if (h > w)
        {
            (w, h) = (h, w);
        }

        // too square or too long: the side in excess gives way, so the screen still fits the window
        if (w / h < MinAspect)
        {
            h = w / MinAspect;
        }
        else if (w / h > MaxAspect)
        {
            w = h * MaxAspect;
        }

        var down = Math.Min(1.0, Math.Sqrt(MaxPixels / (w * h)));
        var up = Math.Max(1.0, MinHeight / h);
        // scaled down, the sides round down so the screen stays within the pixel budget; both sides even,
        // because the sprite UI centres its camera on whole halves of the screen, and an odd side would
        // draw the UI a pixel off and a hair too large
        return down < 1.0
            ? (Even(Math.Floor(w * down)), Even(Math.Floor(h * down)))
            : (Even(Math.Round(w * up)), Even(Math.Round(h * up)));
    }

    private static int Even(double side) => (int)side & ~1;
}

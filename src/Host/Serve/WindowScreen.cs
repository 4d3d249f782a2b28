namespace Host.Serve;

/// <summary>
/// The game's screen for a page's window: the window's size in device pixels (CSS pixels times the
/// device pixel ratio), turned landscape, kept to the aspects the layouts are made for and to a size
/// the software renderer draws at 60 frames a second. The game takes its screen class from the size,
/// so a small window at a high ratio gets the sharp class of its density.
/// </summary>
internal static class WindowScreen
{
    public const int MaxWidth = 1600;
    public const int MaxHeight = 1000;
    public const int MinWidth = 480;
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

        // too square or too long: the longer side gives way, so the screen still fits the window
        if (w / h < MinAspect)
        {
            h = w / MinAspect;
        }
        else if (w / h > MaxAspect)
        {
            w = h * MaxAspect;
        }

        var down = Math.Min(1.0, Math.Min(MaxWidth / w, MaxHeight / h));
        var up = Math.Max(1.0, Math.Max(MinWidth / w, MinHeight / h));
        var scale = down < 1.0 ? down : up;
        return ((int)Math.Round(w * scale), (int)Math.Round(h * scale));
    }
}

namespace Game.Tests;

/// <summary>
/// The screens the layouts are walked at: the game's classes from the smallest phone to a large tablet, at
/// 4:3, 3:2, 16:9 and 19.5:9, and the screens the browser build gives the phones most people hold (their
/// windows in device pixels, turned landscape and kept within 1024 x 768 pixels).
/// </summary>
public static class ScreenSizes
{
    /// <summary>The special event the screen walks show: on now, its dates around the fixed clock.</summary>
    public static SpecialEventData Cup() => new(
        "Summer Cup", "Balcony Shot Munich", GameWorld.LocalNow.AddDays(-1), GameWorld.LocalNow.AddDays(6), GameWorld.LocalNow.AddDays(-8),
        PluginManager.eScoreMode.EXTRA_MODE_2, "cup24", "https://example.org/terms");

    public static IReadOnlyList<(int Width, int Height)> All { get; } =
    [
        (480, 320),

        // the served page's smallest window, 480 x 320, less its rail
        (436, 320),
        (800, 480),
        (1024, 768),
        (1334, 750),
        (2048, 1536),
        (2532, 1170),

        // iPhones from the X on (812 x 375 to 932 x 430 at three pixels a point), beside the page's rail
        (1270, 618),

        // tall Android phones (800 x 360 to 915 x 412), beside the rail and cut to the widest aspect the layouts take
        (1288, 608),

        // 16:9 phones (the iPhone SE's 667 x 375, Android's 640 x 360), beside the rail
        (1142, 688),
    ];
}

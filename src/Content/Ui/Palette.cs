using Platform.Maths;

namespace Content;

/// <summary>The one palette of the default content; builders use these names, never colour literals.</summary>
public static class Palette
{
    public static readonly Color32 PitchGreen = Hex(0x2E8B3E);
    public static readonly Color32 DeepGreen = Hex(0x1F5E2B);
    public static readonly Color32 ChalkWhite = Hex(0xF4F4EC);
    public static readonly Color32 NightNavy = Hex(0x18243F);
    public static readonly Color32 PanelNavy = Hex(0x24365E);
    public static readonly Color32 SkyTop = Hex(0x7EC8F0);
    public static readonly Color32 SkyBottom = Hex(0xD8F0FF);
    public static readonly Color32 AccentYellow = Hex(0xFFC52E);
    public static readonly Color32 ActionOrange = Hex(0xFF7A1A);
    public static readonly Color32 AlertRed = Hex(0xE5413B);
    public static readonly Color32 CalmBlue = Hex(0x3A8EE6);
    public static readonly Color32 MutedGrey = Hex(0x7C8594);
    public static readonly Color32 Gold = Hex(0xF2C230);
    public static readonly Color32 Silver = Hex(0xC9CED6);
    public static readonly Color32 Bronze = Hex(0xC9803E);

    /// <summary>Pure white: glyph sheets and tint-neutral frames, so a tint shows true.</summary>
    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>Warm plaster shades for street facades.</summary>
    public static readonly Color32[] Plaster = [Hex(0xE8C39E), Hex(0xD98E73), Hex(0xF0DDB0), Hex(0xC7A27C), Hex(0xE6B8A2), Hex(0xB8C4B0)];

    public static readonly Color32 Pavement = Hex(0x9A9A94);
    public static readonly Color32 Asphalt = Hex(0x4A4D55);
    public static readonly Color32 Glass = Hex(0x3C5A80);
    public static readonly Color32 Railing = Hex(0x2B2F38);
    public static readonly Color32 Black = Hex(0x141414);

    public static readonly Color32 Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Point pop-ups: text and splat in pairs of strong contrast (light on dark, dark on light), the splat
    /// nearly opaque, so a pop-up reads on plaster, brick, sky, stands or pitch alike.
    /// </summary>
    public static readonly (Color32 Text, Color32 Splat)[] PopUps =
    [
        (ChalkWhite, Shade(AlertRed, 0.8f)),
        (NightNavy, AccentYellow),
        (ChalkWhite, PanelNavy),
        (ChalkWhite, DeepGreen),
    ];

    public static Color[] PopUpTexts => [.. PopUps.Select(p => (Color)p.Text)];

    public static Color[] PopUpSplats => [.. PopUps.Select(p => (Color)new Color32(p.Splat.r, p.Splat.g, p.Splat.b, 235))];

    /// <summary>The colour scaled towards black (f below 1) or white (f above 1), alpha kept.</summary>
    public static Color32 Shade(Color32 c, float f) => f <= 1f
        ? new Color32((byte)(c.r * f), (byte)(c.g * f), (byte)(c.b * f), c.a)
        : new Color32(Lift(c.r, f - 1f), Lift(c.g, f - 1f), Lift(c.b, f - 1f), c.a);

    public static Color32 Lerp(Color32 a, Color32 b, float t) => Mix(a, b, t);

    public static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + ((b.r - a.r) * t)), (byte)(a.g + ((b.g - a.g) * t)), (byte)(a.b + ((b.b - a.b) * t)), (byte)(a.a + ((b.a - a.a) * t)));

    private static byte Lift(byte v, float t) => (byte)Math.Min(255f, v + ((255 - v) * t));

    public static Color32 Hex(int rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)((rgb >> 8) & 0xFF), (byte)(rgb & 0xFF), a);
}

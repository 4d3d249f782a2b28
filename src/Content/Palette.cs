/*
 * Holds the shared colours as opaque byte values unpacked from 0xRRGGBB literals, and derives
 * darker, lighter or floating-point versions from them without changing the originals.
 */
using Platform.Maths;

namespace Content;

/// <summary>The game's one palette; builders use these names, never colour literals.</summary>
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

    /// <summary>The colour scaled towards black (factor below 1) or white (above 1).</summary>
    public static Color32 Shade(Color32 c, float factor)
    {
        // Up to 1 the channel is multiplied; above 1 it covers that fraction of its distance to
        // 255, so 55 at 1.5 gives 155. The clamp must precede the byte cast, or factors below 0 or
        // above 2 would wrap.
        static byte Channel(byte v, float f) => (byte)Math.Clamp(
            (int)MathF.Round(f <= 1f ? v * f : v + (255 - v) * (f - 1f)), 0, 255);
        return new Color32(Channel(c.r, factor), Channel(c.g, factor), Channel(c.b, factor), c.a);
    }

    /// <summary>
    /// Alpha comes from the parameter alone; c.a is ignored.
    /// </summary>
    public static Color ToColor(Color32 c, float alpha = 1f) => new(c.r / 255f, c.g / 255f, c.b / 255f, alpha);

    /// <summary>
    /// Each byte cast keeps the low eight bits: 0x2E8B3E &gt;&gt; 8 is 0x2E8B, leaving green 0x8B.
    /// </summary>
    private static Color32 Hex(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
}

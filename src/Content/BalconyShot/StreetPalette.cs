using Platform.Maths;

namespace Content;

/// <summary>The street colours of the Balcony Shot levels, beside the game's palette.</summary>
public static class StreetPalette
{
    /// <summary>Warm plaster shades for facades.</summary>
    public static readonly Color32[] Plaster = [Hex(0xE8C39E), Hex(0xD98E73), Hex(0xF0DDB0), Hex(0xC7A27C), Hex(0xE6B8A2), Hex(0xB8C4B0)];

    /// <summary>Canal-house brick and city concrete.</summary>
    public static readonly Color32[] Brick = [Hex(0x8E4B32), Hex(0x5E3A2A), Hex(0xA8643E)];
    public static readonly Color32[] Concrete = [Hex(0xB9BEC8), Hex(0x9AA3B0), Hex(0xD7D2C8)];

    public static readonly Color32 Pavement = Hex(0x9A9A94);
    public static readonly Color32 Asphalt = Hex(0x4A4D55);
    public static readonly Color32 Glass = Hex(0x3C5A80);
    public static readonly Color32 Railing = Hex(0x2B2F38);
    public static readonly Color32 Black = Hex(0x141414);

    private static Color32 Hex(int rgb) => new((byte)(rgb >> 16), (byte)((rgb >> 8) & 0xFF), (byte)(rgb & 0xFF), 255);
}

/*
 * Builds BMFont text and registers it, so that tests get a font whose sizes can be worked out by
 * hand. Descriptor writes the lines; Font pairs them with an atlas that holds the sheet and
 * returns the ready UIText.
 */
using System.Globalization;
using System.Text;

namespace Game.Tests.ui.kit;

/// <summary>Glyph descriptors in the BMFont text form for tests: every listed character the same size.</summary>
internal static class TestFonts
{
    public const string Sheet = "font_0.png";

    public static string Descriptor(string characters, int width = 10, int height = 20, int xoffset = 0, int yoffset = 2, int xadvance = 10, string lineEnd = "\r\n")
    {
        var text = new StringBuilder();
        text.Append("info face=\"Test\" size=20 bold=0").Append(lineEnd);
        text.Append("common lineHeight=24 base=20 scaleW=256 scaleH=256 pages=1").Append(lineEnd);
        text.Append("page id=0 file=\"font_0.png\"").Append(lineEnd);
        text.Append(CultureInfo.InvariantCulture, $"chars count={characters.Length}").Append(lineEnd);
        for (var i = 0; i < characters.Length; i++)
        {
            // Glyphs sit in cells of 12 by 22, sixteen to a row: index 17 lands at x = 12, y = 22.
            text.Append(CultureInfo.InvariantCulture,
                $"char id={(int)characters[i]} x={(i % 16) * 12} y={(i / 16) * 22} width={width} height={height} xoffset={xoffset} yoffset={yoffset} xadvance={xadvance} page=0 chnl=15")
                .Append(lineEnd);
        }

        return text.ToString();
    }

    /// <summary>An atlas holding the font sheet at (0, 0) with a font registered under <paramref name="font"/>.</summary>
    public static UIText Font(KitWorld kit, string font, string descriptor, string atlasName = "fonts")
    {
        var atlas = kit.Root.mosaicInstances.FirstOrDefault(m => m.texturePackerConfigName == atlasName)
            ?? kit.Atlas(atlasName, KitWorld.Layer, (Sheet, 0, 0, 200, 200), ("sprite", 210, 0, 10, 10));
        // Registered before the constructor runs, which throws when it finds no table of that
        // name.
        KitWorld.Font(font, descriptor);
        return new UIText(atlas, font, Sheet);
    }

    /// <summary>
    /// Opens with the space, since a font without a blank is refused.
    /// </summary>
    public const string Latin = " ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789.,!?'\"-()";
}

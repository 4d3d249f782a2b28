using Content;
using Platform.Device;
using Platform.Maths;
using Platform.Rendering;

namespace Game.Tests;

/// <summary>
/// Painted atlases kept on disk: what a start reads back is exactly what it would have painted, and a
/// file that is damaged, short, of another build or of other frames is painted again, never shown.
/// </summary>
public sealed class AtlasCacheTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("atlas-cache-tests-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Every atlas on the way to the main menu, painted once without a cache, once into a fresh cache and
    // once read back from it: the same pixels and frame tables, byte for byte.
    [Fact]
    public void TheMainMenusAtlasesReadFromTheCacheAreThePaintedOnes()
    {
        var painted = BootAtlases(cache: null);
        var writing = BootAtlases(_folder);
        var reading = BootAtlases(_folder);

        Assert.Equal(BootAtlasNames.Length, writing.Painted);
        Assert.Equal((0, writing.Painted, 0), (writing.Loaded, reading.Loaded, reading.Painted));
        Assert.Equal(painted.Atlases.Keys.Order(StringComparer.Ordinal), reading.Atlases.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, pixels) in painted.Atlases)
        {
            Assert.True(pixels.SequenceEqual(writing.Atlases[name]), $"atlas '{name}' changed while written");
            Assert.True(pixels.SequenceEqual(reading.Atlases[name]), $"atlas '{name}' read back is not the painted one");
        }
    }

    // An atlas painted when first shown is packed at once but painted (and kept in the cache) only when
    // its pixels are first wanted; they are then the pixels an atlas painted at once has, and the next
    // start reads them back.
    [Fact]
    public void AnAtlasPaintedWhenShownIsPaintedOnItsFirstReadAndKeptLikeAnother()
    {
        var paints = 0;
        AtlasFrame[] Counted() => [.. Frames(), new("counted", 8, 8, c => { paints++; c.Fill(0, 0, 4, 4, Palette.CalmBlue); })];
        var eager = Generate(null, Counted());
        paints = 0;

        using var kit = new KitWorld(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768 });
        var cache = AtlasCache.Use(kit.World, _folder);
        var texture = AtlasGenerator.Generate(kit.World, "a", Counted(), deferred: true).Texture;

        Assert.Equal((0, 0, true), (paints, cache.Painted, texture.PixelsPending));
        Assert.Empty(Directory.GetFiles(_folder));
        Assert.Equal(eager, texture.GetPixels32());
        Assert.Equal((1, 1), (paints, cache.Painted));
        var (again, next) = GenerateWith(_folder, Counted());
        Assert.Equal(eager, again);
        Assert.Equal((1, 1), (next.Loaded, paints));
    }

    public enum Damage
    {
        Truncated,
        Empty,
        PixelFlipped,
        KeyChanged,
        HeaderChanged,
        LongerFile,
    }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Empty)]
    [InlineData(Damage.PixelFlipped)]
    [InlineData(Damage.KeyChanged)]
    [InlineData(Damage.HeaderChanged)]
    [InlineData(Damage.LongerFile)]
    public void ADamagedFileIsPaintedAgainAndWrittenAnew(Damage damage)
    {
        var fresh = Generate(null, Frames());
        Generate(_folder, Frames());
        var file = Assert.Single(Directory.GetFiles(_folder));
        var bytes = File.ReadAllBytes(file);
        File.WriteAllBytes(file, damage switch
        {
            Damage.Truncated => bytes[..^7],
            Damage.Empty => [],
            Damage.PixelFlipped => Flip(bytes, bytes.Length - 40),
            Damage.KeyChanged => Flip(bytes, 40),
            Damage.HeaderChanged => Flip(bytes, 13),
            _ => [.. bytes, 0, 0, 0, 0],
        });

        var (again, cache) = GenerateWith(_folder, Frames());

        Assert.Equal((0, 1), (cache.Loaded, cache.Painted));
        Assert.Equal(fresh, again);
        Assert.Equal(bytes, File.ReadAllBytes(file));
        Assert.Equal(1, GenerateWith(_folder, Frames()).Cache.Loaded);
    }

    // Another painter's frames, another glyph set or another language under the same atlas name never
    // read the old pixels.
    [Theory]
    [InlineData("frame size")]
    [InlineData("glyphs")]
    [InlineData("language")]
    public void AnAtlasPaintedFromOtherInputsIsNotReadFromTheOldFile(string change)
    {
        Generate(_folder, Frames());
        var (frames, language) = change switch
        {
            "frame size" => (Frames(width: 42), SystemLanguage.English),
            "glyphs" => (Frames(glyphs: GlyphSet.Japanese), SystemLanguage.English),
            _ => (Frames(), SystemLanguage.German),
        };

        var (changed, cache) = GenerateWith(_folder, frames, language);

        Assert.Equal((0, 1), (cache.Loaded, cache.Painted));
        Assert.Equal(Generate(null, frames, language), changed);
    }

    [Fact]
    public void ACacheThatCannotBeWrittenStillGivesThePaintedAtlas()
    {
        var blocked = Path.Combine(_folder, "a file");
        File.WriteAllText(blocked, "not a folder");

        var (pixels, cache) = GenerateWith(Path.Combine(blocked, "cache"), Frames());

        Assert.Equal(Generate(null, Frames()), pixels);
        Assert.Equal((0, 1), (cache.Loaded, cache.Painted));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    private static AtlasFrame[] Frames(int width = 40, GlyphSet? glyphs = null) =>
    [
        new("swatch", width, 20, c => c.Fill(2, 2, c.Width - 4, c.Height - 4, Palette.AccentYellow)),
        new FontGenerator("f", "f_0.png", 1, PixelFontStyle.Body, glyphs).SheetFrame,
    ];

    private static Color32[] Generate(string? folder, AtlasFrame[] frames, SystemLanguage language = SystemLanguage.English) =>
        GenerateWith(folder, frames, language).Pixels;

    private static (Color32[] Pixels, AtlasCache Cache) GenerateWith(string? folder, AtlasFrame[] frames, SystemLanguage language = SystemLanguage.English)
    {
        using var kit = new KitWorld(new DeviceInfo { ScreenWidth = 1024, ScreenHeight = 768, SystemLanguage = language });
        var cache = folder is null ? null : AtlasCache.Use(kit.World, folder);
        return (AtlasGenerator.Generate(kit.World, "a", frames).Texture.GetPixels32(), cache!);
    }

    // The atlases registered on the way to the main menu, those painted when first shown among them.
    internal static readonly string[] BootAtlasNames =
        [UiContent.CommonAtlas, FontTable.MenuSheet, "panel", "splashes", "achievements", "balconyshotfe", "pavexfe", "trickshotfe", "FrontendBackground", "NewsFeed"];

    private sealed record Boot(Dictionary<string, Color32[]> Atlases, int Loaded, int Painted);

    private static Boot BootAtlases(string? cache)
    {
        AtlasCache? kept = null;
        using var w = new GameWorld(content: setup =>
        {
            if (cache is not null)
            {
                kept = AtlasCache.Use(setup.World, cache);
            }

            DefaultContent.Install(setup);
        }, streamingAssetsFolder: DefaultContent.StreamingAssetsFolder);
        ScenarioSteps.Boot(w);
        var atlases = BootAtlasNames.ToDictionary(
            name => name,
            name => (ResourceManager.load<Texture2D>(name) ?? throw new InvalidOperationException($"no atlas '{name}' at the main menu")).GetPixels32(),
            StringComparer.Ordinal);
        return new Boot(atlases, kept is null ? 0 : kept.Loaded, kept is null ? 0 : kept.Painted);
    }
}

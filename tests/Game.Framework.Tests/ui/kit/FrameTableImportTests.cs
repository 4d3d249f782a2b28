/*
 * Tests reading a TexturePacker JSON table into a UITextureAsset and the errors and warnings
 * raised on the way to a usable atlas. The first tests call the importer directly with a
 * TextAsset: one checks every field of a good table, the other feeds it broken ones. The later
 * tests go through an atlas, where the table is matched with a texture, and through the asset's
 * own Add. Problems that make a table unusable throw, while doubtful but readable ones are logged
 * as warnings.
 */
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scene;

namespace Game.Tests.ui.kit;

public sealed class FrameTableImportTests
{
    [Fact]
    public void TheImportReadsEveryFieldOfTheHashLayout()
    {
        using var kit = new KitWorld();
        // The second frame is deliberately looser than the first: its x is the string "40", and
        // "rotated" and "trimmed" are left out. Both must be accepted, as must the extra "pivot",
        // "app" and "scale" entries.
        const string json = """
            {"frames": {
              "playUp.png": {"frame": {"x": 2, "y": 4, "w": 30, "h": 20}, "rotated": false, "trimmed": true,
                             "spriteSourceSize": {"x": 1, "y": 3, "w": 30, "h": 20}, "sourceSize": {"w": 32, "h": 26}, "pivot": {"x": 0.5, "y": 0.5}},
              "b.png": {"frame": {"x": "40", "y": 0, "w": 8, "h": 8}, "spriteSourceSize": {"x": 0, "y": 0, "w": 8, "h": 8}, "sourceSize": {"w": 8, "h": 8}}
            },
            "meta": {"app": "packer", "size": {"w": 64, "h": 32}, "scale": "1"}}
            """;
        var table = UISpriteManager.preloadTexturesFromTexturePackerJSON(new TextAsset(kit.World, "atlas", json));

        Assert.Equal("atlas", table.Name);
        Assert.Equal(2, table.Count);
        var info = table["playUp.png"];
        Assert.Equal("playUp.png", info.name);
        Assert.Equal(new Rect(2, 4, 30, 20), info.frame);
        Assert.Equal(new Rect(1, 3, 30, 20), info.spriteSourceSize);
        Assert.Equal(new Vector2(32, 26), info.sourceSize);
        // The texture size stands once in "meta" but is repeated in each frame's info, so a frame
        // can be used without its table.
        Assert.Equal(new Vector2(64, 32), info.textureSize);
        Assert.True(info.trimmed);
        Assert.False(info.rotated);
        Assert.Equal(new Rect(40, 0, 8, 8), table["b.png"].frame);
        Assert.True(table.ContainsKey("b.png"));
        // Frame names are told apart by case.
        Assert.False(table.ContainsKey("B.png"));
    }

    /// <summary>
    /// Each row pairs a table with part of the message it must cause. Apart from the first rows,
    /// every table has one thing wrong, so the fragment shows that this very check refused it.
    /// Frames are held against an 8x8 texture: x 6 with width 4 ends at 10, y 7 with height 2 at 9.
    /// The width of -2 needs its own row, because its right edge of -2 would pass a test of the
    /// upper limit. In the Unicode row the backslash reaches the JSON reader as written, giving
    /// half a surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("not json", "is not JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("""{"frames": {}}""", "no object \"meta\"")]
    [InlineData("""{"frames": {}, "meta": {"size": {"w": 0, "h": 8}}}""", "is not a texture size")]
    [InlineData("""{"meta": {"size": {"w": 8, "h": 8}}}""", "no object \"frames\"")]
    [InlineData("""{"frames": {"a": 3}, "meta": {"size": {"w": 8, "h": 8}}}""", "frame 'a' is not an object")]
    [InlineData("""{"frames": {"a": {"frame": {"x": 0, "y": 0, "w": 2}, "spriteSourceSize": {"x": 0, "y": 0, "w": 2, "h": 2}, "sourceSize": {"w": 2, "h": 2}}}, "meta": {"size": {"w": 8, "h": 8}}}""", "frame 'a' \"frame\" has no \"h\"")]
    [InlineData("""{"frames": {"a": {"frame": {"x": 0.5, "y": 0, "w": 2, "h": 2}, "spriteSourceSize": {"x": 0, "y": 0, "w": 2, "h": 2}, "sourceSize": {"w": 2, "h": 2}}}, "meta": {"size": {"w": 8, "h": 8}}}""", "\"x\" is not a whole number (0.5)")]
    [InlineData("""{"frames": {"a": {"frame": {"x": 0, "y": 0, "w": 2, "h": 2}, "sourceSize": {"w": 2, "h": 2}}}, "meta": {"size": {"w": 8, "h": 8}}}""", "has no object \"spriteSourceSize\"")]
    [InlineData("""{"frames": {"a": {"frame": {"x": 0, "y": 0, "w": 2, "h": 2}, "spriteSourceSize": {"x": 0, "y": 0, "w": 2, "h": 2}, "sourceSize": {"w": 2, "h": 2}, "rotated": 1}}, "meta": {"size": {"w": 8, "h": 8}}}""", "\"rotated\" is not true or false")]
    [InlineData("""{"frames": {"a": {"frame": {"x": 0, "y": 0, "w": 2, "h": 2}, "spriteSourceSize": {"x": 0, "y": 0, "w": 2, "h": 2}, "sourceSize": {"w": 2, "h": 2}}, "a": {"frame": {"x": 4, "y": 0, "w": 2, "h": 2}, "spriteSourceSize": {"x": 0, "y": 0, "w": 2, "h": 2}, "sourceSize": {"w": 2, "h": 2}}}, "meta": {"size": {"w": 8, "h": 8}}}""", "the frame 'a' is listed twice")]
    [InlineData("""{"frames": {"\ud83d": {"frame": {"x": 0, "y": 0, "w": 2, "h": 2}, "spriteSourceSize": {"x": 0, "y": 0, "w": 2, "h": 2}, "sourceSize": {"w": 2, "h": 2}}}, "meta": {"size": {"w": 8, "h": 8}}}""", "not valid Unicode")]
    [InlineData("""{"frames": {"a": {"frame": {"x": -2, "y": 0, "w": 2, "h": 2}, "spriteSourceSize": {"x": 0, "y": 0, "w": 2, "h": 2}, "sourceSize": {"w": 2, "h": 2}}}, "meta": {"size": {"w": 8, "h": 8}}}""", "frame 'a' \"frame\" -2,0 2x2 does not lie inside the 8x8 texture")]
    [InlineData("""{"frames": {"a": {"frame": {"x": 0, "y": 0, "w": -2, "h": 2}, "spriteSourceSize": {"x": 0, "y": 0, "w": 2, "h": 2}, "sourceSize": {"w": 2, "h": 2}}}, "meta": {"size": {"w": 8, "h": 8}}}""", "does not lie inside")]
    [InlineData("""{"frames": {"a": {"frame": {"x": 6, "y": 0, "w": 4, "h": 2}, "spriteSourceSize": {"x": 0, "y": 0, "w": 2, "h": 2}, "sourceSize": {"w": 2, "h": 2}}}, "meta": {"size": {"w": 8, "h": 8}}}""", "frame 'a' \"frame\" 6,0 4x2 does not lie inside the 8x8 texture")]
    [InlineData("""{"frames": {"a": {"frame": {"x": 0, "y": 7, "w": 2, "h": 2}, "spriteSourceSize": {"x": 0, "y": 0, "w": 2, "h": 2}, "sourceSize": {"w": 2, "h": 2}}}, "meta": {"size": {"w": 8, "h": 8}}}""", "does not lie inside")]
    public void AMalformedTableIsRefusedSayingWhatIsWrong(string json, string problem)
    {
        using var kit = new KitWorld();
        var e = Assert.Throws<UITextureImportException>(() => UISpriteManager.preloadTexturesFromTexturePackerJSON(new TextAsset(kit.World, "bad", json)));
        // The message has to open with the table's name, so that a failure among many atlases
        // points to the right asset.
        Assert.StartsWith("Frame table 'bad'", e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ARotatedFrameAndATextureOfAnotherSizeAreWarnedAbout()
    {
        using var kit = new KitWorld();
        // The replacement depends on FrameTable writing "rotated":false without a space. If that
        // spelling changed, nothing would be replaced and the first check below would fail.
        var json = KitWorld.FrameTable(128, 128, ("a", 0, 0, 4, 4)).Replace("\"rotated\":false", "\"rotated\":true", StringComparison.Ordinal);
        // The table claims 128x128 and the texture is 64x64. The atlas must still be built, since
        // neither oddity throws.
        kit.Atlas("odd", json, new Texture2D(64, 64));

        Assert.Contains(kit.Game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("frame 'a' is packed rotated", StringComparison.Ordinal));
        Assert.Contains(kit.Game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("made for a 128x128 texture, the texture is 64x64", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAtlasWithoutItsTextureOrTableFailsNamingIt()
    {
        using var kit = new KitWorld();
        var noTexture = new Platform.Scene.SceneObject(kit.World, "x").AddComponent<UIMosaic>();
        // The atlas finds its texture and its frame table by this name. Nothing is registered
        // under "missing", and of the two the texture is the one reported.
        noTexture.texturePackerConfigName = "missing";
        var e = Assert.Throws<InvalidOperationException>(() => kit.Root.addMosaic(noTexture, null));
        Assert.Contains("Atlas 'missing': no texture", e.Message, StringComparison.Ordinal);

        // Registering a texture under the atlas's name gets the second mosaic past the texture
        // check, so the missing table is what stops it.
        ResourceManager.register(new Texture2D(8, 8) { Name = "tableless" });
        var noTable = new Platform.Scene.SceneObject(kit.World, "y").AddComponent<UIMosaic>();
        noTable.texturePackerConfigName = "tableless";
        e = Assert.Throws<InvalidOperationException>(() => kit.Root.addMosaic(noTable, null));
        Assert.Contains("Atlas 'tableless': no frame table", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AddingAFrameOfAnExistingNameIsAnError()
    {
        using var kit = new KitWorld();
        var table = new UITextureAsset(kit.World, "t");
        table.Add("a", new UITextureInfo());
        var e = Assert.Throws<ArgumentException>(() => table.Add("a", new UITextureInfo()));
        Assert.Contains("'a'", e.Message, StringComparison.Ordinal);
        // The refused second Add must leave the table as it was, with the first entry still
        // counted once.
        Assert.Equal(1, table.Count);
    }
}

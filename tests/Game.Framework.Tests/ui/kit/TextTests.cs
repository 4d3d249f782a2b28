/*
 * Pins the layout of bitmap-font text to exact numbers: sizes, alignment, glyph lookup, descriptor
 * import and the vertices that end up in the atlas. Tests make a KitWorld, register a descriptor,
 * build a UIText from it and ask that for text instances. Sizes and sprite positions are read from
 * the instance at once, while the atlas arrays are read after a Step of the game. Quads and
 * DrawnQuads read those arrays back for comparison.
 */
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.ui.kit;

public sealed class TextTests
{
    [Fact]
    public void TwoLinesAreOneLineStepApartAndTheHeightTakesOffTheSpacingOnce()
    {
        using var kit = new KitWorld();
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin));
        Assert.Equal(20, font.lineHeight);
        Assert.Equal(2, font.lineOffsety);

        var text = font.addTextInstance("AB\nCD", 0, 0);
        // Lines are 24 apart and 1.2 comes off once for the whole block: 2 * 24 - 1.2 = 46.8, not
        // 2 * 22.8. The width is that of the widest line, here two letters at 10.
        Assert.Equal(46.8f, text.height, 4);
        Assert.Equal(20f, text.width);

        var multi = text.multiSprite!;
        // The line feed takes a sprite of its own, so index 2 is the feed and 3 is the C, one step
        // of 24 under the first line's -2.
        Assert.Equal(5, multi.Count);
        Assert.Equal(-2f, multi._sprites[0].y);
        Assert.Equal(-26f, multi._sprites[3].y);
        Assert.Equal(0f, multi._sprites[3].x);
        Assert.Equal(10f, multi._sprites[4].x);

        // The line feed's quad is empty.
        Assert.Equal(0f, multi._sprites[2].width);
        Assert.Equal(new Vector2(40, 46.8f), font.sizeForText("AB\nCDEF"));
    }

    [Theory]
    [InlineData(UITextAlignMode.Left, 0f, 100f)]
    [InlineData(UITextAlignMode.Center, -50f, 50f)]
    [InlineData(UITextAlignMode.Right, -100f, 0f)]
    public void LinesAreAlignedAroundTheAnchorPoint(UITextAlignMode align, float left, float right)
    {
        using var kit = new KitWorld();
        kit.Root.isHD = false;
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin));
        // On a pixel edge (the sprite camera's whole coordinates are pixel centres), where glyphs are written as laid out.
        var text = font.addTextInstance("AAAAAAAAAA\nAAAA", 300.5f, 100, 1f, 1, Color.white, align, UITextVerticalAlignMode.Top);
        kit.Game.Step();

        var atlas = text.manager;
        var multi = text.multiSprite!;
        var anchor = text.position.x;
        // Ten letters are 100 wide, so the first line starts at 0, -50 or -100 from the anchor.
        // Corner one of the first glyph gives its left edge, corner three of the tenth its right
        // edge.
        Assert.Equal(left, atlas.vertices[multi._sprites[0].vertexIndices.mv.one].x - anchor, 3);
        Assert.Equal(right, atlas.vertices[multi._sprites[9].vertexIndices.mv.three].x - anchor, 3);

        // The second line (40 wide) is aligned on its own.
        var secondLeft = atlas.vertices[multi._sprites[11].vertexIndices.mv.one].x - anchor;
        // Index 10 is the line feed, so 11 opens the second line. Its width of 40 gives -20 when
        // centred and -40 when right-aligned, whatever the longer line does.
        Assert.Equal(align switch { UITextAlignMode.Left => 0f, UITextAlignMode.Center => -20f, _ => -40f }, secondLeft, 3);
    }

    [Theory]
    [InlineData(UITextVerticalAlignMode.Top, false, -2f)]
    [InlineData(UITextVerticalAlignMode.Middle, false, -0.6f)]
    [InlineData(UITextVerticalAlignMode.Bottom, false, 10.8f)]
    [InlineData(UITextVerticalAlignMode.Middle, true, 10.8f)]
    public void VerticalAlignmentStartsHalfALineLowThenMovesTheBlockUp(UITextVerticalAlignMode vertical, bool buttonHack, float glyphTop)
    {
        using var kit = new KitWorld();
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin));
        var text = font.addTextInstance("A", 0, 0, 1f, 1, Color.white, UITextAlignMode.Left, UITextVerticalAlignMode.Top);
        // Set before the alignment, so that the flag is already in place when the alignment
        // changes.
        text.buttonHack = buttonHack;
        text.verticalAlignMode = vertical;

        // One line: height 24 - 1.2; Middle and Bottom start 10 lower (half the line height).
        Assert.Equal(22.8f, text.height, 4);
        // Top leaves the glyph at its yoffset, -2. The others start at -12: Middle goes up half
        // the height, -12 + 11.4 = -0.6, and Bottom all of it, -12 + 22.8 = 10.8. With buttonHack,
        // Middle ends where Bottom does.
        Assert.Equal(glyphTop, text.multiSprite!._sprites[0].y, 4);
    }

    [Fact]
    public void AShorterOrEmptyTextLeavesNoGlyphOfTheOldOne()
    {
        using var kit = new KitWorld();
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin));
        var text = font.addTextInstance("ABCDE", 10, 10);
        kit.Game.Step();
        // The text is alone in its atlas, so the count over the whole atlas is its own glyph
        // count.
        Assert.Equal(5, DrawnQuads(text.manager));

        text.text = "AB";
        kit.Game.Step();
        // The three quads given up must be zeroed in the vertex array, or C, D and E would still
        // be drawn.
        Assert.Equal(2, DrawnQuads(text.manager));

        text.text = string.Empty;
        kit.Game.Step();
        Assert.Equal(0, DrawnQuads(text.manager));
        Assert.Equal(0, text.multiSprite!.Count);
    }

    [Fact]
    public void ADestroyedTextGivesItsQuadsAndSlotBack()
    {
        using var kit = new KitWorld();
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin));
        var first = font.addTextInstance("ABC", 10, 10);
        // Slot and client are kept aside here, because destroy clears the text's multiSprite.
        var slot = first.multiSprite!.index;
        var client = first.client;
        first.destroy();
        kit.Game.Step();

        Assert.Null(first.multiSprite);
        Assert.False(client.IsAlive());
        Assert.All(font.manager._multisprites, m => Assert.Null(m));
        Assert.Equal(0, DrawnQuads(font.manager));

        var second = font.addTextInstance("XY", 10, 10);
        // The freed slot is handed out again, so the index does not grow when a text is destroyed
        // and another made.
        Assert.Equal(slot, second.multiSprite!.index);
    }

    [Fact]
    public void PositionsDepthAndColour()
    {
        using var kit = new KitWorld();
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin));
        var text = font.addTextInstance("AB", 5, 6, 1f, 3, Color.red);
        Assert.Equal(3, text.depth);
        Assert.Equal(Color.red, text.multiSprite!.color);
        Assert.Same(text, text.multiSprite.parentUIObject);

        text.yPos = 10;
        // The setter takes a distance downwards and stores it negated, while the getter hands back
        // the stored value: 10 goes in, -10 comes out. xPos has no such change of sign.
        Assert.Equal(-10f, text.position.y);
        Assert.Equal(-10f, text.yPos);
        text.xPos = 40;
        text.depth = 2;
        // Depth is kept as the z of the position.
        Assert.Equal(new Vector3(40, -10, 2), text.position);

        text.setColorForAllLetters(Color.green);
        kit.Game.Step();
        // Looks at the last corner of the second glyph, so a colour that reached the first letter
        // or the first corner alone would fail.
        Assert.Equal(Color.green, text.manager.colors[text.multiSprite._sprites[1].vertexIndices.cv.four]);

        text.hidden = true;
        kit.Game.Step();
        Assert.Equal(0, DrawnQuads(text.manager));
        // The flag can also be reached through the UIElement component on the client; clearing it
        // there brings both quads back.
        var element = text.client!.GetComponent<UIElement>()!;
        Assert.True(element.hidden);
        element.hidden = false;
        kit.Game.Step();
        Assert.Equal(2, DrawnQuads(text.manager));
    }

    [Fact]
    public void ScaleGrowsGlyphsAndAdvances()
    {
        using var kit = new KitWorld();
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin, xoffset: 1));
        var text = font.addTextInstance("AB", 0, 0, 2f);
        var b = text.multiSprite!._sprites[1];
        // The B stands one advance of 10 and its xoffset of 1 along, both doubled: (10 + 1) * 2 =
        // 22. Its yoffset and size are doubled too.
        Assert.Equal((22f, -4f, 20f, 40f), (b.x, b.y, b.width, b.height));
        // Two advances of 20 make 40, to which the xoffset adds nothing. The height is 22.8 * 2 =
        // 45.6, so the spacing taken off scales as well.
        Assert.Equal(new Vector2(40f, 45.6f), font.sizeForText("AB", 2f));
    }

    [Fact]
    public void GlyphFramesComeFromTheSheetFrameIncludingItsTrim()
    {
        using var kit = new KitWorld();
        // The trim is patched into the JSON text by an exact match. Should FrameTable write these
        // keys otherwise, Replace would change nothing and the offset check below would fail.
        var json = KitWorld.FrameTable(256, 256, ("sheet.png", 100, 50, 100, 100))
            .Replace("\"spriteSourceSize\":{\"x\":0,\"y\":0", "\"spriteSourceSize\":{\"x\":4,\"y\":2", StringComparison.Ordinal);
        var atlas = kit.Atlas("trimmed", json, new Platform.Rendering.Texture2D(256, 256));
        KitWorld.Font("f", TestFonts.Descriptor("AB "));
        var font = new UIText(atlas, "f", "sheet.png");
        // The trimmed margin is taken back off the frame's corner: 100 - 4 = 96 and 50 - 2 = 48.
        // Glyph positions thus count from the corner of the untrimmed sheet.
        Assert.Equal(new Vector2(96, 48), font._textureOffset);

        var text = font.addTextInstance("B", 0, 0);
        var uv = text.multiSprite!.GetUVFrame(0);
        // B is the second glyph, so its cell starts at x = 12 in the sheet and at 12 + 96 = 108 in
        // the atlas.
        Assert.Equal(new UIUVRect(12 + 96, 48, 10, 20, new Vector2(256, 256)), uv);
    }

    [Fact]
    public void CharactersWithoutAGlyphAreTheBlankAndLowerCaseIsDrawnWithCapitals()
    {
        using var kit = new KitWorld();
        var descriptor = TestFonts.Descriptor(" A") + "char id=97 x=150 y=150 width=3 height=3 xoffset=0 yoffset=0 xadvance=4\r\n";
        var font = TestFonts.Font(kit, "f", descriptor);
        // The descriptor has an a of its own at x = 150, yet the entry takes over the place of the
        // capital, 12, and keeps the code 97.
        Assert.Equal(12, font._fontDetails['a'].posX);
        Assert.Equal(97, font._fontDetails['a'].charID);

        var text = font.addTextInstance("a\u263AA", 0, 0);
        var multi = text.multiSprite!;
        // The a and the A show the same frame. U+263A has no glyph and gets the blank's cell at
        // (0, 0) with its advance. Three advances of 10 make the width 30; the a's own advance of
        // 4 would make it 24.
        Assert.Equal(multi.GetUVFrame(2), multi.GetUVFrame(0));
        Assert.Equal(new UIUVRect(0, 0, 10, 20, new Vector2(256, 256)), multi.GetUVFrame(1));
        Assert.Equal(30f, text.width);
    }

    [Theory]
    [InlineData(false, "'A' \"B\" \u0096")]
    [InlineData(true, "\u0091A\u0092 \u0093B\u0094 \u0096")]
    public void LowCodesAreUsedForDashesAndForQuotesWhenTheFontHasThem(bool quoteGlyphs, string expected)
    {
        using var kit = new KitWorld();
        // The dash codes are in both fonts, the quote codes U+0091 to U+0094 in one of them, and
        // that difference is what hasLowAsciiQuotes reports.
        var characters = TestFonts.Latin + "\u0096\u0097" + (quoteGlyphs ? "\u0091\u0092\u0093\u0094" : string.Empty);
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(characters));
        Assert.Equal(quoteGlyphs, font._fontDetailsObject.hasLowAsciiQuotes);
        font.forceLowAscii = true;

        var text = font.addTextInstance("\u2018A\u2019 \u201CB\u201D \u2013", 0, 0);
        // The text property gives back the replaced characters, not the ones passed in. Without
        // quote glyphs the curly quotes fall back to the straight ones, while the dash becomes
        // U+0096 either way.
        Assert.Equal(expected, text.text);
        // The u coordinate times the atlas width of 256 is the glyph's pixel column. The straight
        // single quote has index 41 in the sheet, so its column is 41 % 16 * 12 = 108.
        Assert.Equal(font._fontDetails[expected[0]].posX, (int)(text.multiSprite!.GetUVFrame(0).lowerLeftUV.x * 256));
    }

    [Fact]
    public void TheDescriptorImportReadsTheUsedKeysOfEveryLine()
    {
        using var kit = new KitWorld();
        // The face name holds a space and an empty line stands between the glyphs; neither may
        // upset the reading of the keys.
        KitWorld.Font("f", "info face=\"x y\" size=20\r\nchar id=65 x=2 y=3 width=18 height=22 xoffset=1 yoffset=4 xadvance=19 page=0 chnl=15\r\n\r\nchar id=8217 x=40 y=0 width=2 height=4 xoffset=0 yoffset=0 xadvance=3\r\n");
        var details = ResourceManager.load<UIFontDetails>("f")!;

        var a = details._charInfo.Single(g => g.charID == 'A');
        Assert.Equal((2, 3, 18, 22, 1, 4, 19), (a.posX, a.posY, a.w, a.h, a.offsetx, a.offsety, a.xadvance));
        // Code 8217, the right curly quote, is stored under 146, and this one glyph is enough to
        // set hasLowAsciiQuotes.
        Assert.Contains(details._charInfo, g => g.charID == 146 && g.posX == 40);
        Assert.True(details.hasLowAsciiQuotes);
        // The descriptor lists no lower-case a, so the import adds one at the place of the
        // capital.
        Assert.Contains(details._charInfo, g => g.charID == 'a' && g.posX == 2);
        // The info line and the two glyph lines make three; the empty ones do not count.
        Assert.Equal(3, details.test.Length);
    }

    [Fact]
    public void ALineFeedOnlyDescriptorReadsLikeCrLf()
    {
        using var kit = new KitWorld();
        KitWorld.Font("crlf", TestFonts.Descriptor(TestFonts.Latin));
        KitWorld.Font("lf", TestFonts.Descriptor(TestFonts.Latin, lineEnd: "\n"));
        var crlf = ResourceManager.load<UIFontDetails>("crlf")!._charInfo;
        var lf = ResourceManager.load<UIFontDetails>("lf")!._charInfo;
        // Compared in order as well as by value, so a lost, doubled or moved entry shows too.
        Assert.Equal(crlf.Select(g => (g.charID, g.posX, g.posY, g.xadvance)), lf.Select(g => (g.charID, g.posX, g.posY, g.xadvance)));
    }

    /// <summary>
    /// Line numbers start at 1 and count lines without a glyph too. The first value ends in a
    /// letter O, not a zero. 65601 is 65536 + 65, so cut to 16 bits it would pass for an A and
    /// overwrite it; it has to be refused instead. Offsets may be negative within the image limit,
    /// whereas widths and advances may not.
    /// </summary>
    [Theory]
    [InlineData("char id=65 x=1O y=0\r\n", "line 1: 'x=1O' is not a whole number")]
    [InlineData("page id=0 file=\"a.png\"\r\nchar id=65 x=1 width=\r\n", "line 2: 'width=' is not a whole number")]
    [InlineData("char id=65 x=1 y=0\r\nchar id=65601 x=9 y=9\r\n", "line 2: 'id=65601' is not a character of the font's range")]
    [InlineData("char id=-1 x=1\r\n", "line 1: 'id=-1' is not a character")]
    [InlineData("char id=65 x=0 y=0 width=-3 height=4\r\n", "line 1: 'width=-3' is negative")]
    [InlineData("char id=65 x=0 y=0 width=3 height=4 xoffset=-1 yoffset=-2 xadvance=-4\r\n", "line 1: 'xadvance=-4' is negative")]
    [InlineData("char id=65 x=0 y=0 width=2147483647 height=4\r\n", "line 1: 'width=2147483647' lies outside a font image (8192 pixels at most)")]
    [InlineData("char id=65 x=0 y=0 width=3 height=4 xoffset=-9000\r\n", "line 1: 'xoffset=-9000' lies outside a font image")]
    [InlineData("char id=32 x=0 y=0\r\nchar id=65 x=1\0 y=0\r\n", "line 2: holds a NUL character")]
    [InlineData("char id=65 x=1 y=0\r\nchar\0 id=66 x=2\r\n", "line 2: holds a NUL character")]
    public void ABadValueOrLineFailsWithItsLine(string descriptor, string problem)
    {
        using var kit = new KitWorld();
        ResourceManager.register(new Platform.Content.TextAsset(kit.World, "bad", descriptor));
        // Registering the raw text succeeds and the failure comes on loading. The message names
        // the asset, the line and the bad value, and stays on one line itself.
        var e = Assert.Throws<UIFontImportException>(() => UIText.loadTextConfigfile("bad"));
        Assert.Contains("'bad'", e.Message, StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void AMissingTableOrBlankFailsAndALineFeedGlyphIsReplaced()
    {
        using var kit = new KitWorld();
        var atlas = kit.Atlas("fonts", KitWorld.Layer, (TestFonts.Sheet, 0, 0, 200, 200));
        var missing = Assert.Throws<InvalidOperationException>(() => new UIText(atlas, "nofont", TestFonts.Sheet));
        Assert.Contains("'nofont'", missing.Message, StringComparison.Ordinal);

        KitWorld.Font("noblank", TestFonts.Descriptor("AB"));
        // Registering a font without a space succeeds; it is the constructor that refuses it,
        // since characters without a glyph are shown as the blank.
        var blank = Assert.Throws<InvalidOperationException>(() => new UIText(atlas, "noblank", TestFonts.Sheet));
        Assert.Contains("no blank", blank.Message, StringComparison.Ordinal);

        KitWorld.Font("withlf", TestFonts.Descriptor(" ABM\n"));
        var font = new UIText(atlas, "withlf", TestFonts.Sheet);
        // The descriptor gives the line feed an advance of 10, which the font replaces with 0. So
        // the feed adds nothing to the first line, which stays 2 * 10 wide.
        Assert.Equal(0, font._fontDetails['\n'].xadvance);
        Assert.Equal(new Vector2(20, 46.8f), font.sizeForText("AB\nA"));

        // With no atlas given, the constructor finds the one that holds the sheet.
        Assert.Same(atlas, new UIText("withlf", TestFonts.Sheet).manager);
    }

    [Fact]
    public void SetTextChangesEverythingAtOnce()
    {
        using var kit = new KitWorld();
        kit.Root.isHD = false;
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin));
        var text = font.addTextInstance("A", 100, 100);
        text.setText(2f, UITextAlignMode.Right, UITextVerticalAlignMode.Bottom, "ABC", Color.blue);
        Assert.Equal((2f, UITextAlignMode.Right, UITextVerticalAlignMode.Bottom, "ABC"), (text.textScale, text.alignMode, text.verticalAlignMode, text.text));
        // The alignment also becomes the origin of the anchor info, so the two must change
        // together.
        Assert.Equal((UIxAnchor.Right, UIyAnchor.Bottom), (text.anchorInfo.OriginUIxAnchor, text.anchorInfo.OriginUIyAnchor));
        // Three letters of 10 at the new scale of 2 make 60, so the width reflects both the new
        // text and the new scale.
        Assert.Equal(60f, text.width);
        Assert.Equal(Color.blue, text.multiSprite!.color);
    }

    [Fact]
    public void NumbersAndCharactersLayOutAsTheirStringAndTheSameAgainDoesNothing()
    {
        using var kit = new KitWorld();
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin));
        var byString = font.addTextInstance("0", 10, 10, 1f, 1, Color.white, UITextAlignMode.Center, UITextVerticalAlignMode.Middle);
        var byNumber = font.addTextInstance("0", 10, 10, 1f, 1, Color.white, UITextAlignMode.Center, UITextVerticalAlignMode.Middle);
        byString.text = "-1234567";
        // Both texts start as the same 0 at the same place, so a difference can come only from the
        // way the new value is set.
        byNumber.setNumber(-1234567);
        kit.Game.Step();

        Assert.Equal((byString.width, byString.height), (byNumber.width, byNumber.height));
        Assert.Equal(Quads(byString), Quads(byNumber));
        Assert.Equal("-1234567", byNumber.text);

        // Shorter characters drop the old glyphs, as the string setter does.
        byNumber.setCharacters("AB".AsSpan());
        byString.text = "AB";
        kit.Game.Step();
        Assert.Equal(Quads(byString), Quads(byNumber));

        var mesh = byNumber.manager._mesh!;
        // Read after the step above, when the change to AB has been dealt with. Setting AB once
        // more must then cause no further upload of vertices or texture coordinates.
        var uploads = (mesh.GetUploadCount(Platform.Rendering.MeshChannel.Vertices), mesh.GetUploadCount(Platform.Rendering.MeshChannel.Uv));
        byNumber.setCharacters("AB".AsSpan());
        kit.Game.Step();
        Assert.Equal(uploads, (mesh.GetUploadCount(Platform.Rendering.MeshChannel.Vertices), mesh.GetUploadCount(Platform.Rendering.MeshChannel.Uv)));
        Assert.Equal("AB", byNumber.text);
    }

    // A score counting in place, off the pixel grid: its glyphs go on whole pixels from grids worked out once
    // for each place a layout writes them at (laid out at the origin, anchored where its size changed, drawn
    // where it stands), not once a glyph or a layout. The camera moved, the screen resized or the text moved,
    // they are worked out again, and the quads lie where those of a text made there afresh do.
    [Fact]
    public void ACountingTextWorksItsPixelGridOutOncePerPlaceAndAgainWhenItsViewChanges()
    {
        using var kit = new KitWorld();
        kit.Root.isHD = false;
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin));
        var score = font.addTextInstance("0", 300.3f, 100.6f);
        // Kept for the whole test: the counter read below belongs to this multisprite, so the
        // grids of the fresh texts do not count.
        var glyphs = score.multiSprite!;

        // Laid out at the origin, then drawn where it stands.
        Assert.Equal(2, glyphs.gridsWorkedOut);

        // What a change and ten seven-digit numbers a frame take, the quads then checked against a fresh text's.
        int Counted(Action change, int frames)
        {
            // Taken before the change and read again before the fresh text is made, so that the
            // result covers the change and the numbers, not the check that follows.
            var before = glyphs.gridsWorkedOut;
            change();
            for (var frame = 0; frame < frames; frame++)
            {
                for (var n = 1; n <= 10; n++)
                {
                    // The remainder keeps seven digits throughout: 9 gives 1111103 and 10 gives
                    // 2345670. Every number is therefore 70 wide, and after the first one the size
                    // does not change again.
                    score.setNumber(n * 1_234_567L % 10_000_000);
                }

                kit.Game.Step();
            }

            var worked = glyphs.gridsWorkedOut - before;
            var fresh = font.addTextInstance(score.text, 0f, 0f);
            // Made at the origin and then moved to the score's place, so its quads owe nothing to
            // the numbers shown before.
            fresh.position = score.position;
            kit.Game.Step();
            Assert.Equal(Quads(fresh), Quads(score));
            // Takes the corner from the atlas's space to the world and on to the screen, where it
            // must lie on a whole pixel, give or take 1e-3 for rounding.
            var corner = kit.Root.uiCamera!.WorldToScreenPoint(score.manager.Transform.TransformPoint(score.manager.vertices[glyphs._sprites[0].vertexIndices.mv.one]));
            Assert.True(MathF.Abs(corner.x - MathF.Round(corner.x)) < 1e-3f && MathF.Abs(corner.y - MathF.Round(corner.y)) < 1e-3f, $"the first glyph's corner is at {corner}");
            // Gives its quads back, so that the next call starts with the score alone.
            fresh.destroy();
            return worked;
        }

        // Thirty numbers: the one more place where the first wider number anchored it; then none.
        Assert.Equal(1, Counted(() => { }, 3));
        // Width, view and place are those of the run before, so the grids worked out then still
        // hold.
        Assert.Equal(0, Counted(() => { }, 2));

        // A new view: the origin and the standing place again; a move: the new standing place.
        Assert.Equal(2, Counted(() => kit.Root.uiCamera!.Transform.Position += new Vector3(0.5f, 0.25f, 0f), 1));
        Assert.Equal(2, Counted(() => kit.Game.Device.ScreenWidth = 1000, 2));
        // A move leaves the layout at the origin as it was, so that grid is kept and one is worked
        // out.
        Assert.Equal(1, Counted(() => score.position += new Vector3(0.4f, -0.3f, 0f), 2));
    }

    private static (Vector3, Vector3, Vector2)[] Quads(UITextInstance text)
    {
        var atlas = text.manager;
        var multi = text.multiSprite!;
        var quads = new (Vector3, Vector3, Vector2)[multi.Count];
        for (var k = 0; k < quads.Length; k++)
        {
            var indices = multi._sprites[k].vertexIndices;
            // Corners one and three fix the rectangle on both axes, and the texture corner tells
            // which glyph is shown in it.
            quads[k] = (atlas.vertices[indices.mv.one], atlas.vertices[indices.mv.three], atlas.UVs[indices.uv.one]);
        }

        return quads;
    }

    private static int DrawnQuads(UIMosaic atlas)
    {
        var count = 0;
        // Goes over the whole atlas, four vertices to a quad. A quad with all four at zero counts
        // as not drawn, which is how hidden, dropped and destroyed glyphs are left; one nonzero
        // corner is enough to be counted.
        for (var q = 0; q < atlas.vertices.Length / 4; q++)
        {
            var v = atlas.vertices;
            if (v[4 * q] != Vector3.zero || v[(4 * q) + 1] != Vector3.zero || v[(4 * q) + 2] != Vector3.zero || v[(4 * q) + 3] != Vector3.zero)
            {
                count++;
            }
        }

        return count;
    }
}

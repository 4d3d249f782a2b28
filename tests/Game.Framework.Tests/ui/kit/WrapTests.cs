using System.Globalization;
using Platform.Device;

namespace Game.Tests.ui.kit;

public sealed class WrapTests
{
    // Every glyph 10 pixels wide, wrapped at 20.
    private const string Japanese = "あいうえお「」っ、漢字かんじボールを蹴ろう。";
    private const string Korean = "가나다라마바사아〉〈!";

    [Theory]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.None, "abc de", "abc de")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.AlwaysHyphenate, "ABCDE", "ABC-\nDE")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.AlwaysHyphenate, "abcde", "ABC-\nDE")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.AlwaysHyphenate, "AB CD", "AB \nCD")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.AlwaysHyphenate, "ABC DE", "ABC\nDE")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.AlwaysHyphenate, "AB\nCDEF", "AB\nCDE-\nF")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.AlwaysHyphenate, "ABC ", "ABC")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "AB CD", "AB \nCD")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "ABCDE FG", "ABCDE\nFG")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "A BCD E", "A \nBCD \nE")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "AB  CD", "AB \nCD")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "A\nCD", "A\nCD")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "AB\nCD", "\nAB\nCD")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "あいうえお", "あいうえお")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいうえお", "あい\nうえ\nお")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あい「うえ", "あい\n「う\nえ")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいう」え", "あい\nう」\nえ")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいうっえ", "あい\nうっ\nえ")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいう、え", "あい\nう、\nえ")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あい12え", "あい\n12\nえ")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいABう", "あい\nABう")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あい漢字え", "あい\n漢字\nえ")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいAB", "あい\nAB")]
    [InlineData(SystemLanguage.Korean, UITextLineWrapMode.MinimumLength, "가나다!라", "가나\n다!\n라")]
    [InlineData(SystemLanguage.Korean, UITextLineWrapMode.MinimumLength, "가나〉다라", "가나\n〉다\n라")]
    [InlineData(SystemLanguage.Korean, UITextLineWrapMode.MinimumLength, "가나다라", "가나\n다라")]
    public void WrappingFollowsTheModeAndTheDeviceLanguage(SystemLanguage language, UITextLineWrapMode mode, string text, string wrapped)
    {
        using var kit = new KitWorld();
        kit.Game.Device.SystemLanguage = language;
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin + Japanese + Korean));
        font.wrapMode = mode;
        font.lineWrapWidth = 20f;
        Assert.Equal(wrapped, font.wrapText(text, 1f));
    }

    // Japanese fills a line and ends it where a phrase ends (after punctuation or a particle), not inside the
    // verb after it; only a line with no such place breaks elsewhere. Korean keeps its words whole.
    [Theory]
    [InlineData(SystemLanguage.Japanese, "ボールを蹴ろう。", "ボールを\n蹴ろう。")]
    [InlineData(SystemLanguage.Japanese, "蹴ろう、ボールを蹴ろう。", "蹴ろう、\nボールを\n蹴ろう。")]
    [InlineData(SystemLanguage.Japanese, "あいうえおか。き", "あいうえお\nか。き")]
    [InlineData(SystemLanguage.Japanese, "あいうえおかき", "あいうえおか\nき")]
    [InlineData(SystemLanguage.Korean, "가나 다라마바", "가나\n다라마바")]
    [InlineData(SystemLanguage.Korean, "가 나다 라마바", "가 나다\n라마바")]
    [InlineData(SystemLanguage.Korean, "가나다라마바", "가나다라마바")]
    [InlineData(SystemLanguage.Korean, "가 나다라마바사아", "가\n나다라마바사\n아")]
    public void JapaneseAndKoreanLinesEndWhereAPhraseEnds(SystemLanguage language, string text, string wrapped)
    {
        using var kit = new KitWorld();
        kit.Game.Device.SystemLanguage = language;
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin + Japanese + Korean));
        font.wrapMode = UITextLineWrapMode.MinimumLength;
        font.lineWrapWidth = 60f;
        Assert.Equal(wrapped, font.wrapText(text, 1f));
    }

    // Wraps are kept for texts laid out every frame; one kept must never outlive the settings it was made under.
    [Fact]
    public void TheSameTextWrapsAnewWhenTheWidthTheModeOrTheLanguageChanges()
    {
        using var kit = new KitWorld();
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin + Japanese));
        font.wrapMode = UITextLineWrapMode.AlwaysHyphenate;
        font.lineWrapWidth = 20f;
        Assert.Equal("ABC-\nDE", font.wrapText("ABCDE", 1f));
        Assert.Same(font.wrapText("ABCDE", 1f), font.wrapText("ABCDE", 1f));

        font.lineWrapWidth = 100f;
        Assert.Equal("ABCDE", font.wrapText("ABCDE", 1f));
        font.wrapMode = UITextLineWrapMode.MinimumLength;
        font.lineWrapWidth = 20f;
        Assert.Equal("ABCDE", font.wrapText("ABCDE", 1f));
        Assert.Equal("あいうえお", font.wrapText("あいうえお", 1f));
        kit.Game.Device.SystemLanguage = SystemLanguage.Japanese;
        Assert.Equal("あい\nうえ\nお", font.wrapText("あいうえお", 1f));
    }

    // The character itself is written; a glyphless one measured as a blank is dropped at a break like one.
    [Theory]
    [InlineData(true, "\u263AAB", "\u263A-\nAB")]
    [InlineData(false, "\u263AAB", "\u263AAB")]
    [InlineData(true, "ABC\u263A", "ABC-\n\u263A")]
    [InlineData(false, "ABC\u263AD", "ABC\nD")]
    public void AGlyphlessCharacterIsMeasuredAsTheBlockWhenTheFontHasIt(bool block, string text, string wrapped)
    {
        using var kit = new KitWorld();
        var descriptor = TestFonts.Descriptor(TestFonts.Latin)
            + (block ? "char id=9608 x=0 y=0 width=30 height=20 xoffset=0 yoffset=0 xadvance=30\r\n" : string.Empty);
        var font = TestFonts.Font(kit, "f", descriptor);
        font.wrapMode = UITextLineWrapMode.AlwaysHyphenate;
        font.lineWrapWidth = 20f;
        Assert.Equal(wrapped, font.wrapText(text, 1f));
    }

    [Fact]
    public void UpperCasingDoesNotFollowATurkishCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            using var kit = new KitWorld();
            var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin));
            font.wrapMode = UITextLineWrapMode.MinimumLength;
            Assert.Equal("BIG", font.wrapText("big", 1f));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void LayoutAndMeasuringUseTheWrappedText()
    {
        using var kit = new KitWorld();
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin + "M"));
        font.wrapMode = UITextLineWrapMode.MinimumLength;
        font.lineWrapWidth = 20f;
        Assert.Equal(new Platform.Maths.Vector2(30, 46.8f), font.sizeForText("ab cd"));
        var text = font.addTextInstance("ab cd", 0, 0);
        Assert.Equal(6, text.multiSprite!.Count);
        Assert.Equal(46.8f, text.height, 4);
    }

    // Characters come from a reused buffer: the kept wraps are matched on the characters, so new ones are never shown with an old wrap.
    [Fact]
    public void WrappedCharactersLayOutAsTheirStringAndNewOnesAreWrappedAnew()
    {
        using var kit = new KitWorld();
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin));
        font.wrapMode = UITextLineWrapMode.MinimumLength;
        font.lineWrapWidth = 20f;
        var byString = font.addTextInstance("ab cd", 0, 0);
        var byCharacters = font.addTextInstance("x", 0, 0);
        char[] buffer = ['a', 'b', ' ', 'c', 'd'];
        byCharacters.setCharacters(buffer);
        Assert.Equal((byString.multiSprite!.Count, byString.width, byString.height), (byCharacters.multiSprite!.Count, byCharacters.width, byCharacters.height));

        buffer[2] = 'c';
        byCharacters.setCharacters(buffer);
        var oneLine = font.addTextInstance("abccd", 0, 0);
        Assert.Equal((oneLine.multiSprite!.Count, oneLine.width, oneLine.height), (byCharacters.multiSprite.Count, byCharacters.width, byCharacters.height));
        Assert.True(oneLine.height < byString.height);
        Assert.Equal("ABCCD", byCharacters.text.ToUpperInvariant());
    }

    // The font keeps its last wraps in buffers of its own: a kept wrap taken over by a shorter text shows
    // none of the longer one, and every wrap, by string or by characters, reads as a font that never wrapped.
    [Fact]
    public void KeptWrapsTakenOverByOtherTextsShowOnlyTheirOwn()
    {
        using var kit = new KitWorld();
        UIText Font(string name)
        {
            var f = TestFonts.Font(kit, name, TestFonts.Descriptor(TestFonts.Latin));
            f.wrapMode = UITextLineWrapMode.MinimumLength;
            f.lineWrapWidth = 20f;
            return f;
        }

        var kept = Font("kept");
        string[] texts = ["ab cd ef gh ij kl", "a", "bc de", "f", "gh", "ij", "k", "ab cd ef gh ij kl", "lm no", "p"];
        for (var i = 0; i < texts.Length; i++)
        {
            var fresh = Font("fresh" + i).wrapText(texts[i], 1f);
            Assert.Equal(fresh, kept.wrapText(texts[i], 1f));
            Assert.Equal(fresh, kept.wrapCharacters(texts[i].AsSpan()).ToString());
        }
    }
}

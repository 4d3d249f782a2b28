using System.Globalization;
using Platform.Device;

namespace Game.Tests.ui.kit;

public sealed class WrapTests
{
    // Every glyph 10 pixels wide, wrapped at 20.
    private const string Japanese = "あいうえお「」っ、。漢字かんじ";
    private const string Korean = "가나다라〉〈";

    // A line breaks at a break opportunity only once it is wider than the width, and a run that may not be
    // split stays on its line at a line feed only while the line is narrower than the width; in Japanese a
    // line never ends after an opening bracket nor begins with a closing one, a small kana or the listed
    // punctuation, digits and the three pairs stay together; in Korean the lists of its own; a Latin letter
    // holds to the next character; every other language breaks at blanks only.
    [Theory]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.None, "abc de", "abc de")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.AlwaysHyphenate, "ABCDE", "ABC-\nDE")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.AlwaysHyphenate, "abcde", "ABC-\nDE")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.AlwaysHyphenate, "AB CD", "AB \nCD")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.AlwaysHyphenate, "ABC DE", "ABC\nDE")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.AlwaysHyphenate, "AB\nCDEF", "AB\nCDE-\nF")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.AlwaysHyphenate, "ABC ", "ABC")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "ab cd", "AB \nCD")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "AB CD", "AB \nCD")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "ABC DE", "ABC\nDE")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "ABCDE FG", "ABCDE\nFG")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "A BCD E", "A \nBCD \nE")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "AB  CD", "AB \nCD")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "A\nCD", "A\nCD")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "AB\nCD", "\nAB\nCD")]
    [InlineData(SystemLanguage.English, UITextLineWrapMode.MinimumLength, "あいうえお", "あいうえお")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいうえお", "あいうえ\nお")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいう えお", "あいう\nえお")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あい「うえ", "あい\n「うえ")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいう「", "あいう\n「")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいう」え", "あい\nう」え")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいうっえ", "あい\nうっえ")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいう、え", "あい\nう、え")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいう。え", "あい\nう。え")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あい12え", "あい\n12え")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あい漢字え", "あい\n漢字え")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいかんじ", "あい\nかんじ")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいABう", "あい\nABう")]
    [InlineData(SystemLanguage.Japanese, UITextLineWrapMode.MinimumLength, "あいAB", "あい\nAB")]
    [InlineData(SystemLanguage.Korean, UITextLineWrapMode.MinimumLength, "가나다라", "가나다라")]
    [InlineData(SystemLanguage.Korean, UITextLineWrapMode.MinimumLength, "가나 다라", "가나 다\n라")]
    [InlineData(SystemLanguage.Korean, UITextLineWrapMode.MinimumLength, "가나다!라", "가나\n다!라")]
    [InlineData(SystemLanguage.Korean, UITextLineWrapMode.MinimumLength, "가나다(라", "가나다\n(라")]
    [InlineData(SystemLanguage.Korean, UITextLineWrapMode.MinimumLength, "가나〉다라", "가나\n〉다라")]
    [InlineData(SystemLanguage.Korean, UITextLineWrapMode.MinimumLength, "가나다AB라", "가나다\nAB라")]
    public void WrappingFollowsTheModeAndTheDeviceLanguage(SystemLanguage language, UITextLineWrapMode mode, string text, string wrapped)
    {
        using var kit = new KitWorld();
        kit.Game.Device.SystemLanguage = language;
        var font = TestFonts.Font(kit, "f", TestFonts.Descriptor(TestFonts.Latin + Japanese + Korean));
        font.wrapMode = mode;
        font.lineWrapWidth = 20f;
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
        Assert.Equal("あいうえ\nお", font.wrapText("あいうえお", 1f));
    }

    // The character itself is written; a glyphless one measured as a blank is dropped at a break like one.
    [Theory]
    [InlineData(true, UITextLineWrapMode.AlwaysHyphenate, "\u263AAB", "\u263A-\nAB")]
    [InlineData(false, UITextLineWrapMode.AlwaysHyphenate, "\u263AAB", "\u263AAB")]
    [InlineData(true, UITextLineWrapMode.AlwaysHyphenate, "ABC\u263A", "ABC-\n\u263A")]
    [InlineData(false, UITextLineWrapMode.AlwaysHyphenate, "ABC\u263AD", "ABC\nD")]
    [InlineData(true, UITextLineWrapMode.MinimumLength, "あ\u263Aいう", "あ\u263Aい\nう")]
    [InlineData(false, UITextLineWrapMode.MinimumLength, "あ\u263Aいう", "あ\u263Aいう")]
    [InlineData(true, UITextLineWrapMode.MinimumLength, "あいう\u263Aえ", "あいう\u263A\nえ")]
    [InlineData(false, UITextLineWrapMode.MinimumLength, "あいう\u263Aえ", "あいう\nえ")]
    public void AGlyphlessCharacterIsMeasuredAsTheBlockWhenTheFontHasIt(bool block, UITextLineWrapMode mode, string text, string wrapped)
    {
        using var kit = new KitWorld();
        kit.Game.Device.SystemLanguage = SystemLanguage.Japanese;
        var descriptor = TestFonts.Descriptor(TestFonts.Latin + Japanese)
            + (block ? "char id=9608 x=0 y=0 width=30 height=20 xoffset=0 yoffset=0 xadvance=30\r\n" : string.Empty);
        var font = TestFonts.Font(kit, "f", descriptor);
        font.wrapMode = mode;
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

using Platform.Text;

namespace Platform.Tests.Text;

public class ArabicShapingTests
{
    // Letters take the form their neighbours ask for; lam and alef join into one glyph; lines read right to left.
    [Theory]
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]
    [InlineData("لا", "\uFEFB")]
    [InlineData("كلا", "\uFEFC\uFEDB")]
    [InlineData("دار", "\uFEAD\uFE8D\uFEA9")]
    [InlineData("بيت", "\uFE96\uFEF4\uFE91")]
    [InlineData("في 30", "30 \uFEF2\uFED3")]
    [InlineData("نقاط Tokyo (2)", "Tokyo (2) \uFEC1\uFE8E\uFED8\uFEE7")]
    [InlineData("نعم\nلا", "\uFEE2\uFECC\uFEE7\n\uFEFB")]
    public void ArabicIsShapedAndEachLineLaidOutRightToLeft(string logical, string visual)
    {
        Assert.Equal(visual, ArabicShaping.Visual(logical));
    }

    [Theory]
    [InlineData("QUIT THE GAME?")]
    [InlineData("退出游戏？")]
    [InlineData("")]
    public void TextWithoutArabicComesBackUnchanged(string text)
    {
        Assert.Same(text, ArabicShaping.Visual(text));
    }
}

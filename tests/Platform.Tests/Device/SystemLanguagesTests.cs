/*
 * Checks how culture names map to the platform's language values: the region decides between
 * simplified and traditional Chinese, a bare zh stays plain Chinese, nb counts as Norwegian, and a
 * language without its own value, such as Hindi, gives Unknown.
 */
using System.Globalization;
using Platform.Device;

namespace Platform.Tests.Device;

public class SystemLanguagesTests
{
    [Theory]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("ar-EG", SystemLanguage.Arabic)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("hi-IN", SystemLanguage.Unknown)]
    public void ACultureStandsForTheLanguageAPhoneWouldReport(string culture, SystemLanguage language)
    {
        Assert.Equal(language, SystemLanguages.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }
}

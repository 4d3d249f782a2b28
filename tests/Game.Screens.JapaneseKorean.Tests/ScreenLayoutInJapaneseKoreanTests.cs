using Platform.Device;

namespace Game.Tests;

/// <summary>
/// Every screen of the game in Japanese and Korean at every size of the English walk (<see cref="ScreenWalk"/>), in a
/// project of its own so the languages' walks run side by side.
/// </summary>
public sealed class ScreenLayoutInJapaneseKoreanTests
{
    public static TheoryData<int, int, SystemLanguage> Walks => new(ScreenWalk.Cases(SystemLanguage.Japanese, SystemLanguage.Korean));

    [Theory]
    [MemberData(nameof(Walks))]
    public void EveryScreenFitsInTheLanguageWithNothingCutOrOverlapping(int width, int height, SystemLanguage language) => ScreenWalk.Run(width, height, language);
}

using Platform.Device;

namespace Game.Tests;

/// <summary>
/// Every screen of the game in Italian, Spanish and Portuguese at every size of the English walk (<see cref="ScreenWalk"/>), in a
/// project of its own so the languages' walks run side by side.
/// </summary>
public sealed class ScreenLayoutInItalianSpanishPortugueseTests
{
    public static TheoryData<int, int, SystemLanguage> Walks => new(ScreenWalk.Cases(SystemLanguage.Italian, SystemLanguage.Spanish, SystemLanguage.Portuguese));

    [Theory]
    [MemberData(nameof(Walks))]
    public void EveryScreenFitsInTheLanguageWithNothingCutOrOverlapping(int width, int height, SystemLanguage language) => ScreenWalk.Run(width, height, language);
}

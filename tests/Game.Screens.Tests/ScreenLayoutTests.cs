using Platform.Device;

namespace Game.Tests;

/// <summary>
/// Every screen of the game in English at the screen sizes of the classes it knows, from the smallest phone
/// to a wide phone and a large tablet (<see cref="ScreenWalk"/>). Each screen is shot, and none may have a
/// part lying partly outside the screen, two touchables over each other, a text past the box it is drawn on,
/// a glyph drawn without strokes its font has, a line begun with a closing mark, or (on the smallest screen)
/// a text drawn under seven pixels tall. The other languages walk the same screens in projects of their own, side by side with this one.
/// </summary>
public sealed class ScreenLayoutTests
{
    public static TheoryData<int, int> Sizes => new(ScreenSizes.All);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void EveryScreenFitsWithNothingCutOrOverlapping(int width, int height) => ScreenWalk.Run(width, height, SystemLanguage.English);
}

/*
 * Checks the screen size that WindowScreen.For picks for a page's window and device pixel ratio.
 */
using Host.Serve;

namespace Host.Tests.Serve;

public sealed class WindowScreenTests
{
    /// <summary>
    /// A 700 square is cut to 4:3, 525 high, then to the even 524; 430 by 300 grows to 320 high,
    /// and its width of 458.7 becomes 458.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 1, 1024, 768)]
    [InlineData(800, 450, 2, 1182, 664)]
    [InlineData(915, 412, 3, 1314, 596)]
    [InlineData(481, 321, 1, 480, 320)]
    [InlineData(400, 800, 1, 800, 400)]
    [InlineData(700, 700, 1, 700, 524)]
    [InlineData(1200, 400, 1, 880, 400)]
    [InlineData(300, 200, 1, 480, 320)]
    [InlineData(436, 320, 1, 436, 320)]
    [InlineData(437, 321, 1, 436, 320)]
    [InlineData(430, 300, 1, 458, 320)]
    public void AWindowGivesALandscapeScreenOfItsDevicePixelsWithinTheLayoutsAspectsAndThePixelBudgetWithEvenSides(double width, double height, double ratio, int screenWidth, int screenHeight)
    {
        var screen = WindowScreen.For(width, height, ratio);

        Assert.Equal((screenWidth, screenHeight), screen);
    }
}

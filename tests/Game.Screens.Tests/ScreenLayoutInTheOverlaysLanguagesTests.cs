using Game.g.txt;
using Platform.Device;

namespace Game.Tests;

/// <summary>
/// Every screen of the game at every size of the English walk (<see cref="ScreenWalk"/>) on a device in each
/// language the overlay's own text tables hold beyond the game's eight: the game's screens in English under
/// the overlay's bar, score board and prompts in the device's language.
/// </summary>
public sealed class ScreenLayoutInTheOverlaysLanguagesTests
{
    public static TheoryData<int, int, SystemLanguage> Walks => new(ScreenWalk.Cases([.. ScreenWalk.OverlayOnlyLanguages]));

    [Theory]
    [MemberData(nameof(Walks))]
    public void EveryScreenFitsInTheOverlaysLanguageWithNothingCutOrOverlapping(int width, int height, SystemLanguage language) => ScreenWalk.Run(width, height, language);

    // The walks reach every table the overlay has: the game's languages and these together choose each of them.
    [Fact]
    public void TheWalkedLanguagesChooseEveryTableOfTheOverlay()
    {
        var chosen = new HashSet<GTXTStorageLoc.ELanguage>();
        foreach (var language in StringManager.supportedLanguages.Concat(ScreenWalk.OverlayOnlyLanguages))
        {
            using var w = GameWorld.WithDefaultContent(new DeviceInfo { ScreenWidth = 480, ScreenHeight = 320, SystemLanguage = language });
            using (w.World.MakeCurrent())
            {
                chosen.Add(PluginScript.GetLanguage());
            }
        }

        Assert.Equal(Enum.GetValues<GTXTStorageLoc.ELanguage>().Order(), chosen.Order());
    }
}

/*
 * Checks that an asset name gains a BS_ prefix and, with one processor, a _low suffix, neither
 * doubled when already present; the GameWorld must exist first, since it supplies the device.
 */
namespace Game.Tests.modes.balconyshot;

/// <summary>The bundle name of a level on a device.</summary>
public sealed class LevelNameTests
{
    [Theory]
    [InlineData("Munich", 4, "BS_Munich")]
    [InlineData("BS_Munich", 4, "BS_Munich")]
    [InlineData("Munich", 1, "BS_Munich_low")]
    [InlineData("BS_Munich_low", 1, "BS_Munich_low")]
    public void ALevelsBundleIsNamedForTheDevice(string name, int processors, string bundle)
    {
        using var w = new GameWorld(new Platform.Device.DeviceInfo { ProcessorCount = processors });
        Assert.Equal(bundle, BalconyShot.AdjustAssetNameForGameAndDevice(name));
    }
}

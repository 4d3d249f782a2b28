/*
 * Checks the device settings, whose values are held within valid ranges, and the application
 * model, which records quit requests and opened addresses. Both are plain objects that need no
 * harness world.
 */
using Platform.Device;

namespace Platform.Tests.Device;

public class DeviceTests
{
    [Fact]
    public void QualityLevelsStayWithinTheNamedLevels()
    {
        var device = new DeviceInfo();
        device.SetQualityLevel(0, applyExpensiveChanges: true);
        Assert.Equal("Lowest", device.QualityName);
        Assert.True(device.LastQualityChangeApplied);
        device.SetQualityLevel(5);
        Assert.Equal("Highest", device.QualityName);

        // Six names give indexes 0 to 5, so 6 is the first value past the end, and the message
        // states the range.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => device.SetQualityLevel(6));
        Assert.Contains("0 to 5", e.Message, StringComparison.Ordinal);

        device.QualityNames = ["Only", "Two"];
        // Shrinking the list to two names pulls the level from 5 down to 1, the last valid index.
        Assert.Equal(1, device.QualityLevel);
        // An empty list would leave no valid level, so it is refused.
        Assert.Throws<ArgumentException>(() => device.QualityNames = []);
        Assert.Throws<ArgumentOutOfRangeException>(() => device.ProcessorCount = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => device.ScreenWidth = -1);
    }

    [Fact]
    public void QuitIsRaisedOnceAndEachAddressIsRecordedAndHandedToTheHostAsTheGameGaveIt()
    {
        var app = new ApplicationModel();
        var raised = 0;
        var announced = new List<string>();
        app.QuitRequested += () => raised++;
        app.UrlOpened += announced.Add;
        app.OpenUrl("https://example.invalid/store");
        app.OpenUrl("market://details?id=x");
        app.Quit();
        // The second call must not raise the event again; the request simply stays set.
        app.Quit();
        Assert.True(app.IsQuitRequested);
        Assert.Equal(1, raised);
        Assert.Equal(["https://example.invalid/store", "market://details?id=x"], app.OpenedUrls);
        // Listeners receive the same addresses in the same order as the record, unchanged even for
        // a scheme other than https.
        Assert.Equal(app.OpenedUrls, announced);
    }
}

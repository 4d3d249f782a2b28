using System.Globalization;
using Xunit;

namespace Game.Tests.framework.app;

public sealed class WallTimeTests
{
    // Stamps are kept and handed out again: each must still read as its own time, in every order.
    [Fact]
    public void KeptStampsReadAsTheirOwnTimeInAnyOrder()
    {
        var noon = new DateTime(2013, 6, 1, 12, 0, 0);
        var times = new[] { noon, noon, noon.Date, noon, noon.Date, noon.AddSeconds(1), noon.AddMilliseconds(400), new DateTime(1999, 12, 31, 23, 59, 59), noon };
        foreach (var time in times)
        {
            Assert.Equal(time.ToString(WallTime.TIMESTAMP_FORMAT, CultureInfo.InvariantCulture), WallTime.Stamp(time));
        }

        Assert.Same(WallTime.Stamp(noon), WallTime.Stamp(noon.AddMilliseconds(999)));
    }
}

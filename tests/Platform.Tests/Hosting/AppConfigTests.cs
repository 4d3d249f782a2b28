/*
 * Checks how key=value text is split into a config object, and how the static facade reads that
 * object through the current world.
 */
using Platform.Hosting;

namespace Platform.Tests.Hosting;

public sealed class AppConfigTests
{
    /// <summary>
    /// Only the first sign splits, so a query string keeps its own sign inside the value. A pair
    /// with no key or no sign is refused and leaves Keys empty.
    /// </summary>
    [Theory]
    [InlineData("a=b", true, "a", "b")]
    [InlineData("url=http://x/?q=1", true, "url", "http://x/?q=1")]
    [InlineData("empty=", true, "empty", "")]
    [InlineData("=value", false, null, null)]
    [InlineData("no pair", false, null, null)]
    public void PairsSplitAtTheFirstEqualsSign(string pair, bool ok, string? key, string? value)
    {
        var config = new AppConfig();
        Assert.Equal(ok, config.TrySetPair(pair));
        Assert.Equal(ok ? [key!] : [], config.Keys);
        if (ok)
        {
            Assert.Equal(value, config.Get(key!));
        }
    }

    [Fact]
    public void TheFacadeReadsTheCurrentWorldsValuesAndNoneWithoutAService()
    {
        using var h = new WorldHarness();
        Assert.Equal("fallback", Config.Get("k", "fallback"));
        h.World.SetService(new AppConfig().Set("k", "v"));
        Assert.Equal("v", Config.Get("k"));
        // Setting null removes the key, so Has turns false.
        Config.Current.Set("k", null);
        Assert.False(Config.Has("k"));
    }
}

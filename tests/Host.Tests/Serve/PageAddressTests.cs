/*
 * Checks how PageAddress turns an address the game hands over into one the page may open: the http
 * and https addresses pass unchanged, the store's details and developer forms become https pages
 * with the same id, and the other cases, null and empty among them, give null.
 */
using Host.Serve;

namespace Host.Tests.Serve;

public sealed class PageAddressTests
{
    [Theory]
    [InlineData("https://example.org/credits", "https://example.org/credits")]
    [InlineData("http://127.0.0.1/news/fans?a=1", "http://127.0.0.1/news/fans?a=1")]
    [InlineData("https://twitter.com/intent/tweet?text=A%20B&url=x", "https://twitter.com/intent/tweet?text=A%20B&url=x")]
    [InlineData("market://details?id=com.ovalwick.freestyle", "https://play.google.com/store/apps/details?id=com.ovalwick.freestyle")]
    [InlineData("market://developer?id=Ovalwick%20Games", "https://play.google.com/store/apps/developer?id=Ovalwick%20Games")]
    [InlineData("market://wipe?id=x", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("data:text/html,<script>alert(1)</script>", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", null)]
    [InlineData("/relative/page", null)]
    [InlineData("https://", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void APageOpensWebAddressesAndTheStoresPagesAndNothingElse(string? handed, string? opened)
    {
        Assert.Equal(opened, PageAddress.For(handed));
    }

    [Fact]
    public void AnAddressLongerThanAnyTheGameMakesIsRefusedAndItsWarningCutShort()
    {
        // The prefix alone is 20 characters, so the address is over the limit whatever MaxLength
        // is.
        var url = "https://example.org/" + new string('a', PageAddress.MaxLength);

        Assert.Null(PageAddress.For(url));
        // The warning must say something yet stay within 250 characters, however long the address.
        Assert.InRange(PageAddress.Refused(url).Length, 1, 250);
    }
}

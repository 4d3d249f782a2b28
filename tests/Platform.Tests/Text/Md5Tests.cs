/*
 * Checks the managed MD5 in two ways: against the system's digest for random bytes of chosen
 * lengths, and against one fixed text. A last test holds the two-text overload of Digest.Md5Hex to
 * the digest of the joined text.
 */
using System.Security.Cryptography;
using Platform.Text;

namespace Platform.Tests.Text;

public sealed class Md5Tests
{
    // around the padding's block boundaries (55, 56, 63, 64 bytes), and a few blocks
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(1000)]
    public void TheManagedDigestMatchesTheSystemsAtEveryLength(int length)
    {
        var data = new byte[length];
        // Seeded by the length, so a failing case gives the same bytes again.
        new Random(length).NextBytes(data);
        Assert.Equal(MD5.HashData(data), Md5.Hash(data));
    }

    [Fact]
    public void TheManagedDigestOfAKnownTextIsTheKnownValue() =>
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", Convert.ToHexStringLower(Md5.Hash("The quick brown fox jumps over the lazy dog"u8)));

    /// <summary>
    /// The third case splits a surrogate pair between the texts: encoding each half alone would not
    /// give the bytes of the joined character.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("{\"name\":\"a\"}", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("jos\u00e9 \ud83d", "\ude00\u20ac")]
    public void TheDigestOfTwoTextsIsTheDigestOfTheirJoin(string first, string second) =>
        Assert.Equal(Digest.Md5Hex(first + second), Digest.Md5Hex(first, second));
}

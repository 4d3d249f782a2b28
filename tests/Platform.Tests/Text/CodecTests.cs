/*
 * Pins down the small codecs (MD5, Base64, gzip, XML) and the fixed clock. Known answers and round
 * trips cover good input; damaged input must come back as false, null or a specific exception,
 * depending on which entry point is called.
 */
using System.Text;
using Platform.Text;
using Platform.Timing;

namespace Platform.Tests.Text;

public class CodecTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void Md5MatchesKnownVectors(string text, string expected)
    {
        Assert.Equal(expected, Digest.Md5Hex(text));
    }

    [Fact]
    public void Md5HashesUtf8Bytes()
    {
        Assert.Equal(Digest.Md5Hex(new byte[] { 0xC3, 0xA9 }), Digest.Md5Hex("é"));
    }

    [Fact]
    public void Base64RoundTripsAndRefusesMalformedText()
    {
        var bytes = new byte[] { 0, 1, 2, 250, 251, 252, 253, 254, 255 };
        Assert.Equal(bytes, Base64Text.Decode(Base64Text.Encode(bytes)));
        // The bytes 68 C3 A9 fill one group of three exactly, giving four characters and no
        // padding.
        Assert.Equal("aMOp", Base64Text.EncodeText("hé"));
        // One text has a character outside the alphabet; the next has a length that is not a
        // multiple of four.
        Assert.False(Base64Text.TryDecode("a$b=", out _));
        Assert.False(Base64Text.TryDecode("abc", out _));
        Assert.Contains("not base64", Assert.Throws<FormatException>(() => Base64Text.Decode("@@@@")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void GzipRoundTripsAndRefusesGarbageAndBombs()
    {
        // Eleven bytes repeated 500 times, 5500 in all: repetitive enough to shrink well, and far
        // over the 100-byte limit tried below.
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("name\tscore\n", 500)));
        var packed = Gzip.Compress(text);
        Assert.True(packed.Length < text.Length);
        Assert.Equal(text, Gzip.Decompress(packed));

        Assert.Throws<InvalidDataException>(() => Gzip.Decompress([1, 2, 3, 4]));
        // Tries each shorter prefix, from no bytes to all but the last, so a body missing only
        // part of its closing checksum and length is refused too.
        for (var cut = 0; cut < packed.Length; cut++)
        {
            Assert.False(Gzip.TryDecompress(packed[..cut], out _), $"a body cut to {cut} bytes was accepted");
        }

        Assert.Contains("more than 100", Assert.Throws<InvalidDataException>(() => Gzip.Decompress(packed, maxBytes: 100)).Message, StringComparison.Ordinal);
        // On failure the out value is an empty array, not null.
        Assert.False(Gzip.TryDecompress([0x1f, 0x8b, 0, 0], out var none));
        Assert.Empty(none);

        using var buffer = new MemoryStream();
        // The compressor must be disposed before the buffer is read, as closing it writes the last
        // block and the trailer; leaveOpen keeps the buffer usable afterwards.
        using (var zip = Gzip.CompressStream(buffer, leaveOpen: true))
        {
            zip.Write(text);
        }

        buffer.Position = 0;
        using var unzip = Gzip.DecompressStream(buffer);
        using var back = new MemoryStream();
        unzip.CopyTo(back);
        Assert.Equal(text, back.ToArray());
    }

    [Fact]
    public void XmlParsesDocumentsAndRefusesDtdsAndMalformedText()
    {
        var rss = XmlText.Parse("<?xml version=\"1.0\"?><rss><channel><item><title>Goal &amp; more</title></item></channel></rss>");
        Assert.Equal("Goal & more", rss!.SelectSingleNode("/rss/channel/item/title")!.InnerText);

        // Both documents are well formed and fail only for their DTD: one nests entities so that
        // text multiplies, the other points at a local file.
        const string laughs = "<?xml version=\"1.0\"?><!DOCTYPE lolz [<!ENTITY lol \"lol\"><!ENTITY lol2 \"&lol;&lol;&lol;&lol;\">]><r>&lol2;</r>";
        const string external = "<?xml version=\"1.0\"?><!DOCTYPE r [<!ENTITY x SYSTEM \"file:///etc/passwd\">]><r>&x;</r>";
        Assert.Null(XmlText.Parse(laughs));
        Assert.False(XmlText.TryParse(external, out _, out var error));
        Assert.Contains("DTD", error, StringComparison.Ordinal);

        Assert.Null(XmlText.Parse("<a><b></a>"));
        Assert.Null(XmlText.Parse(""));
        Assert.Null(XmlText.Parse("not xml"));
    }

    [Fact]
    public void FixedClockSaysWhatItIsTold()
    {
        // 23:30 UTC plus two hours is 01:30 the next day, so Today must come from local time. The
        // DateTime passed in has no kind, yet UtcNow has to report Utc.
        var clock = new FixedClock(new DateTime(2024, 12, 31, 23, 30, 0), TimeSpan.FromHours(2), System.Globalization.CultureInfo.GetCultureInfo("de-DE"));
        IWallClock wall = clock;
        Assert.Equal(new DateTime(2025, 1, 1), wall.Today);
        Assert.Equal(DateTimeKind.Utc, wall.UtcNow.Kind);
        // 23:30 plus 31 minutes is 00:01, which carries the UTC date over the year's end as well.
        clock.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(new DateTime(2025, 1, 1, 0, 1, 0), wall.UtcNow);
        Assert.Equal("01.01.2025", wall.LocalNow.ToString("d", wall.Culture));
    }
}

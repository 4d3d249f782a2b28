/*
 * Checks colour arithmetic: conversion between float and byte channels, interpolation, and the way
 * to HSV and back. Float channels may leave the range 0 to 1, while byte channels are clamped, so
 * many cases sit at or beyond those limits. Comparisons are exact where rounding must give one
 * answer and use a tolerance where float error is expected.
 */
using Platform.Maths;

namespace Platform.Tests.Maths;

public class ColorTests
{
    /// <summary>
    /// A channel is scaled by 255 and rounded: 0.5 gives 127.5 and becomes 128, 0.001 gives 0.255
    /// and becomes 0, 0.002 gives 0.51 and becomes 1. NaN must end as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(0.498f, 127)]
    [InlineData(0.2f, 51)]
    [InlineData(0.001f, 0)]
    [InlineData(0.002f, 1)]
    [InlineData(-0.5f, 0)]
    [InlineData(1.7f, 255)]
    [InlineData(float.NaN, 0)]
    public void ColorToColor32RoundsToTheNearestStepAndClamps(float channel, byte expected)
    {
        Color32 c = new Color(channel, channel, channel, channel);
        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }

    [Fact]
    public void EveryByteSurvivesARoundTripThroughColor()
    {
        for (int i = 0; i < 256; i++)
        {
            var b = (byte)i;
            // Green runs against red and blue, so swapped channels would show.
            Color c = new Color32(b, (byte)(255 - i), b, 255);
            Color32 back = c;
            Assert.Equal(new Color32(b, (byte)(255 - i), b, 255), back);
        }
    }

    [Fact]
    public void Color32LerpRoundsAndClamps()
    {
        var black = new Color32(0, 0, 0, 255);
        var white = new Color32(255, 255, 255, 255);
        Assert.Equal(new Color32(128, 128, 128, 255), Color32.Lerp(black, white, 0.5f));
        Assert.Equal(white, Color32.Lerp(black, white, 3f));
        // Unclamped extrapolates to 765, and the byte conversion must limit that to 255 instead of
        // wrapping.
        Assert.Equal(white, Color32.LerpUnclamped(black, white, 3f));
    }

    /// <summary>
    /// Hue is a fraction of a full turn. For (0.2, 0.4, 0.3) green is largest and the spread is
    /// 0.2, so the hue is (2 + 0.1 / 0.2) / 6 = 0.4167 and the saturation 0.2 / 0.4 = 0.5. Greys
    /// have no hue and black has no saturation, so both are defined as 0.
    /// </summary>
    public static TheoryData<Color, float, float, float> HsvCases => new()
    {
        { Color.red, 0f, 1f, 1f },
        { Color.green, 1f / 3f, 1f, 1f },
        { Color.blue, 2f / 3f, 1f, 1f },
        { Color.yellow, 1f / 6f, 1f, 1f },
        { Color.magenta, 5f / 6f, 1f, 1f },
        { new Color(0.5f, 0.25f, 0.25f), 0f, 0.5f, 0.5f },
        { new Color(0.2f, 0.4f, 0.3f), 0.4166667f, 0.5f, 0.4f },
        { new Color(1f, 0f, 0.5f), 0.9166667f, 1f, 1f },
        { Color.gray, 0f, 0f, 0.5f },
        { Color.black, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(HsvCases))]
    public void HsvConversionsRoundTrip(Color rgb, float h, float s, float v)
    {
        Color.RGBToHSV(rgb, out float outH, out float outS, out float outV);
        MathAssert.Near(h, outH);
        MathAssert.Near(s, outS);
        MathAssert.Near(v, outV);
        Assert.True(Color.HSVToRGB(h, s, v).ApproximatelyEqual(new Color(rgb.r, rgb.g, rgb.b, 1f), 1e-5f));
    }

    [Fact]
    public void HsvToRgbWrapsHueAndClampsWithoutHdr()
    {
        Assert.True(Color.HSVToRGB(1f, 1f, 1f).ApproximatelyEqual(Color.red));
        // A hue of -2/3 wraps to 1/3, which is green.
        Assert.True(Color.HSVToRGB(-2f / 3f, 1f, 1f).ApproximatelyEqual(Color.green));
        Assert.Equal(new Color(2f, 2f, 2f), Color.HSVToRGB(0.3f, 0f, 2f));
        Assert.Equal(Color.white, Color.HSVToRGB(0.3f, 0f, 2f, false));
    }

    [Fact]
    public void OperatorsAndHelpers()
    {
        var a = new Color(0.2f, 0.4f, 0.6f, 0.8f);
        Assert.True((a * Color.white * 2f / 2f).ApproximatelyEqual(a));
        Assert.True((a + a - a).ApproximatelyEqual(a));
        Assert.True(Color.Lerp(Color.black, Color.white, 0.25f).ApproximatelyEqual(new Color(0.25f, 0.25f, 0.25f)));
        MathAssert.Near(0.299f, Color.red.grayscale);
        // The largest component ignores alpha, which is 0.8 here.
        Assert.Equal(0.6f, a.maxColorComponent);
        Vector4 v = a;
        Color back = v;
        Assert.Equal(a, back);
        Assert.Equal(Color.gray, Color.grey);
        Assert.Equal(0f, Color.clear.a);
    }
}

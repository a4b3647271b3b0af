/*
 * Pins the exact output of CommonUtil's size text, MD5, packed colour and timestamp helpers, so a
 * change of format, encoding or byte order fails here. Each test calls the static helpers directly
 * and shares no state with the others.
 */
using Engine;
using Xunit;

namespace Client.Tests.foundation;

public class CommonUtilTests
{
    /// <summary>
    /// Without showGB the cases stop at M, so 5368709120 gives 5120M instead of 5G. A whole
    /// quotient has no decimals, but 1025 / 1024 = 1.00098 prints as 1.0K, because wholeness is
    /// judged before rounding.
    /// </summary>
    [Theory]
    [InlineData(0f, false, "0B")]
    [InlineData(500f, false, "500B")]
    [InlineData(1023f, true, "1023B")]
    [InlineData(1024f, false, "1K")]
    [InlineData(1536f, false, "1.5K")]
    [InlineData(2048f, false, "2K")]
    [InlineData(1025f, false, "1.0K")]
    [InlineData(1048576f, true, "1M")]
    [InlineData(1572864f, false, "1.5M")]
    [InlineData(5368709120f, false, "5120M")]
    [InlineData(5368709120f, true, "5G")]
    [InlineData(1610612736f, true, "1.5G")]
    public void SizeTextsUseUnitsOf1024(float size, bool showGB, string expected) =>
        Assert.Equal(expected, CommonUtil.toSizeString(size, showGB));

    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9E107D9D372BB6826BD81D3542A419D6")]
    [InlineData("中x", "6AFEB37060792766A9FD8215B1588D26")]
    public void Md5IsUpperCaseHexOfTheAsciiBytes(string text, string expected)
    {
        Assert.Equal(expected, CommonUtil.md5(text));
        Assert.Equal(CommonUtil.md5(System.Text.Encoding.ASCII.GetBytes(text)), CommonUtil.md5(text));
        // ASCII encoding replaces a character outside its range with '?', so 中x and ?x share one
        // hash.
        Assert.Equal(CommonUtil.md5(text.Replace('中', '?')), CommonUtil.md5(text));
    }

    [Theory]
    [InlineData(0xFF000080u, 255, 0, 0, 128)]
    [InlineData(0x11223344u, 0x11, 0x22, 0x33, 0x44)]
    [InlineData(0xFFFFFFFFu, 255, 255, 255, 255)]
    public void PackedColoursHaveRedOnTopAndOpacityLowest(uint v, byte r, byte g, byte b, byte a)
    {
        Assert.Equal(new Color32(r, g, b, a), CommonUtil.toColor32(v));
        // 0xFF000080 becomes a negative int here, so the signed overload must not let the sign bit
        // spread into other channels.
        Assert.Equal(new Color32(r, g, b, a), CommonUtil.toColor32(unchecked((int)v)));
        var c = CommonUtil.toColor(v);
        Assert.Equal((r * 0.003921569f, g * 0.003921569f, b * 0.003921569f, a * 0.003921569f), (c.r, c.g, c.b, c.a));
        Assert.Equal(c, CommonUtil.toColor(unchecked((int)v)));
    }

    [Fact]
    public void TheTimestampIsMillisecondsSinceTheEpoch()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var stamp = CommonUtil.GetTimestamp();
        Assert.InRange(stamp, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }
}

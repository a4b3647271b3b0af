/*
 * Checks the hex text MD5Hash produces against known values, that its string methods agree with
 * each other, and that its file method wraps failures in its own message.
 */
using System.Text;
using Engine.Testing;
using Xunit;

namespace Client.Tests.update;

public class MD5HashTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void MD5TextsAreLowerCaseHex()
    {
        // HashBytes only formats the bytes it is given: three bytes become six digits, with the
        // leading zero byte kept as "00".
        Assert.Equal("00abff", MD5Hash.HashBytes([0x00, 0xAB, 0xFF]));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Hash.GetMD5Hash("abc"));
        // The é is not ASCII, so methods that encoded the text differently would disagree here.
        Assert.Equal(MD5Hash.GetMD5Hash("héllo"), MD5Hash.HashString("héllo"));
        Assert.Equal(MD5Hash.GetMD5Hash("héllo"), MD5Hash.GetMD5HashFromString("héllo"));
        var file = dir["abc.txt"];
        File.WriteAllBytes(file, Encoding.ASCII.GetBytes("abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Hash.GetMD5HashFromFile(file));
    }

    [Fact]
    public void MD5FailuresCarryTheirMessage()
    {
        var e = Assert.ThrowsAny<Exception>(() => MD5Hash.GetMD5HashFromFile(dir["missing"]));
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", e.Message);
        Assert.ThrowsAny<ArgumentException>(() => MD5Hash.GetMD5HashFromString(null!));
    }
}

using System.Security.Cryptography;
using System.Text;

/// <summary>MD5 texts of 32 lower-case hexadecimal digits, for downloads and for the scripts.</summary>
public static class MD5Hash
{
    // shared by HashString only; a hasher keeps state between calls, so it is used under its own lock
    static readonly MD5 md5 = MD5.Create();

    public static string HashString(string sourceString)
    {
        var bytes = Encoding.UTF8.GetBytes(sourceString);
        byte[] digest;
        lock (md5) digest = md5.ComputeHash(bytes);
        return HashBytes(digest);
    }

    /// <summary>The lower-case hexadecimal text of the bytes themselves; it does not hash.</summary>
    public static string HashBytes(byte[] data) => Convert.ToHexStringLower(data);

    public static string GetMD5HashFromFile(string fileName)
    {
        try
        {
            using var file = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return HashBytes(MD5.HashData(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }

    public static string GetMD5HashFromString(string str)
    {
        try
        {
            return GetMD5Hash(str);
        }
        catch (ArgumentNullException e)
        {
            throw new ArgumentException("GetMD5HashFromString() fail,error:" + e.Message, nameof(str), e);
        }
    }

    public static string GetMD5Hash(string str) => HashBytes(MD5.HashData(Encoding.UTF8.GetBytes(str)));
}

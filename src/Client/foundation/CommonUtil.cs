using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

/// <summary>
/// The static toolbox: the cache root of the hot-update files, file helpers that report failures as false, 0 or
/// null, JSON files, MD5 texts, packed colours, size texts and a millisecond clock. It keeps no state.
/// </summary>
public static partial class CommonUtil
{
    /// <summary>The root under which downloaded and unpacked files are kept.</summary>
    public static string cachePath =>
        Application.platform == RuntimePlatform.IPhonePlayer ? Application.temporaryCachePath : Application.persistentDataPath;

    /// <summary>MD5 of the text's ASCII bytes (other characters count as "?"), as 32 upper-case hex digits.</summary>
    public static string md5(string input) => md5(Encoding.ASCII.GetBytes(input));

    public static string md5(byte[] input) => Convert.ToHexString(MD5.HashData(input));

    /// <summary>A colour packed as 0xRRGGBBAA: red in the top byte, opacity in the lowest.</summary>
    public static Color32 toColor32(uint v) => new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);

    public static Color32 toColor32(int v) => toColor32(unchecked((uint)v));

    const float ByteToUnit = 1f / 255f;

    /// <summary>The same four bytes as float channels, each scaled by 1/255.</summary>
    public static Color toColor(uint v) =>
        new((byte)(v >> 24) * ByteToUnit, (byte)(v >> 16) * ByteToUnit, (byte)(v >> 8) * ByteToUnit, (byte)v * ByteToUnit);

    public static Color toColor(int v) => toColor(unchecked((uint)v));

    /// <summary>A size in units of 1024 bytes: "500B", "1.5K", "2M", and "G" only when asked for.</summary>
    public static string toSizeString(float size, bool showGB)
    {
        var unit = "B";
        float remainder = 0;
        if (size >= 1024)
        {
            remainder = size % 1024;
            size /= 1024;
            unit = "K";
            if (size >= 1024)
            {
                remainder = size % 1024;
                size /= 1024;
                unit = "M";
                if (showGB && size >= 1024)
                {
                    remainder = size % 1024;
                    size /= 1024;
                    unit = "G";
                }
            }
        }
        var pattern = remainder == 0 ? "{0:0}" : "{0:0.0}";
        return string.Format(CultureInfo.InvariantCulture, pattern, size) + unit;
    }

    /// <summary>Every T on the active objects under the active scene's root objects, root by root.</summary>
    public static T[] FindObjectsOfType<T>()
    {
        var found = new List<T>();
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            found.AddRange(root.GetComponentsInChildren<T>(false));
        return found.ToArray();
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTimestamp() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

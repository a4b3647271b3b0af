/// <summary>The bundles of the earlier scheme that hold scenes.</summary>
public class SceneBundleInfo
{
    public string[]? sceneBundle;

    /// <summary>Null for no bytes; damaged bytes raise to the caller.</summary>
    public static SceneBundleInfo? CreateByBytes(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return null;
        using var reader = RecordBinary.Reader(bytes);
        return new SceneBundleInfo { sceneBundle = RecordBinary.ReadTexts(reader) };
    }
}

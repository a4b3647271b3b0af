/// <summary>A bundle of the current configuration that could not be opened; the message names the bundle and file.</summary>
public class AssetBundleLoadException : Exception
{
    public AssetBundleLoadException(string message) : base(message)
    {
    }
}

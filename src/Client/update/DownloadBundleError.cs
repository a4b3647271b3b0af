/// <summary>The result of one bundle's task and of a group of them.</summary>
public enum DownloadBundleError
{
    None = 0,
    DownloadFailed = 1,
    DecompressFailed = 2,
    DownloadEncodingError = 3,
    DownloadSizeError = 4,
    FileOperationFailed = 5,
}

/// <summary>The outcome of a download, reported to every handler of its URL.</summary>
public enum DownloadError
{
    None = 0,
    Unknown = 1,
    ConnectError = 2,
    ConnectError2 = 3,
    DownloadError = 4,
    WriteOuputFileError = 5,
    DownloadEncodingError = 6,
    DownloadSizeError = 7,
    FileOperationFailed = 8,
    DecompressFailed = 9,
    CheckHashFailed = 10,
}

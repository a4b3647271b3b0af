/// <summary>
/// The time limits of one download attempt, in milliseconds: the response, each body read, and the least progress
/// that a window of time must bring, so that a server sending a byte now and then cannot hold the queue for ever.
/// </summary>
sealed record DownloadLimits(int ResponseTimeout, int ReadTimeout, int ProgressWindow, int MinProgressBytes)
{
    /// <summary>20 s for the response, 5 s per read, and at least 4 KiB in every 10 s of the body.</summary>
    public static readonly DownloadLimits Default = new(20_000, HttpDownloadHelperEx.DefaultTimeout, 10_000, 4_096);
}

using Engine;

/// <summary>
/// The download engine that the hot update uses: one per running engine, so its worker lives and ends with the engine
/// whose main thread hears its reports.
/// </summary>
static class UpdateDownloads
{
    static readonly RuntimeScoped<HttpDownloadManager> current = new();

    public static HttpDownloadManager manager => current.GetOrCreate(() => new HttpDownloadManager());
}

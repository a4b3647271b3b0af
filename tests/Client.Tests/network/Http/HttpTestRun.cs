using Engine;
using Engine.Testing;
using WebServer;

namespace Client.Tests.network.Http;

/// <summary>
/// The game's web server on loopback, with its routes for tests, and a headless engine whose frames are stepped
/// while a test waits: replies come from a real socket, so waits are bounded by wall-clock time.
/// </summary>
public sealed class HttpTestRun : IDisposable
{
    readonly TempFolder serverData = new();
    bool disposed;

    public HttpTestRun(RuntimePlatform platform = RuntimePlatform.Android, int versionNumber = 100)
    {
        // the sample replies that travel with the server, in a folder of the test's own
        foreach (var file in Directory.EnumerateFiles(SampleData, "*", SearchOption.AllDirectories))
        {
            var target = serverData[Path.GetRelativePath(SampleData, file)];
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Server = GameWebServer.StartAsync(new WebServerOptions { DataPath = serverData.Path, TestRoutes = true })
            .GetAwaiter().GetResult();
        Run = new HeadlessRun(platform: platform);
        Run.WriteContent("Resources/version.json", $$"""{ "compile_type": "dev", "version_number": {{versionNumber}} }""");
    }

    public static string SampleData => Path.Combine(AppContext.BaseDirectory, "data");

    public GameWebServer Server { get; }
    public HeadlessRun Run { get; }

    /// <summary>The server's folder of replies.</summary>
    public string ServerData => serverData.Path;

    /// <summary>The server's address of a path, such as "test/echo".</summary>
    public string Url(string path) => Server.BaseUrl + path;

    public int MainThreadId => Run.Runtime.MainThreadId;

    public IEnumerable<string> LogText => Run.Logs.Select(l => l.Message + "\n" + l.StackTrace);

    /// <summary>Steps frames until the condition holds; fails after the timeout.</summary>
    public void PumpUntil(Func<bool> condition, string what, int timeoutMs = 10_000) =>
        Run.StepUntil(condition, TimeSpan.FromMilliseconds(timeoutMs), what);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Run.Dispose();
        }
        finally
        {
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            serverData.Dispose();
        }
    }
}

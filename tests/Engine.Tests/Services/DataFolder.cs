namespace Engine.Tests.Services;

/// <summary>A data folder that outlives one run, for what must survive a restart of the program.</summary>
internal sealed class DataFolder : IDisposable
{
    public string Path { get; } =
        System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tarnveil-data-" + Guid.NewGuid().ToString("N"));

    public Testing.HeadlessRun Run() => new(dataPath: Path);

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}

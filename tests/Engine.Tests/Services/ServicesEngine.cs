using Engine.Gui;
using Engine.Rendering;

namespace Engine.Tests.Services;

/// <summary>
/// A fresh runtime on a fresh data folder with a headless backend attached, stepping just the parts of a frame that
/// the services take part in: input at the start, the debug-GUI pass, the end of the frame.
/// </summary>
internal sealed class ServicesEngine : IDisposable
{
    public string DataPath { get; }
    public EngineRuntime Runtime { get; private set; }
    public HeadlessBackend Backend { get; } = new();
    public InputState Input => Runtime.Input;

    public ServicesEngine(int width = 720, int height = 1280, string? dataPath = null)
    {
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "tarnveil-services-" + Guid.NewGuid().ToString("N"));
        Backend.Open(width, height, "test");
        Runtime = Start();
    }

    /// <summary>Runs one frame; <paramref name="onGui"/> stands for the behaviours' OnGUI.</summary>
    public void Frame(Action? onGui = null)
    {
        Backend.PollInput(Runtime.Input);
        Backend.BeginFrame(Color.black);
        GuiFrame.Begin();
        onGui?.Invoke();
        GuiFrame.End(Backend);
        Backend.EndFrame(Application.targetFrameRate);
    }

    /// <summary>Shuts the runtime down and starts a new one on the same data folder, as a second run of the program.</summary>
    public void Restart()
    {
        Runtime.Dispose();
        Runtime = Start();
    }

    EngineRuntime Start() =>
        new(new EngineOptions { DataPath = DataPath, ContentPath = DataPath }) { Backend = Backend };

    public void Dispose()
    {
        Runtime.Dispose();
        Backend.Dispose();
        if (Directory.Exists(DataPath)) Directory.Delete(DataPath, recursive: true);
    }
}

using Engine.Rendering;

namespace Engine.Gui;

/// <summary>
/// The debug GUI of one runtime: the colours and skin that controls draw with, and the draw commands of the
/// current GUI pass, handed to the backend in order when the pass ends.
/// </summary>
sealed class GuiState
{
    readonly List<Action<IRenderBackend>> commands = [];

    public GUISkin DefaultSkin { get; } = GUISkin.CreateDefault();
    public GUISkin? Skin { get; set; }
    public Color Color { get; set; } = Color.white;
    public Color ContentColor { get; set; } = Color.white;
    public Color BackgroundColor { get; set; } = Color.white;

    public void Add(Action<IRenderBackend> command) => commands.Add(command);

    /// <summary>Every GUI pass starts from the default skin and white colours, whatever the last pass left.</summary>
    public void BeginPass()
    {
        commands.Clear();
        Skin = null;
        Color = Color.white;
        ContentColor = Color.white;
        BackgroundColor = Color.white;
    }

    public void EndPass(IRenderBackend backend)
    {
        foreach (var command in commands) command(backend);
        commands.Clear();
    }

    /// <summary>Text size as the backend that draws it measures; without one, by the fixed metrics of the headless backend.</summary>
    public static Vector2 Measure(string text, int fontSize)
    {
        var backend = EngineRuntime.IsRunning ? EngineRuntime.Current.Backend : null;
        return backend?.MeasureText(text, fontSize) ?? FixedTextMetrics.Measure(text, fontSize);
    }
}

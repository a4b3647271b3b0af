namespace Engine;

/// <summary>
/// The one live engine: every engine static reads its state from <see cref="Current"/>, so each test can make a
/// fresh one. Each subsystem keeps its state in one object held here.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    static volatile EngineRuntime? current;

    public static EngineRuntime Current =>
        current ?? throw new InvalidOperationException("No engine is running; create an EngineRuntime first.");

    public static bool IsRunning => current != null;

    public EngineOptions Options { get; }

    /// <summary>The thread that created the runtime runs the frame loop.</summary>
    public int MainThreadId { get; }

    internal Logging.LogHub Log { get; }

    /// <summary>Where every log message is also written as one line with its level (the program's stdout).</summary>
    public TextWriter? LogEcho
    {
        get => Log.Echo;
        set => Log.Echo = value;
    }
    internal Threading.DispatchQueue Dispatch { get; }

    internal Loop.TimeState Time { get; }
    internal Objects.LifecycleState Lifecycle { get; }
    internal Routines.RoutineScheduler Routines { get; }
    internal Scenes.SceneState Scenes { get; }
    internal ResourceStore ResourceStore { get; }
    internal Tweening.TweenRunner Tweens { get; }
    /// <summary>This frame's input; tests inject keys, mouse and touches here.</summary>
    public InputState Input { get; }

    /// <summary>What the player draws with; the screen size and the GUI's text measuring come from it once set.</summary>
    public Rendering.IRenderBackend? Backend { get; set; }

    internal Platform.ApplicationState AppState { get; }
    internal Platform.ScreenState ScreenState { get; }
    internal Platform.DeviceState Device { get; }
    internal Preferences.PreferenceStore Prefs { get; }
    internal Gui.GuiState DebugGui { get; }

    public EngineRuntime(EngineOptions options)
    {
        if (current != null)
            throw new InvalidOperationException("An engine is already running in this process; dispose it first.");
        Options = options;
        MainThreadId = Environment.CurrentManagedThreadId;
        Directory.CreateDirectory(options.DataPath);
        // what a killed run was still writing; nothing else writes these folders before the engine exists
        Files.TemporaryFiles.CleanUnder(options.DataPath);
        Files.TemporaryFiles.CleanUnder(options.CachePath);
        Log = new Logging.LogHub();
        Dispatch = new Threading.DispatchQueue();
        current = this;

        Time = new Loop.TimeState(options.FixedDeltaTime);
        Lifecycle = new Objects.LifecycleState(Time);
        Routines = new Routines.RoutineScheduler(Time);
        Scenes = new Scenes.SceneState(options, Lifecycle, Time);
        ResourceStore = new ResourceStore(options.ContentPath);
        Tweens = new Tweening.TweenRunner();
        Input = new InputState();
        AppState = new Platform.ApplicationState();
        ScreenState = new Platform.ScreenState(options);
        Device = new Platform.DeviceState(options.DataPath);
        Prefs = Preferences.PreferenceStore.Load(options.DataPath);
        DebugGui = new Gui.GuiState();
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public void Dispose()
    {
        if (current != this) return;
        try
        {
            Prefs.Save();
            Routines.StopAll();
            Dispatch.Shutdown();
        }
        finally
        {
            current = null;
        }
    }
}

using Engine.Objects;
using Engine.Rendering;
using Engine.Threading;

namespace Engine;

/// <summary>
/// The runnable engine: makes the runtime, opens the backend and runs frames until the game quits, the window closes
/// or a frame limit is reached. Quitting runs the behaviours' quit hooks, Application.quitting, then destroys every
/// object; Dispose then stops the workers and closes the backend.
/// </summary>
public sealed class Player : IDisposable
{
    readonly Loop.FrameLoop loop;
    bool stopped;
    bool disposed;

    public Player(EngineOptions options, IRenderBackend backend, string title = "Tarnveil")
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(backend);
        Backend = backend;
        Runtime = new EngineRuntime(options) { Backend = backend };
        try
        {
            backend.Open(options.ScreenWidth, options.ScreenHeight, title);
        }
        catch
        {
            Runtime.Dispose();
            throw;
        }
        loop = new Loop.FrameLoop(Runtime, backend);
    }

    public EngineRuntime Runtime { get; }
    public IRenderBackend Backend { get; }

    /// <summary>False once the quit sequence has run.</summary>
    public bool IsRunning => !stopped;

    /// <summary>The code the last Application.Quit asked for (0 when it was not called).</summary>
    public int ExitCode { get; private set; }

    volatile bool closeRequested;

    /// <summary>
    /// Asks the player, from any thread, to close as if its window's close button were pressed: the current frame
    /// ends, then the quit sequence runs.
    /// </summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>True once <see cref="RequestClose"/> was called.</summary>
    public bool CloseRequested => closeRequested;

    /// <summary>Runs one frame; quits after it when asked to or when the window was closed. False once stopped.</summary>
    public bool Step()
    {
        if (stopped) return false;
        MainThread.Assert("Player.Step");
        loop.RunFrame();
        if (Runtime.AppState.QuitRequested || Backend.CloseRequested || closeRequested) Stop();
        return !stopped;
    }

    /// <summary>Runs frames until the game quits or the window closes, or for at most maxFrames, then quits.</summary>
    public void Run(int? maxFrames = null)
    {
        for (int frames = 0; !stopped && (maxFrames is null || frames < maxFrames); frames++) Step();
        Stop();
    }

    void Stop()
    {
        if (stopped) return;
        stopped = true;
        ExitCode = Runtime.AppState.ExitCode;
        // a quit hook may destroy others; those are not called afterwards
        foreach (var b in LifecycleState.LiveBehaviours(Runtime.Scenes))
            if (!b.IsDestroyed) b.RunApplicationQuit();
        Runtime.AppState.RaiseQuitting();
        Runtime.Lifecycle.DestroyAll(Runtime.Scenes);
        Runtime.Routines.StopAll();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Stop();
        }
        finally
        {
            Backend.Dispose();
            Runtime.Dispose();
        }
    }
}

namespace Engine.Platform;

/// <summary>The application's settings and the quit request of one runtime; <see cref="Application"/> answers from here.</summary>
sealed class ApplicationState
{
    volatile bool quitRequested;
    bool quittingRaised;

    public int TargetFrameRate { get; set; } = -1;
    public ThreadPriority BackgroundLoadingPriority { get; set; } = ThreadPriority.Normal;
    public bool RunInBackground { get; set; }
    public bool IsFocused { get; set; } = true;

    // the desktop stands in for a phone on a local network; loopback servers count as reachable
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public SystemLanguage SystemLanguage { get; set; } = LocaleLanguage.FromEnvironment();
    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "com.tarnveil.client";
    public string ProductName { get; set; } = "Tarnveil";

    /// <summary>Set by <see cref="Application.Quit()"/> on any thread; the player stops after the current frame.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>The exit code that the last quit request asked for.</summary>
    public int ExitCode { get; private set; }

    public event Action? Quitting;

    public void RequestQuit(int exitCode)
    {
        ExitCode = exitCode;
        quitRequested = true;
    }

    /// <summary>The player calls this once in its quit sequence; every listener runs even when one fails.</summary>
    public void RaiseQuitting()
    {
        if (quittingRaised) return;
        quittingRaised = true;
        var listeners = Quitting;
        if (listeners == null) return;
        foreach (var listener in listeners.GetInvocationList().Cast<Action>())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}

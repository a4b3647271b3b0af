namespace Engine;

public static partial class Application
{
    static Platform.ApplicationState State => EngineRuntime.Current.AppState;

    /// <summary>Frames per second the window keeps to; -1 or 0 leave the backend's default of 60.</summary>
    public static int targetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    public static ThreadPriority backgroundLoadingPriority
    {
        get => State.BackgroundLoadingPriority;
        set => State.BackgroundLoadingPriority = value;
    }

    public static bool runInBackground
    {
        get => State.RunInBackground;
        set => State.RunInBackground = value;
    }

    public static bool isFocused => State.IsFocused;

    public static string version => State.Version;
    public static string identifier => State.Identifier;
    public static string productName => State.ProductName;
    public static SystemLanguage systemLanguage => State.SystemLanguage;
    public static NetworkReachability internetReachability => State.InternetReachability;

    /// <summary>Raised once while the player shuts down, after the behaviours' quit hooks.</summary>
    public static event Action? quitting
    {
        add => State.Quitting += value;
        remove => State.Quitting -= value;
    }

    /// <summary>Asks the player to stop after the current frame; safe on any thread.</summary>
    public static void Quit() => Quit(0);

    public static void Quit(int exitCode) => State.RequestQuit(exitCode);

    /// <summary>There is no browser to hand the address to; the request is logged so a run shows it.</summary>
    public static void OpenURL(string url) => Debug.Log($"OpenURL: {url}");
}

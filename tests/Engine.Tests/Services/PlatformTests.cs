/*
 * Checks the static Screen, Application and SystemInfo classes against the runtime and headless
 * backend behind them, and the mapping from locale names to languages. Most tests create a
 * ServicesEngine, change something through the static classes and read it back there or on
 * engine.Runtime and engine.Backend. The locale theory needs no engine, because
 * LocaleLanguage.FromLocale gets all it needs from its argument.
 */
using Engine.Platform;
using Xunit;

namespace Engine.Tests.Services;

public class PlatformTests
{
    /// <summary>
    /// The starting orientation follows the shape: taller than wide gives Portrait, wider than tall
    /// LandscapeLeft. An assigned orientation is then reported as set, even LandscapeRight on the
    /// 720 by 1280 screen.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, ScreenOrientation.Portrait)]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft)]
    public void TheScreenIsTheBackendsSize(int width, int height, ScreenOrientation orientation)
    {
        using var engine = new ServicesEngine(width, height);

        Assert.Equal((width, height), (Screen.width, Screen.height));
        Assert.Equal(orientation, Screen.orientation);
        Assert.Equal(new Rect(0, 0, width, height), Screen.safeArea);

        Screen.orientation = ScreenOrientation.LandscapeRight;
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.orientation);
    }

    [Fact]
    public void SetResolutionResizesTheBackend()
    {
        using var engine = new ServicesEngine();
        // Read back on both sides, to show that the call reaches the backend and that Screen
        // follows it.
        Screen.SetResolution(1080, 1920, false);

        Assert.Equal((1080, 1920), (engine.Backend.Width, engine.Backend.Height));
        Assert.Equal((1080, 1920), (Screen.width, Screen.height));
    }

    [Fact]
    public void WithoutABackendTheScreenHasTheConfiguredSize()
    {
        using var engine = new ServicesEngine();
        // The engine helper passes its width and height only to Backend.Open, so with the backend
        // detached the size below comes from the runtime's own configuration. The helper keeps its
        // own backend reference and still disposes it.
        engine.Runtime.Backend = null;

        Assert.Equal((720, 1280), (Screen.width, Screen.height));
    }

    // must: a quit request from any thread reaches the player, and the quit event runs every listener once
    [Fact]
    public void QuitIsRequestedAndQuittingRunsEachListenerOnce()
    {
        using var engine = new ServicesEngine();
        var calls = new List<string>();
        Application.quitting += () => calls.Add("first");
        // Placed between two recording listeners, so that "third" in the result proves the
        // remaining listeners run after a failure.
        Application.quitting += () => throw new InvalidOperationException("listener fails");
        Application.quitting += () => calls.Add("third");
        var errors = new List<string>();
        // The failing listener is visible only through the log, so exception messages are
        // collected here before the event is raised.
        Application.logMessageReceived += (message, _, type) => { if (type == LogType.Exception) errors.Add(message); };

        Assert.False(engine.Runtime.AppState.QuitRequested);
        var worker = new Thread(() => Application.Quit(3));
        worker.Start();
        // Waits for the worker to finish, so the request and exit code are set before they are
        // read. Quit only records them; the test process goes on.
        worker.Join();
        Assert.True(engine.Runtime.AppState.QuitRequested);
        Assert.Equal(3, engine.Runtime.AppState.ExitCode);

        engine.Runtime.AppState.RaiseQuitting();
        // The second raise must add nothing: the list below still holds one entry per recording
        // listener.
        engine.Runtime.AppState.RaiseQuitting();

        Assert.Equal(["first", "third"], calls);
        Assert.Contains(errors, e => e.Contains("listener fails"));
    }

    [Fact]
    public void ApplicationSettingsKeepWhatIsSet()
    {
        using var engine = new ServicesEngine();
        Application.targetFrameRate = 60;
        Application.backgroundLoadingPriority = ThreadPriority.Low;
        Application.runInBackground = true;

        Assert.Equal((60, ThreadPriority.Low, true),
            (Application.targetFrameRate, Application.backgroundLoadingPriority, Application.runInBackground));
        // Pins the numeric values of the enum, which code that casts or stores them would depend
        // on.
        Assert.Equal(0, (int)ThreadPriority.Low);
        Assert.Equal(4, (int)ThreadPriority.High);
        // Focus and reachability are not set above, so these two check what a newly started
        // runtime reports.
        Assert.True(Application.isFocused);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
    }

    /// <summary>
    /// For Chinese the part after the language decides: CN and SG give Simplified, TW, HK and Hant
    /// Traditional, and none plain Chinese. An encoding after the dot and a modifier after @ are
    /// ignored, and a hyphen separates as well as an underscore. C, POSIX and an empty locale count
    /// as English, while an unlisted language gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK.Big5", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("ja_JP.UTF-8", SystemLanguage.Japanese)]
    [InlineData("ko_KR", SystemLanguage.Korean)]
    [InlineData("pt_BR.UTF-8@euro", SystemLanguage.Portuguese)]
    [InlineData("nb_NO", SystemLanguage.Norwegian)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("xx_YY", SystemLanguage.Unknown)]
    public void TheLocaleGivesTheSystemLanguage(string locale, SystemLanguage language) =>
        Assert.Equal(language, LocaleLanguage.FromLocale(locale));

    // must: the device identifier is stable for one data folder across runs and differs between folders
    [Fact]
    public void TheDeviceIdentifierBelongsToTheDataFolder()
    {
        // Declared outside the using block so it can be compared after the first engine and its
        // folder are gone.
        string first;
        using (var engine = new ServicesEngine())
        {
            first = SystemInfo.deviceUniqueIdentifier;
            Assert.Matches("^[0-9a-f]{32}$", first);
            // Starts a new runtime on the same folder, so an identifier held only in the old
            // runtime's memory would be lost here.
            engine.Restart();
            Assert.Equal(first, SystemInfo.deviceUniqueIdentifier);
        }
        // With no data path given, the engine makes a new folder under a random name, and a
        // different identifier is expected.
        using (new ServicesEngine())
            Assert.NotEqual(first, SystemInfo.deviceUniqueIdentifier);
    }
}

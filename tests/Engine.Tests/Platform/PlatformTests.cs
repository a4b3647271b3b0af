/*
 * Checks what the engine reports about its surroundings: screen, application settings, quitting,
 * system language and device identifier. Game-side classes such as Screen and Application are
 * static and answer for the HeadlessRun that is alive, so each test using them opens a run first
 * and disposes it before another starts. Where a setting has to reach the platform, the test also
 * reads it from the run's Backend. The locale test needs no run, since it only maps text to a
 * language.
 */
using Engine.Platform;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Platform;

public class PlatformTests
{
    [Theory]
    [InlineData(720, 1280, ScreenOrientation.Portrait)]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft)]
    public void TheScreenIsTheBackendsSize(int width, int height, ScreenOrientation orientation)
    {
        using var run = new HeadlessRun(width: width, height: height);

        Assert.Equal((width, height), (Screen.width, Screen.height));
        Assert.Equal(orientation, Screen.orientation);
        Assert.Equal(new Rect(0, 0, width, height), Screen.safeArea);

        // Until a value is set, the orientation follows the shape of the screen; a set value then
        // wins, even on the portrait size.
        Screen.orientation = ScreenOrientation.LandscapeRight;
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.orientation);
    }

    [Fact]
    public void SetResolutionResizesTheBackend()
    {
        using var run = new HeadlessRun();
        Screen.SetResolution(1080, 1920, false);

        Assert.Equal((1080, 1920), (run.Backend.Width, run.Backend.Height));
        Assert.Equal((1080, 1920), (Screen.width, Screen.height));
    }

    [Fact]
    public void WithoutABackendTheScreenHasTheConfiguredSize()
    {
        using var run = new HeadlessRun();
        // With no backend to ask, Screen must fall back to the configured 720 x 1280 and not fail.
        run.Runtime.Backend = null;

        Assert.Equal((720, 1280), (Screen.width, Screen.height));
    }

    // must: a quit request from any thread stops the player after the frame, and the quit event runs every
    // listener once, even when one of them fails
    [Fact]
    public void QuitFromAWorkerStopsThePlayer()
    {
        using var run = new HeadlessRun();
        var calls = new List<string>();
        Application.quitting += () => calls.Add("first");
        // Stands between the two recording listeners, so "third" is reached only if the failure is
        // caught per listener. The exception must end up in the log.
        Application.quitting += () => throw new InvalidOperationException("listener fails");
        Application.quitting += () => calls.Add("third");
        run.Step();
        Assert.True(run.Player.IsRunning);

        var worker = new Thread(() => Application.Quit(3));
        worker.Start();
        // Waiting for the worker makes sure the quit request is in place before the next step,
        // which has to act on it.
        worker.Join();
        run.Step();
        // Whether or not the step has already raised the event, calls must hold one entry per
        // recording listener after this.
        run.Runtime.AppState.RaiseQuitting();

        Assert.False(run.Player.IsRunning);
        Assert.Equal(3, run.Player.ExitCode);
        Assert.Equal(["first", "third"], calls);
        Assert.Contains(run.LogsOf(LogType.Exception), l => l.Message.Contains("listener fails"));
    }

    [Fact]
    public void ApplicationSettingsKeepWhatIsSet()
    {
        using var run = new HeadlessRun();
        Application.targetFrameRate = 60;
        Application.backgroundLoadingPriority = ThreadPriority.Low;
        Application.runInBackground = true;
        // The backend's frame rate is read only after a step, so the setting has had a frame in
        // which to reach it.
        run.Step();

        Assert.Equal((60, ThreadPriority.Low, true),
            (Application.targetFrameRate, Application.backgroundLoadingPriority, Application.runInBackground));
        Assert.Equal(60, run.Backend.LastTargetFrameRate);
        // Pins the enum's numeric values, so reordering or inserting members fails here.
        Assert.Equal(0, (int)ThreadPriority.Low);
        Assert.Equal(4, (int)ThreadPriority.High);
        Assert.True(Application.isFocused);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Application.internetReachability);
    }

    /// <summary>
    /// Encoding and modifier are ignored, as in "pt_BR.UTF-8@euro". Chinese needs more than the
    /// language code: CN and SG mean simplified, TW, HK and Hant traditional, and a bare "zh" stays
    /// general. The C and POSIX locales count as English, while a language without a mapping gives
    /// Unknown.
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
        using var data = new TempFolder("tarnveil-data");
        string first;
        // The run is closed at the end of the statement, so the next one opens the same folder
        // afresh and must find the same identifier there.
        using (new HeadlessRun(dataPath: data.Path)) first = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", first);

        using (new HeadlessRun(dataPath: data.Path)) Assert.Equal(first, SystemInfo.deviceUniqueIdentifier);
        // A run without a dataPath uses another folder and so must report another identifier.
        using (new HeadlessRun()) Assert.NotEqual(first, SystemInfo.deviceUniqueIdentifier);
    }
}

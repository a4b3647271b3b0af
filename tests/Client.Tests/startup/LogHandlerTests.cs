/*
 * Checks LogHandler, a component that listens to the engine's log. It appends errors and
 * exceptions with their stack traces to error.txt, and keeps the first exception, broken into
 * lines by BreakLines, to draw on screen; with the on-screen log switched off that exception goes
 * to exception.txt instead. One live handler at a time writes the files, and the first one added
 * deletes those of the last run.
 */
using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.startup;

public class LogHandlerTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose()
    {
        // This switch is static and one test turns it off, so it is put back for the tests that
        // follow.
        UILogBehaviour.globalEnableShowLog = true;
        run.Dispose();
    }

    string ErrorFile => Path.Combine(run.DataPath, "error.txt");
    string ExceptionFile => Path.Combine(run.DataPath, "exception.txt");

    /// <summary>
    /// The handler must be listening by the time AddComponent returns: the tests log right after it
    /// without stepping a frame.
    /// </summary>
    LogHandler AddHandler() => new GameObject("log").AddComponent<LogHandler>();

    /// <summary>
    /// An exception gets its stack trace by being thrown, so it is thrown and caught here; one that
    /// is merely created has none.
    /// </summary>
    static Exception Thrown(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Fact]
    public void ErrorsAndExceptionsAreAppendedAndOnlyTheFirstExceptionIsShown()
    {
        var handler = AddHandler();
        Debug.Log("plain");
        Debug.LogWarning("warned");
        Debug.LogError("an error");
        // An error is written to the file but not shown; only an exception is.
        Assert.Null(handler.shownLog);

        var first = Thrown("first");
        Debug.LogException(first);
        Debug.LogException(Thrown("second"));

        // The expected file is built from what the engine itself logged, in order: message, line
        // break, stack trace, then three line breaks to close the record.
        var records = run.Logs.Where(l => l.Type is LogType.Error or LogType.Exception)
            .Select(l => l.Message + "\n" + l.StackTrace + "\n\n\n");
        Assert.Equal(string.Concat(records), File.ReadAllText(ErrorFile));
        Assert.DoesNotContain("plain", File.ReadAllText(ErrorFile));
        Assert.DoesNotContain("warned", File.ReadAllText(ErrorFile));
        Assert.StartsWith("an error\n", File.ReadAllText(ErrorFile));
        Assert.Contains("InvalidOperationException: second\n", File.ReadAllText(ErrorFile));

        // Text and stack are those of the first exception, so the second, though written to the
        // file, did not replace it.
        var expected = LogHandler.BreakLines("InvalidOperationException: first\n" + first.StackTrace, 24, 60);
        Assert.Equal(expected, handler.shownLog);
        Assert.False(File.Exists(ExceptionFile));
    }

    [Fact]
    public void WithTheOnScreenLogOffTheFirstExceptionGoesToExceptionTxt()
    {
        SwitchConfig.isEnableGuiLog = false;
        AddHandler();
        // Never thrown, so it has no stack trace and the exact text can be compared.
        Debug.LogException(new InvalidOperationException("no stack"));
        Debug.LogException(Thrown("later"));
        // The later exception neither replaces this text nor adds to it.
        Assert.Equal("InvalidOperationException: no stack", File.ReadAllText(ExceptionFile));
        // The message is 35 characters; one line break ends it, the stack is empty and three more
        // close the record, which makes 39.
        Assert.Equal("InvalidOperationException: no stack\n\n\n\n", File.ReadAllText(ErrorFile)[..39]);
    }

    // a second handler (the boot scene loaded again) must not wipe the files nor write every line twice
    [Fact]
    public void OneHandlerPerProcessWritesTheFiles()
    {
        File.WriteAllText(ErrorFile, "from the last run");
        File.WriteAllText(ExceptionFile, "from the last run");
        var first = AddHandler();
        // The old files go when the handler is added, not at its first write.
        Assert.False(File.Exists(ErrorFile));
        Assert.False(File.Exists(ExceptionFile));

        Debug.LogError("one");
        // Added while the first is alive, so it must stay off the files: "one" has to survive and
        // "two" has to appear once.
        AddHandler();
        Debug.LogError("two");
        var text = File.ReadAllText(ErrorFile);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "^one$", System.Text.RegularExpressions.RegexOptions.Multiline));
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "^two$", System.Text.RegularExpressions.RegexOptions.Multiline));

        // Destroyed at once, not at the end of the frame, so no writer is left when the next error
        // is logged.
        Engine.Object.DestroyImmediate(first.gameObject);
        Debug.LogError("unheard");
        // The new handler takes over the writing but does not delete the file again: "one" must
        // still open it.
        var third = AddHandler();
        Debug.LogError("three");
        Debug.LogException(Thrown("shown by the new writer"));
        var lines = File.ReadAllText(ErrorFile);
        Assert.DoesNotContain("unheard", lines);
        Assert.Contains("three\n", lines);
        Assert.StartsWith("one\n", lines);
        Assert.StartsWith("InvalidOperationException: shown by the new writer", third.shownLog);
    }

    public static TheoryData<string, string> Breaks => new()
    {
        { new string('a', 130), new string('a', 61) + "\n" + new string('a', 61) + "\n" + new string('a', 8) },
        { new string('b', 122), new string('b', 61) + "\n" + new string('b', 61) },
        { new string('c', 61) + "\nrest", new string('c', 61) + "\nrest" },
        { "short\nlines\n", "short\nlines\n" },
        { string.Concat(Enumerable.Range(1, 30).Select(i => "line" + i + "\n")),
            string.Concat(Enumerable.Range(1, 24).Select(i => "line" + i + "\n")) },
        { string.Concat(Enumerable.Repeat(new string('d', 61), 30)),
            string.Join("\n", Enumerable.Repeat(new string('d', 61), 24)) },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void TheShownTextIsBrokenAfter61CharactersAndCutAt24Lines(string text, string expected) =>
        Assert.Equal(expected, LogHandler.BreakLines(text, 24, 60));

    [Fact]
    public void TheExceptionIsDrawnYellowAndCentred()
    {
        var handler = AddHandler();
        Debug.LogException(new InvalidOperationException("on screen"));
        run.Step();
        var drawn = Assert.Single(run.Backend.LastFrame, t => t.Text == handler.shownLog);
        Assert.Equal(Color.yellow, drawn.Color);
        Assert.Equal(13, drawn.FontSize);
        var size = Engine.Rendering.FixedTextMetrics.Measure(drawn.Text, 13);
        // Centred on the default screen of 720 x 1280: half of what the text leaves free on each
        // axis.
        Assert.Equal(new Rect((720 - size.x) / 2, (1280 - size.y) / 2, size.x, size.y), drawn.Rect);

        // The switch also works on a handler that already has an exception to show: the text is
        // gone from the next frame.
        UILogBehaviour.globalEnableShowLog = false;
        run.Step();
        Assert.DoesNotContain(run.Backend.LastFrame, t => t.Text == handler.shownLog);
    }
}

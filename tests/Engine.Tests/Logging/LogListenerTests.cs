using Engine.Testing;
using Xunit;

namespace Engine.Tests.Logging;

public class LogListenerTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    public static TheoryData<bool> BothEvents => new() { false, true };

    static void Listen(bool threaded, Application.LogCallback listener)
    {
        if (threaded) Application.logMessageReceivedThreaded += listener;
        else Application.logMessageReceived += listener;
    }

    // a script's handler that raises must neither break the logging call nor keep the later listeners deaf
    [Theory]
    [MemberData(nameof(BothEvents))]
    public void AFailingListenerIsLoggedAndTheOthersStillHear(bool threaded)
    {
        var heard = new List<string>();
        var calls = 0;
        Listen(threaded, (_, _, _) =>
        {
            if (++calls == 1) throw new InvalidOperationException("boom");
        });
        Listen(threaded, (message, _, type) => heard.Add($"{type}: {message}"));

        Debug.Log("first");
        Debug.Log("second");

        Assert.Equal(
            ["Log: first", "Exception: a log listener failed: InvalidOperationException: boom", "Log: second"], heard);
    }

    // the report of its failure fails too: that ends there instead of logging for ever
    [Theory]
    [MemberData(nameof(BothEvents))]
    public void AListenerThatAlwaysFailsDoesNotLoopOnItsOwnReports(bool threaded)
    {
        var calls = 0;
        Listen(threaded, (_, _, _) =>
        {
            calls++;
            throw new InvalidOperationException("always");
        });

        Debug.Log("one");
        Debug.Log("two");

        Assert.Equal(4, calls);
    }
}

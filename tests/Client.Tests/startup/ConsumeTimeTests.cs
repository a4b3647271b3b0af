/*
 * Checks ConsumeTime, which runs named start-up steps and logs how long each took. Log and the
 * StartStopWatch/StopStopWatch pair share one set of running names, so a name that was started and
 * not stopped makes Log skip its action.
 */
using System.Text.RegularExpressions;
using Engine.Testing;
using Xunit;

namespace Client.Tests.startup;

public class ConsumeTimeTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    // a step of one name never runs inside a step of the same name; other names do
    [Fact]
    public void AStepIsNotRunInsideAStepOfTheSameName()
    {
        var ran = new List<string>();
        // The outer step holds "Init", so the nested one is dropped, not put off; "Other" is free
        // and runs. Once the outer step returns, "Init" can run again.
        ConsumeTime.Log("Init", () =>
        {
            ran.Add("outer");
            ConsumeTime.Log("Init", () => ran.Add("nested same"));
            ConsumeTime.Log("Other", () => ran.Add("nested other"));
        });
        ConsumeTime.Log("Init", () => ran.Add("after"));
        Assert.Equal(["outer", "nested other", "after"], ran);
    }

    [Fact]
    public void AFailedStepFreesItsNameAndTheFailureGoesOn()
    {
        Assert.Throws<InvalidOperationException>(() => ConsumeTime.Log("Boot", () => throw new InvalidOperationException()));
        var ran = false;
        ConsumeTime.Log("Boot", () => ran = true);
        Assert.True(ran);
        // Two runs but one line: the failed step logs no time.
        Assert.Single(run.Logs, l => l.Message.StartsWith("consume time: Boot"));
    }

    [Fact]
    public void EachStepLogsItsSeconds()
    {
        ConsumeTime.Log("Load Lua", () => { });
        var line = Assert.Single(run.Logs, l => l.Message.StartsWith("consume time:")).Message;
        // At most three decimals, and none when the seconds come out whole.
        Assert.Matches(new Regex(@"^consume time: Load Lua   \d+(\.\d{1,3})?$"), line);
    }

    [Fact]
    public void TheTwoHalvesCanBeUsedApart()
    {
        Assert.Equal(0f, ConsumeTime.StopStopWatch("never started"));
        Assert.True(ConsumeTime.StartStopWatch("manual"));
        // A refused start leaves the first watch running, so the stop below still finds it.
        Assert.False(ConsumeTime.StartStopWatch("manual"));
        var ran = false;
        ConsumeTime.Log("manual", () => ran = true);
        Assert.False(ran);
        Assert.True(ConsumeTime.StopStopWatch("manual") >= 0);
        Assert.Equal(0f, ConsumeTime.StopStopWatch("manual"));
        Assert.True(ConsumeTime.StartStopWatch("manual"));
        // Frees the name again, so it is not left held after the test.
        ConsumeTime.StopStopWatch("manual");
    }
}

/*
 * Writes one message at each of four levels and compares what reached the engine log with what the
 * logger's level lets through.
 */
using Engine;
using Morvane;
using Xunit;

namespace Client.Tests.network.Tcp;

public sealed class DbgTests : IDisposable
{
    readonly NetworkRun engine = new();

    public void Dispose()
    {
        // The level is static and outlives the test, so without this the NOLOG case would leave
        // the logger silent for later tests.
        Dbg.debugLevel = DEBUGLEVEL.DEBUG;
        engine.Dispose();
    }

    // a message is written when its level is at least the logger's, with a time stamp in front
    [Theory]
    [InlineData(DEBUGLEVEL.DEBUG, "debug info warning error")]
    [InlineData(DEBUGLEVEL.WARNING, "warning error")]
    [InlineData(DEBUGLEVEL.ERROR, "error")]
    [InlineData(DEBUGLEVEL.NOLOG, "")]
    public void TheLoggerDropsMessagesBelowItsLevel(DEBUGLEVEL level, string written)
    {
        Dbg.debugLevel = level;
        int before = engine.Log.Count();
        Dbg.DEBUG_MSG("debug");
        Dbg.INFO_MSG("info");
        Dbg.WARNING_MSG("warning");
        Dbg.ERROR_MSG("error");

        var lines = engine.Log.Skip(before).ToArray();
        // Cuts off the stamp that the pattern below checks: 1 bracket, 10 for the date, a space, 8
        // for the time, a space, 3 for the milliseconds, a bracket and a space make 26.
        Assert.Equal(written, string.Join(" ", lines.Select(l => l.message[26..])));
        foreach (var (message, type) in lines)
        {
            Assert.Matches(@"^\[\d{4}-\d\d-\d\d \d\d:\d\d:\d\d \d{3}\] ", message);
            var expected = message.EndsWith("error") ? LogType.Error : message.EndsWith("warning") ? LogType.Warning : LogType.Log;
            Assert.Equal(expected, type);
        }
    }
}

using Engine;
using Morvane;
using Xunit;

namespace Client.Tests.network.Tcp;

public sealed class MrvMainTests : IDisposable
{
    readonly NetworkRun engine = new();

    public void Dispose()
    {
        Dbg.debugLevel = DEBUGLEVEL.DEBUG;
        engine.Dispose();
    }

    // the component hands its log level to the connection's logger and starts the scripts' network module, which its
    // destruction stops again
    [Fact]
    public void TheComponentStartsAndStopsTheScriptsNetworkModule()
    {
        var lua = engine.StartLua("""
            steps = ""
            MorvaneLua = {
                InitEngine = function() steps = steps .. "init " end,
                Destroy = function() steps = steps .. "destroy" end,
            }
            """);
        var holder = new GameObject("network");
        var main = holder.AddComponent<MrvMain>();
        main.debugLevel = DEBUGLEVEL.ERROR;

        main.initMorvane();
        Assert.Equal(DEBUGLEVEL.ERROR, Dbg.debugLevel);

        Engine.Object.DestroyImmediate(holder);
        Assert.Equal("init destroy", lua["steps"]);
    }
}

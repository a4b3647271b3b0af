using Engine.Testing;
using Kits.Host;
using Kits.Java;
using Xunit;

namespace Client.Tests.startup;

public sealed class LoginGlobalInitTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly DesktopHostActivity activity;

    public LoginGlobalInitTests()
    {
        activity = new DesktopHostActivity(run.DataPath);
        JavaVm.Current.Activity = activity;
    }

    public void Dispose()
    {
        LuaResLoader.debugPath = null;
        run.Dispose();
    }

    // must: the developer's script folder is honoured only in a dev build; the kits start outside dev builds, and an
    // app_info without the push kit's unused keys does not stop the set-up
    [Theory]
    [InlineData("dev", true, true)]
    [InlineData("release", false, true)]
    [InlineData("release", false, false)]
    public void TheSetUpFollowsTheBuildFlavour(string flavour, bool debugRoot, bool withPushKeys)
    {
        run.WriteContent("Resources/version.json", $$"""{ "compile_type": "{{flavour}}", "version": "1.0.0", "version_number": 120 }""");
        var push = withPushKeys ? """, "mipush_app_id": "m", "mipush_app_key": "k" """ : "";
        run.WriteContent("Resources/app_info.json", $$"""
            { "platform_info": { "android": { "third_party_info": {
                "{{flavour}}": { "bugly_app_id": "b", "ad_toutiao_app_id": "ad-1"{{push}} } } } } }
            """);
        LuaResLoader.debugPath = "left over";
        Login.GlobalInit();
        Assert.True(Login.globalInited);
        Assert.Equal(debugRoot ? run.DataPath + "/120" : null, LuaResLoader.debugPath);
        Assert.Equal(flavour == "dev" ? 0 : 1, activity.CallsOf("InitAdToutiaoSdk").Count());
    }
}

using Engine.Testing;
using Kits.Host;
using Kits.Java;
using Kits.Permissions;
using LuaBinding;
using Xunit;

namespace Client.Tests.device;

/// <summary>The phone bridges as the scripts call them through the binding, with Lua values and Lua functions.</summary>
public sealed class DeviceScriptTests : IDisposable
{
    const string Camera = "android.permission.CAMERA";

    // a frame is 1/60 s, so a permission's wait of 2 s ends after about 120 frames
    readonly HeadlessRun run = new(fixedDeltaTime: 1f / 60f);
    readonly DesktopHostActivity activity;
    readonly LuaState lua = new();

    public DeviceScriptTests()
    {
        activity = new DesktopHostActivity(run.DataPath);
        JavaVm.Current.Activity = activity;
        LuaBinder.Bind(lua);
        lua.DoString("ran = {} function Mark(name) return function() ran[#ran + 1] = name end end");
    }

    public void Dispose()
    {
        lua.Dispose();
        run.Dispose();
    }

    string Ran() => string.Join(",", lua.DoString("return unpack(ran)"));

    // must: each bridge call from Lua reaches its activity method with the script's values typed as the method wants
    [Theory]
    [InlineData("AndroidHelper.OnEventPurchase('gem', 'Gem pack', 'g1', 3, 'alipay', 'CNY', true, 600)",
        "OnEventPurchase(gem, Gem pack, g1, 3, alipay, CNY, True, 600)")]
    [InlineData("AndroidHelper.OnEventRegister('phone', false)", "OnEventRegister(phone, False)")]
    [InlineData("AndroidHelper.OnEventLogin(nil, true)", "OnEventLogin(null, True)")]
    [InlineData("AndroidHelper.InitAdToutiaoSdk('app-1', 'store')", "InitAdToutiaoSdk(app-1, store)")]
    [InlineData("AndroidHelper.OnCustomEvent('level_up', '{}')", "OnCustomEvent(level_up, {})")]
    [InlineData("AndroidHelper.SetEscapeCallback(nil)", "setOnBackPressedCallback(null, null)")]
    [InlineData("AndroidHelper.MoveTaskToBack()", "moveTaskToBack(False)")]
    [InlineData("AndroidHelper.SaveIl2cppPatchConfig('/p', 'ab', 2, 100)", "SaveIl2cppPatchConfig(/p, ab, 2, 100)")]
    public void ScriptsReachEachActivityMethod(string call, string expected)
    {
        lua.DoString(call);

        Assert.Equal(expected, Assert.Single(activity.Calls).ToString());
    }

    // must: the activity's answers reach the scripts as Lua numbers, booleans, texts and nil
    [Fact]
    public void ScriptsReadTheActivitysAnswers()
    {
        activity.SdkInt = 29;
        activity.VersionNumber = 57;
        activity.NativePatchable = true;

        Assert.Equal(new object?[] { 29.0, 57.0, true, "desktop", "", null, null },
            lua.DoString("""
                return AndroidHelper.GetSDKInt(), AndroidHelper.GetVersionNumber(), AndroidHelper.isIl2cpp(),
                    AndroidHelper.GetChannel(), AndroidHelper.GetIMEI(), AndroidHelper.GetIl2cppPatchMd5(), IOSHelper.GetIDFA()
                """));
        Assert.Equal(new object?[] { true, "0f0f", activity.PatchPath, activity.PatchDownloadPath }, lua.DoString("""
            return AndroidHelper.SaveIl2cppPatchConfig(AndroidHelper.GetIl2cppPatchCachePath(), "0f0f", 4, 57),
                AndroidHelper.GetIl2cppPatchMd5(), AndroidHelper.GetIl2cppPatchCachePath(), AndroidHelper.GetIl2cppPatchResourceCachePath()
            """));
    }

    // must: a script withdraws a waiting permission callback by passing the same Lua function again; the others run
    [Fact]
    public void AScriptWithdrawsItsOwnPermissionCallback()
    {
        Permission.host.GrantsOnRequest = false;
        lua.DoString("""
            local first, second = Mark("first"), Mark("second")
            AndroidHelper.RequestAndroidPermission("android.permission.CAMERA", first)
            AndroidHelper.RequestAndroidPermission("android.permission.CAMERA", second)
            AndroidHelper.UnrequestAndroidPermission("android.permission.CAMERA", first)
            """);
        Permission.host.Grant(Camera);
        run.Step(3);

        Assert.Equal("second", Ran());
        Assert.Equal([Camera], Permission.host.Requests);
    }

    // must: the back key reaches a script's callback, and once the script withdraws it nothing runs
    [Fact]
    public void AScriptSetsAndWithdrawsTheBackKeyCallback()
    {
        lua.DoString("AndroidHelper.SetEscapeCallback(Mark('escape'))");
        Assert.True(activity.PressBack());
        run.Step();
        lua.DoString("AndroidHelper.SetEscapeCallback(nil)");
        JavaVm.SendMessage("AndroidHelper", "OnEscape", "");
        run.Step(2);

        Assert.Equal("escape", Ran());
    }

    // must: a shake calls the script back, and once the script disables the detector a shake runs nothing
    [Fact]
    public void AScriptEnablesAndDisablesTheShakeDetector()
    {
        new Engine.GameObject("hub").AddComponent<MyEventObject>();
        lua.DoString("CellphoneVibrate.instance:Enable(true, Mark('shake'))");
        Shake();
        run.StepUntil(() => Ran() == "shake", maxFrames: 30);
        lua.DoString("CellphoneVibrate.instance:Enable(false, nil)");
        Shake();
        run.Step(30);

        Assert.Equal("shake", Ran());
    }

    void Shake()
    {
        run.Input.SetAcceleration(new Engine.Vector3(0, 0, -2));
        run.Step();
        run.Input.SetAcceleration(new Engine.Vector3(0, 0, -1));
    }
}

using Engine;
using Engine.Testing;
using Kits.Host;
using Kits.Java;
using Kits.Permissions;

namespace Kits.Tests.Host;

public sealed class DesktopHostActivityTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    static JavaObject CurrentActivity() =>
        new JavaClass(JavaVm.PlayerClassName).GetStatic<JavaObject>(JavaVm.CurrentActivityField)!;

    // must: the engine's player hands out a desktop activity by default, answering with desktop values
    [Fact]
    public void ThePlayerHandsOutTheDesktopActivityWithDesktopValues()
    {
        var activity = CurrentActivity();

        Assert.Equal(DesktopHostActivity.ActivityClassName, activity.ClassName);
        Assert.Equal(33, activity.Call<int>("GetSDKInt"));
        Assert.Equal("desktop", activity.Call<string>("getChannel"));
        Assert.False(activity.Call<bool>("isIl2cpp"));
        Assert.Null(activity.Call<string>("GetIl2cppPatchMd5"));
        Assert.True(activity.Call<bool>("moveTaskToBack", false));
        var patches = activity.Call<string>("GetIl2cppPatchCachePath")!;
        Assert.StartsWith(Path.GetFullPath(run.DataPath), Path.GetFullPath(patches));
        Assert.NotEqual(patches, activity.Call<string>("GetIl2cppPatchResourceCachePath"));
        Assert.Null(activity.Call<JavaObject>("getSystemService", "camera"));
    }

    // must: every call is recorded with its arguments in order, also one the activity refuses
    [Fact]
    public void EveryCallIsRecordedWithItsArguments()
    {
        var recording = new DesktopHostActivity(run.DataPath);
        JavaVm.Current.Activity = recording;
        var activity = CurrentActivity();

        activity.Call("OnEventLogin", "wechat", true);
        activity.Call("OnCustomEvent", "level_up", "{\"level\":3}");
        Assert.Throws<JavaException>(() => activity.Call("OnEventLogin", "wechat"));

        Assert.Equal(
            ["OnEventLogin(wechat, True)", "OnCustomEvent(level_up, {\"level\":3})", "OnEventLogin(wechat)"],
            recording.Calls.Select(c => c.ToString()));
    }

    // must: a recorded native patch is kept in the data folder, so the next start finds it
    [Fact]
    public void TheRecordedPatchIsFoundAgainByTheNextStart()
    {
        var md5 = new string('a', 32);
        Assert.True(CurrentActivity().Call<bool>("SaveIl2cppPatchConfig", "/patch/dir", md5, 3, 120));

        var next = new DesktopHostActivity(run.DataPath);
        Assert.Equal(new PatchRecord("/patch/dir", md5, 3, 120), next.SavedPatch);
        JavaVm.Current.Activity = next;
        Assert.Equal(md5, CurrentActivity().Call<string>("GetIl2cppPatchMd5"));
    }

    // must: a record that cannot be written reports false and keeps the last good one
    [Fact]
    public void AFailedPatchRecordKeepsTheLastGoodOne()
    {
        var activity = new DesktopHostActivity(run.DataPath);
        JavaVm.Current.Activity = activity;
        var first = new string('1', 32);
        Assert.True(CurrentActivity().Call<bool>("SaveIl2cppPatchConfig", "/p", first, 1, 1));
        // a folder where the record's temporary copy would go makes the write fail
        Directory.CreateDirectory(Path.Combine(run.DataPath, DesktopHostActivity.PatchConfigFile + ".tmp"));

        Assert.False(CurrentActivity().Call<bool>("SaveIl2cppPatchConfig", "/p", new string('2', 32), 2, 1));

        Assert.Equal(first, activity.SavedPatch?.Md5);
        Assert.Equal(first, new DesktopHostActivity(run.DataPath).SavedPatch?.Md5);
    }

    public sealed class BackReceiver : MonoBehaviour
    {
        public int Count;

#pragma warning disable IDE0051 // called by name through SendMessage
        void OnBack(string message) => Count++;
#pragma warning restore IDE0051
    }

    // must: the back key (Escape) goes to the object that asked for it, and nowhere once the request is withdrawn
    [Fact]
    public void TheBackKeyGoesToTheObjectThatAskedForIt()
    {
        var receiver = new GameObject("shell").AddComponent<BackReceiver>();
        var activity = CurrentActivity();
        activity.Call("setOnBackPressedCallback", "shell", "OnBack");

        run.Input.PressKey(KeyCode.Escape);
        run.Step();
        run.Input.ReleaseKey(KeyCode.Escape);
        run.StepUntil(() => receiver.Count == 1, maxFrames: 3);

        activity.Call("setOnBackPressedCallback", null, null);
        run.Input.PressKey(KeyCode.Escape);
        run.Step();
        run.Input.ReleaseKey(KeyCode.Escape);
        run.Step(3);
        Assert.Equal(1, receiver.Count);
    }

    // must: the desktop user grants a permission when asked, unless a test makes the user wait
    [Fact]
    public void PermissionsAreGrantedWhenAskedUnlessTheUserWaits()
    {
        Permission.RequestUserPermission("android.permission.CAMERA");
        Assert.True(Permission.HasUserAuthorizedPermission("android.permission.CAMERA"));

        Permission.host.GrantsOnRequest = false;
        Permission.RequestUserPermission("android.permission.RECORD_AUDIO");
        Assert.False(Permission.HasUserAuthorizedPermission("android.permission.RECORD_AUDIO"));
        Permission.host.Grant("android.permission.RECORD_AUDIO");
        Assert.True(Permission.HasUserAuthorizedPermission("android.permission.RECORD_AUDIO"));
        Assert.Equal(["android.permission.CAMERA", "android.permission.RECORD_AUDIO"], Permission.host.Requests);
    }
}

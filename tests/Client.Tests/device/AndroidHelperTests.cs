/*
 * Checks the static AndroidHelper bridge from both ends: what it asks of the Java activity and
 * what it does with the replies. Every test starts with its own headless engine run and a
 * DesktopHostActivity installed as the current activity, which records the calls it gets and
 * answers from properties the tests set. Messages in the other direction, from Java to the helper,
 * are imitated with JavaVm.SendMessage followed by a frame. Static state such as AndroidHelper.obj
 * and the callback is reached through the helper class itself.
 */
using Engine;
using Engine.Testing;
using Kits.Host;
using Kits.Java;
using Kits.Permissions;
using Xunit;

namespace Client.Tests.device;

public sealed class AndroidHelperTests : IDisposable
{
    const string ReadPhoneState = "android.permission.READ_PHONE_STATE";

    readonly HeadlessRun run = new();
    readonly DesktopHostActivity activity;

    /// <summary>
    /// xUnit builds a new instance for each test case, so activity.Calls starts empty for every row
    /// of a theory. The run is a field initialiser and therefore exists before this body reads its
    /// DataPath.
    /// </summary>
    public AndroidHelperTests()
    {
        activity = new DesktopHostActivity(run.DataPath);
        JavaVm.Current.Activity = activity;
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Each expected text is the Java method's name with its arguments joined by ", ", booleans in
    /// .NET's form (True) and null as "null". The Java name can differ from the C# one (GetChannel
    /// calls getChannel), and MoveTaskToBack supplies the False itself. SetEscapeCallback hands
    /// over an object and method name for the activity to message, not the delegate; a null
    /// callback clears both names.
    /// </summary>
    public static TheoryData<Action, string> Calls => new()
    {
        { () => AndroidHelper.GetSDKInt(), "GetSDKInt()" },
        { () => AndroidHelper.GetChannel(), "getChannel()" },
        { () => AndroidHelper.GetOAID(), "GetOAID()" },
        { () => AndroidHelper.InitAdToutiaoSdk("app-1", "store"), "InitAdToutiaoSdk(app-1, store)" },
        { () => AndroidHelper.OnEventRegister("phone", true), "OnEventRegister(phone, True)" },
        { () => AndroidHelper.OnEventLogin("qq", false), "OnEventLogin(qq, False)" },
        { () => AndroidHelper.OnEventPurchase("gem", "Gem pack", "g1", 3, "alipay", "CNY", true, 600),
            "OnEventPurchase(gem, Gem pack, g1, 3, alipay, CNY, True, 600)" },
        { () => AndroidHelper.OnCustomEvent("level_up", "{}"), "OnCustomEvent(level_up, {})" },
        { () => AndroidHelper.SetEscapeCallback(() => { }), "setOnBackPressedCallback(AndroidHelper, OnEscape)" },
        { () => AndroidHelper.SetEscapeCallback(null), "setOnBackPressedCallback(null, null)" },
        { AndroidHelper.MoveTaskToBack, "moveTaskToBack(False)" },
        { () => AndroidHelper.isIl2cpp(), "isIl2cpp()" },
        { () => AndroidHelper.GetVersionNumber(), "GetVersionNumber()" },
        { () => AndroidHelper.GetIl2cppPatchResourceCachePath(), "GetIl2cppPatchResourceCachePath()" },
        { () => AndroidHelper.GetIl2cppPatchCachePath(), "GetIl2cppPatchCachePath()" },
        { () => AndroidHelper.GetIl2cppPatchMd5(), "GetIl2cppPatchMd5()" },
        { () => AndroidHelper.SaveIl2cppPatchConfig("/p", "ab", 2, 100), "SaveIl2cppPatchConfig(/p, ab, 2, 100)" },
    };

    // must: each operation calls its one activity method by name, with its arguments in order and typed as Java wants
    [Theory]
    [MemberData(nameof(Calls))]
    public void EachOperationCallsItsActivityMethod(Action call, string expected)
    {
        call();

        // Single fails on no call as well as on a second one, so a helper that made an extra query
        // to the activity would break this.
        Assert.Equal(expected, Assert.Single(activity.Calls).ToString());
    }

    // must: results are the activity's answers, and a recorded patch is what the activity reports afterwards
    [Fact]
    public void ResultsAreTheActivitysAnswers()
    {
        activity.SdkInt = 29;
        activity.Channel = "store-7";
        activity.Oaid = "oaid-9";
        activity.NativePatchable = true;
        activity.VersionNumber = 57;

        Assert.Equal((29, "store-7", "oaid-9", true, 57),
            (AndroidHelper.GetSDKInt(), AndroidHelper.GetChannel(), AndroidHelper.GetOAID(), AndroidHelper.isIl2cpp(),
                AndroidHelper.GetVersionNumber()));
        // The two paths are easy to swap: the patch cache path is the activity's PatchPath, the
        // resource cache path its PatchDownloadPath.
        Assert.Equal(activity.PatchPath, AndroidHelper.GetIl2cppPatchCachePath());
        Assert.Equal(activity.PatchDownloadPath, AndroidHelper.GetIl2cppPatchResourceCachePath());
        // This has to come before the save: the MD5 is null until a patch is recorded, and "0f0f"
        // afterwards.
        Assert.Null(AndroidHelper.GetIl2cppPatchMd5());
        Assert.True(AndroidHelper.SaveIl2cppPatchConfig(activity.PatchPath, "0f0f", 4, 57));
        Assert.Equal("0f0f", AndroidHelper.GetIl2cppPatchMd5());
    }

    // must: the IMEI needs the phone-state permission, and any failure gives an empty text with the errors logged
    [Theory]
    [InlineData(false, "860000000000001", "", "")]
    [InlineData(true, "860000000000001", "860000000000001", "getSystemService(phone) getImei(0)")]
    [InlineData(true, null, "", "getSystemService(phone) getImei(0)")]
    public void TheImeiNeedsThePermission(bool granted, string? imei, string expected, string calls)
    {
        if (granted) Permission.host.Grant(ReadPhoneState);
        activity.Imei = imei;

        Assert.Equal(expected, AndroidHelper.GetIMEI());
        // Without the permission the expected text is empty, so the helper must not even ask for
        // the phone service. With it, a null IMEI still makes both calls and comes back as "", and
        // that case logs no error.
        Assert.Equal(calls, string.Join(" ", activity.Calls));
        Assert.Empty(run.LogsOf(LogType.Error));
    }

    // must: a method the activity lacks is raised to the caller, except for the IMEI, which logs and gives ""
    [Fact]
    public void AMissingActivityMethodIsRaisedExceptForTheImei()
    {
        JavaVm.Current.Activity = new JavaPeer("bare.Activity");
        // Without this grant GetIMEI would return "" before reaching the activity, and the missing
        // method would go untested.
        Permission.host.Grant(ReadPhoneState);

        Assert.Throws<JavaException>(() => AndroidHelper.GetSDKInt());
        Assert.Equal("", AndroidHelper.GetIMEI());
        // GetSDKInt failed first, yet the first error is the IMEI's: an exception raised to the
        // caller is not logged as well. The second entry names the Java method that was missing.
        var errors = run.LogsOf(LogType.Error).Select(l => l.Message).ToArray();
        Assert.Equal("Permission IMEI Get Failed!", errors[0]);
        Assert.Contains("getSystemService", errors[1]);
    }

    // must: the helper's object is made once, on first use, and kept across scene loads
    [Fact]
    public void TheHelperObjectsAreMadeOnceAndKept()
    {
        var made = AndroidHelper.obj!;
        AndroidHelper.GetChannel();

        Assert.Same(made, AndroidHelper.obj);
        // The name is part of the contract with Java, which addresses its messages to
        // "AndroidHelper", as in the arguments of setOnBackPressedCallback.
        Assert.Equal("AndroidHelper", made.name);
        Assert.Equal("DontDestroyOnLoad", made.scene.name);
        Assert.NotNull(made.GetComponent<AndroidHelper>());
        Assert.Null(IOSHelper.GetIDFA());
        Assert.Equal("IOSHelper", IOSHelper.obj!.name);
        Assert.Same(IOSHelper.obj, IOSHelper.obj);
        Assert.Equal("DontDestroyOnLoad", IOSHelper.obj!.scene.name);
    }

    // must: the advertising identifier reaches its callback once
    [Fact]
    public void TheAdvertisingIdentifierReachesItsCallbackOnce()
    {
        var received = new List<string>();
        AndroidHelper.onGetOAIDCallback = received.Add;

        // Both messages go out before the frame. The first uses up the callback and leaves it
        // null, so "oaid-2" finds nothing to call and is dropped.
        JavaVm.SendMessage("AndroidHelper", "OnGetOAID", "oaid-1");
        JavaVm.SendMessage("AndroidHelper", "OnGetOAID", "oaid-2");
        run.Step();

        Assert.Equal(["oaid-1"], received);
        Assert.Null(AndroidHelper.onGetOAIDCallback);
    }
}

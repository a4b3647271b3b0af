using Engine;
using Engine.Testing;
using Kits.Permissions;
using Xunit;

namespace Client.Tests.device;

public sealed class AndroidPermissionTests : IDisposable
{
    const string Camera = "android.permission.CAMERA";

    // a frame is 1/60 s, so the wait of 2 s ends after about 120 frames
    readonly HeadlessRun run = new(fixedDeltaTime: 1f / 60f);
    readonly List<string> ran = [];

    public void Dispose() => run.Dispose();

    Action Callback(string name) => () => ran.Add(name);

    // must: a permission already granted runs the callback at once and asks the system nothing
    [Fact]
    public void AGrantedPermissionRunsTheCallbackAtOnce()
    {
        Permission.host.Grant(Camera);

        AndroidHelper.RequestAndroidPermission(Camera, Callback("a"));

        Assert.Equal(["a"], ran);
        Assert.Empty(Permission.host.Requests);
    }

    // must: requests for a waiting permission join it; when the user grants it, each callback runs once, in order
    [Fact]
    public void RequestsForAWaitingPermissionAskOnceAndRunInOrder()
    {
        Permission.host.GrantsOnRequest = false;
        AndroidHelper.RequestAndroidPermission(Camera, Callback("a"));
        run.Step(30);
        AndroidHelper.RequestAndroidPermission(Camera, Callback("b"));
        run.Step(30);
        Assert.Empty(ran);

        Permission.host.Grant(Camera);
        run.Step();

        Assert.Equal(["a", "b"], ran);
        Assert.Equal([Camera], Permission.host.Requests);
        run.Step(200);
        Assert.Equal(2, ran.Count);
    }

    // must: a denied permission ends the wait about 2 s after the request; the callbacks run once
    [Fact]
    public void ADeniedPermissionRunsTheCallbacksAfterAboutTwoSeconds()
    {
        Permission.host.GrantsOnRequest = false;
        AndroidHelper.RequestAndroidPermission(Camera, Callback("a"));

        var frames = run.StepUntil(() => ran.Count == 1, maxFrames: 300);
        run.Step(200);

        Assert.InRange(frames, 118, 124);
        Assert.Equal(["a"], ran);
        Assert.False(Permission.HasUserAuthorizedPermission(Camera));
    }

    // must: a callback withdrawn before the wait ends does not run; the others do
    [Fact]
    public void AWithdrawnCallbackDoesNotRun()
    {
        Permission.host.GrantsOnRequest = false;
        var withdrawn = Callback("withdrawn");
        AndroidHelper.RequestAndroidPermission(Camera, Callback("a"));
        AndroidHelper.RequestAndroidPermission(Camera, withdrawn);
        AndroidHelper.RequestAndroidPermission(Camera, Callback("c"));

        AndroidHelper.UnrequestAndroidPermission(Camera, withdrawn);
        run.StepUntil(() => ran.Count == 2, maxFrames: 300);
        run.Step(10);

        Assert.Equal(["a", "c"], ran);
    }

    // must: on the desktop the user grants at once, and the callback runs at the next frame, not inside the call
    [Fact]
    public void OnTheDesktopTheCallbackRunsAtTheNextFrame()
    {
        AndroidHelper.RequestAndroidPermission(Camera, Callback("a"));
        Assert.Empty(ran);

        run.Step();

        Assert.Equal(["a"], ran);
        Assert.Equal([Camera], Permission.host.Requests);
    }

    // must: a callback that fails is logged and the others still run; one that asks again starts a new request
    [Fact]
    public void AFailingCallbackKeepsTheOthersAndAskingAgainStartsANewRequest()
    {
        Permission.host.GrantsOnRequest = false;
        AndroidHelper.RequestAndroidPermission(Camera, () => throw new InvalidOperationException("script failure"));
        AndroidHelper.RequestAndroidPermission(Camera, () =>
        {
            ran.Add("again");
            AndroidHelper.RequestAndroidPermission(Camera, Callback("second round"));
        });

        run.StepUntil(() => ran.Count == 1, maxFrames: 300);
        run.StepUntil(() => ran.Count == 2, maxFrames: 300);

        Assert.Equal(["again", "second round"], ran);
        Assert.Equal([Camera, Camera], Permission.host.Requests);
        Assert.Contains(run.LogsOf(LogType.Exception), l => l.Message.Contains("script failure"));
    }
}

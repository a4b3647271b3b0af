using Engine;
using Engine.Testing;
using Kits.Host;
using Kits.Java;
using Xunit;

namespace Client.Tests.device;

/// <summary>The push kit's calls on the host activity and its messages back.</summary>
public sealed class MiPushTests : IDisposable
{
    readonly HeadlessRun run = new();
    readonly DesktopHostActivity activity;

    public MiPushTests()
    {
        activity = new DesktopHostActivity(run.DataPath);
        JavaVm.Current.Activity = activity;
    }

    public void Dispose() => run.Dispose();

    // must: each call reaches its activity method with its arguments, in order
    [Fact]
    public void CallsReachTheActivityMethods()
    {
        var push = MiPush.instance;
        push.registerPush("app-1", "key-1");
        push.setAcceptTime(8, 0, 22, 30);
        push.clearNotification();
        push.clearNotification(12);
        push.setLocalNotificationType(3);
        push.reportMessageClicked("m-9");
        push.pausePush();

        Assert.Equal(
            ["registerPush(app-1, key-1)", "setAcceptTime(8, 0, 22, 30)", "clearNotification()", "clearNotification(12)",
             "setLocalNotificationType(3)", "reportMessageClicked(m-9)", "pausePush()"],
            activity.Calls.Select(c => c.ToString()));
        Assert.Equal((true, 3, (8, 0, 22, 30)), (activity.Push.Paused, activity.Push.LocalNotificationType, activity.Push.AcceptTime));
        Assert.Equal(activity.Push.RegId, push.getRegId());
    }

    // must: the alias and topic lists come back element by element through the Java list, empty ones included
    [Fact]
    public void ListsAreReadThroughSizeAndGet()
    {
        var push = MiPush.instance;
        Assert.Empty(push.getAllTopic());
        push.setAlias("hero");
        push.setAlias("guild-7");
        push.unsetAlias("hero");
        push.subscribe("news");
        push.subscribe("events");

        Assert.Equal(["guild-7"], push.getAllAlias());
        Assert.Equal(["news", "events"], push.getAllTopic());
    }

    // must: the scripts do not reach the push wrapper
    [Fact]
    public void TheScriptsDoNotReachIt() => Assert.DoesNotContain(typeof(MiPush), LuaBinder.ExposedTypes());

    // must: each message of the push kit is logged with its method's name and nothing else happens
    [Theory]
    [InlineData("onReceiveRegisterResult")]
    [InlineData("onReceivePassThroughMessage")]
    [InlineData("onNotificationMessageClicked")]
    [InlineData("onNotificationMessageArrived")]
    [InlineData("onCommandResult")]
    [InlineData("miPushReceiveNotification")]
    [InlineData("miPushRequestSuccWithSelector")]
    [InlineData("miPushRequestErrWithSelector")]
    public void MessagesAreLogged(string method)
    {
        new GameObject("MiPushHandler").AddComponent<MiPushHandler>();
        JavaVm.SendMessage("MiPushHandler", method, "{\"id\":1}");
        run.Step();

        Assert.Contains(run.LogsOf(LogType.Log), l => l.Message == method + ": {\"id\":1}");
        Assert.Empty(run.LogsOf(LogType.Warning));
    }
}

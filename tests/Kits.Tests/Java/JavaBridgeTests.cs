using Engine;
using Engine.Testing;
using Engine.Threading;
using Kits.Java;

namespace Kits.Tests.Java;

public sealed class JavaBridgeTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>A small Java class: overloaded static methods, a static field, and objects with state of their own.</summary>
    static JavaPeer Counters()
    {
        var counters = new JavaPeer("test.Counters");
        counters.DefineMethod("add", [typeof(int), typeof(int)], a => (int)a[0]! + (int)a[1]!);
        counters.DefineMethod("add", [typeof(string), typeof(string)], a => (string?)a[0] + (string?)a[1]);
        counters.DefineMethod("nothing", [], _ => null);
        counters.DefineField("LIMIT", 7);
        counters.DefineMethod("create", [typeof(string)], a =>
        {
            var counter = new JavaPeer("test.Counter");
            var count = 0;
            counter.DefineField("label", a[0]);
            counter.DefineMethod("increment", [], _ => ++count);
            return counter;
        });
        JavaVm.Current.RegisterClass(counters);
        return counters;
    }

    // must: a class is found by name, and a call picks the overload whose parameter types take the arguments
    [Fact]
    public void StaticCallsFindTheClassByNameAndTheOverloadByArgumentTypes()
    {
        Counters();
        var counters = new JavaClass("test.Counters");

        Assert.Equal(5, counters.CallStatic<int>("add", 2, 3));
        Assert.Equal("ab", counters.CallStatic<string>("add", "a", "b"));
        Assert.Equal("a", counters.CallStatic<string>("add", "a", null));
        Assert.Equal(7L, counters.GetStatic<long>("LIMIT"));
        counters.SetStatic("LIMIT", 9);
        Assert.Equal(9, counters.GetStatic<int>("LIMIT"));
    }

    // must: objects a Java method returns are reached by instance calls and keep their own state and fields
    [Fact]
    public void ObjectsThatJavaReturnsTakeInstanceCallsAndFields()
    {
        Counters();
        var counters = new JavaClass("test.Counters");
        var first = counters.CallStatic<JavaObject>("create", "first")!;
        var second = counters.CallStatic<JavaObject>("create", "second")!;

        first.Call<int>("increment");
        Assert.Equal(2, first.Call<int>("increment"));
        Assert.Equal(1, second.Call<int>("increment"));
        Assert.Equal("second", second.Get<string>("label"));
        second.Set("label", "renamed");
        Assert.Equal("renamed", second.Get<string>("label"));
        Assert.Equal("test.Counter", first.ClassName);
    }

    public static TheoryData<string, Action, string> Faults => new()
    {
        { "a missing class", () => _ = new JavaClass("test.Missing"), "ClassNotFoundException: test.Missing" },
        { "a missing method", () => new JavaClass("test.Counters").CallStatic("subtract", 1, 2), "NoSuchMethodError: no method test.Counters.subtract(Int32, Int32)" },
        { "wrong argument types", () => new JavaClass("test.Counters").CallStatic<int>("add", 1, "2"), "NoSuchMethodError" },
        { "a missing field", () => new JavaClass("test.Counters").GetStatic<int>("MISSING"), "NoSuchFieldError" },
        { "a result of another type", () => new JavaClass("test.Counters").CallStatic<bool>("add", 1, 2), "gave a Int32, not a Boolean" },
        { "null where a number is asked for", () => new JavaClass("test.Counters").CallStatic<int>("nothing"), "gave null" },
    };

    // must: what the Java side cannot do is raised to the caller, naming what was missing
    [Theory]
    [MemberData(nameof(Faults))]
    public void FailuresOnTheJavaSideAreRaisedToTheCaller(string what, Action call, string expected)
    {
        Counters();
        var e = Assert.Throws<JavaException>(call);
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), what + ": " + e.Message);
    }

    public sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> Received = [];

#pragma warning disable IDE0051 // called by name through SendMessage
        void OnMessage(string message) => Received.Add(message);
#pragma warning restore IDE0051
    }

    public sealed class Bystander : MonoBehaviour;

    // must: a message reaches every component of the named object that has the method, at frame time and not before
    [Fact]
    public void MessagesReachTheNamedObjectAtTheNextFrame()
    {
        var target = new GameObject("receiver");
        var first = target.AddComponent<Receiver>();
        var second = target.AddComponent<Receiver>();
        target.AddComponent<Bystander>();

        JavaVm.SendMessage("receiver", "OnMessage", "hello");
        Assert.Empty(first.Received);
        run.Step();

        Assert.Equal(["hello"], first.Received);
        Assert.Equal(["hello"], second.Received);
        Assert.DoesNotContain(run.LogsOf(LogType.Warning), l => l.Message.Contains("receiver"));
    }

    // must: the Java side may answer from its own thread; the message still arrives on the main thread
    [Fact]
    public void MessagesSentFromAnotherThreadArriveOnTheMainThread()
    {
        var receiver = new GameObject("receiver").AddComponent<Receiver>();
        Dispatcher.RunAsync(() => JavaVm.SendMessage("receiver", "OnMessage", "from java"));

        run.StepUntil(() => receiver.Received.Count == 1, maxFrames: 600);
        Assert.Equal("from java", receiver.Received[0]);
    }

    // must: a message without a receiver is dropped with a warning, never thrown into the frame
    [Theory]
    [InlineData("nobody", "OnMessage")]
    [InlineData("receiver", "NoSuchMethod")]
    [InlineData("hidden", "OnMessage")]
    public void MessagesWithoutAReceiverAreDroppedWithAWarning(string objectName, string method)
    {
        new GameObject("receiver").AddComponent<Receiver>();
        var hidden = new GameObject("hidden");
        var hiddenReceiver = hidden.AddComponent<Receiver>();
        hidden.SetActive(false);

        JavaVm.SendMessage(objectName, method, "lost");
        run.Step();

        Assert.Empty(hiddenReceiver.Received);
        Assert.Contains(run.LogsOf(LogType.Warning), l => l.Message.StartsWith("SendMessage:", StringComparison.Ordinal));
        Assert.Empty(run.LogsOf(LogType.Exception));
    }
}

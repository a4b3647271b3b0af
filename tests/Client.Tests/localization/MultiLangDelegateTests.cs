/*
 * Tests callables that produce a text, built either from a target and a method name or from a C#
 * callback. A small component supplies methods that resolve, fail to resolve or throw. Single
 * references are run through Execute and judged by their result and the engine log, since failures
 * are reported there; lists are filled through Add and run as a whole.
 */
using Engine;
using Engine.Testing;
using Xunit;

namespace Client.Tests.localization;

/// <summary>
/// Target for lookups by name: the tests pass its method names as strings, so renaming a member or
/// changing its visibility or return type changes what they prove.
/// </summary>
public class Panel : MonoBehaviour
{
    public string text { get; set; } = "";
    public int count;

    public string GetTitle() => "title of " + name;

    public static string Shout(string s) => s.ToUpperInvariant() + "!";

    public static string Pair(string a, int b) => a + b;

    public int NotAText() => 1;

    /// <summary>
    /// Throws on purpose, so that a list run has a failing entry to get past.
    /// </summary>
    public static string Fails() => throw new InvalidOperationException("broken text");

    /// <summary>
    /// Private, so a lookup by its name has to miss although the method exists.
    /// </summary>
    string Hidden() => "private";

    public string Reach() => Hidden();
}

public class MultiLangDelegateTests : IDisposable
{
    readonly HeadlessRun run = new();

    public void Dispose() => run.Dispose();

    static Panel NewPanel(string name = "p") => new GameObject(name).AddComponent<Panel>();

    // must: a static method's argument bound to a property follows the property's current value, and a
    // parameterless instance method runs on its target
    [Fact]
    public void ReferencesRunWithBoundArguments()
    {
        var label = NewPanel("label");
        var shout = new MultiLangDelegate(label, nameof(Panel.Shout));
        // Binding a target and a member name, not a value, makes Execute read the property at each
        // run; that is why the second call gives AGAIN! without binding again.
        shout.parameters![0] = new MultiLangDelegate.Parameter(label, nameof(Panel.text));
        label.text = "hello";
        Assert.Equal("HELLO!", shout.Execute());
        label.text = "again";
        Assert.Equal("AGAIN!", shout.Execute());
        Assert.Equal(typeof(string), shout.parameters[0].expectedType);

        var title = new MultiLangDelegate(NewPanel("dlg"), nameof(Panel.GetTitle));
        Assert.Equal("title of dlg", title.Execute());
        Assert.True(title.isValid);
        Assert.False(title.isEnabled);
        Assert.Equal("Panel/GetTitle", title.ToString());
    }

    // must: only public methods resolve; a method that does not return a string, or an unknown one, logs its error and
    // gives none; arguments of the wrong kind log what was expected and received
    [Theory]
    [InlineData("Hidden", "Could not find method 'Hidden' on Client.Tests.localization.Panel")]
    [InlineData("Missing", "Could not find method 'Missing' on Client.Tests.localization.Panel")]
    [InlineData("NotAText", "Client.Tests.localization.Panel.NotAText must have a 'string' return type.")]
    public void UnresolvableReferencesLogAndGiveNone(string method, string error)
    {
        var del = new MultiLangDelegate(NewPanel(), method);
        // The failure shows as a null result and one logged error, not as an exception.
        Assert.Null(del.Execute());
        Assert.Single(run.LogsOf(LogType.Error), l => l.Message == error);
    }

    [Fact]
    public void WrongArgumentsAreReported()
    {
        var panel = NewPanel();
        var pair = new MultiLangDelegate(panel, nameof(Panel.Pair));
        // Here the argument is the value itself, with no member to read; the cast to object
        // selects that constructor.
        pair.parameters![0] = new MultiLangDelegate.Parameter((object)"n=");
        pair.parameters[1] = new MultiLangDelegate.Parameter((object)"not a number");
        Assert.Null(pair.Execute());
        var log = Assert.Single(run.LogsOf(LogType.Error)).Message;
        // Only the start and end of the message are compared, which leaves the exception text
        // between them open.
        Assert.StartsWith("Error calling Client.Tests.localization.Panel.Pair: ", log);
        Assert.EndsWith("\n  Expected: System.String, System.Int32\n  Received: System.String, System.String\n", log);

        // Replacing the one bad argument is enough: the same delegate runs afterwards, so the
        // failed call has not spoiled it.
        pair.parameters[1] = new MultiLangDelegate.Parameter(7);
        Assert.Equal("n=7", pair.Execute());
    }

    // must: adding one callable twice keeps one entry; the list runs in order, a failing entry is logged without
    // stopping the walk, and one-shot entries leave after their run
    [Fact]
    public void ListsAddOnceAndRunPastFailures()
    {
        var list = new List<MultiLangDelegate>();
        var runs = new List<string>();
        MultiLangDelegate.Callback first = () =>
        {
            runs.Add("first");
            return "a";
        };
        // The second Add returns the entry made by the first, so callers get the same object back.
        Assert.Same(MultiLangDelegate.Add(list, first), MultiLangDelegate.Add(list, first));
        Assert.Single(list);
        Assert.Equal("[delegate]", list[0].ToString());

        var panel = NewPanel();
        MultiLangDelegate.Add(list, new MultiLangDelegate(panel, nameof(Panel.Fails)));
        MultiLangDelegate.Add(list, () =>
        {
            runs.Add("once");
            return "b";
        }, oneShot: true);
        // This is a new object, but it has the same target and method as the entry above, so it is
        // not added and the count stays at 3: first, Fails and once.
        MultiLangDelegate.Add(list, new MultiLangDelegate(panel, nameof(Panel.Fails)));
        Assert.Equal(3, list.Count);

        MultiLangDelegate.Execute(list);
        MultiLangDelegate.Execute(list);
        // Run one gives first, a logged failure and once, which then leaves. Run two gives first
        // and the failure again. That makes three recorded runs, two exceptions and two remaining
        // entries.
        Assert.Equal(["first", "once", "first"], runs);
        Assert.Equal(2, list.Count);
        Assert.Equal(2, run.LogsOf(LogType.Exception).Count(l => l.Message.Contains("broken text")));

        Assert.True(MultiLangDelegate.Remove(list, first));
        // The result tells whether something was removed, so a repeated removal gives false.
        Assert.False(MultiLangDelegate.Remove(list, first));
        Assert.True(MultiLangDelegate.IsValid(list));
        // The cast gives the null a type; a missing list leads to a warning and no exception.
        MultiLangDelegate.Add((List<MultiLangDelegate>?)null, first);
        Assert.Single(run.LogsOf(LogType.Warning), l => l.Message == "Attempting to add a callback to a list that's null");
    }
}

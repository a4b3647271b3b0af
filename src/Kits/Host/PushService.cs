/*
 * Stands in for a push service by answering the host activity's Java-style push calls from memory.
 * Define installs one handler per method on the activity's peer, and JavaPeer.Invoke later picks a
 * handler by name and argument types. The handlers write this object's state, which C# code reads
 * through the properties and Java callers through the get methods. Define must run before the
 * first push call, or that call throws a JavaException.
 */
using Kits.Java;

namespace Kits.Host;

/// <summary>
/// The push kit's side of the host activity: registration, aliases, topics, pause and the accepted hours, kept as
/// state that a test (or the sample game) reads back. The registration id is made when the app registers.
/// </summary>
public sealed class PushService
{
    readonly List<string> aliases = [];
    readonly List<string> topics = [];

    public (string? AppId, string? AppKey)? Registration { get; private set; }
    public string? RegId { get; private set; }
    public bool Paused { get; private set; }
    public (int StartHour, int StartMin, int EndHour, int EndMin)? AcceptTime { get; private set; }
    public int? LocalNotificationType { get; private set; }
    /// <summary>
    /// A live view: later alias calls show through it, unlike the copy that getAllAlias returns.
    /// </summary>
    public IReadOnlyList<string> Aliases => aliases;
    public IReadOnlyList<string> Topics => topics;

    internal void Define(JavaPeer activity)
    {
        // Each defined method keeps a reference to its array, so these shared ones must not be
        // changed afterwards.
        Type[] none = [];
        Type[] text = [typeof(string)];
        activity.DefineMethod("registerPush", [typeof(string), typeof(string)], a =>
        {
            Registration = ((string?)a[0], (string?)a[1]);
            // Keeps 16 of the GUID's 32 hex digits, giving 24 characters with the prefix;
            // registering again makes a new id.
            RegId = "desktop-" + Guid.NewGuid().ToString("N")[..16];
            return null;
        });
        activity.DefineMethod("unregisterPush", none, _ =>
        {
            Registration = null;
            RegId = null;
            return null;
        });
        activity.DefineMethod("setAlias", text, a => Add(aliases, (string?)a[0]));
        activity.DefineMethod("unsetAlias", text, a => Remove(aliases, (string?)a[0]));
        activity.DefineMethod("subscribe", text, a => Add(topics, (string?)a[0]));
        activity.DefineMethod("unsubscribe", text, a => Remove(topics, (string?)a[0]));
        activity.DefineMethod("pausePush", none, _ => Paused = true);
        activity.DefineMethod("resumePush", none, _ => Paused = false);
        activity.DefineMethod("setAcceptTime", [typeof(int), typeof(int), typeof(int), typeof(int)], a =>
        {
            // The casts hold because Invoke matches only four ints, and null does not fit an int
            // parameter.
            AcceptTime = ((int)a[0]!, (int)a[1]!, (int)a[2]!, (int)a[3]!);
            return null;
        });
        // Accepted without effect; left undefined, the call would throw NoSuchMethodError.
        activity.DefineMethod("reportMessageClicked", text, _ => null);
        activity.DefineMethod("checkManifest", none, _ => null);
        activity.DefineMethod("clearNotification", none, _ => null);
        activity.DefineMethod("clearNotification", [typeof(int)], _ => null);
        activity.DefineMethod("setLocalNotificationType", [typeof(int)], a => LocalNotificationType = (int)a[0]!);
        activity.DefineMethod("clearLocalNotificationType", none, _ => LocalNotificationType = null);
        activity.DefineMethod("getRegId", none, _ => RegId);
        activity.DefineMethod("getAllAlias", none, _ => new JavaList(aliases));
        activity.DefineMethod("getAllTopic", none, _ => new JavaList(topics));
    }

    /// <summary>
    /// Ignores null and duplicates, so adding "a" twice keeps one entry.
    /// </summary>
    static object? Add(List<string> list, string? value)
    {
        if (value != null && !list.Contains(value)) list.Add(value);
        return null;
    }

    static object? Remove(List<string> list, string? value)
    {
        if (value != null) list.Remove(value);
        return null;
    }
}

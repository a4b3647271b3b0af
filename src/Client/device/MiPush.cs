using Kits.Java;

/// <summary>
/// The push kit's methods on the host activity. Nothing in the system calls it yet and the scripts do not reach it;
/// it is kept for the game that wires push notifications.
/// </summary>
sealed class MiPush : Singleton<MiPush>
{
    /// <summary>The host activity, asked for at each call: each engine has its own.</summary>
    public JavaObject plugin =>
        new JavaClass(JavaVm.PlayerClassName).GetStatic<JavaObject>(JavaVm.CurrentActivityField)
        ?? throw new JavaException("the engine has no current activity");

    public void registerPush(string? appId, string? appKey) => plugin.Call("registerPush", appId, appKey);

    public void unregisterPush() => plugin.Call("unregisterPush");

    public void setAlias(string? alias) => plugin.Call("setAlias", alias);

    public void unsetAlias(string? alias) => plugin.Call("unsetAlias", alias);

    public void subscribe(string? topic) => plugin.Call("subscribe", topic);

    public void unsubscribe(string? topic) => plugin.Call("unsubscribe", topic);

    public void pausePush() => plugin.Call("pausePush");

    public void resumePush() => plugin.Call("resumePush");

    public void setAcceptTime(int startHour, int startMin, int endHour, int endMin) =>
        plugin.Call("setAcceptTime", startHour, startMin, endHour, endMin);

    public void reportMessageClicked(string? msgid) => plugin.Call("reportMessageClicked", msgid);

    public void checkManifest() => plugin.Call("checkManifest");

    public void clearNotification() => plugin.Call("clearNotification");

    public void clearNotification(int notifyId) => plugin.Call("clearNotification", notifyId);

    public void setLocalNotificationType(int type) => plugin.Call("setLocalNotificationType", type);

    public void clearLocalNotificationType() => plugin.Call("clearLocalNotificationType");

    public string? getRegId() => plugin.Call<string>("getRegId");

    public List<string> getAllAlias() => ReadList("getAllAlias");

    public List<string> getAllTopic() => ReadList("getAllTopic");

    List<string> ReadList(string method)
    {
        var list = plugin.Call<JavaObject>(method) ?? throw new JavaException($"{method} gave no list");
        var size = list.Call<int>("size");
        var result = new List<string>(size);
        for (int i = 0; i < size; i++) result.Add(list.Call<string>("get", i) ?? "");
        return result;
    }
}

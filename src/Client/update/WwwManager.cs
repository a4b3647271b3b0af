using System.Collections;
using Engine;

/// <summary>Loads one URL through the engine's URL request, polled once per frame on the frame-callback hub.</summary>
public static class WwwManager
{
    /// <summary>Calls back with the finished request; throws when the hub that runs the routine is not alive.</summary>
    public static void Load(string path, Action<WWW> callback)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(callback);
        var hub = MyEventObject.instance;
        if (hub == null) throw new InvalidOperationException("WwwManager.Load needs a live MyEventObject to run on.");
        hub.StartCoroutine(LoadRoutine(path, callback));
    }

    static IEnumerator LoadRoutine(string path, Action<WWW> callback)
    {
        var request = new WWW(path);
        while (!request.isDone) yield return null;
        callback(request);
    }
}

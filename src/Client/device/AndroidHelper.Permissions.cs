using Engine;
using Kits.Permissions;

public partial class AndroidHelper
{
    /// <summary>A runtime-permission request that is waiting for the user, and who waits on it.</summary>
    public class PermissionRequstInfo
    {
        public List<Action?> requestCallbacks = new();

        /// <summary>Seconds left before the request ends whatever the answer.</summary>
        public float waitTime = 2f;
    }

    /// <summary>
    /// Runs the callback once the permission is granted, or at the latest about 2 seconds after the first request;
    /// requests for a permission that is already waiting join it without asking the system again.
    /// </summary>
    public static void RequestAndroidPermission(string permission, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(permission);
        if (Permission.HasUserAuthorizedPermission(permission))
        {
            callback?.Invoke();
            return;
        }
        var waiting = requestPermissionDic;
        if (waiting.TryGetValue(permission, out var info))
        {
            info.requestCallbacks.Add(callback);
            return;
        }
        info = new PermissionRequstInfo();
        info.requestCallbacks.Add(callback);
        waiting[permission] = info;
        Permission.RequestUserPermission(permission);
    }

    public static void UnrequestAndroidPermission(string permission, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(permission);
        if (requestPermissionDic.TryGetValue(permission, out var info)) info.requestCallbacks.Remove(callback);
    }

    protected override void Update()
    {
        var waiting = requestPermissionDic;
        if (waiting.Count == 0) return;
        List<string>? finished = null;
        foreach (var (permission, info) in waiting)
        {
            if (info.waitTime < 0)
            {
                (finished ??= []).Add(permission);
                continue;
            }
            info.waitTime -= Time.deltaTime;
            if (Permission.HasUserAuthorizedPermission(permission)) (finished ??= []).Add(permission);
        }
        if (finished == null) return;
        foreach (var permission in finished)
        {
            // removed first, so a callback that asks again starts a new request
            var info = waiting[permission];
            waiting.Remove(permission);
            foreach (var callback in info.requestCallbacks)
            {
                if (callback == null) continue;
                try
                {
                    callback();
                }
                catch (Exception e)
                {
                    // one caller's failure must not keep the others waiting
                    Debug.LogException(e);
                }
            }
        }
    }
}

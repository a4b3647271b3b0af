using Engine;
using Kits.Java;
using Kits.Permissions;

/// <summary>
/// The bridge to the game's Android host activity: every call asks the engine for its current activity and calls one
/// Java method on it by name. The activity answers back with messages to the persistent object "AndroidHelper",
/// whose component also runs the runtime-permission requests, each with a wait of about 2 seconds.
/// </summary>
public partial class AndroidHelper : MonoBehaviour
{
    const string ObjectName = "AndroidHelper";
    const string ReadPhoneState = "android.permission.READ_PHONE_STATE";

    /// <summary>What one engine's bridge keeps: its object, the callbacks, the waiting permission requests.</summary>
    sealed class State
    {
        public GameObject? obj;
        public Action? escapeCallback;
        public Action<string>? onGetOAIDCallback;
        public readonly Dictionary<string, PermissionRequstInfo> requestPermissionDic = new();
    }

    static readonly RuntimeScoped<State> state = new();

    /// <summary>The persistent object "AndroidHelper" that carries the component; made on first use.</summary>
    public static GameObject? obj => Current.obj;

    public static Action? escapeCallback
    {
        get => Current.escapeCallback;
        set => Current.escapeCallback = value;
    }

    /// <summary>Run once with the advertising identifier when the activity reports it; nothing in the system sets it.</summary>
    public static Action<string>? onGetOAIDCallback
    {
        get => Current.onGetOAIDCallback;
        set => Current.onGetOAIDCallback = value;
    }

    public static Dictionary<string, PermissionRequstInfo> requestPermissionDic => Current.requestPermissionDic;

    static State Current
    {
        get
        {
            var s = state.GetOrCreate(() => new State());
            if (s.obj == null) s.obj = MakeObject();
            return s;
        }
    }

    static GameObject? MakeObject()
    {
        try
        {
            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            go.AddComponent<AndroidHelper>();
            return go;
        }
        catch (InvalidOperationException e)
        {
            // first used off the main thread or outside an engine: the bridge works on, without its receiver
            Debug.LogException(e);
            return null;
        }
    }

    static JavaObject Activity
    {
        get
        {
            _ = Current;
            return new JavaClass(JavaVm.PlayerClassName).GetStatic<JavaObject>(JavaVm.CurrentActivityField)
                   ?? throw new JavaException("the engine has no current activity");
        }
    }

    public static int GetSDKInt() => Activity.Call<int>("GetSDKInt");

    public static string? GetChannel() => Activity.Call<string>("getChannel");

    public static string? GetOAID() => Activity.Call<string>("GetOAID");

    /// <summary>The phone's IMEI of slot 0, or an empty text without the permission or on any failure.</summary>
    public static string GetIMEI()
    {
        if (!Permission.HasUserAuthorizedPermission(ReadPhoneState)) return "";
        try
        {
            var phone = Activity.Call<JavaObject>("getSystemService", "phone")
                        ?? throw new JavaException("the activity has no system service \"phone\"");
            return phone.Call<string>("getImei", 0) ?? "";
        }
        catch (JavaException e)
        {
            Debug.LogError("Permission IMEI Get Failed!");
            Debug.LogError(e.ToString());
            return "";
        }
    }

    public static void InitAdToutiaoSdk(string? appId, string? channel) => Activity.Call("InitAdToutiaoSdk", appId, channel);

    public static void OnEventRegister(string? method, bool isSuccess) => Activity.Call("OnEventRegister", method, isSuccess);

    public static void OnEventLogin(string? method, bool isSuccess) => Activity.Call("OnEventLogin", method, isSuccess);

    public static void OnEventPurchase(string? contentType, string? contentName, string? contentId, int contentNum,
        string? paymentChannel, string? currency, bool isSuccess, int currencyAmount) =>
        Activity.Call("OnEventPurchase", contentType, contentName, contentId, contentNum, paymentChannel, currency,
            isSuccess, currencyAmount);

    public static void OnCustomEvent(string? eventName, string? jsonStr) => Activity.Call("OnCustomEvent", eventName, jsonStr);

    /// <summary>Stores the callback, then asks the activity to send "OnEscape" here on the back key (or to stop).</summary>
    public static void SetEscapeCallback(Action? callback)
    {
        escapeCallback = callback;
        if (callback != null) Activity.Call("setOnBackPressedCallback", ObjectName, nameof(OnEscape));
        else Activity.Call("setOnBackPressedCallback", null, null);
    }

    public static void MoveTaskToBack() => Activity.Call<bool>("moveTaskToBack", false);

    public static bool isIl2cpp() => Activity.Call<bool>("isIl2cpp");

    public static int GetVersionNumber() => Activity.Call<int>("GetVersionNumber");

    public static string? GetIl2cppPatchResourceCachePath() => Activity.Call<string>("GetIl2cppPatchResourceCachePath");

    public static string? GetIl2cppPatchCachePath() => Activity.Call<string>("GetIl2cppPatchCachePath");

    public static string? GetIl2cppPatchMd5() => Activity.Call<string>("GetIl2cppPatchMd5");

    public static bool SaveIl2cppPatchConfig(string? savePath, string? md5, int version, int minAppVersion) =>
        Activity.Call<bool>("SaveIl2cppPatchConfig", savePath, md5, version, minAppVersion);

    /// <summary>The activity's message on the back key; the argument carries nothing.</summary>
    public void OnEscape(string message) => escapeCallback?.Invoke();

    /// <summary>The activity's message with the advertising identifier; the callback runs once.</summary>
    public void OnGetOAID(string oaid)
    {
        var callback = onGetOAIDCallback;
        if (callback == null) return;
        onGetOAIDCallback = null;
        callback(oaid);
    }
}

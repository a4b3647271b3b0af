using System.Text.Json;
using Engine;
using Kits.Java;

namespace Kits.Host;

/// <summary>
/// The game's host activity as a desktop plays it: it answers every method the system calls with desktop values,
/// keeps the recorded native-patch configuration in the data folder, forwards the back key to the scene object that
/// asked for it, and records every call with its arguments, in order.
/// </summary>
public class DesktopHostActivity : JavaPeer
{
    public const string ActivityClassName = "tarnveil.game.GameActivity";

    /// <summary>The file in the data folder that holds the last recorded native patch.</summary>
    public const string PatchConfigFile = "il2cpp_patch_config.json";

    readonly List<JavaCall> calls = [];
    readonly string dataPath;
    readonly TelephonyService phone;
    GameObject? backKeyObject;

    public DesktopHostActivity(string dataPath) : base(ActivityClassName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        this.dataPath = dataPath;
        phone = new TelephonyService(this);
        SavedPatch = LoadPatch();
        DefineMethods();
    }

    /// <summary>Every call so far, to the activity and to the services it handed out, in order; failed ones too.</summary>
    public IReadOnlyList<JavaCall> Calls
    {
        get
        {
            lock (calls) return calls.ToArray();
        }
    }

    public IEnumerable<JavaCall> CallsOf(string method) => Calls.Where(c => c.Method == method);

    public int SdkInt { get; set; } = 33;
    public string Channel { get; set; } = "desktop";
    public string Oaid { get; set; } = "";

    /// <summary>Whether this build runs natively compiled code that a native patch can replace; a desktop build does not.</summary>
    public bool NativePatchable { get; set; }

    /// <summary>The installed package's version number.</summary>
    public int VersionNumber { get; set; } = 1;

    /// <summary>The phone's IMEI; a desktop has none.</summary>
    public string? Imei { get; set; }

    public string PatchDownloadPath => Path.Combine(dataPath, "il2cpp_patch_download");
    public string PatchPath => Path.Combine(dataPath, "il2cpp_patch");

    /// <summary>The native patch recorded last, kept across runs; null before any.</summary>
    public PatchRecord? SavedPatch { get; private set; }

    /// <summary>The scene object and method that get the back key, or nulls when the activity handles it itself.</summary>
    public (string? ObjectName, string? MethodName) BackPressedTarget { get; private set; }

    public int MoveTaskToBackCount { get; private set; }

    /// <summary>The push kit's state behind the activity's push methods.</summary>
    public PushService Push { get; } = new();

    /// <summary>The user pressed the back key: the scene object that asked for it is told at the next frame.</summary>
    /// <returns>Whether a scene object was told.</returns>
    public bool PressBack()
    {
        var (objectName, methodName) = BackPressedTarget;
        if (objectName == null || methodName == null) return false;
        JavaVm.SendMessage(objectName, methodName, "");
        return true;
    }

    protected internal override object? Invoke(string name, object?[] args)
    {
        Record(name, args);
        return base.Invoke(name, args);
    }

    /// <summary>Keeps a call to the activity, or to a service it handed out, in the one list.</summary>
    internal void Record(string name, object?[] args)
    {
        lock (calls) calls.Add(new JavaCall(name, args.ToArray()));
    }

    void DefineMethods()
    {
        Type[] none = [];
        Type[] text = [typeof(string)];
        Type[] twoTexts = [typeof(string), typeof(string)];
        Type[] textAndFlag = [typeof(string), typeof(bool)];

        DefineMethod("GetSDKInt", none, _ => SdkInt);
        DefineMethod("getChannel", none, _ => Channel);
        DefineMethod("GetOAID", none, _ => Oaid);
        DefineMethod("getSystemService", text, a => (string?)a[0] == TelephonyService.ServiceName ? phone : null);
        DefineMethod("InitAdToutiaoSdk", twoTexts, _ => null);
        DefineMethod("OnEventRegister", textAndFlag, _ => null);
        DefineMethod("OnEventLogin", textAndFlag, _ => null);
        DefineMethod("OnEventPurchase",
            [typeof(string), typeof(string), typeof(string), typeof(int), typeof(string), typeof(string), typeof(bool), typeof(int)],
            _ => null);
        DefineMethod("OnCustomEvent", twoTexts, _ => null);
        DefineMethod("setOnBackPressedCallback", twoTexts, a =>
        {
            SetBackPressedTarget((string?)a[0], (string?)a[1]);
            return null;
        });
        DefineMethod("moveTaskToBack", [typeof(bool)], _ =>
        {
            MoveTaskToBackCount++;
            return true;
        });
        DefineMethod("isIl2cpp", none, _ => NativePatchable);
        DefineMethod("GetVersionNumber", none, _ => VersionNumber);
        DefineMethod("GetIl2cppPatchResourceCachePath", none, _ => PatchDownloadPath);
        DefineMethod("GetIl2cppPatchCachePath", none, _ => PatchPath);
        DefineMethod("GetIl2cppPatchMd5", none, _ => SavedPatch?.Md5);
        DefineMethod("SaveIl2cppPatchConfig", [typeof(string), typeof(string), typeof(int), typeof(int)],
            a => SavePatch(new PatchRecord((string?)a[0], (string?)a[1], (int)a[2]!, (int)a[3]!)));
        Push.Define(this);
    }

    void SetBackPressedTarget(string? objectName, string? methodName)
    {
        BackPressedTarget = (objectName, methodName);
        if (objectName == null || backKeyObject != null) return;
        // the desktop's back key is Escape; a small persistent object watches for it
        backKeyObject = new GameObject("HostActivityBackKey");
        GameObject.DontDestroyOnLoad(backKeyObject);
        backKeyObject.AddComponent<HostBackKey>().Activity = this;
    }

    bool SavePatch(PatchRecord record)
    {
        var path = Path.Combine(dataPath, PatchConfigFile);
        try
        {
            // replaced only once written whole, so a failed write keeps the last good record
            Engine.Files.AtomicFile.WriteAllText(path, JsonSerializer.Serialize(record));
        }
        catch (IOException e)
        {
            Debug.LogError($"the native patch record could not be written to {path}: {e.Message}");
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            Debug.LogError($"the native patch record could not be written to {path}: {e.Message}");
            return false;
        }
        SavedPatch = record;
        return true;
    }

    PatchRecord? LoadPatch()
    {
        var path = Path.Combine(dataPath, PatchConfigFile);
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<PatchRecord>(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            Debug.LogError($"the native patch record {path} is unreadable and is ignored: {e.Message}");
            return null;
        }
    }
}

/*
 * Keeps two lifetimes of state apart: ProcessState, reached through P, outlives a single Login
 * component and guards the one-time set-up, while the instance fields belong to one visit to the
 * scene. Awake finishes that set-up before Start begins the version check, and Update then drives
 * the download helper while there is one. The static methods also serve other start-up code, such
 * as VideoScene, which may run GlobalInit before this scene opens. Language, notch and byte
 * lookups in the external package all pass through CanUseExternalResource first.
 */
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine;
using Kits.Video;
using LuaBinding;
using Widgets;

/// <summary>
/// The controller of the scene "login": the once-per-process set-up, the resource version check and what its
/// reply asks for (dialogs, the download window, installing the configuration), then the Lua start beside the
/// global UI resources, and the hand-over to the Lua controller View/LoginCtrl once both are ready.
/// </summary>
public partial class Login : LuaMonoBehaviour
{
    public MediaPlayerCtrl? videoMovie;
    public GameObject? skipBtn;
    public RandomMovie? loginMovie;
    public GameObject? loadingDialog;
    public GameObject? initPrefab;
    public AudioClip? bgClip;
    public UILabel? versionLabel;

    /// <summary>
    /// The Lua object given to the latest PlayRoleVideo call; OnRoleVideoEnd passes it back to Lua.
    /// </summary>
    public LuaTable? self;
    public LuaManager luaMgr;
    /// <summary>
    /// Null until a version reply has been read; a later check replaces it.
    /// </summary>
    public GetLatestGameInfoResponse? configResponse;
    /// <summary>
    /// This flag and luaInited form the gate in Init. Rebuild lowers both before it starts the
    /// chain again.
    /// </summary>
    public bool globalResInited;
    public bool luaInited;
    /// <summary>
    /// Set once the download window is ready and cleared after a successful run. A failed run
    /// leaves it in place, because the retry button uses it again.
    /// </summary>
    public DownloadWindowHelper? downloadWindowHelper;

    /// <summary>
    /// Two flags, because the set-up has two parts: globalInited covers what needs no component,
    /// inited what the first Login does itself, such as creating initPrefab.
    /// </summary>
    sealed class ProcessState
    {
        public bool inited;
        public bool globalInited;
        public WindowProxy? exitWindowProxy;
        public LuaFunction? getClassFun;
        public Dictionary<string, string>? webServerInfos;
    }

    static readonly RuntimeScoped<ProcessState> process = new();

    static ProcessState P => process.GetOrCreate(() => new ProcessState());

    public static bool inited => P.inited;
    public static bool globalInited => P.globalInited;
    public static WindowProxy? exitWindowProxy => P.exitWindowProxy;
    public static LuaFunction? getClassFun => P.getClassFun;

    public Login() => luaMgr = LuaManager.instance;

    /// <summary>The build flavour, version, version number, bundle configuration version and package version.</summary>
    public static string VersionLine() =>
        VersionEx.compile_type + "  " + VersionEx.version + "  " + VersionEx.version_number + "  " +
        BundleVersionManager.instance.GetVersion() + "  " + ExternalResourceManager.GetVersion();

    protected override void Awake()
    {
        Application.targetFrameRate = 60;
        ShowVersion();
        // Built from the class name, so renaming the class also changes which Lua controller is
        // asked for.
        SetLuaCtrlName("View/" + nameof(Login) + "Ctrl");
        // Must precede ApplySavedLang, since it installs the external loader of LangManager before
        // a language is set.
        GlobalInit();
        if (!P.inited)
        {
            P.inited = true;
            ApplySavedLang();
            if (initPrefab != null) Instantiate(initPrefab);
            FileLog.Init(Application.persistentDataPath + "/file_log.txt");
        }
    }

    protected override void Start()
    {
        GotoLogin();
        base.Start();
    }

    /// <summary>
    /// Called from Awake and again from Init, as the bundle configuration whose version it shows
    /// may have been replaced in between.
    /// </summary>
    void ShowVersion()
    {
        if (versionLabel != null) versionLabel.text = VersionLine();
    }

    /// <summary>The once-per-process set-up; later calls return at once.</summary>
    public static void GlobalInit()
    {
        var p = P;
        if (p.globalInited) return;
        // Raised before the work, so a call made from within the set-up returns at once instead of
        // running it twice.
        p.globalInited = true;
        Application.backgroundLoadingPriority = Engine.ThreadPriority.Low;
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.targetFrameRate = 60;
        _ = CompressManager.instance;
        UIDrawCall.externalLoader = LoadExternalShader;
        LangManager.externalLoader = LoadExternalLang;
        NotchInfoManager.externalLoader = LoadExternalNotch;
        InitKits();
        Physics.queriesHitTriggers = false;
        UpdateGuiLog();
        // a developer's scripts under the data folder may replace the shipped ones only in a dev build
        LuaResLoader.debugPath = VersionEx.compile_type == CompileType.dev
            ? Application.persistentDataPath + "/" + VersionEx.version_number
            : null;
    }

    /// <summary>
    /// Does nothing in the editor or in a dev build. Unreadable settings or missing ids are logged
    /// and end only this step; GlobalInit goes on.
    /// </summary>
    static void InitKits()
    {
        if (Application.isEditor || VersionEx.compile_type == CompileType.dev) return;
        AppInfo? info;
        try
        {
            info = AppInfo.Load();
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            Debug.LogError("app_info unreadable: " + e.Message);
            return;
        }
        // Null both when the settings are absent and when they hold no entry for this platform and
        // flavour.
        var kits = info?.GetThirdPartyInfo(PlatformEx.getPlatform(), VersionEx.compile_type);
        if (kits == null)
        {
            Debug.LogError("app_info has no kit ids for " + PlatformEx.getPlatform() + " " + VersionEx.compile_type);
            return;
        }
        // the push kit's keys are looked up but not used; a missing one must not stop the set-up
        foreach (var unused in new[] { "mipush_app_id", "mipush_app_key" })
            if (!kits.ContainsKey(unused)) Debug.LogWarning("app_info lacks " + unused);
        InitAdToutiaoSdk(kits.GetValueOrDefault("ad_toutiao_app_id"));
        // An id that is not listed is passed as null. The debug flag is true for each flavour
        // except release, so an alpha build passes true.
        InitBugly(kits.GetValueOrDefault("bugly_app_id"), VersionEx.compile_type != CompileType.release);
    }

    static Shader? LoadExternalShader(string path) => ResourceManager.LoadShader(path);

    static string? LoadExternalLang(string path) => CanUseExternalResource() ? ExternalResourceManager.GetString(path) : null;

    /// <summary>
    /// Prefers the external package and falls back to the built-in asset, also when the package is
    /// usable but lacks this path. Null means that neither has a text.
    /// </summary>
    public static string? LoadExternalNotch(string path)
    {
        if (CanUseExternalResource() && ExternalResourceManager.GetString(path) is { } text) return text;
        return ResourceManager.LoadAsset(path, typeof(TextAsset)) is TextAsset asset ? asset.text : null;
    }

    public static byte[]? LoadExternalBytes(string path) => CanUseExternalResource() ? ExternalResourceManager.GetBytes(path) : null;

    /// <summary>The package may be used when its md5 is known and it is not older than the installed configuration.</summary>
    public static bool CanUseExternalResource()
    {
        if (ExternalResourceManager.GetMd5() == null) return false;
        var config = BundleVersionManager.instance.GetBundleVersionConfig();
        // With no installed configuration there is nothing to be older than. Otherwise equal
        // versions pass: package 12 with configuration 12 is used, package 11 is not.
        return config == null || ExternalResourceManager.GetVersion() >= config.version;
    }

    public ServerInfo[]? GetServerInfos() => configResponse?.server_infos;

    /// <summary>
    /// Keeps the last IPv4 address met, so with several the order of the adapters decides; gives an
    /// empty string when there is none.
    /// </summary>
    public static string GetIP()
    {
        var found = "";
        foreach (var adapter in NetworkInterface.GetAllNetworkInterfaces())
            foreach (var address in adapter.GetIPProperties().UnicastAddresses)
                if (address.Address.AddressFamily == AddressFamily.InterNetwork) found = address.Address.ToString();
        return found;
    }

    /// <summary>
    /// The host table is taken once per process and looked up by flavour name, such as "dev"; a
    /// name without an entry gives an empty string instead of an exception.
    /// </summary>
    public static string GetWebServerHost(string compileType)
    {
        P.webServerInfos ??= WebServerConfig.hosts;
        return P.webServerInfos.GetValueOrDefault(compileType) ?? "";
    }

    /// <summary>
    /// Components derived from UILogBehaviour read only this copy, so call it after changing the
    /// switch or they keep the old setting.
    /// </summary>
    public static void UpdateGuiLog() => UILogBehaviour.globalEnableShowLog = SwitchConfig.isEnableGuiLog;

    /// <summary>No crash-report kit runs on this device: the call is only logged.</summary>
    public static void InitBugly(string? appId, bool isDebug)
    {
        if (!Application.isMobilePlatform) return;
        Debug.Log("crash report kit: " + appId + (isDebug ? " (debug)" : ""));
    }

    public static void SetBuglyUserInfo(string? userInfo) => Debug.Log("crash report user: " + userInfo);

    public static void InitAdToutiaoSdk(string? appId) => AndroidHelper.InitAdToutiaoSdk(appId, AndroidHelper.GetChannel());

    public static void InitMiPush(string? appId, string? appKey)
    {
    }

    /// <summary>No remote scene-inspection server runs here; the persistent roots are only listed in the log.</summary>
    public static void ShowDontDestroyObjectsInHdg()
    {
    }

    /// <summary>
    /// With nothing saved the device's language applies. A saved name is matched without regard to
    /// case, and one that matches no language becomes Unknown.
    /// </summary>
    static void ApplySavedLang()
    {
        var saved = PlayerPrefs.GetString("lang");
        var lang = saved.Length == 0
            ? Application.systemLanguage
            : Enum.TryParse<SystemLanguage>(saved, true, out var parsed) ? parsed : SystemLanguage.Unknown;
        LangManager.SetLang(lang);
    }

    public static void SetLang(SystemLanguage lang)
    {
        // Unknown means following the device: without the key, ApplySavedLang falls back to the
        // system language.
        if (lang == SystemLanguage.Unknown) PlayerPrefs.DeleteKey("lang");
        else PlayerPrefs.SetString("lang", lang.ToString());
        ApplySavedLang();
        // Labels and sprites are refreshed only after the new language is set, or they would be
        // redrawn in the old one.
        UILabelEx.UpdateAll();
        UI2DSpriteEx.UpdateAll();
    }

    protected override void Update()
    {
        downloadWindowHelper?.Update();
    }

    /// <summary>The debug panel: versions and configurations, while the on-screen log switch is on.</summary>
    protected override void OnGUI()
    {
        if (!SwitchConfig.isEnableGuiLog) return;
        GuiUtil.Label(DebugText(), 10, (int)(GuiUtil.LabelPos.L | GuiUtil.LabelPos.T), 0, 0);
    }

    internal string DebugText()
    {
        var text = new System.Text.StringBuilder()
            .Append("app_version_number: ").Append(VersionEx.version_number).Append('\n')
            .Append("app_plataform: ").Append(PlatformEx.getPlatform()).Append('\n')
            .Append("app_compile_type: ").Append(VersionEx.compile_type).Append('\n');
        // Adds five lines under the given prefix, or none for a missing configuration, so the
        // installed and the downloaded one can be told apart in the same text.
        void Config(string prefix, BundleVersionConfig? config)
        {
            if (config == null) return;
            text.Append(prefix).Append("config_version: ").Append(config.version).Append('\n')
                .Append(prefix).Append("config_md5: ").Append(config.md5).Append('\n')
                .Append(prefix).Append("config_min_app_version: ").Append(config.min_app_version).Append('\n')
                .Append(prefix).Append("config_platform: ").Append(config.platform).Append('\n')
                .Append(prefix).Append("config_compile_type: ").Append(config.compile_type).Append('\n');
        }
        Config("", BundleVersionManager.instance.GetBundleVersionConfig());
        Config("download_", BundleDownloadManager.instance.GetBundleVersionConfig());
        // Only a LuaResLoader can have a debug folder; with another loader the line reads False.
        var debugDir = luaMgr.loader is LuaResLoader loader && loader.HasDebugDir();
        return text.Append("external_resouce_version: ").Append(ExternalResourceManager.GetVersion()).Append('\n')
            .Append("has_debug_dir: ").Append(debugDir ? "True" : "False").Append('\n').ToString();
    }

    /// <summary>The hand-over: acts once both the Lua state and the global UI resources are ready.</summary>
    public override void Init(LuaTable? luaParam)
    {
        // Each side calls this when it finishes. If Lua is ready first, luaInited is true and
        // globalResInited false, so that call returns and the one from CreateGlobalResource
        // passes.
        if (!luaInited || !globalResInited) return;
        ShowVersion();
        // Set only at the hand-over; Rebuild removes it again while the state is being replaced.
        AndroidHelper.SetEscapeCallback(OnEscape);
        if (loadingDialog != null) loadingDialog.SetActive(false);
        base.Init(luaParam);
    }

    public void PlayRoleVideo(string videoName, LuaTable? luaTable)
    {
        // Must be set first: OnRoleVideoEnd, which may run a few lines below, does nothing without
        // it.
        self = luaTable;
        if (BgSoundManager.instance is { } music)
        {
            music.Clear();
            music.Play(null);
        }
        // Without a player the video counts as finished, so the waiting Lua side still gets its
        // call.
        if (videoMovie == null)
        {
            OnRoleVideoEnd();
            return;
        }
        videoMovie.m_strFileName = videoName;
        // Assigned rather than added, so playing several videos does not pile up handlers.
        videoMovie.OnEnd = OnRoleVideoEnd;
        videoMovie.OnVideoError = OnRoleVideoError;
        if (skipBtn != null) UIEventListener.Get(skipBtn).onClick = _ => OnRoleVideoEnd();
        videoMovie.gameObject.SetActive(true);
        videoMovie.enabled = true;
        videoMovie.Play();
    }

    void OnRoleVideoError(string message) => OnRoleVideoEnd();

    void OnRoleVideoEnd()
    {
        if (self == null) return;
        var p = P;
        // The function fetched for an earlier video is released before a new one takes its place.
        // Without a Lua state the field becomes null and the call is skipped.
        p.getClassFun?.Dispose();
        p.getClassFun = luaMgr.lua?.GetFunction("LoginWindowCtrl.OnCreatCallBack");
        p.getClassFun?.Call(self);
    }
}

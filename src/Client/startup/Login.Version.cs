/*
 * Takes the login scene from its opening to a running Lua state. GotoLogin readies the local
 * bundle configuration and then asks the web server for the newest one; ParseVersionReply turns
 * the body into a reply or an error text, and OnVersionReply chooses between an error dialog, a
 * direct start, the not-open notice and a download. Starting Lua and creating the global UI each
 * raise their own flag and then call Init, which acts only when both are up. configResponse
 * carries the accepted reply to StartDownload and StartDownloadOn, so it must be set before they
 * run.
 */
using System.Text;
using Engine;
using Engine.Threading;
using Newtonsoft.Json;

// the version check and what its reply leads to
public partial class Login
{
    const string NotOpenText = "还没开服,请稍等\b";
    const string NeedUpdateText =
        "亲爱的玩家，全新版本现已发布，请重新下载安装包（约{0}）后再进行游戏）。\n给您造成的不便请谅解，《Tarnveil》期待您的回归！\n建议WIFI环境更新。";
    const int VersionErrorKey = 0x137c6fa3;
    /// <summary>
    /// The literal is above int.MaxValue, so the constant cast compiles only inside unchecked; the
    /// bits stay the same and the value becomes negative.
    /// </summary>
    const int SizeDialogKey = unchecked((int)0xee71ced5);
    const int SizeDialogOkKey = unchecked((int)0xddd01570);

    void GotoLogin()
    {
        ShowLoading();
        if (BgSoundManager.instance is { } music)
        {
            // With nothing stored GetInt gives 1, so the music is on until a 0 has been saved.
            music.EnableBg(PlayerPrefs.GetInt("enable_sound_bg", 1) != 0, true);
            music.Clear();
            music.Play(bgClip, false);
        }
        // The check waits for the callback because its request carries the md5 of the local bundle
        // configuration.
        InitAssetBundle(_ => CheckNewAssetBundle());
    }

    void ShowLoading()
    {
        if (loadingDialog != null) loadingDialog.SetActive(true);
    }

    void HideLoading()
    {
        if (loadingDialog != null) loadingDialog.SetActive(false);
    }

    /// <summary>
    /// Calls back with true on both paths: at once when asset bundles are switched off, otherwise
    /// after the version manager is initialised and its configuration has been handed to
    /// NewBundleManager.
    /// </summary>
    void InitAssetBundle(Action<bool> callback)
    {
        if (!SwitchConfig.isEnableAssetBundle)
        {
            callback(true);
            return;
        }
        BundleVersionManager.instance.Init(_ =>
            ConsumeTime.Log("NewBundleManager.instance.SetVersionBundleConfig", () =>
                NewBundleManager.instance.SetVersionBundleConfig(BundleVersionManager.instance.GetBundleVersionConfig(), this,
                    () => callback(true))));
    }

    public void CheckNewAssetBundle()
    {
        ShowLoading();
        var compileType = VersionEx.compile_type.ToString();
        var request = HttpRequestManager.instance.CheckNewAssetBundle(
            GetWebServerHost(compileType) + "/resource/version",
            SystemInfo.deviceUniqueIdentifier,
            PlatformEx.getPlatform().ToString(),
            AndroidHelper.isIl2cpp(),
            AndroidHelper.GetVersionNumber(),
            AndroidHelper.GetIl2cppPatchMd5(),
            compileType,
            VersionEx.version_number,
            BundleVersionManager.instance.GetBundleConfigMd5(),
            OnVersionReply,
            ParseVersionReply,
            ExternalResourceManager.GetMd5());
        // the whole address, with the device's identity masked as the request layer masks it
        Debug.Log("check resource version url: " + LogSafeUrl.Of(request.url));
    }

    /// <summary>On the request's thread: the reply, or the text of why it could not be read.</summary>
    static object? ParseVersionReply(object request, byte[] body)
    {
        try
        {
            // A null body raises ArgumentNullException, which the filter below takes as an
            // ArgumentException, so it too ends as an error text.
            var reply = JsonConvert.DeserializeObject<GetLatestGameInfoResponse>(Encoding.UTF8.GetString(body));
            if (reply == null) return "empty reply";
            reply.resource_info ??= new ResourceInfo();
            // a configuration without its bundle map, or with an empty entry, cannot be sized or installed
            if (reply.resource_info.config is { } config && (config.bundles == null || config.bundles.Values.Any(b => b == null)))
                return "bad bundle configuration in the reply";
            return reply;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or DecoderFallbackException)
        {
            // A string in place of a reply is the error signal: OnVersionReply tells the two apart
            // by type.
            return e.Message;
        }
    }

    void OnVersionReply(object request, object? result, byte[]? body, RequestStatus status)
    {
        // The reply can arrive after the component is gone; nothing below may touch its windows
        // then.
        if (this == null) return;
        int code;
        string? text = null;
        if (status != RequestStatus.Success)
        {
            code = -1;
            text = result as string;
        }
        else if (result is GetLatestGameInfoResponse reply)
        {
            // Stored before the error code is judged, so GetServerInfos sees the reply even when
            // the server reports an error.
            configResponse = reply;
            code = reply.error_code;
            // Text that comes with code 0 is dropped here, or the test below would take a good
            // reply for a failure.
            if (code != 0) text = reply.error;
        }
        else
        {
            code = -1;
            text = result as string;
        }
        if (code != 0 || !string.IsNullOrEmpty(text) || status != RequestStatus.Success)
        {
            HideLoading();
            ShowVersionError(code, text, status, result);
            return;
        }
        // Not null here: code 0 is reached only through the branch that stored the reply.
        var response = configResponse!;
        if (!SwitchConfig.isEnableAssetBundle)
        {
            ConsumeTime.Log("CreateGlobalResource", CreateGlobalResource);
            var follow = false;
            ConsumeTime.Log("StartLua", () => follow = StartLua());
            ContinueLua(follow);
            return;
        }
        var versions = BundleVersionManager.instance;
        var resource = response.resource_info ??= new ResourceInfo();
        // The chosen configuration is written back into the reply, so the sizes below, InitAll and
        // StartDownloadOn all work from the same one.
        resource.config = versions.GetLatestConfig(resource.config);
        var download = versions.GetTotalNeedDownloadSize(resource.config, false);
        var decompress = versions.GetTotalNeedDecompressSize(resource.config);
        var external = response.external_resource_info?.size ?? 0;
        var patch = response.il2cpp_patch_info?.size ?? 0;
        if (download == 0 && decompress == 0 && external == 0 && patch == 0)
        {
            ConsumeTime.Log("init all", () => InitAll(resource.config));
            return;
        }
        HideLoading();
        if (resource.urls == null || resource.urls.Length == 0)
        {
            ShowNotOpen();
            return;
        }
        // Unpacking alone starts without asking. With download 3000, patch 1000 and decompress
        // 5000 the dialog gets 4000, as unpacking is not part of the sum.
        if (download == 0 && external == 0 && patch == 0) StartDownload();
        else ShowSizeDialog(Sum(download, external, patch));
    }

    /// <summary>
    /// Adds as long and caps the result, since a uint sum could wrap: 4,000,000,000 + 500,000,000
    /// gives 4,294,967,295, not 205,032,704.
    /// </summary>
    static uint Sum(params uint[] sizes) => (uint)Math.Min(uint.MaxValue, sizes.Sum(s => (long)s));

    void InitAll(BundleVersionConfig? config)
    {
        // Must come first, because the next step reads the configuration back from the same
        // manager; old bundles go only after NewBundleManager has reported the new one in place.
        ConsumeTime.Log("init bundle config1", () => BundleVersionManager.instance.SetBundleVersionConfig(config));
        ConsumeTime.Log("init bundle config2", () =>
            NewBundleManager.instance.SetVersionBundleConfig(BundleVersionManager.instance.GetBundleVersionConfig(), this, () =>
            {
                ConsumeTime.Log("DelOldBundles", BundleVersionManager.instance.DelOldBundles);
                StartLuaChain();
            }));
    }

    /// <summary>The global UI resources and the Lua start, side by side, ending in the hand-over.</summary>
    void StartLuaChain()
    {
        ConsumeTime.Log("CreateGlobalResource", CreateGlobalResource);
        // The result leaves the lambda through this local, so ContinueLua relies on Log having run
        // the action before it returns.
        var follow = false;
        ConsumeTime.Log("StartLua", () => follow = StartLua());
        ContinueLua(follow);
    }

    void CreateGlobalResource() =>
        RootWindowManager.instance.CreateGlobalResource(() =>
        {
            // Raised before Init is called, because Init tests it.
            globalResInited = true;
            ConsumeTime.Log("Init", () => Init(null));
        });

    /// <summary>True when a new state was made and the rest of the Lua start must follow.</summary>
    bool StartLua()
    {
        // The manager is shared, so it may already hold a state when this scene opens; that one is
        // kept.
        if (luaMgr.lua != null) return false;
        luaMgr.InitStart(new MyLuaResLoader());
        return true;
    }

    void ContinueLua(bool follow)
    {
        if (!follow)
        {
            luaInited = true;
            ConsumeTime.Log("Init", () => Init(null));
            return;
        }
        // A new state is started in a fixed order: InitStart, ThreadInit on a worker, then
        // MainThreadInit on the main thread. luaInited rises only after the last, so no hand-over
        // meets half-bound scripts.
        Dispatcher.RunAsync(() =>
        {
            luaMgr.ThreadInit();
            Dispatcher.QueueOnMainThread(() =>
            {
                if (this == null) return;
                ConsumeTime.Log("InitMainThreadLua", luaMgr.MainThreadInit);
                luaInited = true;
                ConsumeTime.Log("Init", () => Init(null));
            });
        }, "Login.ThreadInit");
    }

    /// <summary>Starts the download window; false when the reply names no server.</summary>
    public bool StartDownload()
    {
        var reply = configResponse;
        var urls = reply?.resource_info?.urls;
        if (reply == null || urls == null || urls.Length == 0) return false;
        var proxy = RootWindowManager.instance.ShowWindow("DownloadWindow", 0, true);
        // Set before Init so that the callback is in place even if the window is ready at once.
        proxy.initedCallback = ready =>
        {
            if (this == null) return;
            downloadWindowHelper = new DownloadWindowHelper(ready);
            ConsumeTime.Log("StartDownload", () => StartDownloadOn(downloadWindowHelper));
        };
        proxy.Init();
        return true;
    }

    /// <summary>
    /// Serves the first start and the retry from the failure dialog, on the same helper. It needs
    /// the reply and urls that StartDownload has checked; a missing external package or patch is
    /// passed as null with size 0.
    /// </summary>
    void StartDownloadOn(DownloadWindowHelper helper)
    {
        var reply = configResponse!;
        var resource = reply.resource_info!;
        helper.StartDownload(resource.urls!, resource.config, reply.external_resource_info?.url, reply.external_resource_info?.size ?? 0,
            reply.il2cpp_patch_info?.urls, reply.il2cpp_patch_info?.file_name, reply.il2cpp_patch_info?.size ?? 0, DownloadCallback);
    }
}

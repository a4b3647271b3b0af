using Engine.Threading;
using Kits.Native;

// what a finished download leads to: a retry, a restart for a native patch, or the rebuild in place
public partial class Login
{
    /// <summary>Called once per download run, on the main thread.</summary>
    public void DownloadCallback(DownloadBundleError error, bool decompressSuccess) =>
        // a run with nothing to fetch ends inside the window's own start: what follows tears windows down, so it
        // waits for the window to be fully in place
        Dispatcher.QueueOnMainThread(() =>
        {
            if (this != null) OnDownloaded(error, decompressSuccess);
        });

    void OnDownloaded(DownloadBundleError error, bool decompressSuccess)
    {
        if (error != DownloadBundleError.None || !decompressSuccess)
        {
            ShowDownloadFailed(error, decompressSuccess);
            return;
        }
        downloadWindowHelper = null;
        if (Il2cppPatchDownloadManager.GetTotalSize() != 0)
        {
            ShowRestart();
            return;
        }
        Rebuild();
    }

    /// <summary>Tears down everything that holds resources, texts or script state and starts again with the new configuration.</summary>
    void Rebuild()
    {
        var windows = RootWindowManager.instance;
        windows.HideAllWindow(true);
        windows.DestroyGlobalResource();
        LangManager.Reset();
        ResourcesEx.Reset();
        ResourceManager.Reset();
        ObjectPool.Reset();
        // the hand-over must wait for the new state and the new global UI, not run on the old flags
        luaInited = false;
        globalResInited = false;
        luaMgr.Close();
        AndroidHelper.SetEscapeCallback(null);
        BundleVersionManager.instance.SetBundleVersionConfig(BundleDownloadManager.instance.GetBundleVersionConfig());
        ShowLoading();
        Dispatcher.RunAsync(() =>
        {
            var versions = BundleVersionManager.instance;
            versions.ResetDownloadedBundleHashMap();
            versions.DelOldBundles();
            Dispatcher.QueueOnMainThread(() =>
            {
                if (this == null) return;
                ConsumeTime.Log("init all", () =>
                    ConsumeTime.Log("init bundle config", () =>
                        NewBundleManager.instance.SetVersionBundleConfig(BundleVersionManager.instance.GetBundleVersionConfig(), this,
                            StartLuaChain)));
            });
        }, "Login.DelOldBundles");
    }

    void ShowDownloadFailed(DownloadBundleError error, bool decompressSuccess) =>
        ShowDialog("OneBtnDialog", 0, false, (proxy, w) =>
        {
            if (VersionEx.compile_type is CompileType.dev or CompileType.alpha)
                w.content?.SetText(error + "  decompress_result:" + (decompressSuccess ? "True" : "False"));
            else
                w.content?.SetText(error != DownloadBundleError.None ? DownloadFailedKey : DecompressFailedKey);
            OnClick(w.okBtn, () =>
            {
                BundleVersionManager.instance.ResetDownloadedBundleHashMap();
                if (downloadWindowHelper != null) StartDownloadOn(downloadWindowHelper);
                proxy.Close();
            });
        });

    void ShowRestart() =>
        ShowDialog("OneBtnDialog", 0, false, (proxy, w) =>
        {
            w.content?.SetText("重启");
            OnClick(w.okBtn, () =>
            {
                proxy.Close();
                Bootstrap.reboot_app();
            });
        });
}

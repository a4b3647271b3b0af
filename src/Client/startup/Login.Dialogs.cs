/*
 * Builds the dialogs a player can meet during start-up: a failed version check, a server that is
 * not open, the download size and the back key's exit question. Each method hands ShowDialog a
 * wiring callback; once the window is ready, its widgets are collected into a DialogWidgets and
 * the callback sets texts and clicks on them. The buttons carry the start-up flow onward, by
 * checking the version again, starting the download, quitting or moving to the background. The
 * exit question also keeps its proxy in the shared state P, so that it opens once at a time.
 */
using Engine;
using Widgets;

// the start-up dialogs, wired here because no Lua controller exists yet
public partial class Login
{
    const int BackKeyKey = 0x71f0b2aa;
    const int DownloadFailedKey = 0x5c73265c;
    /// <summary>
    /// The literal exceeds int.MaxValue, so a plain cast of the constant would not compile;
    /// unchecked keeps its bits and yields -299882349.
    /// </summary>
    const int DecompressFailedKey = unchecked((int)0xee202893);

    /// <summary>The widgets of a start-up dialog: from its field container when it has one, else from its class's fields.</summary>
    sealed class DialogWidgets
    {
        public UILabelEx? content, okBtnText, cancelBtnText;
        public GameObject? okBtn, cancelBtn, blockClick;

        /// <summary>
        /// Without a window the result is empty, and any single widget may be null too, so wiring
        /// code uses ?. for texts and leaves null buttons to OnClick.
        /// </summary>
        public static DialogWidgets Of(ViewProxy proxy)
        {
            var widgets = new DialogWidgets();
            var win = proxy.win;
            if (win == null) return widgets;
            // A container decides alone: an entry it lacks, or one of another type, stays null and
            // is not looked up in the class's fields below.
            if (win.GetComponent<SerializableFieldContainerBehaviour>()?.GetFieldDictionary() is { } fields)
            {
                widgets.content = fields.Get("content") as UILabelEx;
                widgets.okBtn = AsObject(fields.Get("okBtn"));
                widgets.cancelBtn = AsObject(fields.Get("cancelBtn"));
                widgets.okBtnText = fields.Get("okBtnText") as UILabelEx;
                widgets.cancelBtnText = fields.Get("cancelBtnText") as UILabelEx;
                widgets.blockClick = AsObject(fields.Get("blockClick"));
                return widgets;
            }
            // These tests add up instead of excluding each other: the last one fills only the
            // cancel widgets, so a two-button dialog gets its OK button only by also passing the
            // OneBtnDialog test.
            if (win is Dialog dialog)
            {
                widgets.content = dialog.content;
                widgets.blockClick = dialog.blockClick;
            }
            if (win is OneBtnDialog one)
            {
                widgets.okBtn = one.okBtn != null ? one.okBtn.gameObject : null;
                widgets.okBtnText = one.okBtnText;
            }
            if (win is TwoBtnDialog two)
            {
                widgets.cancelBtn = two.cancelBtn != null ? two.cancelBtn.gameObject : null;
                widgets.cancelBtnText = two.cancelBtnText;
            }
            return widgets;
        }

        static GameObject? AsObject(object? value) => value switch
        {
            GameObject go => go,
            Component c => c.gameObject,
            _ => null,
        };
    }

    /// <summary>The button's click list when it is a button, else its event listener; the only action of this click.</summary>
    static void OnClick(GameObject? button, Action action)
    {
        if (button == null) return;
        if (button.GetComponent<UIButton>() is { } uiButton) EventDelegate.Set(uiButton.onClick, () => action());
        else UIEventListener.Get(button).onClick = _ => action();
    }

    /// <summary>Opens a start-up dialog and wires it once it is ready.</summary>
    static WindowProxy ShowDialog(string name, int layer, bool hideCurrent, Action<ViewProxy, DialogWidgets> wire)
    {
        var proxy = RootWindowManager.instance.ShowWindow(name, layer, hideCurrent);
        // Set before Init, so the callback is in place even if the window becomes ready during
        // that call.
        proxy.initedCallback = ready =>
        {
            var widgets = DialogWidgets.Of(ready);
            wire(ready, widgets);
            // what the player is asked, so that a run can be read from its log
            Debug.Log(name + ": " + widgets.content?.text);
        };
        proxy.Init();
        return proxy;
    }

    /// <summary>
    /// Code -3 reports bad data and -2 asks for an update; any other code gets the general error
    /// text. The buttons are wired alike for all of them.
    /// </summary>
    void ShowVersionError(int code, string? text, RequestStatus status, object? parsed)
    {
        if (Application.isEditor) Debug.LogError(status + "  |  " + text + "  |  " + parsed);
        Debug.Log("version check failed: " + code + " " + status);
        ShowDialog("TwoBtnDialog", 0, true, (proxy, w) =>
        {
            switch (code)
            {
                case -3:
                    w.content?.SetText("服务器收到错误数据");
                    break;
                case -2:
                    w.content?.SetText(string.Format(NeedUpdateText, "300M"));
                    w.okBtnText?.SetText("更新");
                    w.cancelBtnText?.SetText("退出");
                    break;
                default:
                    // Beta and release players see only the general text; other flavours add the
                    // status and at most 10 characters of the reply, so a 25-character reply is
                    // cut to its first 10.
                    if (VersionEx.compile_type is CompileType.beta or CompileType.release)
                        w.content?.SetText(VersionErrorKey);
                    else
                        w.content?.SetText(LangManager.Get(VersionErrorKey) + ":" + status + ": " +
                                           (text == null ? "" : text.Length > 10 ? text[..10] : text));
                    break;
            }
            // every error's OK checks again, as the update notice's does: the user can always retry
            OnClick(w.okBtn, () =>
            {
                // Closed first, because the new check can end in another dialog.
                proxy.Close();
                CheckNewAssetBundle();
            });
            OnClick(w.cancelBtn, Application.Quit);
        });
    }

    void ShowNotOpen() =>
        ShowDialog("OneBtnDialog", 0, false, (proxy, w) =>
        {
            w.content?.SetText(NotOpenText);
            w.okBtnText?.SetText("重试");
            OnClick(w.okBtn, () =>
            {
                proxy.Close();
                CheckNewAssetBundle();
            });
        });

    /// <summary>
    /// The download starts only from the OK click; this dialog wires no way to decline.
    /// </summary>
    void ShowSizeDialog(uint bytes) =>
        ShowDialog("OneBtnDialog", 0, false, (proxy, w) =>
        {
            w.content?.SetText(new LangString(SizeDialogKey, CommonUtil.toSizeString(bytes, true)));
            w.okBtnText?.SetText(SizeDialogOkKey);
            OnClick(w.okBtn, () =>
            {
                proxy.Close();
                StartDownload();
            });
        });

    /// <summary>The back key: one confirmation dialog on the topmost dialog layer; OK sends the game to the background.</summary>
    public static void OnEscape()
    {
        // A stored proxy means the question is already open, so pressing back again does nothing
        // until Forget clears it.
        var p = P;
        if (p.exitWindowProxy != null) return;
        p.exitWindowProxy = ShowDialog("TwoBtnDialog", RootWindowManager.alertDialogLayer9, false, (proxy, w) =>
        {
            w.content?.SetText(BackKeyKey);
            void Forget()
            {
                proxy.Close();
                // Clears the entry only while it still names this dialog, so a late click cannot
                // drop the record of a newer one.
                if (P.exitWindowProxy == proxy) P.exitWindowProxy = null;
            }
            OnClick(w.okBtn, () =>
            {
                // Forgotten before leaving, so the returning player finds no stale question and
                // the back key works again.
                Forget();
                AndroidHelper.MoveTaskToBack();
            });
            OnClick(w.cancelBtn, Forget);
            var outside = w.blockClick;
            // A dialog that brings no click blocker gets one made on its panel, so a click outside
            // cancels in either case.
            if (outside == null && proxy.win is { } win && win.GetPanel() is { } panel) outside = Window.CreateBlockClick(win.gameObject, panel);
            OnClick(outside, Forget);
        });
    }
}

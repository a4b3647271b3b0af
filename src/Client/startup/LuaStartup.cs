using Engine;
using Engine.Threading;

/// <summary>
/// Boot component of the sample boot scene: creates the Lua state, binds the exposed classes on a worker, runs
/// "Main.lua" on the main thread, then binds and shows the scene's Lua-driven components.
/// </summary>
public class LuaStartup : MonoBehaviour
{
    /// <summary>Components bound to their controllers once the scripts run; their objects are shown after binding.</summary>
    public List<LuaMonoBehaviour> bindAfterStart = new();

    protected override void Start()
    {
        var manager = LuaManager.instance;
        if (manager.lua != null)
        {
            // the start-up chain booted the game and set up the logs; the scripts may have changed the switch since
            BindComponents();
            return;
        }
        // the start-up chain's own set-up of the logs, when this scene boots the game itself
        UILogBehaviour.globalEnableShowLog = SwitchConfig.isEnableGuiLog;
        FileLog.Init(Application.persistentDataPath + "/file_log.txt");
        manager.InitStart(new MyLuaResLoader());
        Dispatcher.RunAsync(() =>
        {
            manager.ThreadInit();
            Dispatcher.QueueOnMainThread(OnBound);
        }, "lua-bind");
    }

    void OnBound()
    {
        LuaManager.instance.MainThreadInit();
        BindComponents();
    }

    void BindComponents()
    {
        foreach (var component in bindAfterStart)
        {
            if (component == null) continue;
            component.Init(null);
            component.gameObject.SetActive(true);
        }
    }
}

namespace Morvane;

/// <summary>Starts and stops the scripts' network module; the scene sets the connection's log level on it.</summary>
public class MrvMain : Engine.MonoBehaviour
{
    public DEBUGLEVEL debugLevel;

    public virtual void initMorvane()
    {
        Dbg.debugLevel = debugLevel;
        MrvLuaUtil.CallMethod("MorvaneLua", "InitEngine");
    }

    protected override void OnDestroy()
    {
        MrvLuaUtil.CallMethod("MorvaneLua", "Destroy");
    }
}

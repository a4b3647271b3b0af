namespace Morvane;

/// <summary>The levelled, time-stamped logger of the connection; callable from any thread.</summary>
public static class Dbg
{
    // written on the main thread, read by the connection's loops
    static volatile DEBUGLEVEL level = DEBUGLEVEL.DEBUG;

    public static DEBUGLEVEL debugLevel
    {
        get => level;
        set => level = value;
    }

    public static void DEBUG_MSG(object? value) => Write(DEBUGLEVEL.DEBUG, value);
    public static void INFO_MSG(object? value) => Write(DEBUGLEVEL.INFO, value);
    public static void WARNING_MSG(object? value) => Write(DEBUGLEVEL.WARNING, value);
    public static void ERROR_MSG(object? value) => Write(DEBUGLEVEL.ERROR, value);

    // timing is not collected in this build; the calls stay so callers need no switch
    public static void profileStart(string name) { }
    public static void profileEnd(string name) { }

    static void Write(DEBUGLEVEL messageLevel, object? value)
    {
        if (level > messageLevel) return;
        var text = "[" + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss fff") + "] " + value;
        switch (messageLevel)
        {
            case DEBUGLEVEL.WARNING:
                Engine.Debug.LogWarning(text);
                break;
            case DEBUGLEVEL.ERROR:
                Engine.Debug.LogError(text);
                break;
            default:
                Engine.Debug.Log(text);
                break;
        }
    }
}

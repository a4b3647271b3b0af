namespace Morvane;

/// <summary>Levels of the connection's log; a message is written when its level is at least <see cref="Dbg.debugLevel"/>.</summary>
public enum DEBUGLEVEL
{
    DEBUG = 0,
    INFO = 1,
    WARNING = 2,
    ERROR = 3,
    NOLOG = 4,
}

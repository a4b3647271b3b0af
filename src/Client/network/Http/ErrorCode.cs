/// <summary>The values of "error_code" in the web server's replies.</summary>
public static class ErrorCode
{
    public const int NO_ERROR = 0;

    /// <summary>Also what the boot controller reports for a failed transfer or an unreadable reply.</summary>
    public const int UNKNOWN_ERROR = -1;

    /// <summary>The installed application is too old: a new installation package is needed.</summary>
    public const int CLIENT_NEED_UPDATE = -2;

    public const int RECEIVE_ERROR_DATA = -3;
}

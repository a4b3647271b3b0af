using System.Security.Authentication;

/// <summary>A failure of the transfer itself, with the status that reports it and where it happened.</summary>
sealed class TransferFailure(string stage, RequestStatus status, string message) : Exception(message)
{
    /// <summary>The log line that opens the report: which part of the transfer failed.</summary>
    public string Stage { get; } = stage;

    public RequestStatus Status { get; } = status;

    /// <summary>The status of a failure of the HTTP client, or null when the failure is not one of the transfer.</summary>
    public static RequestStatus? StatusOf(Exception e, bool sending) => e switch
    {
        HttpRequestException h => h.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => RequestStatus.NameResolutionFailure,
            HttpRequestError.ConnectionError => RequestStatus.ConnectFailure,
            // a certificate refused by the standard check fails the handshake without a lower cause
            HttpRequestError.SecureConnectionError => h.InnerException is AuthenticationException { InnerException: null }
                ? RequestStatus.TrustFailure
                : RequestStatus.SecureChannelFailure,
            HttpRequestError.ResponseEnded => sending ? RequestStatus.ConnectionClosed : RequestStatus.ReceiveFailure,
            HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError or HttpRequestError.VersionNegotiationError
                or HttpRequestError.ExtendedConnectNotSupported => RequestStatus.ServerProtocolViolation,
            HttpRequestError.ProxyTunnelError => RequestStatus.RequestProhibitedByProxy,
            HttpRequestError.ConfigurationLimitExceeded => RequestStatus.MessageLengthLimitExceeded,
            HttpRequestError.UserAuthenticationError => RequestStatus.ProtocolError,
            _ when h.InnerException is IOException => sending ? RequestStatus.SendFailure : RequestStatus.ReceiveFailure,
            _ => RequestStatus.UnknownError,
        },
        IOException => sending ? RequestStatus.SendFailure : RequestStatus.ReceiveFailure,
        _ => null,
    };
}

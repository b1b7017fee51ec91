namespace GeoDrops.Contracts;

/// <summary>
/// A cloud operation that the service refused or that could not reach it. The message is the service's own
/// error text (or a description of the transport failure), so callers can log it as it stands.
/// </summary>
public sealed class CloudRequestException : Exception
{
    public CloudRequestException(int statusCode, string serverMessage, Exception? innerException = null)
        : base(serverMessage, innerException)
    {
        StatusCode = statusCode;
        ServerMessage = serverMessage;
    }

    /// <summary>The HTTP status of the refusal; 0 when no answer arrived (connection failure, time-out, bad request built locally).</summary>
    public int StatusCode { get; }

    /// <summary>The "error" text of the service's answer, or the raw answer when it was not the usual JSON shape.</summary>
    public string ServerMessage { get; }
}

namespace GeoDrops.Server.Database.Realtime;

/// <summary>A request refused with a status the client reports (<c>STATUS: text</c>); the connection goes on.</summary>
internal sealed class RealtimeRequestException : Exception
{
    public RealtimeRequestException()
        : this("invalid_request", "The request is not valid.")
    {
    }

    public RealtimeRequestException(string message)
        : this("invalid_request", message)
    {
    }

    public RealtimeRequestException(string message, Exception innerException)
        : base(message, innerException)
    {
        Status = "invalid_request";
    }

    public RealtimeRequestException(string status, string message)
        : base(message)
    {
        Status = status;
    }

    public string Status { get; } = "invalid_request";
}

namespace GeoDrops.Server.Database.Realtime;

/// <summary>The client broke the framing; the connection is closed with this reason.</summary>
internal sealed class RealtimeProtocolException : Exception
{
    public RealtimeProtocolException()
    {
    }

    public RealtimeProtocolException(string message)
        : base(message)
    {
    }

    public RealtimeProtocolException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

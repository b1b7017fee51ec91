namespace GeoDrops.Server;

/// <summary>The configured port is held by another process, which may or may not be a GeoDrops back end.</summary>
public sealed class PortInUseException : Exception
{
    public PortInUseException(string message, int port, bool geoDropsServerAnswers, Exception? innerException = null)
        : base(message, innerException)
    {
        Port = port;
        GeoDropsServerAnswers = geoDropsServerAnswers;
    }

    public PortInUseException()
        : this("The port is already in use.", 0, false)
    {
    }

    public PortInUseException(string message)
        : this(message, 0, false)
    {
    }

    public PortInUseException(string message, Exception innerException)
        : this(message, 0, false, innerException)
    {
    }

    public int Port { get; }

    /// <summary>True when a GeoDrops back end answers on that port, so a caller can use it instead.</summary>
    public bool GeoDropsServerAnswers { get; }
}

namespace GeoDrops.Desktop.backend;

/// <summary>No embedded back end could be started or reached; the message says why and what to do.</summary>
public sealed class BackEndUnavailableException : Exception
{
    public BackEndUnavailableException()
    {
    }

    public BackEndUnavailableException(string message)
        : base(message)
    {
    }

    public BackEndUnavailableException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

namespace GeoDrops.Cloud;

/// <summary>The connection handler the cloud and maps clients are meant to run over.</summary>
public static class CloudHttpHandler
{
    /// <summary>
    /// A handler that closes a connection whose body was left unread instead of reading on to reuse it: an answer
    /// refused at its cap (a maps service sending without end) must not go on being downloaded after the refusal.
    /// </summary>
    public static SocketsHttpHandler Create() => new() { MaxResponseDrainSize = 0 };
}

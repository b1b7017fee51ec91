using Microsoft.Extensions.Logging;

namespace GeoDrops.Server;

/// <summary>Where and how the embedded back end listens and keeps its data.</summary>
public sealed class ServerOptions
{
    /// <summary>Fixed by default because stored download URLs carry host and port; 0 picks a free port.</summary>
    public int Port { get; set; } = 9400;

    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>Holds the SQLite file and the stored objects; created when missing.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>When set, every request must carry it (<c>auth=</c>, <c>access_token=</c> or an Authorization header).</summary>
    public string? AccessToken { get; set; }

    /// <summary>Largest request body of any kind (file uploads).</summary>
    public long MaxRequestBodyBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Largest JSON body of one database write; the whole body is parsed in memory, so it is kept smaller.</summary>
    public long MaxDatabaseWriteBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>How often an open event stream gets a keep-alive event.</summary>
    public TimeSpan StreamKeepAliveInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The offline maps service (static maps, tiles, place search, geocoding).</summary>
    public Maps.MapsOptions Maps { get; set; } = new();

    /// <summary>Replaces the default console logging (warnings of the web stack, information of our own).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}

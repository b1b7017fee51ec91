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

    /// <summary>
    /// Host names (without port) that requests may carry besides localhost and loopback addresses, e.g. the machine's
    /// LAN name when the server listens beyond loopback. "*" accepts any Host, which gives up the DNS-rebinding guard.
    /// </summary>
    public IList<string> AllowedHosts { get; set; } = [];

    /// <summary>
    /// Web origins (e.g. <c>http://localhost:5173</c>) whose pages may call the back end; they get CORS headers.
    /// A request with any other Origin header is refused before it reaches the data.
    /// </summary>
    public IList<string> AllowedOrigins { get; set; } = [];

    /// <summary>Largest request body of any kind except a stored file's bytes (see <see cref="MaxMediaObjectBytes"/>).</summary>
    public long MaxRequestBodyBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>
    /// Largest file the store takes. Uploads stream to disk, so this is bounded by the disk, not by memory; the
    /// hosted store takes files of many gigabytes, and so does this one.
    /// </summary>
    public long MaxMediaObjectBytes { get; set; } = 8L * 1024 * 1024 * 1024;

    /// <summary>Disk space an upload must leave free, so that the database can still commit after a large file.</summary>
    public long MinFreeDiskBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>Largest JSON body of one database write; the whole body is parsed in memory, so it is kept smaller.</summary>
    public long MaxDatabaseWriteBytes { get; set; } = 16L * 1024 * 1024;

    /// <summary>How often an open event stream gets a keep-alive event.</summary>
    public TimeSpan StreamKeepAliveInterval { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Resumable upload sessions open at once; a start beyond it is refused with 429 until some finish or expire.</summary>
    public int MaxResumableSessions { get; set; } = 1000;

    /// <summary>
    /// Resumable upload sessions one client (one credential, or one peer address without one) may hold at once, so
    /// that a client starting sessions in a loop meets its own limit and leaves the rest to everyone else.
    /// </summary>
    public int MaxResumableSessionsPerClient { get; set; } = 100;

    /// <summary>How long a resumable upload session may stay unfinished; then it and its bytes are dropped.</summary>
    public TimeSpan ResumableSessionLifetime { get; set; } = TimeSpan.FromDays(1);

    /// <summary>How long a started session that has received no bytes is kept; an abandoned start costs only this long.</summary>
    public TimeSpan ResumableSessionIdleLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Event bytes one stream listener may have waiting; a listener further behind is cut off (its stream ends, the
    /// client reconnects and rereads) instead of being held in memory.
    /// </summary>
    public long MaxStreamQueueBytes { get; set; } = 8L * 1024 * 1024;

    /// <summary>
    /// Database nodes that keep query indexes, each <c>path:child</c> (children of the node at <c>path</c> ordered by
    /// the value at <c>child</c> below each, as <c>.indexOn</c> asks; <c>path:$key</c> for key order only). Built at the
    /// first start that names them and kept in the file; an ordered query elsewhere filters the whole node.
    /// </summary>
    public IList<string> DatabaseIndexOn { get; set; } = [];

    /// <summary>Open connections at once; null derives it from the process's descriptor limit (see ConnectionLimits).</summary>
    public int? MaxConnections { get; set; }

    /// <summary>The clock of session expiry (a test's fake clock).</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;
    /// <summary>The account service: project id, admin credential, sign-in throttling.</summary>
    public Auth.AuthOptions Auth { get; set; } = new();

    /// <summary>The database and file store rules (on by default) and the per-account write limits.</summary>
    public Rules.RulesOptions Rules { get; set; } = new();

    /// <summary>The offline maps service (static maps, tiles, place search, geocoding).</summary>
    public Maps.MapsOptions Maps { get; set; } = new();

    /// <summary>Replaces the default console logging (warnings of the web stack, information of our own).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}

using Microsoft.Extensions.Logging;

namespace GeoDrops.Desktop.backend;

/// <summary>Where the supervised back end lives and how patiently its supervisor waits for it.</summary>
public sealed class BackEndSupervisorOptions
{
    /// <summary>The fixed loopback port: stored download URLs carry it, so every window must agree on it.</summary>
    public required int Port { get; init; }

    public required string DataDirectory { get; init; }

    /// <summary>Never logged: it grants access to everything the back end holds.</summary>
    public string? AccessToken { get; init; }

    /// <summary>Null: the back end's own in its data folder. Never logged.</summary>
    public string? AdminCredential { get; init; }

    /// <summary>Host names besides loopback the back end answers to; see ServerSettings.</summary>
    public IReadOnlyList<string> AllowedHosts { get; init; } = [];

    /// <summary>Browser origins the back end answers, with CORS headers; see ServerSettings.</summary>
    public IReadOnlyList<string> AllowedOrigins { get; init; } = [];

    /// <summary>Largest file the store takes (ServerOptions.MaxMediaObjectBytes).</summary>
    public long MaxMediaObjectBytes { get; init; } = new GeoDrops.Server.ServerOptions().MaxMediaObjectBytes;

    /// <summary>The offline maps answer without the access token; see ServerSettings.</summary>
    public bool PublicMaps { get; init; }

    /// <summary>Whether the rules are enforced, and the per-account limits; see ServerSettings (Server:Rules).</summary>
    public GeoDrops.Server.Rules.RulesOptions Rules { get; init; } = new();

    /// <summary>Database nodes that keep query indexes; see ServerSettings.</summary>
    public IReadOnlyList<string> DatabaseIndexOn { get; init; } = [];

    /// <summary>
    /// How long a process whose start finds the folder or port taken waits for the other back end to answer
    /// before giving up: the other one may still be opening its database.
    /// </summary>
    public TimeSpan StartWait { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How often a shared back end is checked, and how often a start is retried while waiting.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Failed health checks in a row before a shared back end counts as gone.</summary>
    public int MissedChecksBeforeTakeOver { get; init; } = 2;

    public Action<ILoggingBuilder>? ConfigureServerLogging { get; init; }
}

namespace GeoDrops.Desktop.options;

/// <summary>The "Server" section: the embedded back end the desktop starts (or shares) and `serve` runs.</summary>
public sealed class ServerSettings
{
    /// <summary>The bucket the embedded back end's files are addressed by when Cloud:StorageBucket is empty.</summary>
    public const string EmbeddedBucket = "gs://geodrops-local";

    /// <summary>False: no embedded back end; the Cloud section must then name a hosted database.</summary>
    public bool Embedded { get; set; } = true;

    /// <summary>Fixed rather than free because stored download URLs carry it.</summary>
    public int Port { get; set; } = 9400;

    /// <summary>Empty: "server" in the user's data folder.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>
    /// When set, every request must carry it. It grants access to all the data: prefer the environment variable
    /// GEODROPS_Server__AccessToken or <see cref="AccessTokenFile"/>, since the command line is visible to every
    /// user of the machine. After loading, this holds the token from whichever source gave it.
    /// </summary>
    public string? AccessToken { get; set; }

    /// <summary>A file holding the access token (surrounding white space and line ends are trimmed).</summary>
    public string? AccessTokenFile { get; set; }

    /// <summary>
    /// A file holding the administrator's credential (account management, and passing every rule). Empty: the one the
    /// back end makes on first start in its data folder, auth/admin-credential.
    /// </summary>
    public string? AdminCredentialFile { get; set; }

    /// <summary>After loading, the credential read from <see cref="AdminCredentialFile"/>; never logged.</summary>
    public string? AdminCredential { get; set; }

    /// <summary>
    /// Host names besides loopback that requests may carry (e.g. this machine's LAN name for a back end other
    /// machines reach); everything else is refused, so a web page cannot reach the back end by DNS rebinding.
    /// </summary>
    public List<string> AllowedHosts { get; set; } = [];

    /// <summary>Browser origins allowed to call the back end (they get CORS headers); any other Origin is refused.</summary>
    public List<string> AllowedOrigins { get; set; } = [];

    /// <summary>Largest file the embedded store takes; uploads stream to disk, so this is about the disk, not memory.</summary>
    public long MaxMediaObjectBytes { get; set; } = new GeoDrops.Server.ServerOptions().MaxMediaObjectBytes;
    /// <summary>True: the offline maps answer without the access token (they hold no data of the app's).</summary>
    public bool PublicMaps { get; set; }

    /// <summary>The database and file store rules (Server:Rules:Enabled) and the per-account write and upload limits.</summary>
    public GeoDrops.Server.Rules.RulesOptions Rules { get; set; } = new();
    /// <summary>Database nodes that keep query indexes, each "path:child" (ServerOptions.DatabaseIndexOn).</summary>
    public List<string> DatabaseIndexOn { get; set; } = [];

    public string DataDirectoryOrDefault(string userDataFolder)
        => string.IsNullOrEmpty(DataDirectory) ? Path.Combine(userDataFolder, "server") : DataDirectory;

    /// <summary>Never shows the token.</summary>
    public override string ToString()
        => $"port {Port}, data {(DataDirectory.Length == 0 ? "(default)" : DataDirectory)}, access token {(string.IsNullOrEmpty(AccessToken) ? "none" : "set")}";
}

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// One distinct listen (namespace, location, query) and the sockets holding it. Its pushes are serialised once and
/// shared by all of them; only a tagged push's short head differs per socket (each client picks its own tags).
/// </summary>
internal sealed class RealtimeView
{
    public RealtimeView(string ns, string[] path, RealtimeQuery? query)
    {
        Namespace = ns;
        Path = path;
        PathText = string.Join('/', path);
        Query = query;
    }

    public string Namespace { get; }

    public string[] Path { get; }

    /// <summary>The location as pushes name it: root-relative, no leading slash.</summary>
    public string PathText { get; }

    /// <summary>Null for a plain listen: the whole location, changes pushed where they happen.</summary>
    public RealtimeQuery? Query { get; }

    /// <summary>Each socket's outbox with the tag it gave the listen (null for a plain listen).</summary>
    public Dictionary<SocketOutbox, long?> Subscribers { get; } = new();

    /// <summary>A query's window as last sent, so a change that leaves the window as it was sends nothing.</summary>
    public DataNode? Window { get; private set; }

    public byte[]? WindowJson { get; private set; }

    public bool HasWindow { get; private set; }

    /// <param name="json">The window serialised, or null to serialise it when a new listen first needs it.</param>
    public void SetWindow(DataNode? window, byte[]? json)
    {
        Window = window;
        WindowJson = json;
        HasWindow = true;
    }

    /// <summary>
    /// A plain listen's value as last serialised for a new socket, kept while the location is unchanged (trees share
    /// unchanged nodes, so the same node means the same value): a thousand sockets listening to one large location
    /// share one copy of its JSON instead of each queueing its own.
    /// </summary>
    public (DataNode? Node, byte[] Json)? FirstValue { get; set; }

    public static (string, string, string) KeyOf(string ns, string[] path, RealtimeQuery? query)
        => (ns, string.Join('/', path), query?.Identity ?? "");
}

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// Where the database's rules decide what a socket may listen to, read and write. Until rules exist every admitted
/// socket may do everything; a refusal answers the request <c>permission_denied</c>, which the client raises.
/// </summary>
internal sealed class RealtimeAccess
{
    public bool AllowsRead(SocketIdentity identity, string ns, string[] path, RealtimeQuery? query) => true;

    public bool AllowsWrite(SocketIdentity identity, string ns, string[] path) => true;
}

using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Database.Realtime;

/// <summary>
/// The realtime socket at <c>/.ws?v=5&amp;ns=NAME</c>, the protocol the hosted database's own client libraries speak.
/// It serves the same data as the REST and event-stream paths: a write through any of them reaches listeners on all.
/// </summary>
internal sealed class RealtimeEndpoint
{
    public const string Path = "/.ws";

    private readonly RealtimeServices services;
    private readonly CancellationToken stopping;

    public RealtimeEndpoint(RealtimeServices services, CancellationToken stopping)
    {
        this.services = services;
        this.stopping = stopping;
    }

    public async Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        if (!string.Equals(context.Request.Path.Value, Path, StringComparison.Ordinal))
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        var request = context.Request;
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await DatabaseEndpoint.WriteErrorAsync(context, 400, "The realtime protocol needs a websocket upgrade.").ConfigureAwait(false);
            return;
        }
        if (request.Query["v"].ToString() != "5")
        {
            await DatabaseEndpoint.WriteErrorAsync(context, 400, "Only version 5 of the realtime protocol is spoken here (v=5).").ConfigureAwait(false);
            return;
        }
        string ns = request.Query["ns"].ToString();
        if (ns.Length > 128 || ns.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')))
        {
            await DatabaseEndpoint.WriteErrorAsync(context, 400, "Invalid namespace: letters, digits, '-' and '_' only").ConfigureAwait(false);
            return;
        }
        // A socket shows the access token either on the upgrade (query or header) or later in an "auth" request.
        var identity = new SocketIdentity
        {
            IsAdmin = services.Admin.IsPresentedBy(request),
            Admitted = !services.Gated || services.AccessToken.IsAllowed(request),
        };
        identity.Admitted |= identity.IsAdmin;
        await RealtimeConnection.RunAsync(context, services, ns, identity, stopping).ConfigureAwait(false);
    }
}

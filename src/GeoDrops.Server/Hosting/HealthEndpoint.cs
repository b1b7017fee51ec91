using System.Text.Json;
using GeoDrops.Server.Persistence;
using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Hosting;

/// <summary>
/// <c>GET /.geodrops/health</c>: who we are (so a starting desktop can tell our back end from another program) and
/// whether the database commits writes. 200 with <c>"status": "ok"</c>, or 503 with <c>"status": "unhealthy"</c> and
/// a <c>reason</c> while the last batch failed and a probe write fails too, or while the data's disk is full; the
/// identity is in both.
/// </summary>
internal sealed class HealthEndpoint(GroupCommitWriter writer, DiskSpace disk)
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    public async Task HandleAsync(HttpContext context)
    {
        var health = writer.Health;
        if (!health.Healthy)
        {
            // Nobody may have written since the failure; a probe commit tells whether the database is back.
            try
            {
                await writer.ProbeAsync().WaitAsync(ProbeTimeout, context.RequestAborted).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
            }
            health = writer.Health;
        }
        if (health.Healthy && disk.Problem() is { } diskProblem)
        {
            health = new CommitHealth(false, diskProblem, DateTimeOffset.UtcNow);
        }
        var body = new Dictionary<string, object>
        {
            ["service"] = HealthIdentity.Service,
            ["kind"] = HealthIdentity.Kind,
            ["version"] = HealthIdentity.ProtocolVersion,
            ["status"] = health.Healthy ? "ok" : "unhealthy",
        };
        if (!health.Healthy)
        {
            body["reason"] = health.Reason ?? "The database cannot commit writes.";
            body["since"] = health.Since.ToUnixTimeMilliseconds();
        }
        context.Response.StatusCode = health.Healthy ? 200 : 503;
        context.Response.Headers.CacheControl = "no-cache";
        await context.Response.WriteAsJsonAsync(body, (JsonSerializerOptions?)null, context.RequestAborted).ConfigureAwait(false);
    }
}

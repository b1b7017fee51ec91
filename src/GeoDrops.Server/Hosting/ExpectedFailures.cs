using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Hosting;

/// <summary>Failures that come from the network rather than from a fault of ours, logged as one line without a trace.</summary>
internal static class ExpectedFailures
{
    public static bool IsClientGone(Exception ex, HttpContext context)
        => ex is ConnectionResetException or ConnectionAbortedException
            || (ex is OperationCanceledException && context.RequestAborted.IsCancellationRequested)
            || (ex is IOException or OperationCanceledException or BadHttpRequestException
                && (context.RequestAborted.IsCancellationRequested || context.Response.HasStarted));

    public static string Describe(Exception ex) => ex.GetType().Name + ": " + ex.Message.ReplaceLineEndings(" ");
}

using Microsoft.AspNetCore.Http;

namespace GeoDrops.Server.Hosting;

/// <summary>
/// One of the protocols the back end speaks, chosen once from a request's path so that every failure on the way,
/// whichever layer meets it, is answered in the error shape that protocol's clients parse.
/// </summary>
internal interface IProtocolEndpoint
{
    /// <summary>The message of an unexpected failure, worded as the protocol's hosted service words it.</summary>
    string InternalErrorMessage { get; }

    /// <summary>The status that says the disk is full: only the file store's clients know 507.</summary>
    int DiskFullStatus { get; }

    Task HandleAsync(HttpContext context, string rawPath, CancellationToken stopping);

    Task WriteErrorAsync(HttpContext context, int status, string message);
}

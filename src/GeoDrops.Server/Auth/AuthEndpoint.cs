/*
 * Routes the auth protocol's requests by raw path and turns each result, or each refusal, into a
 * JSON response. HandleAsync calls DispatchAsync, which returns the whole answer as a JsonObject
 * before any of it is written, so a refusal thrown on the way can still become an error response.
 * Dispatch goes from the least guarded paths to the most varied: key documents need no credential,
 * rotation needs the administrator, and the rest need an API key, the administrator's credential
 * or a project-scoped path with its own check. Account work is left to AccountsService; this class
 * holds no state of its own that changes between requests.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using GeoDrops.Server.Hosting;
using GeoDrops.Server.Persistence;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Auth;

/// <summary>
/// The auth protocol's URLs on the back end's own port, as the client library addresses an emulator:
/// /identitytoolkit.googleapis.com/v1/accounts:… and /securetoken.googleapis.com/v1/token, the admin variants under
/// …/v1/projects/&lt;id&gt;/accounts…, and the public key documents. Any refusal is answered in the protocol's error
/// shape; an unexpected failure goes to the server's own error handling, which answers in the same shape.
/// </summary>
internal sealed class AuthEndpoint : IProtocolEndpoint
{
    /// <summary>
    /// The trailing slash matters: DispatchAsync cuts exactly this prefix off, leaving
    /// "accounts:signUp" or "projects/…" to compare with.
    /// </summary>
    private const string AccountsPrefix = "/identitytoolkit.googleapis.com/v1/";
    private const string TokenPath = "/securetoken.googleapis.com/v1/token";
    private const string RotatePath = "/geodrops/v1/auth/keys:rotate";

    private readonly AccountsService accounts;
    private readonly SigningKeys keys;
    private readonly AdminCredential admin;
    private readonly string projectId;
    private readonly ILogger logger;

    public AuthEndpoint(AccountsService accounts, SigningKeys keys, AdminCredential admin, string projectId, ILogger logger)
    {
        this.accounts = accounts;
        this.keys = keys;
        this.admin = admin;
        this.projectId = projectId;
        this.logger = logger;
    }

    /// <summary>
    /// DispatchAsync relies on this test: a path that is none of the four exact ones is sliced as
    /// if it began with AccountsPrefix. A path added here therefore needs its own branch there,
    /// ahead of the slicing.
    /// </summary>
    public static bool Serves(string rawPath)
        => rawPath.StartsWith(AccountsPrefix, StringComparison.Ordinal) || rawPath == TokenPath || rawPath == KeyDocuments.CertificatesPath
            || rawPath == KeyDocuments.JwksPath || rawPath == RotatePath;

    public string InternalErrorMessage => "Internal error.";

    public int DiskFullStatus => 503;

    Task IProtocolEndpoint.HandleAsync(HttpContext context, string rawPath, CancellationToken stopping) => HandleAsync(context, rawPath);

    /// <summary>
    /// Callers have only a status, so the protocol's code is derived from it: 503 gives
    /// UNAVAILABLE, while one without its own case, such as 413, gives INVALID_ARGUMENT.
    /// </summary>
    public Task WriteErrorAsync(HttpContext context, int status, string message)
        => AuthErrors.WriteAsync(context, new AuthException(ErrorCodeOf(status), message, status));

    private static string ErrorCodeOf(int status) => status switch
    {
        401 => "PERMISSION_DENIED",
        500 => "INTERNAL",
        503 or 507 => "UNAVAILABLE",
        _ => "INVALID_ARGUMENT",
    };

    public async Task HandleAsync(HttpContext context, string rawPath)
    {
        try
        {
            // Awaited before the response is touched, so the handlers below normally find it
            // unstarted. Once it has started, their filters let the exception pass, since status
            // and headers can no longer be changed.
            var answer = await DispatchAsync(context, rawPath).ConfigureAwait(false);
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/json; charset=utf-8";
            await context.Response.WriteAsync(answer.ToJsonString(), context.RequestAborted).ConfigureAwait(false);
        }
        catch (AuthException ex) when (!context.Response.HasStarted)
        {
            await AuthErrors.WriteAsync(context, ex).ConfigureAwait(false);
        }
        catch (CommitFailedException ex) when (!context.Response.HasStarted)
        {
            // Logged with its cause by the writer; nothing of the change was kept, so the client may simply retry.
            logger.LogWarning("{Path} refused: {Reason}", rawPath, ex.Message);
            await AuthErrors.WriteAsync(context, new AuthException("UNAVAILABLE", "The back end cannot store writes right now; retry later", 503)).ConfigureAwait(false);
        }
    }

    private async Task<JsonObject> DispatchAsync(HttpContext context, string rawPath)
    {
        var request = context.Request;
        if (rawPath == KeyDocuments.CertificatesPath || rawPath == KeyDocuments.JwksPath)
        {
            if (!HttpMethods.IsGet(request.Method))
            {
                throw new AuthException("METHOD_NOT_ALLOWED", status: 405);
            }
            // Verifiers cache the keys; an hour matches the tokens' lifetime, so a rotation is seen in time.
            context.Response.Headers.CacheControl = "public, max-age=3600";
            return rawPath == KeyDocuments.JwksPath ? KeyDocuments.Jwks(keys) : KeyDocuments.Certificates(keys);
        }
        // Worked out once and passed down, because the same call names serve clients and the
        // administrator.
        bool isAdmin = admin.IsPresentedBy(request);
        if (rawPath == RotatePath)
        {
            RequireAdmin(isAdmin);
            keys.Rotate();
            logger.LogInformation("The token signing key was rotated; the new key id is {Kid}", keys.Current.Kid);
            return new JsonObject { ["kid"] = keys.Current.Kid };
        }
        // The token path lacks the accounts prefix, so it gets an empty call; that is never
        // project-scoped, and the key check below applies to it too.
        string call = rawPath == TokenPath ? "" : rawPath[AccountsPrefix.Length..];
        bool projectScoped = call.StartsWith("projects/", StringComparison.Ordinal);
        if (!isAdmin && !projectScoped && string.IsNullOrEmpty(request.Query["key"]))
        {
            throw new AuthException("The request is missing a valid API key.", status: 403);
        }
        // Connections without a remote address all share the one name "unknown".
        string peer = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (rawPath == TokenPath)
        {
            RequirePost(request);
            return accounts.RefreshToken(await ReadAsync(context).ConfigureAwait(false));
        }
        if (projectScoped)
        {
            // A bearer that is an ID token rather than the admin credential may be a moderator's, for the one
            // change moderators may make: disabling an ordinary account.
            string? moderatorToken = isAdmin ? null : PresentedCredential.All(request).Header;
            // Only a bearer that parses as a JWT gets past here without the administrator's
            // credential. Parsing proves nothing about who holds it, so the token travels on with
            // the request to SetDisabledByModeratorAsync.
            if (moderatorToken is null || JwtParts.TryParse(moderatorToken) is null)
            {
                RequireAdmin(isAdmin);
                moderatorToken = null;
            }
            // For "projects/demo/accounts:update" the slash is at 13, so [9..13] is "demo" and the
            // call becomes "accounts:update". Testing for a missing slash first keeps the range
            // valid.
            int slash = call.IndexOf('/', "projects/".Length);
            if (slash < 0 || call["projects/".Length..slash] != projectId)
            {
                throw new AuthException("PROJECT_NOT_FOUND", status: 404);
            }
            call = call[(slash + 1)..];
            if (moderatorToken is not null)
            {
                // Fails with the same 401 for any other call. As this branch always returns or
                // throws, whatever follows in project scope runs for the administrator alone.
                RequireAdmin(call == "accounts:update");
                RequirePost(request);
                return await accounts.SetDisabledByModeratorAsync(await ReadAsync(context).ConfigureAwait(false), moderatorToken).ConfigureAwait(false);
            }
            if (call == "accounts:batchGet" && HttpMethods.IsGet(request.Method))
            {
                // NumberStyles.None takes digits only: "20" gives 20, while "-5", " 20" or a
                // missing value gives 0.
                int max = int.TryParse(request.Query["maxResults"], NumberStyles.None, CultureInfo.InvariantCulture, out int m) ? m : 0;
                return accounts.List(max, request.Query["nextPageToken"].ToString() is { Length: > 0 } page ? page : null);
            }
        }
        // Checked before the body is read. A batchGet sent as POST also arrives here and ends as
        // UNSUPPORTED_OPERATION.
        RequirePost(request);
        var body = await ReadAsync(context).ConfigureAwait(false);
        return call switch
        {
            "accounts:signUp" => await accounts.SignUpAsync(body, peer).ConfigureAwait(false),
            "accounts:signInWithPassword" => await accounts.SignInWithPasswordAsync(body, peer).ConfigureAwait(false),
            "accounts:signInWithCustomToken" => await accounts.SignInWithCustomTokenAsync(body, peer).ConfigureAwait(false),
            "accounts:lookup" => accounts.Lookup(body, isAdmin),
            "accounts:update" => await accounts.UpdateAsync(body, isAdmin).ConfigureAwait(false),
            "accounts:delete" => await accounts.DeleteAsync(body, isAdmin).ConfigureAwait(false),
            "accounts:sendOobCode" => accounts.SendOobCode(body, peer),
            "accounts:resetPassword" => await accounts.ResetPasswordAsync(body).ConfigureAwait(false),
            _ => throw new AuthException("UNSUPPORTED_OPERATION", status: 404),
        };
    }

    private static Task<AuthRequest> ReadAsync(HttpContext context) => AuthRequest.ReadAsync(context.Request, context.RequestAborted);

    private static void RequirePost(HttpRequest request)
    {
        if (!HttpMethods.IsPost(request.Method))
        {
            throw new AuthException("METHOD_NOT_ALLOWED", status: 405);
        }
    }

    private static void RequireAdmin(bool isAdmin)
    {
        if (!isAdmin)
        {
            throw new AuthException("INSUFFICIENT_PERMISSION", "This call needs the administrator's credential", status: 401);
        }
    }
}

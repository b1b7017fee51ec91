/*
 * Builds the command trees for account and signing-key administration and carries out each command
 * as JSON calls to a back end on loopback. Each action turns its unmatched tokens into
 * configuration and hands a small callback to RunAsync, which resolves the credential, opens the
 * HTTP client and maps failures to exit codes. The callbacks go through SendAsync, which returns a
 * JSON object or throws AdminCallException. No state is kept between runs; the client lives for
 * one command.
 */
using System.CommandLine;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GeoDrops.Desktop.options;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Logging;
using GeoDrops.Server.Auth;
using Microsoft.Extensions.Configuration;

namespace GeoDrops.Desktop;

/// <summary>
/// `serve users …` and `serve keys rotate`: administrator calls to the back end running on this machine, made over
/// its HTTP port with the admin credential (the data folder's own, or Server:AdminCredentialFile), so they work
/// while the back end holds its data folder.
/// </summary>
public static class ServeAdminCommands
{
    /// <summary>
    /// The configure function receives the tokens the parser did not recognise, so settings such as
    /// the port can follow any of these commands.
    /// </summary>
    public static Command Users(Func<IReadOnlyList<string>, IConfiguration> configure)
    {
        var list = new Command("list", "List the accounts: uid, email (or anonymous), disabled, custom claims.");
        list.SetAction((parse, cancellationToken) => RunAsync(configure(parse.UnmatchedTokens), cancellationToken, ListAsync));

        var emailArgument = new Argument<string>("EMAIL") { Description = "The account's email address." };
        var claimsArgument = new Argument<string>("CLAIMS") { Description = "A JSON object, e.g. '{\"moderator\":true}'; '{}' removes all." };
        var setClaims = new Command("set-claims", "Replace an account's custom claims (seen in its next ID token).") { emailArgument, claimsArgument };
        // The claims travel as a JSON string, not as a nested object: {"moderator":true} is sent
        // with its quotes escaped inside customAttributes. The text is not parsed here, so judging
        // it is left to the back end.
        setClaims.SetAction((parse, cancellationToken) => RunAsync(configure(parse.UnmatchedTokens), cancellationToken,
            (client, project, ct) => UpdateAsync(client, project, parse.GetValue(emailArgument)!, new JsonObject { ["customAttributes"] = parse.GetValue(claimsArgument) }, ct)));

        var disableEmail = new Argument<string>("EMAIL") { Description = "The account's email address." };
        var disable = new Command("disable", "Disable an account: it can no longer sign in or refresh its tokens.") { disableEmail };
        disable.SetAction((parse, cancellationToken) => RunAsync(configure(parse.UnmatchedTokens), cancellationToken,
            (client, project, ct) => UpdateAsync(client, project, parse.GetValue(disableEmail)!, new JsonObject { ["disableUser"] = true }, ct)));

        var revokeEmail = new Argument<string>("EMAIL") { Description = "The account's email address." };
        var revoke = new Command("revoke", "End an account's sessions: its tokens are refused and it must sign in again.") { revokeEmail };
        // The cut-off is this machine's current time in whole Unix seconds, written as decimal
        // text, for example "1700000000".
        revoke.SetAction((parse, cancellationToken) => RunAsync(configure(parse.UnmatchedTokens), cancellationToken,
            (client, project, ct) => UpdateAsync(client, project, parse.GetValue(revokeEmail)!,
                new JsonObject { ["validSince"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture) }, ct)));

        var users = new Command("users", "Manage the accounts of the running back end.") { list, setClaims, disable, revoke };
        // The setting is made on each subcommand, since that is the command being invoked; without
        // it a configuration token would be a parse error and the action would not run.
        foreach (var command in users.Subcommands)
        {
            command.TreatUnmatchedTokensAsErrors = false;
        }
        return users;
    }

    public static Command Keys(Func<IReadOnlyList<string>, IConfiguration> configure)
    {
        var rotate = new Command("rotate", "Make a new token signing key; tokens of the one before stay valid until they expire.");
        rotate.TreatUnmatchedTokensAsErrors = false;
        // Rotation concerns no single project, so the callback ignores the project id it is given.
        rotate.SetAction((parse, cancellationToken) => RunAsync(configure(parse.UnmatchedTokens), cancellationToken, async (client, _, ct) =>
        {
            var answer = await SendAsync(client, HttpMethod.Post, "geodrops/v1/auth/keys:rotate", new JsonObject(), ct).ConfigureAwait(false);
            Console.WriteLine($"New signing key: {answer["kid"]}");
            return 0;
        }));
        return new Command("keys", "The token signing keys of the running back end.") { rotate };
    }

    /// <summary>
    /// Returns 2 when the configuration cannot be loaded, 1 when the credential file cannot be
    /// read, the connection fails or the call is refused, and otherwise what the callback returns.
    /// Cancellation is not caught here and reaches the caller.
    /// </summary>
    internal static async Task<int> RunAsync(IConfiguration configuration, CancellationToken cancellationToken,
        Func<HttpClient, string, CancellationToken, Task<int>> call)
    {
        var settings = DesktopConfiguration.LoadOrReport(configuration, demo: false, Console.Error);
        if (settings is null)
        {
            return 2;
        }
        // A configured credential wins; the file in the data folder is read only when this is
        // null.
        string? credential = settings.Server.AdminCredential;
        if (credential is null)
        {
            string file = Path.Combine(settings.Server.DataDirectoryOrDefault(UserFolders.DataFolder), "auth", "admin-credential");
            try
            {
                // Trimmed because a line break at the end of the file would make the authorization
                // header invalid.
                credential = (await File.ReadAllTextAsync(file, cancellationToken).ConfigureAwait(false)).Trim();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                await Console.Error.WriteLineAsync($"The admin credential {file} cannot be read ({ex.Message}); has the back end been started with this data folder?").ConfigureAwait(false);
                return 1;
            }
        }
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{settings.Server.Port.ToString(CultureInfo.InvariantCulture)}/"), Timeout = TimeSpan.FromSeconds(30) };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        try
        {
            return await call(client, new AuthOptions().ProjectId, cancellationToken).ConfigureAwait(false);
        }
        catch (HttpRequestException ex)
        {
            await Console.Error.WriteLineAsync($"No back end answers at {client.BaseAddress}: {ex.Message}").ConfigureAwait(false);
            return 1;
        }
        catch (AdminCallException ex)
        {
            await Console.Error.WriteLineAsync(ex.Message).ConfigureAwait(false);
            return 1;
        }
    }

    /// <summary>
    /// Prints each page as it arrives, so a failure on a later page leaves the earlier accounts
    /// already listed.
    /// </summary>
    private static async Task<int> ListAsync(HttpClient client, string project, CancellationToken cancellationToken)
    {
        string? page = null;
        do
        {
            // The token is escaped because it goes into a query string; the first request has
            // none.
            string url = $"identitytoolkit.googleapis.com/v1/projects/{project}/accounts:batchGet?maxResults=1000" + (page is null ? "" : "&nextPageToken=" + Uri.EscapeDataString(page));
            var answer = await SendAsync(client, HttpMethod.Get, url, null, cancellationToken).ConfigureAwait(false);
            foreach (var user in answer["users"]?.AsArray() ?? [])
            {
                // An email comes first; without one, the customAuth field tells custom-token
                // accounts from anonymous ones.
                string email = (string?)user!["email"] ?? (user["customAuth"] is not null ? "(custom token)" : "(anonymous)");
                string disabled = user["disabled"] is not null ? " disabled" : "";
                string claims = (string?)user["customAttributes"] is { } c ? " " + c : "";
                Console.WriteLine($"{user["localId"]} {email}{disabled}{claims}");
            }
            // An answer without a token is the last page and ends the loop.
            page = (string?)answer["nextPageToken"];
        }
        while (page is not null);
        return 0;
    }

    /// <summary>
    /// Looks the account up by email first, because the update names it by localId. The change
    /// object is modified, so callers pass a new one each time.
    /// </summary>
    private static async Task<int> UpdateAsync(HttpClient client, string project, string email, JsonObject change, CancellationToken cancellationToken)
    {
        var found = await SendAsync(client, HttpMethod.Post, $"identitytoolkit.googleapis.com/v1/projects/{project}/accounts:lookup",
            new JsonObject { ["email"] = new JsonArray(email) }, cancellationToken).ConfigureAwait(false);
        // A missing list, an empty one or a null first element all count as not found; further
        // matches are ignored.
        if (found["users"]?.AsArray() is not [{ } user, ..])
        {
            throw new AdminCallException($"No account has the email {email}.");
        }
        // Converted to a string first: a JsonNode can have only one parent, so assigning the node
        // from the answer directly would throw.
        change["localId"] = (string?)user["localId"];
        await SendAsync(client, HttpMethod.Post, $"identitytoolkit.googleapis.com/v1/projects/{project}/accounts:update", change, cancellationToken).ConfigureAwait(false);
        Console.WriteLine($"Updated account {user["localId"]} ({email}).");
        return 0;
    }

    /// <summary>
    /// A null body sends no content, as the listing's GET needs.
    /// </summary>
    private static async Task<JsonObject> SendAsync(HttpClient client, HttpMethod method, string url, JsonObject? body, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(method, url);
        if (body is not null)
        {
            request.Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
        }
        using var response = await client.SendAsync(request, cancellationToken).ConfigureAwait(false);
        // Read before the status is checked, since a refusal carries its reason in the body.
        string text = await response.Content.ReadAsStringAsync(cancellationToken).ConfigureAwait(false);
        JsonObject? json;
        try
        {
            json = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            // Empty or non-JSON text becomes null, so a plain-text error page still ends in the
            // refusal below.
            json = null;
        }
        // A success status is not enough: a 200 whose body is "[]" is not an object and is
        // reported as "HTTP 200".
        if (!response.IsSuccessStatusCode || json is null)
        {
            string reason = (string?)json?["error"]?["message"] ?? $"HTTP {(int)response.StatusCode}";
            throw new AdminCallException($"The back end refused the call: {reason}");
        }
        return json;
    }

    /// <summary>
    /// Its message is printed to the user unchanged by RunAsync, so it must read as a complete
    /// sentence.
    /// </summary>
    private sealed class AdminCallException(string message) : Exception(message);
}

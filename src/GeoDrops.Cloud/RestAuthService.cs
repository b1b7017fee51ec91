using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud;

/// <summary>
/// The account service over its REST protocol, as the hosted client libraries speak it: JSON bodies to the account
/// calls, a form body to the token service. The same client signs in on the embedded back end, the platform's auth
/// emulator and the hosted service; only the settings differ. Refusals carry the service's code as their message.
/// </summary>
public sealed class RestAuthService : IAuthService
{
    // An account answer is a few kilobytes; more is not an answer of this protocol.
    private const int MaxAnswerChars = 256 * 1024;

    private readonly HttpClient _http;
    private readonly AuthEndpoint _endpoint;

    /// <param name="settings">The API key and, for anything but the hosted service, the auth base; read once.</param>
    /// <param name="http">Shared client; the caller owns it and its lifetime.</param>
    /// <exception cref="ArgumentException">There is no API key, or the auth base is not an absolute http(s) URL.</exception>
    public RestAuthService(CloudSettings settings, HttpClient http)
    {
        ArgumentNullException.ThrowIfNull(http);
        _endpoint = new AuthEndpoint(settings);
        _http = http;
    }

    public async Task<AuthSession> SignUpAnonymouslyAsync(CancellationToken cancellationToken = default)
        => Session(await CallAsync("accounts:signUp", new JsonObject { ["returnSecureToken"] = true }, cancellationToken).ConfigureAwait(false));

    public async Task<AuthSession> SignUpWithEmailAsync(string email, string password, string? linkToIdToken = null, CancellationToken cancellationToken = default)
    {
        var body = new JsonObject { ["returnSecureToken"] = true, ["email"] = email ?? "", ["password"] = password ?? "" };
        if (!string.IsNullOrEmpty(linkToIdToken))
        {
            body["idToken"] = linkToIdToken;
        }
        return Session(await CallAsync("accounts:signUp", body, cancellationToken).ConfigureAwait(false));
    }

    public async Task<AuthSession> SignInWithPasswordAsync(string email, string password, CancellationToken cancellationToken = default)
        => Session(await CallAsync("accounts:signInWithPassword",
            new JsonObject { ["returnSecureToken"] = true, ["email"] = email ?? "", ["password"] = password ?? "" }, cancellationToken).ConfigureAwait(false));

    public async Task<AuthSession> RefreshAsync(string refreshToken, CancellationToken cancellationToken = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint.Token)
        {
            Content = new FormUrlEncodedContent([new("grant_type", "refresh_token"), new("refresh_token", refreshToken ?? "")]),
        };
        var answer = await SendAsync(request, cancellationToken).ConfigureAwait(false);
        return new AuthSession
        {
            Uid = Text(answer, "user_id") ?? throw Malformed("user_id"),
            IdToken = Text(answer, "id_token") ?? throw Malformed("id_token"),
            RefreshToken = Text(answer, "refresh_token") ?? refreshToken ?? "",
            ExpiresIn = Seconds(answer, "expires_in"),
        };
    }

    public async Task<AccountProfile> LookUpAsync(string idToken, CancellationToken cancellationToken = default)
    {
        var answer = await CallAsync("accounts:lookup", new JsonObject { ["idToken"] = idToken ?? "" }, cancellationToken).ConfigureAwait(false);
        if (answer["users"] is not JsonArray { Count: > 0 } users || users[0] is not JsonObject user)
        {
            throw new CloudRequestException(400, "USER_NOT_FOUND");
        }
        return Profile(user);
    }

    public async Task<AccountProfile> SetDisplayNameAsync(string idToken, string displayName, CancellationToken cancellationToken = default)
    {
        var body = new JsonObject { ["idToken"] = idToken ?? "", ["returnSecureToken"] = false };
        if (string.IsNullOrWhiteSpace(displayName))
        {
            body["deleteAttribute"] = new JsonArray("DISPLAY_NAME");
        }
        else
        {
            body["displayName"] = displayName.Trim();
        }
        return Profile(await CallAsync("accounts:update", body, cancellationToken).ConfigureAwait(false));
    }

    public async Task DeleteAccountAsync(string idToken, CancellationToken cancellationToken = default)
        => await CallAsync("accounts:delete", new JsonObject { ["idToken"] = idToken ?? "" }, cancellationToken).ConfigureAwait(false);

    public override string ToString() => "RestAuthService " + _endpoint.Root;

    private async Task<JsonObject> CallAsync(string call, JsonObject body, CancellationToken cancellationToken)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _endpoint.Accounts(call))
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, new MediaTypeHeaderValue("application/json")),
        };
        return await SendAsync(request, cancellationToken).ConfigureAwait(false);
    }

    private async Task<JsonObject> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        using var response = await CloudHttp.SendAsync(_http, request, cancellationToken).ConfigureAwait(false);
        var text = await CloudHttp.ReadTextAsync(response, cancellationToken).ConfigureAwait(false);
        if (text.Length > MaxAnswerChars)
        {
            throw new CloudRequestException((int)response.StatusCode, "The account service's answer is too large to be one.");
        }
        try
        {
            if (JsonNode.Parse(text) is JsonObject answer)
            {
                // A success that carries an error message is a refusal all the same, as the hosted clients read it.
                if (Text(answer, "errorMessage") is { } refused)
                {
                    throw new CloudRequestException((int)response.StatusCode, refused);
                }
                return answer;
            }
        }
        catch (JsonException)
        {
            // Reported below.
        }
        throw new CloudRequestException((int)response.StatusCode, "The account service answered with something that is not JSON.");
    }

    private static AuthSession Session(JsonObject answer) => new()
    {
        Uid = Text(answer, "localId") ?? throw Malformed("localId"),
        IdToken = Text(answer, "idToken") ?? throw Malformed("idToken"),
        RefreshToken = Text(answer, "refreshToken") ?? throw Malformed("refreshToken"),
        ExpiresIn = Seconds(answer, "expiresIn"),
        Email = Text(answer, "email") is { Length: > 0 } email ? email : null,
    };

    private static AccountProfile Profile(JsonObject user) => new()
    {
        Uid = Text(user, "localId") ?? "",
        Email = Text(user, "email") is { Length: > 0 } email ? email : null,
        DisplayName = Text(user, "displayName") is { Length: > 0 } name ? name : null,
    };

    // The service gives lifetimes as strings of seconds; an hour when it says nothing usable, as it always gives.
    private static TimeSpan Seconds(JsonObject answer, string name)
        => long.TryParse(Text(answer, name), NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? TimeSpan.FromSeconds(seconds)
            : TimeSpan.FromHours(1);

    private static string? Text(JsonObject answer, string name)
        => answer[name] is JsonValue value && value.GetValueKind() is JsonValueKind.String or JsonValueKind.Number ? value.ToString() : null;

    private static CloudRequestException Malformed(string member) => new(200, "The account service's answer has no " + member + ".");
}

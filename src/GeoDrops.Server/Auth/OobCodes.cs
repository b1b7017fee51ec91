using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Auth;

/// <summary>
/// Password reset and email verification codes. With no mail to send, each code is written to the log and appended
/// to the data folder's auth/oob-codes.jsonl, as the platform's emulator lists them; codes live for an hour and in
/// memory only, so a restart ends them (asking again gives a new one).
/// </summary>
internal sealed class OobCodes
{
    private const long LifetimeSeconds = 3600;
    private const int MaxPending = 10_000;

    private readonly string file;
    private readonly Func<Uri> baseUri;
    private readonly ILogger logger;
    private readonly ConcurrentDictionary<string, OobCode> pending = new(StringComparer.Ordinal);
    private readonly Lock fileLock = new();

    public OobCodes(string dataRoot, Func<Uri> baseUri, ILogger logger)
    {
        file = Path.Combine(dataRoot, "auth", "oob-codes.jsonl");
        this.baseUri = baseUri;
        this.logger = logger;
    }

    public void Issue(string requestType, string localId, string email, long now)
    {
        if (pending.Count >= MaxPending)
        {
            foreach (var (key, old) in pending.Where(p => p.Value.Expires <= now).ToList())
            {
                pending.TryRemove(key, out _);
            }
        }
        string code = Base64Url.Encode(RandomNumberGenerator.GetBytes(24));
        pending[code] = new OobCode(requestType, localId, email, now + LifetimeSeconds);
        string mode = requestType == "PASSWORD_RESET" ? "resetPassword" : "verifyEmail";
        string link = new Uri(baseUri(), $"emulator/action?mode={mode}&oobCode={code}&apiKey=fake-api-key").ToString();
        if (requestType == "PASSWORD_RESET")
        {
            logger.LogInformation("To reset the password of {Email}, follow this link: {Link}", email, link);
        }
        else
        {
            logger.LogInformation("To verify the email address {Email}, follow this link: {Link}", email, link);
        }
        lock (fileLock)
        {
            File.AppendAllText(file, JsonSerializer.Serialize(new { email, requestType, oobCode = code, oobLink = link }) + "\n");
        }
    }

    /// <summary>Takes the code once; null when unknown, expired or of another kind.</summary>
    public OobCode? Redeem(string? code, string requestType, long now, bool consume)
    {
        if (code is null || !pending.TryGetValue(code, out var entry) || entry.RequestType != requestType || entry.Expires <= now)
        {
            return null;
        }
        if (consume)
        {
            pending.TryRemove(code, out _);
        }
        return entry;
    }
}

internal sealed record OobCode(string RequestType, string LocalId, string Email, long Expires);

/*
 * Takes a compact token apart into JSON header, JSON payload, signed bytes and signature, and
 * builds such tokens the other way round. TryParse checks the form only and answers null when any
 * segment fails; the signature is not checked here, so a caller must verify SignedBytes against
 * Signature before relying on a claim. Encode leaves the signing to a delegate, so no key is held
 * here.
 */
using System.Text;
using System.Text.Json;

namespace GeoDrops.Server.Auth;

/// <summary>A compact JSON web token taken apart, before anything about it is trusted.</summary>
internal sealed class JwtParts
{
    /// <summary>Far above any token this server mints (about 1 KB plus claims of at most 1,000 characters).</summary>
    public const int MaxTokenLength = 8 * 1024;

    private JwtParts(JsonElement header, JsonElement payload, byte[] signedBytes, byte[] signature)
    {
        Header = header;
        Payload = payload;
        SignedBytes = signedBytes;
        Signature = signature;
    }

    public JsonElement Header { get; }

    public JsonElement Payload { get; }

    /// <summary>The ASCII of "header.payload", which the signature covers.</summary>
    public byte[] SignedBytes { get; }

    public byte[] Signature { get; }

    public static JwtParts? TryParse(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
        {
            return null;
        }
        // Split keeps empty segments, so the count is exact: "a.b" gives 2 and "a.b.c.d" gives 4,
        // and both are refused.
        string[] parts = token.Split('.');
        if (parts.Length != 3)
        {
            return null;
        }
        var header = ParseObject(parts[0]);
        var payload = ParseObject(parts[1]);
        byte[]? signature = Base64Url.TryDecode(parts[2]);
        if (header is null || payload is null || signature is null)
        {
            return null;
        }
        // The signed bytes come from the segments as received, not from JSON written again,
        // because another spacing or member order would no longer match the signature.
        return new JwtParts(header.Value, payload.Value, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), signature);
    }

    public static string Encode(object header, object payload, Func<byte[], byte[]> sign)
    {
        string signed = Base64Url.Encode(JsonSerializer.SerializeToUtf8Bytes(header)) + "." + Base64Url.Encode(JsonSerializer.SerializeToUtf8Bytes(payload));
        // The delegate gets the same "header.payload" ASCII that TryParse later puts in
        // SignedBytes.
        return signed + "." + Base64Url.Encode(sign(Encoding.ASCII.GetBytes(signed)));
    }

    public string? HeaderString(string name) => String(Header, name);

    public string? PayloadString(string name) => String(Payload, name);

    /// <summary>A whole number of seconds, or null when missing or of another type.</summary>
    public long? PayloadSeconds(string name)
        => Payload.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long seconds) ? seconds : null;

    /// <summary>
    /// A missing member, or one that is a number or JSON null, gives null. TryGetProperty throws on
    /// anything but an object, which ParseObject has already ruled out.
    /// </summary>
    private static string? String(JsonElement element, string name)
        => element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static JsonElement? ParseObject(string segment)
    {
        byte[]? bytes = Base64Url.TryDecode(segment);
        if (bytes is null)
        {
            return null;
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            // Clone detaches the element from the document, which is disposed on return; without
            // it later reads would throw. Valid JSON that is no object, such as [1] or 5, gives
            // null.
            return document.RootElement.ValueKind == JsonValueKind.Object ? document.RootElement.Clone() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

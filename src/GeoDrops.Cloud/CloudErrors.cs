using System.Net;
using System.Text.Json;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud;

/// <summary>Turns refusals and transport failures into <see cref="CloudRequestException"/>s carrying the service's own text.</summary>
internal static class CloudErrors
{
    private const int MaxRawMessageLength = 500;

    public static async Task<CloudRequestException> FromResponseAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        string body;
        try
        {
            // Only the start of a refusal explains it; a service must not make the client hold a huge one.
            body = await ReadStartAsync(response.Content, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            body = "";
        }
        return new CloudRequestException((int)response.StatusCode, MessageFrom(body, response.StatusCode, response.ReasonPhrase));
    }

    private const int MaxRefusalBytes = 64 * 1024;

    private static async Task<string> ReadStartAsync(HttpContent content, CancellationToken cancellationToken)
    {
        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        var buffer = new byte[MaxRefusalBytes];
        var filled = 0;
        int read;
        while (filled < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(filled), cancellationToken).ConfigureAwait(false)) > 0)
        {
            filled += read;
        }
        return System.Text.Encoding.UTF8.GetString(buffer, 0, filled);
    }

    /// <summary>
    /// The database answers {"error": "text"}, the file store {"error": {"code": n, "message": "text"}}; some
    /// refusals come as plain text or with no body at all.
    /// </summary>
    public static string MessageFrom(string body, HttpStatusCode status, string? reasonPhrase)
    {
        var trimmed = body.Trim();
        if (trimmed.StartsWith('{'))
        {
            try
            {
                using var document = JsonDocument.Parse(trimmed);
                if (document.RootElement.ValueKind == JsonValueKind.Object
                    && document.RootElement.TryGetProperty("error", out var error))
                {
                    if (error.ValueKind == JsonValueKind.String)
                    {
                        return error.GetString() ?? "";
                    }
                    if (error.ValueKind == JsonValueKind.Object
                        && error.TryGetProperty("message", out var message)
                        && message.ValueKind == JsonValueKind.String)
                    {
                        return message.GetString() ?? "";
                    }
                }
            }
            catch (JsonException)
            {
                // Not JSON after all: report the text itself.
            }
        }
        if (trimmed.Length > 0)
        {
            return trimmed.Length <= MaxRawMessageLength ? trimmed : trimmed[..MaxRawMessageLength] + "...";
        }
        return string.IsNullOrEmpty(reasonPhrase) ? "HTTP " + ((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture) : reasonPhrase;
    }

    /// <summary>A request refused before it was sent (bad path, bad JSON): no status.</summary>
    public static CloudRequestException Local(string message, Exception? inner = null) => new(0, message, inner);
}

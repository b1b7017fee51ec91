/*
 * Reads a request body once into memory and then answers typed lookups by field name. ReadAsync is
 * the way in: it enforces the size bound, picks form or JSON by content type, and fills one of the
 * two fields. A non-null form marks a form body, in which case the JSON element is left at its
 * default and must not be touched, so each accessor tests form first. The accessors return null or
 * an empty list for a missing field and throw INVALID_ARGUMENT for one of the wrong type.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace GeoDrops.Server.Auth;

/// <summary>
/// The body of an account call: JSON, or a form for the token endpoint. Read with a bound far below the back end's
/// general one, since nothing in this protocol is large; a bigger body is refused before it is parsed.
/// </summary>
internal sealed class AuthRequest
{
    public const int MaxBodyBytes = 128 * 1024;

    private readonly JsonElement json;
    private readonly Dictionary<string, string>? form;

    private AuthRequest(JsonElement json, Dictionary<string, string>? form)
    {
        this.json = json;
        this.form = form;
    }

    public static async Task<AuthRequest> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        // A body sent without a Content-Length gives null here; comparing null is false, so such a
        // body goes on to the counting loop below.
        if (request.ContentLength > MaxBodyBytes)
        {
            throw TooLarge();
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            // Tested before the chunk is stored, so the buffer never grows past 131,072 bytes; a
            // body of exactly that size is still accepted.
            if (buffer.Length + read > MaxBodyBytes)
            {
                throw TooLarge();
            }
            buffer.Write(chunk, 0, read);
        }
        var bytes = buffer.ToArray();
        string contentType = request.ContentType ?? "";
        if (contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            var fields = QueryHelpers.ParseQuery(Encoding.UTF8.GetString(bytes));
            // A repeated field is joined with commas: a=1&a=2 is read back as "1,2".
            return new AuthRequest(default, fields.ToDictionary(f => f.Key, f => f.Value.ToString(), StringComparer.Ordinal));
        }
        if (bytes.Length == 0)
        {
            // An empty body counts as an object without fields, so a call that needs none
            // succeeds; parsing zero bytes would throw instead.
            return new AuthRequest(JsonDocument.Parse("{}").RootElement.Clone(), null);
        }
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new AuthException("INVALID_ARGUMENT", "The request body must be a JSON object");
            }
            // The document is disposed on leaving this block. Clone gives the element its own
            // memory; without it, later lookups would throw ObjectDisposedException.
            return new AuthRequest(document.RootElement.Clone(), null);
        }
        catch (JsonException)
        {
            throw new AuthException("INVALID_ARGUMENT", "Invalid JSON payload received");
        }
    }

    /// <summary>Null when absent or null; a value of another type is refused rather than guessed at.</summary>
    public string? String(string name)
    {
        if (form is not null)
        {
            // An empty form field counts as absent, whereas an empty JSON string is returned as it
            // is.
            return form.TryGetValue(name, out var value) && value.Length > 0 ? value : null;
        }
        if (!json.TryGetProperty(name, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        return element.ValueKind == JsonValueKind.String
            ? element.GetString()
            : throw new AuthException("INVALID_ARGUMENT", $"Invalid value at '{name}'");
    }

    /// <summary>
    /// Null for a form body as well as for an absent field. Only the JSON literals pass: the string
    /// "true" is refused.
    /// </summary>
    public bool? Bool(string name)
    {
        if (form is not null || !json.TryGetProperty(name, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        return element.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new AuthException("INVALID_ARGUMENT", $"Invalid value at '{name}'"),
        };
    }

    /// <summary>Numbers may come as JSON numbers or as strings of digits, as the admin tools send validSince.</summary>
    public long? Long(string name)
    {
        if (form is not null || !json.TryGetProperty(name, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        // A fraction such as 1.5, or a number beyond 64 bits, fails TryGetInt64, matches neither
        // case and ends at the throw.
        if (element.ValueKind == JsonValueKind.Number && element.TryGetInt64(out long number))
        {
            return number;
        }
        // NumberStyles.None admits digits only: "1700000000" parses, while "-5" and " 5" are
        // refused. A negative value can therefore come only as a JSON number.
        if (element.ValueKind == JsonValueKind.String && long.TryParse(element.GetString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out number))
        {
            return number;
        }
        throw new AuthException("INVALID_ARGUMENT", $"Invalid value at '{name}'");
    }

    /// <summary>
    /// One element that is not a string, null included, refuses the whole array, which is why
    /// GetString below cannot return null.
    /// </summary>
    public IReadOnlyList<string> Strings(string name)
    {
        if (form is not null || !json.TryGetProperty(name, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return [];
        }
        if (element.ValueKind != JsonValueKind.Array || element.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
        {
            throw new AuthException("INVALID_ARGUMENT", $"Invalid value at '{name}'");
        }
        return element.EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    private static AuthException TooLarge() => new("INVALID_ARGUMENT", $"The request body exceeds {MaxBodyBytes / 1024} KB");
}

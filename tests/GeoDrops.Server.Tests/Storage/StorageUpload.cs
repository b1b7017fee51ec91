/*
 * Builds storage requests by hand, byte for byte, so that tests control what goes on the wire.
 * UploadAsync sends what Multipart builds, asserts success and returns the parsed answer; the
 * other helpers leave sending to the caller. All URLs are relative, so the client used needs a
 * base address.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace GeoDrops.Server.Tests.Storage;

/// <summary>Uploads and URLs as the hosted JavaScript client makes them.</summary>
internal static class StorageUpload
{
    public const string Bucket = "geodrops-test.appspot.com";

    /// <summary>
    /// Escaping turns the slashes of a name into %2F, so "refused/existing.jpg" stays one path
    /// segment.
    /// </summary>
    public static string ObjectUrl(string name) => $"/v0/b/{Bucket}/o/{Uri.EscapeDataString(name)}";

    /// <summary>
    /// Without metadataJson, the metadata part repeats the name and content type given here; pass
    /// it to make the part differ from the query string and the media part.
    /// </summary>
    public static HttpRequestMessage Multipart(string name, string contentType, byte[] bytes, string? metadataJson = null)
        => Multipart(name, contentType, bytes, Encoding.UTF8.GetBytes(metadataJson ?? JsonSerializer.Serialize(new { name, contentType })));

    /// <param name="metadata">The metadata part's bytes as they go on the wire, whether they are text or not.</param>
    public static HttpRequestMessage Multipart(string name, string contentType, byte[] bytes, byte[] metadata)
    {
        // The boundary is fixed, so the payload must not contain it as a delimiter line.
        string boundary = "1234567890123456789";
        var body = new MemoryStream();
        void Text(string s) => body.Write(Encoding.UTF8.GetBytes(s));
        Text($"--{boundary}\r\nContent-Type: application/json; charset=utf-8\r\n\r\n");
        body.Write(metadata);
        // The line break before each boundary belongs to the delimiter, not to the part, so the
        // stored bytes end exactly where the given bytes end.
        Text($"\r\n--{boundary}\r\nContent-Type: {contentType}\r\n\r\n");
        body.Write(bytes);
        Text($"\r\n--{boundary}--");
        var request = new HttpRequestMessage(HttpMethod.Post, $"/v0/b/{Bucket}/o?name={Uri.EscapeDataString(name)}")
        {
            Content = new ByteArrayContent(body.ToArray()),
        };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", $"multipart/related; boundary={boundary}");
        request.Headers.Add("X-Goog-Upload-Protocol", "multipart");
        return request;
    }

    public static async Task<JsonElement> UploadAsync(HttpClient client, string name, string contentType, byte[] bytes, string? metadataJson = null,
        params (string Name, string Value)[] headers)
    {
        var request = Multipart(name, contentType, bytes, metadataJson);
        foreach (var (header, value) in headers)
        {
            // Added without validation, so a test can send header values that the typed API would
            // reject.
            request.Headers.TryAddWithoutValidation(header, value);
        }
        using var response = await client.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, text);
        // The clone stays usable independently of the document it was parsed from.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public static HttpRequestMessage Json(HttpMethod method, string url, string json)
    {
        var request = new HttpRequestMessage(method, url) { Content = new StringContent(json, Encoding.UTF8) };
        // Replaces the text/plain type that StringContent sets by default.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        return request;
    }
}

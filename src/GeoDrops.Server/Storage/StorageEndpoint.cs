using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace GeoDrops.Server.Storage;

/// <summary>The file store's v0 REST protocol under <c>/v0/b/&lt;bucket&gt;/o</c>.</summary>
internal sealed class StorageEndpoint
{
    private const string DefaultContentType = "application/octet-stream";
    private const int ChunkGranularity = 256 * 1024;

    private readonly ObjectStore store;
    private readonly ResumableUploads uploads;
    private readonly ServerOptions options;

    public StorageEndpoint(ObjectStore store, ResumableUploads uploads, ServerOptions options)
    {
        this.store = store;
        this.uploads = uploads;
        this.options = options;
    }

    public async Task HandleAsync(HttpContext context, string rawPath)
    {
        try
        {
            await DispatchAsync(context, rawPath).ConfigureAwait(false);
        }
        catch (StorageRequestException ex) when (!context.Response.HasStarted)
        {
            await WriteErrorAsync(context, ex.StatusCode, ex.Message).ConfigureAwait(false);
        }
        catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
        {
            await WriteErrorAsync(context, ex.StatusCode, ex.StatusCode == 413 ? "Payload too large." : "Bad request.").ConfigureAwait(false);
        }
    }

    public static async Task WriteErrorAsync(HttpContext context, int status, string message)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        string body = "{\n  \"error\": {\n    \"code\": " + status.ToString(CultureInfo.InvariantCulture)
            + ",\n    \"message\": " + JsonSerializer.Serialize(message) + "\n  }\n}";
        await context.Response.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
    }

    private async Task DispatchAsync(HttpContext context, string rawPath)
    {
        // /v0/b/<bucket>/o[/<percent-encoded object name>]
        var parts = rawPath.Split('/', 6);
        if (parts.Length < 5 || parts[1] != "v0" || parts[2] != "b" || parts[4] != "o")
        {
            throw new StorageRequestException(404, "Not Found.");
        }
        string bucket = Decode(parts[3]);
        if (bucket.Length is 0 or > 222 || bucket.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_')))
        {
            throw new StorageRequestException(400, "Invalid bucket name.");
        }
        string? objectName = parts.Length == 6 && parts[5].Length > 0 ? Decode(parts[5]) : null;
        var request = context.Request;
        switch (request.Method)
        {
            case "POST" when request.Query.ContainsKey("upload_id"):
                await ContinueResumableAsync(context, request.Query["upload_id"].ToString()).ConfigureAwait(false);
                break;
            case "POST":
                await UploadAsync(context, bucket, request.Query["name"].ToString() is { Length: > 0 } named ? named : objectName).ConfigureAwait(false);
                break;
            case "GET" when objectName is not null:
                await GetAsync(context, RequireObject(bucket, objectName)).ConfigureAwait(false);
                break;
            case "DELETE" when objectName is not null:
                ValidateName(objectName);
                if (!await store.DeleteAsync(bucket, objectName).ConfigureAwait(false))
                {
                    throw new StorageRequestException(404, "Not Found.");
                }
                context.Response.StatusCode = 204;
                break;
            default:
                throw new StorageRequestException(405, "Method not allowed.");
        }
    }

    private static string Decode(string segment)
    {
        try
        {
            return Uri.UnescapeDataString(segment);
        }
        catch (UriFormatException)
        {
            throw new StorageRequestException(400, "Invalid object name.");
        }
    }

    /// <summary>Names are data: any text of 1-1024 UTF-8 bytes without CR, LF or NUL.</summary>
    private static string ValidateName(string? name)
    {
        if (string.IsNullOrEmpty(name) || Encoding.UTF8.GetByteCount(name) > 1024 || name.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new StorageRequestException(400, "Invalid object name.");
        }
        return name;
    }

    private StoredObject RequireObject(string bucket, string name)
    {
        ValidateName(name);
        return store.Find(bucket, name) ?? throw new StorageRequestException(404, "Not Found.");
    }

    /// <summary>A media type we can send back safely in a header; anything else is stored as octet-stream.</summary>
    private static string CleanContentType(string? contentType)
    {
        if (!string.IsNullOrWhiteSpace(contentType) && MediaTypeHeaderValue.TryParse(contentType, out var parsed)
            && parsed.Type.HasValue && parsed.SubType.HasValue && contentType.All(c => c >= 0x20 && c < 0x7F))
        {
            return parsed.ToString();
        }
        return DefaultContentType;
    }

    private async Task UploadAsync(HttpContext context, string bucket, string? name)
    {
        var request = context.Request;
        string protocol = request.Headers["X-Goog-Upload-Protocol"].ToString().ToLowerInvariant();
        string uploadType = request.Query["uploadType"].ToString().ToLowerInvariant();
        if (protocol == "resumable" || uploadType == "resumable" || request.Headers.ContainsKey("X-Goog-Upload-Command"))
        {
            await StartResumableAsync(context, bucket, name).ConfigureAwait(false);
            return;
        }
        if (protocol == "multipart" || uploadType == "multipart"
            || request.ContentType?.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase) == true)
        {
            await MultipartUploadAsync(context, bucket, name).ConfigureAwait(false);
            return;
        }
        string objectName = ValidateName(name);
        await using var incoming = new IncomingFile(store.TempDirectory);
        await incoming.AppendAsync(request.Body, options.MaxRequestBodyBytes, context.RequestAborted).ConfigureAwait(false);
        string md5 = await incoming.CompleteAsync().ConfigureAwait(false);
        var stored = await store.StoreAsync(bucket, objectName, incoming, md5, CleanContentType(request.ContentType), null).ConfigureAwait(false);
        await WriteMetadataAsync(context, stored).ConfigureAwait(false);
    }

    private async Task MultipartUploadAsync(HttpContext context, string bucket, string? name)
    {
        var request = context.Request;
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var mediaType)
            || HeaderUtilities.RemoveQuotes(mediaType.Boundary).Value is not { Length: > 0 } boundary)
        {
            throw new StorageRequestException(400, "Multipart body without a boundary.");
        }
        var reader = new MultipartReader(boundary, request.Body) { BodyLengthLimit = options.MaxRequestBodyBytes };
        var metadataSection = await reader.ReadNextSectionAsync(context.RequestAborted).ConfigureAwait(false)
            ?? throw new StorageRequestException(400, "Multipart body without a metadata part.");
        using var metadataBuffer = new MemoryStream();
        await CopyLimitedAsync(metadataSection.Body, metadataBuffer, UploadMetadata.MaxBytes, context.RequestAborted).ConfigureAwait(false);
        var metadata = UploadMetadata.Parse(metadataBuffer.ToArray());
        var mediaSection = await reader.ReadNextSectionAsync(context.RequestAborted).ConfigureAwait(false)
            ?? throw new StorageRequestException(400, "Multipart body without a media part.");
        string objectName = ValidateName(name ?? metadata.Name);
        await using var incoming = new IncomingFile(store.TempDirectory);
        await incoming.AppendAsync(mediaSection.Body, options.MaxRequestBodyBytes, context.RequestAborted).ConfigureAwait(false);
        if (await reader.ReadNextSectionAsync(context.RequestAborted).ConfigureAwait(false) is not null)
        {
            throw new StorageRequestException(400, "Multipart body with more than two parts.");
        }
        string md5 = await incoming.CompleteAsync().ConfigureAwait(false);
        string contentType = CleanContentType(metadata.ContentType ?? mediaSection.ContentType);
        var stored = await store.StoreAsync(bucket, objectName, incoming, md5, contentType, metadata.Custom).ConfigureAwait(false);
        await WriteMetadataAsync(context, stored).ConfigureAwait(false);
    }

    private async Task StartResumableAsync(HttpContext context, string bucket, string? name)
    {
        var request = context.Request;
        if (!string.Equals(request.Headers["X-Goog-Upload-Command"].ToString().Trim(), "start", StringComparison.OrdinalIgnoreCase))
        {
            throw new StorageRequestException(400, "A resumable upload begins with X-Goog-Upload-Command: start.");
        }
        using var buffer = new MemoryStream();
        await CopyLimitedAsync(request.Body, buffer, UploadMetadata.MaxBytes, context.RequestAborted).ConfigureAwait(false);
        var metadata = UploadMetadata.Parse(buffer.ToArray());
        string objectName = ValidateName(name ?? metadata.Name);
        long? expected = long.TryParse(request.Headers["X-Goog-Upload-Header-Content-Length"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long size)
            ? size
            : null;
        if (expected > options.MaxRequestBodyBytes)
        {
            throw new StorageRequestException(413, "Payload too large.");
        }
        string contentType = CleanContentType(metadata.ContentType ?? request.Headers["X-Goog-Upload-Header-Content-Type"].ToString());
        var session = uploads.Start(store.TempDirectory, bucket, objectName, contentType, expected, metadata.Custom);
        string sessionUrl = $"{request.Scheme}://{request.Host}/v0/b/{Uri.EscapeDataString(bucket)}/o?name={Uri.EscapeDataString(objectName)}&upload_id={session.Id}&upload_protocol=resumable";
        context.Response.Headers["X-Goog-Upload-Status"] = "active";
        context.Response.Headers["X-Goog-Upload-URL"] = sessionUrl;
        context.Response.Headers["X-Goog-Upload-Chunk-Granularity"] = ChunkGranularity.ToString(CultureInfo.InvariantCulture);
        context.Response.Headers["x-gupload-uploadid"] = session.Id;
        context.Response.StatusCode = 200;
    }

    private async Task ContinueResumableAsync(HttpContext context, string id)
    {
        var session = uploads.Find(id) ?? throw new StorageRequestException(404, "Upload session not found.");
        var request = context.Request;
        var commands = request.Headers["X-Goog-Upload-Command"].ToString()
            .Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(c => c.ToLowerInvariant()).ToHashSet();
        await session.Gate.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        try
        {
            if (commands.Contains("cancel"))
            {
                await uploads.RemoveAsync(session).ConfigureAwait(false);
                context.Response.StatusCode = 200;
                return;
            }
            if (commands.Contains("query"))
            {
                SetStatus(context, "active", session.File.Size);
                return;
            }
            if (commands.Contains("upload"))
            {
                if (!long.TryParse(request.Headers["X-Goog-Upload-Offset"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long offset)
                    || offset != session.File.Size)
                {
                    SetStatus(context, "active", session.File.Size);
                    throw new StorageRequestException(400, "The upload offset does not match the bytes received.");
                }
                long limit = session.ExpectedSize ?? options.MaxRequestBodyBytes;
                await session.File.AppendAsync(request.Body, limit, context.RequestAborted).ConfigureAwait(false);
            }
            if (!commands.Contains("finalize"))
            {
                SetStatus(context, "active", session.File.Size);
                return;
            }
            if (session.ExpectedSize is long expected && expected != session.File.Size)
            {
                SetStatus(context, "active", session.File.Size);
                throw new StorageRequestException(400, "The upload was finalized before all announced bytes arrived.");
            }
            string md5 = await session.File.CompleteAsync().ConfigureAwait(false);
            try
            {
                var stored = await store.StoreAsync(session.Bucket, session.Name, session.File, md5, session.ContentType, session.Custom).ConfigureAwait(false);
                SetStatus(context, "final", stored.Size);
                await WriteMetadataAsync(context, stored).ConfigureAwait(false);
            }
            finally
            {
                await uploads.RemoveAsync(session).ConfigureAwait(false);
            }
        }
        finally
        {
            session.Gate.Release();
        }
    }

    private static void SetStatus(HttpContext context, string status, long received)
    {
        context.Response.Headers["X-Goog-Upload-Status"] = status;
        context.Response.Headers["X-Goog-Upload-Size-Received"] = received.ToString(CultureInfo.InvariantCulture);
    }

    private async Task GetAsync(HttpContext context, StoredObject stored)
    {
        if (!string.Equals(context.Request.Query["alt"], "media", StringComparison.Ordinal))
        {
            await WriteMetadataAsync(context, stored).ConfigureAwait(false);
            return;
        }
        if (!stored.HasToken(context.Request.Query["token"]))
        {
            throw new StorageRequestException(403, "Permission denied.");
        }
        var headers = context.Response.Headers;
        headers["X-Content-Type-Options"] = "nosniff";
        headers.ContentDisposition = ObjectMetadataJson.ContentDisposition(stored.Name);
        headers["x-goog-generation"] = stored.Generation.ToString(CultureInfo.InvariantCulture);
        headers["x-goog-hash"] = "md5=" + stored.Md5Base64;
        headers.CacheControl = "private, max-age=0";
        var result = Results.File(store.FilePath(stored), stored.ContentType, fileDownloadName: null,
            lastModified: DateTimeOffset.FromUnixTimeMilliseconds(stored.UpdatedMilliseconds),
            entityTag: new EntityTagHeaderValue("\"" + stored.Md5Base64 + "\""), enableRangeProcessing: true);
        try
        {
            await result.ExecuteAsync(context).ConfigureAwait(false);
        }
        catch (FileNotFoundException) when (!context.Response.HasStarted)
        {
            // Replaced or deleted between the lookup and the open.
            throw new StorageRequestException(404, "Not Found.");
        }
    }

    private static async Task WriteMetadataAsync(HttpContext context, StoredObject stored)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=utf-8";
        using (var writer = new Utf8JsonWriter(context.Response.BodyWriter, new JsonWriterOptions { Indented = true }))
        {
            ObjectMetadataJson.Write(writer, stored);
        }
        await context.Response.BodyWriter.FlushAsync(context.RequestAborted).ConfigureAwait(false);
    }

    private static async Task CopyLimitedAsync(Stream source, Stream target, int limit, CancellationToken cancellationToken)
    {
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await source.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
        {
            if (target.Length + read > limit)
            {
                throw new StorageRequestException(400, "Upload metadata is too large.");
            }
            await target.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
        }
    }
}

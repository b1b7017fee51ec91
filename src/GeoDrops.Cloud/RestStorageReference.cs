/*
 * Uploads, describes and deletes one named object in a storage bucket over HTTP. Each operation
 * checks the location before it builds a request from the shared store. An upload picks its
 * protocol by size: up to the store's multipart limit, metadata and bytes travel in one request;
 * above it, a resumable session takes them in chunks. Uploads and metadata reads end in
 * ReadMetadataAsync, so an unreadable answer fails the same way on each path. A reference keeps
 * only the store and the location, no state of a running transfer.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud;

/// <summary>One object name in a bucket over the v0 REST protocol.</summary>
internal sealed class RestStorageReference : IStorageReference
{
    private const string DefaultContentType = "application/octet-stream";

    private readonly RestFileStore _store;
    private readonly StorageLocation _location;

    public RestStorageReference(RestFileStore store, StorageLocation location)
    {
        _store = store;
        _location = location;
    }

    public string Bucket => _location.Bucket;

    public string FullPath => _location.Path;

    public string Name => _location.Name;

    /// <summary>
    /// The child shares this reference's store. Its location is not checked here but when an
    /// operation on it calls ThrowIfUnusable.
    /// </summary>
    public IStorageReference Child(string path) => new RestStorageReference(_store, _location.Append(path));

    public async Task<StorageMetadata> PutBytesAsync(byte[] data, string? contentType, IProgress<(long sent, long total)>? progress = null, CancellationToken cancellationToken = default)
    {
        ThrowIfUnusable(requireName: true);
        if (data is null)
        {
            throw CloudErrors.Local("There are no bytes to upload.");
        }
        var type = CheckedContentType(contentType);
        var reporter = new UploadProgress(progress, data.Length);
        // Data of exactly the limit still goes in one request; one byte more opens a session.
        var metadata = data.Length <= _store.MultipartLimitBytes
            ? await MultipartUpload.SendAsync(_store, _location, data, type, reporter, cancellationToken).ConfigureAwait(false)
            : await ResumableUpload.SendAsync(_store, _location, data.Length, ResumableUpload.ChunksOf(data), type, reporter, cancellationToken).ConfigureAwait(false);
        // An empty body never triggers the write callback, so without this call a zero-byte upload
        // would report nothing; here it reports (0, 0). When the last piece already reported the
        // full count, UploadProgress drops the repeat.
        reporter.Report(data.Length);
        return metadata;
    }

    public async Task<StorageMetadata> PutStreamAsync(Stream data, string? contentType, IProgress<(long sent, long total)>? progress = null, CancellationToken cancellationToken = default)
    {
        ThrowIfUnusable(requireName: true);
        if (data is null || !data.CanRead || !data.CanSeek)
        {
            throw CloudErrors.Local("The upload needs a readable, seekable stream.");
        }
        var type = CheckedContentType(contentType);
        // The upload covers the stream from its current position to its end: a 1,100-byte stream
        // standing at 100 stores 1,000 bytes. The start is kept because the chunk reader seeks
        // relative to it.
        var start = data.Position;
        var length = data.Length - start;
        if (length <= _store.MultipartLimitBytes)
        {
            // Small enough to go in one request, as the byte upload sends it.
            var bytes = new byte[length];
            // A single read may return fewer bytes than asked for; this one fills the array or
            // throws if the stream ends early, so a short body is not stored as complete.
            await data.ReadExactlyAsync(bytes, cancellationToken).ConfigureAwait(false);
            return await PutBytesAsync(bytes, type, progress, cancellationToken).ConfigureAwait(false);
        }
        var reporter = new UploadProgress(progress, length);
        var metadata = await ResumableUpload.SendAsync(_store, _location, length, ResumableUpload.ChunksOf(data, start, _store.ResumableChunkBytes), type, reporter, cancellationToken).ConfigureAwait(false);
        reporter.Report(length);
        return metadata;
    }

    /// <summary>
    /// Trimming comes before the control character check, so "text/plain" followed by a line break
    /// passes as "text/plain", while a line break inside the value is refused. Both upload
    /// protocols write the result into headers unescaped, so a value must pass here first.
    /// </summary>
    private static string CheckedContentType(string? contentType)
    {
        var type = string.IsNullOrWhiteSpace(contentType) ? DefaultContentType : contentType.Trim();
        if (type.Any(char.IsControl))
        {
            // The type is written into a header and into the multipart body; a line break would forge either.
            throw CloudErrors.Local("The content type contains control characters.");
        }
        return type;
    }

    public async Task<StorageMetadata> GetMetadataAsync(CancellationToken cancellationToken = default)
    {
        ThrowIfUnusable(requireName: true);
        using var request = _store.NewRequest(HttpMethod.Get, _store.Endpoint.ObjectUrl(_location));
        using var response = await CloudHttp.SendAsync(_store.Http, request, cancellationToken).ConfigureAwait(false);
        return await ReadMetadataAsync(response, cancellationToken).ConfigureAwait(false);
    }

    public async Task<Uri> GetDownloadUrlAsync(CancellationToken cancellationToken = default)
    {
        // Costs one metadata request, which also checks the location. The URL is built locally
        // from the first listed token: with "a,b" it carries "a".
        var metadata = await GetMetadataAsync(cancellationToken).ConfigureAwait(false);
        if (metadata.DownloadTokens.Count == 0)
        {
            throw CloudErrors.Local("The object '" + FullPath + "' has no download URL.");
        }
        return _store.Endpoint.DownloadUrl(_location, metadata.DownloadTokens[0]);
    }

    public async Task DeleteAsync(CancellationToken cancellationToken = default)
    {
        ThrowIfUnusable(requireName: true);
        using var request = _store.NewRequest(HttpMethod.Delete, _store.Endpoint.ObjectUrl(_location));
        using var _ = await CloudHttp.SendAsync(_store.Http, request, cancellationToken).ConfigureAwait(false);
    }

    public override string ToString() => "gs://" + Bucket + "/" + FullPath;

    /// <summary>
    /// Shared by both upload protocols and the metadata read. The parser's JsonException becomes a
    /// CloudRequestException that keeps the answer's status and the parse error, so callers handle
    /// one exception type.
    /// </summary>
    internal static async Task<StorageMetadata> ReadMetadataAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        var body = await CloudHttp.ReadTextAsync(response, cancellationToken).ConfigureAwait(false);
        try
        {
            return StorageMetadataJson.Parse(body);
        }
        catch (JsonException ex)
        {
            throw new CloudRequestException((int)response.StatusCode, "The file store answered with something that is not object metadata.", ex);
        }
    }

    /// <summary>The metadata part of an upload: only the writable fields, and the writer's uid as custom metadata when someone is signed in.</summary>
    internal static byte[] UploadMetadataJson(StorageLocation location, string contentType, string? writerUid)
    {
        var metadata = new Dictionary<string, object>
        {
            ["name"] = location.Path,
            ["contentType"] = contentType,
        };
        // Without a uid the "metadata" member is left out altogether rather than sent empty.
        if (!string.IsNullOrEmpty(writerUid))
        {
            metadata["metadata"] = new Dictionary<string, string> { ["writerUid"] = writerUid };
        }
        return JsonSerializer.SerializeToUtf8Bytes(metadata);
    }

    /// <summary>
    /// Runs at the start of an operation, so a bad location fails before any request is built. With
    /// requireName, the empty path is refused too, because it names the bucket root.
    /// </summary>
    private void ThrowIfUnusable(bool requireName)
    {
        if (_location.InvalidReason is { } reason)
        {
            throw CloudErrors.Local(reason);
        }
        if (requireName && _location.Path.Length == 0)
        {
            throw CloudErrors.Local("The bucket root is not an object; use a child reference.");
        }
    }
}

/// <summary>
/// One request carrying metadata and bytes, laid out exactly as the hosted client libraries send it: two parts,
/// each with a single Content-Type line; stricter servers reject any extra part header.
/// </summary>
internal static class MultipartUpload
{
    /// <summary>
    /// Builds everything around the data first: prefix (metadata part and the data part's header),
    /// the data itself, then the closing delimiter. The content type is concatenated into the
    /// prefix as it stands, so callers must pass one that went through CheckedContentType.
    /// </summary>
    public static async Task<StorageMetadata> SendAsync(RestFileStore store, StorageLocation location, byte[] data, string contentType, UploadProgress progress, CancellationToken cancellationToken)
    {
        // The "N" format gives 32 hex digits without hyphens or braces, so the boundary needs no
        // quoting in the header. The data is not searched for it; uniqueness rests on the GUID.
        var boundary = Guid.NewGuid().ToString("N");
        var prefix = new MemoryStream();
        Write(prefix, "--" + boundary + "\r\nContent-Type: application/json; charset=utf-8\r\n\r\n");
        prefix.Write(RestStorageReference.UploadMetadataJson(location, contentType, store.WriterUid));
        Write(prefix, "\r\n--" + boundary + "\r\nContent-Type: " + contentType + "\r\n\r\n");
        // The leading line break belongs to the delimiter, not to the object, so the stored bytes
        // end exactly where the data ends. The two trailing hyphens mark the end of the whole
        // body.
        var suffix = Encoding.UTF8.GetBytes("\r\n--" + boundary + "--");

        using var request = store.NewRequest(HttpMethod.Post, store.Endpoint.UploadUrl(location));
        request.Headers.Add("X-Goog-Upload-Protocol", "multipart");
        // The data array is passed on without being copied into the prefix. The callback counts
        // data bytes only, which matches the total that the progress reporter was given.
        var content = new UploadBodyContent(prefix.ToArray(), data, suffix, progress.Report);
        var mediaType = new MediaTypeHeaderValue("multipart/related");
        mediaType.Parameters.Add(new NameValueHeaderValue("boundary", boundary));
        content.Headers.ContentType = mediaType;
        request.Content = content;
        using var response = await CloudHttp.SendAsync(store.Http, request, cancellationToken).ConfigureAwait(false);
        return await RestStorageReference.ReadMetadataAsync(response, cancellationToken).ConfigureAwait(false);
    }

    private static void Write(MemoryStream stream, string text) => stream.Write(Encoding.UTF8.GetBytes(text));
}

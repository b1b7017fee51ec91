/*
 * Sends an object's bytes to the file store as a series of POSTs to one session URL. StartAsync
 * opens the session with the metadata; SendAsync then loops, asking a ChunkReader for the bytes at
 * an offset, posting them and taking the next offset from the answer. The reader hides whether the
 * bytes come from an array or a stream. When the caller cancels, CancelQuietly drops the session;
 * other failures simply pass to the caller.
 */
using System.Globalization;
using System.Net.Http.Headers;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud;

/// <summary>
/// A resumable session: a start request with the metadata, then the bytes in chunks at increasing offsets; the
/// last chunk finalises the object and is answered with its metadata.
/// </summary>
internal static class ResumableUpload
{
    /// <summary>Reads the bytes of one chunk: the total offset and the length; the memory stays valid until the next call.</summary>
    public delegate ValueTask<ReadOnlyMemory<byte>> ChunkReader(long offset, int length, CancellationToken cancellationToken);

    /// <summary>Chunks as slices of bytes already in memory: nothing is copied.</summary>
    public static ChunkReader ChunksOf(byte[] data)
        => (offset, length, _) => ValueTask.FromResult<ReadOnlyMemory<byte>>(data.AsMemory((int)offset, length));

    /// <summary>Chunks read from a seekable stream into one reused buffer, so memory stays at one chunk whatever the size.</summary>
    public static ChunkReader ChunksOf(Stream data, long start, int chunkBytes)
    {
        // Captured by the returned reader and allocated at the first read. Each read overwrites
        // it, so a chunk must be fully sent before the next is asked for, and one reader cannot
        // serve two uploads at once.
        byte[]? buffer = null;
        return async (offset, length, cancellationToken) =>
        {
            buffer ??= new byte[chunkBytes];
            // Seeks on each read instead of relying on where the last one stopped, since the
            // service may hold less than was sent and the next offset then lies further back.
            data.Position = start + offset;
            await data.ReadExactlyAsync(buffer.AsMemory(0, length), cancellationToken).ConfigureAwait(false);
            return buffer.AsMemory(0, length);
        };
    }

    public static async Task<StorageMetadata> SendAsync(RestFileStore store, StorageLocation location, long totalBytes, ChunkReader readChunk, string contentType, UploadProgress progress, CancellationToken cancellationToken)
    {
        // Stays outside the try block: until this returns there is no session to cancel.
        var sessionUrl = await StartAsync(store, location, totalBytes, contentType, cancellationToken).ConfigureAwait(false);
        try
        {
            long offset = 0;
            while (true)
            {
                // With 2,500 bytes and chunks of 1,000, the offsets are 0, 1,000 and 2,000 and the
                // last length is 500. If the service reports only 600 bytes after the first chunk,
                // the next one starts at 600. A total of exactly 2,000 finalises with the second
                // chunk, without an empty third.
                var length = (int)Math.Min(store.ResumableChunkBytes, totalBytes - offset);
                var isLast = offset + length >= totalBytes;
                // A copy for the progress callback, which would otherwise capture the variable
                // that the loop changes. Counts within a chunk start at zero, so 500 bytes into
                // the chunk at 1,000 report as 1,500.
                var chunkStart = offset;
                var chunk = await readChunk(offset, length, cancellationToken).ConfigureAwait(false);
                using var request = store.NewRequest(HttpMethod.Post, sessionUrl);
                request.Headers.Add("X-Goog-Upload-Command", isLast ? "upload, finalize" : "upload");
                request.Headers.Add("X-Goog-Upload-Offset", offset.ToString(CultureInfo.InvariantCulture));
                request.Content = new UploadBodyContent([], chunk, [], written => progress.Report(chunkStart + written));
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                using var response = await CloudHttp.SendAsync(store.Http, request, cancellationToken).ConfigureAwait(false);
                var status = Header(response, "X-Goog-Upload-Status");
                if (string.Equals(status, "final", StringComparison.OrdinalIgnoreCase))
                {
                    return await RestStorageReference.ReadMetadataAsync(response, cancellationToken).ConfigureAwait(false);
                }
                // Only an active session may continue, and a missing status header counts as not
                // active. After the last chunk even "active" is a failure, because finalising was
                // requested and no bytes are left to send.
                if (!string.Equals(status, "active", StringComparison.OrdinalIgnoreCase) || isLast)
                {
                    throw new CloudRequestException((int)response.StatusCode, "The upload session ended without storing the object.");
                }
                // The service says how much it holds; carry on from there rather than from what was sent.
                offset = long.TryParse(Header(response, "X-Goog-Upload-Size-Received"), NumberStyles.None, CultureInfo.InvariantCulture, out var received)
                    && received <= totalBytes ? received : offset + length;
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // The filter above admits only the caller's own cancellation; a cancellation exception
            // raised while the caller's token is still unset leaves without this call.
            CancelQuietly(store, sessionUrl);
            throw;
        }
    }

    private static async Task<Uri> StartAsync(RestFileStore store, StorageLocation location, long totalBytes, string contentType, CancellationToken cancellationToken)
    {
        using var request = store.NewRequest(HttpMethod.Post, store.Endpoint.UploadUrl(location));
        request.Headers.Add("X-Goog-Upload-Protocol", "resumable");
        request.Headers.Add("X-Goog-Upload-Command", "start");
        request.Headers.Add("X-Goog-Upload-Header-Content-Length", totalBytes.ToString(CultureInfo.InvariantCulture));
        // Describes the object to be stored; the content type set on the request below describes
        // only its JSON body.
        request.Headers.Add("X-Goog-Upload-Header-Content-Type", contentType);
        request.Content = new ByteArrayContent(RestStorageReference.UploadMetadataJson(location, contentType, store.WriterUid));
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        using var response = await CloudHttp.SendAsync(store.Http, request, cancellationToken).ConfigureAwait(false);
        var status = Header(response, "X-Goog-Upload-Status");
        var url = Header(response, "X-Goog-Upload-URL");
        // Both are required: without an active status and a URL there is nowhere to send chunks.
        if (!string.Equals(status, "active", StringComparison.OrdinalIgnoreCase) || string.IsNullOrEmpty(url))
        {
            throw new CloudRequestException((int)response.StatusCode, "The file store did not open an upload session.");
        }
        return store.Endpoint.Resolve(url);
    }

    /// <summary>Tells the service to drop the session; the caller has already given up, so the outcome is not awaited.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA2000", Justification = "The send is not awaited on purpose; its continuation disposes the request and the answer when it ends.")]
    private static void CancelQuietly(RestFileStore store, Uri sessionUrl)
    {
        // Not in a using statement, because the send is still running when this method returns;
        // the continuation disposes it.
        var request = store.NewRequest(HttpMethod.Post, sessionUrl);
        request.Headers.Add("X-Goog-Upload-Command", "cancel");
        // Uses no token, since the caller's is already cancelled and would stop this request as
        // well.
        _ = store.Http.SendAsync(request, CancellationToken.None).ContinueWith(
            sent =>
            {
                request.Dispose();
                if (sent.IsCompletedSuccessfully)
                {
                    sent.GetAwaiter().GetResult().Dispose();
                }
                // Reading the exception marks it as observed, so a failed cancel does not surface
                // later as an unobserved task exception.
                _ = sent.Exception;
            },
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Takes the first value if the header is repeated, and null if it is absent; callers treat
    /// null as a failed comparison or parse.
    /// </summary>
    private static string? Header(HttpResponseMessage response, string name)
        => response.Headers.TryGetValues(name, out var values) ? values.FirstOrDefault() : null;
}

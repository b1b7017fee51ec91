using System.Globalization;
using System.Net.Http.Headers;
using GeoDrops.App.platform;

namespace GeoDrops.Cloud;

/// <summary>
/// A resumable session: a start request with the metadata, then the bytes in chunks at increasing offsets; the
/// last chunk finalises the object and is answered with its metadata.
/// </summary>
internal static class ResumableUpload
{
    public static async Task<StorageMetadata> SendAsync(RestFileStore store, StorageLocation location, byte[] data, string contentType, UploadProgress progress, CancellationToken cancellationToken)
    {
        var sessionUrl = await StartAsync(store, location, data.Length, contentType, cancellationToken).ConfigureAwait(false);
        try
        {
            long offset = 0;
            while (true)
            {
                var length = (int)Math.Min(store.ResumableChunkBytes, data.Length - offset);
                var isLast = offset + length >= data.Length;
                var chunkStart = offset;
                using var request = store.NewRequest(HttpMethod.Post, sessionUrl);
                request.Headers.Add("X-Goog-Upload-Command", isLast ? "upload, finalize" : "upload");
                request.Headers.Add("X-Goog-Upload-Offset", offset.ToString(CultureInfo.InvariantCulture));
                request.Content = new UploadBodyContent([], data.AsMemory((int)offset, length), [], written => progress.Report(chunkStart + written));
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                using var response = await CloudHttp.SendAsync(store.Http, request, cancellationToken).ConfigureAwait(false);
                var status = Header(response, "X-Goog-Upload-Status");
                if (string.Equals(status, "final", StringComparison.OrdinalIgnoreCase))
                {
                    return await RestStorageReference.ReadMetadataAsync(response, cancellationToken).ConfigureAwait(false);
                }
                if (!string.Equals(status, "active", StringComparison.OrdinalIgnoreCase) || isLast)
                {
                    throw new CloudRequestException((int)response.StatusCode, "The upload session ended without storing the object.");
                }
                // The service says how much it holds; carry on from there rather than from what was sent.
                offset = long.TryParse(Header(response, "X-Goog-Upload-Size-Received"), NumberStyles.None, CultureInfo.InvariantCulture, out var received)
                    && received <= data.Length ? received : offset + length;
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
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
        request.Headers.Add("X-Goog-Upload-Header-Content-Type", contentType);
        request.Content = new ByteArrayContent(RestStorageReference.UploadMetadataJson(location, contentType));
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        using var response = await CloudHttp.SendAsync(store.Http, request, cancellationToken).ConfigureAwait(false);
        var status = Header(response, "X-Goog-Upload-Status");
        var url = Header(response, "X-Goog-Upload-URL");
        if (!string.Equals(status, "active", StringComparison.OrdinalIgnoreCase) || string.IsNullOrEmpty(url))
        {
            throw new CloudRequestException((int)response.StatusCode, "The file store did not open an upload session.");
        }
        return store.Endpoint.Resolve(url);
    }

    /// <summary>Tells the service to drop the session; the caller has already given up, so the outcome is not awaited.</summary>
    private static void CancelQuietly(RestFileStore store, Uri sessionUrl)
    {
        var request = store.NewRequest(HttpMethod.Post, sessionUrl);
        request.Headers.Add("X-Goog-Upload-Command", "cancel");
        _ = store.Http.SendAsync(request, CancellationToken.None).ContinueWith(
            sent =>
            {
                request.Dispose();
                if (sent.IsCompletedSuccessfully)
                {
                    sent.GetAwaiter().GetResult().Dispose();
                }
                _ = sent.Exception;
            },
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static string? Header(HttpResponseMessage response, string name)
        => response.Headers.TryGetValues(name, out var values) ? values.FirstOrDefault() : null;
}

using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace GeoDrops.Server.Storage;

/// <summary>
/// Serves a small object's whole body for a plain GET (no range, no condition): the file is read straight into the
/// response's buffer with synchronous reads of what is almost always in the page cache, instead of the generic
/// file result's asynchronous file stream, whose every read is a hop through the thread pool. That hop was most of
/// the server's time per small download. Anything else (ranges, conditional requests, large files) goes to the
/// generic result, which handles them all.
/// </summary>
internal static class SmallObjectResponse
{
    /// <summary>Objects up to this size are read here; larger ones, likelier to be out of the page cache, go to the generic result.</summary>
    public const long MaxBytes = 1024 * 1024;

    public static bool Applies(HttpRequest request, StoredObject stored)
    {
        var headers = request.Headers;
        return stored.Size <= MaxBytes && headers.Range.Count == 0 && headers.IfMatch.Count == 0 && headers.IfNoneMatch.Count == 0
            && headers.IfModifiedSince.Count == 0 && headers.IfUnmodifiedSince.Count == 0 && headers.IfRange.Count == 0;
    }

    /// <returns>False when the file is gone (replaced or deleted since the lookup); nothing is written then.</returns>
    public static async Task<bool> WriteAsync(HttpContext context, string path, StoredObject stored, string entityTag)
    {
        using var handle = TryOpen(path);
        if (handle is null)
        {
            return false;
        }
        long length = RandomAccess.GetLength(handle);
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = stored.ContentType;
        response.ContentLength = length;
        var headers = response.Headers;
        headers.AcceptRanges = "bytes";
        headers.ETag = entityTag;
        headers.LastModified = HeaderUtilities.FormatDate(DateTimeOffset.FromUnixTimeMilliseconds(stored.UpdatedMilliseconds));
        var body = response.BodyWriter;
        long offset = 0;
        while (offset < length)
        {
            var buffer = body.GetMemory((int)Math.Min(length - offset, 64 * 1024));
            int read = RandomAccess.Read(handle, buffer.Span[..(int)Math.Min(buffer.Length, length - offset)], offset);
            if (read == 0)
            {
                throw new IOException(string.Create(CultureInfo.InvariantCulture, $"The object file ended at {offset} of {length} bytes."));
            }
            body.Advance(read);
            offset += read;
            // A chunk at a time: what waits for a slow reader stays bounded however many read at once.
            await body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        }
        return true;
    }

    private static Microsoft.Win32.SafeHandles.SafeFileHandle? TryOpen(string path)
    {
        try
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }
}

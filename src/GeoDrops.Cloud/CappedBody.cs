/*
 * Collects an HTTP answer in memory under a byte cap and, for text, decodes it. ReadTextAsync
 * builds on ReadBytesAsync, so both share the cap and the same failures: an oversized or broken
 * answer surfaces as an exception made by CloudErrors.Local, while cancellation passes through
 * unchanged.
 */
using System.Text;
using GeoDrops.Contracts;

namespace GeoDrops.Cloud;

/// <summary>
/// Reads a response body through a small buffer up to a cap: the declared length is checked first, the count
/// while reading, so an answer that is too large is refused without ever being held whole.
/// </summary>
internal static class CappedBody
{
    public static async Task<byte[]> ReadBytesAsync(HttpContent content, long cap, string what, CancellationToken cancellationToken)
    {
        // ContentLength is null when no length is declared; the comparison is then false and the
        // count in the loop below decides.
        if (content.Headers.ContentLength > cap)
        {
            throw TooLarge(what, cap);
        }
        try
        {
            await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
            using var body = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so the copy never outgrows the cap. With a cap of 100,
                // exactly 100 bytes pass and the 101st throws.
                if (body.Length + read > cap)
                {
                    throw TooLarge(what, cap);
                }
                body.Write(buffer, 0, read);
            }
            return body.ToArray();
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException)
        {
            throw CloudErrors.Local("The answer could not be read: " + ex.Message, ex);
        }
    }

    public static async Task<string> ReadTextAsync(HttpContent content, long cap, string what, CancellationToken cancellationToken)
    {
        var bytes = await ReadBytesAsync(content, cap, what, cancellationToken).ConfigureAwait(false);
        var charset = content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        Encoding encoding;
        try
        {
            encoding = string.IsNullOrEmpty(charset) ? Encoding.UTF8 : Encoding.GetEncoding(charset);
        }
        catch (ArgumentException)
        {
            // A charset name the runtime does not know must not cost the whole answer.
            encoding = Encoding.UTF8;
        }
        ReadOnlySpan<byte> span = bytes;
        // A UTF-8 byte order mark outranks the declared charset; its three bytes are cut off
        // because GetString would keep them as a character.
        return span.StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.GetString(span[3..]) : encoding.GetString(span);
    }

    private static CloudRequestException TooLarge(string what, long cap)
        => CloudErrors.Local($"The {what} is larger than {cap / (1024 * 1024)} MB; it was not read.", null);
}

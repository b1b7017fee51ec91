using System.Buffers.Text;
using System.Text;

namespace GeoDrops.Server.Storage;

/// <summary>Listing page tokens: the last entry of the previous page, opaque to clients as on the hosted service.</summary>
internal static class PageTokens
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static string Make(string lastEntry) => Base64Url.EncodeToString(Encoding.UTF8.GetBytes(lastEntry));

    public static string Read(string token)
    {
        try
        {
            return StrictUtf8.GetString(Base64Url.DecodeFromChars(token));
        }
        catch (Exception ex) when (ex is FormatException or DecoderFallbackException)
        {
            throw new StorageRequestException(400, "Invalid page token.");
        }
    }
}

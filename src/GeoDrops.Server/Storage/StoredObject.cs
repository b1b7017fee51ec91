namespace GeoDrops.Server.Storage;

/// <summary>One stored object's metadata; <see cref="FileId"/> is the server-made name of its bytes on disk.</summary>
internal sealed record StoredObject(
    string Bucket,
    string Name,
    string FileId,
    string ContentType,
    long Size,
    string Md5Base64,
    long Generation,
    long Metageneration,
    long CreatedMilliseconds,
    long UpdatedMilliseconds,
    string DownloadTokens,
    IReadOnlyDictionary<string, string>? CustomMetadata)
{
    /// <summary>The writable HTTP-style fields; null where the client never set them.</summary>
    public ObjectHeaders Headers { get; init; } = ObjectHeaders.None;

    public bool HasToken(string? token)
    {
        if (string.IsNullOrEmpty(token))
        {
            return false;
        }
        foreach (var candidate in DownloadTokens.Split(','))
        {
            if (System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.UTF8.GetBytes(candidate), System.Text.Encoding.UTF8.GetBytes(token)))
            {
                return true;
            }
        }
        return false;
    }
}

namespace GeoDrops.App.legacy;

/// <summary>
/// Reads the first item a load dialog chose, off the frame thread. A folder, a file that cannot be read and an
/// empty file come back as a message for the notice instead of bytes: none of them is worth an upload.
/// </summary>
public static class PickedFileReader
{
    /// <summary>Files above this are refused: the whole file is held in memory for the put.</summary>
    public const long MaxBytes = 512L * 1024 * 1024;

    public sealed record Outcome(byte[]? Bytes, string? Problem);

    public static Task<Outcome> ReadAsync(string path) => Task.Run(() => Read(path));

    public static Outcome Read(string path)
    {
        if (Directory.Exists(path))
        {
            return new(null, "A folder cannot be uploaded; choose a file: " + path);
        }
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return new(null, "The file is not there any more: " + path);
            }
            if (info.Length > MaxBytes)
            {
                return new(null, "The file is too large to upload (" + info.Length + " bytes): " + path);
            }
            var bytes = File.ReadAllBytes(path);
            return bytes.Length == 0
                ? new(null, "The file is empty (0 bytes); nothing to upload: " + path)
                : new(bytes, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return new(null, "The file cannot be read: " + path + " (" + ex.Message + ")");
        }
    }
}

namespace GeoDrops.Engine.Net;

/// <summary>
/// The most each kind of download may bring, in bytes. Every URL the app fetches by itself can come from someone
/// else (a drop record, a maps service that answers badly), so each kind is held to what a sound answer of its
/// kind needs: the declared length is checked before the body is read, and the count while it is read.
/// </summary>
public static class DownloadCaps
{
    private const long Megabyte = 1024 * 1024;

    /// <summary>A JSON answer of the maps web service (place search, reverse geocoding).</summary>
    public const long MapsAnswer = 1 * Megabyte;

    /// <summary>One map tile.</summary>
    public const long Tile = 1 * Megabyte;

    /// <summary>A static map picture (1080 × 1080 at scale 2 is about 2 MB as PNG).</summary>
    public const long StaticMap = 10 * Megabyte;

    /// <summary>A preview picture in a list or menu.</summary>
    public const long Preview = 10 * Megabyte;

    /// <summary>A cover picture shown while a sound plays.</summary>
    public const long Cover = 16 * Megabyte;

    /// <summary>A picture placed in the AR view.</summary>
    public const long Picture = 32 * Megabyte;

    /// <summary>A sound clip, held whole while it plays.</summary>
    public const long AudioClip = 64 * Megabyte;

    /// <summary>A 3D model file (the model check's own file limit).</summary>
    public const long Model = 64 * Megabyte;

    /// <summary>A download whose kind did not say.</summary>
    public const long Unspecified = 32 * Megabyte;

    /// <summary>"1 MB", "64 KB": how a cap reads in an error text.</summary>
    public static string Describe(long bytes)
        => bytes >= Megabyte && bytes % Megabyte == 0 ? bytes / Megabyte + " MB"
            : bytes >= 1024 && bytes % 1024 == 0 ? bytes / 1024 + " KB"
            : bytes + " bytes";
}

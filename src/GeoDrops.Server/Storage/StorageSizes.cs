using System.Globalization;

namespace GeoDrops.Server.Storage;

/// <summary>Sizes as people read them, and the free space of the disk that holds the store.</summary>
internal static class StorageSizes
{
    /// <summary>"8 GB", "300 MB", "12 KB": whole units, rounded down, so a limit never reads larger than it is.</summary>
    public static string Text(long bytes)
    {
        const long kb = 1024, mb = kb * 1024, gb = mb * 1024;
        return bytes >= gb ? Whole(bytes / gb) + " GB"
            : bytes >= mb ? Whole(bytes / mb) + " MB"
            : bytes >= kb ? Whole(bytes / kb) + " KB"
            : Whole(bytes) + " bytes";
    }

    /// <summary>Bytes free for this user on the disk of the folder, or null when the system cannot say.</summary>
    public static long? FreeBytes(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static string Whole(long value) => value.ToString(CultureInfo.InvariantCulture);
}

using System.Runtime.InteropServices;

namespace GeoDrops.Server.Persistence;

/// <summary>
/// Makes a rename survive a power cut: on Unix the directory entry is only durable once the directory itself is
/// synced; NTFS journals metadata, so Windows needs nothing more.
/// </summary>
internal static partial class DurableFiles
{
    private const int ReadOnly = 0;

    public static void MoveDurably(string tempPath, string finalPath)
    {
        File.Move(tempPath, finalPath, overwrite: false);
        SyncDirectory(Path.GetDirectoryName(finalPath)!);
    }

    public static void SyncDirectory(string directory)
    {
        DiskFaults.Check(DiskOperation.DirectorySync, directory);
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        int fd = Open(directory, ReadOnly);
        if (fd < 0)
        {
            throw new IOException($"Cannot open directory {directory} to sync it (errno {Marshal.GetLastPInvokeError()}).");
        }
        try
        {
            if (FSync(fd) != 0)
            {
                throw new IOException($"Cannot sync directory {directory} (errno {Marshal.GetLastPInvokeError()}).");
            }
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}

using Microsoft.Data.Sqlite;

namespace GeoDrops.Server.Persistence;

/// <summary>
/// Whether the disk holding the data folder can take writes. A tiny probe commit may still fit on a disk that
/// refuses every upload, so health asks this too: too little free space, or a write that found the disk full in
/// the last minute, is reported.
/// </summary>
internal sealed class DiskSpace(string folder, TimeProvider clock)
{
    /// <summary>Below this the disk counts as full: one ordinary upload or database write would not fit.</summary>
    public const long MinFreeBytes = 16L * 1024 * 1024;

    private static readonly TimeSpan FullReportLasts = TimeSpan.FromMinutes(1);

    private long lastFullTicks = long.MinValue;

    /// <summary>Replaces the free-space reading (a test's full disk).</summary>
    internal Func<long?>? FreeBytesReading { get; set; }

    /// <summary>True for the errors a full disk gives: ENOSPC, Windows' disk-full codes, SQLite's SQLITE_FULL.</summary>
    public static bool IsDiskFull(Exception? error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is SqliteException { SqliteErrorCode: 13 })
            {
                return true;
            }
            if (e is IOException && (e.HResult is 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027)))
            {
                return true;
            }
        }
        return false;
    }

    public void ReportFull() => Interlocked.Exchange(ref lastFullTicks, clock.GetUtcNow().UtcTicks);

    public long? FreeBytes()
    {
        if (FreeBytesReading is { } reading)
        {
            return reading();
        }
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Why the disk cannot take writes now; null when it can (or cannot be read).</summary>
    public string? Problem()
    {
        if (FreeBytes() is long free && free < MinFreeBytes)
        {
            return $"The disk holding the data folder is full ({free / 1024} KB free); writes fail until space is freed.";
        }
        long last = Interlocked.Read(ref lastFullTicks);
        if (last != long.MinValue && clock.GetUtcNow().UtcTicks - last < FullReportLasts.Ticks)
        {
            return "A write found the disk holding the data folder full within the last minute; writes fail until space is freed.";
        }
        return null;
    }
}

using System.Collections.Concurrent;

namespace GeoDrops.Server.Persistence;

/// <summary>The durable-file calls a fault can be injected into.</summary>
internal enum DiskOperation
{
    /// <summary>Writing bytes of an incoming file.</summary>
    Write,

    /// <summary>Syncing a completed file to disk.</summary>
    FileSync,

    /// <summary>Syncing a directory after a rename.</summary>
    DirectorySync,
}

/// <summary>
/// An in-process fault layer over the durable-file calls, so tests can make the disk fail or fill up under a real
/// server. Faults are registered for a folder, so servers side by side in one process keep theirs apart; with none
/// registered each check is one emptiness test.
/// </summary>
internal static class DiskFaults
{
    private static readonly ConcurrentDictionary<string, Func<DiskOperation, Exception?>> ByFolder = new(StringComparer.Ordinal);

    /// <summary>Until disposed, calls on paths under <paramref name="folder"/> throw what <paramref name="fault"/> returns.</summary>
    public static IDisposable InjectUnder(string folder, Func<DiskOperation, Exception?> fault)
    {
        string key = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        ByFolder[key] = fault;
        return new Removal(key);
    }

    public static void Check(DiskOperation operation, string path)
    {
        if (ByFolder.IsEmpty)
        {
            return;
        }
        string full = Path.GetFullPath(path);
        foreach (var (folder, fault) in ByFolder)
        {
            if ((full + Path.DirectorySeparatorChar).StartsWith(folder, StringComparison.Ordinal) && fault(operation) is { } error)
            {
                throw error;
            }
        }
    }

    private sealed class Removal(string key) : IDisposable
    {
        public void Dispose() => ByFolder.TryRemove(key, out _);
    }
}

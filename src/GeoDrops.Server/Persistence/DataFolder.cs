namespace GeoDrops.Server.Persistence;

/// <summary>
/// The back end's data folder: the SQLite file, stored objects and upload temporaries. An exclusive lock file keeps a
/// second back end from sharing the folder (the lock goes with the process, also on a crash).
/// </summary>
internal sealed class DataFolder : IDisposable
{
    private readonly FileStream lockFile;

    private DataFolder(string root, FileStream lockFile)
    {
        Root = root;
        this.lockFile = lockFile;
        ObjectsDirectory = Path.Combine(root, "objects");
        TempDirectory = Path.Combine(root, "objects", "incoming");
        Directory.CreateDirectory(TempDirectory);
    }

    public string Root { get; }

    public string DatabaseFile => Path.Combine(Root, "geodrops.db");

    public string ObjectsDirectory { get; }

    public string TempDirectory { get; }

    public static DataFolder Open(string directory)
    {
        if (string.IsNullOrWhiteSpace(directory))
        {
            throw new ArgumentException("The back end needs a data directory.", nameof(directory));
        }
        string root = Path.GetFullPath(directory);
        Directory.CreateDirectory(root);
        FileStream lockStream;
        try
        {
            lockStream = new FileStream(Path.Combine(root, "geodrops.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex)
        {
            throw new InvalidOperationException($"The data directory {root} is already used by another GeoDrops back end.", ex);
        }
        return new DataFolder(root, lockStream);
    }

    public void Dispose() => lockFile.Dispose();
}

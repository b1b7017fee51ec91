using System.Globalization;

namespace GeoDrops.Server.Maps;

/// <summary>
/// Rendered tiles on disk under the server's data folder, one file per tile, so a tile is drawn once per data
/// version. Files are written to a temporary name and moved into place, so a reader never sees half a tile.
/// </summary>
internal sealed class TileCache
{
    private readonly string root;

    public TileCache(string dataRoot, string version)
    {
        root = Path.Combine(dataRoot, "maps", "tiles-" + version);
    }

    public string Root => root;

    public string PathOf(int z, int x, int y, int scale)
        => Path.Combine(root, z.ToString(CultureInfo.InvariantCulture), x.ToString(CultureInfo.InvariantCulture),
            y.ToString(CultureInfo.InvariantCulture) + (scale == 2 ? "@2x" : "") + ".png");

    public async Task<byte[]?> TryReadAsync(int z, int x, int y, int scale, CancellationToken cancellationToken)
    {
        string file = PathOf(z, x, y, scale);
        try
        {
            return await File.ReadAllBytesAsync(file, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
    }

    public async Task WriteAsync(int z, int x, int y, int scale, byte[] png, CancellationToken cancellationToken)
    {
        string file = PathOf(z, x, y, scale);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        string temporary = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        await File.WriteAllBytesAsync(temporary, png, cancellationToken).ConfigureAwait(false);
        File.Move(temporary, file, overwrite: true);
    }
}

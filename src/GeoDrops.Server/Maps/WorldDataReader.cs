/*
 * Decodes the binary world map into layers keyed by name, converting each point from micro-degrees
 * to Web Mercator world units on the way. The format has no markers between records, so the reads
 * must follow the written order and widths exactly.
 */
using System.Text;

namespace GeoDrops.Server.Maps;

/// <summary>
/// Reads world.bin: "GDMW", version, layers; each layer a name, a kind and features made of parts whose points are
/// delta-coded integer micro-degrees (first point absolute). Written by tools/mapdata/derive.mjs.
/// </summary>
internal static class WorldDataReader
{
    private const int Version = 1;

    /// <summary>
    /// Leaves the stream open for the caller. Throws InvalidDataException when the signature or
    /// version differs.
    /// </summary>
    public static Dictionary<string, WorldLayer> Read(Stream stream)
    {
        using var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        if (Encoding.ASCII.GetString(reader.ReadBytes(4)) != "GDMW" || reader.ReadInt32() != Version)
        {
            throw new InvalidDataException("The world map data is not in the expected format.");
        }
        int layerCount = reader.ReadInt32();
        var layers = new Dictionary<string, WorldLayer>(StringComparer.Ordinal);
        var lonLat = new List<double>();
        for (int l = 0; l < layerCount; l++)
        {
            // One length byte comes first, so a name holds at most 255 UTF-8 bytes.
            string name = Encoding.UTF8.GetString(reader.ReadBytes(reader.ReadByte()));
            var kind = (WorldLayerKind)reader.ReadByte();
            int features = reader.ReadInt32();
            // Parts of all features go into this one list; which feature a part came from is not
            // kept.
            var shapes = new List<WorldShape>();
            for (int f = 0; f < features; f++)
            {
                int parts = reader.ReadInt32();
                for (int p = 0; p < parts; p++)
                {
                    int count = reader.ReadInt32();
                    var points = new double[count * 2];
                    // Reset for each part, because its first point is absolute.
                    int x = 0, y = 0;
                    for (int i = 0; i < count; i++)
                    {
                        // Summed as integers, so no rounding error builds up: 10000000 then
                        // -500000 gives 10 and then 9.5 degrees.
                        x += reader.ReadInt32();
                        y += reader.ReadInt32();
                        points[i * 2] = WebMercator.X(x / 1e6);
                        points[i * 2 + 1] = WebMercator.Y(y / 1e6);
                    }
                    // A shorter part cannot form a line, but its points must still be read to
                    // reach the next record.
                    if (count >= 2)
                    {
                        shapes.Add(new WorldShape(points));
                    }
                }
            }
            layers[name] = new WorldLayer(name, kind, shapes);
        }
        return layers;
    }
}

using System.IO.Compression;
using System.Reflection;

namespace GeoDrops.Server.Maps;

/// <summary>
/// All the offline map data, read from the files embedded in this assembly (derived by tools/mapdata/derive.sh, so
/// nothing is fetched at run time).
/// </summary>
internal sealed class MapData
{
    internal MapData(IReadOnlyDictionary<string, WorldLayer> world, CityData city, Gazetteer gazetteer)
    {
        World = world;
        City = city;
        Gazetteer = gazetteer;
    }

    public IReadOnlyDictionary<string, WorldLayer> World { get; }

    public CityData City { get; }

    public Gazetteer Gazetteer { get; }

    public static async Task<MapData> LoadAsync()
    {
        // The three parts are independent; reading them side by side roughly halves the start-up.
        var world = Task.Run(() =>
        {
            using var stream = new GZipStream(Open("world.bin.gz"), CompressionMode.Decompress);
            using var buffered = new BufferedStream(stream, 1 << 16);
            return WorldDataReader.Read(buffered);
        });
        var city = Task.Run(() =>
        {
            using var stream = new GZipStream(Open("city.json.gz"), CompressionMode.Decompress);
            return CityData.Read(stream);
        });
        var gazetteer = Task.Run(() => Gazetteer.Load(Open));
        var data = new MapData(await world.ConfigureAwait(false), await city.ConfigureAwait(false), await gazetteer.ConfigureAwait(false));
        // Reading and indexing the files leaves two to three times the data's size behind as garbage, much of it on the
        // large object heap, which only a full collection frees. A server that then sits idle allocates too little
        // to trigger one, so it would hold that memory for good: collect it once now and give it back to the system.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return data;
    }

    private static Stream Open(string file)
        => Assembly.GetExecutingAssembly().GetManifestResourceStream("GeoDrops.Server.Maps.Data." + file)
            ?? throw new FileNotFoundException("Offline map data missing from the assembly: " + file);
}

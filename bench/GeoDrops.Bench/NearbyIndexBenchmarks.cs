/*
 * Compares two ways of finding the drops around a fixed position as the database grows. For a
 * given size, MeasureAsync starts an embedded server on a temporary folder, SeedAsync fills it and
 * returns the keys that must be found, and Measure drives the discovery scene on a headless host,
 * with the geohash index and, for smaller sizes, without it. Seeding and queries share one
 * HttpClient whose ByteCounter handler counts GET answers only, so seeding leaves the figures
 * alone. Measure subtracts counter readings taken around a query, so queries must run one after
 * another.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using GeoDrops.App.discovery;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.App.scenes;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Desktop.location;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Net;
using GeoDrops.Engine.Preferences;
using GeoDrops.Server;

namespace GeoDrops.Bench;

/// <summary>
/// The nearby query through the geohash index over 1,000, 100,000 and 1,000,000 stored drops, 20 of them within
/// the radius of home and the rest spread over a continent-sized box (as drops stored across a country would
/// be): wall time from the query's start to its entries, and the bytes the screen read, for the indexed query
/// and, up to 100,000 drops, for the whole read beside it. Both must list exactly the drops a distance check of
/// every seeded position keeps. Goal: the indexed query's time and bytes flat within 1.5x from smallest to largest.
/// </summary>
internal static class NearbyIndexBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private const int Nearby = 20;
    /// <summary>
    /// Inclusive: 100,000 drops still get the whole read, while 1,000,000 print a dash in its
    /// columns.
    /// </summary>
    private const int WholeReadLimit = 100_000;
    private const double RadiusKm = 0.5;

    /// <summary>
    /// Figures of a single query: the bytes and requests are differences between two counter
    /// readings, and the keys stand in the order the loader listed them.
    /// </summary>
    private sealed record Run(double Ms, long Bytes, int Requests, IReadOnlyList<string> Keys);

    public static async Task RunAsync(string[] args)
    {
        // Arguments replace the default sizes. They must be plain digits: "100000" parses, while
        // "100,000" throws.
        var sizes = args.Length > 0 ? args.Select(a => int.Parse(a, Invariant)).ToArray() : [1_000, 100_000, 1_000_000];
        Console.WriteLine($"Nearby query through the geohash index ({Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription})");
        Console.WriteLine($"{Nearby} drops within {RadiusKm} km of home; the rest over latitudes 25..50, longitudes -125..-65. Median of 5 queries after one warm-up.");
        Console.WriteLine($"{"stored",10} {"seed s",8} {"indexed ms",11} {"indexed bytes",14} {"requests",9} {"whole ms",9} {"whole bytes",12} {"same set",9}");
        foreach (var total in sizes)
        {
            await MeasureAsync(total);
        }
    }

    private static async Task MeasureAsync(int total)
    {
        var folder = Directory.CreateTempSubdirectory("geodrops-bench-index-").FullName;
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new ServerOptions
            {
                // Seeded and queried as nobody: the query's cost is measured here, the rules' in `rules`. Without
                // the rules their `.indexOn` is not read, so the index the default rules declare is named here.
                Rules = { Enabled = false },
                DatabaseIndexOn = ["geoIndex:g"],
                Port = 0,
                DataDirectory = Path.Combine(folder, "data"),
                MaxDatabaseWriteBytes = 64L * 1024 * 1024,
                ConfigureLogging = _ => { },
            });
            var counter = new ByteCounter();
            // The handler has to sit inside the client that is also given to the scene's services,
            // or the queries would pass uncounted.
            using var http = new HttpClient(counter) { Timeout = TimeSpan.FromMinutes(10) };
            var seedWatch = Stopwatch.StartNew();
            var expected = await SeedAsync(http, server.BaseUri, total);
            var seedSeconds = seedWatch.Elapsed.TotalSeconds;

            // Both measurements use the data of a single seeding, so any difference between them
            // comes from the path taken and not from the drops.
            var indexed = Measure(http, server.BaseUri, counter, useIndex: true);
            var whole = total <= WholeReadLimit ? Measure(http, server.BaseUri, counter, useIndex: false) : null;
            // SequenceEqual compares order as well as content, so the loader must list its entries
            // in the key order SeedAsync sorts by. Without a whole read, only the indexed keys are
            // checked.
            var same = indexed.Keys.SequenceEqual(expected) && (whole is null || whole.Keys.SequenceEqual(indexed.Keys));
            Console.WriteLine(string.Create(Invariant,
                $"{total,10:N0} {seedSeconds,8:F0} {indexed.Ms,11:F1} {indexed.Bytes,14:N0} {indexed.Requests,9} {(whole is null ? "-" : whole.Ms.ToString("F1", Invariant)),9} {(whole is null ? "-" : whole.Bytes.ToString("N0", Invariant)),12} {(same ? "yes" : "NO"),9}"));
            if (!same)
            {
                Console.WriteLine($"  expected {expected.Count} keys, indexed listed {indexed.Keys.Count}, whole listed {whole?.Keys.Count.ToString(Invariant) ?? "-"}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Writes the drops and their index entries together, as creation does, in large multi-path updates.</summary>
    private static async Task<List<string>> SeedAsync(HttpClient http, Uri baseUri, int total)
    {
        // The fixed seed gives the same positions and keys on each run of a given size, which
        // keeps runs comparable.
        var random = new Random(11);
        var nearby = new HashSet<int>();
        // The set ignores an index drawn twice, so the loop goes on until 20 different ones are
        // chosen. The Min lets it end for small totals: with 5 drops, all 5 are nearby.
        while (nearby.Count < Math.Min(Nearby, total))
        {
            nearby.Add(random.Next(total));
        }
        var expected = new List<string>();
        var uri = new Uri(baseUri, ".json?print=silent");
        var body = new StringBuilder();
        const long start = 1735689600000;
        for (var i = 0; i < total; i++)
        {
            double lat, lng;
            // A nearby drop lies 0.02 to 0.47 km from home in a random direction, so it stays
            // clear of the 0.5 km edge, where rounding could decide.
            if (nearby.Contains(i))
            {
                (lat, lng) = Destination(DropCatalogue.HomeLatitude, DropCatalogue.HomeLongitude, random.NextDouble() * 360, 0.02 + random.NextDouble() * 0.45);
            }
            else
            {
                lat = 25 + random.NextDouble() * 25;
                lng = -125 + random.NextDouble() * 60;
            }
            // The hexadecimal part grows with i and keeps one width (X10 is only a minimum; these
            // values take 11 digits), so keys sort in the order they are made. It also makes them
            // unique by itself, whatever the random tail.
            var key = "-O" + (start + i).ToString("X10", Invariant) + random.Next(100_000_000).ToString("D8", Invariant);
            // Membership is decided by distance and not by the nearby set, so a spread-out drop
            // that happens to fall within the radius is expected too.
            if (ModelLoader.CalculateDistance(DropCatalogue.HomeLatitude, DropCatalogue.HomeLongitude, lat, lng) <= RadiusKm)
            {
                expected.Add(key);
            }
            var n = i.ToString(Invariant);
            // Coordinates are stored as text in round-trip format, so parsing them gives back the
            // very doubles the distance check above used.
            var record = new JsonObject
            {
                ["titleOfDrop"] = "Drop number " + n,
                ["typeOfDrop"] = "Image",
                ["dropCategory"] = "Food",
                ["ctawebsite"] = "https://example.com/shop/" + n,
                ["ctayoutube"] = "",
                ["ctainstagram"] = "",
                ["ctaphone"] = "",
                ["descOfDrop"] = "A description of the drop that is a sentence long.",
                ["ctaStoreOrBusinessLocation"] = "",
                ["URL"] = "https://files.example.com/Images/drop-" + n + ".jpg",
                ["previewImageURL"] = "",
                ["ctaMeetingLink"] = "",
                ["latitude"] = lat.ToString("R", Invariant),
                ["longitude"] = lng.ToString("R", Invariant),
            };
            // One JSON object collects the paths of a whole batch, two per drop: the record under
            // users/ and its entry under geoIndex/. An empty builder means a new batch, which
            // opens with the brace instead of a comma.
            body.Append(body.Length == 0 ? "{" : ",")
                .Append("\"users/").Append(key).Append("\":").Append(record.ToJsonString())
                .Append(",\"geoIndex/").Append(key).Append("\":").Append(GeoIndexEntry.Json(lat, lng));
            // A batch is sent after 10,000 drops and after the last one: 25,000 drops go out as
            // 10,000, 10,000 and 5,000.
            if ((i + 1) % 10_000 == 0 || i == total - 1)
            {
                body.Append('}');
                using var request = new HttpRequestMessage(HttpMethod.Patch, uri) { Content = new StringContent(body.ToString(), Encoding.UTF8, "application/json") };
                using var response = await http.SendAsync(request);
                response.EnsureSuccessStatusCode();
                // Clearing also makes the next drop open a new object, because the append above
                // tests for length zero.
                body.Clear();
            }
        }
        expected.Sort(GeoDrops.Protocol.KeyOrder.Instance);
        return expected;
    }

    private static Run Measure(HttpClient http, Uri baseUri, ByteCounter counter, bool useIndex)
    {
        var preferences = new MemoryPreferences();
        preferences.SetInt("TutorialShown", 1);
        var host = new HeadlessHost(new HeadlessOptions { Preferences = preferences, CaptureLogs = false });
        var location = new FixedLocationService(
            new LocationSettings { Latitude = DropCatalogue.HomeLatitude, Longitude = DropCatalogue.HomeLongitude, InitializationSeconds = 0 },
            () => true);
        using var web = new WebRequests(http);
        host.Runtime.Services.Register<ILocationService>(location);
        host.Runtime.Services.Register<ICloudDatabase>(new RestCloudDatabase(new CloudSettings { DatabaseUrl = baseUri.ToString() }, http));
        host.Runtime.Services.Register(web);
        host.Runtime.Services.Register<Engine.Platform.IPlatformIdentity>(PlatformIdentity.Desktop);
        BuildList.RegisterAll(host.Runtime);
        host.Start(BuildList.Discovery);
        var loader = host.Runtime.FindAllComponents<ModelLoader>(includeInactive: true).Single();
        // The loader exists only once the scene has started, so the path and the radius are set
        // here, before the frames that wait for the first read.
        loader.UseGeoIndex = useIndex;
        loader.radiusInKilometers = RadiusKm;
        // The first read is the warm-up and is left out of the runs. The five searches below then
        // wait for read counts 2 to 6.
        RunUntilRead(host, loader, 1);
        var runs = new List<Run>();
        for (var i = 0; i < 5; i++)
        {
            // The counter keeps running across queries and across both Measure calls, so a run's
            // share is the difference from this reading.
            var (bytes, requests) = (counter.Bytes, counter.Requests);
            var watch = Stopwatch.StartNew();
            loader.SearchAgainAroundDevice();
            RunUntilRead(host, loader, i + 2);
            runs.Add(new Run(watch.Elapsed.TotalMilliseconds, counter.Bytes - bytes, counter.Requests - requests, [.. loader.items.Select(e => e.userKey!)]));
        }
        // Guards the comparison: if the loader had taken the other path, the figures would be
        // printed in the wrong column.
        if (loader.LastReadUsedGeoIndex != useIndex)
        {
            throw new InvalidOperationException("the query did not take the path asked for");
        }
        // The nearest-rank median is one of the values themselves (the third of five), never an
        // average, so the exact comparison below finds its run. The bytes, requests and keys
        // reported then belong to that same query.
        var median = Percentiles.Median(runs.Select(r => r.Ms).ToList());
        return runs.First(r => r.Ms == median);
    }

    private static void RunUntilRead(HeadlessHost host, ModelLoader loader, int reads)
    {
        var deadline = Stopwatch.StartNew();
        // The count tells a new read from an earlier one whose fetched flag may still be set.
        // Frames run without pause, so the time measured contains no pacing delay.
        while (!(loader.ReadCount >= reads && loader.isDataFetched))
        {
            host.Frame();
            if (deadline.Elapsed > TimeSpan.FromMinutes(10))
            {
                throw new TimeoutException("the nearby query did not finish");
            }
        }
    }

    /// <summary>
    /// Great-circle destination on a sphere of radius 6371 km, with the bearing clockwise from
    /// north. At bearing 0 and 0.47 km the latitude rises by about 0.0042 degrees and the longitude
    /// stays. The new latitude is computed first because the longitude formula uses it.
    /// </summary>
    private static (double Latitude, double Longitude) Destination(double latitude, double longitude, double bearingDegrees, double kilometres)
    {
        const double k = Math.PI / 180;
        var angle = kilometres / 6371.0;
        var lat1 = latitude * k;
        var bearing = bearingDegrees * k;
        var lat2 = Math.Asin(Math.Sin(lat1) * Math.Cos(angle) + Math.Cos(lat1) * Math.Sin(angle) * Math.Cos(bearing));
        var lng2 = longitude * k + Math.Atan2(Math.Sin(bearing) * Math.Sin(angle) * Math.Cos(lat1), Math.Cos(angle) - Math.Sin(lat1) * Math.Sin(lat2));
        return (lat2 / k, lng2 / k);
    }

    /// <summary>Counts the bytes of every answer body the screen reads.</summary>
    private sealed class ByteCounter() : DelegatingHandler(new SocketsHttpHandler())
    {
        /// <summary>
        /// Answers may complete on different threads, so both totals are changed and read
        /// atomically.
        /// </summary>
        private long _bytes;
        private int _requests;

        public long Bytes => Interlocked.Read(ref _bytes);

        public int Requests => Volatile.Read(ref _requests);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            // Writes are passed through uncounted, which keeps the seeding requests out of the
            // totals.
            if (request.Method == HttpMethod.Get)
            {
                // Buffering first lets the body be read here for its length and again by the
                // caller. Headers are not part of the length.
                await response.Content.LoadIntoBufferAsync(cancellationToken).ConfigureAwait(false);
                var length = (await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false)).Length;
                Interlocked.Add(ref _bytes, length);
                Interlocked.Increment(ref _requests);
            }
            return response;
        }
    }
}

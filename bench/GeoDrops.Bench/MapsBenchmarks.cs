/*
 * Loads the maps service once, timing that load and its memory, and then passes the same instance
 * to the map, search and geocoding measurements. Each of these runs some untimed calls first, so
 * that compilation and first-use costs stay out of its figures, then times calls one by one and
 * prints medians or worst cases beside the goal. The goals are printed for the reader; no result
 * stops the run. Random inputs use fixed seeds, so runs over the same data ask the same questions.
 * Sample pictures are written last, after the timings.
 */
using System.Diagnostics;
using System.Globalization;
using GeoDrops.Server.Maps;

namespace GeoDrops.Bench;

/// <summary>
/// The offline maps service without HTTP: cold start (data loaded and indexed, goal under 1 s and 200 MB), a
/// 1080x1080 scale 2 static map over downtown Three Rivers rendered and encoded against encoding alone (goal at
/// most 3x), place search over the whole gazetteer (median and worst, goal under 20 ms) and reverse geocoding
/// (goal under 5 ms). "maps --save DIR" also writes sample pictures there.
/// </summary>
internal static class MapsBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    /// <summary>
    /// One point serves as map centre, marker position, search location and geocoding target, so
    /// these figures all concern the same area.
    /// </summary>
    private static readonly GeoPoint Downtown = new(41.94394, -85.63249);

    public static async Task RunAsync(string[] args)
    {
        // Saving needs "--save" as the first argument and a folder as the second; with anything
        // else no pictures are written.
        string? saveTo = args.Length >= 2 && args[0] == "--save" ? args[1] : null;
        Console.WriteLine($"Offline maps ({Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription})");

        // Forcing a full collection here and after the load makes the difference show what the
        // service keeps, without the garbage of loading.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var clock = Stopwatch.StartNew();
        var maps = await MapsService.LoadAsync();
        // The time is taken before the second forced collection, which would otherwise count as
        // load time.
        double coldMs = clock.Elapsed.TotalMilliseconds;
        long after = GC.GetTotalMemory(forceFullCollection: true);
        // The working set covers the whole process, runtime included, so it is larger than the
        // heap growth printed next to it.
        using var process = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(Invariant, $"cold start: {coldMs:F0} ms to load and index {maps.Data.Gazetteer.Places.Count:N0} places, " +
            $"{maps.Data.City.Roads.Count} streets, {maps.Data.World.Values.Sum(l => l.Shapes.Sum(s => s.PointCount)):N0} world points; " +
            $"managed heap +{(after - before) / 1048576.0:F0} MB, working set {process.WorkingSet64 / 1048576.0:F0} MB (goal < 1000 ms, < 200 MB)"));

        StaticMap(maps);
        Search(maps);
        Geocode(maps);
        if (saveTo is not null)
        {
            Save(maps, saveTo);
        }
    }

    private static void StaticMap(MapsService maps)
    {
        // The scale multiplies the pixels and not the area shown: 1080 at scale 2 gives a bitmap
        // 2160 pixels wide.
        var view = MapView.Centred(Downtown, 15, 1080, 1080, 2);
        var markers = new[] { new MapMarker(Downtown, MarkerSize.Normal, SkiaSharp.SKColors.Red, '1') };
        using (var warm = maps.Renderer.Render(view, markers))
        {
            MapsService.Encode(warm);
        }
        var full = new List<double>();
        var encodeOnly = new List<double>();
        var render = new List<double>();
        long bytes = 0;
        for (int i = 0; i < 8; i++)
        {
            var clock = Stopwatch.StartNew();
            using var bitmap = maps.Renderer.Render(view, markers);
            // The clock keeps running after this reading, so the later one for the full list
            // covers rendering and encoding together.
            double rendered = clock.Elapsed.TotalMilliseconds;
            bytes = MapsService.Encode(bitmap).Length;
            full.Add(clock.Elapsed.TotalMilliseconds);
            render.Add(rendered);
            // The same bitmap is encoded a second time on a restarted clock. This gives the
            // baseline for identical pixels, which matters because PNG cost depends on the
            // content.
            clock.Restart();
            MapsService.Encode(bitmap);
            encodeOnly.Add(clock.Elapsed.TotalMilliseconds);
        }
        // The ratio divides two medians: 300 ms in full against 150 ms for encoding is 2.00x.
        double f = Percentiles.Median(full), e = Percentiles.Median(encodeOnly);
        Console.WriteLine(string.Create(Invariant, $"static map 1080x1080 scale 2 (2160x2160 px, zoom 15, downtown Three Rivers, {bytes / 1024.0:F0} KB PNG): " +
            $"render+encode {f:F1} ms (render {Percentiles.Median(render):F1}), encode alone {e:F1} ms, ratio {f / e:F2}x (goal <= 3x)"));
        // The other zoom levels show whether the ratio holds with other amounts of detail. Nothing
        // is warmed for them separately; the median of four passes dampens a slow first one.
        foreach (int zoom in new[] { 3, 8, 17 })
        {
            var other = MapView.Centred(Downtown, zoom, 1080, 1080, 2);
            var times = new List<double>();
            for (int i = 0; i < 4; i++)
            {
                var clock = Stopwatch.StartNew();
                using var bitmap = maps.Renderer.Render(other, markers);
                double rendered = clock.Elapsed.TotalMilliseconds;
                clock.Restart();
                MapsService.Encode(bitmap);
                // Here the ratio is formed per pass and from a single encoding: 60 ms of rendering
                // and 40 ms of encoding give (60 + 40) / 40 = 2.5.
                times.Add((rendered + clock.Elapsed.TotalMilliseconds) / clock.Elapsed.TotalMilliseconds);
            }
            Console.WriteLine(string.Create(Invariant, $"  same size at zoom {zoom}: render+encode / encode {Percentiles.Median(times):F2}x"));
        }
    }

    private static void Search(MapsService maps)
    {
        var places = maps.Data.Gazetteer.Places;
        var random = new Random(11);
        // The fixed queries cover the awkward cases: a single letter and short prefixes that may
        // match many places, missing accents, capitals, a place with its region, and a string
        // meant to match nothing.
        var queries = new List<(string Query, GeoPoint? Location)>
        {
            ("Three Rivers Public Library", null), ("three rivers, mi", null), ("Paris", null), ("san", null), ("a", null), ("new york", null),
            ("springfield, il", null), ("sao paulo", Downtown), ("ZURICH", null), ("main", Downtown), ("st", null), ("zzzzqqq", null),
        };
        for (int i = 0; i < 500; i++)
        {
            var place = places[random.Next(places.Count)];
            // The remainder picks the form of the query in turn: full name, capitals, a prefix of
            // at most three characters, or name and country. Math.Min keeps the slice valid for
            // names shorter than three.
            string query = (i % 4) switch
            {
                0 => place.Name,
                1 => place.Name.ToUpperInvariant(),
                2 => place.Name[..Math.Min(place.Name.Length, 3)],
                _ => place.Name + ", " + place.Country,
            };
            // Even numbers carry a location, so full names and prefixes are searched near their
            // own place, and the capital and country forms without one.
            queries.Add((query, i % 2 == 0 ? place.Location : null));
        }
        // The warm-up takes the 12 fixed queries and the first 8 random ones; they are timed again
        // below with the rest.
        foreach (var (query, location) in queries.Take(20))
        {
            maps.Search.Search(query, location);
        }
        var times = new List<double>();
        string worstQuery = "";
        double worst = 0;
        foreach (var (query, location) in queries)
        {
            var clock = Stopwatch.StartNew();
            maps.Search.Search(query, location);
            double ms = clock.Elapsed.TotalMilliseconds;
            times.Add(ms);
            // The slowest query is kept by its text, so that a missed goal can be traced to an
            // input. On a tie the earlier one stays.
            if (ms > worst)
            {
                worst = ms;
                worstQuery = query;
            }
        }
        Console.WriteLine(string.Create(Invariant, $"place search, {queries.Count} queries over {places.Count:N0} places: median {Percentiles.Median(times):F2} ms, " +
            $"p99 {Percentiles.Of(times, 0.99):F2} ms, worst {worst:F2} ms (\"{worstQuery}\") (goal < 20 ms)"));
    }

    private static void Geocode(MapsService maps)
    {
        var random = new Random(5);
        // Four chosen points come before the 1,000 random ones, which makes 1,004 in the report.
        var points = new List<GeoPoint> { Downtown, new(41.9447, -85.6325), new(48.8566, 2.3522), new(0, -30) };
        for (int i = 0; i < 1000; i++)
        {
            // Latitude runs from -60 up to 80 and longitude from -180 up to 180: a draw of 0.5 for
            // both gives latitude 10 and longitude 0.
            points.Add(new GeoPoint(random.NextDouble() * 140 - 60, random.NextDouble() * 360 - 180));
        }
        foreach (var point in points.Take(50))
        {
            maps.Geocoder.Resolve(point);
        }
        var times = new List<double>();
        foreach (var point in points)
        {
            var clock = Stopwatch.StartNew();
            maps.Geocoder.Resolve(point);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        // Street-level lookups get their own 200 timings, because a few downtown points among
        // 1,004 would not show in the worldwide median.
        var downtown = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            var clock = Stopwatch.StartNew();
            maps.Geocoder.Resolve(Downtown);
            downtown.Add(clock.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(string.Create(Invariant, $"reverse geocoding, {points.Count} points worldwide: median {Percentiles.Median(times):F3} ms, worst {times.Max():F3} ms; " +
            $"downtown Three Rivers (streets): median {Percentiles.Median(downtown):F3} ms, worst {downtown.Max():F3} ms (goal < 5 ms)"));
    }

    private static void Save(MapsService maps, string folder)
    {
        // An existing folder is accepted, and pictures of the same name in it are overwritten.
        Directory.CreateDirectory(folder);
        // The samples range from street level to the whole world, and one is centred on longitude
        // 180, where the map has to continue across the date line.
        var samples = new (string Name, MapView View)[]
        {
            ("downtown-z15@2x", MapView.Centred(Downtown, 15, 1080, 1080, 2)),
            ("downtown-z17", MapView.Centred(Downtown, 17, 640, 640, 1)),
            ("michigan-z7", MapView.Centred(Downtown, 7, 640, 640, 1)),
            ("world-z1", MapView.Centred(new GeoPoint(20, 0), 1, 640, 480, 1)),
            ("pacific-z2", MapView.Centred(new GeoPoint(-10, 180), 2, 640, 480, 1)),
            ("europe-z5", MapView.Centred(new GeoPoint(48, 8), 5, 640, 480, 1)),
        };
        // The marker stays at the downtown point for each sample, including views centred
        // elsewhere.
        var marker = new[] { new MapMarker(Downtown, MarkerSize.Normal, SkiaSharp.SKColors.Red, '1') };
        foreach (var (name, view) in samples)
        {
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), maps.RenderImage(view, marker));
        }
        Console.WriteLine($"samples written to {folder}");
    }
}

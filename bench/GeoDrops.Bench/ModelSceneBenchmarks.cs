/*
 * Times the model scene on a host without a window, against a server in the same process. RunAsync
 * builds a GLB in memory, times the reader on it alone, uploads it to a server over a temporary
 * folder and hands the download link to MeasureAsync and FrameCostAsync. Both build a host of
 * their own, register the shared WebRequests and the link before the scene starts, and load
 * another scene once they have their figures. MeasureAsync paces its frames in real time until the
 * loader finishes, while FrameCostAsync first waits for the scene to settle and then runs frames
 * without pause. Timings stay in milliseconds until they are printed.
 */
using System.Diagnostics;
using System.Globalization;
using GeoDrops.App.ar;
using GeoDrops.App.ar.model;
using GeoDrops.App.scenes;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Hosting;
using GeoDrops.Engine.Net;
using GeoDrops.Server;

namespace GeoDrops.Bench;

/// <summary>
/// The 3D model scene over the embedded back end: wall time from the scene's start to a placeable model (the
/// template handed to the centre placer) for a GLB of about 5 MB, with frames paced at 60 per second as a window
/// runs them; and what the file's check and decoding cost on their own. Goal: under 1 s to a placeable model.
/// </summary>
internal static class ModelSceneBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private const double FrameSeconds = 1.0 / 60;

    public static async Task RunAsync(string[] args)
    {
        // The size may be a fraction and is read with a decimal point whatever the machine's
        // culture: "2.5" asks for at least 2,621,440 bytes.
        var megabytes = args.Length > 0 ? double.Parse(args[0], Invariant) : 5;
        var (file, detail) = ModelOfSize((long)(megabytes * 1024 * 1024));
        var model = GlbModelReader.Read(file);
        Console.WriteLine($"Model scene ({Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription})");
        Console.WriteLine($"Model: the demo beacon at detail {detail}: {file.Length / (1024.0 * 1024):0.00} MB, {model.VertexCount:N0} vertices");

        var validation = new List<double>();
        for (var i = 0; i < 12; i++)
        {
            // The result is discarded; only the time of the call counts. The read before this loop
            // has already shown that the file parses.
            var start = Stopwatch.GetTimestamp();
            GlbModelReader.Read(file);
            validation.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        // The first two timings are dropped as warm-up, which has to happen before sorting, while
        // the list is still in run order. The ten left are sorted because validation[^1] below is
        // taken as the worst; the median is the fifth smallest.
        validation = [.. validation.Skip(2).Order()];
        // Throughput is the file's size over the median in seconds: 5 MB in 20 ms prints as 250
        // MB/s.
        Console.WriteLine($"Check and decode alone: median {Percentiles.Of(validation, 0.5):0.0} ms, worst {validation[^1]:0.0} ms ({file.Length / (1024.0 * 1024) / (Percentiles.Of(validation, 0.5) / 1000):0} MB/s)");

        var folder = Directory.CreateTempSubdirectory("geodrops-bench-model-").FullName;
        try
        {
            // The server is declared inside the try, so it is disposed before the finally block
            // deletes the folder it keeps its data in.
            await using var server = await EmbeddedServer.StartAsync(new ServerOptions { Rules = { Enabled = false }, Port = 0, DataDirectory = folder, ConfigureLogging = _ => { } });
            using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
            var store = new RestFileStore(new CloudSettings { StorageApiBase = server.BaseUri.ToString(), StorageBucket = "gs://bench" }, http);
            var reference = store.RootReference.Child("Models/bench.glb");
            await reference.PutBytesAsync(file, "model/gltf-binary");
            var link = (await reference.GetDownloadUrlAsync()).AbsoluteUri;

            using var web = new WebRequests(http);
            await MeasureAsync(web, link); // warm-up: first use of the code paths and connections
            var runs = new List<(double Placeable, double LongestFrame, int Frames)>();
            for (var i = 0; i < 7; i++)
            {
                runs.Add(await MeasureAsync(web, link));
            }
            // The two columns are sorted separately, so the median time and the median longest
            // frame may come from different runs. Of seven values the nearest-rank median is the
            // fourth.
            var placeable = runs.Select(r => r.Placeable).Order().ToList();
            var longest = runs.Select(r => r.LongestFrame).Order().ToList();
            Console.WriteLine($"Scene start to placeable model, {runs.Count} runs: median {Percentiles.Of(placeable, 0.5):0} ms, worst {placeable[^1]:0} ms, goal < 1000 ms");
            Console.WriteLine($"Longest frame on the frame thread meanwhile: median {Percentiles.Of(longest, 0.5):0.0} ms, worst {longest[^1]:0.0} ms (frames {runs[0].Frames}..)");

            var empty = await FrameCostAsync(web, "");
            var placed = await FrameCostAsync(web, link);
            Console.WriteLine($"Frame logic without drawing (session update, placers, instructions), 600 frames: empty AR view median {empty.Median * 1000:0} us, p95 {empty.P95 * 1000:0} us; "
                + $"with the model placed median {placed.Median * 1000:0} us, p95 {placed.P95 * 1000:0} us ({placed.Median / empty.Median:0.00}x, goal <= 1.3x; drawing is the window's and not in this figure)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<(double Placeable, double LongestFrame, int Frames)> MeasureAsync(WebRequests web, string link)
    {
        var host = new HeadlessHost(new HeadlessOptions { CaptureLogs = false });
        host.Runtime.Services.Register(web);
        // The link reaches the scene through this service, so it must be registered before Start.
        host.Runtime.Services.Register(new ModelSceneSettings(link));
        BuildList.RegisterAll(host.Runtime);
        // The clock starts after the host is built and its services are registered, so only the
        // scene's start and its frames are counted.
        var start = Stopwatch.GetTimestamp();
        host.Start(BuildList.ModelArScene);
        // Inactive objects are searched too, and Single throws unless the scene holds exactly one
        // such component.
        var loader = host.Runtime.FindAllComponents<LoadModels>(includeInactive: true).Single();
        var placer = host.Runtime.FindAllComponents<PlaceObjectsOnPlane>(includeInactive: true).Single();
        var longest = 0.0;
        var frames = 0;
        // The limit keeps a load that never finishes from hanging the benchmark; the check of
        // placedPrefab after the loop then turns it into an error.
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (!loader.Finished && DateTime.UtcNow < deadline)
        {
            var frameStart = Stopwatch.GetTimestamp();
            host.Frame();
            frames++;
            var took = Stopwatch.GetElapsedTime(frameStart);
            longest = Math.Max(longest, took.TotalMilliseconds);
            // A frame has 16.7 ms. One that took 4 ms is followed by a pause of about 12.7 ms; one
            // that overran leaves a negative rest, and the next starts at once. The pauses count
            // towards the placeable time but not towards the longest frame.
            var rest = TimeSpan.FromSeconds(FrameSeconds) - took;
            if (rest > TimeSpan.Zero)
            {
                await Task.Delay(rest);
            }
        }
        var placeable = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (placer.placedPrefab is null)
        {
            throw new InvalidOperationException("The model did not become placeable: " + loader.LoadingMessage?.Text);
        }
        // Leaving for a plain scene ends this one's components and their subscriptions.
        host.Runtime.Scenes.Load(BuildList.WebArList);
        host.Frame();
        return (placeable, longest, frames);
    }

    /// <summary>
    /// Frame cost of the scene's logic once planes are found (and, with a model, once it is placed), frames
    /// back to back on the virtual clock.
    /// </summary>
    private static async Task<(double Median, double P95)> FrameCostAsync(WebRequests web, string link)
    {
        var host = new HeadlessHost(new HeadlessOptions { CaptureLogs = false });
        host.Runtime.Services.Register(web);
        host.Runtime.Services.Register(new ModelSceneSettings(link));
        BuildList.RegisterAll(host.Runtime);
        host.Start(BuildList.ModelArScene);
        var loader = host.Runtime.FindAllComponents<LoadModels>(includeInactive: true).Single();
        var placer = host.Runtime.FindAllComponents<PlaceObjectsOnPlane>(includeInactive: true).Single();
        var ar = host.Runtime.FindAllComponents<ModelSceneArSession>(includeInactive: true).Single();
        var deadline = DateTime.UtcNow.AddMinutes(1);
        // The steady state needs a finished loader and at least one found plane, and a spawned
        // object only when there is a link, since without a model nothing would ever be placed.
        while (DateTime.UtcNow < deadline && !(loader.Finished && ar.PlaneManager.Planes.Count > 0 && (link.Length == 0 || placer.spawnedObject is not null)))
        {
            host.Frame();
            // These frames are not measured. The short wait gives the download time to progress
            // between them.
            await Task.Delay(1);
        }
        if (link.Length > 0 && placer.spawnedObject is null)
        {
            throw new InvalidOperationException("The model was not placed");
        }
        var times = new List<double>();
        // No delay here, unlike the loop above: only the work inside Frame is timed. Of 600 sorted
        // times the 95th percentile is the 570th.
        for (var i = 0; i < 600; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Frame();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        host.Runtime.Scenes.Load(BuildList.WebArList);
        host.Frame();
        times.Sort();
        return (Percentiles.Of(times, 0.5), Percentiles.Of(times, 0.95));
    }

    /// <summary>The demo beacon at the smallest detail whose file reaches the size.</summary>
    private static (byte[] File, int Detail) ModelOfSize(long bytes)
    {
        var detail = 32;
        byte[] file;
        // The condition rebuilds the file for the current detail, so the file and the detail
        // returned belong together. If 32 and 40 fall short and 48 reaches the size, the result is
        // 48. At 1024 the search stops, and that file is returned even when it is smaller than
        // asked.
        while ((file = GlbModelWriter.Write(ModelShapes.DemoBeacon(detail))).Length < bytes && detail < 1024)
        {
            detail += 8;
        }
        return (file, detail);
    }
}

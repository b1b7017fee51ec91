/*
 * Prints rough timings of the steps a large drop list goes through: getting the children of a
 * fetched snapshot, reading their coordinates, filling ItemData records, and logging to a file and
 * to memory. The steps run in sequence, four times in one process, so later repetitions show the
 * cost after warm-up. One stopwatch is restarted before each step.
 */
using System.Diagnostics;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.Cloud;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Bench;

internal static class ScratchProfile
{
    public static async Task RunAsync(string[] args)
    {
        var catalogue = DropCatalogue.Create(10_000, 200);
        await using var backEnd = await BenchBackEnd.StartAsync(catalogue);
        var db = new RestCloudDatabase(new CloudSettings { DatabaseUrl = backEnd.Server.BaseUri.ToString() }, backEnd.Http);
        for (int rep = 0; rep < 4; rep++)
        {
            var snap = await db.RootReference.Child("users").GetValueAsync();
            // Started only after the fetch has been awaited, so network time stays out of the
            // figures.
            var w = Stopwatch.StartNew();
            var children = snap.Children;
            Console.WriteLine($"Children: {w.Elapsed.TotalMilliseconds:F1} ms ({children.Count})");
            w.Restart();
            int ok = 0;
            foreach (var r in children)
            {
                // The longitude is looked up only when the latitude could be read.
                if (Coordinates.TryRead(r.Child("latitude"), out var lat) && Coordinates.TryRead(r.Child("longitude"), out var lon)) ok++;
            }
            Console.WriteLine($"coords: {w.Elapsed.TotalMilliseconds:F1} ms");
            w.Restart();
            foreach (var r in children) { var e = new ItemData(); e.FillFrom(r); }
            Console.WriteLine($"FillFrom all: {w.Elapsed.TotalMilliseconds:F1} ms");
            var folder = Directory.CreateTempSubdirectory("scratch").FullName;
            // Each repetition logs into a new folder through its own sink, so files from an
            // earlier one do not affect it.
            using var file = new RollingFileLogSink(folder);
            var log = new Logger(); log.AddSink(file);
            w.Restart();
            for (int i = 0; i < 10000; i++) { log.Info("avilable data coordinates lat=41.9375longitude=-85.625"); log.Info("avilable user coordinates lat=41.9375longitude=-85.625"); log.Info("Successful got distance0.123456"); }
            Console.WriteLine($"30k info to file: {w.Elapsed.TotalMilliseconds:F1} ms");
            w.Restart();
            for (int i = 0; i < 10000; i++) log.Warning("CreateMarker script is not assigned.");
            Console.WriteLine($"10k warnings to file: {w.Elapsed.TotalMilliseconds:F1} ms");
            // A second logger with only the memory sink keeps file writing out of this figure.
            var mem = new MemoryLogSink(); var log2 = new Logger(); log2.AddSink(mem);
            w.Restart();
            for (int i = 0; i < 40000; i++) log2.Info("avilable data coordinates lat=41.9375longitude=-85.625");
            Console.WriteLine($"40k to memory: {w.Elapsed.TotalMilliseconds:F1} ms");
        }
    }
}

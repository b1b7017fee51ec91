/*
 * Measures how long the discovery scene takes to turn a database read into two filled lists, and
 * how long it blocks a single frame meanwhile. For each catalogue size, RunAsync starts one back
 * end and calls MeasureAsync several times against it, each time with a new screen. MeasureAsync
 * runs frames itself and compares the loader's counters before and after each one to tell what
 * that frame did. It stops when both lists reach the catalogue's ListedCount, and Print reduces
 * the collected runs to medians and maxima.
 */
using System.Diagnostics;
using System.Globalization;

namespace GeoDrops.Bench;

/// <summary>
/// The nearby query on scene 0 over 1,000, 10,000 and 100,000 drop records on the embedded back end: wall time
/// from the read's start to both lists built, and the longest single frame on the main thread while that
/// happens. Goal: 10,000 records processed within one frame of at most 50 ms.
/// </summary>
internal static class DiscoveryBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    /// <summary>
    /// Applies to each measurement separately, not to the whole benchmark.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Times are in milliseconds. ReadMs is NaN if no frame changed the loader's item count.
    /// </summary>
    private sealed record Run(double TotalMs, double ReadMs, double LongestFrameMs, string LongestFrameKind, int Frames, long LogBytes);

    public static async Task RunAsync(string[] args)
    {
        var sizes = args.Length > 0 ? args.Select(a => int.Parse(a, Invariant)).ToArray() : [1_000, 10_000, 100_000];
        Console.WriteLine($"Nearby query on scene 0 ({Environment.ProcessorCount} cores, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription})");
        Console.WriteLine("Each run: a new scene 0 reads \"users\" from the embedded back end; rolling log file at Info.");
        var warmedUp = false;
        foreach (var total in sizes)
        {
            // The listed share is 2 % within bounds: 1,000 records give 20 and 10,000 give 200,
            // while 100,000 would give 2,000 and are capped at 1,000.
            var catalogue = DropCatalogue.Create(total, DropCatalogue.UsualListedCount(total));
            await using var backEnd = await BenchBackEnd.StartAsync(catalogue);
            // The first measurement is thrown away, as it includes JIT compilation and other
            // first-use costs. The flag outlives the loop, so later sizes don't repeat it.
            if (!warmedUp)
            {
                await MeasureAsync(backEnd, catalogue);
                warmedUp = true;
            }
            var repeats = total >= 100_000 ? 3 : 5;
            var runs = new List<Run>();
            for (var i = 0; i < repeats; i++)
            {
                runs.Add(await MeasureAsync(backEnd, catalogue));
            }
            Print(total, catalogue, runs);
        }
    }

    private static async Task<Run> MeasureAsync(BenchBackEnd backEnd, DropCatalogue catalogue)
    {
        using var screen = new DiscoveryScreen(backEnd);
        var loader = default(App.discovery.ModelLoader);
        long readStart = 0;
        var startWatch = Stopwatch.GetTimestamp();
        screen.Start();
        loader = screen.Loader;
        // A read that began during start-up is timed from before Start, so start-up belongs to the
        // total. Start isn't a frame, though, and doesn't enter the longest-frame figure.
        // Otherwise readStart stays 0, meaning not yet begun, and the loop sets it.
        if (loader.ReadCount > 0)
        {
            readStart = startWatch;
        }

        var longest = 0.0;
        var longestKind = "";
        var frames = 0;
        long processedAt = 0;
        var deadline = DateTime.UtcNow + RunTimeout;
        while (true)
        {
            // Taken before the frame, so that any difference afterwards can be attributed to that
            // frame alone.
            var readsBefore = loader.ReadCount;
            var itemsBefore = loader.items.Count;
            var rowsBefore = screen.RowCount;
            var tilesBefore = screen.TileCount;
            var t0 = Stopwatch.GetTimestamp();
            screen.Host.Frame();
            var t1 = Stopwatch.GetTimestamp();
            if (readStart == 0 && loader.ReadCount > 0)
            {
                // Uses the frame's start, not its end, so the work of issuing the read is counted.
                readStart = t0;
            }
            if (readStart != 0)
            {
                frames++;
                var ms = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                var processed = loader.items.Count != itemsBefore;
                if (processed)
                {
                    // The read counts as in flight until the frame that processes its result
                    // begins. If processing begins 180 ms after the read and the lists are
                    // complete at 230 ms, ReadMs is 180 and TotalMs 230.
                    processedAt = t0;
                }
                if (ms > longest)
                {
                    longest = ms;
                    longestKind = Describe(loader.ReadCount != readsBefore, processed, screen.RowCount != rowsBefore || screen.TileCount != tilesBefore);
                }
                // Both counts must match exactly; a list that stops short or overshoots ends in
                // the timeout below. The item check then confirms that the loader agrees with what
                // the lists show.
                if (screen.RowCount == catalogue.ListedCount && screen.TileCount == catalogue.ListedCount)
                {
                    if (loader.items.Count != catalogue.ListedCount)
                    {
                        throw new InvalidOperationException($"listed {loader.items.Count} drops, expected {catalogue.ListedCount}");
                    }
                    return new Run(Stopwatch.GetElapsedTime(readStart, t1).TotalMilliseconds,
                        processedAt == 0 ? double.NaN : Stopwatch.GetElapsedTime(readStart, processedAt).TotalMilliseconds,
                        longest, longestKind, frames, screen.LogBytes());
                }
            }
            // Checked between frames only, so a frame that is under way is never interrupted.
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"both lists were not built within {RunTimeout.TotalSeconds:0} s ({screen.RowCount} rows, {screen.TileCount} tiles)");
            }
            // Gives the read's background work the processor between frames, as the window's frame pacing does.
            await Task.Delay(1);
        }
    }

    /// <summary>
    /// One frame can do several things, and the labels are joined in a fixed order, as in
    /// "processing + list build", so that Print can group equal kinds.
    /// </summary>
    private static string Describe(bool readStarted, bool processed, bool listsBuilt)
    {
        var parts = new List<string>();
        if (readStarted)
        {
            parts.Add("read start");
        }
        if (processed)
        {
            parts.Add("processing");
        }
        if (listsBuilt)
        {
            parts.Add("list build");
        }
        return parts.Count == 0 ? "other" : string.Join(" + ", parts);
    }

    private static void Print(int total, DropCatalogue catalogue, List<Run> runs)
    {
        var totals = runs.Select(r => r.TotalMs).ToList();
        var longest = runs.Select(r => r.LongestFrameMs).ToList();
        var reads = runs.Select(r => r.ReadMs).ToList();
        // Counts what the longest frame was doing in each run: five runs might read "processing
        // x4, other x1".
        var kinds = string.Join(", ", runs.GroupBy(r => r.LongestFrameKind).Select(g => $"{g.Key} x{g.Count()}"));
        Console.WriteLine(string.Create(Invariant,
            $"{total,7:N0} records ({catalogue.ListedCount:N0} listed, {DropCatalogue.InvalidCount} invalid), {runs.Count} runs:"));
        Console.WriteLine(string.Create(Invariant,
            $"    read start -> both lists built: median {Percentiles.Median(totals):F1} ms, max {totals.Max():F1} ms (of which read in flight: median {Percentiles.Median(reads):F1} ms)"));
        // Only the 10,000-record size has a goal, and the worst run decides it: a single frame of
        // 51 ms gives "missed" even if the median is lower.
        var goal = total == 10_000 ? " (goal <= 50 ms: " + (longest.Max() <= 50 ? "met" : "missed") + ")" : "";
        Console.WriteLine(string.Create(Invariant,
            $"    longest frame: median {Percentiles.Median(longest):F1} ms, max {longest.Max():F1} ms; that frame was: {kinds}{goal}"));
        // The log size comes from the first run alone, while the frame count is a median over the
        // runs.
        Console.WriteLine(string.Create(Invariant,
            $"    frames from read start to lists built: median {Percentiles.Median(runs.Select(r => (double)r.Frames).ToList()):F0}; log file written per run: {runs[0].LogBytes / 1e6:F1} MB"));
    }
}

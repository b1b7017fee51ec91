using System.Diagnostics;
using System.Globalization;

namespace GeoDrops.Bench;

/// <summary>
/// Resident memory: the back end alone (`serve`) once idle with its maps data loaded, the app on a still scene 0
/// with the demo drops (in an X server of its own), and the app over N round trips from scene 0 to another scene
/// and back (scenes 1 to 4 in turn, through their buttons), which must not grow.
/// Usage: memory [round trips, default 20]
/// </summary>
internal static class MemoryBenchmarks
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    private static readonly string[] Destinations = ["Scene1", "Scene2", "Scene3", "Scene4"];

    /// <summary>Time for the window's release of memory once it is still (one quiet second) to have run.</summary>
    private const double SettleSeconds = 1.5;

    public static async Task RunAsync(string[] args)
    {
        var trips = args.Length > 0 ? int.Parse(args[0], Invariant) : 20;
        var folder = Directory.CreateTempSubdirectory("geodrops-memory-").FullName;
        try
        {
            Console.WriteLine("memory: resident set (VmRSS) in MiB; anonymous / file-backed / shared parts in brackets");
            await BackEndAloneAsync(folder);
            using var display = await VirtualDisplay.StartAsync();
            await using var session = await AppSession.StartAsync(folder, "app", display.Name, ["--demo"]);
            // Start-up, the demo's seeding, the first tiles and pictures settle.
            await session.WaitForRowAsync("Scene4", 60);
            await Task.Delay(TimeSpan.FromSeconds(10));
            Console.WriteLine($"  app, scene 0 still with the demo:  {Describe(session.Process.Id)}   (goal <= 250 MiB)");
            await RoundTripsAsync(session, trips);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task BackEndAloneAsync(string folder)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "geodrops.dll"), "serve", "--port", IdleBenchmarks.FreePort().ToString(Invariant),
            "--data-dir", Path.Combine(folder, "serve"),
        })
        {
            start.ArgumentList.Add(argument);
        }
        using var server = Process.Start(start) ?? throw new InvalidOperationException("the back end did not start");
        var mapsReady = new TaskCompletionSource();
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("Offline maps ready", StringComparison.Ordinal) == true)
            {
                mapsReady.TrySetResult();
            }
        };
        server.ErrorDataReceived += (_, _) => { };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            await mapsReady.Task.WaitAsync(TimeSpan.FromSeconds(60));
            // Idle: nothing asked of it for a while after its data is in.
            await Task.Delay(TimeSpan.FromSeconds(10));
            Console.WriteLine($"  back end alone (serve), idle:      {Describe(server.Id)}   (goal <= 120 MiB)");
        }
        finally
        {
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Scene 0 to another scene and back, N times; the resident set after each return, and its growth. Each return
    /// is measured once the window has been still long enough to give memory back, and growth compares returns
    /// from the same scene (the first visit to each against the last), since what a scene leaves for the next
    /// release differs from scene to scene.
    /// </summary>
    private static async Task RoundTripsAsync(AppSession session, int trips)
    {
        var resident = new List<double>();
        for (var trip = 1; trip <= trips; trip++)
        {
            await session.ClickAsync(Destinations[(trip - 1) % Destinations.Length]);
            await session.WaitForGoneAsync("Scene4");
            await Task.Delay(TimeSpan.FromSeconds(1.5));
            await session.ClickAsync("BackButton");
            await session.WaitForRowAsync("Scene4");
            await Task.Delay(TimeSpan.FromSeconds(1.5 + SettleSeconds));
            resident.Add(ProcessMeter.ResidentMiB(session.Process.Id).Total);
        }
        var marks = new[] { 1, trips / 4, trips / 2, trips * 3 / 4, trips }.Where(t => t >= 1).Distinct();
        Console.WriteLine("  after round trip " + string.Join(", ", marks.Select(t => string.Create(Invariant, $"{t}: {resident[t - 1]:F0}"))) + " MiB");
        var growth = new List<double>();
        for (var d = 0; d < Destinations.Length && d < trips; d++)
        {
            var returns = Enumerable.Range(0, trips).Where(t => t % Destinations.Length == d).Select(t => resident[t]).ToList();
            growth.Add(returns[^1] - returns[0]);
            Console.WriteLine(string.Create(Invariant,
                $"  back from {Destinations[d]}: {string.Join(", ", returns.Select(r => r.ToString("F0", Invariant)))} MiB ({Signed(returns[^1] - returns[0])} from the first to the last)"));
        }
        Console.WriteLine(string.Create(Invariant,
            $"  {trips} round trips to scenes 1-4 and back: {Signed(growth.Average())} MiB from the first return from each scene to the last (mean over the scenes), " +
            $"last against first return {Signed(resident[^1] - resident[0])} MiB, peak {resident.Max():F0} MiB (goal: no growth)"));
    }

    /// <summary>Whole MiB with their sign ("+0" for what rounds to nothing).</summary>
    private static string Signed(double mebibytes) => Math.Round(mebibytes).ToString("+0;-0;+0", Invariant);

    private static string Describe(int pid)
    {
        var (total, anonymous, file, shared) = ProcessMeter.ResidentMiB(pid);
        return string.Create(Invariant, $"{total,5:F0} MiB ({anonymous:F0} / {file:F0} / {shared:F0})");
    }
}

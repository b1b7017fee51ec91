using System.Globalization;

namespace GeoDrops.Bench;

/// <summary>
/// (e) 100 static maps of 640 x 640 at scale 2 asked for at once: the server's memory before the first map, with the
/// map data loaded, at its peak while they render, and 30 s after the last answer.
/// </summary>
internal static partial class ServerAbuseBenchmarks
{
    private static async Task RenderStormAsync(ServerProcess server)
    {
        const int renders = 100;
        using var client = new HttpClient { BaseAddress = server.BaseUri, Timeout = TimeSpan.FromMinutes(5) };
        await Task.Delay(TimeSpan.FromSeconds(2));
        long idleRss = server.RssBytes();
        string Map(int i) => string.Create(CultureInfo.InvariantCulture,
            $"/maps/api/staticmap?center={41.94394 + i * 0.0004:F5},{-85.63249 + i * 0.0004:F5}&zoom=15&size=640x640&scale=2");
        using (var warm = await client.GetAsync(Map(0)))
        {
            warm.EnsureSuccessStatusCode();
        }
        await Task.Delay(TimeSpan.FromSeconds(2));
        long loadedRss = server.RssBytes();
        long peakRss = loadedRss;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested)
            {
                peakRss = Math.Max(peakRss, server.RssBytes());
                await Task.Delay(20);
            }
        });
        var started = DateTime.UtcNow;
        var answers = await Task.WhenAll(Enumerable.Range(1, renders).Select(async i =>
        {
            using var response = await client.GetAsync(Map(i));
            return (int)response.StatusCode;
        }));
        double seconds = (DateTime.UtcNow - started).TotalSeconds;
        await sampling.CancelAsync();
        await sampler;
        long endRss = server.RssBytes();
        await Task.Delay(TimeSpan.FromSeconds(30));
        long afterRss = server.RssBytes();
        Console.WriteLine($"(e) {renders} concurrent static maps of 1280 x 1280 pixels: {answers.Count(s => s == 200)} answered 200 in {seconds:F1} s");
        Console.WriteLine($"    server RSS: idle {idleRss / 1e6:F0} MB, with the map data loaded {loadedRss / 1e6:F0} MB, peak {peakRss / 1e6:F0} MB (goal < 300 MB), "
            + $"at the last answer {endRss / 1e6:F0} MB, 30 s after {afterRss / 1e6:F0} MB (goal within 20 % of the loaded figure: {loadedRss * 1.2 / 1e6:F0} MB)");
    }
}

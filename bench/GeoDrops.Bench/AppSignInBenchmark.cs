using System.Diagnostics;
using GeoDrops.App.account;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Hosting;

namespace GeoDrops.Bench;

/// <summary>
/// The app's sign-in as a person meets it: from the account service's start (no kept account, so an anonymous
/// sign-up; or a kept one, so a refresh) to the first database read carrying the new ID token answered, with the
/// service's answers met on the frame loop as the app meets them (one frame a millisecond here, which is what a
/// window woken by the posted answer costs at most).
/// </summary>
internal static class AppSignInBenchmark
{
    public static async Task<(double[] FirstStart, double[] KeptStart)> MeasureAsync(Uri server, int runs)
    {
        using var http = new HttpClient(CloudHttpHandler.Create());
        var settings = new CloudSettings { DatabaseUrl = server.AbsoluteUri, AuthUrl = server.AbsoluteUri, ApiKey = "bench" };
        var first = new double[runs];
        var kept = new double[runs];
        for (var i = 0; i < runs; i++)
        {
            var folder = Directory.CreateTempSubdirectory("geodrops-bench-signin-").FullName;
            try
            {
                var tokenFile = Path.Combine(folder, "account.token");
                first[i] = await OnceAsync(settings, http, tokenFile);
                kept[i] = await OnceAsync(settings, http, tokenFile);
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        return (first, kept);
    }

    private static async Task<double> OnceAsync(CloudSettings settings, HttpClient http, string tokenFile)
    {
        var host = new HeadlessHost(new HeadlessOptions { CaptureLogs = false });
        host.Runtime.Scenes.Register(0, "Empty", _ => { });
        host.Start(0);
        var identity = new SignedInIdentity();
        var database = new RestCloudDatabase(settings, http, identity: identity);
        var account = new AccountService(host.Runtime, new RestAuthService(settings, http), identity, new RefreshTokenFile(tokenFile));
        var clock = Stopwatch.StartNew();
        account.Start();
        Task<DataSnapshot>? read = null;
        while (read is not { IsCompleted: true })
        {
            host.Frame();
            if (read is null && identity.IdToken is not null)
            {
                read = database.GetReference("bench/small").GetValueAsync();
            }
            await Task.Delay(1);
        }
        var elapsed = clock.Elapsed.TotalMilliseconds;
        await read;
        return elapsed;
    }
}

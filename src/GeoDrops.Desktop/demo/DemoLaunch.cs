using GeoDrops.App.ar;
using GeoDrops.App.platform;
using GeoDrops.Contracts;
using GeoDrops.Desktop.options;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.demo;

/// <summary>What `--demo` does before the window opens: seed the demo's own embedded back end, and nothing else.</summary>
public static class DemoLaunch
{
    /// <summary>
    /// Seeds the back end the demo started for itself. With a hosted database configured it writes nothing and
    /// says so, on <paramref name="output"/> and in the log. Returns the scene settings of the seeded 3D model, or
    /// nothing when it did not seed. It seeds as the back end's administrator: the categories, the web AR list and
    /// the seeding marks are the administrator's to write under the rules.
    /// </summary>
    public static async Task<ModelSceneSettings?> SeedOwnBackEndAsync(BackEnd backEnd, DemoSettings demo, Logger log,
        TextWriter output, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(backEnd);
        ArgumentNullException.ThrowIfNull(demo);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(output);
        if (backEnd.EmbeddedBase is not { } demoBase)
        {
            var notice = "Demo: a hosted database is configured (Cloud:DatabaseUrl or Server:Embedded=false), so no demo drops are written; "
                + "the demo seeds only the embedded back end it starts for itself. Remove the hosted settings to see the demo drops.";
            log.Warning(notice);
            await output.WriteLineAsync(notice).ConfigureAwait(false);
            return null;
        }
        var progress = new Progress<string>(line => output.WriteLine(line));
        try
        {
            var admin = await backEnd.CreateAdminClientsAsync(cancellationToken).ConfigureAwait(false)
                ?? throw new InvalidOperationException("An embedded back end always has an administrator.");
            return await DemoSeeder.SeedAsync(admin.Database, admin.Store, demoBase, demo.Latitude, demo.Longitude, log, progress, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is CloudRequestException or HttpRequestException or IOException)
        {
            // The app still opens; the screens show what the back end holds.
            log.Error("Seeding the demo drops failed: " + ex.Message);
            return null;
        }
    }
}

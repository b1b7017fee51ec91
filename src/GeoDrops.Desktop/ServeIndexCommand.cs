/*
 * Builds the `index` command, whose `build` subcommand runs GeoIndexBuild with the client that
 * ServeAdminCommands.RunAsync supplies, and turns the outcome into an exit code.
 */
using System.CommandLine;
using Microsoft.Extensions.Configuration;

namespace GeoDrops.Desktop;

/// <summary>`serve index build`: indexes the running back end's existing drops by geohash, with the admin credential.</summary>
public static class ServeIndexCommand
{
    public static Command Create(Func<IReadOnlyList<string>, IConfiguration> configure)
    {
        var build = new Command("build", "Index every stored drop by geohash under \"geoIndex\", so the nearby search reads only the drops nearby.");
        // Unmatched tokens become configuration through the configure delegate, so they must not
        // count as parse errors.
        build.TreatUnmatchedTokensAsErrors = false;
        build.SetAction((parse, cancellationToken) => ServeAdminCommands.RunAsync(configure(parse.UnmatchedTokens), cancellationToken, async (client, _, ct) =>
        {
            try
            {
                await GeoIndexBuild.RunAsync(client, Console.Out, ct).ConfigureAwait(false);
                return 0;
            }
            catch (GeoIndexBuildException ex)
            {
                // Only this exception becomes a message and exit code 1; others pass on to
                // ServeAdminCommands.RunAsync.
                await Console.Error.WriteLineAsync(ex.Message).ConfigureAwait(false);
                return 1;
            }
        }));
        return new Command("index", "The geohash index of the running back end's drops.") { build };
    }
}

/*
 * Works through the configured entries in turn, splitting each at its last colon and asking the
 * store to build the index unless it already has it, so a later start or a duplicate entry builds
 * nothing twice. A malformed entry is logged and skipped, while a failure in the store ends the
 * run.
 */
using Microsoft.Extensions.Logging;

namespace GeoDrops.Server.Database;

/// <summary>The configured query indexes (<c>path:child</c> entries), made at start where the file lacks them.</summary>
internal static class DatabaseIndexSetting
{
    public static async Task ApplyAsync(DatabaseStore database, IEnumerable<string> entries, ILogger logger)
    {
        foreach (string entry in entries)
        {
            int colon = entry.LastIndexOf(':');
            string[] parent;
            string[] child;
            try
            {
                if (colon < 0)
                {
                    throw new FormatException("no ':' between the path and the child");
                }
                parent = DataPath.ParseRelative(entry[..colon], isUrl: false);
                string childText = entry[(colon + 1)..];
                child = childText == "$key" ? [] : DataPath.ParseRelative(childText, isUrl: false);
                // An empty child path stands for $key, so an entry such as "a:" must be refused
                // here; otherwise it would pass for an index on keys.
                if (childText != "$key" && child.Length == 0)
                {
                    throw new FormatException("no child after ':'");
                }
            }
            catch (Exception ex) when (ex is DatabaseRequestException or FormatException)
            {
                // A bad entry costs its index, not the start: queries there filter the whole node as before.
                logger.LogError("The database index setting \"{Entry}\" is not path:child ({Reason}); it is ignored", entry, ex.Message);
                continue;
            }
            if (database.IsIndexed("", parent, child))
            {
                continue;
            }
            await database.IndexOnAsync("", parent, child).ConfigureAwait(false);
            logger.LogInformation("The database index on {Entry} was built", entry);
        }
    }
}

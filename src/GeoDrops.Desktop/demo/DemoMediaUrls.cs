using GeoDrops.App.records;
using GeoDrops.Contracts;
using GeoDrops.Engine.Logging;

namespace GeoDrops.Desktop.demo;

/// <summary>
/// A download URL holds the host and port of the back end that stored the file, so demo drops seeded on one port
/// show grey pictures when the demo runs on another. This moves the demo's own drops' media URLs (and only
/// theirs) to the back end the demo runs on now; the token and object path stay as they are.
/// </summary>
public static class DemoMediaUrls
{
    private static readonly string[] UrlMembers = ["URL", "previewImageURL", "URLone", "URLtwo"];

    /// <summary>Returns how many stored URLs were rewritten.</summary>
    public static async Task<int> MoveToPortAsync(ICloudDatabase database, Uri backEndBase, Logger log, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(backEndBase);
        ArgumentNullException.ThrowIfNull(log);
        var rewritten = 0;
        var oldPorts = new SortedSet<int>();
        foreach (var key in DemoSeeder.DropKeys)
        {
            foreach (var table in new[] { DatabasePaths.Users, DatabasePaths.Users1 })
            {
                var record = database.GetReference(table).Child(key);
                var stored = await record.GetValueAsync(cancellationToken).ConfigureAwait(false);
                if (!stored.Exists)
                {
                    continue;
                }
                foreach (var member in UrlMembers)
                {
                    if (Moved(stored.Child(member).GetValueText(), backEndBase, out var moved, out var oldPort))
                    {
                        await record.Child(member).SetValueAsync(moved, cancellationToken).ConfigureAwait(false);
                        oldPorts.Add(oldPort);
                        rewritten++;
                    }
                }
            }
        }
        if (rewritten > 0)
        {
            log.Info($"Demo: the demo drops were seeded on port {string.Join(", ", oldPorts)}; moved {rewritten} stored media URLs to {backEndBase}.");
        }
        return rewritten;
    }

    /// <summary>True when <paramref name="url"/> is a loopback file-store URL on another port than <paramref name="backEndBase"/>.</summary>
    internal static bool Moved(string? url, Uri backEndBase, out string moved, out int oldPort)
    {
        moved = "";
        oldPort = 0;
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsLoopback
            || !uri.AbsolutePath.StartsWith("/v0/b/", StringComparison.Ordinal) || uri.Port == backEndBase.Port)
        {
            return false;
        }
        // Only the authority changes; the escaped path and query are kept byte for byte.
        var authority = uri.GetLeftPart(UriPartial.Authority);
        if (!url.StartsWith(authority, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        oldPort = uri.Port;
        moved = backEndBase.GetLeftPart(UriPartial.Authority) + url[authority.Length..];
        return true;
    }
}

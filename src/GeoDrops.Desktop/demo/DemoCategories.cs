using GeoDrops.App.legacy;
using GeoDrops.App.records;
using GeoDrops.Contracts;

namespace GeoDrops.Desktop.demo;

/// <summary>
/// The demo's "Categories": the names the older upload screen offers, which are also the texts its console
/// picks a content type by. Written once, when the node is empty, so a list someone edited is left alone.
/// </summary>
public static class DemoCategories
{
    public static IReadOnlyList<string> Names => LegacyContentTypes.Options;

    public static async Task SeedAsync(ICloudDatabase database, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(database);
        var node = database.GetReference(DatabasePaths.Categories);
        var existing = await node.GetValueAsync(cancellationToken).ConfigureAwait(false);
        if (existing.Exists)
        {
            return;
        }
        for (var i = 0; i < Names.Count; i++)
        {
            // Zero-padded keys keep the names in this order when the node is read in key order.
            await node.Child("c" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture)).SetValueAsync(Names[i], cancellationToken).ConfigureAwait(false);
        }
    }
}

using System.Text.Json;
using GeoDrops.App.records;
using GeoDrops.Contracts;
using GeoDrops.Engine.Media;

namespace GeoDrops.Desktop.demo;

/// <summary>
/// The demo's web AR experiences: a few "webgllistdata" entries whose links open the sample pages the embedded
/// back end serves at "/experiences/{name}", each with a preview picture in the file store. Written once, when
/// the node is empty, so a list someone edited is left alone; the demo's own entries follow the back end to
/// another port, like the demo drops' media.
/// </summary>
public static class DemoWebArEntries
{
    public static readonly IReadOnlyList<(string Key, string Page, string Title)> Entries =
    [
        ("webar01", "lantern-walk", "Lantern walk along the river"),
        ("webar02", "paper-cranes", "Paper cranes over Main Street"),
        ("webar03", "sculpture-garden", "The sculpture garden"),
    ];

    /// <summary>Where the back end serves the sample pages, below its root.</summary>
    public const string PagePath = "experiences/";

    private static readonly string[] UrlMembers = ["previewImageURL", "webgllink"];

    public static async Task SeedAsync(ICloudDatabase database, IFileStore store, Uri backEndBase, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(backEndBase);
        var node = database.GetReference(DatabasePaths.WebglListData);
        var existing = await node.GetValueAsync(cancellationToken).ConfigureAwait(false);
        if (existing.Exists)
        {
            await MoveToPortAsync(node, existing, backEndBase, cancellationToken).ConfigureAwait(false);
            return;
        }
        for (var i = 0; i < Entries.Count; i++)
        {
            var (key, page, title) = Entries[i];
            var reference = store.RootReference.Child($"Images/{key}-preview.jpg");
            await reference.PutBytesAsync(TextureCodec.EncodeJpg(DemoPictures.Landscape(640, 400, 101 + i * 13)), "image/jpeg", null, cancellationToken).ConfigureAwait(false);
            var preview = await reference.GetDownloadUrlAsync(cancellationToken).ConfigureAwait(false);
            var json = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["titleOfDrop"] = title,
                ["previewImageURL"] = preview.AbsoluteUri,
                ["webgllink"] = new Uri(backEndBase, PagePath + page).AbsoluteUri,
            });
            await node.Child(key).SetRawJsonValueAsync(json, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Points the demo's own entries (and no others) at the back end the demo runs on now.</summary>
    private static async Task MoveToPortAsync(IDatabaseReference node, DataSnapshot existing, Uri backEndBase, CancellationToken cancellationToken)
    {
        foreach (var (key, _, _) in Entries)
        {
            var entry = existing.Child(key);
            foreach (var member in UrlMembers)
            {
                var url = entry.Child(member).GetValueText();
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsLoopback || uri.Port == backEndBase.Port)
                {
                    continue;
                }
                var authority = uri.GetLeftPart(UriPartial.Authority);
                if (url!.StartsWith(authority, StringComparison.OrdinalIgnoreCase))
                {
                    var moved = backEndBase.GetLeftPart(UriPartial.Authority) + url[authority.Length..];
                    await node.Child(key).Child(member).SetValueAsync(moved, cancellationToken).ConfigureAwait(false);
                }
            }
        }
    }
}

using System.Text.Json;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.Engine.Media;

namespace GeoDrops.Desktop.demo;

/// <summary>
/// The demo's web AR experiences: a few "webgllistdata" entries whose links open the sample pages the embedded
/// back end serves at "/experiences/{name}", each with a preview picture in the file store. Written once, when
/// the node is empty, so a list someone edited is left alone.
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
    public const string PagePath = "/experiences/";

    public static async Task SeedAsync(ICloudDatabase database, IFileStore store, CancellationToken cancellationToken)
    {
        var node = database.GetReference(DatabasePaths.WebglListData);
        var existing = await node.GetValueAsync(cancellationToken).ConfigureAwait(false);
        if (existing.Exists)
        {
            return;
        }
        for (var i = 0; i < Entries.Count; i++)
        {
            var (key, page, title) = Entries[i];
            var reference = store.RootReference.Child($"Images/{key}-preview.jpg");
            await reference.PutBytesAsync(TextureCodec.EncodeJpg(DemoPictures.Landscape(640, 400, 101 + i * 13)), "image/jpeg", null, cancellationToken).ConfigureAwait(false);
            var preview = await reference.GetDownloadUrlAsync(cancellationToken).ConfigureAwait(false);
            // The pages come from the same back end as the pictures: its address is the download URL's.
            var link = new Uri(preview, PagePath + page).AbsoluteUri;
            var json = JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["titleOfDrop"] = title,
                ["previewImageURL"] = preview.AbsoluteUri,
                ["webgllink"] = link,
            });
            await node.Child(key).SetRawJsonValueAsync(json, cancellationToken).ConfigureAwait(false);
        }
    }
}

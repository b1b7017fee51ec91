using System.Globalization;
using GeoDrops.App.ar;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.Cloud;
using GeoDrops.Contracts;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Media;
using GeoDrops.Protocol;

namespace GeoDrops.Desktop.demo;

/// <summary>
/// Fills the demo's own back end with the demo drops, their media, links and comments. Every key and object name
/// is fixed, so a second run (or one after an interrupted run) finds what is there and writes only what is
/// missing: a record member that is absent or empty, a comment that is not there. It never rewrites a whole
/// record, so comments people wrote under demo drops and their edits stay. A marker written last makes later
/// runs skip the work; the stored media URLs are brought to the current port on every run.
/// </summary>
public static class DemoSeeder
{
    public const string MarkerPath = "demo/seeded";
    private const int Version = 1;
    private const string WithoutVideos = "1-without-videos";

    /// <summary>
    /// The writer the demo drops, comments and reviews name: an account nobody signs in as, so under the rules they
    /// are changed or removed only by a moderator (or the administrator, as whom the seeding writes).
    /// </summary>
    public const string WriterUid = "geodrops-demo";

    /// <summary>The database keys of the demo drops, in catalogue order: push-style, time-ordered, the same on every run.</summary>
    public static IReadOnlyList<string> DropKeys { get; } = MakeKeys();

    /// <summary>Seeds what is missing; returns the scene settings of the demo's 3D model.</summary>
    public static async Task<ModelSceneSettings> SeedAsync(ICloudDatabase database, IFileStore store, Uri backEndBase, double latitude, double longitude, Logger log,
        IProgress<string>? progress, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        await DemoMediaUrls.MoveToPortAsync(database, backEndBase, log, cancellationToken).ConfigureAwait(false);
        var model = await DemoModel.SeedAsync(store, log, cancellationToken).ConfigureAwait(false);
        // Ahead of the marker: a back end seeded before the web AR list existed gets its entries too.
        await DemoWebArEntries.SeedAsync(database, store, backEndBase, cancellationToken).ConfigureAwait(false);
        await DemoCategories.SeedAsync(database, cancellationToken).ConfigureAwait(false);
        await DemoReviews.SeedAsync(database, cancellationToken).ConfigureAwait(false);
        var marker = await database.GetReference(MarkerPath).GetValueAsync(cancellationToken).ConfigureAwait(false);
        // Seeded without videos (no ffmpeg then): the videos are added once ffmpeg is there.
        if (marker.Exists && !(marker.GetValueText() == WithoutVideos && DemoVideos.IsAvailable()))
        {
            return model;
        }
        var videosMissing = false;
        var users = database.GetReference(DatabasePaths.Users);
        var written = 0;

        for (var i = 0; i < DemoCatalogue.Drops.Length; i++)
        {
            var drop = DemoCatalogue.Drops[i];
            progress?.Report($"Seeding demo drop {i + 1} of {DemoCatalogue.Drops.Length}: {drop.Title}");
            var key = DropKeys[i];
            var tag = "demo" + (i + 1).ToString("00", CultureInfo.InvariantCulture);
            var listed = users.Child(key);
            var stored = await listed.GetValueAsync(cancellationToken).ConfigureAwait(false);
            var pairRecord = database.GetReference(DatabasePaths.Users1).Child(key);
            var storedPair = drop.Type == DropTypes.MultidropTwoImage
                ? await pairRecord.GetValueAsync(cancellationToken).ConfigureAwait(false)
                : DataSnapshot.Empty(key);

            var preview = Stored(stored, "previewImageURL")
                ?? await UploadAsync(store, $"Images/{tag}-preview.jpg", TextureCodec.EncodeJpg(DemoPictures.Landscape(640, 400, i * 7 + 1)), "image/jpeg", cancellationToken).ConfigureAwait(false);
            var media = await MediaFor(drop, tag, i, stored, store, log, cancellationToken).ConfigureAwait(false);
            videosMissing |= media.Single.Length == 0 && drop.Type is DropTypes.Video or DropTypes.GreenVideo;
            var lat = latitude + drop.NorthMetres / 111_195.0;
            var lon = longitude + drop.EastMetres / (111_195.0 * Math.Cos(latitude * Math.PI / 180));
            var record = new Users(drop.Title, drop.Type, drop.Category, drop.Website, drop.Youtube, drop.Instagram, drop.Phone,
                drop.Description, drop.StoreLocation, media.Single, preview, drop.MeetingLink, Coordinates.Format(lat), Coordinates.Format(lon));
            var json = App.account.WriterUid.AddTo(DropRecordJson.Serialize(record), WriterUid);
            if (media.PairOne is not null)
            {
                // The pair's two pictures ride along in the listed record so that the discovery screen can hand them over.
                json = json[..^1] + $",\"URLone\":{System.Text.Json.JsonSerializer.Serialize(media.PairOne)},\"URLtwo\":{System.Text.Json.JsonSerializer.Serialize(media.PairTwo)}}}";
                var pair = new Usertwo(drop.Title, drop.Type, drop.Category, drop.Website, drop.Youtube, drop.Instagram, drop.Phone,
                    drop.Description, drop.StoreLocation, media.PairOne, media.PairTwo, preview);
                written += await WriteMissingAsync(pairRecord, storedPair, App.account.WriterUid.AddTo(DropRecordJson.Serialize(pair), WriterUid), cancellationToken).ConfigureAwait(false);
            }
            written += await WriteMissingAsync(listed, stored, json, cancellationToken).ConfigureAwait(false);
            var commentTime = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc).AddHours(i);
            var storedComments = stored.Child(DatabasePaths.Comments);
            foreach (var comment in drop.Comments ?? [])
            {
                commentTime = commentTime.AddMinutes(17);
                var id = commentTime.ToString("yyyyMMddHHmmssffff", CultureInfo.InvariantCulture);
                if (!storedComments.HasChild(id))
                {
                    // With its writer beside it, in one update, as the app writes a comment.
                    await database.RootReference.UpdateChildrenAsync(new Dictionary<string, object?>
                    {
                        [$"{DatabasePaths.Users}/{key}/{DatabasePaths.Comments}/{id}"] = comment,
                        [$"{App.account.WriterUid.CommentWritersNode}/{key}/{id}"] = WriterUid,
                    }, cancellationToken).ConfigureAwait(false);
                    written++;
                }
            }
        }

        // An upload from the older category screen: no coordinates, so the nearby search skips it.
        var olderRecord = users.Child("GeoDropsDemoDevice42");
        var older = new User("demo-device", "Flyer for the summer fair", "Image", "Events", "https://example.org/fair", "Posted from the old upload screen.", true, "", "");
        written += await WriteMissingAsync(olderRecord, await olderRecord.GetValueAsync(cancellationToken).ConfigureAwait(false), App.account.WriterUid.AddTo(DropRecordJson.Serialize(older), WriterUid), cancellationToken).ConfigureAwait(false);

        await database.GetReference(MarkerPath).SetValueAsync(videosMissing ? WithoutVideos : Version.ToString(CultureInfo.InvariantCulture), cancellationToken).ConfigureAwait(false);
        log.Info($"Seeded the {DemoCatalogue.Drops.Length} demo drops around {Coordinates.Format(latitude)}, {Coordinates.Format(longitude)}: {written} missing records, members or comments written.");
        return model;
    }

    /// <summary>
    /// Writes the whole record where there is none; otherwise only its members that are absent or empty, each on
    /// its own, so nothing beside them (comments, edits) is touched. Returns how many writes it made.
    /// </summary>
    private static async Task<int> WriteMissingAsync(IDatabaseReference reference, DataSnapshot stored, string json, CancellationToken cancellationToken)
    {
        if (!stored.Exists)
        {
            await reference.SetRawJsonValueAsync(json, cancellationToken).ConfigureAwait(false);
            return 1;
        }
        var writes = 0;
        using var wanted = System.Text.Json.JsonDocument.Parse(json);
        foreach (var member in wanted.RootElement.EnumerateObject())
        {
            var present = stored.Child(member.Name);
            var missing = !present.Exists || (present.GetValueText() is "" && member.Value.ValueKind == System.Text.Json.JsonValueKind.String && member.Value.GetString() is { Length: > 0 });
            if (missing)
            {
                await reference.Child(member.Name).SetRawJsonValueAsync(member.Value.GetRawText(), cancellationToken).ConfigureAwait(false);
                writes++;
            }
        }
        return writes;
    }

    /// <summary>A non-empty text member of a stored record, or null.</summary>
    private static string? Stored(DataSnapshot record, string member)
        => record.Child(member).GetValueText() is { Length: > 0 } text ? text : null;

    private static string[] MakeKeys()
    {
        var step = 0L;
        var random = new Random(20261223);
        var keys = new PushIdGenerator(() => 1_780_000_000_000 + 60_000 * step++, () => random.Next(64));
        return [.. DemoCatalogue.Drops.Select(_ => keys.Next())];
    }

    private sealed record DropMedia(string Single, string? PairOne = null, string? PairTwo = null);

    // Media a stored record already links to is not uploaded again.
    private static async Task<DropMedia> MediaFor(DemoDrop drop, string tag, int i, DataSnapshot stored, IFileStore store, Logger log, CancellationToken cancellationToken)
    {
        if (Stored(stored, "URL") is { } single)
        {
            return new(single);
        }
        if (Stored(stored, "URLone") is { } storedOne && Stored(stored, "URLtwo") is { } storedTwo)
        {
            return new("", storedOne, storedTwo);
        }
        switch (drop.Type)
        {
            case DropTypes.Image:
                return new(await UploadAsync(store, $"Images/{tag}.jpg", TextureCodec.EncodeJpg(DemoPictures.Landscape(1280, 800, i * 7 + 1)), "image/jpeg", cancellationToken).ConfigureAwait(false));
            case DropTypes.Audio:
                return new(await UploadAsync(store, $"Audio/{tag}.wav", DemoSounds.Tune(), "audio/wav", cancellationToken).ConfigureAwait(false));
            case DropTypes.Video or DropTypes.GreenVideo:
                // The green-screen drop is a plain keying green, the colour its player makes transparent.
                var pattern = drop.Type == DropTypes.GreenVideo ? DemoVideos.GreenScreenGraph : "testsrc2";
                var video = await DemoVideos.MakeAsync(pattern, cancellationToken).ConfigureAwait(false);
                if (video is null)
                {
                    log.Warning($"Demo drop '{drop.Title}' has no video: install ffmpeg (Debian package ffmpeg) to make one.");
                    return new("");
                }
                return new(await UploadAsync(store, $"Videos/{tag}.mp4", video, "video/mp4", cancellationToken).ConfigureAwait(false));
            case DropTypes.MultidropTwoImage:
                var one = await UploadAsync(store, $"Images/{tag}-then.jpg", TextureCodec.EncodeJpg(DemoPictures.Landscape(1024, 768, i * 7 + 3)), "image/jpeg", cancellationToken).ConfigureAwait(false);
                var two = await UploadAsync(store, $"Images/{tag}-now.jpg", TextureCodec.EncodeJpg(DemoPictures.Landscape(1024, 768, i * 7 + 4)), "image/jpeg", cancellationToken).ConfigureAwait(false);
                return new("", one, two);
            default:
                return new("");
        }
    }

    private static async Task<string> UploadAsync(IFileStore store, string name, byte[] data, string contentType, CancellationToken cancellationToken)
    {
        var reference = store.RootReference.Child(name);
        await reference.PutBytesAsync(data, contentType, null, cancellationToken).ConfigureAwait(false);
        return (await reference.GetDownloadUrlAsync(cancellationToken).ConfigureAwait(false)).AbsoluteUri;
    }
}

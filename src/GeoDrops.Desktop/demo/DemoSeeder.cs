using System.Globalization;
using GeoDrops.App.platform;
using GeoDrops.App.records;
using GeoDrops.Cloud;
using GeoDrops.Engine.Logging;
using GeoDrops.Engine.Media;
using GeoDrops.Protocol;

namespace GeoDrops.Desktop.demo;

/// <summary>
/// Fills an empty back end with the demo drops, their media, links and comments. Every key and object name is
/// fixed, so running it again (or after it was interrupted) writes the same data over itself; a marker written
/// last makes later runs skip the work.
/// </summary>
public static class DemoSeeder
{
    public const string MarkerPath = "demo/seeded";
    private const int Version = 1;
    private const string WithoutVideos = "1-without-videos";

    public static async Task SeedAsync(ICloudDatabase database, IFileStore store, double latitude, double longitude, Logger log,
        IProgress<string>? progress, CancellationToken cancellationToken)
    {
        // Ahead of the marker: a back end seeded before the web AR list existed gets its entries too.
        await DemoWebArEntries.SeedAsync(database, store, cancellationToken).ConfigureAwait(false);
        var marker = await database.GetReference(MarkerPath).GetValueAsync(cancellationToken).ConfigureAwait(false);
        // Seeded without videos (no ffmpeg then): seeded again, over the same keys, once ffmpeg is there.
        if (marker.Exists && !(marker.GetValueText() == WithoutVideos && DemoVideos.IsAvailable()))
        {
            return;
        }
        var videosMissing = false;
        // Push-style keys from a fixed clock and seed: time-ordered like real drops, and the same on every run.
        var step = 0L;
        var random = new Random(20261223);
        var keys = new PushIdGenerator(() => 1_780_000_000_000 + 60_000 * step++, () => random.Next(64));
        var users = database.GetReference(DatabasePaths.Users);

        for (var i = 0; i < DemoCatalogue.Drops.Length; i++)
        {
            var drop = DemoCatalogue.Drops[i];
            progress?.Report($"Seeding demo drop {i + 1} of {DemoCatalogue.Drops.Length}: {drop.Title}");
            var key = keys.Next();
            var tag = "demo" + (i + 1).ToString("00", CultureInfo.InvariantCulture);
            var preview = await UploadAsync(store, $"Images/{tag}-preview.jpg", TextureCodec.EncodeJpg(DemoPictures.Landscape(640, 400, i * 7 + 1)), "image/jpeg", cancellationToken).ConfigureAwait(false);
            var media = await MediaFor(drop, tag, i, store, log, cancellationToken).ConfigureAwait(false);
            videosMissing |= media.Single.Length == 0 && drop.Type is DropTypes.Video or DropTypes.GreenVideo;
            var lat = latitude + drop.NorthMetres / 111_195.0;
            var lon = longitude + drop.EastMetres / (111_195.0 * Math.Cos(latitude * Math.PI / 180));
            var record = new Users(drop.Title, drop.Type, drop.Category, drop.Website, drop.Youtube, drop.Instagram, drop.Phone,
                drop.Description, drop.StoreLocation, media.Single, preview, drop.MeetingLink, Coordinates.Format(lat), Coordinates.Format(lon));
            var json = DropRecordJson.Serialize(record);
            if (media.PairOne is not null)
            {
                // The pair's two pictures ride along in the listed record so that the discovery screen can hand them over.
                json = json[..^1] + $",\"URLone\":{System.Text.Json.JsonSerializer.Serialize(media.PairOne)},\"URLtwo\":{System.Text.Json.JsonSerializer.Serialize(media.PairTwo)}}}";
                var pair = new Usertwo(drop.Title, drop.Type, drop.Category, drop.Website, drop.Youtube, drop.Instagram, drop.Phone,
                    drop.Description, drop.StoreLocation, media.PairOne, media.PairTwo, preview);
                await database.GetReference(DatabasePaths.Users1).Child(key).SetRawJsonValueAsync(DropRecordJson.Serialize(pair), cancellationToken).ConfigureAwait(false);
            }
            await users.Child(key).SetRawJsonValueAsync(json, cancellationToken).ConfigureAwait(false);
            var commentTime = new DateTime(2026, 12, 1, 9, 0, 0, DateTimeKind.Utc).AddHours(i);
            foreach (var comment in drop.Comments ?? [])
            {
                commentTime = commentTime.AddMinutes(17);
                var id = commentTime.ToString("yyyyMMddHHmmssffff", CultureInfo.InvariantCulture);
                await users.Child(key).Child(DatabasePaths.Comments).Child(id).SetValueAsync(comment, cancellationToken).ConfigureAwait(false);
            }
        }

        // An upload from the older category screen: no coordinates, so the nearby search skips it.
        var older = new User("demo-device", "Flyer for the summer fair", "Image", "Events", "https://example.org/fair", "Posted from the old upload screen.", true, "", "");
        await users.Child("GeoDropsDemoDevice42").SetRawJsonValueAsync(DropRecordJson.Serialize(older), cancellationToken).ConfigureAwait(false);

        await database.GetReference(MarkerPath).SetValueAsync(videosMissing ? WithoutVideos : Version.ToString(CultureInfo.InvariantCulture), cancellationToken).ConfigureAwait(false);
        log.Info($"Seeded {DemoCatalogue.Drops.Length} demo drops around {Coordinates.Format(latitude)}, {Coordinates.Format(longitude)}.");
    }

    private sealed record DropMedia(string Single, string? PairOne = null, string? PairTwo = null);

    private static async Task<DropMedia> MediaFor(DemoDrop drop, string tag, int i, IFileStore store, Logger log, CancellationToken cancellationToken)
    {
        switch (drop.Type)
        {
            case DropTypes.Image:
                return new(await UploadAsync(store, $"Images/{tag}.jpg", TextureCodec.EncodeJpg(DemoPictures.Landscape(1280, 800, i * 7 + 1)), "image/jpeg", cancellationToken).ConfigureAwait(false));
            case DropTypes.Audio:
                return new(await UploadAsync(store, $"Audio/{tag}.wav", DemoSounds.Tune(), "audio/wav", cancellationToken).ConfigureAwait(false));
            case DropTypes.Video or DropTypes.GreenVideo:
                // The green-screen drop is a plain keying green, the colour its player makes transparent.
                var pattern = drop.Type == DropTypes.GreenVideo ? "color=c=0x00B140" : "testsrc2";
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

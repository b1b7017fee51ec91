using GeoDrops.App.account;
using GeoDrops.App.records;
using GeoDrops.Contracts;
using GeoDrops.Engine.Logging;

namespace GeoDrops.App.moderation;

/// <summary>One of the user's own drops, as "My drops" lists it.</summary>
public sealed record OwnDrop(string Key, string Title);

/// <summary>
/// The drops the user wrote (their record's writerUid is the user's uid), and their removal: the record (and its
/// two-image record), its geohash index entry and the media objects its links point at. The database part is one
/// update, so the drop is gone from every list at once or not at all; the objects follow, each on its own, and
/// one that cannot be removed is logged and left (the drop no longer links to it).
/// </summary>
public static class OwnDrops
{
    /// <summary>The record members that hold links to the drop's media.</summary>
    public static IReadOnlyList<string> MediaMembers { get; } = ["URL", "previewImageURL", "URLone", "URLtwo"];

    public static async Task<IReadOnlyList<OwnDrop>> ListAsync(ICloudDatabase database, string uid, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentException.ThrowIfNullOrEmpty(uid);
        var drops = await database.RootReference.Child(DatabasePaths.Users).GetValueAsync(cancellationToken).ConfigureAwait(false);
        return [.. drops.Children
            .Where(record => record.Child(WriterUid.Member).GetValueText() == uid)
            .Select(record => new OwnDrop(record.Key ?? "", record.Child("titleOfDrop").GetValueText() is { Length: > 0 } title ? title : "(untitled)"))];
    }

    /// <summary>Removes the drop; returns how many media objects went with it.</summary>
    /// <exception cref="CloudRequestException">The database refused or could not be reached; nothing was removed.</exception>
    public static async Task<int> DeleteAsync(ICloudDatabase database, IFileStore? store, string key, Logger log, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(database);
        ArgumentNullException.ThrowIfNull(log);
        var root = database.RootReference;
        var record = await root.Child(DatabasePaths.Users).Child(key).GetValueAsync(cancellationToken).ConfigureAwait(false);
        var pair = await root.Child(DatabasePaths.Users1).Child(key).GetValueAsync(cancellationToken).ConfigureAwait(false);
        var removal = new Dictionary<string, object?>
        {
            [DatabasePaths.Users + "/" + key] = null,
            [DatabasePaths.GeoIndex + "/" + key] = null,
        };
        // Under the rules a removal of what is not there is still a write that must name its writer: only what exists is removed.
        if (pair.Exists)
        {
            removal[DatabasePaths.Users1 + "/" + key] = null;
        }
        await root.UpdateChildrenAsync(removal, cancellationToken).ConfigureAwait(false);

        var objects = new[] { record, pair }
            .SelectMany(r => MediaMembers.Select(member => MediaObjectUrl.ToStorageUrl(r.Child(member).GetValueText())))
            .OfType<string>()
            .Distinct()
            .ToList();
        var removed = 0;
        foreach (var url in objects)
        {
            if (store is null)
            {
                break;
            }
            try
            {
                await store.GetReferenceFromUrl(url).DeleteAsync(cancellationToken).ConfigureAwait(false);
                removed++;
            }
            catch (CloudRequestException ex)
            {
                log.Warning($"The media object {url} of the deleted drop {key} was not removed: {ex.Message}");
            }
        }
        log.Info($"Deleted the drop {key} and {removed} of its {objects.Count} media objects.");
        return removed;
    }
}

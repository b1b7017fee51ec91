using GeoDrops.Contracts;

namespace GeoDrops.App.moderation;

/// <summary>
/// The drops the moderators hid ("moderation/hidden/&lt;dropKey&gt;"), read once per discovery read. Such a drop is
/// left out of the lists for everyone but its writer. Where the node does not exist, or the rules keep it to the
/// moderators, nothing is hidden by it.
/// </summary>
public static class HiddenDrops
{
    public const string Node = "moderation/hidden";

    public static async Task<IReadOnlySet<string>> ReadAsync(ICloudDatabase database, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(database);
        try
        {
            var hidden = await database.RootReference.Child(Node).GetValueAsync(cancellationToken).ConfigureAwait(false);
            return hidden.Children.Where(c => c.Key is not null && c.GetValueText() is not ("false" or "")).Select(c => c.Key!).ToHashSet(StringComparer.Ordinal);
        }
        catch (CloudRequestException)
        {
            return new HashSet<string>();
        }
    }
}

using System.Text.Json.Nodes;
using GeoDrops.App.records;
using GeoDrops.Contracts;
using GeoDrops.Protocol;

namespace GeoDrops.Desktop.demo;

/// <summary>
/// A few reviews under demo drops, in the reviews node the Reviews tab reads ("Comments" at the root, then the
/// drop key), each a record with "UserName" and "ReviewText" under a fixed push-style key older than any review
/// written in the app, so the seeded ones read first. Runs ahead of the seeder's marker, so a back end seeded
/// before reviews existed gets them too; a marker of its own, written last, makes later runs leave the node to
/// its users (a review someone deleted does not come back). An interrupted run writes only the reviews that are
/// not there, and never touches a record that is.
/// </summary>
public static class DemoReviews
{
    public const string MarkerPath = "demo/reviewsSeeded";

    /// <summary>The reviews, by the demo drop's catalogue index, in writing order.</summary>
    public static IReadOnlyList<(int Drop, string UserName, string ReviewText)> Entries { get; } =
    [
        (0, "Maya", "Went at eight in the morning as the drop says: the colours glow. Worth the detour."),
        (0, "Tom R.", "Bigger than I expected. The blue river is my favourite part."),
        (2, "Lena", "Put him on the bench by the fountain; my kids danced for ten minutes."),
        (4, "Sam", "The refill offer is real. Buns sell out by ten on Saturdays."),
        (4, "Priya", "Best cardamom buns this side of the river; friendly staff."),
        (4, "Jonas", "Good coffee, few seats. Take it to the park."),
        (5, "Eli", "Quiet indeed. Bring a cushion, the seat is hard."),
    ];

    /// <summary>The review keys, one per entry: push-style, time-ordered, the same on every run.</summary>
    public static IReadOnlyList<string> Keys { get; } = MakeKeys();

    public static async Task SeedAsync(ICloudDatabase database, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(database);
        var marker = await database.GetReference(MarkerPath).GetValueAsync(cancellationToken).ConfigureAwait(false);
        if (marker.Exists)
        {
            return;
        }
        var reviews = database.GetReference(DatabasePaths.Reviews);
        foreach (var drop in Entries.Select(e => e.Drop).Distinct())
        {
            var dropKey = DemoSeeder.DropKeys[drop];
            var stored = await reviews.Child(dropKey).GetValueAsync(cancellationToken).ConfigureAwait(false);
            for (var i = 0; i < Entries.Count; i++)
            {
                var (entryDrop, userName, reviewText) = Entries[i];
                if (entryDrop != drop || stored.HasChild(Keys[i]))
                {
                    continue;
                }
                var record = new JsonObject { ["UserName"] = userName, ["ReviewText"] = reviewText, [App.account.WriterUid.Member] = DemoSeeder.WriterUid }.ToJsonString();
                await reviews.Child(dropKey).Child(Keys[i]).SetRawJsonValueAsync(record, cancellationToken).ConfigureAwait(false);
            }
        }
        await database.GetReference(MarkerPath).SetValueAsync("1", cancellationToken).ConfigureAwait(false);
    }

    private static string[] MakeKeys()
    {
        var step = 0L;
        var random = new Random(20261224);
        var keys = new PushIdGenerator(() => 1_780_000_000_000 + 60_000 * step++, () => random.Next(64));
        return [.. Entries.Select(_ => keys.Next())];
    }
}

using System.Collections;
using GeoDrops.App.records;
using GeoDrops.Contracts;
using GeoDrops.Engine.Tasks;
using GeoDrops.Protocol;

namespace GeoDrops.App.discovery;

/// <summary>
/// The nearby query through the geohash index: where the database holds "geoIndex", the screen reads the few hash
/// ranges that cover the radius and then only the records of the drops found within it, so its cost follows the
/// drops nearby rather than the drops stored. The drops are the ones the whole read keeps, listed in the same
/// (key) order; without an index the whole read stays.
/// </summary>
public sealed partial class ModelLoader
{
    /// <summary>Use the geohash index when the database has one (a setting of the screen object; on by default).</summary>
    public bool UseGeoIndex { get; set; } = true;

    // Whether the index exists, learnt once per screen: an index is built once and then kept up by every creation.
    private bool? _geoIndexPresent;

    /// <summary>How many records the last indexed query read, for the benchmark and the tests.</summary>
    public int LastIndexedRecordReads { get; private set; }

    /// <summary>Whether the last read went through the index.</summary>
    public bool LastReadUsedGeoIndex { get; private set; }

    private IEnumerator LookForGeoIndex(ICloudDatabase database)
    {
        LastReadUsedGeoIndex = false;
        if (_geoIndexPresent is not null)
        {
            yield break;
        }
        Task<DataSnapshot> probe;
        try
        {
            probe = database.RootReference.Child(DatabasePaths.GeoIndex).GetRangeAsync(new ChildRangeQuery(GeoIndexEntry.HashMember, null, null, 1));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            probe = Task.FromException<DataSnapshot>(ex);
        }
        yield return Wait.For(probe);
        if (!probe.IsCompletedSuccessfully)
        {
            // Not knowing is not a reason to miss drops: the whole read finds them all, and the next visit asks again.
            Log.Warning("The geohash index could not be looked up (" + ReasonOf(probe) + "); reading every drop.");
            yield break;
        }
        _geoIndexPresent = probe.GetAwaiter().GetResult().Exists;
    }

    private IEnumerator FetchThroughGeoIndex(ICloudDatabase database)
    {
        ReadCount++;
        LastReadUsedGeoIndex = true;
        var index = database.RootReference.Child(DatabasePaths.GeoIndex);
        var ranges = Geohash.QueryRanges(userLatitude, userLongitude, radiusInKilometers);
        var rangeReads = ranges.Select(range => Start(() => index.GetRangeAsync(new ChildRangeQuery(GeoIndexEntry.HashMember, range.Start, range.End)))).ToArray();
        var allRanges = Task.WhenAll(rangeReads);
        yield return Wait.For(allRanges);
        if (!allRanges.IsCompletedSuccessfully)
        {
            // A database that refuses the ordered query (one without the index rule, say) still answers the whole read.
            Log.Warning("The geohash index could not be read (" + ReasonOf(allRanges) + "); reading every drop.");
            LastReadUsedGeoIndex = false;
            ReadCount--;
            yield break;
        }
        var nearbyKeys = new SortedSet<string>(KeyOrder.Instance);
        foreach (var answer in rangeReads.Select(read => read.GetAwaiter().GetResult()))
        {
            foreach (var entry in answer.Children)
            {
                if (entry.Key is { } key && GeoIndexEntry.TryReadPosition(entry, out var latitude, out var longitude)
                    && CalculateDistance(userLatitude, userLongitude, latitude, longitude) <= radiusInKilometers)
                {
                    nearbyKeys.Add(key);
                }
            }
        }
        var users = database.RootReference.Child(DatabasePaths.Users);
        var recordReads = nearbyKeys.Select(key => Start(() => users.Child(key).GetValueAsync())).ToArray();
        LastIndexedRecordReads = recordReads.Length;
        var allRecords = Task.WhenAll(recordReads);
        yield return Wait.For(allRecords);
        if (!allRecords.IsCompletedSuccessfully)
        {
            FailRead(allRecords);
            yield break;
        }
        ShowConnectionNotice(reachable: true);
        // A drop removed since it was indexed has no record left: it is not listed, as the whole read would not list it.
        yield return ProcessRecords(recordReads.Select(read => read.GetAwaiter().GetResult()).Where(record => record.Exists).ToList());
    }

    private void FailRead(Task read)
    {
        Log.Error("Failed to fetch data from database: " + ReasonOf(read));
        ShowConnectionNotice(reachable: false);
    }

    private static string ReasonOf(Task read)
        => read.IsCanceled ? "the read was cancelled" : read.Exception?.GetBaseException().Message ?? "the read failed";

    private static Task<DataSnapshot> Start(Func<Task<DataSnapshot>> read)
    {
        try
        {
            return read();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return Task.FromException<DataSnapshot>(ex);
        }
    }
}

using System.Globalization;

namespace GeoDrops.Ar;

/// <summary>
/// The 128-bit identity of a trackable (plane, feature point, anchor). Ids are derived from the session's seed
/// and what they identify, so the same environment and camera path give the same ids on every run.
/// </summary>
public readonly record struct TrackableId(ulong SubId1, ulong SubId2)
{
    /// <summary>No trackable: the id of a hit that belongs to nothing the session tracks.</summary>
    public static TrackableId Invalid => default;

    public bool IsValid => SubId1 != 0 || SubId2 != 0;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{SubId1:X16}-{SubId2:X16}");

    /// <summary>The id for <paramref name="parts"/> under <paramref name="seed"/>; never <see cref="Invalid"/>.</summary>
    internal static TrackableId Derive(ulong seed, params ReadOnlySpan<string> parts)
    {
        var first = StableHash.Of(seed, parts);
        var second = StableHash.Mix(first ^ 0x9E3779B97F4A7C15UL);
        return first == 0 && second == 0 ? new TrackableId(1, 0) : new TrackableId(first, second);
    }
}

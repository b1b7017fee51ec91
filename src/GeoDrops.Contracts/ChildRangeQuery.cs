namespace GeoDrops.Contracts;

/// <summary>
/// A read of the children whose child <see cref="OrderBy"/> lies between two texts (both ends included), as the
/// database's ordered queries take it; <see cref="LimitToFirst"/> keeps only the first few in that order.
/// </summary>
public sealed record ChildRangeQuery(string OrderBy, string? StartAt, string? EndAt, int? LimitToFirst = null);

namespace GeoDrops.Contracts;

/// <summary>One place of a text search answer.</summary>
public sealed record PlaceSearchHit(string Name, string FormattedAddress, MapPoint Location, string PlaceId, IReadOnlyList<string> Types);

/// <summary>
/// A text search answer. The service answers refusals in the body, so <see cref="Status"/> is one of "OK",
/// "ZERO_RESULTS", "INVALID_REQUEST", "REQUEST_DENIED", "OVER_QUERY_LIMIT" or "UNKNOWN_ERROR".
/// </summary>
public sealed record PlaceSearchAnswer(string Status, IReadOnlyList<PlaceSearchHit> Results, string? ErrorMessage);

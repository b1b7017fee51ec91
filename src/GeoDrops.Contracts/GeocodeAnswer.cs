namespace GeoDrops.Contracts;

/// <summary>One part of an address, e.g. ("Michigan", "MI", ["administrative_area_level_1", "political"]).</summary>
public sealed record AddressPart(string LongName, string ShortName, IReadOnlyList<string> Types);

/// <summary>One result of a reverse geocoding, most specific first in its answer.</summary>
public sealed record GeocodeHit(string FormattedAddress, MapPoint Location, IReadOnlyList<string> Types, IReadOnlyList<AddressPart> Components);

/// <summary>A reverse geocoding answer; <see cref="Status"/> as the service wrote it ("OK", "ZERO_RESULTS", ...).</summary>
public sealed record GeocodeAnswer(string Status, IReadOnlyList<GeocodeHit> Results, string? PlusCode, string? ErrorMessage);

namespace GeoDrops.Server.Maps;

/// <summary>One answer of a place search or a reverse geocoding, before it is written as the hosted JSON.</summary>
internal sealed record PlaceResult(string Name, string FormattedAddress, GeoPoint Location, double ViewportRadiusDegrees, string PlaceId,
    IReadOnlyList<string> Types)
{
    public IReadOnlyList<AddressComponent> Components { get; init; } = [];

    public string LocationType { get; init; } = "APPROXIMATE";
}

internal sealed record AddressComponent(string LongName, string ShortName, IReadOnlyList<string> Types);

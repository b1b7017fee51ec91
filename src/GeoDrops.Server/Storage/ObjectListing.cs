namespace GeoDrops.Server.Storage;

/// <summary>One page of a listing; <see cref="LastEntry"/> is set when more entries follow it.</summary>
internal sealed record ObjectListing(IReadOnlyList<string> Prefixes, IReadOnlyList<string> Items, string? LastEntry);

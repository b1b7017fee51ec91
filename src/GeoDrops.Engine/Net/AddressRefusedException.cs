namespace GeoDrops.Engine.Net;

/// <summary>A fetch the address guard turned down before any connection was opened.</summary>
public sealed class AddressRefusedException(string message) : IOException(message);

namespace GeoDrops.Server.Maps;

/// <summary>A request the hosted service would refuse; the message is safe to show (it never holds the key).</summary>
internal sealed class MapsRequestException(string message) : Exception(message);

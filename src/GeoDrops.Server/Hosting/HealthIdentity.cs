namespace GeoDrops.Server.Hosting;

/// <summary>What <c>GET /.geodrops/health</c> answers, so a starting desktop can tell our back end from another program.</summary>
internal static class HealthIdentity
{
    public const string Path = "/.geodrops/health";
    public const string Service = "GeoDrops";
    public const string Kind = "embedded-backend";
    public const int ProtocolVersion = 1;
}

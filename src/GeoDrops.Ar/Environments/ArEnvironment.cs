namespace GeoDrops.Ar.Environments;

/// <summary>A simulated place: its surfaces and where the device starts.</summary>
/// <param name="StartPose">Where the device is when the session starts: standing, looking ahead and a little down.</param>
public sealed record ArEnvironment(string Name, string Description, Pose StartPose, IReadOnlyList<EnvironmentSurface> Surfaces)
{
    /// <summary>Outlines standing on the ground (buildings, water, parks) that are drawn but are not rectangles; none indoors.</summary>
    public IReadOnlyList<EnvironmentSolid> Solids { get; init; } = [];

    /// <summary>Where session space sits on the earth, for an environment built from map data; null for a made-up place.</summary>
    public Geo.GeoFrame? Geo { get; init; }

    /// <summary>The street each road surface belongs to, by surface name; empty for a made-up place.</summary>
    public IReadOnlyDictionary<string, string> StreetNames { get; init; } = new Dictionary<string, string>();

    /// <summary>The surface with this name, or null.</summary>
    public EnvironmentSurface? FindSurface(string name) => Surfaces.FirstOrDefault(s => s.Name == name);
}

namespace GeoDrops.Ar.Environments;

/// <summary>A simulated place: its surfaces and where the device starts.</summary>
/// <param name="StartPose">Where the device is when the session starts: standing, looking ahead and a little down.</param>
public sealed record ArEnvironment(string Name, string Description, Pose StartPose, IReadOnlyList<EnvironmentSurface> Surfaces)
{
    /// <summary>The surface with this name, or null.</summary>
    public EnvironmentSurface? FindSurface(string name) => Surfaces.FirstOrDefault(s => s.Name == name);
}

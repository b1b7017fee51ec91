using System.Numerics;
using GeoDrops.Ar.Environments;

namespace GeoDrops.Ar.Simulation;

/// <summary>The environment's surfaces as the session runs them, and what blocks the view between two points.</summary>
internal sealed class SimulatedWorld
{
    public SimulatedWorld(ArEnvironment environment, ulong sessionSeed)
    {
        Environment = environment;
        Surfaces = environment.Surfaces.Select((s, i) => new SimulatedSurface(s, i, sessionSeed, environment.Name)).ToArray();
    }

    /// <summary>
    /// A world for a changed environment of the same place: a surface defined as before keeps what was seen of
    /// it (its coverage, feature points and plane), so walking on loads new streets without forgetting the old.
    /// </summary>
    public SimulatedWorld(ArEnvironment environment, ulong sessionSeed, SimulatedWorld previous)
    {
        Environment = environment;
        var kept = new Dictionary<string, SimulatedSurface>(StringComparer.Ordinal);
        foreach (var surface in previous.Surfaces)
        {
            kept[surface.Name] = surface;
        }
        Surfaces = environment.Surfaces.Select((s, i) =>
        {
            if (kept.TryGetValue(s.Name, out var old) && old.Definition == s && environment.Name == previous.Environment.Name)
            {
                old.Index = i;
                return old;
            }
            return new SimulatedSurface(s, i, sessionSeed, environment.Name);
        }).ToArray();
    }

    public ArEnvironment Environment { get; }

    public SimulatedSurface[] Surfaces { get; }

    public SimulatedSurface? Find(string name) => Surfaces.FirstOrDefault(s => s.Name == name);

    /// <summary>
    /// Whether another surface stands between the eye and a point on surface <paramref name="ownSurface"/>
    /// (a table top hides the floor below it).
    /// </summary>
    public bool IsOccluded(Vector3 eye, Vector3 point, int ownSurface)
    {
        var toPoint = point - eye;
        var length = toPoint.Length();
        if (length < 1e-5f)
        {
            return false;
        }
        var direction = toPoint / length;
        var limit = length - 1e-3f;
        foreach (var surface in Surfaces)
        {
            if (surface.Index != ownSurface && surface.TryIntersect(eye, direction, limit, out _, out _))
            {
                return true;
            }
        }
        return false;
    }
}

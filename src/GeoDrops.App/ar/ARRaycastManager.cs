using System.Numerics;
using GeoDrops.Ar;
using GeoDrops.Engine.Scenes;

namespace GeoDrops.App.ar;

/// <summary>Casts rays from screen points into the AR session of the same scene object.</summary>
public sealed class ARRaycastManager : Component
{
    private ArSessionDriver? _driver;

    private ArSessionDriver Driver => _driver ??= GetComponent<ArSessionDriver>()
        ?? throw new InvalidOperationException("An AR raycast manager needs an AR session on its scene object.");

    /// <summary>Where the latest ray started, in screen pixels (for a reticle, and to check the ray's origin).</summary>
    public Vector2? LastScreenPoint { get; private set; }

    /// <summary>Fills <paramref name="hits"/> nearest first and says whether anything was hit.</summary>
    public bool Raycast(Vector2 screenPoint, List<ArRaycastHit> hits, TrackableType trackableTypes = TrackableType.All)
    {
        LastScreenPoint = screenPoint;
        return Driver.Session.RaycastManager.Raycast(screenPoint, hits, trackableTypes);
    }
}

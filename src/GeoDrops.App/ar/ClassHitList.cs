using System.Runtime.CompilerServices;
using GeoDrops.Ar;
using GeoDrops.Engine;

namespace GeoDrops.App.ar;

/// <summary>
/// The raycast hit list of one controller class, made once and shared by all its instances. The app runs one
/// engine; a test process runs several side by side, each with its own frame loop, so the class's list is kept
/// per engine: two engines filling one list at once would read each other's hits.
/// </summary>
/// <typeparam name="TOwner">The controller class the list belongs to.</typeparam>
internal static class ClassHitList<TOwner> where TOwner : class
{
    private static readonly ConditionalWeakTable<GameRuntime, List<ArRaycastHit>> PerEngine = new();

    /// <summary>The class's list in an engine (what its latest raycast found, nearest first).</summary>
    public static List<ArRaycastHit> In(GameRuntime runtime) => PerEngine.GetValue(runtime, static _ => []);
}
